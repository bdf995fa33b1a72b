/*
 * Checks how pointer input becomes UI events: which object is hit, the order of enter, press,
 * drag, drop and click, button states and tints, and the listener lists behind them. Tests lay out
 * boxes in a 1080 by 1920 space, feed host.input or the host.Click and host.Drag shortcuts, and
 * step frames so that the event system handles the input. Buttons write their names into clicks,
 * while PointerProbe components write a journal of the events they receive. Input set on
 * host.input has no effect until the next host.Step. The last two tests use UIEvent directly,
 * without any pointer.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventTests : UiTest
{
    /// <summary>
    /// Handed to ButtonBox, which makes each button add its name when clicked. xUnit creates a new
    /// instance per test, so it starts empty.
    /// </summary>
    readonly List<string> clicks = new();
    static readonly Vector2 Mid = new(540, 960);

    [Fact]
    public void A_click_reaches_only_the_top_most_button()
    {
        ButtonBox("back", 540, 960, 600, 600, clicks);
        ButtonBox("front", 540, 960, 200, 200, clicks);
        host.Click(Mid);
        // x = 790 is outside front, which ends at 640, but inside back, which ends at 840.
        host.Click(Mid + new Vector2(250, 0));
        Assert.Equal(new[] { "front", "back" }, clicks);
    }

    [Theory]
    [InlineData("front not interactable")]
    [InlineData("front group not interactable")]
    [InlineData("front button component disabled")]
    public void An_inert_button_on_top_still_blocks_the_one_below(string how)
    {
        ButtonBox("back", 540, 960, 600, 600, clicks);
        var front = ButtonBox("front", 540, 960, 200, 200, clicks);
        switch (how)
        {
            case "front not interactable": front.interactable = false; break;
            case "front group not interactable": front.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case "front button component disabled": front.enabled = false; break;
        }
        host.Click(Mid);
        Assert.Empty(clicks);
        // Guards the test itself: the chosen case must really have made front inert, or the empty
        // click list would mean something else.
        Assert.False(front.IsInteractable() && front.enabled);
    }

    [Fact]
    public void Click_needs_press_and_release_over_the_same_widget()
    {
        ButtonBox("a", 300, 960, 200, 200, clicks);
        ButtonBox("b", 800, 960, 200, 200, clicks);

        host.Drag(P(300, 960), P(800, 960));             // pressed on a, released on b
        Assert.Empty(clicks);

        host.input.Press(P(300, 960)); host.Step();       // out of a and back in before the release
        // 540 lies in the gap between a, which ends at 400, and b, which starts at 700. Leaving
        // the button does not drop the press as long as the release is over it again.
        host.input.MoveTo(P(540, 960)); host.Step();
        host.input.MoveTo(P(310, 960)); host.Step();
        host.input.Release(); host.Step();
        Assert.Equal(new[] { "a" }, clicks);

        host.input.MoveTo(P(800, 960)); host.Step();      // a release without a press clicks nothing
        host.input.Release(); host.Step();
        Assert.Equal(new[] { "a" }, clicks);
    }

    [Fact]
    public void A_child_image_passes_the_click_to_its_button()
    {
        var button = ButtonBox("button", 540, 960, 300, 120, clicks);
        // Centred in its button, so it is the topmost hit at Mid. It has no click handler, and the
        // click goes up to the parent that has one.
        ImageBox("icon", 150, 60, 60, 60, button.transform);
        Assert.Equal("icon", EventSystem.current.Raycast(Mid).gameObject.name);
        host.Click(Mid);
        Assert.Equal(new[] { "button" }, clicks);
    }

    [Fact]
    public void Pointer_events_arrive_in_order_with_drag_and_drop()
    {
        var journal = new List<string>();
        var a = ImageBox("A", 200, 960, 200, 200).gameObject.AddComponent<PointerProbe>();
        var b = ImageBox("B", 600, 960, 200, 200).gameObject.AddComponent<PointerProbe>();
        a.journal = journal; b.journal = journal;

        host.Drag(P(200, 960), P(600, 960), moveFrames: 10);

        // Up goes to A, which took the press, although the pointer is over B by then. B gets the
        // drop before A's drag ends, and no click follows. The journal shows one Drag entry for
        // the ten calls counted below.
        Assert.Equal(new[] { "A:Down", "A:Enter", "A:BeginDrag", "A:Drag", "A:Exit", "B:Enter", "A:Up", "B:Drop", "A:EndDrag" }, journal);
        // The whole way from 200 to 600 arrives as drag movement; nothing is lost to the distance
        // that starts a drag.
        Assert.Equal(new Vector2(400, 0), a.dragTotal);
        Assert.Equal(10, a.dragCalls);
    }

    [Fact]
    public void A_still_pointer_presses_at_once_and_sees_ui_that_moves_under_it_soon()
    {
        var journal = new List<string>();
        host.input.MoveTo(P(200, 960));
        // Lets the pointer settle into the slower checks used while it rests, so the button
        // appears between two of them.
        host.Step(EventSystem.IdleHoverInterval * 3);     // long idle before anything is under the pointer

        var a = ImageBox("A", 200, 960, 200, 200).gameObject.AddComponent<PointerProbe>();
        a.journal = journal;
        host.Step(EventSystem.IdleHoverInterval);
        Assert.Equal(new[] { "A:Enter" }, journal);

        // A press where the pointer already rests is delivered in the frame it happens, not at the next hover check.
        host.input.Press(P(200, 960)); host.Step();
        Assert.Equal(new[] { "A:Enter", "A:Down" }, journal);
        host.input.Release(); host.Step();
        Assert.Equal(new[] { "A:Enter", "A:Down", "A:Up", "A:Click" }, journal);

        a.gameObject.SetActive(false);
        // No pointer input happens here, so one interval must be enough for the hover to be
        // dropped.
        host.Step(EventSystem.IdleHoverInterval);
        Assert.Null(EventSystem.current.hoveredObject);
    }

    [Theory]
    [InlineData("moved by its anchored position")]
    [InlineData("moved by its transform")]
    [InlineData("its parent moved")]
    [InlineData("re-parented")]
    [InlineData("switched on")]
    [InlineData("its graphic enabled")]
    [InlineData("its raycast target turned on")]
    [InlineData("its group's blocking turned on")]
    [InlineData("its group made visible")]
    [InlineData("the cover above it destroyed")]
    [InlineData("raised above the cover")]
    [InlineData("its canvas sorted above the cover")]
    [InlineData("its layout group's padding edited in place")]
    [InlineData("its canvas's plain parent scaled")]
    public void A_still_pointer_notices_an_edit_that_brings_a_button_under_it(string edit)
    {
        // The hover check of a still pointer is skipped while nothing it depends on changed; each of these
        // edits must still reach it.
        var journal = new List<string>();
        var at = P(200, 960);
        var far = Box("far", 800, 400, 100, 100);
        var panel = Box("panel", 540, 960, 1080, 1920);
        // True where B already lies under the pointer and is merely hidden, off, unhittable or
        // covered; false where the edit itself has to bring it there.
        bool startsThere = edit is not ("moved by its anchored position" or "moved by its transform"
            or "its parent moved" or "re-parented" or "its layout group's padding edited in place"
            or "its canvas's plain parent scaled");
        Transform parent = edit switch
        {
            "its parent moved" => panel.transform,
            "re-parented" => far.transform,
            _ => null,
        };
        HorizontalLayoutGroup row = null;
        if (edit == "its layout group's padding edited in place")
        {
            var rowBox = Box("row", 540, 960, 1080, 200);
            row = rowBox.gameObject.AddComponent<HorizontalLayoutGroup>();
            row.childAlignment = TextAnchor.MiddleLeft;
            // Left-aligned after 400 units of padding, the 200 wide button spans 400 to 600, away
            // from the pointer at 200.
            row.padding.left = 400;
            parent = rowBox.transform;
        }
        Canvas below = null;
        if (edit == "its canvas sorted above the cover")
        {
            // Sorted below the main canvas, so the cover made there later hides B until the order
            // is raised.
            below = Canvas.Create("below", sortingOrder: -1);
            parent = below.transform;
        }
        GameObject holder = null;
        if (edit == "its canvas's plain parent scaled")
        {
            holder = new GameObject("holder");
            parent = Canvas.Create("held", sortingOrder: 1, holder.transform).transform;
        }
        // Under the held canvas, 370 is 170 left of the screen's middle: 340 left (at the pointer) once doubled.
        var b = ImageBox("B", startsThere ? 200 : holder != null ? 370 : 700, 960, 200, 200, parent);
        var probe = b.gameObject.AddComponent<PointerProbe>();
        probe.journal = journal;
        CanvasGroup group = null;
        Image cover = null;
        // Puts the obstacle in place before the pointer arrives; the cases not listed rely on
        // position alone.
        switch (edit)
        {
            case "switched on": b.gameObject.SetActive(false); break;
            case "its graphic enabled": b.enabled = false; break;
            case "its raycast target turned on": b.raycastTarget = false; break;
            case "its group's blocking turned on": group = b.gameObject.AddComponent<CanvasGroup>(); group.blocksRaycasts = false; break;
            case "its group made visible": group = b.gameObject.AddComponent<CanvasGroup>(); group.alpha = 0f; break;
            case "the cover above it destroyed" or "raised above the cover" or "its canvas sorted above the cover":
                // Made after B, so on the same canvas it is the later sibling and lies on top.
                cover = ImageBox("cover", 200, 960, 300, 300);
                break;
        }
        host.input.MoveTo(at);
        host.Step(EventSystem.IdleHoverInterval * 3);
        // Proves that B cannot be reached yet and leaves the pointer idle, so the edit is the sole
        // change that follows.
        Assert.Empty(journal);

        switch (edit)
        {
            case "moved by its anchored position": b.rectTransform.anchoredPosition = at; break;
            // Local position counts from the middle of the parent, so x = 200 is written as 200 -
            // 540 = -340.
            case "moved by its transform": b.transform.localPosition = new Vector3(200 - 540, 0, 0); break;
            // The panel moves left by 500, from 540 to 40, and takes B from 700 to 200.
            case "its parent moved": panel.anchoredPosition = new Vector2(540 - 500, 960); break;
            // Passing false keeps the local values rather than the place on screen, so the
            // position is set again for the new parent.
            case "re-parented": b.transform.SetParent(canvas.transform, false); b.rectTransform.anchoredPosition = P(200, 960); break;
            case "switched on": b.gameObject.SetActive(true); break;
            case "its graphic enabled": b.enabled = true; break;
            case "its raycast target turned on": b.raycastTarget = true; break;
            case "its group's blocking turned on": group.blocksRaycasts = true; break;
            case "its group made visible": group.alpha = 1f; break;
            case "the cover above it destroyed": EngineObject.Destroy(cover.gameObject); break;
            case "raised above the cover": b.transform.SetAsLastSibling(); break;
            case "its canvas sorted above the cover": below.sortingOrder = 1; break;
            // Changes a field of the existing padding object; the padding property of the group is
            // not assigned. B then spans 100 to 300.
            case "its layout group's padding edited in place": row.padding.left = 100; break;
            case "its canvas's plain parent scaled": holder.transform.localScale = new Vector3(2f, 2f, 1f); break;
        }
        // The extra frame leaves room for an edit that takes effect late in its frame, such as the
        // deferred Destroy.
        host.Step(EventSystem.IdleHoverInterval + 1);
        Assert.Equal(new[] { "B:Enter" }, journal);
        Assert.Same(b.gameObject, EventSystem.current.hoveredObject);
    }

    [Fact]
    public void A_still_pointer_sees_a_toggled_button_leave_and_come_back()
    {
        var journal = new List<string>();
        var a = ImageBox("A", 200, 960, 200, 200).gameObject.AddComponent<PointerProbe>();
        a.journal = journal;
        host.input.MoveTo(P(200, 960));
        host.Step(EventSystem.IdleHoverInterval * 3);
        for (int i = 0; i < 2; i++)
        {
            a.gameObject.SetActive(false);
            host.Step(EventSystem.IdleHoverInterval * 3);
            // The hover is cleared while the object is off, which is what lets the next activation
            // count as a new entry.
            Assert.Null(EventSystem.current.hoveredObject);
            a.gameObject.SetActive(true);
            host.Step(EventSystem.IdleHoverInterval * 3);
        }
        // A switched-off object is sent no exit (handlers run on active objects only); it is entered again.
        Assert.Equal(new[] { "A:Enter", "A:Enter", "A:Enter" }, journal);
        Assert.Same(a.gameObject, EventSystem.current.hoveredObject);
    }

    [Fact]
    public void A_small_wobble_is_not_a_drag()
    {
        var journal = new List<string>();
        var a = ImageBox("A", 540, 960, 300, 300).gameObject.AddComponent<PointerProbe>();
        a.journal = journal;
        // The way is about 7.8 units long, too short to begin a drag, so the release still counts
        // as a click.
        host.Drag(Mid, Mid + new Vector2(6, 5), moveFrames: 3);
        Assert.Equal(new[] { "A:Down", "A:Enter", "A:Up", "A:Click" }, journal);
    }

    [Fact]
    public void Dragging_a_scroll_view_cancels_the_press_on_its_button()
    {
        var view = Box("view", 540, 960, 600, 600);
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        // Hangs from the view's top edge and is 1500 high in a 600 high view, which leaves 900 to
        // scroll, so a drag of 200 is not cut short by clamping.
        var content = RectTransform.Create("content", view).Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(600, 1500), new Vector2(0.5f, 1));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // Without inertia the content stays where the drag left it, so the positions below hold.
        scroll.inertia = false;
        var button = ButtonBox("card", 300, 1200, 200, 200, clicks, content.transform);   // centred in the view

        host.Drag(Mid, Mid + new Vector2(0, 200));
        // The button was pressed, but the scroll view took over the drag, so the release is no
        // click and the pressed state is cleared.
        Assert.Empty(clicks);
        Near(200, content.anchoredPosition.Y);
        Assert.False(button.isPointerDown);

        host.Click(Mid);   // the button moved up with the content; under the middle now is the view
        Assert.Empty(clicks);
        // The button's centre has moved from 960 to 1160 with the content.
        host.Click(Mid + new Vector2(0, 200));
        Assert.Equal(new[] { "card" }, clicks);
    }

    [Fact]
    public void Button_tints_its_graphic_for_hover_press_and_disabled()
    {
        var button = ButtonBox("b", 540, 960, 200, 200, clicks);
        var img = button.GetComponent<Image>();
        var c = button.colors;
        // The tint is applied while a frame runs, so one has to pass before the first comparison.
        host.Step();
        Assert.Equal(c.normalColor, img.tint);

        host.input.MoveTo(Mid); host.Step();
        Assert.Equal(SelectionState.Highlighted, button.currentSelectionState);
        Assert.Equal(c.highlightedColor, img.tint);

        host.input.Press(Mid); host.Step();
        Assert.Equal(c.pressedColor, img.tint);

        host.input.Release(); host.Step();
        // The pointer still rests on the button after the release, so it returns to highlighted,
        // not to normal.
        Assert.Equal(c.highlightedColor, img.tint);

        button.interactable = false; host.Step();
        Assert.Equal(c.disabledColor, img.tint);

        button.interactable = true;
        // Enabling alone would lead back to highlighted; moving away in the same frame gives the
        // normal colour.
        host.input.MoveTo(P(10, 10)); host.Step();
        Assert.Equal(c.normalColor, img.tint);
    }

    [Fact]
    public void Tint_fades_on_real_time_even_when_the_game_is_paused()
    {
        var button = ButtonBox("b", 540, 960, 200, 200, clicks);
        // 0.1 s is six frames of 1/60 s, so three frames are half the fade and the eight in total
        // go past its end.
        button.colors = button.colors with { fadeDuration = 0.1f };
        var img = button.GetComponent<Image>();
        Time.timeScale = 0f;
        host.Step();
        host.input.Press(Mid); host.Step(3);   // 3 frames of 1/60 s: half way
        // Halfway between a red of 1 in the normal colour and that of the pressed colour.
        float half = (1f + button.colors.pressedColor.r) / 2f;
        Near(half, img.tint.r, 0.005f);
        host.Step(5);
        Assert.Equal(button.colors.pressedColor, img.tint);
    }

    [Fact]
    public void Press_scale_shrinks_while_pressed_and_restores()
    {
        var button = ButtonBox("b", 540, 960, 200, 200, clicks);
        button.pressScale = 0.9f;
        host.input.Press(Mid); host.Step();
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), button.transform.localScale);
        host.input.Release(); host.Step();
        Assert.Equal(Vector3.One, button.transform.localScale);
        Assert.Equal(new[] { "b" }, clicks);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_ui_goes_on()
    {
        var button = ButtonBox("b", 540, 960, 200, 200, clicks);
        // Joins the button's own recording listener. The name still reaches clicks, so the
        // exception does not undo or block the recording.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        var other = ButtonBox("other", 200, 200, 100, 100, clicks);
        host.Click(Mid);
        Assert.Contains(log.Errors, e => e.message.Contains("boom"));
        host.Click(P(200, 200));
        Assert.Equal(new[] { "b", "other" }, clicks);
    }

    [Fact]
    public void Switched_off_event_system_delivers_nothing()
    {
        ButtonBox("b", 540, 960, 200, 200, clicks);
        EventSystem.current.enabled = false;
        host.Click(Mid);
        Assert.Empty(clicks);
        EventSystem.current.enabled = true;
        host.Click(Mid);
        Assert.Single(clicks);
    }

    [Fact]
    public void Listener_lists_remove_equal_entries_and_snapshot_during_invoke()
    {
        var e = new UIEvent();
        var log2 = new List<string>();
        void A() => log2.Add("A");
        // Changes the list while it is being called. The running call still goes through A, B, A
        // as it began, and afterwards the list holds A three times.
        void B() { log2.Add("B"); e.RemoveListener(B); e.AddListener(A); }
        e.AddListener(A); e.AddListener(B); e.AddListener(A);
        e.Invoke();
        Assert.Equal(new[] { "A", "B", "A" }, log2);
        // Each mention of A makes a delegate of its own; they are equal because method and target
        // are the same.
        e.RemoveListener(A);   // removes every entry equal to A
        Assert.Equal(0, e.listenerCount);

        var typed = new UIEvent<int>();
        int sum = 0;
        Action<int> add = v => sum += v;
        // The same listener added twice is called twice: 2 + 2 = 4. The later call with 5 finds an
        // empty list and adds nothing.
        typed.AddListener(add); typed.AddListener(add);
        typed.Invoke(2);
        typed.RemoveAllListeners();
        typed.Invoke(5);
        Assert.Equal(4, sum);
    }

    [Fact]
    public void A_call_made_from_a_listener_after_the_listeners_changed_leaves_the_outer_call_its_own_list()
    {
        var e = new UIEvent<int>(4);
        var heard = new List<string>();
        Action<int> late = v => heard.Add("late" + v);
        // Assigned null first because the lambda refers to the variable itself when it removes its
        // own entry.
        Action<int> first = null;
        first = v =>
        {
            heard.Add("first" + v);
            // The list is edited just during the outer call, which passes 1.
            if (v != 1) return;
            e.RemoveListener(first);
            e.AddListener(late);
            e.Invoke(2);          // the changed list, while the outer call still runs
        };
        e.AddListener(first);
        e.AddListener(v => heard.Add("second" + v));
        e.Invoke(1);
        // The inner call sees second and late. The outer one then carries on with the list it
        // started with, so second hears 1 and late does not.
        Assert.Equal(new[] { "first1", "second2", "late2", "second1" }, heard);

        heard.Clear();
        e.Invoke(3);              // the kept copy refilled: no one removed is called
        Assert.Equal(new[] { "second3", "late3" }, heard);
    }
}
