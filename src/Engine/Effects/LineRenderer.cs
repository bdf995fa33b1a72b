using System.Numerics;

namespace Engine;

/// <summary>
/// A polyline through indexed points, drawn as a camera-facing ribbon whose width and colour go from
/// the start values at the first point to the end values at the last. Points are world positions with
/// <see cref="useWorldSpace"/> (the default), else positions in this object's space. A new line has no
/// points.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points = new Vector3[4];
    int count;

    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public bool useWorldSpace = true;
    /// <summary>Join the last point back to the first.</summary>
    public bool loop;

    /// <summary>Number of points. Growing keeps the existing points and adds points at the origin.</summary>
    public int positionCount
    {
        get => count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "A line cannot have a negative number of points.");
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            if (value > count) Array.Clear(points, count, value - count);
            count = value;
        }
    }

    /// <summary>Sets both colours.</summary>
    public Color color
    {
        get => startColor;
        set { startColor = value; endColor = value; }
    }

    public ReadOnlySpan<Vector3> positions => new(points, 0, count);

    public void SetPosition(int index, Vector3 position)
    {
        Check(index);
        points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        Check(index);
        return points[index];
    }

    /// <summary>Replaces all points; the point count becomes the array's length.</summary>
    public void SetPositions(Vector3[] positions)
    {
        if (positions == null) throw new ArgumentNullException(nameof(positions));
        SetPositions(positions.AsSpan());
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        positionCount = positions.Length;
        positions.CopyTo(points);
    }

    /// <summary>Copies the points into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetPositions(Vector3[] destination)
    {
        int n = Math.Min(count, destination.Length);
        Array.Copy(points, destination, n);
        return n;
    }

    /// <summary>A point in world space, whichever space the line keeps its points in.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        Check(index);
        return useWorldSpace ? points[index] : transform.TransformPoint(points[index]);
    }

    void Check(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} is outside the line's {count} points.");
    }
}

/// <summary>
/// A ribbon that follows its object: a point is added whenever the object has moved at least
/// <see cref="minVertexDistance"/>, and points older than <see cref="time"/> seconds (scaled time) go.
/// Index 0 is the oldest point.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    readonly List<(Vector3 position, double born)> trail = new();
    internal int systemIndex = -1;

    /// <summary>Seconds a point lives.</summary>
    public float time = 0.5f;
    public float minVertexDistance = 0.1f;
    public float startWidth = 0.2f;
    public float endWidth = 0f;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>While false no new points are added; the existing ones still fade out.</summary>
    public bool emitting = true;

    public int positionCount => trail.Count;
    public Vector3 GetPosition(int index) => trail[index].position;

    /// <summary>Age of a point, 0 (new) to 1 (about to go).</summary>
    public float GetAge(int index) => time <= 0f ? 1f : Mathf.Clamp01((float)((Runtime.Current.clock.time - trail[index].born) / time));

    public void Clear() => trail.Clear();

    internal override void OnAttached()
    {
        if (owner != null && !owner.isPrototype)
            Runtime.Current.GetOrAddSystem<EffectsSystem>(FrameStage.PostUpdate, SystemOrder.Effects).Add(this);
    }

    bool sized;

    internal void Tick()
    {
        if (!sized)
        {
            // At most one point per frame lives for `time` seconds: reserve that once (frames down to 1/120 s).
            sized = true;
            int want = (int)Math.Min(4096, Math.Ceiling(Math.Max(0f, time) * 120f) + 2);
            if (trail.Capacity < want) trail.Capacity = want;
        }
        // A trail is only a look: while nothing draws it keeps no points.
        if (!Runtime.Current.presenting)
        {
            if (trail.Count > 0) trail.Clear();
            return;
        }
        double now = Runtime.Current.clock.time;
        int drop = 0;
        while (drop < trail.Count && now - trail[drop].born >= time) drop++;
        if (drop > 0) trail.RemoveRange(0, drop);
        if (!emitting || owner == null || !owner.activeInHierarchy) return;
        var p = transform.position;
        if (trail.Count == 0 || Vector3.DistanceSquared(trail[^1].position, p) >= minVertexDistance * minVertexDistance)
            trail.Add((p, now));
    }
}
