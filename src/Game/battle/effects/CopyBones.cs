using Engine;

namespace Mivo
{
    /// <summary>
    /// Pairs the bones of two hierarchies by name and copies a pose from one to the other. Bones are
    /// paired by their place in the two name-sorted arrays, so both hierarchies must consist of active
    /// objects with the same set of names.
    /// </summary>
    public static class CopyBones
    {
        // Ordinal: the same order on every machine, and two names only compare equal when they are equal.
        private static int CompareName(Transform a, Transform b) => string.CompareOrdinal(a.gameObject.name, b.gameObject.name);

        /// <summary>
        /// The transforms of all active objects of each hierarchy (roots included), each array sorted by
        /// object name. An absent or inactive hierarchy gives an empty array.
        /// </summary>
        public static void CreateBonesArray(GameObject source, GameObject target, out Transform[] sourceBones, out Transform[] targetBones)
        {
            sourceBones = Collect(source);
            targetBones = Collect(target);
        }

        static Transform[] Collect(GameObject root)
        {
            if (!root.IsAlive()) return Array.Empty<Transform>();
            var bones = root.GetComponentsInChildren<Transform>();
            Array.Sort(bones, CompareName);
            return bones;
        }

        /// <summary>
        /// Each bone of <paramref name="target"/> takes the local position, rotation and scale of the bone
        /// at the same place in <paramref name="source"/>. Target bones beyond the source's count keep their
        /// pose; source bones beyond the target's count are not copied.
        /// </summary>
        public static void DoCopy(Transform[] source, ref Transform[] target)
        {
            if (source == null || target == null) return;
            int n = Math.Min(source.Length, target.Length);
            for (int i = 0; i < n; i++)
            {
                var s = source[i];
                var t = target[i];
                if (!s.IsAlive() || !t.IsAlive()) continue;
                t.SetLocalPositionAndRotation(s.localPosition, s.localRotation);
                t.localScale = s.localScale;
            }
        }
    }
}
