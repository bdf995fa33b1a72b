using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The HP bar and level label of one champion. They are ordinary UI widgets (a <see cref="Slider"/>
/// with a filled <see cref="Image"/>, a <see cref="TextLabel"/> on a badge) on a screen canvas shared by
/// all champions of the scene, and whenever that canvas is laid out (before a frame is drawn, or when
/// something reads its layout) they are put on the screen point of <see cref="anchor"/> (a point above
/// the champion's head). So the widgets always face
/// the camera and keep their size on screen, and the unit drives them like any other widget: bar value,
/// fill colour, label text, and showing or hiding their objects.
///
/// The widgets live outside the champion's hierarchy (a canvas cannot sit inside a 3D object), so this
/// component ties their life to it: they show while it is enabled on an active object, hide otherwise,
/// and go with it when it is destroyed. None of them takes pointer hits.
/// </summary>
public sealed class WorldHud : Behaviour
{
    /// <summary>Name of the shared canvas object of a scene.</summary>
    public const string CanvasName = "Champion HUD";
    /// <summary>Below the game's own screens (which draw at 0 and above).</summary>
    public const int CanvasSortingOrder = -50;

    public Transform anchor;
    /// <summary>The widgets' root: a rectangle whose bottom centre is put on the anchor's screen point.</summary>
    public RectTransform hudRoot;
    public Slider hpBar;
    public Image hpBarFill;
    public TextLabel levelLabel;
    /// <summary>Extra offset on screen, in canvas units.</summary>
    public Vector2 screenOffset;

    internal CanvasGroup group;
    internal Canvas canvas;
    internal int systemIndex = -1;
    internal bool visibleOnScreen = true;

    /// <summary>
    /// Makes the widgets for a champion whose root is <paramref name="owner"/> and adds the component
    /// to it. In a template's prototype (which never joins a scene) the widgets stay inside the owner,
    /// dormant like the rest of it.
    /// </summary>
    public static WorldHud Create(GameObject owner, Transform anchor, ChampionLook look)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var scene = owner.scene;
        var canvas = scene == null ? null : WorldHudSystem.Current.CanvasFor(scene);
        Transform parent = canvas == null ? owner.transform : canvas.transform;

        var root = RectTransform.Create(owner.name + " HUD", parent);
        root.Place(Vector2.Zero, Vector2.Zero, new Vector2(170f, 96f), new Vector2(0.5f, 0f));
        var group = root.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;

        // The HP bar, hidden on the board and shown during a fight.
        var barRect = RectTransform.Create("HPBar", root);
        barRect.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(132f, 22f), new Vector2(0.5f, 0f));
        var back = barRect.gameObject.AddComponent<Image>();
        back.sprite = SpriteNames.Bar;
        back.type = ImageType.Sliced;
        back.color = new Color(0.08f, 0.08f, 0.1f, 0.85f);
        back.raycastTarget = false;
        var fillRect = RectTransform.Create("Fill", barRect);
        fillRect.Stretch(3f, 3f, 3f, 3f);
        var fill = fillRect.gameObject.AddComponent<Image>();
        fill.sprite = SpriteNames.BarFill;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.color = look.isEnemy ? ModelPalette.EnemyCloth : new Color(0.3f, 0.85f, 0.35f, 1f);
        fill.raycastTarget = false;
        var slider = barRect.gameObject.AddComponent<Slider>();
        slider.interactable = false;
        slider.transition = Transition.None;
        slider.targetGraphic = back;
        slider.fillRect = fillRect;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.SetValueWithoutNotify(1f);

        // The level badge above the bar.
        var badgeRect = RectTransform.Create("LevelBadge", root);
        badgeRect.Place(new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(58f, 58f), new Vector2(0.5f, 0f));
        var badge = badgeRect.gameObject.AddComponent<Image>();
        badge.sprite = SpriteNames.Circle;
        badge.color = look.isEnemy ? ModelPalette.EnemyClothDark : ModelPalette.PlayerClothDark;
        badge.raycastTarget = false;
        var labelRect = RectTransform.Create("LevelLabel", badgeRect);
        labelRect.Stretch();
        var label = labelRect.gameObject.AddComponent<TextLabel>();
        label.text = look.level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.fontSize = 36f;
        label.bold = true;
        label.color = Color.white;
        label.alignment = TextAnchor.MiddleCenter;
        label.wrap = false;
        label.outlineWidth = 2f;
        label.outlineColor = new Color(0f, 0f, 0f, 0.8f);
        label.raycastTarget = false;
        // The champion shows and hides its level by the label's object; the badge goes with it, so a
        // hidden level (or a dead champion) leaves no empty dot behind.
        labelRect.gameObject.AddComponent<HudBadgeFollowsLabel>().badge = badge;

        var hud = owner.AddComponent<WorldHud>();
        hud.anchor = anchor;
        hud.hudRoot = root;
        hud.group = group;
        hud.canvas = canvas;
        hud.hpBar = slider;
        hud.hpBarFill = fill;
        hud.levelLabel = label;
        // Shown while the champion is enabled in a scene (OnEnable may already have run, before the
        // fields above were set, when the owner was built outside a template or scene build).
        root.gameObject.SetActive(hud.isActiveAndEnabled);
        return hud;
    }

    public override void OnEnable()
    {
        if (hudRoot.IsAlive()) hudRoot.gameObject.SetActive(true);
        WorldHudSystem.Current.Add(this);
    }

    public override void OnDisable()
    {
        Runtime.Current.GetSystem<WorldHudSystem>()?.Remove(this);
        if (hudRoot.IsAlive()) hudRoot.gameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        // The widgets sit under the shared canvas; they go with the champion.
        if (hudRoot.IsAlive() && !hudRoot.transform.IsChildOf(transform)) Destroy(hudRoot.gameObject);
    }

    /// <summary>Puts the widgets on the anchor's screen point; hides them when the point is behind the camera.</summary>
    internal void Place(Camera cam, in Matrix4x4 viewProjection)
    {
        if (!hudRoot.IsAlive() || !anchor.IsAlive()) return;
        var p = cam.WorldToScreenPoint(anchor.position, viewProjection);
        bool visible = p.Z > cam.nearClipPlane;
        if (visible != visibleOnScreen)
        {
            visibleOnScreen = visible;
            if (group.IsAlive()) group.alpha = visible ? 1f : 0f;
        }
        if (!visible) return;
        float scale = canvas.IsAlive() ? canvas.scaleFactor : 1f;
        if (!(scale > 0f) || float.IsInfinity(scale)) scale = 1f;
        var pos = new Vector2(p.X, p.Y) / scale + screenOffset;
        hudRoot.anchoredPosition = pos;
    }
}

/// <summary>
/// Sits on the level label's object and draws the badge behind it exactly while the label is shown:
/// the badge's image is switched on and off with the label (the label is the badge's child, so the
/// badge's own object must stay active).
/// </summary>
internal sealed class HudBadgeFollowsLabel : Behaviour
{
    public Image badge;

    public override void OnEnable()
    {
        if (badge.IsAlive()) badge.enabled = true;
    }

    public override void OnDisable()
    {
        if (badge.IsAlive()) badge.enabled = false;
    }
}

/// <summary>
/// Places every champion's HUD just before the shared canvas is laid out (in a drawn frame that is after
/// the after-update callbacks, so the camera and the champions have moved; headless, only when
/// something reads the canvas's layout); keeps one shared canvas per scene.
/// </summary>
internal sealed class WorldHudSystem : IFrameSystem
{
    readonly List<WorldHud> huds = new();
    readonly List<WorldPinnedLabel> pins = new();
    readonly List<Canvas> canvases = new();
    int holes;

    public static WorldHudSystem Current => Runtime.Current.GetOrAddSystem<WorldHudSystem>(FrameStage.PreDraw, SystemOrder.UiLayout - 10);

    public Canvas CanvasFor(Scene scene)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsAlive()) { canvases.RemoveAt(i); continue; }
            if (c.gameObject.scene == scene) return c;
        }
        var go = new GameObject(WorldHud.CanvasName);
        go.layer = RectTransform.UILayer;
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = WorldHud.CanvasSortingOrder;
        canvas.onBeforeLayout = PlaceAll;
        canvas.receivesPointer = false;   // the widgets take no pointer hits
        go.AddComponent<CanvasScaler>();
        if (go.scene != scene)
            Log.Warning($"The champion HUD canvas was made in '{go.scene?.name}', not in the champions' scene '{scene.name}'.");
        canvases.Add(canvas);
        return canvas;
    }

    public void Add(WorldHud h)
    {
        if (h.systemIndex >= 0) return;
        h.systemIndex = huds.Count;
        huds.Add(h);
    }

    public void Remove(WorldHud h)
    {
        int i = h.systemIndex;
        if (i < 0 || i >= huds.Count || huds[i] != h) return;
        huds[i] = null;
        h.systemIndex = -1;
        holes++;
    }

    public int Count => huds.Count - holes;

    /// <summary>A pinned label is placed with the HUDs while it is shown (few are ever shown at once).</summary>
    public void Add(WorldPinnedLabel pin)
    {
        if (!pins.Contains(pin)) pins.Add(pin);
    }

    public void Remove(WorldPinnedLabel pin) => pins.Remove(pin);

    // Placing happens in the canvas's layout (PlaceAll); the frame step has nothing left to do.
    public void Tick() { }

    void PlaceAll()
    {
        if (holes > 0)
        {
            int w = 0;
            for (int r = 0; r < huds.Count; r++)
            {
                var h = huds[r];
                if (h == null) continue;
                h.systemIndex = w;
                huds[w++] = h;
            }
            huds.RemoveRange(w, huds.Count - w);
            holes = 0;
        }
        var cam = Camera.main;
        if (cam == null) return;
        var viewProjection = cam.viewProjectionMatrix;
        for (int i = 0; i < huds.Count; i++)
        {
            var h = huds[i];
            if (h == null || !h.isActiveAndEnabled) continue;
            try { h.Place(cam, viewProjection); } catch (Exception e) { Log.Exception(e); }
        }
        for (int i = 0; i < pins.Count; i++)
        {
            try { pins[i].Place(cam, viewProjection); } catch (Exception e) { Log.Exception(e); }
        }
    }
}
