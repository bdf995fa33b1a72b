using System.Numerics;

namespace Engine;

public enum KeyInterpolation
{
    /// <summary>Straight line between keys.</summary>
    Linear,
    /// <summary>Eases out of one key and into the next (no overshoot).</summary>
    Smooth,
    /// <summary>Holds a key's value until the next key.</summary>
    Step,
}

/// <summary>
/// A call placed in a clip at a normalised time (0..1). When the animator plays past that time it calls
/// the method named <see cref="functionName"/> on the behaviours of its object, with one of the
/// parameters below when the method takes one (float, int, string, an object, or the event itself).
/// </summary>
public sealed class AnimationEvent
{
    public string functionName;
    /// <summary>Normalised time in the clip, 0..1.</summary>
    public float time;
    public float floatParameter;
    public int intParameter;
    public string stringParameter;
    public object objectReferenceParameter;

    public AnimationEvent() { }
    public AnimationEvent(float normalizedTime, string functionName) { time = normalizedTime; this.functionName = functionName; }

    public override string ToString() => $"{functionName}@{time}";
}

/// <summary>
/// A procedural animation: a length in seconds, a loop flag, keyframes of named model parts (local
/// position, Euler angles, scale), an optional pose function for anything keys cannot say, an optional
/// root-motion curve, and events at normalised times. Times of keys are in seconds.
/// </summary>
/// <example><code>
/// var walk = new AnimationClip("Walk", 0.8f, loop: true)
///     .AddKey("LegL", 0f, localEuler: new(30, 0, 0)).AddKey("LegL", 0.4f, localEuler: new(-30, 0, 0)).AddKey("LegL", 0.8f, localEuler: new(30, 0, 0))
///     .AddKey("Body", 0f, localPosition: new(0, 1, 0)).AddKey("Body", 0.2f, localPosition: new(0, 1.05f, 0)).AddKey("Body", 0.4f, localPosition: new(0, 1, 0));
/// var attack = new AnimationClip("Attack", 0.6f)
///     .AddKey("ArmR", 0f, localEuler: Vector3.Zero).AddKey("ArmR", 0.25f, localEuler: new(-120, 0, 0)).AddKey("ArmR", 0.6f, localEuler: Vector3.Zero)
///     .AddEvent(0.45f, "DoAttack");
/// </code></example>
public sealed class AnimationClip
{
    readonly List<PartTrack> tracks = new();
    internal string TrackPart(int i) => tracks[i].part;

    /// <summary>Binds this clip's parts in <paramref name="table"/> and keeps its track-to-slot map there.</summary>
    internal void PrepareSlots(PartTable table) => table.SlotsFor(this, tracks);
    readonly Dictionary<string, PartTrack> trackByPart = new();
    readonly List<AnimationEvent> events_ = new();
    readonly List<Vector3Key> rootKeys = new();

    public string name;
    public float length { get; }
    public bool loop;
    /// <summary>Interpolation of key segments that do not name their own.</summary>
    public KeyInterpolation interpolation = KeyInterpolation.Smooth;
    /// <summary>Extra procedural pose, called after the keys with the clip time in seconds.</summary>
    public Action<float, Pose> poseFunction;
    /// <summary>Root offset (object space) at a clip time in seconds; takes the place of root keys when set.</summary>
    public Func<float, Vector3> rootMotion;

    public bool isLooping => loop;
    public IReadOnlyList<AnimationEvent> events => events_;
    internal List<AnimationEvent> eventList => events_;
    /// <summary>The number of events, kept beside the list so an animator stepping a clip without any need not read it.</summary>
    internal int eventCount;
    public bool hasRootMotion => rootMotion != null || rootKeys.Count > 0;

    public IEnumerable<string> partNames
    {
        get { foreach (var t in tracks) yield return t.part; }
    }

    public AnimationClip(string name, float lengthSeconds, bool loop = false)
    {
        if (!(lengthSeconds > 0f) || float.IsInfinity(lengthSeconds)) throw new ArgumentOutOfRangeException(nameof(lengthSeconds), "A clip's length must be a positive number of seconds.");
        this.name = name ?? "";
        length = lengthSeconds;
        this.loop = loop;
    }

    // --- authoring ------------------------------------------------------------------------------
    /// <summary>
    /// Keys any of the three channels of <paramref name="part"/> at <paramref name="time"/> seconds. A key
    /// at an existing time replaces it. <paramref name="interpolationIn"/> sets how the segment that ends
    /// at this key is interpolated (the clip's <see cref="interpolation"/> by default).
    /// </summary>
    public AnimationClip AddKey(string part, float time, Vector3? localPosition = null, Vector3? localEuler = null, Vector3? localScale = null, KeyInterpolation? interpolationIn = null)
    {
        if (string.IsNullOrEmpty(part)) throw new ArgumentException("A key needs a part name.", nameof(part));
        CheckTime(time);
        if (localPosition == null && localEuler == null && localScale == null) throw new ArgumentException("A key needs a position, rotation or scale.");
        if (!trackByPart.TryGetValue(part, out var track))
        {
            track = new PartTrack(part);
            trackByPart[part] = track;
            tracks.Add(track);
        }
        if (localPosition.HasValue) Insert(track.position, new Vector3Key(time, localPosition.Value, interpolationIn));
        if (localEuler.HasValue) Insert(track.euler, new Vector3Key(time, localEuler.Value, interpolationIn));
        if (localScale.HasValue) Insert(track.scale, new Vector3Key(time, localScale.Value, interpolationIn));
        return this;
    }

    /// <summary>Keys the root offset (object space) at <paramref name="time"/> seconds; the frame-to-frame change moves the object when root motion is on.</summary>
    public AnimationClip AddRootMotionKey(float time, Vector3 offset, KeyInterpolation? interpolationIn = null)
    {
        CheckTime(time);
        Insert(rootKeys, new Vector3Key(time, offset, interpolationIn));
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        if (e == null) throw new ArgumentNullException(nameof(e));
        if (string.IsNullOrEmpty(e.functionName)) throw new ArgumentException("An animation event needs a function name.", nameof(e));
        if (!(e.time >= 0f && e.time <= 1f)) throw new ArgumentOutOfRangeException(nameof(e), $"Event '{e.functionName}' must sit at a normalised time from 0 to 1, not {e.time}.");
        int i = 0;
        while (i < events_.Count && events_[i].time <= e.time) i++;
        events_.Insert(i, e);
        eventCount = events_.Count;
        return this;
    }

    public AnimationClip AddEvent(float normalizedTime, string functionName) => AddEvent(new AnimationEvent(normalizedTime, functionName));
    public AnimationClip AddEvent(float normalizedTime, string functionName, float parameter) => AddEvent(new AnimationEvent(normalizedTime, functionName) { floatParameter = parameter });
    public AnimationClip AddEvent(float normalizedTime, string functionName, int parameter) => AddEvent(new AnimationEvent(normalizedTime, functionName) { intParameter = parameter });
    public AnimationClip AddEvent(float normalizedTime, string functionName, string parameter) => AddEvent(new AnimationEvent(normalizedTime, functionName) { stringParameter = parameter });
    public AnimationClip AddEventWithObject(float normalizedTime, string functionName, object parameter) => AddEvent(new AnimationEvent(normalizedTime, functionName) { objectReferenceParameter = parameter });

    void CheckTime(float time)
    {
        if (!(time >= 0f && time <= length + 1e-5f))
            throw new ArgumentOutOfRangeException(nameof(time), $"Key time {time} is outside clip '{name}' (0..{length} s).");
    }

    static void Insert(List<Vector3Key> keys, Vector3Key k)
    {
        int i = 0;
        while (i < keys.Count && keys[i].time < k.time) i++;
        if (i < keys.Count && keys[i].time == k.time) keys[i] = k;
        else keys.Insert(i, k);
    }

    // --- sampling -------------------------------------------------------------------------------
    /// <summary>Clip time in seconds for a normalised time: wraps for a looping clip, clamps otherwise.</summary>
    public float ClipTime(float normalizedTime)
    {
        if (loop)
        {
            float f = normalizedTime - MathF.Floor(normalizedTime);
            return f * length;
        }
        return Mathf.Clamp01(normalizedTime) * length;
    }

    /// <summary>Writes the pose at <paramref name="time"/> seconds (already wrapped or clamped) into <paramref name="pose"/>.</summary>
    public void Sample(float time, Pose pose)
    {
        // The pose's table keeps this clip's track-to-slot map, so a step does no name look-up per track.
        var slots = pose.table.SlotsFor(this, tracks);
        pose.EnsureSlots();
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            int slot = slots[i];
            if (t.position.Count > 0) pose.SetLocalPosition(slot, Evaluate(t.position, time));
            if (t.euler.Count > 0) pose.SetLocalRotation(slot, Mathf.FromEuler(Evaluate(t.euler, time)));
            if (t.scale.Count > 0) pose.SetLocalScale(slot, Evaluate(t.scale, time));
        }
        poseFunction?.Invoke(time, pose);
    }

    /// <summary>Samples at a normalised time (wrapping or clamping as the clip says).</summary>
    public void SampleNormalized(float normalizedTime, Pose pose) => Sample(ClipTime(normalizedTime), pose);

    /// <summary>Root offset at a clip time in seconds.</summary>
    public Vector3 EvaluateRootOffset(float time)
    {
        if (rootMotion != null) return rootMotion(time);
        return rootKeys.Count == 0 ? Vector3.Zero : Evaluate(rootKeys, time);
    }

    /// <summary>
    /// How far the root moves when the normalised time goes from <paramref name="from"/> to
    /// <paramref name="to"/>: for a looping clip every completed cycle adds the whole cycle's travel.
    /// </summary>
    public Vector3 RootMotionDelta(float from, float to)
    {
        if (!hasRootMotion) return Vector3.Zero;
        return RootOffsetAt(to) - RootOffsetAt(from);
    }

    Vector3 RootOffsetAt(float normalized)
    {
        if (!loop) return EvaluateRootOffset(Mathf.Clamp01(normalized) * length);
        float cycles = MathF.Floor(normalized);
        var perCycle = EvaluateRootOffset(length) - EvaluateRootOffset(0f);
        return perCycle * cycles + EvaluateRootOffset((normalized - cycles) * length);
    }

    Vector3 Evaluate(List<Vector3Key> keys, float time)
    {
        int n = keys.Count;
        if (n == 1 || time <= keys[0].time) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float u = (time - a.time) / (b.time - a.time);
        switch (b.interpolation ?? interpolation)
        {
            case KeyInterpolation.Step: u = 0f; break;
            case KeyInterpolation.Smooth: u = u * u * (3f - 2f * u); break;
        }
        return Vector3.Lerp(a.value, b.value, u);
    }

    public override string ToString() => $"AnimationClip '{name}' ({length} s{(loop ? ", loop" : "")})";

    readonly record struct Vector3Key(float time, Vector3 value, KeyInterpolation? interpolation);

    sealed class PartTrack
    {
        public readonly string part;
        public readonly List<Vector3Key> position = new();
        public readonly List<Vector3Key> euler = new();
        public readonly List<Vector3Key> scale = new();
        public PartTrack(string part) { this.part = part; }
    }
}

/// <summary>
/// Local position, rotation and scale of named model parts, as written by clips. The parts an
/// animator drives that a clip does not write keep their rest pose (their local values when the
/// animator first bound them).
/// </summary>
public sealed class Pose
{
    internal readonly PartTable table;
    Vector3[] positions = Array.Empty<Vector3>();
    Quaternion[] rotations = Array.Empty<Quaternion>();
    Vector3[] scales = Array.Empty<Vector3>();
    byte[] written = Array.Empty<byte>();

    const byte HasPosition = 1, HasRotation = 2, HasScale = 4;

    /// <summary>A free-standing pose (clip tests and tools): parts are just names.</summary>
    public Pose() : this(new PartTable(null)) { }

    internal Pose(PartTable table) { this.table = table; }

    public int partCount => table.count;

    /// <summary>Index of a part in this pose, adding the part on first use.</summary>
    public int Slot(string part)
    {
        int i = table.Resolve(part);
        Grow();
        return i;
    }

    internal void EnsureSlots() => Grow();

    void Grow()
    {
        int n = table.count;
        if (written.Length >= n) return;
        int size = Math.Max(n, Math.Max(4, written.Length * 2));
        Array.Resize(ref positions, size);
        Array.Resize(ref rotations, size);
        Array.Resize(ref scales, size);
        Array.Resize(ref written, size);
    }

    public void Clear()
    {
        Grow();
        Array.Clear(written, 0, written.Length);
    }

    public void SetLocalPosition(string part, Vector3 value) => SetLocalPosition(Slot(part), value);
    public void SetLocalRotation(string part, Quaternion value) => SetLocalRotation(Slot(part), value);
    public void SetLocalEulerAngles(string part, Vector3 degrees) => SetLocalRotation(Slot(part), Mathf.FromEuler(degrees));
    public void SetLocalScale(string part, Vector3 value) => SetLocalScale(Slot(part), value);

    public void SetLocalPosition(int slot, Vector3 value) { Grow(); positions[slot] = value; written[slot] |= HasPosition; }
    public void SetLocalRotation(int slot, Quaternion value) { Grow(); rotations[slot] = value; written[slot] |= HasRotation; }
    public void SetLocalScale(int slot, Vector3 value) { Grow(); scales[slot] = value; written[slot] |= HasScale; }

    public bool TryGetLocalPosition(string part, out Vector3 value)
    {
        int i = table.IndexOf(part);
        bool ok = i >= 0 && i < written.Length && (written[i] & HasPosition) != 0;
        value = ok ? positions[i] : default;
        return ok;
    }

    public bool TryGetLocalRotation(string part, out Quaternion value)
    {
        int i = table.IndexOf(part);
        bool ok = i >= 0 && i < written.Length && (written[i] & HasRotation) != 0;
        value = ok ? rotations[i] : Quaternion.Identity;
        return ok;
    }

    public bool TryGetLocalScale(string part, out Vector3 value)
    {
        int i = table.IndexOf(part);
        bool ok = i >= 0 && i < written.Length && (written[i] & HasScale) != 0;
        value = ok ? scales[i] : Vector3.One;
        return ok;
    }

    /// <summary>The value of a slot, or the part's rest value where this pose does not write it.</summary>
    internal void Resolve(int slot, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        byte w = slot < written.Length ? written[slot] : (byte)0;
        position = (w & HasPosition) != 0 ? positions[slot] : table.restPosition[slot];
        rotation = (w & HasRotation) != 0 ? rotations[slot] : table.restRotation[slot];
        scale = (w & HasScale) != 0 ? scales[slot] : table.restScale[slot];
    }
}

/// <summary>The parts an animator drives: names, their transforms under the animator's object and their rest pose.</summary>
internal sealed class PartTable
{
    readonly Transform root;
    readonly Dictionary<string, int> index = new();
    internal string[] names = new string[8];
    internal Transform[] transforms = new Transform[8];
    internal Vector3[] restPosition = new Vector3[8];
    internal Quaternion[] restRotation = new Quaternion[8];
    internal Vector3[] restScale = new Vector3[8];
    public int count;

    public PartTable(Transform root) { this.root = root; }

    AnimationClip lastClip;
    int[] lastSlots;
    Dictionary<AnimationClip, int[]> clipSlots;

    /// <summary>The slot of each of a clip's tracks (parts added on first use), kept per clip.</summary>
    internal int[] SlotsFor<TTrack>(AnimationClip clip, List<TTrack> tracks) where TTrack : class
    {
        if (ReferenceEquals(clip, lastClip) && lastSlots.Length == tracks.Count) return lastSlots;
        clipSlots ??= new Dictionary<AnimationClip, int[]>(ReferenceEqualityComparer.Instance);
        if (!clipSlots.TryGetValue(clip, out var slots) || slots.Length != tracks.Count)
        {
            slots = new int[tracks.Count];
            for (int i = 0; i < slots.Length; i++) slots[i] = Resolve(clip.TrackPart(i));
            clipSlots[clip] = slots;
        }
        lastClip = clip;
        lastSlots = slots;
        return slots;
    }

    public int IndexOf(string part) => part != null && index.TryGetValue(part, out var i) ? i : -1;

    public int Resolve(string part)
    {
        if (index.TryGetValue(part, out var i)) return i;
        i = count++;
        if (i >= names.Length)
        {
            int size = names.Length * 2;
            Array.Resize(ref names, size);
            Array.Resize(ref transforms, size);
            Array.Resize(ref restPosition, size);
            Array.Resize(ref restRotation, size);
            Array.Resize(ref restScale, size);
        }
        names[i] = part;
        index[part] = i;
        var t = root?.FindDeep(part);
        transforms[i] = t;
        if (t != null)
        {
            restPosition[i] = t.localPosition;
            restRotation[i] = t.localRotation;
            restScale[i] = t.localScale;
        }
        else
        {
            restPosition[i] = Vector3.Zero;
            restRotation[i] = Quaternion.Identity;
            restScale[i] = Vector3.One;
        }
        return i;
    }

    /// <summary>Puts every bound part back to its rest pose.</summary>
    public void RestoreRest()
    {
        for (int i = 0; i < count; i++)
        {
            var t = transforms[i];
            if (!t.IsAlive()) continue;
            t.SetLocalPositionAndRotation(restPosition[i], restRotation[i]);
            t.localScale = restScale[i];
        }
    }
}
