using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

namespace Mivo
{
    /// <summary>Random helpers, a duration formatter, a UI hit test, the Unix time and a smooth turn.</summary>
    public static class Utility
    {
        /// <summary>Which fields <see cref="GetTimef"/> writes, from the largest down to the seconds.</summary>
        public enum TimeFormat
        {
            SECOND = 1,
            MINUTE = 2,
            HOUR = 4,
            DAY = 8,
        }

        /// <summary>True when a UI raycast target is under the pointer's current screen position.</summary>
        public static bool IsPointerOverUIObject()
            => EventSystem.current.Raycast(Input.mousePosition).isValid;

        /// <summary>
        /// Reorders <paramref name="list"/> in place into a uniformly chosen cyclic permutation
        /// (Sattolo's algorithm): every element leaves its place when there are two or more.
        /// </summary>
        public static void Shuffle<T>(List<T> list) => ShuffleCore(list ?? throw new ArgumentNullException(nameof(list)));

        /// <inheritdoc cref="Shuffle{T}(List{T})"/>
        public static void Shuffle<T>(T[] array) => ShuffleCore(array ?? throw new ArgumentNullException(nameof(array)));

        static void ShuffleCore<T>(IList<T> items)
        {
            for (int i = items.Count - 1; i >= 1; i--)
            {
                int j = Rng.Range(0, i); // 0 .. i - 1: i itself is never drawn
                (items[i], items[j]) = (items[j], items[i]);
            }
        }

        /// <summary>True when a uniform draw from [0, 1] is strictly below <paramref name="rate"/>.</summary>
        public static bool RandWithRate(float rate) => Rng.value < rate;

        /// <summary>A uniform index into <paramref name="list"/>; 0 for an empty list.</summary>
        public static int RandInd<T>(IList<T> list)
        {
            ArgumentNullException.ThrowIfNull(list);
            return Rng.Range(0, list.Count);
        }

        /// <summary>A uniformly chosen element of <paramref name="list"/>; an empty list is an error.</summary>
        public static T RandItem<T>(IList<T> list)
        {
            ArgumentNullException.ThrowIfNull(list);
            if (list.Count == 0) throw new ArgumentException("Cannot pick an item from an empty list.", nameof(list));
            return list[RandInd(list)];
        }

        /// <summary>
        /// Formats a duration in seconds as fields joined by " : ", from the field that
        /// <paramref name="timeFormat"/> names down to the seconds ("01 : 02 : 05" for 3725 s as HOUR).
        /// The largest field is not bounded, the seconds are rounded up, and fields below 10 get a
        /// leading zero. Any value other than DAY, HOUR and MINUTE writes the rounded-up seconds only.
        /// </summary>
        public static string GetTimef(float time, TimeFormat timeFormat)
        {
            double t = time;
            var sb = new StringBuilder(24);
            switch (timeFormat)
            {
                case TimeFormat.DAY:
                    t = Field(sb, t, 86400);
                    goto case TimeFormat.HOUR;
                case TimeFormat.HOUR:
                    t = Field(sb, t, 3600);
                    goto case TimeFormat.MINUTE;
                case TimeFormat.MINUTE:
                    t = Field(sb, t, 60);
                    Write(sb, Math.Ceiling(t));
                    break;
                default:
                    Write(sb, Math.Ceiling(t));
                    break;
            }
            return sb.ToString();
        }

        static double Field(StringBuilder sb, double t, double unit)
        {
            double v = Math.Floor(t / unit);
            Write(sb, v);
            sb.Append(" : ");
            return t - v * unit;
        }

        static void Write(StringBuilder sb, double whole)
        {
            whole += 0.0; // turns a negative zero into zero
            if (whole >= 0 && whole < 10) sb.Append('0');
            sb.Append(whole.ToString("0", CultureInfo.InvariantCulture));
        }

        /// <summary>Whole seconds from 1970-01-01 00:00:00 UTC to now.</summary>
        public static int GetUTCTime() => (int)(DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;

        /// <summary>
        /// Turns <paramref name="trans"/> a step toward looking along <paramref name="direction"/> (world
        /// up as up): its world rotation becomes the normalised interpolation between the current
        /// rotation and the target one, with factor clamp(frame delta × <paramref name="rotateSpeed"/>, 0, 1).
        /// A zero direction changes nothing.
        /// </summary>
        public static void LookAtDirection(Transform trans, Vector3 direction, float rotateSpeed)
        {
            ArgumentNullException.ThrowIfNull(trans);
            if (direction.LengthSquared() < ZeroVectorTolerance) return;
            var target = Mathf.LookRotation(direction, Vector3.UnitY);
            float t = Mathf.Clamp01(Time.deltaTime * rotateSpeed);
            trans.rotation = Quaternion.Lerp(trans.rotation, target, t);
        }

        /// <summary>
        /// The same turn as <see cref="LookAtDirection(Transform, Vector3, float)"/>, remembering its last
        /// step in <paramref name="memo"/>: toward the same direction the look rotation is not worked out
        /// again, and a step from the same rotation (a unit that has turned to face a still target) gives
        /// the same result, which once the turn has settled is the rotation the transform already holds,
        /// so nothing is written. The results are exactly those of the plain turn.
        /// </summary>
        public static void LookAtDirection(Transform trans, Vector3 direction, float rotateSpeed, ref FacingMemo memo)
        {
            ArgumentNullException.ThrowIfNull(trans);
            if (direction.LengthSquared() < ZeroVectorTolerance) return;
            float t = Mathf.Clamp01(Time.deltaTime * rotateSpeed);
            var from = trans.rotation;
            var parent = trans.parent;
            var parentRotation = parent == null ? Quaternion.Identity : parent.rotation;
            bool sameLook = memo.known && Mathf.SameBits(direction, memo.direction);
            if (sameLook && ReferenceEquals(parent, memo.parent)
                && BitConverter.SingleToInt32Bits(t) == BitConverter.SingleToInt32Bits(memo.factor)
                && Mathf.SameBits(from, memo.from) && Mathf.SameBits(parentRotation, memo.parentRotation))
            {
                // Writing the same rotation under the same parent rotation stores the same local rotation.
                if (Mathf.SameBits(trans.localRotation, memo.local)) return;
                trans.rotation = memo.to;
                memo.local = trans.localRotation;
                return;
            }
            var look = sameLook ? memo.look : Mathf.LookRotation(direction, Vector3.UnitY);
            var to = Quaternion.Lerp(from, look, t);
            trans.rotation = to;
            memo = new FacingMemo
            {
                known = true, parent = parent, direction = direction, look = look, factor = t,
                from = from, parentRotation = parentRotation, to = to, local = trans.localRotation,
            };
        }

        /// <summary>Squared length below which a vector counts as zero (the engine's vector equality tolerance).</summary>
        const float ZeroVectorTolerance = 1e-10f;
    }

    /// <summary>The last step of a remembered turn (see <see cref="Utility.LookAtDirection(Transform, Vector3, float, ref FacingMemo)"/>).</summary>
    public struct FacingMemo
    {
        internal bool known;
        internal Transform parent;
        internal Vector3 direction;
        internal float factor;
        internal Quaternion look, from, parentRotation, to, local;
    }
}
