using System.Numerics;

namespace Desktop.Render;

/// <summary>
/// The six planes of a view volume, taken from a row-vector view * projection matrix with OpenGL's clip
/// depth (-w..w), each pointing inwards with a unit normal, so a sphere is outside when it lies wholly
/// behind one of them.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    public Frustum(in Matrix4x4 viewProjection)
    {
        ref readonly var m = ref viewProjection;
        // With clip = (p, 1) * M, clip.x is p dotted with M's first column, and so on; a point is inside
        // when -w <= x, y, z <= w.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalise(w + x);
        right = Normalise(w - x);
        bottom = Normalise(w + y);
        top = Normalise(w - y);
        near = Normalise(w + z);
        far = Normalise(w - z);
    }

    private static Vector4 Normalise(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 1e-20f ? plane / length : Vector4.Zero; // a degenerate plane culls nothing
    }

    /// <summary>True when the sphere lies wholly outside the view (it cannot add a pixel to the picture).</summary>
    public bool Excludes(Vector3 center, float radius)
    {
        var p = new Vector4(center, 1f);
        return Vector4.Dot(left, p) < -radius || Vector4.Dot(right, p) < -radius
            || Vector4.Dot(bottom, p) < -radius || Vector4.Dot(top, p) < -radius
            || Vector4.Dot(near, p) < -radius || Vector4.Dot(far, p) < -radius;
    }
}
