/*
 * Builds the win and lose result screens in code, including the multiplier wheel and the payout
 * effects. BuildResult lays out one screen for the given type, hands the wheel's room to
 * BuildWheel, and returns the finished screen hidden, with its claim and get buttons as out
 * values. BuildWheel reads the multipliers from the UIResult component and gives it the arrow to
 * turn, so that list has to be set first. WheelTick supplies one ticking clip that the screens
 * share. What happens on payout hangs on the screen's paidOut event, which is subscribed to here.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using P = ScreenPalette;

public static partial class MainSceneUi
{
    /// <summary>Diameter of the result wheel.</summary>
    public const float WheelSize = 600f;

    /// <summary>
    /// Holds the clip after the first request. Result screens built later get this same object, so
    /// changing the clip for one of them changes it for the others too.
    /// </summary>
    static AudioClip wheelTick;

    /// <summary>A ticking loop for the spinning wheel (made once per process).</summary>
    static AudioClip WheelTick()
    {
        if (wheelTick != null) return wheelTick;
        var synth = new SoundSynth();
        // Four short ticks start at 0, 0.125, 0.25 and 0.375 seconds, an even rate of eight per
        // second. Each lasts 0.025 seconds, so there is silence between them and they are heard as
        // separate clicks.
        for (int i = 0; i < 4; i++)
            synth.Tone(i * 0.125f, 0.025f, 2100f, Waveform.Square, 0.16f, Envelope.Percussive(0.001f, 0.022f));
        var clip = synth.ToClip("wheel_tick");
        clip.name = "wheel_tick";
        return wheelTick = clip;
    }

    /// <summary>
    /// Colours a wedge by its value. The first arm also takes 1, 0 and negative values, and
    /// everything from 5 upwards falls through to purple.
    /// </summary>
    static Color SegmentColor(long multiplier) => multiplier switch
    {
        <= 2 => P.Blue,
        3 => P.Green,
        4 => P.Orange,
        _ => P.Purple,
    };

    /// <summary>
    /// The type picks the texts, icons and colours, the confetti for a win and the advice line for
    /// a loss; the rest of the layout is common to both. Neither button gets a click handler here,
    /// which is why both are handed back: the caller has to connect them.
    /// </summary>
    static UIResult BuildResult(MainScreen s, RectTransform canvas, RectTransform safeArea, UIResult.ResultType type, out Button claim, out Button get)
    {
        var kit = s.kit;
        bool win = type == UIResult.ResultType.WIN;
        var root = ScreenKit.Node(win ? "WinResult" : "LoseResult", canvas).Stretch();
        var go = root.gameObject;
        ScreenKit.Dim(root, 0.8f);
        if (win)
        {
            var confetti = ScreenKit.Img("Confetti", root, SpriteNames.Confetti, new Color(1f, 1f, 1f, 0.9f));
            confetti.preserveAspect = false;
            confetti.Rt().Place(ScreenKit.Top, Vector2.Zero, new Vector2(1200f, 900f), ScreenKit.Top);
        }
        // Content goes into this inner area, which carries the safe-area and banner components.
        // The dimmer and the confetti stay on the root instead, so they are not confined to it.
        var area = ScreenKit.Node("Area", root).Stretch();
        area.gameObject.AddComponent<MSafeArea>();
        area.gameObject.AddComponent<UIBannerInset>();

        var screen = go.AddComponent<UIResult>();
        screen.result = type;
        screen.delayContinueAction = 2f;
        // Each screen gets its own copy of the multipliers, so editing one screen's list leaves
        // the shared source and the other screen alone. BuildWheel draws its wedges from this list
        // once; a later change to it would not redraw them.
        screen.multipler = new List<long>(WheelMultipliers);

        // Balance at the top, counting up when the payout arrives.
        var balance = ScreenKit.Pill("Balance", area, P.Glass).Pin(ScreenKit.Top, new Vector2(0f, -92f), new Vector2(380f, 104f));
        var balanceCoin = ScreenKit.Img("Coin", balance.Rt(), SpriteNames.IconCoin, Color.white).Pin(new Vector2(0f, 0.5f), new Vector2(46f, 0f), new Vector2(112f, 112f));
        var balanceText = ScreenKit.Caption("Text", balance.Rt(), "0", 60);
        balanceText.Rt().Stretch(104f, 4f, 24f, 0f);
        var counter = balance.gameObject.AddComponent<UIGoldCounter>();
        // The counter writes into this label and punches the whole pill, so coin, background and
        // number move together.
        counter.label = balanceText;
        counter.punch = balance.transform;

        // Headline.
        var rays = ScreenKit.Img("Rays", area, SpriteNames.Glow, (win ? P.Gold : P.Grey).WithAlpha(0.9f)).Pin(ScreenKit.Top, new Vector2(0f, -280f), new Vector2(500f, 500f));
        rays.gameObject.AddComponent<UISpin>();
        ScreenKit.Img("Icon", area, win ? SpriteNames.IconTrophy : SpriteNames.IconSkull, win ? P.Gold : P.Cream).Pin(ScreenKit.Top, new Vector2(0f, -270f), new Vector2(200f, 200f));
        var ribbon = ScreenKit.Img("Ribbon", area, SpriteNames.PanelRounded, win ? P.Orange : P.Red).Pin(ScreenKit.Top, new Vector2(0f, -460f), new Vector2(760f, 140f));
        ScreenKit.Img("Shine", ribbon.Rt(), SpriteNames.PanelRounded, new Color(1f, 1f, 1f, 0.18f)).Rt().Stretch(16f, 74f, 16f, 10f);
        ScreenKit.Caption("Title", ribbon.Rt(), win ? "VICTORY!" : "DEFEAT", 96).Rt().Stretch(20f, 8f, 20f, 0f);

        var bonus = ScreenKit.Pill("LevelBonus", area, P.Purple).Pin(ScreenKit.Top, new Vector2(0f, -572f), new Vector2(560f, 72f));
        ScreenKit.Caption("Text", bonus.Rt(), "LEVEL BONUS x10", 46).Rt().Stretch(10f, 2f, 10f, 0f);
        // Hidden until something activates it through levelCompleteBonusTxt, which holds the whole
        // pill and not just its text. The lose screen builds it as well, but its advice plate
        // takes the same spot, so the two should not be shown together.
        bonus.gameObject.SetActive(false);
        screen.levelCompleteBonusTxt = bonus.gameObject;

        if (!win)
        {
            // What would help next time, where the win screen shows its bonus.
            var advice = go.AddComponent<UILossAdvice>();
            var plate = ScreenKit.Pill("Advice", area, P.Glass).Pin(ScreenKit.Top, new Vector2(0f, -572f), new Vector2(940f, 84f));
            advice.icon = ScreenKit.Img("Icon", plate.Rt(), SpriteNames.IconCoin, Color.white);
            advice.icon.Rt().Pin(new Vector2(0f, 0.5f), new Vector2(56f, 0f), new Vector2(72f, 72f));
            advice.label = ScreenKit.Caption("Text", plate.Rt(), LossAdvice.BuyText, 42);
            advice.label.Rt().Stretch(104f, 0f, 20f, 0f);
        }

        var earnedRow = ScreenKit.Node("EarnedRow", area).Pin(ScreenKit.Top, new Vector2(0f, -668f), new Vector2(600f, 110f));
        ScreenKit.Img("Coin", earnedRow, SpriteNames.IconCoin, Color.white).Pin(new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(120f, 120f));
        screen.earnedTxt = ScreenKit.Caption("Earned", earnedRow, "0", 104);
        screen.earnedTxt.alignment = TextAnchor.MiddleLeft;
        screen.earnedTxt.Rt().Stretch(230f, 0f, 0f, 0f);

        // The wheel and its spinning arrow.
        // The wheel fills the room between the headline and the buttons (less room while a banner shows).
        var middle = ScreenKit.Node("WheelArea", area);
        // Anchored to all four edges, so the room grows and shrinks with the area: 378 is kept
        // free at the bottom and 730 at the top. An area 1920 high leaves 1920 - 378 - 730 = 812
        // for the wheel. Moving the claim button or the earned row means adjusting these two
        // numbers too.
        middle.anchorMin = Vector2.Zero;
        middle.anchorMax = Vector2.One;
        middle.offsetMin = new Vector2(0f, 378f);
        middle.offsetMax = new Vector2(0f, -730f);
        BuildWheel(middle, screen);
        var tick = go.AddComponent<AudioSource>();
        // The loop stays silent until it is started through screen.wheelSFX. The coin sound
        // further down has its own source, so it can play without replacing this clip or taking on
        // its loop and volume.
        tick.playOnAwake = false;
        tick.loop = true;
        tick.volume = 0.45f;
        tick.clip = WheelTick();
        screen.wheelSFX = tick;

        // Claim (a rewarded video multiplies the gold) and Get (the plain gold).
        claim = kit.Btn("ClaimButton", area, P.Purple);
        claim.Rt().Pin(ScreenKit.Bottom, new Vector2(0f, 280f), new Vector2(660f, 176f));
        var c = claim.Rt();
        ScreenKit.Img("AdIcon", c, SpriteNames.IconAd, Color.white).Pin(new Vector2(0f, 0.5f), new Vector2(80f, 8f), new Vector2(96f, 96f));
        ScreenKit.Caption("Text", c, "CLAIM", 70).Rt().Place(new Vector2(0f, 0.5f), new Vector2(140f, 10f), new Vector2(250f, 110f), new Vector2(0f, 0.5f));
        ScreenKit.Img("Coin", c, SpriteNames.IconCoin, Color.white).Pin(new Vector2(0f, 0.5f), new Vector2(440f, 8f), new Vector2(84f, 84f));
        screen.goldClaimTxt = ScreenKit.Caption("ClaimGold", c, "0", 62);
        screen.goldClaimTxt.alignment = TextAnchor.MiddleLeft;
        screen.goldClaimTxt.Rt().Place(new Vector2(0f, 0.5f), new Vector2(488f, 10f), new Vector2(160f, 100f), new Vector2(0f, 0.5f));
        screen.claimBtn = claim;

        get = kit.TextButton("GetButton", area, "Get", P.BlueDark, new Vector2(360f, 116f), null, null, 54f);
        get.Rt().Pin(ScreenKit.Bottom, new Vector2(0f, 112f), new Vector2(360f, 110f));
        screen.getBtn = get;

        // The payout: coins fly from the earned amount to the balance, with the coin sound.
        var burst = ScreenKit.Node("CoinBurst", root).Stretch().gameObject.AddComponent<UICoinBurst>();
        burst.from = earnedRow;
        burst.to = balanceCoin.Rt();
        var coinSound = go.AddComponent<AudioSource>();
        coinSound.playOnAwake = false;
        coinSound.clip = SoundSynth.Preset("coin");
        var earnedTransform = earnedRow.transform;
        // C# does not let a lambda capture an out parameter, so the handler below works on these
        // local copies.
        var claimButton = claim;
        var getButton = get;
        // Runs when the screen reports a payout; the value passed along is not needed. Sound and
        // row are checked with IsAlive first, since the event can arrive after they have been
        // destroyed.
        screen.paidOut += _ =>
        {
            // Both choices are spent: the buttons grey out until the screen moves on.
            claimButton.interactable = false;
            getButton.interactable = false;
            burst.Play();
            if (coinSound.IsAlive()) coinSound.Play();
            if (earnedTransform.IsAlive())
            {
                // Ends a tween still running on the row before starting a new one; otherwise two
                // of them would set its scale at the same time.
                Tween.Kill(earnedTransform, true);
                // Grows the row to 1.25 in 0.15 seconds and brings it back to 1 in 0.35, half a
                // second in all. The link ties the sequence to the row's object.
                Tween.Sequence()
                    .Append(earnedTransform.TweenScale(1.25f, 0.15f).SetEase(Ease.OutQuad))
                    .Append(earnedTransform.TweenScale(1f, 0.35f).SetEase(Ease.OutBack))
                    .SetUpdate(true).SetLink(earnedTransform.gameObject);
            }
        };

        // Hidden only after everything is connected; the caller activates the returned screen's
        // object when the result is due.
        go.SetActive(false);
        return screen;
    }

    /// <summary>
    /// The multiplier wheel: one coloured wedge per multiplier, entry 0 centred on the arrow's upward
    /// start, the next ones following counter-clockwise as the arrow turns, each labelled with its value.
    /// </summary>
    static void BuildWheel(RectTransform area, UIResult screen)
    {
        // Positions inside the wheel are worked out for a diameter of WheelSize around its centre.
        // UIFitInParent sits on the wheel node itself, so wedges, labels and arrow are handled as
        // one piece.
        var wheel = ScreenKit.Node("Wheel", area).Pin(ScreenKit.Center, Vector2.Zero, new Vector2(WheelSize, WheelSize));
        wheel.gameObject.AddComponent<UIFitInParent>().margin = 24f;
        ScreenKit.Img("Shadow", wheel, SpriteNames.Glow, new Color(0f, 0f, 0f, 0.5f)).Pin(ScreenKit.Center, new Vector2(0f, -16f), new Vector2(WheelSize * 1.2f, WheelSize * 1.2f));
        // The discs are stacked from large to small: 636 ink, 616 gold, then wedges at 592. What
        // sticks out forms the rim, a dark ring 10 wide around a gold ring 12 wide.
        ScreenKit.Img("Rim", wheel, SpriteNames.Circle, P.Ink).Pin(ScreenKit.Center, Vector2.Zero, new Vector2(WheelSize + 36f, WheelSize + 36f));
        ScreenKit.Img("RimGold", wheel, SpriteNames.Circle, P.Gold).Pin(ScreenKit.Center, Vector2.Zero, new Vector2(WheelSize + 16f, WheelSize + 16f));
        var list = screen.multipler;
        int n = list.Count;
        // Every entry gets an equal share of the circle, whatever its value: 8 entries would give
        // 45 degrees each. An empty list draws no wedges and no labels, as neither loop runs.
        float arc = 360f / n;
        for (int i = 0; i < n; i++)
        {
            // Each wedge is a full circle of which only 1/n is filled. Odd entries are mixed with
            // 12 percent white, so that neighbours with the same multiplier can still be told
            // apart.
            var wedge = ScreenKit.Img("Segment" + i, wheel, SpriteNames.Circle, i % 2 == 0 ? SegmentColor(list[i]) : Color.Lerp(SegmentColor(list[i]), Color.white, 0.12f));
            wedge.preserveAspect = false;
            wedge.type = ImageType.Filled;
            wedge.fillMethod = FillMethod.Radial360;
            wedge.fillOrigin = 2;
            wedge.fillClockwise = false;
            wedge.fillAmount = 1f / n;
            wedge.Rt().Pin(ScreenKit.Center, Vector2.Zero, new Vector2(WheelSize - 8f, WheelSize - 8f));
            // The fill starts at the top and runs counter-clockwise: turn it back by half a wedge.
            wedge.transform.localRotation = Mathf.FromEuler(0f, 0f, i * arc - arc * 0.5f);
        }
        // A second pass, so that the labels lie above all wedges; made in the first loop, a label
        // could be partly covered by the next wedge.
        for (int i = 0; i < n; i++)
        {
            float rad = i * arc * Mathf.Deg2Rad;
            float r = WheelSize * 0.34f;
            var label = ScreenKit.Caption("Label" + i, wheel, "x" + list[i], 60);
            // Angles count counter-clockwise from straight up, hence minus sine for x and cosine
            // for y. The radius is 600 * 0.34 = 204. With 8 entries, entry 0 lands at (0, 204) and
            // entry 2, at 90 degrees, at (-204, 0), on the left. The label is then turned by the
            // same angle, so its top faces outwards.
            label.Rt().Pin(ScreenKit.Center, new Vector2(-MathF.Sin(rad) * r, MathF.Cos(rad) * r), new Vector2(150f, 80f));
            label.transform.localRotation = Mathf.FromEuler(0f, 0f, i * arc);
        }

        // An unrotated node at the centre that the screen turns, while the needle's own half turn
        // stays on the child. That way a rotation of i * arc points at entry i with no offset to
        // add.
        var arrow = ScreenKit.Node("Arrow", wheel).Pin(ScreenKit.Center, Vector2.Zero, new Vector2(20f, 20f));
        var needle = ScreenKit.Img("Needle", arrow, SpriteNames.WheelArrow, Color.white);
        needle.preserveAspect = false;
        // The sprite points down with its cap near the top: turned half a circle it points out from the hub.
        needle.Rt().Place(ScreenKit.Center, Vector2.Zero, new Vector2(130f, 330f), new Vector2(0.5f, 0.72f));
        needle.transform.localRotation = Mathf.FromEuler(0f, 0f, 180f);
        // Made after the arrow so that the hub covers the needle's turning point.
        ScreenKit.Img("Hub", wheel, SpriteNames.Circle, P.Ink).Pin(ScreenKit.Center, Vector2.Zero, new Vector2(96f, 96f));
        ScreenKit.Img("HubCap", wheel, SpriteNames.Circle, P.Gold).Pin(ScreenKit.Center, Vector2.Zero, new Vector2(70f, 70f));
        screen.arrow = arrow.transform;
    }
}
