using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Layout without drawn frames: the pre-draw pass is owed and run by the first read of a UI object's
/// layout; canvases place their world-anchored widgets only for drawing and reading, never for a
/// pointer ray cast, which also skips canvases that take no pointer hits.
/// </summary>
public class PresentingTests : UiTest
{
    [Fact]
    public void Without_drawn_frames_the_layout_waits_for_a_read_and_widgets_are_placed_only_then()
    {
        var group = Box("Row", 540, 960, 600, 100).gameObject.AddComponent<HorizontalLayoutGroup>();
        var first = Box("First", 0, 0, 100, 100, group.transform);
        var second = Box("Second", 0, 0, 100, 100, group.transform);
        int placed = 0;
        canvas.onBeforeLayout = () => placed++;

        host.Step(3);
        Assert.Equal(0, placed);                       // nothing drew and nothing read
        float x1 = first.transform.position.X, x2 = second.transform.position.X;
        Assert.Equal(1, placed);                       // the read ran the owed pass
        Assert.True(x2 > x1 + 99f, $"{x1} then {x2}");  // laid out side by side

        host.Step();
        EventSystem.current.Raycast(new Vector2(540, 960));
        Assert.Equal(1, placed);                       // a pointer pass places nothing

        Runtime.Current.presenting = true;
        host.Step(2);
        Assert.Equal(3, placed);                       // every drawn frame lays out before drawing
    }

    [Fact]
    public void A_canvas_that_takes_no_pointer_hits_is_skipped_by_ray_casts_but_still_drawn()
    {
        var clicks = new List<string>();
        ButtonBox("Button", 540, 960, 200, 100, clicks);
        host.Step();
        Assert.True(EventSystem.current.Raycast(new Vector2(540, 960)).isValid);

        canvas.receivesPointer = false;
        Assert.False(EventSystem.current.Raycast(new Vector2(540, 960)).isValid);
        var commands = new List<UiDrawCommand>();
        UiDrawList.Build(commands);
        Assert.NotEmpty(commands);
    }
}
