/*
 * Draws a fixed test scene in a window, judges its own picture and returns the result as a process
 * exit code. Run parses the options, opens the window, and builds the arc and the load-test items
 * once. Each frame, Fill then rebuilds a single reused DrawList for the renderer to draw. On the
 * last counted frame the 3D and 2D passes are split so that Check can read the screen in between.
 * Check projects its sample points with the View and Projection that Fill left in the list, so
 * Fill has to run first. Both take object positions from the same static fields, which keeps scene
 * and samples together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Desktop.Render;

/// <summary>
/// A fixed scene that exercises every part of the renderer, with a self-check that reads the frame back:
/// objects at +x and -x must appear on the right and left where <see cref="CameraMath.WorldToScreen(Vector3, Matrix4x4, Matrix4x4, float, float, out Vector2)"/>
/// puts them, the flashed cylinder must be brighter than its twin, and the outline must show.
/// Options: --screenshot PATH, --frames N (default 30, then exit; 0 runs until closed), --prims N (extra
/// primitives for a load test; prints frame time and managed allocations per frame), --size WxH (window,
/// default 540x960), --depth01 (feed a 0..1-depth projection, as the engine's camera makes), --assets DIR.
/// </summary>
public static class RenderDemo
{
    /// <summary>
    /// Fill places the objects here and Check samples around the same values, so moving one moves
    /// its test too. The cube must stay at positive x and the sphere at negative x, or the
    /// left/right check fails.
    /// </summary>
    private static readonly Vector3 CubePos = new(1.6f, 0.5f, 1f);
    private static readonly Vector3 SpherePos = new(-1.6f, 0.5f, 1f);
    private static readonly Vector3 CapsulePos = new(0f, 1f, 2.2f);
    /// <summary>
    /// The two cylinders mirror each other in x, and the camera sits at x = 0. They share scale,
    /// colour, height and depth, which leaves lumin as the difference that the brightness check
    /// measures.
    /// </summary>
    private static readonly Vector3 PlainCylinderPos = new(-0.8f, 0.5f, -1f);
    private static readonly Vector3 FlashCylinderPos = new(0.8f, 0.5f, -1f);
    /// <summary>
    /// Used by Fill to draw the capsule outline and by Check to find the middle of that band.
    /// </summary>
    private const float OutlineWidth = 0.06f;
    private static readonly int[] Icons = { TextureIds.Coin, TextureIds.Star, TextureIds.Gear, TextureIds.Lock, TextureIds.Hand, TextureIds.Arrow, TextureIds.Check, TextureIds.Close, TextureIds.Heart };

    /// <summary>
    /// Returns 0 on success, 1 for a bad option, a failed check or an exception, and 2 when the
    /// window cannot open. A run with --frames 0, or one whose window is closed before the last
    /// frame, never reaches the check and so returns 0 unless something throws.
    /// </summary>
    public static int Run(string[] args)
    {
        string screenshot = Option(args, "--screenshot");
        // The test short-circuits, so a bad --frames is reported and --prims is then not looked
        // at.
        if (!TryCount(args, "--frames", 30, out int frames) || !TryCount(args, "--prims", 0, out int prims)) return 1;
        string assets = Option(args, "--assets");
        bool depthZeroToOne = Array.IndexOf(args, "--depth01") >= 0;
        int width = 540, height = 960;
        var size = Option(args, "--size");
        if (size != null)
        {
            // The separator is a lower-case x: "540x960" gives two parts, while "540X960" gives
            // one and is refused.
            var parts = size.Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width < 64 || height < 64)
            {
                Console.Error.WriteLine("error: --size takes WIDTHxHEIGHT, at least 64x64, e.g. 540x960");
                return 1;
            }
        }

        if (!RenderWindow.TryOpen(width, height, "Render demo", out var error))
        {
            Console.Error.WriteLine("error: " + error);
            return 2;
        }
        // The 60 fps cap is left off for a load test, because its waiting time would otherwise be
        // counted in the whole-frame figure.
        if (prims == 0) Raylib.SetTargetFPS(60);

        int exitCode = 0;
        Renderer renderer = null;
        try
        {
            renderer = new Renderer(assets);
            var list = new DrawList();
            // The load items and the arc are built before the loop so that their allocations stay
            // out of the per-frame numbers.
            var extra = BuildLoadTest(prims);
            var arc = new Vector3[24];
            for (int i = 0; i < arc.Length; i++)
            {
                // Dividing by Length - 1 makes t run from 0 to 1 inclusive, so the arc ends
                // exactly above both objects. The term 4t(1 - t) is 0 at the ends and 1 in the
                // middle: the height starts at 0.5 + 0.7 = 1.2 and peaks near 1.2 + 2.2 = 3.4.
                float t = i / (float)(arc.Length - 1);
                arc[i] = Vector3.Lerp(SpherePos, CubePos, t) + new Vector3(0f, 0.7f + 2.2f * 4f * t * (1f - t), 0f);
            }

            var timer = new Stopwatch();
            var wall = new Stopwatch();
            double drawMs = 0;
            long allocated = 0;
            int measured = 0;
            for (int frame = 1; frames == 0 || frame <= frames; frame++)
            {
                if (Raylib.WindowShouldClose()) break;
                // Animation time comes from the frame number, not the clock, so a given frame has
                // the same scene on a fast or a slow machine.
                float time = frame / 60f;
                // With --frames 0 this stays false, so the check, the screenshot and the end of
                // the loop by count do not happen.
                bool last = frames > 0 && frame == frames;
                if (last) wall.Stop();

                // Only this thread's allocations are counted, over Fill and the draw calls.
                long before = GC.GetAllocatedBytesForCurrentThread();
                timer.Restart();
                Fill(list, renderer, arc, extra, time, depthZeroToOne);
                Raylib.BeginDrawing();
                if (last)
                {
                    // Check the 3D picture before the UI goes over it.
                    Raylib.ClearBackground(list.ClearColor.ToRaylib());
                    renderer.Draw3D(list);
                    // The exit code is set here, but an exception later in the run still turns it
                    // into 1.
                    exitCode = Check(list) ? 0 : 1;
                    renderer.Draw2D(list);
                }
                else renderer.Draw(list);
                // Stopped before EndDrawing, which presents the frame and may wait for the frame
                // cap; that wait belongs to the whole-frame time only.
                timer.Stop();
                long after = GC.GetAllocatedBytesForCurrentThread();
                if (frame == 6) wall.Start();
                // The first five frames are left out as warm-up, and the last because it also does
                // the check. With the default 30 frames, frames 6 to 29 count, so measured is 24.
                // With six frames or fewer it stays 0 and no report is printed, which also avoids
                // a division by zero.
                if (frame > 5 && !last) { drawMs += timer.Elapsed.TotalMilliseconds; allocated += after - before; measured++; }

                if (last)
                {
                    // Saved after the 2D pass, so the UI is in the picture, and before EndDrawing
                    // swaps the buffers.
                    if (screenshot != null)
                    {
                        RenderWindow.SaveScreenshot(screenshot);
                        Console.WriteLine($"screenshot: {Path.GetFullPath(screenshot)}");
                    }
                }
                Raylib.EndDrawing();
            }
            wall.Stop();
            if (measured > 0)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "render: {0} items, {1} mesh draw calls; fill+draw {2:0.00} ms/frame, whole frame {3:0.00} ms, {4} bytes allocated/frame",
                    renderer.Stats.Items, renderer.Stats.MeshDrawCalls, drawMs / measured, wall.Elapsed.TotalMilliseconds / measured, allocated / measured));
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("error: render demo failed: " + e.Message);
            exitCode = 1;
        }
        finally
        {
            // The renderer goes before the window because its GPU resources need the graphics
            // context that closes with it. It is null here if its constructor threw.
            renderer?.Dispose();
            RenderWindow.Close();
        }
        return exitCode;
    }

    /// <summary>
    /// Reads a count option. A missing option gives the fallback and succeeds; NumberStyles.None
    /// accepts digits only, so "-1", "+5" and " 5" are refused with a message, as is a number too
    /// big for an int.
    /// </summary>
    private static bool TryCount(string[] args, string name, int fallback, out int value)
    {
        var text = Option(args, name);
        value = fallback;
        if (text == null) return true;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value)) return true;
        Console.Error.WriteLine($"error: {name} takes a whole number of zero or more, got \"{text}\"");
        return false;
    }

    /// <summary>
    /// Returns the argument after the first occurrence of name, whatever it is, or null when name
    /// is absent or comes last. A trailing "--frames" therefore counts as not given.
    /// </summary>
    private static string Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then yaw,
    /// then move. Another order would scale or swing the object's position as well.
    /// </summary>
    private static Matrix4x4 Trs(Vector3 position, float yawDegrees, Vector3 scale)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// Lays count small primitives in a near-square grid behind the main scene, starting at z = 6.
    /// For count = 10, side is 4, so item 5 lands in column 1 of row 1, at x = (1 - 2) * 0.35 =
    /// -0.35 and z = 6.35. A count of 0 gives an empty array, and the loop with its division by
    /// side is not entered.
    /// </summary>
    private static DrawItem3D[] BuildLoadTest(int count)
    {
        var items = new DrawItem3D[count];
        // The fixed seed gives the same colours on each run, so runs can be compared.
        var rng = new Random(7);
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            float x = (i % side - side / 2f) * 0.35f, z = 6f + (i / side) * 0.35f;
            // Cycles through the kinds 0, 1, 2, 3, 0, 5: the value 4 is replaced by 0.
            var kind = (PrimitiveKind)(i % 6 == 4 ? 0 : i % 6);
            var color = new ColorF(0.3f + 0.7f * rng.NextSingle(), 0.3f + 0.7f * rng.NextSingle(), 0.3f + 0.7f * rng.NextSingle());
            items[i] = new DrawItem3D(kind, Trs(new Vector3(x, 0.15f, z), i * 7f, new Vector3(0.25f)), color)
            {
                OutlineColor = ColorF.Black,
                OutlineWidth = i % 4 == 0 ? 0.015f : 0f,
            };
        }
        return items;
    }

    /// <summary>
    /// Rebuilds the whole scene for one frame. It runs inside the measured section, so anything
    /// allocated here shows in the bytes per frame. The camera is set before the labels, which
    /// project through it.
    /// </summary>
    private static void Fill(DrawList list, Renderer renderer, Vector3[] arc, DrawItem3D[] extra, float time, bool depthZeroToOne)
    {
        float w = renderer.ScreenWidth, h = renderer.ScreenHeight;
        list.Clear();
        list.View = CameraMath.LookAtLH(new Vector3(0f, 6.5f, -8.5f), new Vector3(0f, 0.6f, 1.2f), Vector3.UnitY);
        list.Projection = CameraMath.PerspectiveLH(45f, renderer.Aspect, 0.1f, 100f);
        if (depthZeroToOne)
        {
            // The same camera with a 0..1 clip depth, as the engine's camera builds it.
            Matrix4x4.Invert(CameraMath.DepthZeroToOneToGL, out var toZeroToOne);
            // Row-vector order again: the projection applies first, then the inverse conversion
            // from GL depth to 0..1. The flag below must go with it, as it tells the renderer
            // which depth range the matrix produces.
            list.Projection *= toZeroToOne;
            list.DepthZeroToOne = true;
        }

        // Ground and a 2 x 4 board of tiles.
        list.Add(PrimitiveKind.Plane, Trs(Vector3.Zero, 0f, new Vector3(14f, 1f, 30f)), ColorF.FromHex(0x8FD16A));
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 4; c++)
            {
                // Alternating r + c gives a chequerboard. Tiles sit 1 unit apart but are 0.96
                // wide, which leaves a 0.04 gap.
                var tile = (r + c) % 2 == 0 ? ColorF.FromHex(0xF3E3C3) : ColorF.FromHex(0xD9BE8C);
                list.Add(PrimitiveKind.Cube, Trs(new Vector3(-1.5f + c, 0.03f, -2.6f + r), 0f, new Vector3(0.96f, 0.06f, 0.96f)), tile);
            }

        // Mirrored on purpose (negative x scale): must still show its outside.
        list.Add(new DrawItem3D(PrimitiveKind.Cube, Trs(CubePos, 20f, new Vector3(-1f, 1f, 1f)), ColorF.FromHex(0xE53935)));
        list.Add(new DrawItem3D(PrimitiveKind.Sphere, Trs(SpherePos, 0f, Vector3.One), ColorF.FromHex(0x43A047)));
        list.Add(new DrawItem3D(PrimitiveKind.Capsule, Trs(CapsulePos, 0f, Vector3.One), ColorF.FromHex(0x1E88E5))
        {
            OutlineColor = ColorF.Yellow,
            OutlineWidth = OutlineWidth,
        });
        var orange = ColorF.FromHex(0xB8602A);
        list.Add(new DrawItem3D(PrimitiveKind.Cylinder, Trs(PlainCylinderPos, 0f, new Vector3(0.7f, 0.5f, 0.7f)), orange));
        list.Add(new DrawItem3D(PrimitiveKind.Cylinder, Trs(FlashCylinderPos, 0f, new Vector3(0.7f, 0.5f, 0.7f)), orange, lumin: 2.5f));
        list.Add(new DrawItem3D(PrimitiveKind.Cone, Trs(new Vector3(1.2f, 0.5f, 4.6f), 0f, Vector3.One), ColorF.FromHex(0x8E24AA))
        {
            OutlineColor = ColorF.Black,
            OutlineWidth = 0.03f,
        });
        list.Add(new DrawItem3D(PrimitiveKind.Cube, Trs(new Vector3(-1.7f, 0.6f, 4f), 35f, new Vector3(0.9f, 1.2f, 0.9f)), new ColorF(0.3f, 0.8f, 1f, 0.45f)));

        foreach (var item in extra) list.Add(in item);

        // Shadows reuse the object's x and z with y set to 0, the height of the ground plane.
        list.AddShadow(CubePos with { Y = 0f }, 0.85f);
        list.AddShadow(SpherePos with { Y = 0f }, 0.6f);
        list.AddShadow(CapsulePos with { Y = 0f }, 0.6f);
        list.AddShadow(PlainCylinderPos with { Y = 0f }, 0.5f);
        list.AddShadow(FlashCylinderPos with { Y = 0f }, 0.5f);
        list.AddShadow(new Vector3(1.2f, 0f, 4.6f), 0.6f);

        list.AddLine(arc, 0.08f, 0.08f, ColorF.White, ColorF.FromHex(0x00E5FF));
        // A closed selection ring on the ground around the capsule.
        Span<Vector3> ring = stackalloc Vector3[32];
        // The points stop one step short of a full turn, and loop: true draws the closing piece
        // from the last back to the first. The stack buffer keeps the ring from adding to the
        // measured allocations.
        for (int i = 0; i < ring.Length; i++)
        {
            float a = i * MathF.Tau / ring.Length;
            ring[i] = new Vector3(CapsulePos.X + MathF.Cos(a) * 0.8f, 0.03f, CapsulePos.Z + MathF.Sin(a) * 0.8f);
        }
        list.AddLine(ring, 0.06f, ColorF.Yellow.WithAlpha(0.8f), loop: true);

        for (int i = 0; i < 40; i++)
        {
            // Forty particles 9 degrees apart circle the capsule at one radian per unit of time,
            // and the a * 3 term makes three waves around the ring. The different moduli mix the
            // variants: particle 20, for example, is both additive and a star.
            float a = i * (MathF.Tau / 40f) + time;
            var pos = CapsulePos + new Vector3(MathF.Cos(a) * 0.9f, 1.5f + 0.15f * MathF.Sin(a * 3f), MathF.Sin(a) * 0.9f);
            list.Add(new DrawParticle(pos, 0.12f + 0.1f * (i % 3), i % 2 == 0 ? ColorF.FromHex(0xFFD54F) : ColorF.FromHex(0xFF7043))
            {
                Additive = i % 4 == 0,
                Texture = i % 5 == 0 ? TextureIds.Star : 0,
                Rotation = i * 20f,
            });
        }

        // Screen labels that follow the world objects (what a floating damage number would do).
        Label(list, w, h, CubePos + new Vector3(0, 0.9f, 0), "+X");
        Label(list, w, h, SpherePos + new Vector3(0, 0.9f, 0), "-X");

        // Top panel.
        var outline = ColorF.FromHex(0x2B2140);
        list.AddRect(new RectF(20, 20, w - 40, 130), 26, ColorF.FromHex(0x3B2F63), ColorF.White, 4);
        list.Add(new DrawText2D
        {
            Text = "Render demo", Box = new RectF(20, 30, w - 40, 60), FontSize = 46, Color = ColorF.White,
            AlignH = TextAlignH.Center, AlignV = TextAlignV.Middle, Bold = true,
            OutlineColor = outline, OutlineWidth = 3,
        });
        list.Add(new DrawText2D
        {
            Text = "Toon light, outline, hit flash, lines, particles", Box = new RectF(36, 92, w - 72, 44), FontSize = 26,
            Color = ColorF.FromHex(0xE0D8FF), AlignH = TextAlignH.Center, AlignV = TextAlignV.Middle, ShrinkToFit = true,
        });

        // Coin counter pill.
        list.AddRect(new RectF(20, 166, 210, 58), 29, new ColorF(0f, 0f, 0f, 0.45f));
        list.AddSprite(TextureIds.Coin, new RectF(24, 168, 54, 54), ColorF.White);
        list.Add(new DrawText2D
        {
            Text = "12,500", Box = new RectF(84, 166, 136, 58), FontSize = 36, Color = ColorF.White, Bold = true,
            AlignV = TextAlignV.Middle, ShadowColor = new ColorF(0, 0, 0, 0.6f), ShadowOffset = new Vector2(2, 3),
        });
        list.AddSprite(TextureIds.Gear, new RectF(w - 84, 166, 60, 60), ColorF.White, rotation: time * 30f);

        // A fill bar: the bright part is clipped to 65 % of the track.
        var track = new RectF(244, 180, w - 340, 30);
        list.AddRect(track, 15, new ColorF(0f, 0f, 0f, 0.45f));
        // The bright bar is drawn at full track size and cut by the clip, so its left end stays
        // rounded and its right edge is straight. The clip must be popped before the "65%" text,
        // or the text would be cut too.
        list.PushClip(new RectF(track.X, track.Y, track.Width * 0.65f, track.Height));
        list.AddRect(track, 15, ColorF.FromHex(0xFFB300), ColorF.FromHex(0xFFE082), 3);
        list.PopClip();
        list.AddText("65%", track, 22, ColorF.White, TextAlignH.Center, TextAlignV.Middle, bold: true);

        // Bottom panel: icons, a wrapped paragraph and a button.
        float py = h - 290;
        list.AddRect(new RectF(20, py, w - 40, 270), 22, new ColorF(1f, 1f, 1f, 0.92f), outline, 4);
        // Splits the panel's inner width evenly among the icons: at w = 540 and nine icons, step
        // is 480 / 9 = 53.3, so each 48-pixel icon has about 2.7 pixels on either side.
        float step = (w - 60) / Icons.Length;
        for (int i = 0; i < Icons.Length; i++)
        {
            // Check, Close and Heart are painted plain white and the arrow has a white fill, so
            // they get their colour here. The other icons keep their own look under white.
            var tint = Icons[i] switch
            {
                TextureIds.Check => ColorF.FromHex(0x2E7D32),
                TextureIds.Close => ColorF.FromHex(0xC62828),
                TextureIds.Heart => ColorF.FromHex(0xE53950),
                TextureIds.Arrow => ColorF.FromHex(0x66BB6A),
                _ => ColorF.White,
            };
            list.AddSprite(Icons[i], new RectF(30 + i * step + (step - 48) / 2, py + 14, 48, 48), tint);
        }
        list.Add(new DrawText2D
        {
            Text = "Merge two champions of the same level to make a stronger one, then send the team into battle.",
            Box = new RectF(40, py + 72, w - 80, 92), FontSize = 25, Color = outline, Wrap = true,
            AlignH = TextAlignH.Center, AlignV = TextAlignV.Middle,
        });
        var button = new RectF(w / 2 - 120, py + 176, 240, 76);
        list.AddRect(button, 24, ColorF.FromHex(0x43C45A), outline, 5);
        list.AddText("PLAY", button, 42, ColorF.White, TextAlignH.Center, TextAlignV.Middle, bold: true);
        list.Add(new DrawSprite2D { Texture = TextureIds.Hand, Dest = new RectF(button.Right - 40, button.Y + 34, 70, 70), Rotation = 20f, FlipX = true });
    }

    /// <summary>
    /// Adds text at the screen position of a world point, and nothing when the point cannot be
    /// projected. The zero-size box makes the projected point itself the anchor for the centre and
    /// bottom alignment.
    /// </summary>
    private static void Label(DrawList list, float w, float h, Vector3 world, string text)
    {
        if (!CameraMath.WorldToScreen(world, list.View, list.Projection, w, h, out var p)) return;
        list.Add(new DrawText2D
        {
            Text = text, Box = new RectF(p.X, p.Y, 0, 0), FontSize = 30, Color = ColorF.White, Bold = true,
            AlignH = TextAlignH.Center, AlignV = TextAlignV.Bottom, OutlineColor = ColorF.Black, OutlineWidth = 2,
        });
    }

    /// <summary>Reads the frame back and checks the picture against the camera maths.</summary>
    private static bool Check(DrawList list)
    {
        var pixels = RenderWindow.ReadScreen(out int width, out int height);
        bool ok = true;
        // Returns the colour, 0 to 1 per channel, of the one pixel a world point projects to. It
        // projects with the size of the picture read back, so the result indexes that picture
        // directly; clamping keeps a point off the screen from indexing outside the array.
        Vector3 Sample(Vector3 world)
        {
            CameraMath.WorldToScreen(world, list.View, list.Projection, width, height, out var s);
            int x = Math.Clamp((int)s.X, 0, width - 1), y = Math.Clamp((int)s.Y, 0, height - 1);
            int i = (y * width + x) * 4;
            return new Vector3(pixels[i], pixels[i + 1], pixels[i + 2]) / 255f;
        }
        // Prints the outcome and folds it into ok without stopping, so one run reports all the
        // failures.
        void Expect(bool condition, string what, Vector3 rgb)
        {
            Console.WriteLine($"render check: {(condition ? "ok    " : "FAILED")} {what} (rgb {rgb.X:0.00} {rgb.Y:0.00} {rgb.Z:0.00})");
            ok &= condition;
        }

        CameraMath.WorldToScreen(CubePos, list.View, list.Projection, width, height, out var cubeScreen);
        CameraMath.WorldToScreen(SpherePos, list.View, list.Projection, width, height, out var sphereScreen);
        // This tests the projection alone and samples no pixel, so the zero colour printed with it
        // means nothing.
        Expect(cubeScreen.X > width / 2f && sphereScreen.X < width / 2f, "+x object projects right of centre, -x left", Vector3.Zero);
        // The offset moves the sample up and towards the camera, so that it lands on the visible
        // side. Comparing channels as ratios, as well as against a floor, lets the test hold under
        // shading that darkens them all.
        var cube = Sample(CubePos + new Vector3(0, 0.2f, -0.3f));
        Expect(cube.X > 0.5f && cube.X > cube.Y * 2f && cube.X > cube.Z * 2f, "red cube drawn at +x where the camera maths puts it", cube);
        var top = Sample(CubePos + new Vector3(0, 0.5f, 0));
        Expect(top.X > 0.85f && top.Y < 0.45f, "mirrored cube shows its lit top face (not inside-out)", top);
        var sphere = Sample(SpherePos + new Vector3(0, 0.2f, -0.3f));
        Expect(sphere.Y > 0.35f && sphere.Y > sphere.X * 1.5f && sphere.Y > sphere.Z * 1.5f, "green sphere drawn at -x", sphere);
        var plain = Sample(PlainCylinderPos + new Vector3(0, 0.2f, -0.3f));
        var flashed = Sample(FlashCylinderPos + new Vector3(0, 0.2f, -0.3f));
        // A channel read back cannot exceed 1, so a bright one saturates; the test asks for 1.5
        // times the plain sum, not 2.5.
        Expect(flashed.X + flashed.Y + flashed.Z > 1.5f * (plain.X + plain.Y + plain.Z), "Lumin 2.5 cylinder clearly brighter than its twin", flashed);
        // Samples 0.5 + 0.06 / 2 = 0.53 to the right of the capsule's axis, the middle of the
        // outline band around a radius of 0.5. A changed capsule scale needs a new offset here.
        var rim = Sample(CapsulePos + new Vector3(0.5f + OutlineWidth * 0.5f, 0f, 0f));
        Expect(rim.X > 0.7f && rim.Y > 0.6f && rim.Z < 0.45f, "yellow outline around the capsule", rim);
        var body = Sample(CapsulePos + new Vector3(0f, 0f, -0.5f));
        Expect(body.Z > body.X && body.Z > body.Y, "capsule body is blue (not inside-out)", body);
        return ok;
    }
}
