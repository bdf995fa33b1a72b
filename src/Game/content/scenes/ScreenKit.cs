using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The colours of the game's screens.</summary>
public static class ScreenPalette
{
    public static readonly Color Ink = Color.FromHex("#1C2140");
    public static readonly Color InkSoft = Color.FromHex("#3A4170");
    public static readonly Color Cream = Color.FromHex("#FFF7E8");
    public static readonly Color CreamDark = Color.FromHex("#F1E2C6");
    public static readonly Color Dim = new(0.04f, 0.05f, 0.12f, 0.72f);
    public static readonly Color Blue = Color.FromHex("#3C8CF0");
    public static readonly Color BlueDark = Color.FromHex("#2458B8");
    public static readonly Color Green = Color.FromHex("#45C24B");
    public static readonly Color GreenDark = Color.FromHex("#2A8A33");
    public static readonly Color Orange = Color.FromHex("#FF9E2C");
    public static readonly Color Red = Color.FromHex("#E8484F");
    public static readonly Color Purple = Color.FromHex("#9A5CF0");
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    public static readonly Color GoldDark = Color.FromHex("#C98A12");
    public static readonly Color Grey = Color.FromHex("#8C93A8");
    public static readonly Color White = Color.white;
    public static readonly Color Glass = new(0.07f, 0.09f, 0.2f, 0.55f);
}

/// <summary>
/// Builders for the game's screens (canvas units of the 1080 × 1920 portrait reference): canvases with
/// a safe-area panel, procedural-sprite panels and buttons, outlined labels and standard popups. Every
/// button made here plays the kit's click sound through its shared <see cref="SFXGroup"/>.
/// </summary>
public sealed class ScreenKit
{
    /// <summary>The click sound shared by the kit's buttons (may be absent: buttons are then silent).</summary>
    public readonly SFXGroup clickSound;

    public ScreenKit(SFXGroup clickSound) => this.clickSound = clickSound;

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>A sound group playing the stock click sound, on its own object under <paramref name="parent"/>.</summary>
    public static SFXGroup MakeClickSound(Transform parent)
    {
        var go = new GameObject("ButtonSound", parent);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = SoundSynth.Preset("button_click");
        source.volume = 0.8f;
        var group = go.AddComponent<SFXGroup>();
        group.source = source;
        return group;
    }

    /// <summary>
    /// A screen-covering canvas on <paramref name="go"/> and, inside it, a panel fitted to the safe area
    /// (<see cref="MSafeArea"/>) for the content; full-screen backgrounds go on the canvas itself.
    /// </summary>
    public static RectTransform Canvas(GameObject go, int sortingOrder, out RectTransform safeArea)
    {
        go.layer = RectTransform.UILayer;
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        go.AddComponent<Engine.UI.Canvas>().sortingOrder = sortingOrder;
        // Everything laid out on the 1080 × 1920 reference fits: a taller or wider window adds room.
        go.AddComponent<CanvasScaler>().screenMatchMode = ScreenMatchMode.Expand;
        safeArea = Node("SafeArea", rt).Stretch();
        safeArea.gameObject.AddComponent<MSafeArea>();
        safeArea.gameObject.AddComponent<UIBannerInset>();
        return rt;
    }

    public static RectTransform Node(string name, Transform parent)
    {
        var rt = RectTransform.Create(name, parent);
        rt.gameObject.layer = RectTransform.UILayer;
        return rt;
    }

    public static RectTransform Node(string name, RectTransform parent) => Node(name, parent.transform);

    /// <summary>An image; frames and bars are nine-sliced.</summary>
    public static Image Img(string name, RectTransform parent, string sprite, Color color, bool raycast = false)
    {
        var img = Node(name, parent).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = raycast;
        if (sprite is SpriteNames.Panel or SpriteNames.PanelRounded or SpriteNames.Bar or SpriteNames.BarFill
            or SpriteNames.Button or SpriteNames.Tab or SpriteNames.Shadow)
            img.type = ImageType.Sliced;
        else if (sprite != null) img.preserveAspect = true;
        return img;
    }

    /// <summary>A bold label in the game font with a dark outline (the game's standard caption).</summary>
    public static TextLabel Text(string name, RectTransform parent, string text, float size, Color color, bool bold = true, float outline = 0f)
    {
        var label = Node(name, parent).gameObject.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.bold = bold;
        label.alignment = TextAnchor.MiddleCenter;
        label.wrap = false;
        label.overflow = TextOverflow.Shrink;
        if (outline > 0f)
        {
            label.outlineWidth = outline;
            label.outlineColor = ScreenPalette.Ink;
        }
        return label;
    }

    /// <summary>A white caption with the standard outline.</summary>
    public static TextLabel Caption(string name, RectTransform parent, string text, float size)
        => Text(name, parent, text, size, ScreenPalette.White, true, MathF.Max(2f, size * 0.07f));

    /// <summary>
    /// A push button drawn from the procedural button sprite in <paramref name="color"/>, shrinking a
    /// little while pressed and playing the click sound.
    /// </summary>
    public Button Btn(string name, RectTransform parent, Color color, Action onClick = null, string sprite = SpriteNames.Button)
    {
        var img = Img(name, parent, sprite, color, raycast: true);
        var button = img.gameObject.AddComponent<Button>();
        button.pressScale = 0.94f;
        button.colors = button.colors with { pressedColor = new Color(0.86f, 0.86f, 0.86f, 1f), fadeDuration = 0.06f };
        if (onClick != null) button.onClick.AddListener(onClick);
        AddClickSound(button);
        return button;
    }

    /// <summary>Makes <paramref name="button"/> play the kit's click sound.</summary>
    public void AddClickSound(Button button)
    {
        if (!clickSound.IsAlive() || button.GetComponent<SFXChild>() != null) return;
        var child = button.gameObject.AddComponent<SFXChild>();
        child.sfxGroup = clickSound;
        child.buttonTrigger = button;
    }

    /// <summary>A button with a caption (and an optional icon left of it).</summary>
    public Button TextButton(string name, RectTransform parent, string caption, Color color, Vector2 size, Action onClick = null, string icon = null, float fontSize = 56f)
    {
        var button = Btn(name, parent, color, onClick);
        button.Rt().sizeDelta = size;
        var rt = button.Rt();
        if (icon != null)
        {
            float s = size.Y * 0.55f;
            Img("Icon", rt, icon, Color.white).Pin(new Vector2(0f, 0.5f), new Vector2(size.Y * 0.55f, size.Y * 0.04f), new Vector2(s, s));
            Caption("Text", rt, caption, fontSize).Rt().Stretch(size.Y * 0.9f, size.Y * 0.12f, size.Y * 0.25f, 0f);
        }
        else Caption("Text", rt, caption, fontSize).Rt().Stretch(24f, size.Y * 0.12f, 24f, 0f);
        return button;
    }

    /// <summary>A round icon button (settings, inventory, close).</summary>
    public Button IconButton(string name, RectTransform parent, string icon, Color color, float size, Action onClick = null)
    {
        var button = Btn(name, parent, color, onClick, SpriteNames.Circle);
        button.Rt().sizeDelta = new Vector2(size, size);
        Img("Rim", button.Rt(), SpriteNames.Circle, new Color(1f, 1f, 1f, 0.25f)).Rt().Stretch(6f, 6f, 6f, 6f);
        Img("Icon", button.Rt(), icon, Color.white).Rt().Stretch(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
        return button;
    }

    /// <summary>A full-screen dark cover that blocks the pointer.</summary>
    public static Image Dim(RectTransform parent, float alpha = 0.72f)
    {
        var dim = Img("Dim", parent, null, ScreenPalette.Dim.WithAlpha(alpha), raycast: true);
        dim.Rt().Stretch();
        return dim;
    }

    /// <summary>
    /// A popup: a hidden full-screen object with a dim cover and a cream window with a coloured title
    /// ribbon. Returns the popup object; <paramref name="body"/> is the window's content area.
    /// </summary>
    public static GameObject Popup(string name, RectTransform canvas, RectTransform safeArea, string title, Color ribbon, Vector2 size, out RectTransform body)
    {
        var root = Node(name, canvas).Stretch();
        Dim(root);
        var area = Node("Area", root);
        // The window sits inside the safe area even though the cover fills the screen.
        area.Stretch();
        if (safeArea != null) area.gameObject.AddComponent<MSafeArea>();
        area.gameObject.AddComponent<UIBannerInset>();
        var window = Node("Window", area).Place(Center, new Vector2(0f, 20f), size, Center);
        Img("Shadow", window, SpriteNames.Shadow, new Color(0f, 0f, 0f, 0.45f)).Rt().Stretch(-36f, -48f, -36f, -20f);
        Img("Frame", window, SpriteNames.PanelRounded, ScreenPalette.CreamDark).Rt().Stretch();
        Img("Face", window, SpriteNames.PanelRounded, ScreenPalette.Cream).Rt().Stretch(10f, 16f, 10f, 10f);
        var head = Img("Ribbon", window, SpriteNames.PanelRounded, ribbon).Pin(Top, new Vector2(0f, 10f), new Vector2(size.X * 0.86f, 130f));
        Img("RibbonShine", head.Rt(), SpriteNames.PanelRounded, new Color(1f, 1f, 1f, 0.16f)).Rt().Stretch(14f, 64f, 14f, 10f);
        Caption("Title", head.Rt(), title, 66).Rt().Stretch(30f, 8f, 30f, 0f);
        body = Node("Body", window).Stretch(40f, 40f, 40f, 150f);
        root.gameObject.AddComponent<UIPopup>();
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    /// <summary>A rounded pill (gold counter, labels on the board).</summary>
    public static Image Pill(string name, RectTransform parent, Color color)
        => Img(name, parent, SpriteNames.PanelRounded, color);

    /// <summary>
    /// A one-line caption on a glass pill pinned in <paramref name="parent"/> (hints and notices over the
    /// board); neither takes the pointer. Returns the caption; the pill is its parent.
    /// </summary>
    public static TextLabel CaptionPill(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size,
        string text, float fontSize, string captionName = "Caption")
    {
        var plate = Pill(name, parent, ScreenPalette.Glass).Pin(anchor, position, size);
        plate.raycastTarget = false;
        var label = Caption(captionName, plate.Rt(), text, fontSize);
        label.Rt().Stretch(24f, 0f, 24f, 0f);
        label.raycastTarget = false;
        return label;
    }
}

/// <summary>Placement helpers for the screens' rectangles.</summary>
public static class ScreenLayout
{
    public static RectTransform Rt(this Component c) => c.GetComponent<RectTransform>();

    /// <summary>A fixed-size rectangle centred on <paramref name="position"/> from the anchor point.</summary>
    public static T Pin<T>(this T c, Vector2 anchor, Vector2 position, Vector2 size) where T : Component
    {
        c.GetComponent<RectTransform>().Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        return c;
    }

    public static RectTransform Pin(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
        => rt.Place(anchor, position, size, new Vector2(0.5f, 0.5f));
}
