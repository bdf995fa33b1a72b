using System.Globalization;
using System.Numerics;
using DesignPattern;
using Engine;
using Engine.UI;
using Quorva.Ads;

/// <summary>
/// A popup that pops in when it opens: its window grows from a little smaller to full size and fades in
/// on real time (so it also animates while the game is paused). <see cref="Close"/> hides it.
/// </summary>
public class UIPopup : Behaviour
{
    /// <summary>Seconds the opening animation takes.</summary>
    public float openSeconds = 0.22f;
    /// <summary>The part that grows in (the popup's "Window" child when not set).</summary>
    public Transform window;
    /// <summary>Grow the window in; off for popups whose content is placed by world positions when they open.</summary>
    public bool scaleIn = true;

    CanvasGroup group;

    public override void Awake()
    {
        if (!window.IsAlive()) window = transform.FindDeep("Window");
        group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
    }

    public override void OnEnable()
    {
        if (scaleIn && window.IsAlive())
        {
            Tween.Kill(window);
            window.localScale = new Vector3(0.86f);
            window.TweenScale(1f, openSeconds).SetEase(Ease.OutBack).SetUpdate(true);
        }
        if (group != null)
        {
            Tween.Kill(group);
            group.alpha = 0f;
            Tween.To(() => group.alpha, a => group.alpha = a, 1f, openSeconds * 0.7f).SetTarget(group).SetLink(this).SetUpdate(true);
        }
    }

    public void Close() => gameObject.SetActive(false);
}

/// <summary>
/// A drawn champion portrait. It sits on the card's portrait image (whose own sprite, a champion icon
/// name such as "icon_brawlo_07", is not drawn: the image is a hidden mask) and paints the champion of
/// that name from simple shapes: body, armour by metal tier, head, helmet or hood, and the weapon of the
/// level. Every part takes the image's colour as a tint, so a black image shows a black silhouette.
/// </summary>
public class UIChampionPortrait : Behaviour
{
    Image source;
    string shownSprite;
    Color shownColor;
    bool built;
    readonly List<(Image part, Color color)> parts = new();
    RectTransform root;

    public override void Awake()
    {
        source = GetComponent<Image>();
        if (source == null) return;
        source.raycastTarget = false;
        var mask = GetComponent<Mask>() ?? gameObject.AddComponent<Mask>();
        mask.showMaskGraphic = false;
    }

    public override void LateUpdate() => Refresh();

    /// <summary>Repaints when the image's sprite or colour changed since the last paint.</summary>
    public void Refresh()
    {
        if (source == null) return;
        if (built && ReferenceEquals(shownSprite, source.sprite) && shownColor == source.color) return;
        if (!built || !ReferenceEquals(shownSprite, source.sprite)) Build(source.sprite);
        shownColor = source.color;
        var tint = source.color;
        foreach (var (part, color) in parts)
            if (part.IsAlive()) part.color = new Color(color.r * tint.r, color.g * tint.g, color.b * tint.b, color.a * tint.a);
    }

    /// <summary>The family and level named by a champion icon ("icon_brawlo_03" → melee, 3); false for other names.</summary>
    public static bool TryParseIcon(string icon, out ChampionOrigin.Type family, out int level)
    {
        family = ChampionOrigin.Type.Melee;
        level = 0;
        if (string.IsNullOrEmpty(icon)) return false;
        const string brawlo = "icon_brawlo_", zinnix = "icon_zinnix_";
        string digits;
        if (icon.StartsWith(brawlo, StringComparison.Ordinal)) digits = icon[brawlo.Length..];
        else if (icon.StartsWith(zinnix, StringComparison.Ordinal)) { digits = icon[zinnix.Length..]; family = ChampionOrigin.Type.Range; }
        else return false;
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out level) && level >= 1;
    }

    void Build(string sprite)
    {
        built = true;
        shownSprite = sprite;
        if (root.IsAlive()) Destroy(root.gameObject);
        parts.Clear();
        root = RectTransform.Create("Portrait", transform);
        root.Stretch();
        if (!TryParseIcon(sprite, out var family, out int level))
        {
            // Not a champion: the named sprite itself, fitted.
            Part(SpriteNameOrCircle(sprite), Color.white, 0f, 0f, 0.8f, 0.8f);
            return;
        }
        var look = new ChampionLook(family, ChampionOrigin.Team.Player, level);
        if (look.isMelee) PaintBrawlo(look); else PaintZinnix(look);
    }

    static string SpriteNameOrCircle(string s) => string.IsNullOrEmpty(s) ? SpriteNames.Circle : s;

    /// <summary>One part, placed in fractions of the portrait (centre x, y from the middle; width, height).</summary>
    Image Part(string sprite, Color color, float x, float y, float w, float h, float rotation = 0f)
    {
        var rt = RectTransform.Create("Part", root);
        // Parts stretch with the portrait: anchors around the part's centre, no fixed size.
        rt.anchoredPosition = Vector2.Zero;
        rt.anchorMin = new Vector2(0.5f + x - w / 2f, 0.5f + y - h / 2f);
        rt.anchorMax = new Vector2(0.5f + x + w / 2f, 0.5f + y + h / 2f);
        rt.sizeDelta = Vector2.Zero;
        if (rotation != 0f) rt.transform.localRotation = Mathf.FromEuler(0f, 0f, rotation);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.raycastTarget = false;
        if (sprite is SpriteNames.PanelRounded or SpriteNames.Bar or SpriteNames.Tab) img.type = ImageType.Sliced;
        if (sprite is SpriteNames.PanelRounded or SpriteNames.Tab) img.pixelsPerUnitMultiplier = 2.5f;
        parts.Add((img, color));
        return img;
    }

    void PaintBrawlo(ChampionLook look)
    {
        int lv = look.level;
        var metal = ModelPalette.Metal(look.metal);
        var metalDark = ModelPalette.MetalDark(look.metal);
        var cloth = ModelPalette.Cloth(look.team);
        var skin = ModelPalette.BrawloSkin;
        float grow = 0.04f * Math.Min(lv - 1, 14) / 14f;

        // Weapon behind the shoulder.
        string weapon = SpriteNames.IconSword;
        var weaponColor = look.weapon == WeaponKind.Club ? ModelPalette.Wood : metal;
        Part(weapon, weaponColor, 0.26f, 0.02f, 0.5f + grow, 0.5f + grow, -20f);
        // Body and armour.
        Part(SpriteNames.Circle, cloth, 0f, -0.48f, 0.95f + grow * 2f, 0.62f);
        if (lv >= 6) Part(SpriteNames.PanelRounded, metal, 0f, -0.4f, 0.42f, 0.3f);
        if (lv >= 3)
        {
            Part(SpriteNames.Circle, metal, -0.3f - grow, -0.22f, 0.24f + grow, 0.2f + grow);
            Part(SpriteNames.Circle, metal, 0.3f + grow, -0.22f, 0.24f + grow, 0.2f + grow);
        }
        if (lv >= 14) Part(SpriteNames.Circle, ModelPalette.Magic(look), 0f, -0.38f, 0.1f, 0.1f);
        // Helmet behind the head from level 2: the skull covers its lower half, leaving a dome.
        if (lv >= 9) Part(SpriteNames.Circle, ModelPalette.Accent(look.team), 0f, 0.29f, 0.1f, 0.2f);
        if (lv >= 2) Part(SpriteNames.Circle, metal, 0f, 0.11f, 0.52f, 0.42f);
        // Head: a broad jaw under a round skull.
        Part(SpriteNames.Circle, skin, 0f, -0.06f, 0.4f, 0.3f);
        Part(SpriteNames.Circle, skin, 0f, 0.02f, 0.44f, 0.4f);
        Eyes(0.075f, 0.04f, 0.075f);
        Part(SpriteNames.Circle, ModelPalette.LeatherDark, 0f, -0.09f, 0.14f, 0.04f);
        // The helmet's rim over the brow, cheek guards from level 5, a crown from 13.
        if (lv >= 2) Part(SpriteNames.PanelRounded, metalDark, 0f, 0.14f, 0.5f, 0.06f);
        if (lv >= 5)
        {
            Part(SpriteNames.PanelRounded, metal, -0.21f, 0.03f, 0.07f, 0.2f);
            Part(SpriteNames.PanelRounded, metal, 0.21f, 0.03f, 0.07f, 0.2f);
        }
        if (lv >= 13) Part(SpriteNames.IconStar, ModelPalette.Metal(MetalTier.Gold), 0f, 0.36f, 0.2f, 0.2f);
    }

    void PaintZinnix(ChampionLook look)
    {
        int lv = look.level;
        var metal = ModelPalette.Metal(look.metal);
        var cloth = ModelPalette.Cloth(look.team);
        var clothDark = ModelPalette.ClothDark(look.team);
        var skin = ModelPalette.ZinnixSkin;
        var magic = ModelPalette.Magic(look);

        // Weapon: a sling at first, then a bow, then a staff with a glowing orb.
        switch (look.weapon)
        {
            case WeaponKind.Staff:
                Part(SpriteNames.Bar, ModelPalette.Wood, 0.3f, -0.02f, 0.06f, 0.78f, -8f);
                Part(SpriteNames.Glow, magic.WithAlpha(0.8f), 0.33f, 0.36f, 0.3f, 0.3f);
                Part(SpriteNames.Circle, magic, 0.33f, 0.36f, 0.13f, 0.13f);
                break;
            case WeaponKind.Bow:
                Part(SpriteNames.IconBow, ModelPalette.Wood, 0.27f, 0.02f, 0.5f, 0.5f, 10f);
                break;
            default:
                Part(SpriteNames.Circle, ModelPalette.Stone, 0.3f, 0.0f, 0.12f, 0.12f);
                Part(SpriteNames.Bar, ModelPalette.Leather, 0.3f, -0.16f, 0.05f, 0.3f, 15f);
                break;
        }
        // Hood or mantle behind the head, then a slender body.
        if (lv >= 2) Part(SpriteNames.Circle, clothDark, 0f, 0.02f, 0.56f, 0.58f);
        Part(SpriteNames.Circle, cloth, 0f, -0.5f, 0.8f, 0.6f);
        if (lv >= 12) Part(SpriteNames.PanelRounded, metal, 0f, -0.24f, 0.36f, 0.08f);
        Part(SpriteNames.Circle, skin, 0f, 0.02f, 0.38f, 0.42f);
        // Pointed ears.
        Part(SpriteNames.Tab, skin, -0.2f, 0.06f, 0.08f, 0.16f, 35f);
        Part(SpriteNames.Tab, skin, 0.2f, 0.06f, 0.08f, 0.16f, -35f);
        Eyes(0.07f, 0.04f, 0.08f);
        // A pointed hat for the spell casters, a circlet for the archers.
        if (lv >= 8)
        {
            Part(SpriteNames.Tab, clothDark, 0f, 0.24f, 0.2f, 0.3f);
            Part(SpriteNames.PanelRounded, metal, 0f, 0.14f, 0.5f, 0.06f);
            Part(SpriteNames.IconStar, magic, 0f, 0.28f, 0.12f, 0.12f);
        }
        else if (lv >= 3) Part(SpriteNames.PanelRounded, metal, 0f, 0.16f, 0.38f, 0.04f);
    }

    void Eyes(float dx, float y, float size)
    {
        Part(SpriteNames.Circle, ModelPalette.EyeWhite, -dx, y, size, size * 1.1f);
        Part(SpriteNames.Circle, ModelPalette.EyeWhite, dx, y, size, size * 1.1f);
        Part(SpriteNames.Circle, ModelPalette.Eye, -dx, y - 0.005f, size * 0.5f, size * 0.6f);
        Part(SpriteNames.Circle, ModelPalette.Eye, dx, y - 0.005f, size * 0.5f, size * 0.6f);
    }
}

/// <summary>
/// A balance label that follows the gold announcements and counts up (on real time) when the gold
/// grows, so a payout is seen arriving; drops and the first value are shown at once.
/// </summary>
public class UIGoldCounter : Behaviour
{
    public TextLabel label;
    /// <summary>Seconds a count-up takes.</summary>
    public float countSeconds = 0.9f;
    /// <summary>Grows a little while counting.</summary>
    public Transform punch;

    CallBackObserver goldCall;
    long shown = -1, target;
    Tween count;

    /// <summary>The value the label shows now.</summary>
    public long Shown => shown;

    public override void OnEnable()
    {
        Observer.Instance.AddObserver(EventID.COIN_CHANGE, goldCall ??= OnGold);
        Show(PlayerSave.Coin, animate: false);
    }

    public override void OnDisable()
    {
        if (goldCall != null) Observer.Instance.RemoveObserver(EventID.COIN_CHANGE, goldCall);
        count?.Kill(false);
        count = null;
        if (shown != target) SetLabel(target);
    }

    void OnGold(object dat) => Show(Convert.ToInt64(dat, CultureInfo.InvariantCulture), animate: true);

    void Show(long gold, bool animate)
    {
        target = gold;
        count?.Kill(false);
        count = null;
        if (!animate || shown < 0 || gold <= shown || countSeconds <= 0f)
        {
            SetLabel(gold);
            return;
        }
        double from = shown, value = from;
        float t = 0f;
        count = Tween.To(() => t, v =>
            {
                t = v;
                value = from + (gold - from) * v;
                SetLabel((long)Math.Round(value));
            }, 1f, countSeconds)
            .SetEase(Ease.OutCubic).SetUpdate(true).SetLink(this)
            .OnComplete(() => SetLabel(gold));
        if (punch.IsAlive())
        {
            Tween.Kill(punch, true);
            punch.localScale = Vector3.One;
            Tween.Sequence()
                .Append(punch.TweenScale(1.15f, 0.15f).SetEase(Ease.OutQuad))
                .Append(punch.TweenScale(1f, 0.3f).SetEase(Ease.OutBack))
                .SetUpdate(true).SetLink(punch);
        }
    }

    void SetLabel(long gold)
    {
        if (gold == shown) return;
        shown = gold;
        if (label.IsAlive()) label.text = UIManager.AbbreviationLongString(gold);
    }
}

/// <summary>Coins that fly from one point of the screen to another (a payout arriving on the balance).</summary>
public class UICoinBurst : Behaviour
{
    public RectTransform from;
    public RectTransform to;
    public int coins = 10;
    public float coinSize = 72f;
    public float flightSeconds = 0.7f;

    /// <summary>Sends a burst of coins from <see cref="from"/> to <see cref="to"/> on real time.</summary>
    public void Play()
    {
        if (!from.IsAlive() || !to.IsAlive()) return;
        var start = from.transform.position;
        var end = to.transform.position;
        for (int i = 0; i < coins; i++)
        {
            var rt = RectTransform.Create("Coin", transform);
            rt.sizeDelta = new Vector2(coinSize, coinSize);
            var img = rt.gameObject.AddComponent<Image>();
            img.sprite = SpriteNames.IconCoin;
            img.raycastTarget = false;
            float angle = i * 2.399963f;   // golden angle: an even spread
            float radius = coinSize * (0.6f + 0.18f * (i % 4));
            var spread = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f) * transform.lossyScale.X;
            rt.transform.position = start;
            var coin = rt.transform;
            var go = rt.gameObject;
            Tween.Sequence()
                .Append(coin.TweenMove(start + spread, 0.22f).SetEase(Ease.OutQuad))
                .AppendInterval(0.03f * i)
                .Append(coin.TweenMove(end, flightSeconds).SetEase(Ease.InCubic))
                .Join(coin.TweenScale(0.6f, flightSeconds).SetEase(Ease.InQuad))
                .AppendCallback(() => Destroy(go))
                .SetUpdate(true).SetLink(go);
        }
    }
}

/// <summary>A gentle, endless breathing of its object's scale (draws the eye to the fight button).</summary>
public class UIPulse : Behaviour
{
    public float scale = 1.06f;
    public float halfPeriod = 0.6f;
    Tween loop;

    public override void OnEnable()
    {
        transform.localScale = Vector3.One;
        loop = transform.TweenScale(scale, halfPeriod).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    public override void OnDisable()
    {
        loop?.Kill(false);
        loop = null;
        if (transform != null) transform.localScale = Vector3.One;
    }
}

/// <summary>An endless up-and-down press of its rectangle (a pointing hand), on real time.</summary>
public class UIBob : Behaviour
{
    public float depth = 28f;
    public float halfPeriod = 0.45f;
    Tween loop;
    Vector2 rest;

    public override void OnEnable()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        rest = rt.anchoredPosition;
        loop = Tween.To(() => rt.anchoredPosition.Y - rest.Y, y => rt.anchoredPosition = new Vector2(rest.X, rest.Y + y), -depth, halfPeriod)
            .SetTarget(rt).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    public override void OnDisable()
    {
        loop?.Kill(false);
        loop = null;
        var rt = GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = rest;
    }
}

/// <summary>
/// The keyboard on the main screen: Esc closes the top-most panel first: the settings (resuming the
/// game), then the open popup that is drawn on top of the others (<see cref="closeOnEscape"/>); with
/// none open it opens the settings, pausing the game. Ignored while a full-screen advertisement is up,
/// which keeps the game paused by itself, and, for opening, while the tutorial's dark cover is shown:
/// the cover sits above the settings panel and lets only its own step through, so a panel opened
/// beneath it could not be used.
/// </summary>
public class UIKeyShortcuts : Behaviour
{
    public UISettings settings;
    /// <summary>Popups that Esc closes, with how each closes, in drawing order (the last is on top).</summary>
    public readonly List<(GameObject panel, Action close)> closeOnEscape = new();

    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || !settings.IsAlive()) return;
        var ads = FindObjectOfType<Advertisements>();
        if (ads.IsAlive() && ads.ResumeFromAds) return;
        if (settings.IsPause) settings.ResumeGame();
        else if (!CloseTopPopup() && !TutorialCoverShown()) settings.PauseGame();
    }

    bool CloseTopPopup()
    {
        for (int i = closeOnEscape.Count - 1; i >= 0; i--)
        {
            var (panel, close) = closeOnEscape[i];
            if (!panel.IsAlive() || !panel.activeInHierarchy) continue;
            if (close != null) close();
            else panel.SetActive(false);
            return true;
        }
        return false;
    }

    static bool TutorialCoverShown()
    {
        var tutorial = FindObjectOfType<GameTutorial>();
        return tutorial.IsAlive() && tutorial.blackPanel.IsAlive() && tutorial.blackPanel.activeInHierarchy;
    }
}

/// <summary>
/// A drawn arena icon on an image whose own sprite (an arena icon name such as "env_meadow") is a hidden
/// mask: a sky, a sun or moon and rolling ground in the colours the name suggests (meadow, desert, snow,
/// lava, forest, swamp, beach, night); other names get colours of their own from the name.
/// </summary>
public class UIEnvironmentIcon : Behaviour
{
    Image source;
    string shown;
    bool built;
    RectTransform root;

    public override void Awake()
    {
        source = GetComponent<Image>();
        if (source == null) return;
        source.raycastTarget = false;
        var mask = GetComponent<Mask>() ?? gameObject.AddComponent<Mask>();
        mask.showMaskGraphic = false;
    }

    public override void LateUpdate()
    {
        if (source == null || (built && ReferenceEquals(shown, source.sprite))) return;
        Build(source.sprite);
    }

    /// <summary>Sky, sun and ground colours for an arena name.</summary>
    public static (Color sky, Color sun, Color ground, Color groundFar) ColorsFor(string name)
    {
        string n = (name ?? "").ToLowerInvariant();
        if (n.Contains("desert") || n.Contains("sand") || n.Contains("dune") || n.Contains("canyon"))
            return (Color.FromHex("#FFD58A"), Color.FromHex("#FFF3B0"), Color.FromHex("#E2A84B"), Color.FromHex("#C98B3A"));
        if (n.Contains("snow") || n.Contains("ice") || n.Contains("frost") || n.Contains("winter") || n.Contains("glacier"))
            return (Color.FromHex("#BFE3FF"), Color.FromHex("#FFFFFF"), Color.FromHex("#F2F8FF"), Color.FromHex("#A9C8E8"));
        if (n.Contains("lava") || n.Contains("volcan") || n.Contains("fire") || n.Contains("magma") || n.Contains("ember"))
            return (Color.FromHex("#5B2236"), Color.FromHex("#FF8A3D"), Color.FromHex("#3A1A22"), Color.FromHex("#C8402E"));
        if (n.Contains("forest") || n.Contains("wood") || n.Contains("jungle"))
            return (Color.FromHex("#A8E0B0"), Color.FromHex("#FFF1A8"), Color.FromHex("#2F7A3A"), Color.FromHex("#4E9E4A"));
        if (n.Contains("swamp") || n.Contains("marsh") || n.Contains("bog"))
            return (Color.FromHex("#9FB89A"), Color.FromHex("#E8F0C0"), Color.FromHex("#55683A"), Color.FromHex("#6F8748"));
        if (n.Contains("beach") || n.Contains("sea") || n.Contains("island") || n.Contains("coast"))
            return (Color.FromHex("#8FD8FF"), Color.FromHex("#FFF6B0"), Color.FromHex("#F3DA9A"), Color.FromHex("#3FA4E0"));
        if (n.Contains("night") || n.Contains("moon") || n.Contains("shadow") || n.Contains("crypt") || n.Contains("void"))
            return (Color.FromHex("#23295A"), Color.FromHex("#F0F0FF"), Color.FromHex("#3B3F78"), Color.FromHex("#5A4E9E"));
        if (n.Contains("meadow") || n.Contains("grass") || n.Contains("field") || n.Contains("plain") || n.Contains("hill"))
            return (Color.FromHex("#9EDBFF"), Color.FromHex("#FFE680"), Color.FromHex("#6CC24A"), Color.FromHex("#4FA63A"));
        // Any other name: a hue of its own, stable across runs.
        uint h = 2166136261;
        foreach (char c in n) h = (h ^ c) * 16777619;
        float hue = (h % 360) / 360f;
        return (Hsv(hue, 0.35f, 1f), Color.FromHex("#FFF2B0"), Hsv(hue, 0.6f, 0.7f), Hsv(hue, 0.55f, 0.85f));
    }

    static Color Hsv(float h, float s, float v)
    {
        float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        return new Color(v * (1f - s + s * r), v * (1f - s + s * g), v * (1f - s + s * b));
    }

    void Build(string name)
    {
        built = true;
        shown = name;
        if (root.IsAlive()) Destroy(root.gameObject);
        root = RectTransform.Create("Drawing", transform);
        root.Stretch();
        if (string.IsNullOrEmpty(name)) return;
        var (sky, sun, ground, far) = ColorsFor(name);
        // Everything stays inside one disc: the ground layers are the disc filled from the bottom.
        Part(SpriteNames.Circle, sky, 0f, 0f, 1f, 1f);
        Part(SpriteNames.Glow, sun.WithAlpha(0.7f), 0.16f, 0.16f, 0.42f, 0.42f);
        Part(SpriteNames.Circle, sun, 0.16f, 0.16f, 0.2f, 0.2f);
        Part(SpriteNames.Circle, far, 0f, 0f, 1f, 1f, 0.46f);
        Part(SpriteNames.Circle, ground, 0f, 0f, 1f, 1f, 0.3f);
    }

    void Part(string sprite, Color color, float x, float y, float w, float h, float fillFromBottom = 1f)
    {
        var rt = RectTransform.Create("Part", root);
        rt.anchorMin = new Vector2(0.5f + x - w / 2f, 0.5f + y - h / 2f);
        rt.anchorMax = new Vector2(0.5f + x + w / 2f, 0.5f + y + h / 2f);
        rt.sizeDelta = Vector2.Zero;
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = false;
        if (fillFromBottom < 1f)
        {
            img.type = ImageType.Filled;
            img.fillMethod = FillMethod.Vertical;
            img.fillOrigin = 0;
            img.fillAmount = fillFromBottom;
        }
    }
}

/// <summary>Turns its object slowly and endlessly (the glow behind a trophy), on real time.</summary>
public class UISpin : Behaviour
{
    public float degreesPerSecond = 30f;

    public override void Update() => transform.Rotate(new Vector3(0f, 0f, degreesPerSecond * Time.unscaledDeltaTime));
}

/// <summary>Plays a sound group's sound when the player clicks the toggle on its object (not when code switches it).</summary>
public class UIToggleSound : Behaviour, IPointerClickHandler
{
    public SFXGroup sfxGroup;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !sfxGroup.IsAlive()) return;
        var toggle = GetComponent<Toggle>();
        if (toggle != null && !toggle.IsInteractable()) return;
        sfxGroup.Play();
    }
}

/// <summary>
/// Keeps a safe-area panel clear of the banner advertisement: while the banner strip is on screen the
/// panel's bottom (or top) edge moves in by the part of the strip that reaches into the safe area, so
/// no button sits under it.
/// </summary>
public class UIBannerInset : Behaviour
{
    float bottom, top;
    RectTransform rt;
    Canvas canvas;

    /// <summary>The inset now applied at the bottom and the top, in canvas units.</summary>
    public (float bottom, float top) Inset => (bottom, top);

    public override void Awake()
    {
        rt = GetComponent<RectTransform>();
        canvas = GetComponentInParent<Canvas>();
    }

    public override void LateUpdate()
    {
        if (rt == null) return;
        float b = 0f, t = 0f;
        // Asked without making a network: a game run without advertisements has none.
        var presenter = Runtime.Current.GetSystem<Sdks.Mediation.MediationNetwork>()?.presenter;
        if (presenter.IsAlive() && presenter.isBannerShown && presenter.bannerStrip != null)
        {
            var strip = presenter.bannerStrip.screenRect;
            var safe = Screen.safeArea;
            float scale = canvas.IsAlive() ? canvas.scaleFactor : 1f;
            if (!(scale > 0f)) scale = 1f;
            if (strip.center.Y < Screen.height * 0.5f) b = MathF.Max(0f, strip.yMax - safe.yMin) / scale;
            else t = MathF.Max(0f, safe.yMax - strip.yMin) / scale;
        }
        if (MathF.Abs(b - bottom) < 0.01f && MathF.Abs(t - top) < 0.01f) return;
        bottom = b;
        top = t;
        rt.offsetMin = new Vector2(rt.offsetMin.X, b);
        rt.offsetMax = new Vector2(rt.offsetMax.X, -t);
    }
}

/// <summary>Scales its fixed-size rectangle down (never up) so that it fits inside its parent, less a margin.</summary>
public class UIFitInParent : Behaviour
{
    public float margin;
    RectTransform rt;
    float applied = -1f;

    public override void Awake() => rt = GetComponent<RectTransform>();

    public override void LateUpdate()
    {
        var parent = rt?.parentRect;
        if (parent == null) return;
        var room = parent.rect;
        var size = rt.sizeDelta;
        if (size.X <= 0f || size.Y <= 0f) return;
        float k = MathF.Min(1f, MathF.Min((room.width - 2f * margin) / size.X, (room.height - 2f * margin) / size.Y));
        k = MathF.Max(0.3f, k);
        if (MathF.Abs(k - applied) < 1e-4f) return;
        applied = k;
        transform.localScale = new Vector3(k, k, 1f);
    }
}
