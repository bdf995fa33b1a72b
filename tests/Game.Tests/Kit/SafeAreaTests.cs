/*
 * Checks that MSafeArea turns the screen's safe rectangle, given in pixels, into panel anchors
 * expressed as fractions of the screen. Panel creates the UI object, the test sets values on the
 * static Screen, and a step or a call to Refresh makes the component compare them with those it
 * last applied. Dispose puts the changed static settings back, since they would otherwise carry
 * over into later tests.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.Kit;

public class SafeAreaTests : GameTest
{
    const int W = 1080, H = 1920;

    public override void Dispose()
    {
        MSafeArea.simulateDevices = false;
        Screen.ResetSafeArea();
        Screen.orientation = ScreenOrientation.Portrait;
        base.Dispose();
    }

    static (MSafeArea area, RectTransform panel) Panel(bool conformX = true, bool conformY = true, bool logging = false)
    {
        var rt = RectTransform.Create("Panel");
        var area = rt.gameObject.AddComponent<MSafeArea>();
        area.ConformX = conformX;
        area.ConformY = conformY;
        area.Logging = logging;
        return (area, rt);
    }

    /// <summary>
    /// Each row holds the safe rectangle, the two axis switches and the expected anchors. For 54,
    /// 96, 972, 1728 the lower corner is 54/1080 = 0.05 and 96/1920 = 0.05, the upper (54+972)/1080
    /// = 0.95 and (96+1728)/1920 = 0.95. An axis that is switched off keeps the full span from 0 to
    /// 1.
    /// </summary>
    public static TheoryData<Rect, bool, bool, Vector2, Vector2> Cases => new()
    {
        { new Rect(0, 0, W, H), true, true, Vector2.Zero, Vector2.One },
        { new Rect(54, 96, 972, 1728), true, true, new Vector2(0.05f, 0.05f), new Vector2(0.95f, 0.95f) },
        { new Rect(54, 96, 972, 1728), true, false, new Vector2(0.05f, 0f), new Vector2(0.95f, 1f) },
        { new Rect(54, 96, 972, 1728), false, true, new Vector2(0f, 0.05f), new Vector2(1f, 0.95f) },
        { new Rect(54, 96, 972, 1728), false, false, Vector2.Zero, Vector2.One },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_panel_is_anchored_to_the_reported_safe_area(Rect safe, bool conformX, bool conformY, Vector2 min, Vector2 max)
    {
        Screen.safeArea = safe;
        var (_, panel) = Panel(conformX, conformY);
        host.Step();

        Assert.True(Vector2.Distance(min, panel.anchorMin) < 1e-5f, $"min {panel.anchorMin}");
        Assert.True(Vector2.Distance(max, panel.anchorMax) < 1e-5f, $"max {panel.anchorMax}");
    }

    [Fact]
    public void Nothing_is_applied_again_while_size_safe_area_and_orientation_stay()
    {
        Screen.safeArea = new Rect(0, 100, W, H - 200);
        var (area, panel) = Panel(logging: true);
        host.Step();
        Assert.Equal(1, log.Entries.Count(e => e.message.StartsWith("New safe area applied to Panel")));

        panel.anchorMin = new Vector2(0.3f, 0.3f); // someone else moved it
        host.Step(3);
        // Even a direct Refresh leaves the foreign 0.3 in place, because the component compares
        // screen values and does not look at the anchors.
        area.Refresh();
        Assert.Equal(new Vector2(0.3f, 0.3f), panel.anchorMin);

        // Orientation alone counts as a change: size and safe area are as before, yet the anchors
        // are written again, with 100/1920 as the lower edge.
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        area.Refresh();
        Assert.Equal(new Vector2(0f, 100f / H), panel.anchorMin);
        Assert.Equal(2, log.Entries.Count(e => e.message.StartsWith("New safe area applied to Panel")));
    }

    [Fact]
    public void A_new_screen_size_is_picked_up_by_the_per_frame_check()
    {
        var (_, panel) = Panel(logging: true);
        host.Step();
        Screen.width = 800;
        Screen.height = 1000;
        Screen.safeArea = new Rect(0, 0, 800, 900);
        // No Refresh call here: the step alone must notice the change. The safe height of 900 on a
        // screen of 1000 gives an upper anchor of 0.9.
        host.Step();

        Assert.Equal(new Vector2(1f, 0.9f), panel.anchorMax);
        Assert.Contains("New safe area applied to Panel: x=0, y=0, w=800, h=900 on full extents w=800, h=1000", log.Messages);
    }

    [Fact]
    public void Without_a_ui_rect_the_object_is_removed_with_an_error()
    {
        var go = new GameObject("NotUi");
        go.AddComponent<MSafeArea>();
        host.Step();

        Assert.False(go.IsAlive());
        Assert.Contains(log.Errors, e => e.message.Contains("safe area") && e.message.EndsWith("NotUi"));
    }

    [Fact]
    public void The_device_preview_uses_the_notched_phones_tables()
    {
        // The preview picks its device from the screen size, so both must be set before the step.
        // While it is active, its table replaces Screen.safeArea.
        MSafeArea.simulateDevices = true;
        Screen.width = 1125;
        Screen.height = 2436;
        var (_, panel) = Panel();
        host.Step();

        Assert.Equal(MSafeArea.SimDevice.iPhoneX, MSafeArea.Sim);
        Assert.Equal(0.04187192f, panel.anchorMin.Y, 5);
        // The upper anchor is the lower edge plus the height fraction, about 0.9458.
        Assert.Equal(0.04187192f + 0.9039409f, panel.anchorMax.Y, 5);

        // 1000 by 2436 matches no known device, so the simulation falls back to None within a
        // frame.
        Screen.width = 1000;
        host.Step();
        Assert.Equal(MSafeArea.SimDevice.None, MSafeArea.Sim);
        Assert.Equal(Vector2.One, panel.anchorMax); // the screen's own (full) safe area
    }
}
