using System.Numerics;
using Engine;

/// <summary>Where a pointer ray meets a level ground (a board's floor, the map maker's floor).</summary>
public static class GroundPoint
{
    /// <summary>
    /// The point where <paramref name="ray"/> meets the horizontal plane at <paramref name="height"/> in
    /// front of its origin; false when it runs level with the plane or away from it.
    /// </summary>
    public static bool TryMeet(Ray ray, float height, out Vector3 point)
    {
        point = default;
        if (MathF.Abs(ray.direction.Y) <= 1e-5f) return false;
        float t = (height - ray.origin.Y) / ray.direction.Y;
        if (t <= 0f) return false;
        point = ray.GetPoint(t);
        return true;
    }
}
