/*
 * Checks how UiDrawConverter turns UI commands into triangles, clips and texts, with expected
 * numbers worked out by hand for a 960 pixel high screen. Most tests build a command, pass it
 * through the Convert helper and inspect the returned vertices or the shared draw list, which the
 * helper leaves filled. The label test instead builds a live canvas, steps the host and lets the
 * converter collect the commands itself. xUnit creates a new instance for each test case, so the
 * list and the fake resources start empty. A rectangle's top edge at y + height becomes H - (y +
 * height) in the output.
 */
using System.Numerics;
using Desktop.Host;
using Desktop.Render;
using Desktop.Tests.Support;
using Engine;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>UI draw commands (y up, bottom-left origin) as the renderer's 2D layer (y down).</summary>
public class UiDrawConverterTests : EngineTest
{
    /// <summary>
    /// A float copy of the height, so that the expected tuples have the same element types as the
    /// ones Bounds returns.
    /// </summary>
    const float H = Height;
    readonly DrawList list = new();

    List<Vertex2D> Convert(params UiDrawCommand[] commands)
    {
        new UiDrawConverter(resources).Convert(commands.ToList(), list, Height);
        return list.Vertices2D;
    }

    /// <summary>
    /// An untinted, unclipped image command for tests to adjust. Without a pivot it turns around
    /// its centre, and fillAmount is 1 so that the whole picture counts as filled.
    /// </summary>
    static UiDrawCommand Image(string sprite, Rect rect, float rotation = 0f, Vector2? pivot = null) => new()
    {
        kind = UiDrawKind.Image, sprite = sprite, rect = rect, color = Color.white, rotation = rotation,
        pivot = pivot ?? rect.center, fillAmount = 1f,
    };

    /// <summary>
    /// Adds up half the absolute cross product of each vertex triple, so winding does not matter.
    /// Overlapping triangles count twice, which lets a comparison with the expected area reveal
    /// overlaps as well as gaps. The triangle (0,0), (100,0), (0,50) gives 2500.
    /// </summary>
    static float Area(List<Vertex2D> v)
    {
        float area = 0f;
        for (int i = 0; i + 2 < v.Count; i += 3)
        {
            var a = v[i].Position; var b = v[i + 1].Position; var c = v[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;
        }
        return area;
    }

    /// <summary>
    /// Min and Max throw on an empty sequence, so a conversion that yields no vertices fails the
    /// test here.
    /// </summary>
    static (float minX, float minY, float maxX, float maxY) Bounds(IEnumerable<Vertex2D> v)
        => (v.Min(p => p.Position.X), v.Min(p => p.Position.Y), v.Max(p => p.Position.X), v.Max(p => p.Position.Y));

    [Fact]
    public void A_simple_image_is_one_quad_flipped_to_the_top_left_origin_with_the_whole_texture()
    {
        var v = Convert(Image(SpriteNames.IconStar, new Rect(10, 20, 100, 50)));
        Assert.Equal(6, v.Count);
        // The image spans y 20 to 70 from the bottom, which is 890 to 940 from the top.
        Assert.Equal((10f, H - 70f, 110f, H - 20f), Bounds(v));
        // The image's top edge (y up: 70) samples the top row of the texture (v = 0).
        Assert.All(v.Where(p => p.Position.Y == H - 70f), p => Assert.Equal(0f, p.Uv.Y));
        Assert.All(v.Where(p => p.Position.Y == H - 20f), p => Assert.Equal(1f, p.Uv.Y));
        Assert.Equal(resources.TextureFor(SpriteNames.IconStar), list.Triangles[0].Texture);
    }

    [Fact]
    public void A_turned_image_turns_counter_clockwise_around_its_pivot()
    {
        // 90 degrees counter-clockwise around the lower-left corner: the 100 x 20 bar now points up.
        var v = Convert(Image(SpriteNames.IconStar, new Rect(200, 300, 100, 20), rotation: 90f, pivot: new Vector2(200, 300)));
        var (minX, minY, maxX, maxY) = Bounds(v);
        // Turning counter-clockwise sends the bar's 20 pixel thickness to the left of the pivot,
        // hence x from 180 to 200; a clockwise turn would give 200 to 220. Three decimals leave
        // room for rounding in the rotation.
        Assert.Equal(180f, minX, 3);
        Assert.Equal(200f, maxX, 3);
        Assert.Equal(H - 400f, minY, 3);
        Assert.Equal(H - 300f, maxY, 3);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        var cmd = Image(SpriteNames.Panel, new Rect(0, 0, 300, 200));
        cmd.imageType = ImageType.Sliced;
        cmd.border = new Vector4(16, 16, 16, 16);
        var v = Convert(cmd);
        // Three columns by three rows, each cell being two triangles. With 16 pixel borders the
        // middle cell is 268 x 168.
        Assert.Equal(9 * 6, v.Count);
        Assert.Equal(300f * 200f, Area(v), 1);
        // The top-left cell is 16 x 16 pixels and shows the texture's corner: 16 of the sprite's 96 units.
        var corner = v.Where(p => p.Position.X <= 16f && p.Position.Y <= H - 184f).ToList();
        // The image's top edge lies at H - 200, so H - 184 is 16 pixels below it: this vertex is
        // the inner corner of the top-left cell.
        Assert.Contains(corner, p => p.Position == new Vector2(16f, H - 184f) && Near(p.Uv, new Vector2(16f / 96f, 16f / 96f)));
    }

    static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;

    /// <summary>
    /// Each row gives the method, origin and amount, then the expected bounds with y down. In the
    /// last row the bounds are those of the full square although half is covered, so there it is
    /// the area check that proves the fill.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 25f, 100f)]     // from the left
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75f, 0f, 100f, 100f)]   // from the right
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0f, 50f, 100f, 100f)]      // from the bottom (y down: the lower half)
    [InlineData(FillMethod.Radial360, 2, 0.25f, 50f, 0f, 100f, 50f)]     // from the top, clockwise: the upper-right quarter
    [InlineData(FillMethod.Radial360, 0, 0.5f, 0f, 0f, 50f, 100f)]       // from the bottom, clockwise: the left half
    [InlineData(FillMethod.Radial90, 0, 0.5f, 0f, 0f, 100f, 100f)]       // from the lower-left corner, up to the diagonal
    public void Filled_images_cover_the_filled_part(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        // Placed against the top of the screen, the square covers 0 to 100 on both axes after the
        // flip, so a position divided by 100 is its expected texture coordinate.
        var cmd = Image(SpriteNames.Circle, new Rect(0, H - 100, 100, 100));
        cmd.imageType = ImageType.Filled;
        cmd.fillMethod = method;
        cmd.fillOrigin = origin;
        cmd.fillAmount = amount;
        cmd.fillClockwise = true;
        var v = Convert(cmd);
        var (minX, minY, maxX, maxY) = Bounds(v);
        Assert.Equal((x0, y0, x1, y1), (MathF.Round(minX, 3), MathF.Round(minY, 3), MathF.Round(maxX, 3), MathF.Round(maxY, 3)));
        // The covered area must be proportional to the amount for radial fills too: 0.25 of the
        // square is 2500.
        Assert.Equal(100f * 100f * amount, Area(v), 1);
        // Texture coordinates follow the covered part: the top of the screen rectangle is v = 0.
        Assert.All(v, p => Assert.True(Near(p.Uv, new Vector2(p.Position.X / 100f, p.Position.Y / 100f))));
    }

    [Fact]
    public void Clipped_commands_are_wrapped_in_a_clip_of_their_flipped_rectangle()
    {
        var cmd = Image(SpriteNames.Panel, new Rect(0, 0, 50, 50));
        cmd.hasClip = true;
        cmd.clip = new Rect(10, 20, 30, 40);
        Convert(cmd);
        // The order matters: the triangles must fall between the push and the pop for the clip to
        // apply to them and to nothing after them.
        Assert.Equal(DrawList.UiKind.PushClip, list.UiCommandAt(0).Kind);
        Assert.Equal(DrawList.UiKind.Triangles, list.UiCommandAt(1).Kind);
        Assert.Equal(DrawList.UiKind.PopClip, list.UiCommandAt(2).Kind);
        var clip = list.ClipRects[0];
        // The clip's top edge is at 20 + 40 = 60 from the bottom, so its flipped y is 900; x and
        // the size stay as they were.
        Assert.Equal((10f, H - 60f, 30f, 40f), (clip.X, clip.Y, clip.Width, clip.Height));
    }

    [Fact]
    public void Labels_keep_their_alignment_and_runs_of_other_colours_sit_side_by_side()
    {
        var canvas = Canvas.Create("Canvas");
        // Keeps one canvas unit equal to one screen pixel, so the boxes below can be compared in
        // pixels.
        canvas.GetComponent<CanvasScaler>().uiScaleMode = ScaleMode.ConstantPixelSize;
        var plain = RectTransform.Create("Plain", canvas.transform).Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(400, 100), Vector2.Zero)
            .gameObject.AddComponent<TextLabel>();
        plain.text = "Hello";
        plain.fontSize = 40;
        plain.alignment = TextAnchor.UpperRight;
        var rich = RectTransform.Create("Rich", canvas.transform).Place(new Vector2(0, 0), new Vector2(0, 200), new Vector2(400, 100), Vector2.Zero)
            .gameObject.AddComponent<TextLabel>();
        rich.text = "Gold <color=#FFD700>100</color>";
        rich.fontSize = 20;
        rich.alignment = TextAnchor.UpperLeft;
        host.Step();

        // One converter serves both conversions, because the last assertion is about text it keeps
        // between frames; the Convert helper would make a new one per call.
        var converter = new UiDrawConverter(resources);
        converter.Convert(list, Height);

        var hello = list.Texts.Single(t => t.Text == "Hello");
        Assert.Equal((TextAlignH.Right, TextAlignV.Top), (hello.AlignH, hello.AlignV));
        Assert.Equal((0f, H - 100f, 400f, 100f), (hello.Box.X, hello.Box.Y, hello.Box.Width, hello.Box.Height));
        Assert.Equal(40f, hello.FontSize);

        var gold = list.Texts.Single(t => t.Text == "Gold ");
        var hundred = list.Texts.Single(t => t.Text == "100");
        Assert.Equal(0f, gold.Box.X);
        // The fake measure gives 5 characters * 20 * 0.5 = 50, so the second run starts at x = 50.
        Assert.Equal(resources.MeasureText("Gold ", 20f, false), hundred.Box.X);   // right after the first run
        Assert.Equal(gold.Box.Y, hundred.Box.Y);
        Assert.Equal(H - 300f, gold.Box.Y);
        Assert.Equal(new ColorF(1f, 215f / 255f, 0f, 1f).G, hundred.Color.G, 4);
        // Text outside the tag keeps the label's own colour with full blue, whereas the tagged
        // colour has none.
        Assert.Equal(1f, gold.Color.B);

        // The next frame reuses the laid-out text: the same strings come back.
        list.Clear();
        // The list has to be emptied before this call, or Single would find the text of both
        // frames. Assert.Same compares references, so an equal but newly built string would fail.
        converter.Convert(list, Height);
        Assert.Same(hundred.Text, list.Texts.Single(t => t.Text == "100").Text);
    }

    [Fact]
    public void Rich_text_wraps_by_word_inside_its_box()
    {
        // The two runs differ in colour, so they cannot be merged into one text, and the line
        // break has to fall inside the second run.
        var cmd = new UiDrawCommand
        {
            kind = UiDrawKind.Text, rect = new Rect(0, 0, 90, 200), color = Color.white, alignment = TextAnchor.UpperLeft, wrap = true,
            fontSize = 10f,
            runs = new[]
            {
                new TextRun { text = "aaaa bbbb ", size = 10f, color = Color.white, hasColor = true },
                new TextRun { text = "cccc dddd", size = 10f, color = Color.red, hasColor = true },
            },
            runCount = 2,
        };
        Convert(cmd);
        // 5 px per character in a 90 px box: "aaaa bbbb cccc" ends at 70 px, "dddd" would end at 95 px and goes down.
        var lines = list.Texts.GroupBy(t => t.Box.Y).OrderBy(g => g.Key).Select(g => string.Concat(g.OrderBy(t => t.Box.X).Select(t => t.Text))).ToList();
        // Texts with the same y form a line and are joined from left to right, so runs on one line
        // must share exactly the same y. The space at the break stays at the end of the upper
        // line.
        Assert.Equal(new[] { "aaaa bbbb cccc ", "dddd" }, lines);
    }
}
