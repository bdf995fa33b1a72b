using System.Numerics;
using Desktop.Render;
using Raylib_cs;

namespace Desktop.Host;

/// <summary>
/// The benchmark's yardstick: a frame of a draw list's size drawn with raylib's own immediate calls and
/// default shader (a cube per mesh, a small cube per particle, a 3D line per ribbon segment, a disc per
/// shadow, a rectangle per UI rectangle, sprite or triangle run, raylib's font for texts), as a plain
/// raylib program drawing the same number of primitives would. No toon shading, outlines or sorting.
/// The second yardstick draws each 3D item with the renderer's own mesh for it instead of a cube
/// (a cube is 12 triangles; the renderer's spheres, capsules and cylinders are several times that).
/// </summary>
internal static class PlainRaylib
{
    /// <summary>
    /// Draws the frame; with <paramref name="sameMeshes"/>, each 3D item is that renderer's own mesh for it
    /// drawn by raylib's <c>DrawMesh</c> (the same triangles) instead of a cube.
    /// </summary>
    public static void Draw(DrawList list, Renderer sameMeshes = null)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        sameMeshes?.DrawItemsWithRaylibMeshes(list);
        Raylib.BeginMode3D(CameraOf(list));
        if (sameMeshes == null)
            foreach (var item in list.Items)
            {
                var m = item.World;
                var size = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
                Raylib.DrawCubeV(Flip(m.Translation), size, ToColor(item.Color));
            }
        foreach (var p in list.Particles) Raylib.DrawCubeV(Flip(p.Position), new Vector3(p.Size), ToColor(p.Color));
        foreach (var line in list.Lines)
            for (int i = 1; i < line.PointCount; i++)
                Raylib.DrawLine3D(Flip(list.LinePoints[line.FirstPoint + i - 1]), Flip(list.LinePoints[line.FirstPoint + i]), Color.White);
        foreach (var s in list.Shadows) Raylib.DrawCircle3D(Flip(s.Center), s.Radius, Vector3.UnitX, 90f, new Color(0, 0, 0, 90));
        Raylib.EndMode3D();
        foreach (var r in list.Rects) Raylib.DrawRectangleRec(new Rectangle(r.Rect.X, r.Rect.Y, r.Rect.Width, r.Rect.Height), ToColor(r.Color));
        foreach (var s in list.Sprites) Raylib.DrawRectangleRec(new Rectangle(s.Dest.X, s.Dest.Y, s.Dest.Width, s.Dest.Height), Color.White);
        foreach (var t in list.Triangles)
            for (int i = 0; i + 2 < t.VertexCount; i += 3)
            {
                var a = list.Vertices2D[t.FirstVertex + i];
                Raylib.DrawTriangle(a.Position, list.Vertices2D[t.FirstVertex + i + 2].Position, list.Vertices2D[t.FirstVertex + i + 1].Position, ToColor(a.Color));
            }
        foreach (var t in list.Texts) Raylib.DrawText(t.Text ?? "", (int)t.Box.X, (int)t.Box.Y, (int)MathF.Max(1f, t.FontSize), ToColor(t.Color));
        Raylib.EndDrawing();
    }

    // The draw list's world is left-handed (z forward), raylib's right-handed.
    static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    static Camera3D CameraOf(DrawList list)
    {
        Matrix4x4.Invert(list.View, out var world);
        var forward = Vector3.Normalize(new Vector3(world.M31, world.M32, world.M33));
        var up = Vector3.Normalize(new Vector3(world.M21, world.M22, world.M23));
        var position = world.Translation;
        float fovy = list.Projection.M22 > 0f ? 2f * MathF.Atan(1f / list.Projection.M22) * 180f / MathF.PI : 45f;
        return new Camera3D(Flip(position), Flip(position + forward * 10f), Flip(up), fovy, CameraProjection.Perspective);
    }

    static Color ToColor(ColorF c) => new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f), (byte)(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f));
}
