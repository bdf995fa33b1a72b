using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// What makes a fight read on a small screen, on the scene's camera: the camera follows the fight (it
/// drifts toward the middle of the living champions and moves in as they close up), shakes briefly on
/// a big hit or a death, damage numbers rise over every hit, and where champions' HP bars and level
/// badges overlap on screen the ones further from the camera shrink and fade, so the front ones stay
/// readable. It starts with <see cref="Begin"/> when the fight starts and runs on game time.
/// All of it only changes what is seen, so it is done only while frames are drawn
/// (<see cref="Runtime.presenting"/>): headless fights keep only the shake's countdown.
/// </summary>
public class FightFeel : Behaviour
{
    /// <summary>The camera to move; its pose at <see cref="Begin"/> is the rest pose everything is added to.</summary>
    public Camera cam;

    /// <summary>Share of the fight's drift (from the middle at the start) that the camera follows.</summary>
    public float follow = 0.6f;
    /// <summary>Most the camera drifts sideways or along the arena, in world units.</summary>
    public float maxShift = 2.5f;
    /// <summary>Most the camera moves in as the fight closes up, in world units.</summary>
    public float maxDolly = 5f;
    /// <summary>How quickly the camera catches up (per second; higher is snappier).</summary>
    public float smoothing = 2.5f;

    public float shakeAmplitude = 0.22f;
    public float shakeSeconds = 0.25f;
    /// <summary>A hit taking at least this share of the victim's full hit points shakes the screen.</summary>
    public float bigHitShare = 0.25f;

    public float numberSeconds = 0.8f;
    /// <summary>World units a number rises over its life.</summary>
    public float numberRise = 1.1f;
    public const int NumberPoolSize = 32;
    public static readonly Color PlayerHurtColor = new(1f, 0.45f, 0.4f);
    public static readonly Color EnemyHurtColor = new(1f, 0.93f, 0.45f);

    /// <summary>Scale and opacity of an HP bar and badge that another, nearer one overlaps on screen.</summary>
    public float behindScale = 0.72f;
    public float behindAlpha = 0.4f;
    /// <summary>Screen distance, in canvas units, within which two champions' bars overlap.</summary>
    public Vector2 overlap = new(130f, 70f);

    sealed class Number
    {
        public RectTransform rect;
        public TextLabel label;
        public Vector3 world;
        public float age;
        public bool live;
    }

    // Sized for two full boards up front, so starting a fight grows no list.
    readonly List<Champion> followed = new(2 * GameContent.BoardSlotCount);
    readonly List<WorldHud> huds = new(2 * GameContent.BoardSlotCount);
    readonly List<Number> numbers = new();
    int nextNumber;
    readonly Action<Champion, int> damageCall;
    readonly Action<Champion> deadCall;

    public FightFeel()
    {
        damageCall = OnDamage;
        deadCall = OnDead;
    }
    Canvas numberCanvas;

    Vector3 restPosition, startCentre, offset;
    float startSpread, dolly, shakeLeft, shakeTime;

    /// <summary>Whether a fight is being followed.</summary>
    public bool IsFollowing => followed.Count > 0;
    /// <summary>Seconds of shake left.</summary>
    public float ShakeLeft => shakeLeft;

    /// <summary>The damage numbers on screen now, oldest first by pool order, as their texts.</summary>
    public IEnumerable<TextLabel> LiveNumbers
    {
        get
        {
            foreach (var n in numbers)
                if (n.live) yield return n.label;
        }
    }

    /// <summary>Starts following the fight of <paramref name="champions"/> (both teams).</summary>
    public void Begin(IReadOnlyList<Champion> champions)
    {
        End();
        if (!cam.IsAlive()) cam = Camera.main;
        if (!cam.IsAlive()) return;
        restPosition = cam.transform.position;
        for (int i = 0; i < champions.Count; i++)
        {
            var c = champions[i];
            if (!c.IsAlive()) continue;
            followed.Add(c);
            c.onSufferDamage.AddListener(damageCall);
            c.onDead.AddListener(deadCall);
            var hud = c.GetComponent<WorldHud>();
            if (hud != null) huds.Add(hud);
        }
        startCentre = Centre(out startSpread);
        offset = Vector3.Zero;
        dolly = 0f;
    }

    /// <summary>Stops following: listeners go, the bars return to their size, numbers are cleared.</summary>
    public void End()
    {
        foreach (var c in followed)
        {
            if (!c.IsAlive()) continue;
            c.onSufferDamage.RemoveListener(damageCall);
            c.onDead.RemoveListener(deadCall);
        }
        followed.Clear();
        foreach (var h in huds) SetBehind(h, false);
        huds.Clear();
        foreach (var n in numbers) Hide(n);
    }

    public override void OnDestroy() => End();

    // --- events ---------------------------------------------------------------------------------------

    void OnDamage(Champion victim, int amount)
    {
        if (!victim.IsAlive()) return;
        if (Runtime.Current.presenting) ShowNumber(victim, amount);
        var data = victim.soData;
        if (data != null && data.hp > 0 && amount >= bigHitShare * data.hp) Shake();
    }

    void OnDead(Champion _) => Shake();

    /// <summary>Starts (or restarts) a short shake of the camera.</summary>
    public void Shake()
    {
        shakeLeft = shakeSeconds;
    }

    // --- the frame ------------------------------------------------------------------------------------

    public override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (!Runtime.Current.presenting)
        {
            // Nothing is drawn: numbers still go after their time, the camera stays where it is.
            shakeLeft = MathF.Max(0f, shakeLeft - dt);
            foreach (var n in numbers)
                if (n.live && (n.age += dt) >= numberSeconds) Hide(n);
            return;
        }
        if (IsFollowing && cam.IsAlive()) MoveCamera(dt);
        StepNumbers(dt);
        if (IsFollowing) DeclutterBars();
    }

    void MoveCamera(float dt)
    {
        var centre = Centre(out float spread);
        if (spread >= 0f)
        {
            var drift = (centre - startCentre) * follow;
            var target = new Vector3(Math.Clamp(drift.X, -maxShift, maxShift), 0f, Math.Clamp(drift.Z, -maxShift, maxShift));
            float k = 1f - MathF.Exp(-smoothing * dt);
            offset += (target - offset) * k;
            float dollyTarget = Math.Clamp((startSpread - spread) * 0.6f, 0f, maxDolly);
            dolly += (dollyTarget - dolly) * k;
        }
        var forward = cam.transform.forward;
        var pos = restPosition + offset + forward * dolly;
        if (shakeLeft > 0f)
        {
            shakeLeft = MathF.Max(0f, shakeLeft - dt);
            shakeTime += dt;
            // A fixed wobble (not the shared random numbers, which the fight's shots draw from).
            float a = shakeAmplitude * (shakeLeft / shakeSeconds);
            pos += cam.transform.right * (MathF.Sin(shakeTime * 71f) * a) + cam.transform.up * (MathF.Sin(shakeTime * 89f + 1.3f) * a);
        }
        cam.transform.position = pos;
    }

    /// <summary>The middle of the living followed champions on the ground, and their largest distance from it (−1 with none).</summary>
    Vector3 Centre(out float spread)
    {
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var c in followed)
        {
            if (!Fighting(c)) continue;
            sum += c.transform.position;
            n++;
        }
        spread = -1f;
        if (n == 0) return startCentre;
        var centre = sum / n;
        centre.Y = 0f;
        spread = 0f;
        foreach (var c in followed)
        {
            if (!Fighting(c)) continue;
            var d = c.transform.position - centre;
            spread = MathF.Max(spread, MathF.Sqrt(d.X * d.X + d.Z * d.Z));
        }
        return centre;
    }

    static bool Fighting(Champion c) => c.IsAlive() && c.gameObject.activeInHierarchy && c.state != Champion.State.DEAD;

    // --- damage numbers -------------------------------------------------------------------------------

    void ShowNumber(Champion victim, int amount)
    {
        var n = NextNumber(victim);
        if (n == null) return;
        var hud = victim.GetComponent<WorldHud>();
        n.world = hud != null && hud.anchor.IsAlive() ? hud.anchor.position : victim.transform.position + new Vector3(0f, 2f, 0f);
        n.age = 0f;
        n.live = true;
        n.label.text = AmountText(amount);
        var data = victim.soData;
        bool big = data != null && data.hp > 0 && amount >= bigHitShare * data.hp;
        n.label.fontSize = big ? 84f : 60f;
        n.label.color = victim.teamID == 0 ? PlayerHurtColor : EnemyHurtColor;
        n.rect.gameObject.SetActive(true);
        n.rect.transform.SetAsLastSibling();
        Place(n);
    }

    // A fight deals the same few amounts over and over: their texts are made once.
    readonly Dictionary<int, string> amountTexts = new();

    string AmountText(int amount)
    {
        if (amountTexts.TryGetValue(amount, out var text)) return text;
        text = amount.ToString(CultureInfo.InvariantCulture);
        if (amountTexts.Count < 512) amountTexts[amount] = text;
        return text;
    }

    Number NextNumber(Champion victim)
    {
        if (numbers.Count < NumberPoolSize)
        {
            var canvas = NumberCanvas(victim);
            if (canvas == null) return null;
            var label = WorldPinnedLabel.HudLabel(canvas, "DamageNumber", new Vector2(260f, 110f), 60f, EnemyHurtColor, 6f);
            var n = new Number { rect = label.GetComponent<RectTransform>(), label = label };
            numbers.Add(n);
            return n;
        }
        // The pool is full: the oldest number gives way.
        var reused = numbers[nextNumber];
        nextNumber = (nextNumber + 1) % numbers.Count;
        return reused;
    }

    Canvas NumberCanvas(Champion victim)
    {
        if (numberCanvas.IsAlive()) return numberCanvas;
        var scene = victim.gameObject.scene;
        return numberCanvas = scene == null ? null : WorldHudSystem.Current.CanvasFor(scene);
    }

    void StepNumbers(float dt)
    {
        foreach (var n in numbers)
        {
            if (!n.live) continue;
            n.age += dt;
            if (n.age >= numberSeconds || !n.rect.IsAlive()) { Hide(n); continue; }
            Place(n);
        }
    }

    void Place(Number n)
    {
        if (!cam.IsAlive() || !n.rect.IsAlive()) return;
        float t = n.age / numberSeconds;
        var p = cam.WorldToScreenPoint(n.world + new Vector3(0f, 0.3f + numberRise * t, 0f));
        float scale = numberCanvas.IsAlive() && numberCanvas.scaleFactor > 0f ? numberCanvas.scaleFactor : 1f;
        n.rect.anchoredPosition = new Vector2(p.X, p.Y) / scale;
        // A pop at the start, a fade over the last third.
        float pop = t < 0.15f ? 1f + 0.5f * (1f - t / 0.15f) : 1f;
        n.rect.localScale = new Vector3(pop, pop, 1f);
        var c = n.label.color;
        n.label.color = c.WithAlpha(t < 0.66f ? 1f : 1f - (t - 0.66f) / 0.34f);
    }

    static void Hide(Number n)
    {
        n.live = false;
        if (n.rect.IsAlive()) n.rect.gameObject.SetActive(false);
    }

    // --- crowded bars -----------------------------------------------------------------------------------

    /// <summary>Where two champions' bars overlap on screen, the one further from the camera is drawn small and faint.</summary>
    void DeclutterBars()
    {
        if (!cam.IsAlive()) return;
        var vp = cam.viewProjectionMatrix;
        float scale = numberCanvas.IsAlive() && numberCanvas.scaleFactor > 0f ? numberCanvas.scaleFactor : 1f;
        // Screen points once per frame (z is the depth), then the pairs.
        if (points.Length < huds.Count) points = new Vector3[huds.Count];
        for (int i = 0; i < huds.Count; i++)
            points[i] = Shown(huds[i]) ? cam.WorldToScreenPoint(huds[i].anchor.position, vp) : new Vector3(0f, 0f, float.NaN);
        for (int i = 0; i < huds.Count; i++)
        {
            var pa = points[i];
            if (float.IsNaN(pa.Z)) continue;
            bool behind = false;
            for (int j = 0; j < huds.Count && !behind; j++)
            {
                var pb = points[j];
                if (j == i || float.IsNaN(pb.Z)) continue;
                if (MathF.Abs(pa.X - pb.X) / scale < overlap.X && MathF.Abs(pa.Y - pb.Y) / scale < overlap.Y && pb.Z < pa.Z)
                    behind = true;
            }
            SetBehind(huds[i], behind);
        }
    }

    Vector3[] points = Array.Empty<Vector3>();

    static bool Shown(WorldHud h) => h.IsAlive() && h.isActiveAndEnabled && h.anchor.IsAlive() && h.hudRoot.IsAlive()
                                     && h.GetComponent<Champion>() is { } c && c.state != Champion.State.DEAD;

    void SetBehind(WorldHud h, bool behind)
    {
        if (!h.IsAlive() || !h.hudRoot.IsAlive()) return;
        float s = behind ? behindScale : 1f;
        h.hudRoot.localScale = new Vector3(s, s, 1f);
        if (h.group.IsAlive() && h.visibleOnScreen) h.group.alpha = behind ? behindAlpha : 1f;
    }

    /// <summary>Whether the bars of <paramref name="champion"/> are drawn as being behind another's.</summary>
    public static bool IsDrawnBehind(Champion champion)
    {
        var h = champion.GetComponent<WorldHud>();
        return h != null && h.hudRoot.IsAlive() && h.hudRoot.localScale.X < 1f;
    }
}
