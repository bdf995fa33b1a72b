using System.Numerics;
using Engine;

/// <summary>
/// Turns a projectile's progress into a position and a facing. The base places nothing; subclasses
/// move the projectile for progress t on the way from the start to the end (world positions).
/// </summary>
public class ITrajectory : Behaviour
{
    /// <summary>The projectile this trajectory moves.</summary>
    protected Projectile proj;

    public virtual void Init(Projectile p) => proj = p;

    public virtual void DoMove(Vector3 startPos, Vector3 endPos, float t) { }

    /// <summary>Faces along <paramref name="direction"/>; a zero-length step keeps the current facing.</summary>
    // The last direction faced and its look rotation: a straight flight faces the same way frame after frame.
    Vector3 facedDirection;
    Quaternion facedRotation;
    bool faced;

    protected void Face(Transform t, Vector3 direction)
    {
        if (!(direction.LengthSquared() > 1e-12f)) return;
        if (!faced || !Mathf.SameBits(direction, facedDirection))
        {
            facedDirection = direction;
            facedRotation = Mathf.LookRotation(direction, Vector3.UnitY);
            faced = true;
        }
        t.rotation = facedRotation;
    }
}

/// <summary>A straight flight; progress beyond 1 stops at the end.</summary>
public class TrajectoryLinear : ITrajectory
{
    public override void DoMove(Vector3 startPos, Vector3 endPos, float t)
    {
        var tr = transform;
        tr.position = startPos + (endPos - startPos) * Mathf.Clamp01(t);
        Face(tr, endPos - startPos);
    }
}

/// <summary>
/// A vertical arch: x and z go straight from start to end, y rises (out-sine) to the top in the first
/// half and falls (in-sine) to the end in the second. Ends 3 units apart or more put the top
/// <see cref="height"/> above the higher end; closer ends put it at the higher end's height.
/// </summary>
public class TrajectoryParabola : ITrajectory
{
    public float height = 2f;
    float peak;
    const float standardDist = 3.0f;
    Vector3 lastPos;

    public float Peak => peak;

    public override void DoMove(Vector3 startPos, Vector3 endPos, float t)
    {
        var tr = proj.transform;
        lastPos = tr.position;
        float d = Vector3.Distance(startPos, endPos);
        peak = MathF.Max(startPos.Y, endPos.Y) + MathF.Floor(MathF.Min(d / standardDist, 1f)) * height;
        float x = startPos.X + (endPos.X - startPos.X) * t;
        float z = startPos.Z + (endPos.Z - startPos.Z) * t;
        float y = t < 0.5f
            ? startPos.Y + (peak - startPos.Y) * MathF.Sin(MathF.PI * t)
            : peak + (endPos.Y - peak) * (1f - MathF.Cos(MathF.PI * (2f * t - 1f) / 2f));
        var p = new Vector3(x, y, z);
        tr.position = p;
        Face(tr, p - lastPos);
    }
}

/// <summary>
/// A curve bent by one random control point drawn at the start of each flight: up to 30 % along the
/// flight, up to <see cref="outerRange"/> up, and up to ± <see cref="outerRange"/> along the world x axis,
/// measured from the start. The flight is the cubic Bézier curve from start to end with both inner
/// control points at that point.
/// </summary>
public class TrajectoryArc : ITrajectory
{
    public float outerRange = 3f;
    Vector3 lastPos;
    Vector3 controlPoint;

    public Vector3 ControlPoint => controlPoint;

    public override void Init(Projectile p)
    {
        proj = p;
        var v = p.destination - p.startPos;
        Face(p.transform, v);
        float a = Rng.Range(0f, 0.3f);
        float b = Rng.Range(0f, outerRange);
        float c = Rng.Range(-outerRange, outerRange);
        controlPoint = p.startPos + v * a + Vector3.UnitY * b + Vector3.UnitX * c;
    }

    public override void DoMove(Vector3 startPos, Vector3 endPos, float t)
    {
        var tr = proj.transform;
        lastPos = tr.position;
        var pos = Evaluate(startPos, controlPoint, endPos, t);
        tr.position = pos;
        Face(tr, pos - lastPos);
    }

    /// <summary>The cubic Bézier curve from s to e whose inner control points are both q; t is not clamped.</summary>
    public static Vector3 Evaluate(Vector3 s, Vector3 q, Vector3 e, float t)
    {
        float u = 1f - t;
        return u * u * u * s + 3f * u * u * t * q + 3f * u * t * t * q + t * t * t * e;
    }
}
