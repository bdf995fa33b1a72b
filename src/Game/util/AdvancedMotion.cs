using System.Numerics;
using Engine;

namespace Mivo
{
    /// <summary>
    /// Jump, arc and breathing motions composed of single-axis tweens on game time. Each starts its
    /// tweens at once and returns one of them so that the caller can add settings to it (a completion
    /// callback, a link, …). Follow-up tweens are started when their leading tween completes; they hang
    /// on the leading tween's loop-completion hook, so a completion callback the caller adds to the
    /// returned tween does not replace them.
    /// </summary>
    public static class AdvancedMotion
    {
        /// <summary>
        /// A jump to <paramref name="destination"/>: x and z move linearly over <paramref name="duration"/>;
        /// y rises to <paramref name="height"/> above the higher of the start and the destination in the
        /// first half (out-quad) and falls to the destination's y in the second half (in-quad).
        /// Returns the z tween.
        /// </summary>
        public static Tweener<float> DoParabolaMotion(Transform trans, Vector3 destination, float height, float duration)
        {
            ArgumentNullException.ThrowIfNull(trans);
            float top = MathF.Max(trans.position.Y, destination.Y);
            float half = duration / 2f;
            var rise = trans.TweenMoveY(top + height, half).SetEase(Ease.OutQuad);
            Then(rise, () => trans.TweenMoveY(destination.Y, half).SetEase(Ease.InQuad));
            trans.TweenMoveX(destination.X, duration).SetEase(Ease.Linear);
            return trans.TweenMoveZ(destination.Z, duration).SetEase(Ease.Linear);
        }

        /// <summary>
        /// A jump on the spot: y rises by <paramref name="height"/> over half of <paramref name="duration"/>
        /// (out-quad) and falls back to where it was (in-quad). Returns the rise tween.
        /// </summary>
        public static Tweener<float> DoParabolaYMotion(Transform trans, float height, float duration)
        {
            ArgumentNullException.ThrowIfNull(trans);
            float ground = trans.position.Y;
            float half = duration / 2f;
            var rise = trans.TweenMoveY(ground + height, half).SetEase(Ease.OutQuad);
            Then(rise, () => trans.TweenMoveY(ground, half).SetEase(Ease.InQuad));
            return rise;
        }

        /// <summary>
        /// An arc to <paramref name="destination"/>: x and z ease out while y eases in, all over
        /// <paramref name="duration"/>. Returns the y tween.
        /// </summary>
        public static Tweener<float> DoArcMotion(Transform trans, Vector3 destination, float duration)
        {
            ArgumentNullException.ThrowIfNull(trans);
            trans.TweenMoveX(destination.X, duration).SetEase(Ease.OutQuad);
            trans.TweenMoveZ(destination.Z, duration).SetEase(Ease.OutQuad);
            return trans.TweenMoveY(destination.Y, duration).SetEase(Ease.InQuad);
        }

        /// <summary>
        /// One breath: the local scale grows to <paramref name="targetValue"/> over half of
        /// <paramref name="duration"/> (out-quad) and returns to the scale it had at the call (in-quad).
        /// Returns the first scale tween.
        /// </summary>
        public static Tweener<Vector3> DoBreath(Transform trans, Vector3 targetValue, float duration)
        {
            ArgumentNullException.ThrowIfNull(trans);
            var rest = trans.localScale;
            float half = duration / 2f;
            var grow = trans.TweenScale(targetValue, half).SetEase(Ease.OutQuad);
            Then(grow, () => trans.TweenScale(rest, half).SetEase(Ease.InQuad));
            return grow;
        }

        /// <inheritdoc cref="DoBreath(Transform, Vector3, float)"/>
        public static Tweener<Vector3> DoBreath(Transform trans, float targetValue, float duration)
            => DoBreath(trans, new Vector3(targetValue), duration);

        // The hook fires at the end of every loop; the follow-up starts only after the last one.
        static void Then(Tween leading, Action followUp)
            => leading.OnStepComplete(() => { if (leading.IsComplete()) followUp(); });
    }
}
