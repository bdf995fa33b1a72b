using System.Numerics;
using Engine;
using Engine.UI;
using Mivo;

/// <summary>
/// A showcase of the hit and death effects: on the left a dummy that flashes when it is hit, in the
/// middle one whose outline is switched to the highlight, on the right one that swaps to its ragdoll and
/// falls. The effects cycle on their own (at 2 s of game time all three are showing: a fresh flash, the
/// outline and the fallen ragdoll); the buttons at the bottom trigger them by hand and stop the cycle.
/// </summary>
public static class EffectsScene
{
    public const string Name = "Effects";
    public const int BuildIndex = 12;

    static readonly Color Backdrop = Color.FromHex("#2B3A4A");
    static readonly Color Ground = Color.FromHex("#5E7D4E");
    static readonly Color Ink = new(0.08f, 0.06f, 0.1f, 1f);

    public static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.gameObject.tag = "MainCamera";
        camera.backgroundColor = Backdrop;
        camera.transform.position = new Vector3(0f, 3.4f, -7.8f);
        camera.transform.LookAt(new Vector3(0f, 1.0f, 0.9f));

        var light = new GameObject("Light").AddComponent<Light>();
        light.transform.rotation = Mathf.FromEuler(50f, -30f, 0f);

        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = PrimitiveKind.Plane;
        ground.transform.localScale = new Vector3(14f, 1f, 14f);
        ground.sharedMaterial = Toon("ground", Ground, 0f);

        // Left: the hit flash.
        var hitDummy = BuildDummy("HitDummy", new Color(0.95f, 0.55f, 0.2f), out var hitRenderers);
        hitDummy.transform.position = new Vector3(-1.7f, 0f, 0f);
        var hit = hitDummy.AddComponent<HitEffect>();
        hit.rends.AddRange(hitRenderers);
        hit.intensity = 2.8f;
        hit.duration = 0.6f;
        var hitSound = hitDummy.AddComponent<AudioSource>();
        hitSound.playOnAwake = false;
        hitSound.clip = SoundSynth.Preset("hit");
        hitSound.volume = 0.5f;
        hit.audioSrc = hitSound;

        // Middle: the outline highlight.
        var outlineDummy = BuildDummy("OutlineDummy", new Color(0.25f, 0.6f, 0.95f), out var outlineRenderers);
        outlineDummy.transform.position = new Vector3(0f, 0f, 0f);
        var outline = outlineDummy.AddComponent<ToonOutlineControl>();
        outline.rends.AddRange(outlineRenderers);
        outline.outlineColorOverride = new Color(1f, 0.86f, 0.15f, 1f);
        outline.outlineWidthOverride = 0.07f;

        // Right: the model and its ragdoll copy (same part names, so the bones pair up).
        var ragdollHost = new GameObject("RagdollDummy");
        ragdollHost.transform.position = new Vector3(1.7f, 0f, 0f);
        var model = BuildDummy("Dummy", new Color(0.7f, 0.2f, 0.25f), out _);
        model.transform.SetParent(ragdollHost.transform, false);
        model.AddComponent<DummySway>();
        var ragdollCopy = BuildDummy("Dummy", new Color(0.7f, 0.2f, 0.25f), out _);
        ragdollCopy.transform.SetParent(ragdollHost.transform, false);
        var ragdoll = ragdollHost.AddComponent<DeathRagdoll>();
        ragdoll.original = model;
        ragdoll.ragdoll = ragdollCopy;
        ragdoll.canActiveMultipleTimes = true;
        var deathSound = ragdollHost.AddComponent<AudioSource>();
        deathSound.playOnAwake = false;
        deathSound.clip = SoundSynth.Preset("death");
        deathSound.volume = 0.5f;

        // Words and buttons.
        var root = UiKit.CanvasRoot(new GameObject("Canvas"), 0);
        var title = UiKit.Label("Title", root, "Hit and death effects", 64, Color.white, bold: true).At(new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(1040, 100));
        title.outlineWidth = 4f;
        title.outlineColor = Ink;
        var hitLabel = Caption("HitLabel", root, "Flash", -360);
        var outlineLabel = Caption("OutlineLabel", root, "Outline off", 0);
        var ragdollLabel = Caption("RagdollLabel", root, "Standing", 360);

        var demo = new GameObject("EffectsDemo").AddComponent<EffectsDemo>();
        demo.hit = hit;
        demo.outline = outline;
        demo.ragdoll = ragdoll;
        demo.deathSound = deathSound;
        demo.hitLabel = hitLabel;
        demo.outlineLabel = outlineLabel;
        demo.ragdollLabel = ragdollLabel;

        DemoButton("HitButton", root, "Hit", -340, demo.HitByHand);
        DemoButton("OutlineButton", root, "Outline", 0, demo.ToggleOutlineByHand);
        DemoButton("RagdollButton", root, "Ragdoll", 340, demo.ToggleRagdollByHand);
    }

    /// <summary>A toon material with the flash and outline properties.</summary>
    static Material Toon(string name, Color color, float outlineWidth = 0.025f)
    {
        var m = new Material(name, color);
        m.SetFloat(Material.Lumin, 1f);
        m.SetColor(Material.OutlineColor, Ink);
        m.SetFloat(Material.OutlineWidth, outlineWidth);
        return m;
    }

    /// <summary>
    /// A jointed dummy with its feet at the root: Hips (legs), Spine (arms, head). Part names are the
    /// same for every dummy, which is what lets a ragdoll copy pair its bones with the model's.
    /// </summary>
    static GameObject BuildDummy(string name, Color color, out List<Renderer> renderers)
    {
        var body = Toon(name + "_body", color);
        var skin = Toon(name + "_skin", new Color(0.98f, 0.85f, 0.7f));
        renderers = new List<Renderer>();

        var root = new GameObject(name);
        var hips = Joint("Hips", root.transform, new Vector3(0f, 0.85f, 0f));
        var spine = Joint("Spine", hips, new Vector3(0f, 0.1f, 0f));
        renderers.Add(Part("Torso", spine, PrimitiveKind.Capsule, body, new Vector3(0f, 0.3f, 0f), new Vector3(0.55f, 0.36f, 0.4f)));
        renderers.Add(Part("Head", spine, PrimitiveKind.Sphere, skin, new Vector3(0f, 0.9f, 0f), new Vector3(0.42f, 0.42f, 0.42f)));
        var armL = Joint("ArmL", spine, new Vector3(-0.36f, 0.6f, 0f));
        var armR = Joint("ArmR", spine, new Vector3(0.36f, 0.6f, 0f));
        renderers.Add(Part("ArmLMesh", armL, PrimitiveKind.Capsule, body, new Vector3(0f, -0.28f, 0f), new Vector3(0.16f, 0.24f, 0.16f)));
        renderers.Add(Part("ArmRMesh", armR, PrimitiveKind.Capsule, body, new Vector3(0f, -0.28f, 0f), new Vector3(0.16f, 0.24f, 0.16f)));
        var legL = Joint("LegL", hips, new Vector3(-0.15f, 0f, 0f));
        var legR = Joint("LegR", hips, new Vector3(0.15f, 0f, 0f));
        renderers.Add(Part("LegLMesh", legL, PrimitiveKind.Capsule, body, new Vector3(0f, -0.4f, 0f), new Vector3(0.2f, 0.45f, 0.2f)));
        renderers.Add(Part("LegRMesh", legR, PrimitiveKind.Capsule, body, new Vector3(0f, -0.4f, 0f), new Vector3(0.2f, 0.45f, 0.2f)));
        return root;
    }

    static Transform Joint(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPosition;
        return go.transform;
    }

    static Renderer Part(string name, Transform parent, PrimitiveKind kind, Material material, Vector3 localPosition, Vector3 scale)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPosition;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.sharedMaterial = material;
        return r;
    }

    static TextLabel Caption(string name, RectTransform root, string text, float x)
    {
        var label = UiKit.Label(name, root, text, 40, Color.white, bold: true).At(new Vector2(0.5f, 0f), new Vector2(x, 380), new Vector2(340, 70));
        label.outlineWidth = 3f;
        label.outlineColor = Ink;
        return label;
    }

    static void DemoButton(string name, RectTransform root, string text, float x, Action onClick)
    {
        var image = UiKit.Image(name, root, SpriteNames.PanelRounded, Color.FromHex("#F3B61F"), raycast: true).At(new Vector2(0.5f, 0f), new Vector2(x, 220), new Vector2(300, 120));
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.pressScale = 0.95f;
        button.onClick.AddListener(onClick);
        UiKit.Label("Text", image.Rect(), text, 46, Ink, bold: true).Rect().Stretch();
    }
}

/// <summary>A gentle idle sway of a dummy's spine and arms, so that the ragdoll visibly takes over a pose.</summary>
public class DummySway : Behaviour
{
    Transform spine, armL, armR;

    public override void Awake()
    {
        spine = transform.FindDeep("Spine");
        armL = transform.FindDeep("ArmL");
        armR = transform.FindDeep("ArmR");
    }

    public override void Update()
    {
        float t = Time.time;
        if (spine != null) spine.localRotation = Mathf.FromEuler(0f, 0f, 12f * MathF.Sin(t * 2.2f));
        if (armL != null) armL.localRotation = Mathf.FromEuler(0f, 0f, -25f - 20f * MathF.Sin(t * 3f));
        if (armR != null) armR.localRotation = Mathf.FromEuler(30f * MathF.Sin(t * 3f), 0f, 25f);
    }
}

/// <summary>
/// Drives the effects showcase: a hit every second (from 0.95 s), the outline on for two seconds out of
/// four (from 0.5 s), and the ragdoll shown from 1 s to 4 s of every five. A button press switches the
/// cycle off and leaves the effects to the buttons.
/// </summary>
public class EffectsDemo : Behaviour
{
    public const float HitPeriod = 1f, FirstHit = 0.95f;
    public const float OutlinePeriod = 4f, OutlineOn = 0.5f, OutlineShown = 2f;
    public const float RagdollPeriod = 5f, RagdollFall = 1f, RagdollRise = 4f;

    public HitEffect hit;
    public ToonOutlineControl outline;
    public DeathRagdoll ragdoll;
    public AudioSource deathSound;
    public TextLabel hitLabel, outlineLabel, ragdollLabel;
    public bool autoCycle = true;

    float started;
    float last = -1f;
    bool outlineShown;
    bool ragdollShown;
    int hits;

    public override void Start()
    {
        started = Time.time;
        ragdoll.onDeath.AddListener(reason => ragdollLabel.text = reason.Length == 0 ? "Ragdoll" : "Ragdoll: " + reason);
        ragdoll.onActiveOriginal.AddListener(() => ragdollLabel.text = "Standing");
        ragdoll.ActiveOriginal();
    }

    public override void Update()
    {
        if (!autoCycle) return;
        float t = Time.time - started;
        if (Crossed(last, t, FirstHit, HitPeriod)) DoHit();
        bool wantOutline = t >= OutlineOn && (t - OutlineOn) % OutlinePeriod < OutlineShown;
        if (wantOutline != outlineShown) SetOutline(wantOutline);
        float r = t % RagdollPeriod;
        bool wantRagdoll = r >= RagdollFall && r < RagdollRise;
        if (wantRagdoll != ragdollShown) SetRagdoll(wantRagdoll);
        last = t;
    }

    /// <summary>True when a moment phase + k·period (k ≥ 0) lies in (from, to].</summary>
    static bool Crossed(float from, float to, float phase, float period)
    {
        if (to < phase) return false;
        int kTo = (int)MathF.Floor((to - phase) / period);
        int kFrom = from < phase ? -1 : (int)MathF.Floor((from - phase) / period);
        return kTo > kFrom;
    }

    public void HitByHand() { autoCycle = false; DoHit(); }
    public void ToggleOutlineByHand() { autoCycle = false; SetOutline(!outlineShown); }
    public void ToggleRagdollByHand() { autoCycle = false; SetRagdoll(!ragdollShown); }

    void DoHit()
    {
        hit.Play();
        hits++;
        hitLabel.text = "Hit x" + hits;
        var body = hit.transform;
        if (!Tween.IsTweening(body)) AdvancedMotion.DoParabolaYMotion(body, 0.18f, 0.25f);
    }

    void SetOutline(bool on)
    {
        outlineShown = on;
        outline.OverrideOutline(on);
        outlineLabel.text = on ? "Outline on" : "Outline off";
    }

    void SetRagdoll(bool on)
    {
        ragdollShown = on;
        var copy = ragdoll.ragdoll.transform;
        Tween.Kill(copy);
        if (!on)
        {
            ragdoll.ActiveOriginal();
            return;
        }
        if (!ragdoll.ActiveRagdoll("knocked out")) return;
        if (deathSound.IsAlive()) deathSound.Play();
        // No rigid-body dynamics here: the copy tips over backwards around its feet.
        copy.TweenRotate(Mathf.FromEuler(84f, copy.eulerAngles.Y, 0f), 0.45f).SetEase(Ease.InQuad);
    }
}
