using System.Numerics;

namespace Desktop.Render;

/// <summary>
/// Camera matrices for the left-handed world (x right, y up, z forward) in the System.Numerics row-vector
/// convention (a point p goes to clip space as <c>Vector4.Transform(new Vector4(p, 1), view * projection)</c>).
/// The projection maps view depth near..far to OpenGL's clip range -w..w, so the same matrices are loaded
/// into the GPU unchanged (transposed only for raylib's column-vector layout) and used for picking.
/// Nothing here depends on raylib.
/// </summary>
public static class CameraMath
{
    /// <summary>View matrix of a camera at <paramref name="eye"/> looking at <paramref name="target"/>.</summary>
    public static Matrix4x4 LookAtLH(Vector3 eye, Vector3 target, Vector3 up)
    {
        var forward = target - eye;
        if (forward.LengthSquared() < 1e-12f)
            throw new ArgumentException("Camera eye and target are the same point.");
        return LookToLH(eye, forward, up);
    }

    /// <summary>View matrix of a camera at <paramref name="eye"/> looking along <paramref name="forward"/>.</summary>
    public static Matrix4x4 LookToLH(Vector3 eye, Vector3 forward, Vector3 up)
    {
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Looking straight along "up": pick any perpendicular so the matrix stays valid.
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ, z);
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        return new Matrix4x4(
            x.X, y.X, z.X, 0f,
            x.Y, y.Y, z.Y, 0f,
            x.Z, y.Z, z.Z, 0f,
            -Vector3.Dot(x, eye), -Vector3.Dot(y, eye), -Vector3.Dot(z, eye), 1f);
    }

    /// <summary>
    /// Perspective projection: <paramref name="fovYDegrees"/> is the vertical field of view,
    /// <paramref name="aspect"/> width / height. View depth z = near maps to NDC -1, z = far to +1; w = z.
    /// </summary>
    public static Matrix4x4 PerspectiveLH(float fovYDegrees, float aspect, float near, float far)
    {
        if (fovYDegrees <= 0f || fovYDegrees >= 180f) throw new ArgumentOutOfRangeException(nameof(fovYDegrees));
        if (aspect <= 0f || float.IsNaN(aspect)) throw new ArgumentOutOfRangeException(nameof(aspect));
        if (near <= 0f || far <= near) throw new ArgumentOutOfRangeException(nameof(near), "Need 0 < near < far.");
        float yScale = 1f / MathF.Tan(fovYDegrees * (MathF.PI / 360f));
        float xScale = yScale / aspect;
        float a = (far + near) / (far - near);
        float b = -2f * far * near / (far - near);
        return new Matrix4x4(
            xScale, 0f, 0f, 0f,
            0f, yScale, 0f, 0f,
            0f, 0f, a, 1f,
            0f, 0f, b, 0f);
    }

    /// <summary>
    /// Multiplied after a projection whose clip depth runs 0..w, gives OpenGL's -w..w (z' = 2z - w);
    /// x, y and w are unchanged, so screen positions do not move.
    /// </summary>
    public static readonly Matrix4x4 DepthZeroToOneToGL = new(
        1f, 0f, 0f, 0f,
        0f, 1f, 0f, 0f,
        0f, 0f, 2f, 0f,
        0f, 0f, -1f, 1f);

    /// <summary>Orthographic projection of a view <paramref name="height"/> world units tall, same depth range as the perspective one.</summary>
    public static Matrix4x4 OrthographicLH(float height, float aspect, float near, float far)
    {
        if (height <= 0f || aspect <= 0f || near >= far) throw new ArgumentOutOfRangeException(nameof(height));
        float width = height * aspect;
        return new Matrix4x4(
            2f / width, 0f, 0f, 0f,
            0f, 2f / height, 0f, 0f,
            0f, 0f, 2f / (far - near), 0f,
            0f, 0f, -(far + near) / (far - near), 1f);
    }

    /// <summary>
    /// Projects a world point to screen pixels (origin top-left, y down) for a viewport of the given size.
    /// Returns false when the point is behind the camera (the output is then meaningless).
    /// <paramref name="depth"/> receives the NDC depth (-1 at near, +1 at far).
    /// </summary>
    public static bool WorldToScreen(Vector3 world, Matrix4x4 view, Matrix4x4 projection, float screenWidth, float screenHeight,
        out Vector2 screen, out float depth)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        if (clip.W <= 1e-6f)
        {
            screen = default; depth = 0f;
            return false;
        }
        float invW = 1f / clip.W;
        screen = new Vector2((clip.X * invW + 1f) * 0.5f * screenWidth, (1f - clip.Y * invW) * 0.5f * screenHeight);
        depth = clip.Z * invW;
        return true;
    }

    public static bool WorldToScreen(Vector3 world, Matrix4x4 view, Matrix4x4 projection, float screenWidth, float screenHeight, out Vector2 screen)
        => WorldToScreen(world, view, projection, screenWidth, screenHeight, out screen, out _);

    /// <summary>
    /// The ray from the near plane through a screen pixel (origin top-left) into the world; the inverse of
    /// <see cref="WorldToScreen(Vector3, Matrix4x4, Matrix4x4, float, float, out Vector2, out float)"/>.
    /// </summary>
    public static (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, Matrix4x4 view, Matrix4x4 projection,
        float screenWidth, float screenHeight)
    {
        if (!Matrix4x4.Invert(view * projection, out var inverse))
            throw new ArgumentException("The view-projection matrix cannot be inverted.");
        float nx = screen.X / screenWidth * 2f - 1f;
        float ny = 1f - screen.Y / screenHeight * 2f;
        var near = Unproject(new Vector4(nx, ny, -1f, 1f), inverse);
        var far = Unproject(new Vector4(nx, ny, 1f, 1f), inverse);
        return (near, Vector3.Normalize(far - near));
    }

    /// <summary>Camera position in world space read from a view matrix.</summary>
    public static Vector3 CameraPosition(Matrix4x4 view)
    {
        Matrix4x4.Invert(view, out var inv);
        return inv.Translation;
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var v = Vector4.Transform(ndc, inverse);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }
}
