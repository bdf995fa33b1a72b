/*
 * Builds the main screen for a given phone shape and measures widgets as pixel rectangles whose y
 * grows upwards from the bottom edge. Each of the three theories runs over every row of Phones:
 * Build prepares the screen, then the rectangle helpers compare widgets with the safe area, the
 * banner's top edge and one another. The theories cover the main screen, the win result and the
 * popups.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Ads;
using Sdks.Mediation;

namespace Game.Tests.Screens;

/// <summary>The screens on phones of several shapes: buttons inside the safe area, clear of the banner and of each other.</summary>
public class LayoutTests : GameTest
{
    public static TheoryData<int, int, float, float, bool> Phones => new()
    {
        // width, height, safe inset top, safe inset bottom (pixels), banner
        { 540, 960, 0f, 0f, false },
        { 540, 960, 0f, 0f, true },
        { 1080, 2340, 96f, 64f, true },             // a tall phone with a notch and a gesture bar
        { 1440, 2960, 171f, 0f, true },             // the Pixel 3 XL's cut-out
        { 720, 1280, 0f, 0f, true },
        { 1080, 1920, 0f, 0f, false },
    };

    /// <summary>
    /// Sets the screen size and safe area, and brings up the banner if asked, before the UI is
    /// built and stepped. A 1080 × 2340 phone with insets 96 and 64 gets a safe area from y 64 to
    /// 2244, 2180 high.
    /// </summary>
    MainScreen Build(int width, int height, float top, float bottom, bool banner)
    {
        Screen.width = width;
        Screen.height = height;
        Screen.safeArea = new Rect(0f, bottom, width, height - top - bottom);
        if (banner)
        {
            var net = MediationScripts.InitializedNetwork(host, MediationScripts.Quick());
            net.banner.Create("banner", BannerAnchor.BottomCenter);
            net.banner.Show("banner");
            // The strip takes its room once the creative has loaded.
            Assert.True(host.StepUntil(() => net.presenter != null && net.presenter.isBannerShown, 600));
        }
        var screen = MainSceneUi.Build();
        host.Step(3);
        return screen;
    }

    static Rect R(Component c) => c.GetComponent<RectTransform>().screenRect;

    /// <summary>
    /// The half-pixel slack keeps fractional layout positions from failing the test.
    /// </summary>
    static bool Inside(Rect outer, Rect inner, float slack = 0.5f) =>
        inner.xMin >= outer.xMin - slack && inner.xMax <= outer.xMax + slack && inner.yMin >= outer.yMin - slack && inner.yMax <= outer.yMax + slack;

    /// <summary>
    /// The comparisons are strict, so widgets that merely share an edge do not overlap.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// Expects widgets that are meant to be separate: a parent passed together with its own child
    /// would count as overlapping.
    /// </summary>
    void AssertPlaced(IEnumerable<Component> widgets, Rect safe, float bannerTop)
    {
        var list = widgets.ToList();
        foreach (var w in list)
        {
            var r = R(w);
            Assert.True(Inside(safe, r), $"{w.name} {r} leaves the safe area {safe}");
            Assert.True(r.yMin >= bannerTop - 0.5f, $"{w.name} {r} is under the banner (top {bannerTop})");
            // Labels and panels are checked for position only; the raycast applies to widgets the
            // player can press.
            if (w is not Selectable) continue;
            var hit = EventSystem.current.Raycast(r.center);
            // A hit on a child, such as a button's caption, still counts as reaching the button.
            Assert.True(hit.isValid && (hit.gameObject == w.gameObject || hit.gameObject.transform.IsChildOf(w.transform)), $"{w.name} is covered by {hit}");
        }
        for (int i = 0; i < list.Count; i++)
            for (int j = i + 1; j < list.Count; j++)
                Assert.False(Overlap(R(list[i]), R(list[j])), $"{list[i].name} overlaps {list[j].name}");
    }

    /// <summary>
    /// Without a banner the limit is 0, the bottom edge of the screen. The network is read only
    /// when Build has initialised it.
    /// </summary>
    static float BannerTop(bool banner, MainScreen s)
        => banner ? MediationSdk.Network.presenter.bannerStrip.screenRect.yMax : 0f;

    [Theory]
    [MemberData(nameof(Phones))]
    public void The_main_screen_fits_the_phone(int width, int height, float top, float bottom, bool banner)
    {
        var s = Build(width, height, top, bottom, banner);
        var safe = Screen.safeArea;
        AssertPlaced(new Component[] { s.settingsButton, s.cardInventoryButton, s.meleeShop.btn, s.rangeShop.btn, s.fightButton, s.ui.goldPanel.transform, s.ui.levelTitleTxt },
            safe, BannerTop(banner, s));
        // The environment panel is checked against the safe area alone, so it may overlap other
        // widgets or the banner.
        Assert.True(Inside(safe, R(s.ui.environmentPanel.transform)));
    }

    [Theory]
    [MemberData(nameof(Phones))]
    public void The_result_screen_fits_the_phone_and_its_wheel_touches_nothing(int width, int height, float top, float bottom, bool banner)
    {
        var s = Build(width, height, top, bottom, banner);
        s.winResult.UpdateResult(1, 1, true, 4);
        // The result is filled in first, then activated and stepped, so the rectangles below are
        // those of the filled panel.
        s.winResult.gameObject.SetActive(true);
        host.Step(3);
        var win = s.winResult;
        AssertPlaced(new Component[] { win.claimBtn, win.getBtn }, Screen.safeArea, BannerTop(banner, s));
        // The wheel is measured through the arrow's parent, so moving the arrow elsewhere in the
        // hierarchy changes what is tested.
        var wheel = win.arrow.parent.GetComponent<RectTransform>().screenRect;
        var earned = win.earnedTxt.transform.parent.GetComponent<RectTransform>().screenRect;
        Assert.True(Inside(Screen.safeArea, wheel));
        Assert.False(Overlap(wheel, R(win.claimBtn)), $"wheel {wheel} over Claim {R(win.claimBtn)}");
        Assert.False(Overlap(wheel, earned), $"wheel {wheel} over the earned gold {earned}");
        Assert.False(Overlap(earned, R(win.levelCompleteBonusTxt.transform)));
    }

    [Theory]
    [MemberData(nameof(Phones))]
    public void Popups_keep_their_buttons_on_screen(int width, int height, float top, float bottom, bool banner)
    {
        var s = Build(width, height, top, bottom, banner);
        foreach (var popup in new[] { s.bonusLevelPopup, s.ratePopup, s.mergePanel, s.environmentPopup, s.settingsPanel, s.inventoryPanel })
        {
            popup.SetActive(true);
            // Lets the opening animation finish; a popup still growing would measure too small and
            // could pass wrongly.
            host.StepSeconds(0.4f);
            var buttons = popup.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy).Cast<Component>().ToList();
            // Keeps the loop below from passing on a popup that shows no buttons.
            Assert.NotEmpty(buttons);
            foreach (var b in buttons)
                Assert.True(Inside(Screen.safeArea, R(b)) && R(b).yMin >= BannerTop(banner, s) - 0.5f, $"{popup.name}/{b.name} {R(b)} is off the usable screen");
            // The whole window, its title ribbon included, is on the usable screen.
            foreach (var part in new[] { "Frame", "Ribbon" })
            {
                // The parts are found by name, so each popup in the list needs both a Frame and a
                // Ribbon.
                var r = popup.transform.FindDeep(part).GetComponent<RectTransform>().screenRect;
                Assert.True(Inside(Screen.safeArea, r) && r.yMin >= BannerTop(banner, s) - 0.5f, $"{popup.name}/{part} {r} is cut off");
            }
            // Popups are measured one at a time; each is closed before the next opens.
            popup.SetActive(false);
        }
    }
}
