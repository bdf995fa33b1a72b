using System.Numerics;

namespace Engine;

/// <summary>A ray with a normalised direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = Mathf.SafeNormalize(direction); }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Ray({origin} -> {direction})";
}

/// <summary>
/// A perspective camera looking along its forward axis. It owns the view and projection maths so
/// that picking through the pointer and drawing use exactly the same numbers.
/// Matrices use row vectors (v * M); clip-space depth runs 0..1; the world is left-handed.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;   // vertical, degrees
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;
    public Color backgroundColor = new(0.45f, 0.7f, 0.95f, 1f);
    public int depth;
    public int cullingMask = ~0;

    static readonly List<Camera> cameras = new();

    public static Camera main
    {
        get
        {
            Camera best = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (!c.IsAlive() || !c.isActiveAndEnabled) continue;
                // A camera tagged "MainCamera" wins over any other; among equals the lowest depth wins.
                bool tagged = c.CompareTag("MainCamera");
                bool bestTagged = best != null && best.CompareTag("MainCamera");
                if (best == null || (tagged && !bestTagged) || (tagged == bestTagged && c.depth < best.depth)) best = c;
            }
            return best;
        }
    }

    public static IReadOnlyList<Camera> allCameras => cameras;

    public override void OnEnable() { if (!cameras.Contains(this)) cameras.Add(this); }
    public override void OnDisable() => cameras.Remove(this);

    public float aspect => Screen.height <= 0 ? 1f : Screen.width / (float)Screen.height;

    public Matrix4x4 viewMatrix
    {
        get
        {
            var t = transform;
            return LookToLH(t.position, t.forward, t.up);
        }
    }

    public Matrix4x4 projectionMatrix => PerspectiveLH(fieldOfView, aspect, nearClipPlane, farClipPlane);

    public static Matrix4x4 LookToLH(Vector3 eye, Vector3 forward, Vector3 up)
    {
        var z = Vector3.Normalize(forward);
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        return new Matrix4x4(
            x.X, y.X, z.X, 0,
            x.Y, y.Y, z.Y, 0,
            x.Z, y.Z, z.Z, 0,
            -Vector3.Dot(x, eye), -Vector3.Dot(y, eye), -Vector3.Dot(z, eye), 1);
    }

    public static Matrix4x4 PerspectiveLH(float fovYDegrees, float aspect, float near, float far)
    {
        float yScale = 1f / MathF.Tan(fovYDegrees * Mathf.Deg2Rad / 2f);
        float xScale = yScale / aspect;
        return new Matrix4x4(
            xScale, 0, 0, 0,
            0, yScale, 0, 0,
            0, 0, far / (far - near), 1,
            0, 0, -near * far / (far - near), 0);
    }

    /// <summary>Screen point (pixels, origin bottom left) to a world ray from the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = Screen.width <= 0 ? 0 : screen.X / Screen.width * 2f - 1f;
        float ny = Screen.height <= 0 ? 0 : screen.Y / Screen.height * 2f - 1f;
        var vp = viewMatrix * projectionMatrix;
        Matrix4x4.Invert(vp, out var inv);
        var near = Unproject(new Vector3(nx, ny, 0f), inv);
        var far = Unproject(new Vector3(nx, ny, 1f), inv);
        return new Ray(near, far - near);
    }

    static Vector3 Unproject(Vector3 ndc, Matrix4x4 inv)
    {
        var v = Vector4.Transform(new Vector4(ndc, 1f), inv);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    /// <summary>The view matrix times the projection matrix, as they stand now.</summary>
    public Matrix4x4 viewProjectionMatrix => viewMatrix * projectionMatrix;

    /// <summary>World point to screen pixels (origin bottom left); z is the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, viewProjectionMatrix);

    /// <summary>
    /// Same as <see cref="WorldToScreenPoint(Vector3)"/> with a <see cref="viewProjectionMatrix"/> read
    /// once by a caller that projects many points in one frame.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, in Matrix4x4 viewProjection)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(0, 0, 0);
        float x = (clip.X / clip.W + 1f) / 2f * Screen.width;
        float y = (clip.Y / clip.W + 1f) / 2f * Screen.height;
        return new Vector3(x, y, clip.W);
    }

    internal static void ClearAll() => cameras.Clear();
}
