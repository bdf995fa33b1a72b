using System.Numerics;
using Desktop.Render;
using Engine;
using Engine.UI;
using DrawKind = Desktop.Render.PrimitiveKind;
using EngineRenderer = Engine.Renderer;

namespace Desktop.Host;

/// <summary>
/// Fills a <see cref="DrawList"/> from the engine's current state, once per frame in the draw step:
/// camera and light; mesh renderers (shape, size and offset; "_Color", "_Lumin", "_OtlColor",
/// "_OtlWidth" of their material), skinned bodies, world sprites, line and trail renderers; live particles;
/// a soft shadow under every animated character; world text labels; then the UI on top.
/// Knows nothing of raylib, so it runs (and is tested) without a window.
/// </summary>
public sealed class SceneDrawExtractor
{
    private static readonly ColorF NoCameraColor = ColorF.FromHex(0x101418);
    private static readonly ColorF MissingMaterial = new(0.8f, 0.8f, 0.8f);

    private readonly IDrawResources resources;
    private readonly UiDrawConverter ui;
    private readonly List<ParticleSystem> liveSystems = new(32);
    private readonly List<TextMesh> labels = new(32);
    private readonly Dictionary<Scene, List<GameObject>> roots = new();
    private readonly List<Scene> staleScenes = new(4);
    // Footprints measured once per animator. Entries of destroyed animators are dropped whenever a scene
    // has gone and when the table has doubled since the last sweep, so the table never keeps old
    // scenes' objects alive.
    private readonly Dictionary<Animator, float> shadowRadius = new();
    private readonly List<Animator> deadAnimators = new();
    private int sweepShadowsAt = MinShadowSweep;
    private const int MinShadowSweep = 64;
    private Vector3[] scratch = new Vector3[64];
    private Camera camera;
    private Light light;
    private Matrix4x4 viewProjection;
    private int cullingMask;
    private int screenWidth, screenHeight;

    public SceneDrawExtractor(IDrawResources resources)
    {
        this.resources = resources ?? throw new ArgumentNullException(nameof(resources));
        ui = new UiDrawConverter(resources);
    }

    /// <summary>Draw character shadows (blob under every active animator).</summary>
    public bool Shadows = true;

    /// <summary>How dark the character shadows are (0..1).</summary>
    public float ShadowAlpha = 0.45f;

    /// <summary>The UI part, for tools and tests.</summary>
    public UiDrawConverter Ui => ui;

    /// <summary>Clears <paramref name="list"/> and fills it with this frame's scene and UI for a screen of the given size.</summary>
    public void Extract(DrawList list, int width, int height)
    {
        list.Clear();
        screenWidth = Math.Max(1, width);
        screenHeight = Math.Max(1, height);
        labels.Clear();

        camera = Camera.main;
        if (camera != null)
        {
            list.View = camera.viewMatrix;
            list.Projection = camera.projectionMatrix;
            list.DepthZeroToOne = true;
            list.ClearColor = ToColor(camera.backgroundColor);
            viewProjection = list.View * list.Projection;
            cullingMask = camera.cullingMask;
            light = null;
            WalkScenes(list);
            SetLight(list, light);
            AddParticles(list);
            AddLabels(list);
        }
        else
        {
            list.ClearColor = NoCameraColor;
        }
        ui.Convert(list, screenHeight);
    }

    /// <summary>The first enabled light found in the walk lights the scene (as <see cref="Light.main"/>, without its search).</summary>
    private static void SetLight(DrawList list, Light light)
    {
        if (light != null)
        {
            list.LightDirection = light.transform.forward;
            var c = light.color * light.intensity;
            list.LightColor = new ColorF(c.r, c.g, c.b);
            list.AmbientColor = new ColorF(light.ambient.r, light.ambient.g, light.ambient.b);
        }
        else
        {
            list.LightDirection = new Vector3(0.4f, -1f, 0.5f);
            list.LightColor = new ColorF(0.72f, 0.70f, 0.66f);
            list.AmbientColor = new ColorF(0.40f, 0.42f, 0.48f);
        }
    }

    private static ColorF ToColor(Color c) => new(c.r, c.g, c.b, c.a);

    // ------------------------------------------------------------------ scene walk

    /// <summary>What a walk of the scenes found that may draw (or light) something, in walk order.</summary>
    private enum EntryKind : byte { Light, Mesh, Skinned, Sprite, Line, Trail, Label, Shadow }

    private struct Entry
    {
        public Component Component;
        public GameObject Owner;
        public EntryKind Kind;
    }

    // The walk's findings, kept while the tree of objects keeps its shape (GameObject.hierarchyVersion)
    // and the same scenes are loaded. What may change between frames without changing the tree's shape
    // (enabled flags, layers, destruction under way, materials, transforms) is read every frame.
    private Entry[] entries = new Entry[256];
    private int entryCount;
    private int walkedVersion;
    private bool walked;
    private readonly List<Scene> walkedScenes = new(4);

    private void WalkScenes(DrawList list)
    {
        if (!WalkStillRight()) Rewalk();
        var found = entries;
        int mask = cullingMask;
        bool shadows = Shadows;
        for (int i = 0; i < entryCount; i++)
        {
            ref readonly var e = ref found[i];
            var c = e.Component;
            if (e.Kind == EntryKind.Light)
            {
                if (light == null) { var l = (Light)c; if (l.isActiveAndEnabled) light = l; }
                continue;
            }
            if (c.IsDestroyed || (mask & (1 << (e.Owner.layer & 31))) == 0) continue;
            switch (e.Kind)
            {
                case EntryKind.Mesh: { var mr = (MeshRenderer)c; if (mr.enabled) AddMesh(list, mr); break; }
                case EntryKind.Skinned: { var smr = (SkinnedMeshRenderer)c; if (smr.enabled) AddSkinned(list, smr); break; }
                case EntryKind.Sprite: { var sr = (SpriteRenderer)c; if (sr.enabled) AddSprite(list, sr); break; }
                case EntryKind.Line: { var lr = (LineRenderer)c; if (lr.enabled) AddLine(list, lr); break; }
                case EntryKind.Trail: { var tr = (TrailRenderer)c; if (tr.enabled) AddTrail(list, tr); break; }
                case EntryKind.Label: { var tm = (TextMesh)c; if (tm.enabled) labels.Add(tm); break; }
                case EntryKind.Shadow: { var an = (Animator)c; if (shadows && an.isActiveAndEnabled) AddShadow(list, an); break; }
            }
        }
    }

    private bool WalkStillRight()
    {
        if (!walked || walkedVersion != GameObject.hierarchyVersion) return false;
        var scenes = SceneManager.LoadedScenes;
        if (scenes.Count != walkedScenes.Count) return false;
        for (int s = 0; s < scenes.Count; s++) if (scenes[s] != walkedScenes[s]) return false;
        return true;
    }

    /// <summary>Walks every loaded scene's active objects again and notes what they may draw.</summary>
    private void Rewalk()
    {
        WalkCount++;
        Array.Clear(entries, 0, entryCount);
        entryCount = 0;
        var scenes = SceneManager.LoadedScenes;
        walkedScenes.Clear();
        for (int s = 0; s < scenes.Count; s++)
        {
            var scene = scenes[s];
            walkedScenes.Add(scene);
            var sceneRoots = RootsOf(scene);
            for (int i = 0; i < sceneRoots.Count; i++)
            {
                var go = sceneRoots[i];
                if (go.IsAlive() && go.activeInHierarchy) Visit(go);
            }
        }
        walkedVersion = GameObject.hierarchyVersion;
        walked = true;
        // Room for half as much again, taken while the scene is being built rather than in the middle
        // of a fight when its effects come and go.
        if (entries.Length < entryCount + entryCount / 2) Array.Resize(ref entries, entryCount * 2);
        // Forget scenes that are gone.
        if (roots.Count > scenes.Count)
        {
            staleScenes.Clear();
            foreach (var sc in roots.Keys)
            {
                bool loaded = false;
                for (int s = 0; s < scenes.Count; s++) if (scenes[s] == sc) { loaded = true; break; }
                if (!loaded) staleScenes.Add(sc);
            }
            foreach (var sc in staleScenes) roots.Remove(sc);
            ForgetDeadAnimators();
        }
    }

    /// <summary>Walks made since this extractor was created (tools and tests).</summary>
    public int WalkCount { get; private set; }

    /// <summary>How many things the last walk found that may draw or light something.</summary>
    public int WalkedEntryCount => entryCount;

    /// <summary>
    /// The scene's root objects, asked of the scene only when they may have changed: the cached set is
    /// still right while it has as many entries as the scene has roots and every one is still a live root
    /// of that scene.
    /// </summary>
    private List<GameObject> RootsOf(Scene scene)
    {
        if (roots.TryGetValue(scene, out var cached) && cached.Count == scene.rootCount)
        {
            bool same = true;
            for (int i = 0; i < cached.Count && same; i++)
            {
                var go = cached[i];
                same = go.IsAlive() && go.transform.parent == null && go.scene == scene;
            }
            if (same) return cached;
        }
        // Refilled in place: a scene whose roots come and go (effects, popups) makes no new array each time.
        if (cached == null) roots[scene] = cached = new List<GameObject>(scene.rootCount);
        scene.GetRootGameObjects(cached);
        return cached;
    }

    private void Visit(GameObject go)
    {
        var comps = go.AllComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            switch (c)
            {
                case Canvas: return;   // a UI tree: drawn by the UI pass
                case Light: Note(c, go, EntryKind.Light); break;
                case MeshRenderer: Note(c, go, EntryKind.Mesh); break;
                case SkinnedMeshRenderer: Note(c, go, EntryKind.Skinned); break;
                case SpriteRenderer: Note(c, go, EntryKind.Sprite); break;
                case LineRenderer: Note(c, go, EntryKind.Line); break;
                case TrailRenderer: Note(c, go, EntryKind.Trail); break;
                case TextMesh: Note(c, go, EntryKind.Label); break;
                case Animator: Note(c, go, EntryKind.Shadow); break;
            }
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.activeInHierarchy) Visit(child);
        }
    }

    private void Note(Component c, GameObject owner, EntryKind kind)
    {
        if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        entries[entryCount++] = new Entry { Component = c, Owner = owner, Kind = kind };
    }

    private static void ReadMaterial(EngineRenderer r, ref DrawItem3D item)
    {
        var m = r.sharedMaterial;
        if (m == null) { item.Color = MissingMaterial; item.Lumin = 1f; return; }
        item.Color = ToColor(m.color);
        item.Lumin = m.luminValue;
        float width = m.outlineWidthValue;
        if (width > 0f)
        {
            item.OutlineWidth = width;
            item.OutlineColor = ToColor(m.outlineColorValue);
        }
    }

    /// <summary>
    /// The primitive's matrix: its size and offset inside the object, then the object's. Written out
    /// rather than as a product of three matrices: scaling the object's axes and moving its origin along
    /// them is all the two inner matrices do.
    /// </summary>
    public static Matrix4x4 MeshWorld(MeshRenderer mr)
    {
        var w = mr.transform.localToWorldMatrix;
        Vector3 size = mr.size, offset = mr.offset;
        if (size == Vector3.One && offset == Vector3.Zero) return w;
        var x = new Vector4(w.M11, w.M12, w.M13, w.M14);
        var y = new Vector4(w.M21, w.M22, w.M23, w.M24);
        var z = new Vector4(w.M31, w.M32, w.M33, w.M34);
        var o = offset.X * x + offset.Y * y + offset.Z * z + new Vector4(w.M41, w.M42, w.M43, w.M44);
        x *= size.X; y *= size.Y; z *= size.Z;
        return new Matrix4x4(x.X, x.Y, x.Z, x.W, y.X, y.Y, y.Z, y.W, z.X, z.Y, z.Z, z.W, o.X, o.Y, o.Z, o.W);
    }

    private static void AddMesh(DrawList list, MeshRenderer mr)
    {
        ref var item = ref list.AddItem();
        item.Kind = (DrawKind)(int)mr.mesh;
        item.World = MeshWorld(mr);
        ReadMaterial(mr, ref item);
    }

    /// <summary>
    /// A skinned body is drawn as its bones: every bone without a mesh of its own is a capsule that
    /// follows the bone's transform (its scale sizes the capsule), in the renderer's material.
    /// </summary>
    private static void AddSkinned(DrawList list, SkinnedMeshRenderer smr)
    {
        var bones = smr.bones;
        if (bones == null) return;
        var item = new DrawItem3D { Kind = DrawKind.Capsule };
        ReadMaterial(smr, ref item);
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (!b.IsAlive() || !b.gameObject.activeInHierarchy || b.gameObject.GetComponent<MeshRenderer>() != null) continue;
            item.World = b.localToWorldMatrix;
            list.Add(in item);
        }
    }

    private void AddSprite(DrawList list, SpriteRenderer sr)
    {
        var tint = sr.color;
        var m = sr.sharedMaterial;
        if (m != null) tint *= m.color;
        if (tint.a <= 0f) return;
        list.Add(new DrawSprite3D
        {
            World = Matrix4x4.CreateScale(sr.size.X, sr.size.Y, 1f) * sr.transform.localToWorldMatrix,
            Texture = resources.TextureFor(sr.sprite),
            Tint = ToColor(tint),
        });
    }

    private void AddLine(DrawList list, LineRenderer lr)
    {
        var points = lr.positions;
        if (points.Length < 2) return;
        if (!lr.useWorldSpace)
        {
            if (scratch.Length < points.Length) scratch = new Vector3[Math.Max(points.Length, scratch.Length * 2)];
            var m = lr.transform.localToWorldMatrix;
            for (int i = 0; i < points.Length; i++) scratch[i] = Vector3.Transform(points[i], m);
            points = scratch.AsSpan(0, points.Length);
        }
        var tint = lr.sharedMaterial?.color ?? Color.white;
        list.AddLine(points, lr.startWidth * lr.widthMultiplier, lr.endWidth * lr.widthMultiplier,
            ToColor(lr.startColor * tint), ToColor(lr.endColor * tint), lr.loop);
    }

    /// <summary>A trail runs from its oldest point to its newest; width and colour follow the ages of its ends.</summary>
    private void AddTrail(DrawList list, TrailRenderer tr)
    {
        int n = tr.positionCount;
        if (n < 2) return;
        if (scratch.Length < n) scratch = new Vector3[Math.Max(n, scratch.Length * 2)];
        for (int i = 0; i < n; i++) scratch[i] = tr.GetPosition(i);
        float oldest = tr.GetAge(0), newest = tr.GetAge(n - 1);
        var tint = tr.sharedMaterial?.color ?? Color.white;
        list.AddLine(scratch.AsSpan(0, n),
            Mathf.Lerp(tr.startWidth, tr.endWidth, oldest), Mathf.Lerp(tr.startWidth, tr.endWidth, newest),
            ToColor(Color.Lerp(tr.startColor, tr.endColor, oldest) * tint), ToColor(Color.Lerp(tr.startColor, tr.endColor, newest) * tint));
    }

    // ------------------------------------------------------------------ shadows

    private void AddShadow(DrawList list, Animator an)
    {
        if (!shadowRadius.TryGetValue(an, out float radius))
        {
            radius = MeasureFootprint(an);
            if (shadowRadius.Count >= sweepShadowsAt) ForgetDeadAnimators();
            shadowRadius[an] = radius;
        }
        if (radius <= 0f) return;
        list.AddShadow(an.transform.position, radius, ShadowAlpha);
    }

    /// <summary>
    /// Half the width of the character on the ground: the widest horizontal reach of its shadow-casting
    /// meshes from the animator's position (measured once, at first sight), or 0 when it has none.
    /// </summary>
    private static float MeasureFootprint(Animator an)
    {
        var origin = an.transform.position;
        float reach = 0f;
        foreach (var mr in an.GetComponentsInChildren<MeshRenderer>())
        {
            if (!mr.castShadows || !mr.enabled) continue;
            var w = MeshWorld(mr);
            var centre = w.Translation;
            float half = 0.5f * MathF.Max(new Vector3(w.M11, w.M12, w.M13).Length(), new Vector3(w.M31, w.M32, w.M33).Length());
            float d = new Vector2(centre.X - origin.X, centre.Z - origin.Z).Length() + half;
            reach = MathF.Max(reach, d);
        }
        return reach <= 0f ? 0f : Math.Clamp(reach * 1.1f, 0.15f, 4f);
    }

    private void ForgetDeadAnimators()
    {
        deadAnimators.Clear();
        foreach (var a in shadowRadius.Keys) if (!a.IsAlive()) deadAnimators.Add(a);
        foreach (var a in deadAnimators) shadowRadius.Remove(a);
        deadAnimators.Clear();
        sweepShadowsAt = Math.Max(MinShadowSweep, shadowRadius.Count * 2);
    }

    /// <summary>Animators whose footprint is kept (tools and tests: destroyed ones do not stay).</summary>
    public int MeasuredAnimatorCount => shadowRadius.Count;

    // ------------------------------------------------------------------ particles and labels

    private void AddParticles(DrawList list)
    {
        ParticleSystem.GetLiveSystems(liveSystems);
        for (int s = 0; s < liveSystems.Count; s++)
        {
            var ps = liveSystems[s];
            if (!ps.isActiveAndEnabled || (cullingMask & (1 << (ps.gameObject.layer & 31))) == 0) continue;
            var particles = ps.particles;
            if (particles.Length == 0) continue;
            var toWorld = ps.particleToWorld;
            int texture = string.IsNullOrEmpty(ps.texture) ? 0 : resources.TextureFor(ps.texture);
            bool additive = ps.additive;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                list.Add(new DrawParticle
                {
                    Position = Vector3.Transform(p.position, toWorld),
                    Size = p.size,
                    Color = ToColor(p.color),
                    Rotation = p.rotation,
                    Texture = texture,
                    Additive = additive,
                });
            }
        }
        liveSystems.Clear();
    }

    /// <summary>World text is drawn flat over the 3D scene at its projected position, sized by its distance.</summary>
    private void AddLabels(DrawList list)
    {
        if (labels.Count == 0) return;
        float pixelsPerUnit = MathF.Abs(list.Projection.M22) * screenHeight * 0.5f;
        for (int i = 0; i < labels.Count; i++)
        {
            var tm = labels[i];
            if (string.IsNullOrEmpty(tm.text) || tm.color.a <= 0f) continue;
            var t = tm.transform;
            var clip = Vector4.Transform(new Vector4(t.position, 1f), viewProjection);
            if (clip.W <= camera.nearClipPlane) continue;
            float x = (clip.X / clip.W + 1f) * 0.5f * screenWidth;
            float y = (1f - clip.Y / clip.W) * 0.5f * screenHeight;
            float size = tm.characterSize * t.lossyScale.Y * pixelsPerUnit / clip.W;
            if (size < 4f) continue;
            list.Add(new DrawText2D
            {
                Text = tm.text, Box = new RectF(x, y, 0f, 0f), FontSize = size, Color = ToColor(tm.color),
                AlignH = TextAlignH.Center, AlignV = TextAlignV.Middle, Bold = tm.bold,
                OutlineColor = new ColorF(0f, 0f, 0f, tm.color.a * 0.8f), OutlineWidth = MathF.Max(1f, size * 0.06f),
            });
        }
        labels.Clear();
    }
}
