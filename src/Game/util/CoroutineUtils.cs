using System.Collections;
using Engine;

namespace Mivo
{
    /// <summary>
    /// Builders of routines that run across frames. Each call returns a fresh routine body; nothing runs
    /// until a component starts it with <c>StartRoutine</c>. The routine then belongs to that component.
    /// </summary>
    public static class CoroutineUtils
    {
        /// <summary>
        /// Runs <paramref name="actions"/> one after the other. Each is started as a routine of its own on
        /// the <see cref="VoidObject"/> host, and the chain waits for it to finish before starting the
        /// next one. An inner routine that has begun therefore keeps running when the component that
        /// started the chain goes away; the chain itself stops with that component.
        /// </summary>
        public static IEnumerator Chain(params IEnumerator[] actions)
        {
            if (actions == null) yield break;
            for (int i = 0; i < actions.Length; i++)
            {
                var step = actions[i] ?? throw new ArgumentNullException(nameof(actions), $"Chain step {i} is null.");
                yield return VoidObject.Instance.StartRoutine(step);
            }
        }

        /// <summary>Waits <paramref name="delay"/> seconds of game time, then calls <paramref name="action"/>.</summary>
        public static IEnumerator DelaySeconds(float delay, Action action)
        {
            yield return new WaitSeconds(delay);
            action?.Invoke();
        }

        /// <summary>Waits <paramref name="time"/> seconds of game time (stands still while the time scale is 0).</summary>
        public static IEnumerator WaitForSeconds(float time)
        {
            yield return new WaitSeconds(time);
        }

        /// <summary>Waits <paramref name="time"/> seconds of real time, whatever the time scale.</summary>
        public static IEnumerator WaitForSecondsRealtime(float time)
        {
            yield return new WaitRealSeconds(time);
        }

        /// <summary>Calls <paramref name="action"/> in the step that starts the routine, then waits one frame.</summary>
        public static IEnumerator Do(Action action)
        {
            action?.Invoke();
            yield return null;
        }

        /// <summary>Calls <paramref name="action"/> at the end of the current frame, after it has been drawn.</summary>
        public static IEnumerator DoNextFrame(Action action)
        {
            yield return WaitEndOfFrame.Instance;
            action?.Invoke();
        }

        /// <summary>
        /// Calls <paramref name="callback"/> once per frame with the progress from 0 to 1 over
        /// <paramref name="time"/> seconds of game time: 0 first (when the time is above 0), growing
        /// fractions at the end of each frame, and exactly 1 last, once.
        /// </summary>
        public static IEnumerator LinearAction(float time, Action<float> callback)
        {
            float elapsed = 0f;
            while (elapsed < time)
            {
                callback?.Invoke(elapsed / time);
                yield return WaitEndOfFrame.Instance;
                elapsed += Time.deltaTime;
            }
            callback?.Invoke(1f);
        }

        /// <summary>
        /// Calls <paramref name="callback"/> with 0, 1, 2, … as intervals of <paramref name="interval"/>
        /// seconds of game time pass, until <paramref name="duration"/> is reached. The first call (0) is
        /// made at once; the count grows by at most one per frame, so calls that fall behind catch up one
        /// per frame and stop at the duration.
        /// </summary>
        public static IEnumerator IntervalAction(float interval, float duration, Action<int> callback)
        {
            if (!(interval > 0f)) throw new ArgumentOutOfRangeException(nameof(interval), interval, "The interval must be above 0.");
            float elapsed = 0f;
            int count = -1;
            while (elapsed < duration)
            {
                int k = (int)MathF.Floor(elapsed / interval);
                if (k > count)
                {
                    count++;
                    callback?.Invoke(count);
                }
                yield return WaitEndOfFrame.Instance;
                elapsed += Time.deltaTime;
            }
        }
    }
}
