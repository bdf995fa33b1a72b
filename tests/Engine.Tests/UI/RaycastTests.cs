/*
 * Checks which UI element a pointer ray cast finds, and in what order, as siblings, canvases,
 * groups, masks and transforms change. Tests stack named boxes over the middle of the 1080 × 1920
 * screen and compare the name from TopName, or the list from RaycastAll, with the expected one.
 * Most ask the EventSystem straight after a change without stepping a frame, so they also require
 * hits to reflect the current state of the UI.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RaycastTests : UiTest
{
    static readonly Vector2 Mid = new(540, 960);

    /// <summary>
    /// A miss carries no game object, so it reads as "nothing" and can be compared like any other
    /// name.
    /// </summary>
    string TopName(Vector2 p) => EventSystem.current.Raycast(p).gameObject?.name ?? "nothing";

    [Fact]
    public void Later_siblings_are_on_top_and_raycast_all_lists_top_first()
    {
        // Half-widths around the middle are 200 for first, 100 for child and 50 for last. Moving
        // 80 right therefore leaves last, 180 leaves child as well, and 250 leaves all three. The
        // panel has no image, so it never appears among the hits, even though its child does.
        ImageBox("first", 540, 960, 400, 400);
        var panel = Box("panel", 540, 960, 300, 300);
        ImageBox("child", 150, 150, 200, 200, panel.transform);
        ImageBox("last", 540, 960, 100, 100);

        Assert.Equal("last", TopName(Mid));
        Assert.Equal(new[] { "last", "child", "first" }, EventSystem.current.RaycastAll(Mid).Select(r => r.gameObject.name));
        Assert.Equal("child", TopName(Mid + new Vector2(80, 0)));
        Assert.Equal("first", TopName(Mid + new Vector2(180, 0)));
        Assert.Equal("nothing", TopName(Mid + new Vector2(250, 0)));
    }

    [Fact]
    public void Canvas_sorting_order_beats_hierarchy_order()
    {
        ImageBox("low", 540, 960, 400, 400);
        // Created later but sorted at -1, this canvas stays below the main one until its order is
        // raised to 5.
        var other = Canvas.Create("Other", sortingOrder: -1);
        ImageBox("behind", 540, 960, 400, 400, other.transform);
        Assert.Equal("low", TopName(Mid));

        other.sortingOrder = 5;
        Assert.Equal("behind", TopName(Mid));

        // A nested canvas with its own order lifts its subtree above both.
        var holder = Box("holder", 540, 960, 300, 300);
        var nested = holder.gameObject.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        ImageBox("top", 150, 150, 100, 100, holder.transform);
        Assert.Equal(new[] { "top", "behind", "low" }, EventSystem.current.RaycastAll(Mid).Select(r => r.gameObject.name));

        nested.overrideSorting = false;   // back inside its parent canvas
        // Without the override, the nested order of 10 no longer counts: top falls below the other
        // canvas's image but stays above low, its earlier neighbour in the main canvas.
        Assert.Equal(new[] { "behind", "top", "low" }, EventSystem.current.RaycastAll(Mid).Select(r => r.gameObject.name));
    }

    /// <summary>
    /// Two images overlap at the middle. "front" means the change left the upper one catching the
    /// pointer, "back" that the ray passed through to the lower one, and "nothing" that both
    /// dropped out.
    /// </summary>
    [Theory]
    [InlineData("as built", "front")]
    [InlineData("object inactive", "back")]
    [InlineData("image disabled", "back")]
    [InlineData("not a raycast target", "back")]
    [InlineData("colour alpha 0", "front")]          // an invisible image still catches the pointer
    [InlineData("group alpha 0", "back")]            // an invisible group does not
    [InlineData("group does not block", "back")]
    [InlineData("group not interactable", "front")]  // inert but still in the way
    [InlineData("parent group alpha 0", "back")]
    [InlineData("own group ignores parent", "front")]
    [InlineData("outside the mask", "back")]
    [InlineData("inside the mask", "front")]
    [InlineData("scaled to zero", "back")]
    [InlineData("nested canvas disabled", "back")]
    [InlineData("canvas disabled", "nothing")]
    public void Ray_cast_honours_activity_targets_groups_and_masks(string change, string expected)
    {
        ImageBox("back", 540, 960, 600, 600);
        // The holder has no image and so catches nothing itself; it lets a parent group, a mask or
        // a nested canvas act on front while back stays unaffected.
        var holder = RectTransform.Create("holder", canvas.transform).Stretch();
        var front = ImageBox("front", 540, 960, 200, 200, holder.transform);
        switch (change)
        {
            case "object inactive": front.gameObject.SetActive(false); break;
            case "image disabled": front.enabled = false; break;
            case "not a raycast target": front.raycastTarget = false; break;
            case "colour alpha 0": front.color = Color.clear; break;
            case "group alpha 0": front.gameObject.AddComponent<CanvasGroup>().alpha = 0f; break;
            case "group does not block": front.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "group not interactable": front.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case "parent group alpha 0": holder.gameObject.AddComponent<CanvasGroup>().alpha = 0f; break;
            case "own group ignores parent":
                holder.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
                front.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
                break;
            case "outside the mask":
            case "inside the mask":
                holder.gameObject.AddComponent<RectMask2D>();
                // The 100 × 100 mask is centred either on the middle or at x = 200, where it spans
                // 150 to 250 and leaves the tested point outside.
                holder.Place(Vector2.Zero, new Vector2(change == "inside the mask" ? 540 : 200, 960), new Vector2(100, 100), Center);
                // Offsets count from the holder's lower-left corner, which has just moved: (50,
                // 50) for the mask in the middle, (390, 50) for the one at the side. Without this,
                // front would move along with the holder and the case would not test clipping
                // alone.
                front.rectTransform.anchoredPosition = Mid - holder.screenRect.position;   // the image stays over the middle
                break;
            case "scaled to zero": front.transform.localScale = Vector3.Zero; break;
            case "nested canvas disabled": holder.gameObject.AddComponent<Canvas>().enabled = false; break;
            case "canvas disabled": canvas.enabled = false; break;
        }
        Assert.Equal(expected, TopName(Mid));
    }

    [Fact]
    public void Labels_do_not_take_the_pointer_unless_asked()
    {
        // The label covers the middle, so the first miss shows that raycastTarget starts out false
        // for text, unlike for images.
        var label = Box("label", 540, 960, 300, 100).gameObject.AddComponent<TextLabel>();
        label.text = "Hello";
        Assert.Equal("nothing", TopName(Mid));
        label.raycastTarget = true;
        Assert.Equal("label", TopName(Mid));
    }

    [Fact]
    public void Pointer_over_game_object_follows_the_pointer_and_the_ui()
    {
        var img = ImageBox("panel", 540, 960, 200, 200);
        // The pointer starts well outside the panel, which spans x 440 to 640. A step follows each
        // move so that the new pointer position is taken in before the query.
        host.input.MoveTo(P(10, 10));
        host.Step();
        Assert.False(EventSystem.current.IsPointerOverGameObject());

        host.input.MoveTo(Mid);
        host.Step();
        Assert.True(EventSystem.current.IsPointerOverGameObject());

        img.gameObject.SetActive(false);   // answered for the UI as it is now, not as it was at the frame start
        Assert.False(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void Rotated_elements_are_hit_in_their_turned_shape()
    {
        // Turned a quarter, the 400 × 40 bar is 40 wide and 400 high: 150 above the middle is
        // inside, 150 to the right is outside. A test against the unturned rectangle would give
        // the opposite answers.
        var img = ImageBox("arrow", 540, 960, 400, 40);
        img.transform.localEulerAngles = new Vector3(0, 0, 90);
        Assert.Equal("arrow", TopName(Mid + new Vector2(0, 150)));
        Assert.Equal("nothing", TopName(Mid + new Vector2(150, 0)));
    }
}
