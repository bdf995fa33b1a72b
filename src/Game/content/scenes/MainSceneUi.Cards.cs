/*
 * Builds the champion card and the popup window that shows a grid of such cards under two tabs.
 * BuildCard assembles one card from layered images and texts and hands the parts that change later
 * to its UICardSlot. BuildInventory makes the window, its tabs and a scrolling viewport, calls
 * BuildCard for each grid place, and registers everything on a UICardsInventory. Nothing here
 * fills in champion data: the cards leave with blank names, zero stats and a hidden lock. The
 * button that opens the window is taken from the MainScreen, so it must already exist.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using P = ScreenPalette;

public static partial class MainSceneUi
{
    /// <summary>Cards in the inventory: enough for the longest family of the game database.</summary>
    public const int InventoryCards = 15;

    static readonly Color PortraitSky = Color.FromHex("#BFE2FF");
    /// <summary>
    /// Partly transparent, so a locked card's portrait and texts still show through the shade.
    /// </summary>
    static readonly Color LockShade = new(0.08f, 0.09f, 0.18f, 0.55f);

    /// <summary>
    /// A champion card: drawn portrait on a sky backdrop, name, hit points and damage, and a lock overlay.
    /// Sizes follow <paramref name="size"/> (the reference card is 290 × 400).
    /// </summary>
    public static UICardSlot BuildCard(RectTransform parent, string name, Vector2 size)
    {
        // Width alone sets the scale: a 280-wide inventory card gets k of about 0.966, so an
        // 18-unit margin becomes about 17.4. Height only moves what hangs from the bottom edge, so
        // a size far from 290 × 400 changes the gap between the name and the stats.
        float k = size.X / 290f;
        var card = ScreenKit.Node(name, parent);
        card.sizeDelta = size;
        var slot = card.gameObject.AddComponent<UICardSlot>();
        // Siblings draw in the order they are created, so the layers go from back to front. The
        // negative insets let the shadow spill out past the card's edges.
        ScreenKit.Img("Shadow", card, SpriteNames.Shadow, new Color(0f, 0f, 0f, 0.3f)).Rt().Stretch(-14f * k, -20f * k, -14f * k, -6f * k);
        ScreenKit.Img("Frame", card, SpriteNames.PanelRounded, P.Gold).Rt().Stretch();
        var face = ScreenKit.Img("Face", card, SpriteNames.PanelRounded, Color.white);
        face.pixelsPerUnitMultiplier = 1.4f;
        // The inset leaves a rim of the gold frame visible around the white face.
        face.Rt().Stretch(8f * k, 8f * k, 8f * k, 8f * k);

        var sky = ScreenKit.Img("PortraitBack", card, SpriteNames.PanelRounded, PortraitSky);
        sky.pixelsPerUnitMultiplier = 1.6f;
        // A square of 254k (290k less 18k on both sides), hung 18k below the top, so it ends at
        // 272k.
        sky.Rt().Place(ScreenKit.Top, new Vector2(0f, -18f * k), new Vector2(size.X - 36f * k, size.X - 36f * k), ScreenKit.Top);
        ScreenKit.Img("Ground", sky.Rt(), SpriteNames.PanelRounded, Color.FromHex("#8CD17A")).Rt().Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(size.X - 36f * k, 60f * k), new Vector2(0.5f, 0f));
        var portrait = ScreenKit.Img("Portrait", sky.Rt(), SpriteNames.Circle, Color.white);
        portrait.preserveAspect = false;
        portrait.Rt().Stretch(6f * k, 4f * k, 6f * k, 6f * k);
        portrait.gameObject.AddComponent<UIChampionPortrait>();
        slot.champIconImg = portrait;

        slot.champNameLabel = ScreenKit.Text("Name", card, "", 34f * k, P.Ink);
        // Starts at 284k from the top (290k − 6k), 12k below the portrait square.
        slot.champNameLabel.Rt().Place(ScreenKit.Top, new Vector2(0f, -(size.X - 6f * k)), new Vector2(size.X - 24f * k, 50f * k), ScreenKit.Top);

        var stats = ScreenKit.Node("Stats", card).Place(ScreenKit.Bottom, new Vector2(0f, 16f * k), new Vector2(size.X - 30f * k, 56f * k), new Vector2(0.5f, 0f));
        ScreenKit.Pill("Back", stats, P.CreamDark).Rt().Stretch();
        ScreenKit.Img("HpIcon", stats, SpriteNames.IconHeart, P.Red).Pin(new Vector2(0f, 0.5f), new Vector2(30f * k, 0f), new Vector2(44f * k, 44f * k));
        slot.hpTxt = ScreenKit.Text("Hp", stats, "0", 32f * k, P.Ink);
        slot.hpTxt.alignment = TextAnchor.MiddleLeft;
        // With the pivot on the left edge and left alignment, the number starts just right of the
        // heart and grows away from it.
        slot.hpTxt.Rt().Place(new Vector2(0f, 0.5f), new Vector2(56f * k, 0f), new Vector2(80f * k, 50f * k), new Vector2(0f, 0.5f));
        ScreenKit.Img("DmgIcon", stats, SpriteNames.IconSword, P.Orange).Pin(new Vector2(0.5f, 0.5f), new Vector2(18f * k, 0f), new Vector2(44f * k, 44f * k));
        slot.dmgTxt = ScreenKit.Text("Dmg", stats, "0", 32f * k, P.Ink);
        slot.dmgTxt.alignment = TextAnchor.MiddleLeft;
        slot.dmgTxt.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(44f * k, 0f), new Vector2(80f * k, 50f * k), new Vector2(0f, 0.5f));

        // Created last so that it covers the whole card, stats included.
        var lockFrame = ScreenKit.Node("LockFrame", card).Stretch();
        ScreenKit.Img("Shade", lockFrame, SpriteNames.PanelRounded, LockShade).Rt().Stretch();
        // The offset is the middle of the portrait square: 18k margin plus half of 254k gives 145k
        // below the card's top.
        ScreenKit.Img("Lock", lockFrame, SpriteNames.IconLock, P.Cream).Pin(ScreenKit.Top, new Vector2(0f, -(size.X - 36f * k) * 0.5f - 18f * k), new Vector2(110f * k, 110f * k));
        lockFrame.gameObject.SetActive(false);
        slot.lockFrame = lockFrame.gameObject;
        return slot;
    }

    /// <summary>
    /// Needs the kit, popup canvas, popup safe area, click sound and inventory button of the screen
    /// to be set beforehand.
    /// </summary>
    static void BuildInventory(MainScreen s)
    {
        var kit = s.kit;
        var canvas = s.popupCanvas;
        // Sized so that the window with its ribbon fits the shortest room: a 9:16 screen above the banner.
        var panel = ScreenKit.Popup("CardInventory", canvas, s.popupSafeArea, "Champions", P.Blue, new Vector2(1010f, 1540f), out var body);
        s.inventoryPanel = panel;
        // The tab marker is placed by the tabs' world positions when the panel opens: no growing in.
        panel.GetComponent<UIPopup>().scaleIn = false;

        // The close button hangs on the window around the body, so it sits at the window's corner
        // and takes no room from the tabs and cards.
        var window = body.parentRect;
        var close = kit.IconButton("CloseButton", window, SpriteNames.IconClose, P.Red, 110f, Closer(panel));
        close.Rt().Pin(ScreenKit.TopRight, new Vector2(-20f, -10f), new Vector2(110f, 110f));

        var inventory = panel.AddComponent<UICardsInventory>();
        inventory.tabTxtColorEnable = Color.white;
        inventory.tabTxtColorDisable = new Color(1f, 1f, 1f, 0.6f);
        s.inventory = inventory;

        // Tabs: one per family, with a marker bar under the selected one.
        var tabs = ScreenKit.Node("Tabs", body).Place(ScreenKit.Top, new Vector2(0f, 0f), new Vector2(880f, 120f), ScreenKit.Top);
        var group = tabs.gameObject.AddComponent<ToggleGroup>();
        string[] captions = { "Brawlo", "Zinnix" };
        Color[] colors = { P.Orange, P.Blue };
        // tabToggles and tabTxt are filled in step, so one index addresses a tab's toggle and its
        // caption in both lists.
        for (int t = 0; t < 2; t++)
        {
            var tabImg = ScreenKit.Img("Tab" + t, tabs, SpriteNames.Tab, colors[t], raycast: true).Pin(ScreenKit.Center, new Vector2(t == 0 ? -220f : 220f, 6f), new Vector2(420f, 108f));
            var toggle = tabImg.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = tabImg;
            toggle.group = group;
            // Only the first tab starts selected; the caption colours below and the marker's
            // starting place must agree with this choice.
            toggle.isOn = t == 0;
            var caption = ScreenKit.Caption("Caption", tabImg.Rt(), captions[t], 52);
            caption.Rt().Stretch(10f, 4f, 10f, 0f);
            caption.color = t == 0 ? inventory.tabTxtColorEnable : inventory.tabTxtColorDisable;
            inventory.tabToggles.Add(toggle);
            inventory.tabTxt.Add(caption);
            // Added after isOn is set, so this initial selection happens before the sound
            // component exists.
            var sound = toggle.gameObject.AddComponent<UIToggleSound>();
            sound.sfxGroup = s.clickSound;
        }
        // The x of −220 is that of the first tab, the one selected at the start.
        var bar = ScreenKit.Img("FocusBar", tabs, SpriteNames.Bar, P.Gold).Pin(new Vector2(0.5f, 0f), new Vector2(-220f, -8f), new Vector2(300f, 18f));
        inventory.focusTabBar = bar.Rt();

        // The cards: a scrolling grid of three columns.
        var view = ScreenKit.Img("Viewport", body, SpriteNames.PanelRounded, P.CreamDark, raycast: true);
        // Keeps 140 units free at the top: 120 for the tabs and a gap of 20.
        view.Rt().Stretch(0f, 0f, 0f, 140f);
        view.gameObject.AddComponent<RectMask2D>();
        var content = ScreenKit.Node("Content", view.Rt());
        // Anchored across the viewport's top edge with a top pivot, so extra rows extend downwards
        // and the first row stays in place.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, 400f);
        content.anchoredPosition = Vector2.Zero;
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        // Must match the size passed to BuildCard below, because a card's inner parts are scaled
        // once, when it is built. Three columns take 3 × 280 + 2 × 22 + 2 × 22 = 928 units of
        // width.
        grid.cellSize = new Vector2(280f, 390f);
        grid.spacing = new Vector2(22f, 26f);
        grid.padding = new RectOffset(22f, 22f, 26f, 30f);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        grid.childAlignment = TextAnchor.UpperCenter;
        // Replaces the initial height of 400 with what the rows need: fifteen cards make five
        // rows, 5 × 390 + 4 × 26 + 56 = 2110 units, which gives the scroll view its range.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view.Rt();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // Object names count from 1 but the list from 0: cards[0] is "Card1".
        for (int i = 0; i < InventoryCards; i++)
            inventory.cards.Add(BuildCard(content, "Card" + (i + 1), new Vector2(280f, 390f)));

        s.cardInventoryButton.onClick.AddListener(() => panel.SetActive(true));
    }
}
