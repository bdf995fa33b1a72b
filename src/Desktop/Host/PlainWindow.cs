using System.Numerics;
using Desktop.Render;
using Raylib_cs;

namespace Desktop.Host;

/// <summary>
/// The memory yardstick (<c>--plain-window</c>): the same program and runtime opening the same window
/// and drawing a fight's worth of primitives with raylib's own calls (30 bodies, their shadows, 20 panels
/// and some text) for <c>--frames</c> frames, with no game, no content and no sound; then the peak
/// memory, as <c>--bench-fight</c> prints it for the fight.
/// </summary>
internal static class PlainWindow
{
    public const int DefaultFrames = 900;

    public static int Run(HostOptions options)
    {
        if (!RenderWindow.TryOpen(options.Width, options.Height, DesktopHost.WindowTitle, out var error, options.Msaa))
        {
            Console.Error.WriteLine("error: " + error);
            return DesktopHost.ExitNoWindow;
        }
        int frames = options.Frames > 0 ? options.Frames : DefaultFrames;
        var camera = new Camera3D(new Vector3(0f, 9f, -11f), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            float t = f / 60f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            Raylib.DrawPlane(Vector3.Zero, new Vector2(12f, 14f), Color.DarkGreen);
            for (int i = 0; i < 30; i++)
            {
                var at = new Vector3(-4f + (i % 5) * 2f + 0.3f * MathF.Sin(t + i), 0.5f, (i < 15 ? -5f : 1f) + (i % 15) / 5 * 1.5f);
                Raylib.DrawCircle3D(at with { Y = 0.01f }, 0.45f, Vector3.UnitX, 90f, new Color(0, 0, 0, 90));
                Raylib.DrawCubeV(at, new Vector3(0.6f, 1f, 0.6f), i < 15 ? Color.Blue : Color.Red);
                Raylib.DrawSphere(at + new Vector3(0f, 0.8f, 0f), 0.3f, Color.Beige);
            }
            Raylib.EndMode3D();
            for (int i = 0; i < 20; i++)
                Raylib.DrawRectangle(10 + (i % 5) * 100, 10 + (i / 5) * 60, 90, 50, new Color(30, 30, 60, 200));
            Raylib.DrawText("plain raylib", 20, options.Height - 40, 24, Color.White);
            Raylib.EndDrawing();
        }
        Console.WriteLine($"plain window: {frames} frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, multisampling {(RenderWindow.Msaa ? "on" : "off")}");
        Console.WriteLine($"  peak memory {DesktopHost.PeakMemory()} (resident set high-water mark of the process)");
        RenderWindow.Close();
        return DesktopHost.ExitOk;
    }
}
