using System.Numerics;

namespace Engine;

internal enum ShapeKind : byte
{
    /// <summary>A segment swept by a sphere: a sphere (zero-length segment) or a capsule.</summary>
    Round,
    /// <summary>An oriented box.</summary>
    Box,
}

/// <summary>
/// A collider's shape in world space. Spheres and capsules share one form (a core segment plus a
/// radius), so every pair test reduces to round–round, round–box or box–box.
/// </summary>
internal struct WorldShape
{
    public ShapeKind kind;
    // Round: the core segment (p0 == p1 for a sphere) and its radius.
    public Vector3 p0, p1;
    public float radius;
    // Box: centre, world axes (unit) and half extents along them.
    public Vector3 center;
    public Vector3 ax, ay, az;
    public Vector3 half;
    // World-space axis-aligned bounds.
    public Vector3 min, max;

    public static WorldShape Round(Vector3 p0, Vector3 p1, float radius)
    {
        var s = new WorldShape { kind = ShapeKind.Round, p0 = p0, p1 = p1, radius = radius, center = (p0 + p1) * 0.5f };
        var r = new Vector3(radius);
        s.min = Vector3.Min(p0, p1) - r;
        s.max = Vector3.Max(p0, p1) + r;
        return s;
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new WorldShape
        {
            kind = ShapeKind.Box,
            center = center,
            ax = Vector3.Transform(Vector3.UnitX, rotation),
            ay = Vector3.Transform(Vector3.UnitY, rotation),
            az = Vector3.Transform(Vector3.UnitZ, rotation),
            half = Vector3.Abs(half),
        };
        var e = Vector3.Abs(s.ax) * s.half.X + Vector3.Abs(s.ay) * s.half.Y + Vector3.Abs(s.az) * s.half.Z;
        s.min = center - e;
        s.max = center + e;
        return s;
    }

    public WorldShape Translated(Vector3 d)
    {
        var s = this;
        s.p0 += d; s.p1 += d; s.center += d; s.min += d; s.max += d;
        return s;
    }

    public Vector3 ToLocal(Vector3 world)
    {
        var v = world - center;
        return new Vector3(Vector3.Dot(v, ax), Vector3.Dot(v, ay), Vector3.Dot(v, az));
    }

    public Vector3 ToWorldDir(Vector3 local) => ax * local.X + ay * local.Y + az * local.Z;
    public Vector3 ToWorld(Vector3 local) => center + ToWorldDir(local);
}

/// <summary>The shape maths behind ray casts, overlaps, contacts and the character controller.</summary>
internal static class PhysicsMath
{
    const float Eps = 1e-7f;

    public static bool AabbOverlap(in WorldShape a, in WorldShape b, float margin)
        => a.min.X <= b.max.X + margin && b.min.X <= a.max.X + margin
        && a.min.Y <= b.max.Y + margin && b.min.Y <= a.max.Y + margin
        && a.min.Z <= b.max.Z + margin && b.min.Z <= a.max.Z + margin;

    // --- closest points -----------------------------------------------------------------------
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < Eps) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static Vector3 ClosestOnBox(in WorldShape box, Vector3 p)
    {
        var l = box.ToLocal(p);
        l = Vector3.Clamp(l, -box.half, box.half);
        return box.ToWorld(l);
    }

    /// <summary>The point of the shape nearest to <paramref name="p"/>; <paramref name="p"/> itself when inside.</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.kind == ShapeKind.Box) return ClosestOnBox(s, p);
        var c = ClosestOnSegment(s.p0, s.p1, p);
        var d = p - c;
        float len = d.Length();
        return len <= s.radius ? p : c + d * (s.radius / len);
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return; }
        if (a <= Eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Closest points between a segment and a box. The squared distance from a point moving along the
    /// segment to a convex box is convex in the segment parameter, so a golden-section search finds it.
    /// </summary>
    public static void ClosestSegmentBox(Vector3 p, Vector3 q, in WorldShape box, out Vector3 onSegment, out Vector3 onBox)
    {
        var lp = box.ToLocal(p);
        var lq = box.ToLocal(q);
        var h = box.half;
        float lo = 0f, hi = 1f;
        if ((lq - lp).LengthSquared() > Eps)
        {
            const float g = 0.618034f;
            float m1 = hi - g * (hi - lo), m2 = lo + g * (hi - lo);
            float f1 = DistSqToLocalBox(Vector3.Lerp(lp, lq, m1), h), f2 = DistSqToLocalBox(Vector3.Lerp(lp, lq, m2), h);
            for (int i = 0; i < 40; i++)
            {
                if (f1 <= f2)
                {
                    hi = m2; m2 = m1; f2 = f1;
                    m1 = hi - g * (hi - lo);
                    f1 = DistSqToLocalBox(Vector3.Lerp(lp, lq, m1), h);
                }
                else
                {
                    lo = m1; m1 = m2; f1 = f2;
                    m2 = lo + g * (hi - lo);
                    f2 = DistSqToLocalBox(Vector3.Lerp(lp, lq, m2), h);
                }
            }
            // The ends are candidates too (the search never evaluates them exactly).
            float t = (lo + hi) * 0.5f;
            float best = DistSqToLocalBox(Vector3.Lerp(lp, lq, t), h);
            float d0 = DistSqToLocalBox(lp, h), d1 = DistSqToLocalBox(lq, h);
            if (d0 < best) { best = d0; t = 0f; }
            if (d1 < best) { t = 1f; }
            lo = t;
        }
        var ls = Vector3.Lerp(lp, lq, lo);
        onSegment = box.ToWorld(ls);
        onBox = box.ToWorld(Vector3.Clamp(ls, -h, h));
    }

    static float DistSqToLocalBox(Vector3 l, Vector3 h)
    {
        var d = Vector3.Max(Vector3.Abs(l) - h, Vector3.Zero);
        return d.LengthSquared();
    }

    // --- overlap and penetration ----------------------------------------------------------------
    /// <summary>
    /// How far two shapes overlap. <paramref name="depth"/> is positive when they interpenetrate,
    /// negative for the gap between them; <paramref name="normal"/> points from <paramref name="b"/>
    /// towards <paramref name="a"/> (the direction that pushes <paramref name="a"/> out), and
    /// <paramref name="point"/> is a point of contact between them.
    /// </summary>
    public static void Separation(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (a.kind == ShapeKind.Round && b.kind == ShapeKind.Round)
        {
            ClosestSegmentSegment(a.p0, a.p1, b.p0, b.p1, out var ca, out var cb);
            var d = ca - cb;
            float len = d.Length();
            normal = len > 1e-6f ? d / len : FallbackNormal(a.center - b.center);
            depth = a.radius + b.radius - len;
            point = cb + normal * (b.radius - depth * 0.5f);
            return;
        }
        if (a.kind == ShapeKind.Round)
        {
            RoundBox(a, b, out normal, out depth, out point);
            return;
        }
        if (b.kind == ShapeKind.Round)
        {
            RoundBox(b, a, out normal, out depth, out point);
            normal = -normal;
            return;
        }
        BoxBox(a, b, out normal, out depth, out point);
    }

    static void RoundBox(in WorldShape round, in WorldShape box, out Vector3 normal, out float depth, out Vector3 point)
    {
        ClosestSegmentBox(round.p0, round.p1, box, out var onSeg, out var onBox);
        var d = onSeg - onBox;
        float len = d.Length();
        if (len > 1e-6f)
        {
            normal = d / len;
            depth = round.radius - len;
            point = onBox;
            return;
        }
        // The core is inside the box: leave through the nearest face.
        var l = box.ToLocal(onSeg);
        float best = float.PositiveInfinity;
        var axisLocal = Vector3.UnitX;
        for (int i = 0; i < 3; i++)
        {
            float c = i == 0 ? l.X : i == 1 ? l.Y : l.Z;
            float h = i == 0 ? box.half.X : i == 1 ? box.half.Y : box.half.Z;
            float pen = h - MathF.Abs(c);
            if (pen < best)
            {
                best = pen;
                float sign = c < 0f ? -1f : 1f;
                axisLocal = i == 0 ? new Vector3(sign, 0, 0) : i == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            }
        }
        normal = box.ToWorldDir(axisLocal);
        depth = best + round.radius;
        point = onSeg + normal * best;
    }

    static void BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        // Separating axes: the three face normals of each box and the nine edge cross products.
        var t = a.center - b.center;
        depth = float.PositiveInfinity;
        normal = Vector3.UnitY;
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.ax; axes[1] = a.ay; axes[2] = a.az;
        axes[3] = b.ax; axes[4] = b.ay; axes[5] = b.az;
        int n = 6;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(i == 0 ? a.ax : i == 1 ? a.ay : a.az, j == 0 ? b.ax : j == 1 ? b.ay : b.az);
                float l2 = c.LengthSquared();
                if (l2 > 1e-8f) axes[n++] = c / MathF.Sqrt(l2);
            }
        for (int k = 0; k < n; k++)
        {
            var axis = axes[k];
            float ra = a.half.X * MathF.Abs(Vector3.Dot(a.ax, axis)) + a.half.Y * MathF.Abs(Vector3.Dot(a.ay, axis)) + a.half.Z * MathF.Abs(Vector3.Dot(a.az, axis));
            float rb = b.half.X * MathF.Abs(Vector3.Dot(b.ax, axis)) + b.half.Y * MathF.Abs(Vector3.Dot(b.ay, axis)) + b.half.Z * MathF.Abs(Vector3.Dot(b.az, axis));
            float dist = Vector3.Dot(t, axis);
            float overlap = ra + rb - MathF.Abs(dist);
            // Prefer face axes on near ties: they give the more natural push-out direction.
            if (overlap < depth - (k < 6 ? 0f : 1e-5f))
            {
                depth = overlap;
                normal = dist < 0f ? -axis : axis;
            }
        }
        point = (ClosestOnBox(b, a.center) + ClosestOnBox(a, b.center)) * 0.5f;
    }

    static Vector3 FallbackNormal(Vector3 centerDelta)
    {
        var h = new Vector3(centerDelta.X, 0f, centerDelta.Z);
        if (h.LengthSquared() > 1e-12f) return Vector3.Normalize(h);
        if (centerDelta.LengthSquared() > 1e-12f) return Vector3.Normalize(centerDelta);
        return Vector3.UnitX;
    }

    // --- rays ---------------------------------------------------------------------------------
    /// <summary>
    /// First entry of a ray (unit direction) into the shape grown by <paramref name="inflate"/> (0 for a
    /// plain ray cast, the sphere radius for a sphere cast). A ray that starts inside finds nothing.
    /// </summary>
    public static bool RayShape(in WorldShape s, Vector3 o, Vector3 d, float inflate, out float t, out Vector3 normal)
    {
        if (s.kind == ShapeKind.Round) return RayCapsule(s.p0, s.p1, s.radius + inflate, o, d, out t, out normal);
        if (inflate <= 0f) return RayBox(s, s.half, o, d, out t, out normal);
        return RayRoundedBox(s, inflate, o, d, out t, out normal);
    }

    public static bool RayAabb(Vector3 min, Vector3 max, Vector3 o, Vector3 invD, float maxT)
    {
        float t0 = 0f, t1 = maxT;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float inv = i == 0 ? invD.X : i == 1 ? invD.Y : invD.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (float.IsInfinity(inv))
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float a = (lo - oi) * inv, b = (hi - oi) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t)
    {
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = oc.LengthSquared() - r * r;
        t = 0f;
        if (cc < 0f) return false;            // starts inside
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        // Starting inside (strictly) finds nothing.
        var nearest = ClosestOnSegment(a, b, o);
        if ((o - nearest).LengthSquared() < r * r) return false;

        float best = float.PositiveInfinity;
        if (RaySphere(a, r, o, d, out float ta)) best = ta;
        var ba = b - a;
        float baba = ba.LengthSquared();
        if (baba > Eps)
        {
            if (RaySphere(b, r, o, d, out float tb) && tb < best) best = tb;
            // Lateral surface of the cylinder between the two end spheres.
            var oa = o - a;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
            float k2 = baba - bard * bard;
            if (k2 > Eps * baba)
            {
                float k1 = baba * Vector3.Dot(oa, d) - baoa * bard;
                float k0 = baba * oa.LengthSquared() - baoa * baoa - r * r * baba;
                float h = k1 * k1 - k2 * k0;
                if (h >= 0f)
                {
                    float tc = (-k1 - MathF.Sqrt(h)) / k2;
                    float y = baoa + tc * bard;
                    if (tc >= 0f && y >= 0f && y <= baba && tc < best) best = tc;
                }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        var p = o + d * t;
        normal = Mathf.SafeNormalize(p - ClosestOnSegment(a, b, p));
        return true;
    }

    /// <summary>Slab test against an oriented box with the given half extents.</summary>
    static bool RayBox(in WorldShape box, Vector3 half, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var lo = box.ToLocal(o);
        var ld = new Vector3(Vector3.Dot(d, box.ax), Vector3.Dot(d, box.ay), Vector3.Dot(d, box.az));
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            // A ray enters through the face it travels towards the inside of (also for a flat box).
            float sign = di < 0f ? 1f : -1f;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tEnter) { tEnter = t1; enterAxis = i; enterSign = sign; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (enterAxis < 0 || tExit < 0f || tEnter < 0f) return false;   // behind, or starting inside
        t = tEnter;
        var ln = enterAxis == 0 ? new Vector3(enterSign, 0, 0) : enterAxis == 1 ? new Vector3(0, enterSign, 0) : new Vector3(0, 0, enterSign);
        normal = box.ToWorldDir(ln);
        return true;
    }

    /// <summary>
    /// Ray against a box grown by a sphere: the union of the box stretched along each axis by the
    /// radius and the twelve edge capsules.
    /// </summary>
    static bool RayRoundedBox(in WorldShape box, float r, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        // Starting inside the grown box finds nothing.
        var lo = box.ToLocal(o);
        if (DistSqToLocalBox(lo, box.half) < r * r) return false;

        float best = float.PositiveInfinity;
        var h = box.half;
        for (int i = 0; i < 3; i++)
        {
            var grown = h + (i == 0 ? new Vector3(r, 0, 0) : i == 1 ? new Vector3(0, r, 0) : new Vector3(0, 0, r));
            if (RayBox(box, grown, o, d, out float tb, out var nb) && tb < best) { best = tb; normal = nb; }
        }
        for (int axis = 0; axis < 3; axis++)
            for (int s1 = -1; s1 <= 1; s1 += 2)
                for (int s2 = -1; s2 <= 1; s2 += 2)
                {
                    Vector3 a, b;
                    if (axis == 0) { a = new Vector3(-h.X, s1 * h.Y, s2 * h.Z); b = new Vector3(h.X, s1 * h.Y, s2 * h.Z); }
                    else if (axis == 1) { a = new Vector3(s1 * h.X, -h.Y, s2 * h.Z); b = new Vector3(s1 * h.X, h.Y, s2 * h.Z); }
                    else { a = new Vector3(s1 * h.X, s2 * h.Y, -h.Z); b = new Vector3(s1 * h.X, s2 * h.Y, h.Z); }
                    if (RayCapsule(box.ToWorld(a), box.ToWorld(b), r, o, d, out float tc, out var nc) && tc < best) { best = tc; normal = nc; }
                }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }
}
