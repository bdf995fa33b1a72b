using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// What the main screen's builder made: the main screen controller and the widgets that other parts of
/// the scene hook into (the tutorial's focus on the fight and shop buttons, the result buttons).
/// </summary>
public sealed class MainScreen
{
    public UIManager ui;
    /// <summary>Widget builders in the screens' style, with the shared click sound.</summary>
    public ScreenKit kit;
    public SFXGroup clickSound;

    /// <summary>The main screen's canvas (sorting order <see cref="MainSceneUi.HudOrder"/>) and its safe-area panel.</summary>
    public RectTransform hudCanvas, hudSafeArea;
    /// <summary>The popups' canvas (above the main screen, below the result screens) and its safe-area panel.</summary>
    public RectTransform popupCanvas, popupSafeArea;
    /// <summary>A canvas above every screen but the advertisements, for the tutorial's cover and hints.</summary>
    public RectTransform overlayCanvas, overlaySafeArea;

    public Button fightButton;
    public GameObject shopGroup;
    public UIBuyUnit meleeShop, rangeShop;
    public Button settingsButton, cardInventoryButton, noAdsButton;

    public UIResult winResult, loseResult;
    public Button winClaimButton, winGetButton, loseClaimButton, loseGetButton;

    public UISettings settings;
    public GameObject settingsPanel;
    public UICardsInventory inventory;
    public GameObject inventoryPanel;
    public GameObject mergePanel, environmentPopup, bonusLevelPopup, ratePopup;
    public CanvasGroup adNotAvailablePopup;
}

/// <summary>
/// Builds the campaign scene's screens: the main screen (gold, level title, environment bar, shop, fight
/// button, settings and inventory buttons), its popups (new arena, new card, bonus-level offer, rate
/// prompt, advertisement not available), the card inventory, the win and lose result screens with their
/// multiplier wheels, and the settings and pause panel. Layout in canvas units of the 1080 × 1920
/// portrait reference; content stays inside the safe area.
/// </summary>
public static partial class MainSceneUi
{
    public const int HudOrder = 10;
    public const int PopupOrder = 20;
    public const int ResultOrder = 30;
    public const int SettingsOrder = 40;
    public const int OverlayOrder = 50;

    /// <summary>The multipliers of the result wheels, entry 0 under the arrow's start (pointing up).</summary>
    public static readonly long[] WheelMultipliers = { 2, 3, 2, 4, 2, 3, 2, 5 };

    /// <summary>The shown levels at which the rate popup opens (the remote default "popup_rate_us_level").</summary>
    public static readonly int[] RateAtLevels = { 5, 10, 20, 30, 50, 75, 100, 150, 200, 250, 300, 350, 400 };

    /// <summary>The store page opened by the rate popup.</summary>
    public static string StoreLink => RateGameManager.StorePageAddress + Application.identifier;

    /// <summary>Builds every screen of the campaign scene in the scene being built; returns what was made.</summary>
    public static MainScreen Build()
    {
        var s = new MainScreen();
        var root = new GameObject("MainScreen");
        // Built asleep: every component wakes once all the references are in place (also outside a scene build).
        root.SetActive(false);
        s.clickSound = ScreenKit.MakeClickSound(root.transform);
        s.kit = new ScreenKit(s.clickSound);
        var ui = s.ui = root.AddComponent<UIManager>();
        ui.rateAtLevel = new List<int>(RateAtLevels);

        var hud = new GameObject("HudCanvas", root.transform);
        s.hudCanvas = ScreenKit.Canvas(hud, HudOrder, out s.hudSafeArea);
        var popups = new GameObject("PopupCanvas", root.transform);
        s.popupCanvas = ScreenKit.Canvas(popups, PopupOrder, out s.popupSafeArea);
        var results = new GameObject("ResultCanvas", root.transform);
        var resultCanvas = ScreenKit.Canvas(results, ResultOrder, out var resultSafe);
        var settingsCanvasGo = new GameObject("SettingsCanvas", root.transform);
        var settingsCanvas = ScreenKit.Canvas(settingsCanvasGo, SettingsOrder, out var settingsSafe);
        var overlay = new GameObject("OverlayCanvas", root.transform);
        s.overlayCanvas = ScreenKit.Canvas(overlay, OverlayOrder, out s.overlaySafeArea);

        BuildHud(s);
        BuildPopups(s);
        BuildInventory(s);
        s.winResult = BuildResult(s, resultCanvas, resultSafe, UIResult.ResultType.WIN, out s.winClaimButton, out s.winGetButton);
        s.loseResult = BuildResult(s, resultCanvas, resultSafe, UIResult.ResultType.LOSE, out s.loseClaimButton, out s.loseGetButton);
        ui.winResult = s.winResult;
        ui.loseResult = s.loseResult;
        BuildSettings(s, settingsCanvas, settingsSafe);

        var keys = root.AddComponent<UIKeyShortcuts>();
        keys.settings = s.settings;
        // In the popup canvas's drawing order: the card inventory is built last, on top of the others.
        foreach (var popup in new[] { s.environmentPopup, s.mergePanel, s.ratePopup, s.inventoryPanel })
            keys.closeOnEscape.Add((popup, Closer(popup)));
        root.SetActive(true);
        return s;
    }
}
