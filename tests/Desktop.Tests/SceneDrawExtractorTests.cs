/*
 * Builds small engine scenes, runs frames through the host and checks what SceneDrawExtractor
 * writes into a DrawList: camera and light values, mesh items, particles, lines, shadows, texts
 * and UI commands. The usual order is build, host.Step, Extract, then assert on the list. The
 * earlier tests compare the list with values worked out by hand. The later ones reuse one
 * extractor across frames and check that what it remembers neither goes stale nor grows, with
 * WalkScene, Edit and SameDrawing supplying the scene, the change and the comparison.
 */
using System.Numerics;
using Desktop.Host;
using Desktop.Render;
using Desktop.Tests.Support;
using Engine;
using Engine.UI;
using EngineKind = Engine.PrimitiveKind;

namespace Desktop.Tests;

/// <summary>The engine's scene as the renderer's draw list, without a window.</summary>
public class SceneDrawExtractorTests : EngineTest
{
    /// <summary>
    /// Each Extract replaces the contents rather than adding to them; tests that extract more than
    /// once rely on this when they count items or shadows. xUnit creates the class anew for each
    /// test, so nothing carries over between tests.
    /// </summary>
    readonly DrawList list = new();
    /// <summary>
    /// This is a property body and not an initializer, so every read builds a new extractor that
    /// remembers nothing. A test about what survives between frames has to read it once into a
    /// local.
    /// </summary>
    SceneDrawExtractor Extractor => new(resources);

    // The extraction feeds drawn frames: particles, trails and flashes run as in the window.
    public SceneDrawExtractorTests() { Runtime.Current.presenting = true; }

    static Camera MakeCamera()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.gameObject.tag = "MainCamera";
        // The hex bytes 33, 66 and 99 are 51, 102 and 153 of 255, which gives the 0.2, 0.4 and 0.6
        // expected later as the clear colour.
        cam.backgroundColor = Color.FromHex("#336699");
        cam.transform.position = new Vector3(0f, 5f, -8f);
        // The direction depends on where the camera stands, so the position has to be set first.
        cam.transform.LookAt(Vector3.Zero);
        return cam;
    }

    /// <summary>
    /// The position is local: it is relative to the parent when there is one and a world position
    /// otherwise. The material is assigned as shared, so several renderers can use one Material and
    /// a later change to it reaches all of them.
    /// </summary>
    static MeshRenderer Mesh(string name, EngineKind kind, Material mat, Vector3 position, Transform parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.sharedMaterial = mat;
        return r;
    }

    /// <summary>
    /// Compares element by element to four decimals, because the expected and actual matrices may
    /// be multiplied along different routes and round differently.
    /// </summary>
    static void Near(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], actual[r, c], 4);
    }

    /// <summary>
    /// Covers the path from camera, light and renderers to list values, then the filtering: five
    /// meshes are made, three of them are hidden in different ways, and two must remain.
    /// </summary>
    [Fact]
    public void Camera_light_and_mesh_renderers_become_the_3D_part_of_the_list()
    {
        var cam = MakeCamera();
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Mathf.FromEuler(60f, 0f, 0f);
        sun.color = new Color(1f, 0.5f, 0.25f);
        sun.intensity = 2f;

        var flash = new Material("flash", new Color(0.2f, 0.4f, 0.6f, 1f));
        flash.SetFloat(Material.Lumin, 2.5f);
        flash.SetColor(Material.OutlineColor, Color.yellow);
        flash.SetFloat(Material.OutlineWidth, 0.05f);
        // The turn, scale, size and offset are all non-trivial, so a world matrix multiplied in
        // the wrong order gives a different result and fails the check below.
        var body = Mesh("Body", EngineKind.Capsule, flash, new Vector3(1f, 2f, 3f));
        body.transform.localRotation = Mathf.FromEuler(0f, 90f, 0f);
        body.transform.localScale = new Vector3(2f, 2f, 2f);
        body.size = new Vector3(0.5f, 1f, 0.5f);
        body.offset = new Vector3(0f, 0.5f, 0f);
        Mesh("Glass", EngineKind.Cube, new Material("glass", new Color(1f, 1f, 1f, 0.5f)), Vector3.Zero);

        // Not drawn: an inactive object, a disabled renderer, a renderer on a layer the camera does not see.
        Mesh("Hidden", EngineKind.Sphere, flash, Vector3.Zero).gameObject.SetActive(false);
        Mesh("Off", EngineKind.Sphere, flash, Vector3.Zero).enabled = false;
        var culled = Mesh("Culled", EngineKind.Sphere, flash, Vector3.Zero);
        culled.gameObject.layer = 8;
        // Clears only bit 8, so the object on layer 8 disappears while the other layers stay
        // visible.
        cam.cullingMask = ~(1 << 8);
        host.Step();

        Extractor.Extract(list, Width, Height);

        Assert.Equal(cam.viewMatrix, list.View);
        Assert.Equal(cam.projectionMatrix, list.Projection);
        Assert.True(list.DepthZeroToOne);
        Assert.Equal((0.2f, 0.4f, 0.6f), (list.ClearColor.R, list.ClearColor.G, list.ClearColor.B));
        Assert.Equal(sun.transform.forward, list.LightDirection);
        // Colour times intensity: (1, 0.5, 0.25) * 2 = (2, 1, 0.5).
        Assert.Equal(new ColorF(2f, 1f, 0.5f), list.LightColor);

        Assert.Equal(2, list.Items.Count);
        // Single is enough to find an item because the two visible meshes differ in kind; the
        // hidden ones are all spheres, so one that slipped through would break the count above.
        var item = list.Items.Single(i => i.Kind == Render.PrimitiveKind.Capsule);
        // The primitive is sized and offset inside the object, then placed by the object.
        Near(Matrix4x4.CreateScale(0.5f, 1f, 0.5f) * Matrix4x4.CreateTranslation(0f, 0.5f, 0f) * body.transform.localToWorldMatrix, item.World);
        Assert.Equal(new ColorF(0.2f, 0.4f, 0.6f, 1f), item.Color);
        Assert.Equal(2.5f, item.Lumin);
        Assert.Equal(0.05f, item.OutlineWidth);
        // The engine's yellow is (1, 0.92, 0.016), not pure (1, 1, 0).
        Assert.Equal(new ColorF(1f, 0.92f, 0.016f, 1f), item.OutlineColor);
        var transparent = list.Items.Single(i => i.Kind == Render.PrimitiveKind.Cube);
        Assert.Equal(0.5f, transparent.Color.A);
        Assert.Equal(0f, transparent.OutlineWidth);

        // A material changed through the renderer's own instance is what gets drawn.
        body.material.SetFloat(Material.Lumin, 1f);
        // No frame is stepped in between, so the new value must be read from the material at the
        // time of the extraction.
        Extractor.Extract(list, Width, Height);
        Assert.Equal(1f, list.Items.Single(i => i.Kind == Render.PrimitiveKind.Capsule).Lumin);
    }

    /// <summary>
    /// Each source is placed away from the world origin, so a position left in local space would
    /// not match the expected numbers.
    /// </summary>
    [Fact]
    public void Particles_lines_trails_and_character_shadows_are_listed_in_world_space()
    {
        MakeCamera();
        var fx = new GameObject("Sparks");
        fx.transform.position = new Vector3(2f, 0f, 0f);
        fx.transform.localScale = new Vector3(2f, 2f, 2f);
        var ps = fx.AddComponent<ParticleSystem>();
        // With automatic play off, the four particles emitted by hand are the only ones to count.
        // Zero speed keeps them at the emitter, and the five-second lifetime outlasts the single
        // step.
        ps.playOnAwake = false;
        ps.startSpeed = 0f;
        ps.startSize = 0.3f;
        ps.startLifetime = 5f;
        ps.shape.type = ParticleShapeType.Point;
        ps.simulationSpace = ParticleSimulationSpace.Local;
        ps.additive = true;
        ps.texture = SpriteNames.IconStar;
        ps.startColor = new Color(1f, 0f, 0f, 1f);
        ps.Emit(4);

        var lineObj = new GameObject("Line");
        lineObj.transform.position = new Vector3(0f, 1f, 0f);
        var line = lineObj.AddComponent<LineRenderer>();
        // The points are relative to the line's object at (0, 1, 0), so the last one, (1, 1, 0),
        // must come out as (1, 2, 0).
        line.useWorldSpace = false;
        line.SetPositions(new[] { Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 0f) });
        line.startWidth = 0.2f;
        line.endWidth = 0.1f;
        // Multiplies both ends: 0.2 * 2 = 0.4 at the start and 0.1 * 2 = 0.2 at the end.
        line.widthMultiplier = 2f;
        line.startColor = Color.white;
        line.endColor = new Color(0f, 0f, 1f, 0.5f);

        var hero = new GameObject("Hero");
        hero.transform.position = new Vector3(-1f, 0f, 1f);
        hero.AddComponent<Animator>();
        Mesh("Body", EngineKind.Capsule, new Material("m", Color.white), new Vector3(0f, 1f, 0f), hero.transform);
        var sword = Mesh("Sword", EngineKind.Cube, new Material("m", Color.white), new Vector3(0.8f, 1f, 0f), hero.transform);
        sword.size = new Vector3(0.2f, 0.2f, 0.2f);
        host.Step();

        Extractor.Extract(list, Width, Height);

        Assert.Equal(4, list.Particles.Count);
        foreach (var p in list.Particles)
        {
            Assert.Equal(new Vector3(2f, 0f, 0f), p.Position);   // emitted at the local origin
            Assert.True(p.Additive);
            Assert.Equal(resources.TextureFor(SpriteNames.IconStar), p.Texture);
            Assert.Equal(1f, p.Color.R);
            Assert.Equal(0f, p.Color.G);
        }

        var drawn = Assert.Single(list.Lines);
        Assert.Equal(3, drawn.PointCount);
        // Line points lie in one buffer, and a line refers to its own run by first index and
        // count, hence the Skip and Take.
        Assert.Equal(new[] { new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, 2f, 0f) },
            list.LinePoints.Skip(drawn.FirstPoint).Take(3));
        Assert.Equal(0.4f, drawn.Width, 5);
        Assert.Equal(0.2f, drawn.EndWidth, 5);
        Assert.Equal(0.5f, drawn.EndColor.A);

        var shadow = Assert.Single(list.Shadows);
        // The centre is the position of the object holding the Animator, not the middle of its
        // meshes, which sit one unit higher.
        Assert.Equal(hero.transform.position, shadow.Center);
        // Reaches the far side of the sword: 0.8 out plus half its 0.2 size, with a little margin.
        Assert.InRange(shadow.Radius, 0.9f, 1.1f);
    }

    /// <summary>
    /// The Animator goes on the root and the mesh on a child. Each such character adds one shadow
    /// to the list, which is how the tests below count them.
    /// </summary>
    static Animator Character(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var an = go.AddComponent<Animator>();
        Mesh("Body", EngineKind.Capsule, new Material("m", Color.white), new Vector3(0f, 1f, 0f), go.transform);
        return an;
    }

    /// <summary>
    /// Uses one extractor throughout, since the subject is what it holds on to: first across a
    /// scene change, then across 200 characters spawned and destroyed within one scene.
    /// </summary>
    [Fact]
    public void Animators_of_an_unloaded_scene_or_destroyed_ones_are_not_kept_by_the_shadow_table()
    {
        var gone = new List<WeakReference>();
        // Runs when the scene loads. It leaves the test only weak references, so neither a local
        // nor the list keeps a character alive and spoils the collection check.
        void Build(Scene scene, int count, bool track)
        {
            MakeCamera();
            for (int i = 0; i < count; i++)
            {
                var an = Character("Hero" + i, new Vector3(i, 0f, 0f));
                if (track) gone.Add(new WeakReference(an.gameObject));
            }
        }
        SceneManager.Register(1, "Fight", scene => Build(scene, 10, track: true));
        SceneManager.Register(2, "Next", scene => Build(scene, 3, track: false));
        var extractor = Extractor;

        SceneManager.LoadScene("Fight");
        // A load takes effect at the end of a frame, so the second step runs a frame in the new
        // scene.
        host.Step(2);
        extractor.Extract(list, Width, Height);
        Assert.Equal(10, list.Shadows.Count);

        SceneManager.LoadScene("Next");
        host.Step(2);
        extractor.Extract(list, Width, Height);
        Assert.Equal(3, list.Shadows.Count);
        Assert.Equal(3, extractor.MeasuredAnimatorCount);
        // The second collection frees objects that were still waiting for their finalizers during
        // the first. The extractor stays reachable throughout, so dead references show that its
        // table let go of them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        GC.KeepAlive(extractor);
        Assert.All(gone, w => Assert.False(w.IsAlive, "an object of the unloaded scene is still reachable"));

        // Characters that come and go within one scene (a long fight) do not pile up either.
        for (int round = 0; round < 200; round++)
        {
            var an = Character("Spawned", Vector3.Zero);
            host.Step();
            extractor.Extract(list, Width, Height);
            GameObject.Destroy(an.gameObject);
            host.Step();
        }
        // The three characters of the current scene must still be counted. The upper bound leaves
        // room for removal in batches, but a table that dropped nothing would reach 203.
        Assert.InRange(extractor.MeasuredAnimatorCount, 3, 70);
    }

    /// <summary>
    /// The label must be command 0 and the panel's triangles command 1, so the UI is painted over
    /// world text.
    /// </summary>
    [Fact]
    public void World_labels_are_drawn_flat_at_their_projected_point_before_the_ui()
    {
        var cam = MakeCamera();
        var label = new GameObject("Level").AddComponent<TextMesh>();
        label.transform.position = new Vector3(0f, 1f, 0f);
        label.text = "Lv 3";
        label.characterSize = 0.5f;
        var canvas = Canvas.Create("Canvas");
        RectTransform.Create("Panel", canvas.transform).gameObject.AddComponent<Image>();
        host.Step();

        Extractor.Extract(list, Width, Height);

        Assert.Equal(DrawList.UiKind.Text, list.UiCommandAt(0).Kind);
        Assert.Equal(DrawList.UiKind.Triangles, list.UiCommandAt(1).Kind);
        var text = list.Texts[0];
        Assert.Equal("Lv 3", text.Text);
        var screen = cam.WorldToScreenPoint(label.transform.position);
        Assert.Equal(screen.X, text.Box.X, 2);
        Assert.Equal(Height - screen.Y, text.Box.Y, 2);   // engine screen y is up, the renderer's is down
        Assert.True(text.FontSize > 4f);
    }

    /// <summary>
    /// The cube would be drawn if there were a camera, so the empty item list shows that the 3D
    /// part is skipped while the canvas still comes through.
    /// </summary>
    [Fact]
    public void Without_a_camera_only_the_ui_is_drawn()
    {
        Mesh("Cube", EngineKind.Cube, new Material("m", Color.white), Vector3.Zero);
        var canvas = Canvas.Create("Canvas");
        RectTransform.Create("Panel", canvas.transform).gameObject.AddComponent<Image>();
        host.Step();

        Extractor.Extract(list, Width, Height);

        Assert.Empty(list.Items);
        Assert.True(list.UiCommandCount > 0);
    }

    // ------------------------------------------------------------------ the kept walk

    /// <summary>A small scene with everything the walk looks at: nested meshes, a light, a character, a sprite and a label.</summary>
    sealed class WalkScene
    {
        public Camera Camera;
        public Light Sun;
        public Transform Board, Shelf;
        public MeshRenderer Slot, Crate, Lamp;
        public Animator Hero;
        public SpriteRenderer Icon;
        public TextMesh Label;
        /// <summary>
        /// Shared by Slot and Lamp, so editing it must show on both, under different parents; Crate
        /// has a material of its own.
        /// </summary>
        public Material Paint;

        public WalkScene()
        {
            Camera = MakeCamera();
            Sun = new GameObject("Sun").AddComponent<Light>();
            Paint = new Material("paint", new Color(0.3f, 0.6f, 0.9f));
            Board = new GameObject("Board").transform;
            Shelf = new GameObject("Shelf").transform;
            Shelf.position = new Vector3(2f, 0f, 1f);
            Slot = Mesh("Slot", EngineKind.Cylinder, Paint, new Vector3(-1f, 0f, 0f), Board);
            Slot.size = new Vector3(0.8f, 0.1f, 0.8f);
            Slot.offset = new Vector3(0f, 0.05f, 0f);
            Crate = Mesh("Crate", EngineKind.Cube, new Material("wood", new Color(0.6f, 0.4f, 0.2f)), new Vector3(1f, 0f, 0f), Board);
            Lamp = Mesh("Lamp", EngineKind.Sphere, Paint, new Vector3(0f, 1f, 0f), Shelf);
            // Layer 9 is visible under the mask set below, which hides only layer 8. The "culling
            // mask" edit swaps the two and hides the lamp.
            Lamp.gameObject.layer = 9;
            Camera.cullingMask = ~(1 << 8);
            Hero = Character("Hero", new Vector3(0f, 0f, 2f));
            Icon = new GameObject("Icon").AddComponent<SpriteRenderer>();
            Icon.sprite = "coin";
            Icon.transform.position = new Vector3(0f, 2f, 0f);
            Label = new GameObject("Label", Hero.transform).AddComponent<TextMesh>();
            Label.text = "Lv 2";
            Label.transform.localPosition = new Vector3(0f, 2.5f, 0f);
        }
    }

    /// <summary>
    /// The theory runs once per name, and each name needs a matching case in Edit, which throws on
    /// an unknown one.
    /// </summary>
    public static TheoryData<string> TreeEdits => new()
    {
        "move a parent", "turn a child", "size and offset", "reparent", "reparent to the root", "sibling order",
        "deactivate", "reactivate", "disable a renderer", "enable a renderer again", "layer", "culling mask",
        "material colour", "outline", "lumin", "another material", "own material instance", "add a renderer",
        "remove a renderer", "make an object", "destroy an object", "destroy a child", "add a canvas",
        "disable the light", "disable the animator", "sprite and label text", "keep across scenes",
    };

    /// <summary>
    /// Makes one change to a scene that has already been extracted. The caller must step the host
    /// afterwards, before comparing.
    /// </summary>
    static void Edit(WalkScene w, string edit)
    {
        switch (edit)
        {
            case "move a parent": w.Board.position += new Vector3(0.5f, 0f, -0.25f); break;
            case "turn a child": w.Crate.transform.localRotation = Mathf.FromEuler(0f, 30f, 0f); break;
            case "size and offset": w.Slot.size = Vector3.One; w.Lamp.offset = new Vector3(0f, 0.2f, 0f); break;
            case "reparent": w.Crate.transform.SetParent(w.Shelf, true); break;
            case "reparent to the root": w.Lamp.transform.SetParent(null, false); break;
            case "sibling order": w.Crate.transform.SetAsFirstSibling(); break;
            case "deactivate": w.Board.gameObject.SetActive(false); break;
            // Off and on again within one frame should leave the board drawn; switching the crate
            // off as well makes the end state differ from the start, so a stale result is noticed.
            case "reactivate": w.Board.gameObject.SetActive(false); w.Board.gameObject.SetActive(true); w.Crate.gameObject.SetActive(false); break;
            case "disable a renderer": w.Lamp.enabled = false; break;
            case "enable a renderer again": w.Lamp.enabled = false; w.Lamp.enabled = true; w.Slot.enabled = false; break;
            case "layer": w.Crate.gameObject.layer = 8; break;
            case "culling mask": w.Camera.cullingMask = ~(1 << 9); break;
            case "material colour": w.Paint.color = new Color(1f, 0f, 0f); break;
            case "outline": w.Paint.SetFloat(Material.OutlineWidth, 0.04f); w.Paint.SetColor(Material.OutlineColor, Color.yellow); break;
            case "lumin": w.Paint.SetFloat(Material.Lumin, 2f); break;
            case "another material": w.Crate.sharedMaterial = new Material("glass", new Color(1f, 1f, 1f, 0.5f)); break;
            // Changes the lamp's own instance and not Paint, so the slot must keep its old value.
            case "own material instance": w.Lamp.material.SetFloat(Material.Lumin, 3f); break;
            case "add a renderer": w.Shelf.gameObject.AddComponent<MeshRenderer>().sharedMaterial = w.Paint; break;
            case "remove a renderer": EngineObject.Destroy(w.Crate); break;
            case "make an object": Mesh("New", EngineKind.Cone, w.Paint, new Vector3(0f, 0f, -1f), w.Shelf); Character("Second", new Vector3(3f, 0f, 0f)); break;
            case "destroy an object": EngineObject.Destroy(w.Board.gameObject); break;
            case "destroy a child": EngineObject.Destroy(w.Slot.gameObject); break;
            case "add a canvas": w.Shelf.gameObject.AddComponent<Canvas>(); break;
            case "disable the light": w.Sun.enabled = false; break;
            case "disable the animator": w.Hero.enabled = false; break;
            case "sprite and label text": w.Icon.color = new Color(1f, 1f, 1f, 0f); w.Label.text = "Lv 3"; break;
            case "keep across scenes": EngineObject.DontDestroyOnLoad(w.Shelf.gameObject); break;
            default: throw new ArgumentException(edit);
        }
    }

    /// <summary>
    /// Items, shadows and sprites are compared in order and exactly, so a different drawing order
    /// fails too. Texts are compared only by string and box position; particles, lines and UI
    /// triangles are not compared.
    /// </summary>
    static void SameDrawing(DrawList expected, DrawList actual)
    {
        Assert.Equal(expected.Items, actual.Items);
        Assert.Equal(expected.Shadows, actual.Shadows);
        Assert.Equal(expected.Sprites3D, actual.Sprites3D);
        Assert.Equal(expected.Texts.Select(t => (t.Text, t.Box.X, t.Box.Y)), actual.Texts.Select(t => (t.Text, t.Box.X, t.Box.Y)));
        Assert.Equal(expected.LightDirection, actual.LightDirection);
        Assert.Equal(expected.LightColor, actual.LightColor);
    }

    /// <summary>
    /// The oracle is a new extractor run on the same stepped scene: whatever the kept one failed to
    /// notice shows up as a difference.
    /// </summary>
    [Theory]
    [MemberData(nameof(TreeEdits))]
    public void A_kept_walk_draws_what_a_fresh_one_does_after_an_edit(string edit)
    {
        var w = new WalkScene();
        host.Step();
        var kept = Extractor;
        kept.Extract(list, Width, Height);
        // The second pass over an unchanged scene makes the extractor use what it kept before the
        // edit arrives.
        kept.Extract(list, Width, Height);

        Edit(w, edit);
        host.Step();
        kept.Extract(list, Width, Height);

        var fresh = new DrawList();
        Extractor.Extract(fresh, Width, Height);
        SameDrawing(fresh, list);
        // Guards against two empty lists passing as equal.
        Assert.NotEmpty(fresh.Items);
    }

    /// <summary>
    /// Moves, colour changes and toggling a renderer must not cost a new walk, while destroying an
    /// object must cost exactly one.
    /// </summary>
    [Fact]
    public void The_walk_is_kept_while_things_only_move_and_change_looks()
    {
        var w = new WalkScene();
        host.Step();
        var kept = Extractor;
        kept.Extract(list, Width, Height);
        int walks = kept.WalkCount;
        // The matrix is a struct, so this is a copy that later extractions do not change.
        var first = list.Items[0].World;

        for (int frame = 0; frame < 5; frame++)
        {
            w.Board.position += new Vector3(0.1f, 0f, 0f);
            w.Paint.color = new Color(0.1f * frame, 0.5f, 0.5f);
            w.Lamp.enabled = frame % 2 == 0;
            host.Step();
            kept.Extract(list, Width, Height);
        }

        Assert.Equal(walks, kept.WalkCount);
        // The board has moved 0.5 in all, so an unchanged matrix would mean that positions were
        // kept along with the walk.
        Assert.NotEqual(first, list.Items[0].World);
        EngineObject.Destroy(w.Crate.gameObject);
        host.Step();
        kept.Extract(list, Width, Height);
        Assert.Equal(walks + 1, kept.WalkCount);
    }

    [Fact]
    public void A_primitive_matrix_is_its_size_and_offset_inside_the_object()
    {
        var mr = Mesh("Part", EngineKind.Cube, new Material("m", Color.white), new Vector3(1f, 2f, 3f));
        mr.transform.localRotation = Mathf.FromEuler(10f, 70f, -20f);
        mr.transform.localScale = new Vector3(1.5f, 0.5f, 2f);
        mr.size = new Vector3(0.3f, 1.2f, 0.7f);
        mr.offset = new Vector3(0.1f, -0.4f, 0.25f);

        // System.Numerics uses row vectors, so the leftmost matrix applies first: size, offset,
        // then the object. A point at x = 1 goes to 0.3, then 0.4, and the object's scale of 1.5
        // makes it 0.6 before the turn and the move.
        var product = Matrix4x4.CreateScale(mr.size) * Matrix4x4.CreateTranslation(mr.offset) * mr.transform.localToWorldMatrix;
        Near(product, SceneDrawExtractor.MeshWorld(mr));
    }
}
