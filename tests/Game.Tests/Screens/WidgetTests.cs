/*
 * Drives three small UI widgets through the stepped host and checks what they show. Two helper
 * methods build a fresh number picker or counting label for each use, with the text label it
 * writes to. The picker tests change the index by calls and read index and label back, the count
 * tests let parts of a one-second run pass between checks, and the switch test depends on the
 * order in which its objects are built, wired and activated.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.Screens;

/// <summary>The small widgets: the number picker, the counting label, the switch look.</summary>
public class WidgetTests : GameTest
{
    /// <summary>
    /// maxIndex works as the number of choices: with 5 the tests see indices 0 to 4, labelled 1 to
    /// 5, and 0 turns wrapping off.
    /// </summary>
    static UINumberSelect Picker(int maxIndex)
    {
        var go = new GameObject("Picker");
        var picker = go.AddComponent<UINumberSelect>();
        picker.maxIndex = maxIndex;
        picker.numberText = RectTransform.Create("Number", go.transform).gameObject.AddComponent<TextLabel>();
        return picker;
    }

    [Fact]
    public void The_number_picker_wraps_both_ways_and_only_OnSelect_reports()
    {
        var picker = Picker(5);
        var selected = new List<int>();
        picker.onSelectNumber.AddListener(selected.Add);
        host.Step();
        Assert.Equal("1", picker.numberText.text);          // shown 1-based before the first frame

        // Stepping down from index 0 lands on 4, labelled 5, and stepping up from there returns to
        // 0.
        picker.DecNumber();
        Assert.Equal((4, "5"), (picker.Current, picker.numberText.text));
        picker.IncNumber();
        Assert.Equal((0, "1"), (picker.Current, picker.numberText.text));
        picker.ChangeNumber(4);
        picker.IncNumber();
        Assert.Equal(0, picker.Current);
        // 7 is past the end, so the index becomes 7 % 5 = 2 and the label shows 2 + 1 = 3. None of
        // the changes so far has reached the listener.
        picker.ChangeNumber(7);
        Assert.Equal((2, "3"), (picker.Current, picker.numberText.text));
        Assert.Empty(selected);

        picker.OnSelect();
        Assert.Equal(new[] { 2 }, selected);

        picker.ChangeNumber(-7);                               // the remainder keeps the dividend's sign
        Assert.Equal((-2, "-1"), (picker.Current, picker.numberText.text));
    }

    [Fact]
    public void A_picker_without_choices_does_not_wrap()
    {
        // Wrapping by remainder would divide by zero here, so the index is taken as given: 7, then
        // 8, then two steps down to 6, labelled 7.
        var picker = Picker(0);
        picker.ChangeNumber(7);
        Assert.Equal(7, picker.Current);
        picker.IncNumber();
        Assert.Equal(8, picker.Current);
        picker.DecNumber();
        picker.DecNumber();
        Assert.Equal((6, "7"), (picker.Current, picker.numberText.text));
    }

    /// <summary>
    /// The label goes onto the object before the counter, which exposes it as tmgui without any
    /// assignment here.
    /// </summary>
    static UITextCountAnimation Counter(bool separator)
    {
        var rt = RectTransform.Create("Count");
        rt.gameObject.AddComponent<TextLabel>();
        var count = rt.gameObject.AddComponent<UITextCountAnimation>();
        count.useSeperator = separator;
        return count;
    }

    [Theory]
    [InlineData(1234567, true, "1,234,567")]
    [InlineData(1234567, false, "1234567")]
    [InlineData(0, true, "0")]
    [InlineData(999, true, "999")]
    [InlineData(-45000, true, "-45,000")]
    public void The_counting_label_groups_thousands_on_request(int number, bool separator, string expected)
    {
        var count = Counter(separator);
        count.SetText(number);
        Assert.Equal(expected, count.tmgui.text);
        Assert.Equal(number, count.currentValue);
    }

    [Fact]
    public void A_count_runs_one_second_ends_on_the_target_and_a_forced_value_stops_it()
    {
        var count = Counter(false);
        count.SetText(0);
        // The flag chooses how the target is reached: false counts towards it over time, true
        // takes it at once and ends a running count.
        count.SetTargetValue(500, false);
        host.StepSeconds(0.5f);
        int halfway = count.currentValue;
        Assert.InRange(halfway, 1, 499);                      // counting, eased
        Assert.Equal(halfway.ToString(), count.tmgui.text);
        // 0.5 + 0.55 = 1.05 s, just past the one-second run, so the last write has to be the exact
        // target.
        host.StepSeconds(0.55f);
        Assert.Equal("500", count.tmgui.text);
        Assert.Equal(500, count.currentValue);

        count.SetTargetValue(1500, false);
        host.StepSeconds(0.3f);
        Assert.InRange(count.currentValue, 501, 1499);
        count.SetTargetValue(100, true);
        Assert.Equal("100", count.tmgui.text);
        // The abandoned count had about 0.7 s left, so if it were still alive it would replace 100
        // with 1500 within this wait.
        host.StepSeconds(1.5f);
        Assert.Equal("100", count.tmgui.text);                 // the stopped count never writes again
    }

    [Fact]
    public void A_new_target_during_a_count_starts_from_the_number_shown_and_disabling_jumps_to_the_target()
    {
        var count = Counter(false);
        count.SetText(0);
        count.SetTargetValue(1000, false);
        host.StepSeconds(0.4f);
        int shown = count.currentValue;
        count.SetTargetValue(2000, false);
        host.Step(2);
        // The lower bound is the number on screen when the target changed, so the label may not
        // drop back.
        Assert.InRange(count.currentValue, shown, 2000);

        count.enabled = false;
        Assert.Equal("2000", count.tmgui.text);
    }

    [Fact]
    public void The_switch_look_follows_its_toggle_from_creation_on()
    {
        var rt = RectTransform.Create("Switch");
        rt.gameObject.AddComponent<Image>();
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.isOn = true;
        var on = RectTransform.Create("On", rt).gameObject;
        var off = RectTransform.Create("Off", rt).gameObject;
        // The object is switched off while the component is added, so both graphics are assigned
        // before it wakes and first applies the toggle's state.
        rt.gameObject.SetActive(false);
        var look = rt.gameObject.AddComponent<UISettingsToggle>();
        look.toggleOnGraphic = on;
        look.toggleOffGraphic = off;
        rt.gameObject.SetActive(true);                         // wakes: finds the toggle, shows its state

        Assert.Same(toggle, look.toggle);
        Assert.True(on.activeSelf);
        Assert.False(off.activeSelf);
        // No frame is stepped after this change, so the look has to react within the setter
        // itself.
        toggle.isOn = false;
        Assert.False(on.activeSelf);
        Assert.True(off.activeSelf);
    }
}
