/*
 * Checks the flat list of draw commands that UiDrawList.Build makes from the live UI: order, what
 * is left out, colours, pixel geometry, sprite settings, text runs and clip rectangles. A test
 * places boxes by centre and size, measured from the parent's lower left corner, then calls Build
 * and reads cmds by index in drawing order. Where a test leaves Screen alone, one unit is one
 * pixel; two tests halve the screen to see the scaling.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawListTests : UiTest
{
    /// <summary>
    /// Refilled on each build and handed out by Build itself, so results that must outlive the next
    /// build have to be copied first.
    /// </summary>
    readonly List<UiDrawCommand> cmds = new();

    List<UiDrawCommand> Build()
    {
        UiDrawList.Build(cmds);
        return cmds;
    }

    static string Name(UiDrawCommand c) => c.source.gameObject.name;

    [Fact]
    public void Commands_follow_canvas_order_then_hierarchy()
    {
        var popup = Canvas.Create("Popup", sortingOrder: 10);
        ImageBox("dim", 540, 960, 1080, 1920, popup.transform);
        ImageBox("bg", 540, 960, 1080, 1920).sprite = SpriteNames.Panel;
        var panel = ImageBox("panel", 540, 960, 600, 600);
        var label = Box("title", 300, 500, 400, 80, panel.transform).gameObject.AddComponent<TextLabel>();
        label.text = "Hi";
        ImageBox("footer", 540, 100, 300, 100);
        var back = Canvas.Create("Back", sortingOrder: -5);
        ImageBox("sky", 540, 960, 1080, 1920, back.transform);

        // Lower sortingOrder comes first, so dim is last although it was made first. Inside a
        // canvas a parent precedes its children, and its whole subtree precedes the next sibling.
        Assert.Equal(new[] { "sky", "bg", "panel", "title", "footer", "dim" }, Build().Select(Name));
        Assert.Equal(UiDrawKind.Image, cmds[1].kind);
        Assert.Equal(UiDrawKind.Rect, cmds[2].kind);      // no sprite: a plain rectangle
        Assert.Equal(UiDrawKind.Text, cmds[3].kind);
        Assert.Equal(10, cmds[5].sortingOrder);
    }

    [Fact]
    public void Hidden_things_are_left_out()
    {
        ImageBox("shown", 100, 100, 50, 50);
        ImageBox("inactive", 100, 100, 50, 50).gameObject.SetActive(false);
        ImageBox("disabled", 100, 100, 50, 50).enabled = false;
        ImageBox("clear", 100, 100, 50, 50).color = Color.clear;
        ImageBox("zero-size", 100, 100, 0, 50);
        var empty = ImageBox("empty-fill", 100, 100, 50, 50);
        empty.type = ImageType.Filled; empty.fillAmount = 0f;
        ImageBox("faded", 100, 100, 50, 50).gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        Box("no-text", 100, 100, 50, 50).gameObject.AddComponent<TextLabel>();
        var mask = ImageBox("mask", 100, 100, 50, 50);
        // The mask's own image is dropped, yet its child is still drawn, which is why masked is in
        // the expected list.
        mask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        ImageBox("masked", 25, 25, 20, 20, mask.transform);
        Assert.Equal(new[] { "shown", "masked" }, Build().Select(Name));
    }

    [Fact]
    public void Colour_is_tint_times_colour_times_group_alpha()
    {
        var outer = Box("outer", 540, 960, 600, 600);
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Box("inner", 300, 300, 400, 400, outer.transform);
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = ImageBox("img", 200, 200, 100, 100, inner.transform);
        img.color = new Color(1f, 0.5f, 0f, 0.8f);
        var button = img.gameObject.AddComponent<Button>();
        button.interactable = false;
        // colors is copied, changed and assigned back. With no fade, the single Step below is
        // enough to reach the disabled tint.
        button.colors = button.colors with { disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f), fadeDuration = 0f };
        host.Step();

        // Single also shows that the two groups, having no graphic, add no commands. Alpha is 0.8
        // * 0.5 tint * 0.5 * 0.5 for the groups, which is 0.1.
        var c = Build().Single().color;
        Near(0.5f, c.r); Near(0.25f, c.g); Near(0f, c.b);
        Near(0.8f * 0.5f * 0.25f, c.a);
    }

    [Fact]
    public void Geometry_is_in_screen_pixels_with_rotation_about_the_pivot()
    {
        Screen.width = 540; Screen.height = 960;           // half the reference: 0.5 px per unit
        var wheel = ImageBox("wheel", 540, 960, 600, 600);
        wheel.sprite = SpriteNames.Wheel;
        var arrow = RectTransform.Create("arrow", wheel.rectTransform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 300), new Vector2(0.5f, 0f));
        arrow.gameObject.AddComponent<Image>().sprite = SpriteNames.WheelArrow;
        arrow.transform.localEulerAngles = new Vector3(0, 0, 90);

        Build();
        // The centre (540, 960) becomes (270, 480) and 600 units become 300 px, so the lower left
        // corner is (120, 330).
        Near(new Rect(120, 330, 300, 300), cmds[0].rect);
        var a = cmds[1];
        Near(90f, a.rotation, 1e-3f);
        Near(270, a.pivot.X); Near(480, a.pivot.Y);
        // The pivot is the middle of the bottom edge: x = 270 - 20/2 = 260 and y = 480. The turn
        // travels in rotation and does not change the rectangle.
        Near(new Rect(260, 480, 20, 150), a.rect);         // unturned rectangle, hanging up from the pivot
    }

    [Fact]
    public void Images_carry_slice_fill_and_aspect()
    {
        var sliced = ImageBox("sliced", 540, 960, 400, 200);
        sliced.sprite = SpriteNames.PanelRounded; sliced.type = ImageType.Sliced; sliced.pixelsPerUnitMultiplier = 2f;
        var bar = ImageBox("bar", 540, 500, 400, 40);
        bar.sprite = SpriteNames.BarFill; bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillOrigin = 1; bar.fillAmount = 0.3f;
        var icon = ImageBox("icon", 540, 200, 300, 100);
        icon.sprite = SpriteNames.IconCoin; icon.preserveAspect = true;

        Build();
        // The multiplier of 2 halves the sprite's border on screen.
        float b = SpriteLibrary.Get(SpriteNames.PanelRounded).border.X / 2f;
        Assert.Equal(new Vector4(b), cmds[0].border);
        Assert.Equal(ImageType.Filled, cmds[1].imageType);
        Assert.Equal(0.3f, cmds[1].fillAmount);
        Assert.Equal(1, cmds[1].fillOrigin);
        // The box runs from 390 to 690 across and is 100 high, so the square takes side 100 and
        // starts at 540 - 50 = 490.
        Near(new Rect(490, 150, 100, 100), cmds[2].rect);   // square icon centred in a wide box
    }

    [Fact]
    public void Text_runs_are_resolved_to_pixels_and_final_colours()
    {
        Screen.width = 540; Screen.height = 960;
        var label = Box("label", 540, 960, 400, 100).gameObject.AddComponent<TextLabel>();
        label.fontSize = 40; label.color = new Color(1, 1, 1, 0.5f); label.bold = true;
        label.alignment = TextAnchor.UpperRight; label.outlineWidth = 4;
        label.text = "x<color=#FF0000>2</color><size=80%>!</size>";

        var t = Build().Single();
        Assert.Equal(20f, t.fontSize);
        Assert.Equal(TextAnchor.UpperRight, t.alignment);
        Assert.Equal(2f, t.outlineWidth);
        var runs = t.Runs.ToArray();
        Assert.Equal(new[] { "x", "2", "!" }, runs.Select(r => r.text));
        Assert.All(runs, r => Assert.True(r.bold));
        // The tag supplies red, green and blue, while the label's alpha of 0.5 still applies.
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[1].color);
        // 40 units at half scale are 20 px, and 80% of that is 16.
        Near(20f, runs[0].size); Near(16f, runs[2].size);
    }

    [Fact]
    public void Masks_give_the_clip_rect_of_their_subtree()
    {
        var view = ImageBox("view", 540, 960, 600, 400);
        view.gameObject.AddComponent<RectMask2D>();
        var inner = Box("inner", 300, 200, 300, 300, view.transform);
        inner.gameObject.AddComponent<RectMask2D>();
        // Centred on screen at 390 + 150 = 540 and 500 wide, so it spans 290 to 790 and sticks out
        // of the inner mask on both sides.
        ImageBox("item", 150, 150, 500, 50, inner.transform);

        Build();
        // A mask clips its children, not its own graphic. The inner box draws nothing, so the next
        // command is the item.
        Assert.False(cmds[0].hasClip);
        Assert.True(cmds[1].hasClip);
        Near(new Rect(390, 810, 300, 300), cmds[1].clip);   // the inner mask, itself inside the view
        // x = 340 lies within the item and the view but left of the inner mask's edge at 390, so
        // clipping also applies to hits.
        Assert.Equal(0, EventSystem.current.RaycastAll(P(240 + 100, 960)).Count(r => r.gameObject.name == "item"));
    }

    [Fact]
    public void Building_twice_gives_the_same_commands()
    {
        ImageBox("a", 100, 100, 50, 50);
        Box("t", 300, 300, 200, 50).gameObject.AddComponent<TextLabel>().text = "<b>x</b>y";
        Build();
        // ToList takes the values now; a lazy query would read cmds after the second build and
        // compare it with itself.
        var first = cmds.Select(c => (c.kind, c.rect, c.runCount)).ToList();
        Build();
        Assert.Equal(first, cmds.Select(c => (c.kind, c.rect, c.runCount)));
    }
}
