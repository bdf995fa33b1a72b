using System.Numerics;
using Engine;
using Engine.UI;
using P = ScreenPalette;

public static partial class MainSceneUi
{
    /// <summary>Steps of the environment bar: one per level of an arena.</summary>
    public const int EnvironmentSteps = 10;

    /// <summary>Sprites of the environment bar's steps: passed, current, coming.</summary>
    public static readonly string[] StepSprites = { SpriteNames.Circle, SpriteNames.IconStar, SpriteNames.Glow };

    static void BuildHud(MainScreen s)
    {
        var ui = s.ui;
        var kit = s.kit;
        var safe = s.hudSafeArea;

        // --- top bar ------------------------------------------------------------------------------
        s.settingsButton = kit.IconButton("SettingsButton", safe, SpriteNames.IconGear, P.Blue, 124f);
        s.settingsButton.Rt().Pin(ScreenKit.TopLeft, new Vector2(92f, -92f), new Vector2(124f, 124f));
        ui.settingsBtn = s.settingsButton;

        s.cardInventoryButton = kit.IconButton("CardInventoryButton", safe, SpriteNames.IconCard, P.Orange, 124f);
        s.cardInventoryButton.Rt().Pin(ScreenKit.TopRight, new Vector2(-92f, -92f), new Vector2(124f, 124f));
        ui.cardInvenBtn = s.cardInventoryButton;

        // The desktop edition sells nothing, so the remove-ads offer stays hidden; the main screen still
        // hides it with the other elements at fight start.
        s.noAdsButton = kit.IconButton("NoAdsButton", safe, SpriteNames.IconNoAds, P.Red, 110f);
        s.noAdsButton.Rt().Pin(ScreenKit.TopRight, new Vector2(-92f, -232f), new Vector2(110f, 110f));
        s.noAdsButton.gameObject.SetActive(false);
        ui.noAdsBtn = s.noAdsButton;

        var goldPanel = ScreenKit.Pill("GoldPanel", safe, P.Glass).Pin(ScreenKit.Top, new Vector2(0f, -92f), new Vector2(380f, 104f));
        ScreenKit.Img("Coin", goldPanel.Rt(), SpriteNames.IconCoin, Color.white).Pin(new Vector2(0f, 0.5f), new Vector2(46f, 0f), new Vector2(112f, 112f));
        ui.goldTxt = ScreenKit.Caption("GoldText", goldPanel.Rt(), "0", 60);
        ui.goldTxt.Rt().Stretch(104f, 4f, 24f, 0f);
        ui.goldPanel = goldPanel.gameObject;

        ui.levelTitleTxt = ScreenKit.Caption("LevelTitle", safe, "Level 1", 86);
        ui.levelTitleTxt.Rt().Pin(ScreenKit.Top, new Vector2(0f, -230f), new Vector2(640f, 110f));

        // --- environment bar: this arena's icon, one step per level, the next arena's icon --------------
        var env = ScreenKit.Node("EnvironmentBar", safe).Pin(ScreenKit.Top, new Vector2(0f, -340f), new Vector2(820f, 110f));
        ui.environmentPanel = env.gameObject;
        ScreenKit.Pill("Track", env, P.Glass).Pin(ScreenKit.Center, Vector2.Zero, new Vector2(640f, 56f));
        ui.currEnvironmentImg = EnvironmentBadge("Current", env, new Vector2(-350f, 0f), 104f);
        ui.nextEnvironmentImg = EnvironmentBadge("Next", env, new Vector2(350f, 0f), 104f);
        ui.environmentBarStepFillSprites = (string[])StepSprites.Clone();
        var steps = new Image[EnvironmentSteps];
        for (int i = 0; i < EnvironmentSteps; i++)
        {
            float x = -252f + i * 56f;
            ScreenKit.Img("Socket" + i, env, SpriteNames.Circle, new Color(0.05f, 0.06f, 0.16f, 0.55f)).Pin(ScreenKit.Center, new Vector2(x, 0f), new Vector2(40f, 40f));
            steps[i] = ScreenKit.Img("Step" + i, env, StepSprites[2], P.Gold);
            steps[i].Rt().Pin(ScreenKit.Center, new Vector2(x, 0f), new Vector2(44f, 44f));
        }
        ui.environmentBarSteps = steps;

        // --- the two line-ups' strength: the player's share of the bar against the enemy's ---------------
        ui.strengthPanel = BuildStrengthBar(safe);

        // --- bottom: the two shop buttons and the fight button between them ------------------------------
        var shop = ScreenKit.Node("BuyUnitGroup", safe).Stretch();
        ui.buyUnitBtnGroup = shop.gameObject;
        s.shopGroup = shop.gameObject;
        s.meleeShop = BuildShopButton(kit, shop, ChampionOrigin.Type.Melee, "BuyBrawlo");
        s.meleeShop.Rt().Pin(ScreenKit.BottomLeft, new Vector2(180f, 122f), new Vector2(320f, 210f));
        s.rangeShop = BuildShopButton(kit, shop, ChampionOrigin.Type.Range, "BuyZinnix");
        s.rangeShop.Rt().Pin(ScreenKit.BottomRight, new Vector2(-180f, 122f), new Vector2(320f, 210f));
        ui.buyUnitBtn = new[] { s.meleeShop, s.rangeShop };
        // After a lost fight a hand may press on the shop button to try.
        ui.shopHands = new[] { ShopHand(s.meleeShop), ShopHand(s.rangeShop) };

        s.fightButton = kit.TextButton("FightButton", safe, "FIGHT!", P.Green, new Vector2(380f, 210f), null, null, 90f);
        s.fightButton.Rt().Pin(ScreenKit.Bottom, new Vector2(0f, 122f), new Vector2(380f, 200f));
        s.fightButton.gameObject.AddComponent<UIPulse>();
        ui.startBtn = s.fightButton;

        // A full board hides the shop buttons; in their place the screen says how to make room.
        var fullText = ScreenKit.CaptionPill("BoardFullNotice", safe, ScreenKit.Bottom, new Vector2(0f, 300f), new Vector2(900f, 92f), UIManager.BoardFullText, 48, "Text");
        var full = fullText.transform.parent.gameObject;
        full.SetActive(false);
        ui.boardFullNotice = full;
        ui.boardFullLabel = fullText;
    }

    static GameObject ShopHand(UIBuyUnit shop)
    {
        var rt = ScreenKit.Node("AdviceHand", shop.Rt()).Stretch();
        PressingHand(rt, new Vector2(0.7f, 0.45f));
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    /// <summary>
    /// A hand pressing again and again on the point <paramref name="anchor"/> of <paramref name="parent"/>
    /// (its fingertip is the point); it takes no pointer hits.
    /// </summary>
    public static RectTransform PressingHand(RectTransform parent, Vector2 anchor)
    {
        var img = ScreenKit.Img("Hand", parent, SpriteNames.IconHand, Color.white);
        img.raycastTarget = false;
        var rt = img.Rt();
        // The pivot is the fingertip of the painted hand, so the hand's position is where it points.
        rt.Place(anchor, Vector2.Zero, new Vector2(160f, 160f), new Vector2(0.42f, 0.9f));
        img.gameObject.AddComponent<UIBob>();
        return rt;
    }

    /// <summary>The strength comparison under the environment bar: "YOU" and its number, the bar, the enemy's number and "ENEMY".</summary>
    static UIStrengthBar BuildStrengthBar(RectTransform safe)
    {
        var panel = ScreenKit.Pill("StrengthBar", safe, P.Glass).Pin(ScreenKit.Top, new Vector2(0f, -430f), new Vector2(860f, 62f));
        panel.raycastTarget = false;
        var rt = panel.Rt();
        var bar = panel.gameObject.AddComponent<UIStrengthBar>();
        var you = ScreenKit.Caption("You", rt, "YOU", 34);
        you.Rt().Pin(new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(110f, 60f));
        bar.playerLabel = ScreenKit.Text("PlayerPower", rt, "0", 44, P.White, true, 3f);
        bar.playerLabel.Rt().Pin(new Vector2(0f, 0.5f), new Vector2(180f, 0f), new Vector2(120f, 54f));
        var track = ScreenKit.Img("Track", rt, SpriteNames.Bar, P.Red, false);
        track.type = ImageType.Sliced;
        track.Rt().Pin(ScreenKit.Center, Vector2.Zero, new Vector2(400f, 32f));
        var fill = ScreenKit.Img("PlayerFill", track.Rt(), SpriteNames.BarFill, P.Blue, false);
        fill.preserveAspect = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0.5f;
        fill.Rt().Stretch(3f, 3f, 3f, 3f);
        bar.playerFill = fill;
        bar.enemyLabel = ScreenKit.Text("EnemyPower", rt, "0", 44, P.White, true, 3f);
        bar.enemyLabel.Rt().Pin(new Vector2(1f, 0.5f), new Vector2(-190f, 0f), new Vector2(120f, 54f));
        var enemy = ScreenKit.Caption("Enemy", rt, "ENEMY", 34);
        enemy.Rt().Pin(new Vector2(1f, 0.5f), new Vector2(-76f, 0f), new Vector2(130f, 60f));
        foreach (var label in panel.GetComponentsInChildren<TextLabel>()) label.raycastTarget = false;
        return bar;
    }

    /// <summary>An arena icon in a round frame.</summary>
    static Image EnvironmentBadge(string name, RectTransform parent, Vector2 position, float size)
    {
        var frame = ScreenKit.Img(name + "Frame", parent, SpriteNames.Circle, P.Cream).Pin(ScreenKit.Center, position, new Vector2(size, size));
        var icon = ScreenKit.Img(name, frame.Rt(), SpriteNames.Circle, Color.white);
        icon.preserveAspect = false;
        icon.Rt().Stretch(7f, 7f, 7f, 7f);
        icon.gameObject.AddComponent<UIEnvironmentIcon>();
        return icon;
    }

    /// <summary>
    /// A unit shop button in the screens' style for one family: the level-1 portrait, the family name,
    /// and either the price in gold or the advertisement offer (two champions for one video). The
    /// tutorial uses the same builder for its focus buttons.
    /// </summary>
    public static UIBuyUnit BuildShopButton(ScreenKit kit, RectTransform parent, ChampionOrigin.Type family, string name)
    {
        bool melee = family == ChampionOrigin.Type.Melee;
        var color = melee ? P.Orange : P.Blue;
        var button = kit.Btn(name, parent, color);
        var rt = button.Rt();
        rt.sizeDelta = new Vector2(320f, 210f);
        var shopButton = button.gameObject.AddComponent<UIBuyUnit>();
        shopButton.btn = button;
        shopButton.bgImg = button.GetComponent<Image>();
        shopButton.bgFrame = new[] { SpriteNames.Button, SpriteNames.Button };

        var face = ScreenKit.Img("PortraitFrame", rt, SpriteNames.Circle, new Color(1f, 1f, 1f, 0.9f)).Pin(new Vector2(0f, 1f), new Vector2(74f, -66f), new Vector2(112f, 112f));
        var portrait = ScreenKit.Img("Icon", face.Rt(), melee ? "icon_brawlo_01" : "icon_zinnix_01", Color.white);
        portrait.preserveAspect = false;
        portrait.Rt().Stretch(4f, 4f, 4f, 4f);
        portrait.gameObject.AddComponent<UIChampionPortrait>();
        shopButton.icon = portrait;

        ScreenKit.Caption("Family", rt, melee ? "Brawlo" : "Zinnix", 50).Rt().Pin(new Vector2(1f, 1f), new Vector2(-96f, -50f), new Vector2(176f, 64f));
        ScreenKit.Text("Kind", rt, melee ? "melee" : "ranged", 32, new Color(1f, 1f, 1f, 0.85f), bold: true)
            .Rt().Pin(new Vector2(1f, 1f), new Vector2(-96f, -96f), new Vector2(176f, 40f));

        // Gold look: coin and price on a dark pill.
        var gold = ScreenKit.Pill("GoldGroup", rt, new Color(0.1f, 0.1f, 0.2f, 0.45f)).Pin(ScreenKit.Bottom, new Vector2(0f, 48f), new Vector2(284f, 76f));
        ScreenKit.Img("Coin", gold.Rt(), SpriteNames.IconCoin, Color.white).Pin(new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(70f, 70f));
        shopButton.priceTxt = ScreenKit.Caption("Price", gold.Rt(), "0", 54);
        shopButton.priceTxt.Rt().Stretch(80f, 2f, 18f, 0f);
        shopButton.goldGrp = gold.gameObject;

        // Advertisement look: two champions for one video.
        var ads = ScreenKit.Pill("AdsGroup", rt, P.Purple).Pin(ScreenKit.Bottom, new Vector2(0f, 48f), new Vector2(284f, 76f));
        ScreenKit.Img("AdIcon", ads.Rt(), SpriteNames.IconAd, Color.white).Pin(new Vector2(0f, 0.5f), new Vector2(46f, 0f), new Vector2(66f, 66f));
        ScreenKit.Caption("Free", ads.Rt(), "FREE x2", 46).Rt().Stretch(80f, 2f, 14f, 0f);
        ads.gameObject.SetActive(false);
        shopButton.adsGrp = ads.gameObject;
        return shopButton;
    }
}
