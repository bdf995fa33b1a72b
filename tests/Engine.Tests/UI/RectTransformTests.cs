/*
 * Checks how anchors, pivot, anchored position and size become a screen rectangle, and how that
 * result follows canvas scaling, window resizes, direct transform moves, re-parenting, rotation
 * and scale. Tests build rectangles under the shared canvas, change one input and compare
 * screenRect or anchoredPosition with numbers worked out by hand. The screen starts at 1080 × 1920
 * with y growing upward, and world positions of UI objects are pixels. Many reads come right after
 * a write with no frame between them, so the rectangle must be up to date on demand.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests : UiTest
{
    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the pivot sits at its matching point in the
    /// anchor span plus anchoredPosition. For "top bar" the span is 1080 × 0, giving 980 × 120; the
    /// pivot lies at x 540 and y 1920 - 50 = 1870, so the rectangle starts at (540 - 490, 1870 -
    /// 120) = (50, 1750).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rect on 1080 x 1920
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Rect(440, 910, 200, 100) },
        { "top-right corner", Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), new Rect(970, 1850, 100, 50) },
        { "bottom-left, centre pivot", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(100, 100), new(200, 200), new Rect(0, 0, 200, 200) },
        { "stretched, inset", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -60), new Rect(20, 30, 1040, 1860) },
        { "top bar", new(0, 1), Vector2.One, new(0.5f, 1), new(0, -50), new(-100, 120), new Rect(50, 1750, 980, 120) },
        { "left half, corner pivot", Vector2.Zero, new(0.5f, 1), Vector2.Zero, new(10, 20), new(0, -40), new Rect(10, 20, 540, 1880) },
    };

    [Theory, MemberData(nameof(Placements))]
    public void Anchors_pivot_and_size_give_the_screen_rect(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var rt = RectTransform.Create(name, canvas.transform);
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot; rt.anchoredPosition = pos; rt.sizeDelta = size;

        Near(expected, rt.screenRect);
        var local = rt.rect;
        // The local rectangle is measured from the pivot, so its origin is negative wherever the
        // pivot is inside or on the far edge: "top bar" gives (-490, -120, 980, 120).
        Near(new Rect(-pivot.X * expected.width, -pivot.Y * expected.height, expected.width, expected.height), local);
        // World positions of UI objects are screen pixels: the transform sits on the pivot.
        var p = rt.transform.position;
        Near(expected.x + pivot.X * expected.width, p.X);
        Near(expected.y + pivot.Y * expected.height, p.Y);
    }

    [Fact]
    public void Offsets_are_insets_from_the_anchors_and_can_be_set()
    {
        // Stretch takes left, bottom, right and top insets. The right and top ones appear negated
        // in offsetMax, because offsets point from the anchor towards the upper right.
        var rt = RectTransform.Create("panel", canvas.transform).Stretch(10, 20, 30, 40);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
        Near(new Rect(10, 20, 1040, 1860), rt.screenRect);

        // Setting one offset moves only its own corner. Clearing offsetMax keeps the lower-left at
        // (10, 20) and grows the size to 1070 × 1900; setting offsetMin afterwards keeps the
        // upper-right at (1080, 1920).
        rt.offsetMax = Vector2.Zero;
        Near(new Rect(10, 20, 1070, 1900), rt.screenRect);
        rt.offsetMin = new Vector2(100, 0);
        Near(new Rect(100, 0, 980, 1920), rt.screenRect);
    }

    [Fact]
    public void Children_are_placed_in_their_parent_rect()
    {
        var panel = RectTransform.Create("panel", canvas.transform).Place(Vector2.Zero, new Vector2(100, 200), new Vector2(400, 300), Vector2.Zero);
        // With no pivot given, Place uses the anchor as the pivot, so the child's upper-right
        // corner lies 10 units inside the panel's corner at (500, 500): 500 - 10 - 50 = 440 and
        // 500 - 10 - 40 = 450.
        var child = RectTransform.Create("child", panel).Place(Vector2.One, new Vector2(-10, -10), new Vector2(50, 40));
        var fill = RectTransform.Create("fill", panel).Stretch(5, 5, 5, 5);
        Near(new Rect(440, 450, 50, 40), child.screenRect);
        Near(new Rect(105, 205, 390, 290), fill.screenRect);

        // The panel's pivot is its lower-left corner, so shrinking it brings the upper-right
        // corner to (300, 300). The child keeps its size and follows that corner, while fill keeps
        // its insets of 5 and shrinks.
        panel.sizeDelta = new Vector2(200, 100);   // children follow their anchors
        Near(new Rect(240, 250, 50, 40), child.screenRect);
        Near(new Rect(105, 205, 190, 90), fill.screenRect);
    }

    /// <summary>
    /// The reference size is 1080 × 1920. For 1080 × 2340 the ratios are 1 by width and 1.21875 by
    /// height; a match of 0.5 gives their geometric mean, √1.21875 ≈ 1.10397, not the average
    /// 1.109. Expand takes the smaller ratio and Shrink the larger: for 1920 × 1080 these are
    /// 0.5625 and 1.7778.
    /// </summary>
    public static TheoryData<int, int, ScaleMode, ScreenMatchMode, float, float> Scalers => new()
    {
        // screen, mode, match -> scale factor
        { 540, 960, ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0.5f },
        { 1080, 2340, ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f },
        { 1080, 2340, ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, 1.21875f },
        { 1080, 2340, ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.103970f },
        { 1920, 1080, ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0.5f, 0.5625f },
        { 1920, 1080, ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0.5f, 1.777778f },
        { 700, 700, ScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2f },
    };

    [Theory, MemberData(nameof(Scalers))]
    public void Canvas_scaler_fits_the_reference_resolution_to_the_window(int w, int h, ScaleMode mode, ScreenMatchMode matchMode, float match, float expectedScale)
    {
        Screen.width = w; Screen.height = h;
        var scaler = canvas.GetComponent<CanvasScaler>();
        // The scale factor of 2 is set in every case but decides only the constant pixel size one;
        // the other rows would fail if it leaked into them.
        scaler.uiScaleMode = mode; scaler.screenMatchMode = matchMode; scaler.matchWidthOrHeight = match; scaler.scaleFactor = 2f;

        Near(expectedScale, canvas.scaleFactor, 1e-4f);
        var size = canvas.rectTransform.rect.size;
        // Canvas units are pixels divided by the scale, so a 540 × 960 window at 0.5 still offers
        // 1080 × 1920 units.
        Near(w / expectedScale, size.X, 0.05f);
        Near(h / expectedScale, size.Y, 0.05f);
        Near(new Rect(0, 0, w, h), canvas.pixelRect, 0.05f);

        // A 100 x 50 unit badge in the top-right corner, 10 units in: its pixels scale, its corner stays put.
        var badge = RectTransform.Create("badge", canvas.transform).Place(Vector2.One, new Vector2(-10, -10), new Vector2(100, 50));
        float k = expectedScale;
        // At scale 0.5 in a 540 × 960 window the badge is 50 × 25 pixels at (485, 930), since its
        // margin of 10 units shrinks to 5 pixels.
        Near(new Rect(w - 110 * k, h - 60 * k, 100 * k, 50 * k), badge.screenRect, 0.05f);
    }

    [Fact]
    public void Window_resize_relays_out_and_keeps_anchored_positions()
    {
        // Constant pixel size keeps one unit at one pixel here. Under a screen-size mode the
        // resize would also scale the margin and the badge, and the plain subtractions below would
        // not hold.
        canvas.GetComponent<CanvasScaler>().uiScaleMode = ScaleMode.ConstantPixelSize;
        var badge = RectTransform.Create("badge", canvas.transform).Place(Vector2.One, new Vector2(-10, -20), new Vector2(100, 50));
        host.Step();
        Near(new Rect(970, 1850, 100, 50), badge.screenRect);

        Screen.width = 800; Screen.height = 1600;
        host.Step();
        // After the frame's layout the transform itself is current, without asking the rectangle.
        Near(800 - 10, badge.transform.position.X);
        Near(1600 - 20, badge.transform.position.Y);
        Near(new Rect(690, 1530, 100, 50), badge.screenRect);
    }

    [Fact]
    public void Moving_the_transform_is_taken_over_into_the_anchored_position()
    {
        canvas.GetComponent<CanvasScaler>().uiScaleMode = ScaleMode.ConstantPixelSize;
        var bar = RectTransform.Create("bar", canvas.transform).Place(Vector2.One, new Vector2(-10, -20), new Vector2(100, 50));
        var p = bar.transform.position;
        // The y and z read beforehand are written back, so only x changes. The pivot is the right
        // edge and the anchor is at 1080, so the anchored x becomes -580 and the rectangle starts
        // at 500 - 100 = 400.
        bar.transform.position = new Vector3(500, p.Y, p.Z);   // what a horizontal move tween does
        Assert.Equal(new Vector2(500 - 1080, -20), bar.anchoredPosition);
        Near(new Rect(400, 1850, 100, 50), bar.screenRect);

        Screen.width = 800;
        host.Step();
        // The move was stored relative to the right-hand anchor, so the narrower window carries
        // the bar to 220 and does not leave it at 500.
        Near(800 - 580, bar.transform.position.X);
    }

    [Fact]
    public void Re_parenting_keeps_the_anchored_position_or_the_screen_place()
    {
        var left = RectTransform.Create("left", canvas.transform).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200), Vector2.Zero);
        var right = RectTransform.Create("right", canvas.transform).Place(Vector2.Zero, new Vector2(600, 100), new Vector2(200, 200), Vector2.Zero);
        var item = RectTransform.Create("item", left).Place(Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50), Vector2.Zero);
        Near(new Rect(110, 110, 50, 50), item.screenRect);

        // Without keeping the world position, the stored (10, 10) is applied to the new parent,
        // and the item jumps 500 pixels right with it.
        item.transform.SetParent(right.transform, worldPositionStays: false);
        Assert.Equal(new Vector2(10, 10), item.anchoredPosition);
        Near(new Rect(610, 110, 50, 50), item.screenRect);

        // Keeping the world position works the other way round: the screen place stays and the
        // anchored position is recomputed as 610 - 100 = 510. That lies outside the 200-wide
        // parent and is not clamped.
        item.transform.SetParent(left.transform, worldPositionStays: true);
        Near(new Rect(610, 110, 50, 50), item.screenRect);
        Assert.Equal(new Vector2(510, 10), item.anchoredPosition);
    }

    [Fact]
    public void Rotation_and_scale_of_the_transform_turn_the_rectangle()
    {
        var rt = RectTransform.Create("arrow", canvas.transform);
        rt.sizeDelta = new Vector2(200, 100);   // centred at (540, 960)
        rt.transform.localEulerAngles = new Vector3(0, 0, 90);

        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // From the centre, the lower-left corner (-100, -50) turns to (50, -100), which puts it at
        // (590, 860). Corners keep their identity after a turn, so corner 0 is now at the lower
        // right on screen, while screenRect gives the upright box around all four.
        Near(590, corners[0].X); Near(860, corners[0].Y);      // lower-left corner turned a quarter counter-clockwise
        Near(new Rect(490, 860, 100, 200), rt.screenRect);
        Assert.True(rt.ContainsScreenPoint(P(540, 960 + 90)));
        Assert.False(rt.ContainsScreenPoint(P(540 + 80, 960)));  // inside the unturned rectangle, outside the turned one

        // The rotation is cleared first so that only scale acts: 200 × 0.5 by 100 × 2 gives the
        // same 100 × 200 box. At zero scale the rectangle has no area, and even its own centre
        // must not count as inside.
        rt.transform.localEulerAngles = Vector3.Zero;
        rt.transform.localScale = new Vector3(0.5f, 2f, 1f);
        Near(new Rect(490, 860, 100, 200), rt.screenRect);
        rt.transform.localScale = Vector3.Zero;
        Assert.False(rt.ContainsScreenPoint(P(540, 960)));
    }

    [Fact]
    public void A_second_rect_transform_on_one_object_is_refused()
    {
        var rt = RectTransform.Create("x", canvas.transform);
        // Besides throwing, the refused call must leave the object as it was: the first component
        // is still the one returned and the only one listed.
        Assert.Throws<InvalidOperationException>(() => rt.gameObject.AddComponent<RectTransform>());
        Assert.Same(rt, rt.gameObject.rectTransform);
        Assert.Single(rt.gameObject.GetComponents<RectTransform>());
    }

    [Fact]
    public void Widgets_bring_their_own_rect_transform()
    {
        var go = new GameObject("plain", canvas.transform);
        var img = go.AddComponent<Image>();
        Assert.NotNull(img.rectTransform);
        Assert.Same(img.rectTransform, go.rectTransform);
        // Button needs a rectangle as well, and has to share the one that came with the image
        // instead of adding a second.
        go.AddComponent<Button>();
        Assert.Single(go.GetComponents<RectTransform>());
    }
}
