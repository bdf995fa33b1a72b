/*
 * Exercises toggles, toggle groups, sliders and scroll views through simulated pointer input as
 * well as through their properties. ToggleBox and SliderBox build widgets at known pixel
 * positions, so expected values can be worked out from the pointer coordinates. Listeners collect
 * notifications in lists or counters, which lets the tests tell a silent change from a notified
 * one. Input takes effect as the host steps frames, so hand-made gestures step after each press,
 * move and release.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests : UiTest
{
    Toggle ToggleBox(string name, float x, float y, List<string> changes)
    {
        var img = ImageBox(name, x, y, 120, 120);
        var t = img.gameObject.AddComponent<Toggle>();
        // The check mark is a child of the 120 × 120 box, and (60, 60) is measured from that box's
        // lower-left corner, which centres it.
        t.graphic = ImageBox(name + "-check", 60, 60, 80, 80, img.transform);
        t.onValueChanged.AddListener(v => changes.Add($"{name}:{v}"));
        return t;
    }

    [Fact]
    public void Toggle_notifies_real_changes_only_and_shows_its_graphic_when_on()
    {
        var changes = new List<string>();
        var t = ToggleBox("sound", 540, 960, changes);
        Assert.False(t.graphic.enabled);

        t.SetIsOnWithoutNotify(true);
        Assert.True(t.isOn);
        Assert.True(t.graphic.enabled);
        Assert.Empty(changes);

        t.isOn = true;                       // no change, no notification
        Assert.Empty(changes);
        host.Click(P(540, 960));             // a click flips it
        Assert.Equal(new[] { "sound:False" }, changes);
        Assert.False(t.graphic.enabled);

        // A toggle that is not interactable ignores the click, so the journal still holds just the
        // earlier entry.
        t.interactable = false;
        host.Click(P(540, 960));
        Assert.Single(changes);
    }

    [Fact]
    public void Toggle_group_turns_the_others_off_first_and_keeps_one_on()
    {
        var changes = new List<string>();
        var group = RectTransform.Create("tabs", canvas.transform).gameObject.AddComponent<ToggleGroup>();
        var melee = ToggleBox("melee", 300, 960, changes);
        var range = ToggleBox("range", 700, 960, changes);
        // Melee is switched on before it joins the group, and the journal is cleared afterwards,
        // so what follows records the clicks alone.
        melee.isOn = true;
        melee.group = group; range.group = group;
        changes.Clear();

        host.Click(P(700, 960));
        // The order matters to listeners: the old tab reports off before the new one reports on,
        // so they never hear of two tabs on at once.
        Assert.Equal(new[] { "melee:False", "range:True" }, changes);
        Assert.Same(range, group.GetFirstActiveToggle());

        host.Click(P(700, 960));             // the only one on cannot be switched off
        Assert.Equal(2, changes.Count);
        Assert.True(range.isOn);

        // The same click that was refused above now succeeds and leaves the group with no toggle
        // on.
        group.allowSwitchOff = true;
        host.Click(P(700, 960));
        Assert.False(group.AnyTogglesOn());
        Assert.Equal("range:False", changes[^1]);
    }

    Slider SliderBox(out RectTransform fill, out RectTransform handle)
    {
        var bg = ImageBox("slider", 540, 960, 400, 40);   // track x 340..740
        var slider = bg.gameObject.AddComponent<Slider>();
        fill = RectTransform.Create("fill", bg.rectTransform).Stretch();
        fill.gameObject.AddComponent<Image>();
        handle = RectTransform.Create("handle", bg.rectTransform);
        handle.sizeDelta = new Vector2(40, 40);
        slider.fillRect = fill;
        slider.handleRect = handle;
        // Starts the slider at 0 without a notification. The rectangles are assigned first, and
        // the tests later read their layout to check that they follow the value.
        slider.SetValueWithoutNotify(0f);
        return slider;
    }

    [Fact]
    public void Slider_follows_a_drag_along_its_track()
    {
        var slider = SliderBox(out var fill, out var handle);
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        // The track is 400 wide from x 340, so a press at 440 gives (440 - 340) / 400 = 0.25.
        host.input.Press(P(440, 960)); host.Step();       // a press jumps to the pointer
        Near(0.25f, slider.value);
        // Ten moves of 20 pixels, from 460 to 640, end at (640 - 340) / 400 = 0.75. With the press
        // that makes the 11 notifications expected below; the release adds none.
        for (int x = 460; x <= 640; x += 20) { host.input.MoveTo(P(x, 960)); host.Step(); }
        host.input.Release(); host.Step();
        Near(0.75f, slider.value);
        Assert.Equal(11, values.Count);                   // the press and each step; small steps count (no drag threshold)
        Near(0.75f, fill.anchorMax.X);
        Near(640, handle.screenRect.center.X);

        host.Drag(P(600, 960), P(900, 960));              // past the end: clamped
        Assert.Equal(1f, slider.value);
    }

    [Fact]
    public void Slider_range_whole_numbers_and_silent_set()
    {
        var slider = SliderBox(out _, out _);
        int notified = 0;
        slider.onValueChanged.AddListener(_ => notified++);
        slider.minValue = 1; slider.maxValue = 5; slider.wholeNumbers = true;
        // Setting the range can itself move the value, since the initial 0 lies below the new
        // minimum of 1. The count restarts so that such changes are left out.
        notified = 0;

        slider.value = 3.4f;
        Assert.Equal(3f, slider.value);
        // The normalized value is measured within the range: (3 - 1) / (5 - 1) = 0.5.
        Near(0.5f, slider.normalizedValue);
        slider.value = 3.2f;                              // rounds to the same value: no notification
        Assert.Equal(1, notified);
        slider.SetValueWithoutNotify(5f);
        Assert.Equal(1, notified);
        Assert.Equal(5f, slider.value);
        slider.value = 99f;
        Assert.Equal(5f, slider.value);

        slider.direction = SliderDirection.RightToLeft;
        // From the right the pointer is at 0.75 of the track, so the value is 1 + 0.75 × 4 = 4.
        // Read from the left it would have been 2.
        host.Click(P(440, 960));                          // a quarter from the left is three quarters from the right
        Assert.Equal(4f, slider.value);
    }

    [Fact]
    public void Scroll_view_clamps_to_its_content_and_reports_its_position()
    {
        var view = Box("view", 540, 960, 600, 600);
        view.gameObject.AddComponent<Image>();
        // Content hangs from the top centre of the view, so a Y of 0 shows its top and a larger Y
        // shows lower parts. At 1500 high in a 600 high view, it can travel 900.
        var content = RectTransform.Create("content", view).Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(600, 1500), new Vector2(0.5f, 1));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.inertia = false;
        Assert.Equal(1f, scroll.verticalNormalizedPosition);

        host.Drag(P(540, 960), P(540, 1260));
        Near(300, content.anchoredPosition.Y);
        // The normalized position runs from 1 at the top to 0 at the bottom, so 300 of 900
        // travelled leaves about 0.667.
        Near(1f - 300f / 900f, scroll.verticalNormalizedPosition, 1e-4f);

        // The pointer moves 800 but just 600 of travel is left, so the content stops at 900
        // instead of reaching 1100.
        host.Drag(P(540, 700), P(540, 1500));             // more than is left: stops at the bottom
        Near(900, content.anchoredPosition.Y);
        Assert.Equal(0f, scroll.verticalNormalizedPosition);

        scroll.verticalNormalizedPosition = 1f;
        Near(0, content.anchoredPosition.Y);
    }

    [Fact]
    public void Elastic_scroll_view_springs_back_and_inertia_glides_on()
    {
        var view = Box("view", 540, 960, 600, 600);
        view.gameObject.AddComponent<Image>();
        var content = RectTransform.Create("content", view).Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(600, 1500), new Vector2(0.5f, 1));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        // Movement type and inertia keep their defaults here, unlike in the clamped test, and
        // those defaults supply the spring and the glide checked below.
        scroll.content = content;

        host.Drag(P(540, 960), P(540, 760));              // pulled down past the top
        Assert.InRange(content.anchoredPosition.Y, -200f, -1f);   // rubber band: less than the pointer moved
        // One second of frames is enough for the spring to bring the content back to rest at the
        // top, which the flick below needs as its starting point.
        host.StepSeconds(1f);
        Near(0, content.anchoredPosition.Y, 0.01f);

        // Covering 200 pixels in four frames gives the content speed at release. The position is
        // read right after the drag, so movement beyond it comes from inertia and not from the
        // pointer.
        host.Drag(P(540, 700), P(540, 900), moveFrames: 4);   // a flick upwards
        float atRelease = content.anchoredPosition.Y;
        host.StepSeconds(0.3f);
        Assert.True(content.anchoredPosition.Y > atRelease + 1f);
    }
}
