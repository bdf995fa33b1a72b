using System.Numerics;
using Engine;
using Engine.UI;
using P = ScreenPalette;

/// <summary>
/// The tutorial objects of the campaign scene, on the screens' overlay canvas (above every screen): the
/// dark cover, the tutorial's two shop buttons (the real shop's look, at the real shop buttons' places,
/// above the cover), the pointing hand, the drag and merge hints over the player's board, the bonus
/// level's draw hint, and the <see cref="GameTutorial"/> wired to the boards, the fight button and the
/// buttons that leave the result screens. Every tutorial object starts hidden; the tutorial shows what
/// its step needs.
/// </summary>
public static class MainSceneTutorial
{
    /// <summary>Height of the caption bubble's centre above the top of a tutorial shop button.</summary>
    const float CaptionLift = 160f;

    /// <summary>Slots of the drag hint: the melee champion of the first-purchase board to the front row.</summary>
    public const int DragHintFrom = 2, DragHintTo = 12;

    public const string BuyZinnixCaption = "Tap to get an archer!";
    public const string BuyBrawloCaption = "Tap to get another fighter!";
    public const string DragCaption = "Drag your fighter to the front row!";
    public const string MergeCaption = "Drop a fighter on its twin to merge them!";
    public const string FightCaption = "Tap FIGHT to send your fighter in!";
    public const string DrawCaption = "Draw one path over the champions to merge them all!";

    /// <summary>Builds the tutorial of the campaign whose screens are <paramref name="screen"/>.</summary>
    public static GameTutorial Build(MainScreen screen, MergeChamp playerBoard, MergeChamp enemyBoard)
    {
        var canvas = screen.overlayCanvas ?? throw new InvalidOperationException("The main screen has no overlay canvas for the tutorial.");

        var root = ScreenKit.Node("Tutorial", canvas).Stretch();
        var tutorial = root.gameObject.AddComponent<GameTutorial>();
        tutorial.playerBoard = playerBoard;
        tutorial.enemyBoard = enemyBoard;
        tutorial.realBuyUnitButtonList = screen.shopGroup;
        tutorial.startFightBtn = screen.fightButton;
        tutorial.replayBtn = new[] { screen.winClaimButton, screen.winGetButton, screen.loseClaimButton, screen.loseGetButton }
            .Where(b => b.IsAlive()).ToArray();

        var content = GameContent.Current;
        tutorial.weakBrawlo = content?.FindChampion(GameContent.WeakBrawlo);
        tutorial.weakZinnix = content?.FindChampion(GameContent.WeakZinnix);

        // The cover comes first, so the focused shop button is drawn (and hit) above it.
        var cover = ScreenKit.Dim(root, 0.75f);
        cover.name = "BlackPanel";
        cover.gameObject.SetActive(false);
        tutorial.blackPanel = cover.gameObject;

        // Above the cover: the tutorial's own safe area, in which the tutorial shop sits exactly as the
        // real shop sits in the main screen's.
        var safe = ScreenKit.Node("SafeArea", root);
        CopyRect(safe, screen.overlaySafeArea);
        safe.gameObject.AddComponent<MSafeArea>();
        // Lift the tutorial shop above the banner exactly like the real shop, so the focus buttons cover it.
        safe.gameObject.AddComponent<UIBannerInset>();
        var shop = ScreenKit.Node("TutoBuyUnitButtonList", safe);
        CopyRect(shop, screen.shopGroup?.GetComponent<RectTransform>());
        tutorial.tutoBuyUnitButtonList = shop.gameObject;
        tutorial.buyBrawloBtn = FocusShopButton(screen.kit, shop, ChampionOrigin.Type.Melee, "TutoBuyBrawlo", screen.meleeShop, BuyBrawloCaption);
        tutorial.buyZinnixBtn = FocusShopButton(screen.kit, shop, ChampionOrigin.Type.Range, "TutoBuyZinnix", screen.rangeShop, BuyZinnixCaption);
        shop.gameObject.SetActive(false);

        tutorial.handClick = HandClick(root, tutorial);
        tutorial.tutorialDrag = SlotHint(root, safe, "TutorialDrag", playerBoard, DragHintFrom, DragHintTo, false, DragCaption);
        tutorial.tutorialMerge = SlotHint(root, safe, "TutorialMerge", playerBoard, GameTutorial.SecondBuySlot, GameTutorial.SecondBuySlot - 1, true, MergeCaption);
        tutorial.tutorialDraw = DrawHint(root, safe);
        tutorial.fightHint = FightHint(screen.fightButton);
        return tutorial;
    }

    /// <summary>Gives <paramref name="rt"/> the anchors, pivot, position and size of <paramref name="like"/> (stretched when there is none).</summary>
    static void CopyRect(RectTransform rt, RectTransform like)
    {
        if (!like.IsAlive())
        {
            rt.Stretch();
            return;
        }
        rt.anchorMin = like.anchorMin;
        rt.anchorMax = like.anchorMax;
        rt.pivot = like.pivot;
        rt.sizeDelta = like.sizeDelta;
        rt.anchoredPosition = like.anchoredPosition;
    }

    /// <summary>
    /// A tutorial shop button: the real shop button's look, a <see cref="FocusButtonTutorial"/>, and a
    /// never-priced <see cref="UIBuyUnit"/> in gold mode that costs nothing; a caption above it says what to do.
    /// </summary>
    static FocusButtonTutorial FocusShopButton(ScreenKit kit, RectTransform parent, ChampionOrigin.Type family, string name, UIBuyUnit real, string caption)
    {
        var shop = MainSceneUi.BuildShopButton(kit, parent, family, name);
        var rt = shop.GetComponent<RectTransform>();
        CopyRect(rt, real.IsAlive() ? real.GetComponent<RectTransform>() : null);
        shop.price = 0;
        if (shop.priceTxt.IsAlive()) shop.priceTxt.text = "FREE";

        // High enough above the button for the pointing hand to fit between them.
        var bubble = ScreenKit.Pill("Caption", rt, P.Cream).Pin(new Vector2(0.5f, 1f), new Vector2(0f, CaptionLift), new Vector2(620f, 96f));
        bubble.raycastTarget = false;
        // Keep the bubble on screen above a button at the screen's edge.
        float edge = rt.anchorMin.X <= 0.01f ? 1f : rt.anchorMin.X >= 0.99f ? -1f : 0f;
        bubble.Rt().anchoredPosition = new Vector2(edge * 150f, CaptionLift);
        var text = ScreenKit.Text("Text", bubble.Rt(), caption, 42, P.Ink);
        text.Rt().Stretch(18f, 0f, 18f, 0f);
        text.raycastTarget = false;

        var focus = shop.gameObject.AddComponent<FocusButtonTutorial>();
        focus.focusButton = shop.btn;
        shop.gameObject.SetActive(false);
        return focus;
    }

    static GameObject HandClick(RectTransform root, GameTutorial tutorial)
    {
        var rt = ScreenKit.Node("HandClick", root).Stretch();
        var hand = rt.gameObject.AddComponent<TutorialHand>();
        hand.targets.Add(tutorial.buyZinnixBtn.GetComponent<RectTransform>());
        hand.targets.Add(tutorial.buyBrawloBtn.GetComponent<RectTransform>());
        hand.ring = Ring(rt);
        hand.hand = Hand(rt);
        // Down onto the portrait from above: the price pill under it stays in sight.
        hand.pointDown = true;
        hand.anchorOnTarget = new Vector2(-0.27f, 0.2f);
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    static GameObject SlotHint(RectTransform root, RectTransform safe, string name, MergeChamp board, int from, int to, bool findMergePair, string caption)
    {
        var rt = ScreenKit.Node(name, root).Stretch();
        var hint = rt.gameObject.AddComponent<TutorialSlotHint>();
        hint.board = board;
        hint.fromSlot = from;
        hint.toSlot = to;
        hint.findMergePair = findMergePair;
        hint.grabHeight = ChampionBoards.ChampionDragPlaneHeight;
        CaptionPlate(rt, safe, caption);
        hint.ring = Ring(rt);
        hint.hand = Hand(rt);
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    /// <summary>The bonus level's draw hint: a hand moving along a drawable path of the board the bonus level gives it.</summary>
    static GameObject DrawHint(RectTransform root, RectTransform safe)
    {
        var rt = ScreenKit.Node("TutorialDraw", root).Stretch();
        var hint = rt.gameObject.AddComponent<TutorialDrawHint>();
        hint.grabHeight = ChampionBoards.ChampionDragPlaneHeight;
        CaptionPlate(rt, safe, DrawCaption, DrawCaptionY);
        for (int i = 0; i < DrawHintDots; i++)
        {
            var dot = ScreenKit.Img("Dot" + i, rt, SpriteNames.Glow, new Color(1f, 0.86f, 0.3f, 0.85f)).Rt();
            dot.Place(ScreenKit.Center, Vector2.Zero, new Vector2(90f, 90f));
            dot.gameObject.SetActive(false);
            hint.dots.Add(dot);
        }
        hint.ring = Ring(rt);
        hint.hand = Hand(rt);
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    /// <summary>Slots of a path the draw hint can mark with a dot.</summary>
    const int DrawHintDots = 16;
    /// <summary>The draw caption sits near the bottom, below the bonus board.</summary>
    const float DrawCaptionY = -700f;

    /// <summary>A caption on a dark pill over the floor between the two boards, inside the safe area.</summary>
    static void CaptionPlate(RectTransform parent, RectTransform safe, string text, float y = 30f)
    {
        var area = ScreenKit.Node("CaptionArea", parent);
        CopyRect(area, safe);
        area.gameObject.AddComponent<MSafeArea>();
        ScreenKit.CaptionPill("CaptionPlate", area, ScreenKit.Center, new Vector2(0f, y), new Vector2(960f, 96f), text, 46);
    }

    /// <summary>
    /// The first level's pointer at the fight button: a caption above the button and a hand pressing on
    /// it. It is a child of the button, so it shows and hides with it (and never takes the press).
    /// </summary>
    static GameObject FightHint(Button fightButton)
    {
        if (!fightButton.IsAlive()) return null;
        var rt = ScreenKit.Node("FightHint", fightButton.Rt()).Stretch();
        ScreenKit.CaptionPill("CaptionPlate", rt, ScreenKit.Top, new Vector2(0f, 90f), new Vector2(820f, 92f), FightCaption, 46);
        MainSceneUi.PressingHand(rt, new Vector2(0.74f, 0.62f));
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    static RectTransform Hand(RectTransform parent)
    {
        var img = ScreenKit.Img("Hand", parent, SpriteNames.IconHand, Color.white);
        var rt = img.Rt();
        // The pivot is the fingertip of the painted hand, so the hand's position is where it points.
        rt.Place(ScreenKit.Center, Vector2.Zero, new Vector2(160f, 160f), new Vector2(0.42f, 0.9f));
        return rt;
    }

    static RectTransform Ring(RectTransform parent)
    {
        var rt = ScreenKit.Img("Ring", parent, SpriteNames.Circle, new Color(1f, 1f, 1f, 0.6f)).Rt();
        rt.Place(ScreenKit.Center, Vector2.Zero, new Vector2(120f, 120f));
        return rt;
    }
}
