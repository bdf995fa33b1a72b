/*
 * Build sets up a camera, light and ground, a grid of champion models, three projectiles and two
 * labels, then leaves the motion to two behaviours. ModelShowcase holds the models Build added to
 * its list and, on one shared clock, sends them all the same animator parameters whenever the step
 * changes. Each ShowcaseShot moves its own projectile and starts its effects by itself. Both get
 * their fields from Build after being added to their objects, so those fields must be filled
 * before the behaviours first run.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A look at the champion models: levels 1, 3, 6, 9, 12 and 15 of both families and both teams, four
/// rows of six, all animating through idle, walk, the three attacks, the cheer, a drag, a landing and a
/// death together, with their HP bars and level labels; in front, the three projectile looks fly back
/// and forth with their trails and burst at each end.
/// </summary>
public static class ModelsScene
{
    public const string Name = "Models";
    public const int BuildIndex = 13;

    /// <summary>
    /// One column per entry; the centring follows the length, but the HP values in Build also
    /// depend on the column number.
    /// </summary>
    public static readonly int[] ShownLevels = { 1, 3, 6, 9, 12, 15 };

    const float ColumnSpacing = 1.4f;
    const float RowSpacing = 2.8f;

    public static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.gameObject.tag = "MainCamera";
        camera.backgroundColor = Color.FromHex("#2A3B4F");
        camera.fieldOfView = 50f;
        camera.transform.position = new Vector3(0f, 16.5f, -9f);
        camera.transform.LookAt(new Vector3(0f, 0.8f, 3.6f));

        var light = new GameObject("Light").AddComponent<Light>();
        light.transform.rotation = Mathf.FromEuler(50f, -30f, 0f);

        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = PrimitiveKind.Plane;
        ground.castShadows = false;
        ground.transform.localScale = new Vector3(40f, 1f, 40f);
        ground.sharedMaterial = ModelMaterials.Body("ground", Color.FromHex("#5E7D4E"));

        // Listed from the back row to the front.
        var rows = new (ChampionOrigin.Type family, ChampionOrigin.Team team)[]
        {
            (ChampionOrigin.Type.Melee, ChampionOrigin.Team.Enemey),
            (ChampionOrigin.Type.Range, ChampionOrigin.Team.Enemey),
            (ChampionOrigin.Type.Melee, ChampionOrigin.Team.Player),
            (ChampionOrigin.Type.Range, ChampionOrigin.Team.Player),
        };
        var show = new GameObject("Showcase").AddComponent<ModelShowcase>();
        for (int r = 0; r < rows.Length; r++)
        {
            // The first row lies farthest from the camera, at z = 8.4, and the last at 0.
            float z = (rows.Length - 1 - r) * RowSpacing;
            for (int c = 0; c < ShownLevels.Length; c++)
            {
                var look = new ChampionLook(rows[r].family, rows[r].team, ShownLevels[c]);
                var go = new GameObject(look.ToString());
                // Columns are centred on x = 0: six of them run from -3.5 to 3.5.
                go.transform.position = new Vector3((c - (ShownLevels.Length - 1) * 0.5f) * ColumnSpacing, 0f, z);
                // Facing the camera.
                go.transform.rotation = Mathf.FromEuler(0f, 180f, 0f);
                var model = ChampionModels.BuildModel(go, look);
                // The model has a weapon in the hand and another on the back; only the one in the
                // hand is shown, as the attacks need it.
                model.weaponOnHand.SetActive(true);
                model.weaponOnBack.SetActive(false);
                model.hpBarFill.color = look.isEnemy ? Color.FromHex("#EB4038") : Color.FromHex("#4CD959");
                // Each column is emptier than the one before, from full down to 0.25 in the sixth,
                // to show the bar at several fill levels.
                model.hpBar.value = 1f - 0.15f * c;
                show.models.Add(model);
            }
        }

        // The three projectile looks, flying across in front of the rows.
        var looks = new[]
        {
            new ChampionLook(ChampionOrigin.Type.Range, ChampionOrigin.Team.Player, 1),
            new ChampionLook(ChampionOrigin.Type.Range, ChampionOrigin.Team.Player, 5),
            new ChampionLook(ChampionOrigin.Type.Range, ChampionOrigin.Team.Enemey, 12),
        };
        // The shots fly in parallel lanes 0.6 apart, and the phases 0, 0.33 and 0.66 keep them
        // from reaching their ends together.
        for (int i = 0; i < looks.Length; i++)
        {
            var shot = new GameObject("Shot " + ProjectileModels.LookOf(looks[i]));
            var parts = ProjectileModels.Build(shot, looks[i]);
            var fly = shot.AddComponent<ShowcaseShot>();
            fly.parts = parts;
            fly.from = new Vector3(-4f, 1.2f, -1.4f - i * 0.6f);
            fly.to = new Vector3(4f, 1.2f, -1.4f - i * 0.6f);
            fly.phase = i * 0.33f;
        }

        var canvas = UiKit.CanvasRoot(new GameObject("Canvas"), 0);
        var title = UiKit.Label("Title", canvas, "Champion models", 60, Color.white, bold: true).At(new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(1040, 90));
        title.outlineWidth = 3f;
        // Empty only until the showcase's first Update writes the step's name.
        show.stateLabel = UiKit.Label("State", canvas, "", 44, new Color(1f, 1f, 1f, 0.9f)).At(new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(1040, 80));
    }
}

/// <summary>Cycles every model of the showcase through idle, walk, the three attacks, the cheer, a drag with landing and a death.</summary>
public sealed class ModelShowcase : Behaviour
{
    public readonly List<ChampionModel> models = new();
    public TextLabel stateLabel;
    float time;
    /// <summary>
    /// No step yet, so the first Update sees a change and applies Idle.
    /// </summary>
    int step = -1;

    /// <summary>
    /// Update refers to these entries by position (1 is Walk, 2 to 4 the attacks, 8 Death), so
    /// inserting or reordering one means changing the numbers there. The whole cycle lasts 12.1
    /// seconds.
    /// </summary>
    static readonly (string label, float seconds)[] Steps =
    {
        ("Idle", 1.5f), ("Walk", 1.6f), ("Attack 1", 1f), ("Attack 2", 1f), ("Attack 3", 1f), ("Victory", 2f), ("Drag", 1.4f), ("Land", 0.8f), ("Death", 1.8f),
    };

    public override void Update()
    {
        time += Time.deltaTime;
        float total = 0f;
        foreach (var s in Steps) total += s.seconds;
        float t = time % total;
        int current = 0;
        // Finds the step whose time slot contains t: at 3.5 seconds the running sum goes 1.5, 3.1,
        // 4.1, which gives index 2, Attack 1. The sum ends at total and t is below total, so the
        // loop breaks before running off the array.
        for (float acc = 0f; current < Steps.Length; current++)
        {
            acc += Steps[current].seconds;
            if (t < acc) break;
        }
        // Parameters are sent only when the step changes; otherwise the triggers would be set
        // again every frame.
        if (current == step) return;
        // The index drops only when the cycle wraps from Death to Idle. The initial -1 does not
        // count as a restart.
        bool restart = step > current;
        step = current;
        if (stateLabel.IsAlive()) stateLabel.text = Steps[step].label;
        foreach (var m in models)
        {
            var a = m.animator;
            if (!a.IsAlive()) continue;
            // Death is never left: start the cycle over from the default state.
            if (restart) a.Rebind();
            // All three flags are written at every change, so entering a step also clears the flag
            // of the one before.
            a.SetBool(Champion.anim_is_moving, step == 1);
            a.SetBool(Champion.anim_victory, step == 5);
            a.SetBool(Champion.anim_drag, step == 6);
            if (step >= 2 && step <= 4)
            {
                // Styles 0, 1 and 2 for steps 2, 3 and 4, set before the trigger so that the
                // attack starts with the right style.
                a.SetFloat(Champion.anim_attack_style, step - 2);
                a.SetTrigger(Champion.anim_attack);
            }
            if (step == 7) a.SetTrigger(Champion.anim_land);
            if (step == 8) a.SetTrigger(Champion.anim_dead);
        }
    }
}

/// <summary>Flies a projectile look back and forth and plays its impact at each end (showcase only).</summary>
public sealed class ShowcaseShot : Behaviour
{
    public ProjectileParts parts;
    public Vector3 from, to;
    public float phase;
    /// <summary>
    /// Duration of one crossing, without the pause at the end.
    /// </summary>
    public float seconds = 1.4f;
    /// <summary>
    /// Progress of the current crossing, from 0 to 1 in either direction.
    /// </summary>
    float t;
    bool forward = true;
    float pause;

    public override void Start()
    {
        // The phase shortens only the first crossing; later ones start from 0.
        t = phase;
        transform.position = Vector3.Lerp(from, to, t);
        parts.trailVFX?.Play();
    }

    public override void Update()
    {
        // While the pause lasts the shot stays where it hit. In the frame it runs out, the body
        // and trail come back and the flight goes on at once.
        if (pause > 0f)
        {
            pause -= Time.deltaTime;
            if (pause > 0f) return;
            parts.model?.SetActive(true);
            // Drops the points of the last flight, so the ribbon starts afresh.
            parts.ribbon?.Clear();
            parts.trailVFX?.Play();
        }
        t += Time.deltaTime / seconds;
        // Turning back swaps the ends, so t can count upwards both ways.
        var a = forward ? from : to;
        var b = forward ? to : from;
        // The last frame usually overshoots 1; clamping makes the shot end exactly on its end
        // point.
        float u = Mathf.Clamp01(t);
        // The sine lifts the path by 0.8 at the middle and by nothing at the ends, so the height
        // goes from 1.2 to 2.0 and back.
        var p = Vector3.Lerp(a, b, u) + new Vector3(0f, MathF.Sin(u * MathF.PI) * 0.8f, 0f);
        var d = p - transform.position;
        // The nose follows the actual movement since the last frame. A step of almost no length
        // gives no direction, so the old rotation is kept.
        if (d.LengthSquared() > 1e-8f) transform.rotation = Mathf.LookRotation(d);
        transform.position = p;
        if (t >= 1f)
        {
            parts.trailVFX?.Stop();
            parts.impactVFX?.Play();
            // Only the body is hidden; the shot's object stays active so that the burst can play
            // and Update can count down the pause.
            parts.model?.SetActive(false);
            t = 0f;
            forward = !forward;
            // Slightly longer than the 0.45 seconds an impact needs, so the burst is over before
            // the next flight begins.
            pause = 0.5f;
        }
    }
}
