/*
 * Builds the overlays of the main screen: the arena, merged-card, bonus-level and rating windows,
 * plus the toast for a missing video. BuildPopups is one straight pass in which each block creates
 * its overlay, fills it, and stores it both on s.ui and on s, so the two hold the same object.
 * BuildStars draws the row for the rating window, and Closer makes the click listener for windows
 * that only need dismissing. The other buttons call methods on s.ui or on the RateGame component
 * made here.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using P = ScreenPalette;

public static partial class MainSceneUi
{
    /// <summary>
    /// The screen's ui, kit, popupCanvas and popupSafeArea must be filled in before this runs,
    /// because they are read once here and the button handlers are bound to ui straight away.
    /// Inside a block the order of creation is also the drawing order: shadows and glows come first
    /// so that icons, cards and text land on top of them.
    /// </summary>
    static void BuildPopups(MainScreen s)
    {
        var ui = s.ui;
        var kit = s.kit;
        var canvas = s.popupCanvas;
        var safe = s.popupSafeArea;

        // --- new arena ----------------------------------------------------------------------------------
        var envPopup = ScreenKit.Popup("EnvironmentPopup", canvas, safe, "New Arena!", P.Green, new Vector2(860f, 900f), out var envBody);
        var envFrame = ScreenKit.Img("IconFrame", envBody, SpriteNames.Circle, P.CreamDark).Pin(ScreenKit.Top, new Vector2(0f, -190f), new Vector2(380f, 380f));
        var envIcon = ScreenKit.Img("Icon", envFrame.Rt(), SpriteNames.Circle, Color.white);
        // Without the aspect lock the picture takes the full rect of its frame, and the inset of
        // 14 on the four sides leaves the cream circle visible as a ring: 380 - 2 * 14 = 352
        // across.
        envIcon.preserveAspect = false;
        envIcon.Rt().Stretch(14f, 14f, 14f, 14f);
        envIcon.gameObject.AddComponent<UIEnvironmentIcon>();
        ui.enviPopupIcon = envIcon;
        ui.enviPopupNameText = ScreenKit.Text("Name", envBody, "Arena", 70, P.Ink);
        ui.enviPopupNameText.Rt().Pin(ScreenKit.Top, new Vector2(0f, -440f), new Vector2(740f, 100f));
        ScreenKit.Text("Note", envBody, "Tougher enemies wait here.", 40, P.InkSoft, bold: false).Rt().Pin(ScreenKit.Top, new Vector2(0f, -520f), new Vector2(740f, 60f));
        // The listener from Closer looks up UIPopup on the window when the button is clicked, not
        // now, so the component only has to exist by then. If it is absent, the click does
        // nothing.
        kit.TextButton("Continue", envBody, "Let's go!", P.Green, new Vector2(440f, 140f), Closer(envPopup)).Rt().Pin(ScreenKit.Bottom, new Vector2(0f, 70f), new Vector2(440f, 140f));
        ui.environmentPopup = envPopup;
        s.environmentPopup = envPopup;

        // --- new card: the two cards merged and the card obtained ------------------------------------------
        var merge = ScreenKit.Popup("MergePanel", canvas, safe, "New Champion!", P.Purple, new Vector2(960f, 1160f), out var mergeBody);
        // The two source cards sit 200 left and right of the middle. At 250 wide their inner edges
        // are at -75 and 75, which leaves a gap of 150 for the plus sign, whose box is 120 wide.
        // Widening the cards eats into that gap from both sides.
        var a = BuildCard(mergeBody, "CardA", new Vector2(250f, 340f));
        a.Rt().Pin(ScreenKit.Top, new Vector2(-200f, -180f), new Vector2(250f, 340f));
        var b = BuildCard(mergeBody, "CardB", new Vector2(250f, 340f));
        b.Rt().Pin(ScreenKit.Top, new Vector2(200f, -180f), new Vector2(250f, 340f));
        ScreenKit.Caption("Plus", mergeBody, "+", 110).Rt().Pin(ScreenKit.Top, new Vector2(0f, -180f), new Vector2(120f, 120f));
        var arrow = ScreenKit.Img("Arrow", mergeBody, SpriteNames.IconArrow, P.Gold).Pin(ScreenKit.Top, new Vector2(0f, -405f), new Vector2(90f, 90f));
        arrow.transform.localRotation = Mathf.FromEuler(0f, 0f, 180f);
        // Made before the merged card so that it shines from behind it. It is larger than the card
        // (560 against 300 by 410), so light shows all round while UISpin is on it.
        var glow = ScreenKit.Img("Glow", mergeBody, SpriteNames.Glow, P.Gold.WithAlpha(0.85f)).Pin(ScreenKit.Top, new Vector2(0f, -640f), new Vector2(560f, 560f));
        glow.gameObject.AddComponent<UISpin>();
        var merged = BuildCard(mergeBody, "CardMerged", new Vector2(300f, 410f));
        merged.Rt().Pin(ScreenKit.Top, new Vector2(0f, -650f), new Vector2(300f, 410f));
        kit.TextButton("Awesome", mergeBody, "Awesome!", P.Green, new Vector2(440f, 130f), Closer(merge)).Rt().Pin(ScreenKit.Bottom, new Vector2(0f, 50f), new Vector2(440f, 130f));
        ui.mergePanel = merge;
        // Index 0 is the left card and index 1 the right one; code that fills the pair relies on
        // nothing but this order to tell them apart.
        ui.cardMerging = new[] { a, b };
        ui.cardMerged = merged;
        s.mergePanel = merge;

        // --- bonus-level offer ----------------------------------------------------------------------------
        var bonus = ScreenKit.Popup("BonusLevelPopup", canvas, safe, "Bonus Level!", P.Orange, new Vector2(900f, 1040f), out var bonusBody);
        var trophyGlow = ScreenKit.Img("Glow", bonusBody, SpriteNames.Glow, P.Gold.WithAlpha(0.9f)).Pin(ScreenKit.Top, new Vector2(0f, -170f), new Vector2(420f, 420f));
        trophyGlow.gameObject.AddComponent<UISpin>();
        ScreenKit.Img("Trophy", bonusBody, SpriteNames.IconTrophy, P.Gold).Pin(ScreenKit.Top, new Vector2(0f, -170f), new Vector2(250f, 250f));
        var text = ScreenKit.Text("Text", bonusBody, "Draw one path over your champions\nand merge a whole line at once!", 44, P.Ink, bold: false);
        text.wrap = true;
        text.Rt().Pin(ScreenKit.Top, new Vector2(0f, -400f), new Vector2(780f, 130f));
        var play = kit.TextButton("PlayButton", bonusBody, "Play", P.Purple, new Vector2(520f, 150f), ui.BonusLevelPopupPlayButton, SpriteNames.IconAd, 64f);
        play.Rt().Pin(ScreenKit.Bottom, new Vector2(0f, 210f), new Vector2(520f, 150f));
        // Shares its position and size with the paid Play button, so just one of the two may be
        // active at a time. The free one starts hidden; whoever shows it through
        // ui.bonusLevelPlayTutBtn has to hide ui.bonusLevelGetBtn as well, or they overlap.
        var playFree = kit.TextButton("PlayFreeButton", bonusBody, "Play free", P.Green, new Vector2(520f, 150f), ui.BonusLevelPopupPlayButtonWithoutAds, SpriteNames.IconPlay, 60f);
        playFree.Rt().Pin(ScreenKit.Bottom, new Vector2(0f, 210f), new Vector2(520f, 150f));
        playFree.gameObject.SetActive(false);
        var skip = kit.TextButton("SkipButton", bonusBody, "No thanks", P.Grey, new Vector2(380f, 100f), ui.BonusLevelPopupSkipButton, null, 44f);
        skip.Rt().Pin(ScreenKit.Bottom, new Vector2(0f, 60f), new Vector2(380f, 100f));
        ui.bonusLevelPopup = bonus;
        // These two fields take the button's game object rather than the button, since they serve
        // to switch the whole control on and off.
        ui.bonusLevelGetBtn = play.gameObject;
        ui.bonusLevelPlayTutBtn = playFree.gameObject;
        s.bonusLevelPopup = bonus;

        // --- rate prompt ----------------------------------------------------------------------------------
        var rate = ScreenKit.Popup("RatePopup", canvas, safe, "Enjoying the game?", P.Blue, new Vector2(880f, 800f), out var rateBody);
        BuildStars(rateBody, new Vector2(0f, -120f));
        var rateText = ScreenKit.Text("Text", rateBody, "Your rating helps other players\nfind Champion Merge.", 44, P.Ink, bold: false);
        rateText.Rt().Pin(ScreenKit.Top, new Vector2(0f, -290f), new Vector2(760f, 130f));
        // Added to the window before the buttons are made, because both of them bind to methods of
        // this instance. It also gets a reference to the window it sits on, along with the store
        // link to use.
        var rateGame = rate.AddComponent<RateGame>();
        rateGame.storeLink = StoreLink;
        rateGame.ratePopup = rate;
        kit.TextButton("RateButton", rateBody, "Rate us", P.Green, new Vector2(360f, 140f), rateGame.RateUs, SpriteNames.IconStar, 56f)
            .Rt().Pin(ScreenKit.Bottom, new Vector2(190f, 70f), new Vector2(360f, 140f));
        kit.TextButton("LaterButton", rateBody, "Later", P.Grey, new Vector2(300f, 140f), rateGame.Later, null, 56f)
            .Rt().Pin(ScreenKit.Bottom, new Vector2(-200f, 70f), new Vector2(300f, 140f));
        ui.ratePopup = rate;
        s.ratePopup = rate;

        // --- advertisement not available: a toast that fades by itself ------------------------------------------
        var toast = ScreenKit.Node("AdNotAvailablePopup", safe).Pin(ScreenKit.Bottom, new Vector2(0f, 430f), new Vector2(860f, 150f));
        // Negative insets push the shadow out past the edges of the toast, so that it shows around
        // the pill drawn over it.
        ScreenKit.Img("Shadow", toast, SpriteNames.Shadow, new Color(0f, 0f, 0f, 0.4f)).Rt().Stretch(-24f, -30f, -24f, -10f);
        ScreenKit.Pill("Back", toast, new Color(0.12f, 0.14f, 0.26f, 0.96f)).Rt().Stretch();
        ScreenKit.Img("Icon", toast, SpriteNames.IconAd, P.Gold).Pin(new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(90f, 90f));
        ScreenKit.Caption("Text", toast, "No video available right now", 46).Rt().Stretch(140f, 0f, 30f, 0f);
        // The group fades background, icon and text together through one alpha value. With
        // blocksRaycasts off, taps go through the toast to whatever lies beneath it.
        var group = toast.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.alpha = 0f;
        // Starts both inactive and fully transparent, so showing it takes two steps: activate the
        // object, then raise the alpha of the stored group.
        toast.gameObject.SetActive(false);
        ui.adNotAvailablePopup = group;
        s.adNotAvailablePopup = group;
    }

    /// <summary>Five gold stars in a row.</summary>
    static void BuildStars(RectTransform parent, Vector2 position)
    {
        var row = ScreenKit.Node("Stars", parent).Pin(ScreenKit.Top, position, new Vector2(640f, 130f));
        // Stars are 126 apart and centred on the third one: i = 0 to 4 gives x = -252, -126, 0,
        // 126, 252. The heights -10, 4, 10, 4, -10 bend the row into a shallow arch. With a star
        // size of 118 the outer edges reach 311, just inside the row's half width of 320, so a
        // sixth star would need a wider row.
        for (int i = 0; i < 5; i++)
            ScreenKit.Img("Star" + i, row, SpriteNames.IconStar, P.Gold).Pin(ScreenKit.Center, new Vector2((i - 2) * 126f, i is 0 or 4 ? -10f : i is 1 or 3 ? 4f : 10f), new Vector2(118f, 118f));
    }

    /// <summary>A listener that closes a popup.</summary>
    static Action Closer(GameObject popup) => () => popup.GetComponent<UIPopup>()?.Close();
}
