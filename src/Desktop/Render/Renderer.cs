using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Render;

/// <summary>Counters of the last <see cref="Renderer.Draw"/> call.</summary>
public struct RenderStats
{
    public int Items, Outlines, Transparent, Lines, Particles, Shadows, UiCommands, MeshDrawCalls;
    /// <summary>Items left out because they lie wholly outside the view.</summary>
    public int Culled;
}

/// <summary>
/// Draws a <see cref="DrawList"/> with raylib: the 3D scene with the caller's left-handed camera and the
/// toon shader, then the 2D layer in screen pixels. Create it after the window is open (see
/// <see cref="RenderWindow"/>), and call <see cref="Draw"/> between BeginDrawing and EndDrawing.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1; // rlgl's RL_CULL_FACE_FRONT / RL_CULL_FACE_BACK
    private const float OpaqueAlpha = 0.999f;

    private readonly ToonShader toon;
    private readonly InstancedMesh[] meshes;
    private readonly InstanceBuffer instances = new();
    private readonly TextDrawer text;
    private readonly List<Texture2D> textures = new();

    // Reused per frame so a steady scene allocates nothing (they grow with the number of items only).
    private int[] itemMesh = new int[64];      // per item: its mesh slot, or -1 when it is not drawn
    private int[] outlineIndices = new int[64];
    private int[] transparentIndices = new int[64];
    private float[] sortKeys = new float[64];
    private TransparentRun[] runs = new TransparentRun[64];
    private readonly List<RectF> clipStack = new(8);

    // All instances of a frame share one buffer, laid out as ranges by segment, then by mesh, each drawn
    // with one call and the cull face noted: bodies (back), outline shells (front), mirrored bodies
    // (front), mirrored shells (back); the transparent runs follow. rangeStart[segment * meshes + mesh]
    // and rangeCount[...] give each range.
    private const int Bodies = 0, Shells = 1, MirroredBodies = 2, MirroredShells = 3, SegmentCount = 4;
    private readonly int[] rangeStart, rangeCount;
    private int transparentStart;

    private struct TransparentRun { public int Mesh, First, Count; public bool Mirrored; }

    // Round primitives come in the tessellations of PrimitiveMeshes.RoundDetail, picked per item by its
    // radius on screen: detailMesh[kind][tier] is the mesh slot (the same slot for every tier of a cube
    // or a plane).
    private readonly int[][] detailMesh;
    private float pixelsPerUnit; // projected size of one world unit at view depth 1 (or at any depth for orthographic)
    private bool orthographic;

    public RenderStats Stats;

    /// <param name="assetsDir">Folder holding fonts/DejaVuSans.ttf and fonts/DejaVuSans-Bold.ttf; defaults to "assets" next to the executable.</param>
    // The CPU half of building a renderer (mesh geometry, the built-in textures' pixels), which needs no
    // window: PrepareInBackground starts it on a worker while the window opens.
    sealed class Prepared
    {
        public readonly MeshData[][] detail; // [kind][tier]; one tier for shapes that are not round
        public readonly PaintedImage[] builtIn;

        public Prepared()
        {
            var kinds = Enum.GetValues<PrimitiveKind>();
            detail = new MeshData[kinds.Length][];
            foreach (var kind in kinds)
            {
                int tiers = PrimitiveMeshes.IsRound(kind) ? PrimitiveMeshes.RoundDetail.Length : 1;
                detail[(int)kind] = new MeshData[tiers];
                for (int t = 0; t < tiers; t++)
                    detail[(int)kind][t] = PrimitiveMeshes.Build(kind, PrimitiveMeshes.IsRound(kind) ? t : -1).WithHullNormals();
            }
            builtIn = new PaintedImage[TextureIds.FirstCustom];
            for (int id = 0; id < builtIn.Length; id++) builtIn[id] = ProceduralTextures.Build(id).BleedEdges();
        }
    }

    static Task<Prepared> prepared;

    /// <summary>Builds the renderer's meshes and built-in textures on a worker thread (before the window opens); the constructor uploads them.</summary>
    public static void PrepareInBackground() => prepared ??= Task.Run(() => new Prepared());

    public Renderer(string assetsDir = null)
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("Open the window before creating the renderer.");
        assetsDir ??= Path.Combine(AppContext.BaseDirectory, "assets");

        toon = new ToonShader();
        // The prepared data is only needed for the uploads: it is let go afterwards (a later renderer,
        // as in the tests, prepares its own), so the process does not keep a CPU copy of every mesh and
        // built-in texture.
        var data = (prepared ?? Task.FromResult(new Prepared())).GetAwaiter().GetResult();
        prepared = null;
        var kinds = Enum.GetValues<PrimitiveKind>();
        var all = new List<InstancedMesh>();
        detailMesh = new int[kinds.Length][];
        foreach (var kind in kinds)
        {
            var tiers = data.detail[(int)kind];
            detailMesh[(int)kind] = new int[PrimitiveMeshes.RoundDetail.Length];
            for (int t = 0; t < PrimitiveMeshes.RoundDetail.Length; t++)
            {
                if (t < tiers.Length) { detailMesh[(int)kind][t] = all.Count; all.Add(new InstancedMesh(tiers[t].Upload(), instances, tiers[t].FlatFaces)); }
                else detailMesh[(int)kind][t] = detailMesh[(int)kind][t - 1];
            }
        }
        meshes = all.ToArray();
        rangeStart = new int[SegmentCount * meshes.Length];
        rangeCount = new int[SegmentCount * meshes.Length];

        for (int id = 0; id < TextureIds.FirstCustom; id++)
            textures.Add(Upload(data.builtIn[id], mipmaps: id != TextureIds.White));

        text = new TextDrawer(Path.Combine(assetsDir, "fonts"));
    }

    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();

    /// <summary>Width / height of the window, for <see cref="CameraMath.PerspectiveLH"/>.</summary>
    public float Aspect => ScreenHeight > 0 ? (float)ScreenWidth / ScreenHeight : 1f;

    /// <summary>Uploads an RGBA8 image (rows from the top) as a new texture and returns its id for sprites and particles.</summary>
    public int RegisterTexture(int width, int height, ReadOnlySpan<byte> rgba, bool mipmaps = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        var image = new PaintedImage(width, height);
        rgba.CopyTo(image.Pixels);
        if (mipmaps) image.BleedEdges();
        textures.Add(Upload(image, mipmaps));
        return textures.Count - 1;
    }

    public int RegisterTexture(PaintedImage image, bool mipmaps = true)
    {
        textures.Add(Upload(image, mipmaps));
        return textures.Count - 1;
    }

    public Texture2D GetTexture(int id) => (uint)id < (uint)textures.Count ? textures[id] : textures[TextureIds.White];

    /// <summary>Size in pixels of a block of text (explicit line breaks only).</summary>
    public Vector2 MeasureText(string s, float fontSize, bool bold = false) => text.Measure(s, fontSize, bold);

    private static Texture2D Upload(PaintedImage image, bool mipmaps)
    {
        Texture2D tex;
        if (mipmaps)
            tex = MipChain.Upload(image.Pixels, image.Width, image.Height, 4, PixelFormat.UncompressedR8G8B8A8);
        else
            fixed (byte* p = image.Pixels)
                tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(tex, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Clears the screen and draws the whole list: 3D scene, then the 2D layer.</summary>
    public void Draw(DrawList list)
    {
        Stats = default;
        Raylib.ClearBackground(list.ClearColor.ToRaylib());
        Draw3D(list);
        // The 2D layer comes last; the scene's triangles can be filled in meanwhile.
        if (FlushTriangles > 0) Flush();
        Draw2D(list);
    }

    // ------------------------------------------------------------------ 3D

    public void Draw3D(DrawList list)
    {
        var items = CollectionsMarshal.AsSpan(list.Items);
        var cameraPos = CameraMath.CameraPosition(list.View);
        Stats.MeshDrawCalls = 0;
        var projection = list.DepthZeroToOne ? list.Projection * CameraMath.DepthZeroToOneToGL : list.Projection;
        GatherInstances(list, items, new Frustum(list.View * projection), out int outlineCount, out int transparentCount, out int runCount);

        Begin3D(list.View, projection);
        var lightDir = list.LightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(list.LightDirection) : -Vector3.UnitY;
        toon.Begin(list.View * projection, lightDir,
            new Vector3(list.LightColor.R, list.LightColor.G, list.LightColor.B),
            new Vector3(list.AmbientColor.R, list.AmbientColor.G, list.AmbientColor.B), cameraPos);

        // Opaque bodies, one instanced call per mesh; then the inverted hulls with the shell program: the
        // pushed-out shell with its front faces culled shows only as a rim. A mirroring matrix turns the
        // winding around, so those items are drawn with the opposite face culled.
        program = toon.Shader.Id;
        DrawSegment(Bodies, CullBack);
        DrawSegment(MirroredBodies, CullFront);
        DrawSegment(Shells, CullFront);
        DrawSegment(MirroredShells, CullBack);
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableShader();

        // Blobs and ribbons go through rlgl's batch with its default shader.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawShadows(list);
        DrawLines(list, cameraPos);
        Rlgl.DrawRenderBatchActive();

        // Transparent bodies, far to near, without writing depth.
        if (runCount > 0)
        {
            Rlgl.EnableBackfaceCulling();
            program = 0;
            for (int r = 0; r < runCount; r++)
            {
                Rlgl.SetCullFace(runs[r].Mirrored ? CullFront : CullBack);
                UseProgram(BodyProgram(runs[r].Mesh));
                DrawRange(runs[r].Mesh, runs[r].First, runs[r].Count);
            }
            Rlgl.SetCullFace(CullBack);
            Rlgl.DisableShader();
            Rlgl.DisableBackfaceCulling();
        }

        DrawSprites3D(list, additive: false);
        DrawParticles(list, additive: false);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        DrawSprites3D(list, additive: true);
        DrawParticles(list, additive: true);
        Raylib.EndBlendMode();

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        End3D();

        Stats.Items = items.Length;
        Stats.Outlines = outlineCount;
        Stats.Transparent = transparentCount;
        Stats.Lines = list.Lines.Count;
        Stats.Particles = list.Particles.Count;
        Stats.Shadows = list.Shadows.Count;
    }

    private void DrawSegment(int segment, int cullFace)
    {
        bool any = false;
        bool shells = segment is Shells or MirroredShells;
        for (int m = 0; m < meshes.Length; m++)
        {
            int r = segment * meshes.Length + m;
            if (rangeCount[r] <= 0) continue;
            if (!any) { Rlgl.SetCullFace(cullFace); any = true; }
            UseProgram(shells ? toon.ShellShader.Id : BodyProgram(m));
            DrawRange(m, rangeStart[r], rangeCount[r]);
        }
    }

    // The toon program bound now (0 for none of them).
    private uint program;

    private uint BodyProgram(int mesh) => meshes[mesh].Flat ? toon.FlatShader.Id : toon.Shader.Id;

    private void UseProgram(uint id)
    {
        if (id == program) return;
        Rlgl.EnableShader(id);
        program = id;
    }

    /// <summary>What <see cref="MeshFor"/> needs of the view: its kind and how many pixels a world unit covers.</summary>
    private void SetViewScale(DrawList list)
    {
        orthographic = list.Projection.M34 == 0f;
        pixelsPerUnit = MathF.Abs(list.Projection.M22) * ScreenHeight * 0.5f;
    }

    /// <summary>
    /// Fills the frame's instance buffer range by range (see <see cref="rangeStart"/>) and uploads it.
    /// Items wholly outside the view are left out; each item's mesh (its tessellation for its size on
    /// screen) is picked once, and its outline shell uses the same one, so a shell never cuts through its
    /// body. Transparent items are sorted far to near and grouped into runs of the same mesh.
    /// </summary>
    private void GatherInstances(DrawList list, ReadOnlySpan<DrawItem3D> items, in Frustum frustum, out int outlineCount, out int transparentCount, out int runCount)
    {
        EnsureCapacity(items.Length);
        SetViewScale(list);
        var view = list.View;
        int slots = meshes.Length;
        Array.Clear(rangeCount);

        // Pass one: what is drawn, with which mesh, in which range.
        outlineCount = 0; transparentCount = 0;
        int culled = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            itemMesh[i] = -1;
            if ((uint)item.Kind >= (uint)detailMesh.Length) continue;
            bool outlined = item.OutlineWidth > 0f && item.OutlineColor.A > 0f && item.Kind != PrimitiveKind.Plane;
            bool transparent = item.Color.A < OpaqueAlpha;
            if (transparent && item.Color.A <= 0f && !outlined) continue;
            if (frustum.Excludes(item.World.Translation, PrimitiveMeshes.BoundingRadius(item.Kind, in item.World) + (outlined ? item.OutlineWidth : 0f))) { culled++; continue; }
            int mesh = MeshFor(in item, in view);
            itemMesh[i] = mesh;
            bool mirrored = IsMirrored(in item.World);
            if (outlined)
            {
                outlineIndices[outlineCount++] = i;
                rangeCount[(mirrored ? MirroredShells : Shells) * slots + mesh]++;
            }
            if (!transparent) rangeCount[(mirrored ? MirroredBodies : Bodies) * slots + mesh]++;
            else if (item.Color.A > 0f) transparentIndices[transparentCount++] = i;
        }
        int total = 0;
        for (int r = 0; r < rangeCount.Length; r++) { rangeStart[r] = total; total += rangeCount[r]; }
        transparentStart = total;
        var buffer = instances.Reserve(total + transparentCount);

        // Pass two: the instances, in item order within each range (each range's start moves along as
        // it fills and is put back after).
        for (int i = 0; i < items.Length; i++)
        {
            int mesh = itemMesh[i];
            if (mesh < 0) continue;
            ref readonly var item = ref items[i];
            if (item.Color.A < OpaqueAlpha) continue;
            buffer[rangeStart[(IsMirrored(in item.World) ? MirroredBodies : Bodies) * slots + mesh]++] = Body(in item);
        }
        for (int j = 0; j < outlineCount; j++)
        {
            int i = outlineIndices[j];
            ref readonly var item = ref items[i];
            buffer[rangeStart[(IsMirrored(in item.World) ? MirroredShells : Shells) * slots + itemMesh[i]]++] = Shell(in item);
        }
        for (int r = 0; r < rangeCount.Length; r++) rangeStart[r] -= rangeCount[r];

        runCount = 0;
        if (transparentCount > 0)
        {
            for (int j = 0; j < transparentCount; j++)
                sortKeys[j] = -Vector3.Transform(items[transparentIndices[j]].World.Translation, view).Z;
            Array.Sort(sortKeys, transparentIndices, 0, transparentCount);
            for (int j = 0; j < transparentCount; j++)
            {
                int i = transparentIndices[j];
                ref readonly var item = ref items[i];
                int mesh = itemMesh[i];
                bool mirrored = IsMirrored(in item.World);
                int slot = transparentStart + j;
                buffer[slot] = Body(in item);
                ref var last = ref runs[Math.Max(runCount - 1, 0)];
                if (runCount > 0 && last.Mesh == mesh && last.Mirrored == mirrored)
                    last.Count++;
                else
                    runs[runCount++] = new TransparentRun { Mesh = mesh, First = slot, Count = 1, Mirrored = mirrored };
            }
        }

        Stats.Culled = culled;
        instances.Upload(transparentStart + transparentCount);
    }

    /// <summary>True when the matrix mirrors space (negative determinant), which flips the triangle winding.</summary>
    private static bool IsMirrored(in Matrix4x4 w)
        => w.M11 * (w.M22 * w.M33 - w.M23 * w.M32) - w.M12 * (w.M21 * w.M33 - w.M23 * w.M31) + w.M13 * (w.M21 * w.M32 - w.M22 * w.M31) < 0f;

    private static ToonInstance Shell(in DrawItem3D item) => new()
    {
        World = item.World,
        Color = item.OutlineColor.ToVector4(),
        Params = new Vector4(1f, item.OutlineWidth, 0f, 0f),
    };

    /// <summary>The mesh slot for an item: the coarsest tessellation that is still smooth at its bounding radius on screen.</summary>
    private int MeshFor(in DrawItem3D item, in Matrix4x4 view)
    {
        var slots = detailMesh[(int)item.Kind];
        int finest = slots[^1];
        if (slots[0] == finest) return finest;
        ref readonly var w = ref item.World;
        float scale2 = MathF.Max(w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13,
                       MathF.Max(w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23, w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33));
        float radius = 0.5f * MathF.Sqrt(scale2);
        float pixels = radius * pixelsPerUnit;
        if (!orthographic)
        {
            float depth = w.M41 * view.M13 + w.M42 * view.M23 + w.M43 * view.M33 + view.M43;
            if (depth <= radius) return finest;
            pixels /= depth;
        }
        var tiers = PrimitiveMeshes.RoundDetail;
        for (int t = 0; t < tiers.Length - 1; t++)
            if (pixels < tiers[t].MaxPixels) return slots[t];
        return finest;
    }

    private static ToonInstance Body(in DrawItem3D item) => new()
    {
        World = item.World,
        Color = item.Color.ToVector4(),
        Params = new Vector4(item.Lumin == 0f ? 1f : item.Lumin, 0f, 0f, 0f),
    };

    /// <summary>
    /// Draws instances [first, first + count) of a mesh, in parts when <see cref="FlushTriangles"/> asks
    /// for the scene to be handed over every so many triangles.
    /// </summary>
    private void DrawRange(int kind, int first, int count)
    {
        var mesh = meshes[kind];
        int triangles = Math.Max(1, mesh.Mesh.TriangleCount);
        while (count > 0)
        {
            int take = count;
            if (FlushTriangles > 0) take = Math.Clamp((FlushTriangles - trianglesSinceFlush + triangles - 1) / triangles, 1, count);
            mesh.Draw(instances.Vbo, first, take);
            Stats.MeshDrawCalls++;
            first += take;
            count -= take;
            trianglesSinceFlush += take * triangles;
            if (FlushTriangles > 0 && trianglesSinceFlush >= FlushTriangles) Flush();
        }
    }

    /// <summary>
    /// Software GL (Mesa's llvmpipe, as under Xvfb) transforms and sorts the triangles into screen tiles
    /// on the calling thread and only starts its rasteriser threads on a flush, at the latest when the
    /// frame is presented, while the calling thread waits. Handing the scene over in parts lets those
    /// threads fill the pixels of one part while this thread prepares the next: a fight frame then takes
    /// about a tenth less time (--bench-fight, separate runs: parts of 30,000 triangles did better than
    /// 60,000, one flush after the 3D scene only, or none). Zero turns it off, as on hardware GL, where
    /// the default (<see cref="RenderWindow.SoftwareRenderer"/>) leaves it.
    /// </summary>
    public int FlushTriangles = RenderWindow.SoftwareRenderer ? 30000 : 0;

    private int trianglesSinceFlush;

    private void Flush()
    {
        trianglesSinceFlush = 0;
        Gl.Flush();
    }


    /// <summary>
    /// Loads the caller's matrices into rlgl. System.Numerics matrices are row-vector (v * M); raylib's are
    /// column-vector with the same memory order, so each matrix is transposed on the way in. Nothing else is
    /// changed, so a point lands exactly where <see cref="CameraMath.WorldToScreen(Vector3, Matrix4x4, Matrix4x4, float, float, out Vector2)"/> says.
    /// </summary>
    /// <summary>
    /// For the window benchmark's second yardstick: the frame's 3D items as a plain raylib program would
    /// draw them with the meshes this renderer picks (so the same triangles): one <c>DrawMesh</c> call per
    /// visible item with raylib's default shader and material, the same face culled, no instancing, toon
    /// shading, outlines or sorting.
    /// </summary>
    internal unsafe void DrawItemsWithRaylibMeshes(DrawList list)
    {
        var items = CollectionsMarshal.AsSpan(list.Items);
        var projection = list.DepthZeroToOne ? list.Projection * CameraMath.DepthZeroToOneToGL : list.Projection;
        var frustum = new Frustum(list.View * projection);
        SetViewScale(list);
        if (plainMaterial.Maps == null) plainMaterial = Raylib.LoadMaterialDefault();
        Begin3D(list.View, projection);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if ((uint)item.Kind >= (uint)detailMesh.Length || item.Color.A <= 0f) continue;
            if (frustum.Excludes(item.World.Translation, PrimitiveMeshes.BoundingRadius(item.Kind, in item.World))) continue;
            Rlgl.SetCullFace(IsMirrored(in item.World) ? CullFront : CullBack);
            plainMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color.ToRaylib();
            Raylib.DrawMesh(meshes[MeshFor(in item, in list.View)].Mesh, plainMaterial, Matrix4x4.Transpose(item.World));
        }
        Rlgl.SetCullFace(CullBack);
        End3D();
    }

    private Material plainMaterial;

    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void EnsureCapacity(int n)
    {
        if (outlineIndices.Length >= n) return;
        int size = Math.Max(n, outlineIndices.Length * 2);
        itemMesh = new int[size];
        outlineIndices = new int[size];
        transparentIndices = new int[size];
        sortKeys = new float[size];
        runs = new TransparentRun[size];
    }

    private void DrawShadows(DrawList list)
    {
        var shadows = CollectionsMarshal.AsSpan(list.Shadows);
        if (shadows.Length == 0) return;
        Rlgl.SetTexture(textures[TextureIds.SoftCircle].Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var s in shadows)
        {
            if (s.Radius <= 0f || s.Alpha <= 0f) continue;
            // Lift the blob a little over the ground so it does not fight it in the depth buffer.
            float y = s.Center.Y + 0.015f, r = s.Radius;
            Rlgl.Color4ub(0, 0, 0, (byte)(Math.Clamp(s.Alpha, 0f, 1f) * 255f));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(s.Center.X - r, y, s.Center.Z + r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(s.Center.X - r, y, s.Center.Z - r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(s.Center.X + r, y, s.Center.Z - r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(s.Center.X + r, y, s.Center.Z + r);
        }
        Rlgl.End();
    }

    private void DrawLines(DrawList list, Vector3 cameraPos)
    {
        var lines = CollectionsMarshal.AsSpan(list.Lines);
        if (lines.Length == 0) return;
        var points = CollectionsMarshal.AsSpan(list.LinePoints);
        Rlgl.SetTexture(textures[TextureIds.White].Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var line in lines)
        {
            if (line.PointCount < 2 || line.FirstPoint < 0 || line.FirstPoint + line.PointCount > points.Length) continue;
            var pts = points.Slice(line.FirstPoint, line.PointCount);
            int segments = line.Loop ? pts.Length : pts.Length - 1;
            Vector3 prevLeft = default, prevRight = default;
            Raylib_cs.Color prevColor = default;
            for (int i = 0; i <= segments; i++)
            {
                int idx = i % pts.Length;
                float t = segments > 0 ? (float)i / segments : 0f;
                var p = pts[idx];
                // Tangent from the neighbours gives mitred-looking joints without extra geometry.
                Vector3 prev = (i == 0 && !line.Loop) ? p : pts[(idx - 1 + pts.Length) % pts.Length];
                Vector3 next = (i == segments && !line.Loop) ? p : pts[(idx + 1) % pts.Length];
                var tangent = next - prev;
                if (tangent.LengthSquared() < 1e-12f) tangent = Vector3.UnitX;
                var toCamera = cameraPos - p;
                var side = Vector3.Cross(tangent, toCamera);
                if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(tangent, Vector3.UnitY);
                if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
                side = Vector3.Normalize(side) * (0.5f * Lerp(line.Width, line.EndWidth, t));
                var left = p - side;
                var right = p + side;
                var color = Lerp(line.Color, line.EndColor, t).ToRaylib();
                if (i > 0)
                {
                    Rlgl.Color4ub(prevColor.R, prevColor.G, prevColor.B, prevColor.A);
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(prevLeft.X, prevLeft.Y, prevLeft.Z);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(prevRight.X, prevRight.Y, prevRight.Z);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(right.X, right.Y, right.Z);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(left.X, left.Y, left.Z);
                }
                prevLeft = left; prevRight = right; prevColor = color;
            }
        }
        Rlgl.End();
    }

    private void DrawParticles(DrawList list, bool additive)
    {
        var particles = CollectionsMarshal.AsSpan(list.Particles);
        if (particles.Length == 0) return;
        // The camera's right and up axes are the first two columns of the view matrix.
        var view = list.View;
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        uint currentTexture = uint.MaxValue;
        bool open = false;
        foreach (ref readonly var p in particles)
        {
            if (p.Additive != additive || p.Size <= 0f || p.Color.A <= 0f) continue;
            uint tex = GetTexture(p.Texture == 0 ? TextureIds.SoftCircle : p.Texture).Id;
            if (tex != currentTexture)
            {
                if (open) Rlgl.End();
                Rlgl.SetTexture(tex);
                Rlgl.Begin(DrawMode.Quads);
                open = true;
                currentTexture = tex;
            }
            float h = p.Size * 0.5f;
            Vector3 r = right * h, u = up * h;
            if (p.Rotation != 0f)
            {
                float a = p.Rotation * (MathF.PI / 180f);
                float c = MathF.Cos(a), s = MathF.Sin(a);
                (r, u) = (r * c - u * s, r * s + u * c);
            }
            var col = p.Color.ToRaylib();
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            var tl = p.Position - r + u; var bl = p.Position - r - u; var br = p.Position + r - u; var tr = p.Position + r + u;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        }
        if (open) Rlgl.End();
    }

    private void DrawSprites3D(DrawList list, bool additive)
    {
        var sprites = CollectionsMarshal.AsSpan(list.Sprites3D);
        if (sprites.Length == 0) return;
        uint currentTexture = uint.MaxValue;
        bool open = false;
        foreach (ref readonly var sp in sprites)
        {
            if (sp.Additive != additive || sp.Tint.A <= 0f) continue;
            uint tex = GetTexture(sp.Texture).Id;
            if (tex != currentTexture)
            {
                if (open) Rlgl.End();
                Rlgl.SetTexture(tex);
                Rlgl.Begin(DrawMode.Quads);
                open = true;
                currentTexture = tex;
            }
            var uv = sp.Uv == Vector4.Zero ? new Vector4(0f, 0f, 1f, 1f) : sp.Uv;
            var tl = Vector3.Transform(new Vector3(-0.5f, 0.5f, 0f), sp.World);
            var bl = Vector3.Transform(new Vector3(-0.5f, -0.5f, 0f), sp.World);
            var br = Vector3.Transform(new Vector3(0.5f, -0.5f, 0f), sp.World);
            var tr = Vector3.Transform(new Vector3(0.5f, 0.5f, 0f), sp.World);
            var col = sp.Tint.ToRaylib();
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
            Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
            Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex3f(br.X, br.Y, br.Z);
            Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        }
        if (open) Rlgl.End();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static ColorF Lerp(ColorF a, ColorF b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    // ------------------------------------------------------------------ 2D

    /// <summary>Draws the 2D commands in order, in screen pixels with the origin at the top-left.</summary>
    public void Draw2D(DrawList list)
    {
        var ui = CollectionsMarshal.AsSpan(list.Ui);
        var rects = CollectionsMarshal.AsSpan(list.Rects);
        var texts = CollectionsMarshal.AsSpan(list.Texts);
        var sprites = CollectionsMarshal.AsSpan(list.Sprites);
        clipStack.Clear();
        foreach (var cmd in ui)
        {
            switch (cmd.Kind)
            {
                case DrawList.UiKind.Rect: DrawRect(in rects[cmd.Index]); break;
                case DrawList.UiKind.Text: text.Draw(in texts[cmd.Index]); break;
                case DrawList.UiKind.Sprite: DrawSprite(in sprites[cmd.Index]); break;
                case DrawList.UiKind.Triangles: DrawTriangles(list, cmd.Index); break;
                case DrawList.UiKind.PushClip:
                    var clip = list.Clips[cmd.Index];
                    if (clipStack.Count > 0) clip = RectF.Intersect(clipStack[^1], clip);
                    clipStack.Add(clip);
                    ApplyClip(clip);
                    break;
                case DrawList.UiKind.PopClip:
                    if (clipStack.Count == 0) break;
                    clipStack.RemoveAt(clipStack.Count - 1);
                    if (clipStack.Count > 0) ApplyClip(clipStack[^1]);
                    else Raylib.EndScissorMode();
                    break;
            }
        }
        if (clipStack.Count > 0) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Stats.UiCommands = ui.Length;
    }

    private static void ApplyClip(RectF r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void DrawRect(in DrawRect2D r)
    {
        var rect = r.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        float radius = Math.Clamp(r.CornerRadius, 0f, MathF.Min(rect.Width, rect.Height) * 0.5f);
        float ow = MathF.Min(r.OutlineWidth, MathF.Min(rect.Width, rect.Height) * 0.5f);
        bool outline = ow > 0f && r.OutlineColor.A > 0f;
        if (!outline)
        {
            if (r.Color.A > 0f) FillRounded(rect, radius, r.Color.ToRaylib());
            return;
        }
        var inner = new RectF(rect.X + ow, rect.Y + ow, rect.Width - 2f * ow, rect.Height - 2f * ow);
        float innerRadius = MathF.Max(0f, radius - ow);
        if (r.Color.A >= OpaqueAlpha)
        {
            // Opaque fill: the outline is the outer shape showing around the inset fill.
            FillRounded(rect, radius, r.OutlineColor.ToRaylib());
            FillRounded(inner, innerRadius, r.Color.ToRaylib());
        }
        else
        {
            if (r.Color.A > 0f) FillRounded(inner, innerRadius, r.Color.ToRaylib());
            var rl = new Rectangle(rect.X + ow * 0.5f, rect.Y + ow * 0.5f, rect.Width - ow, rect.Height - ow);
            float roundness = MathF.Min(rl.Width, rl.Height) > 0f ? Math.Clamp(2f * MathF.Max(0f, radius - ow * 0.5f) / MathF.Min(rl.Width, rl.Height), 0f, 1f) : 0f;
            Raylib.DrawRectangleRoundedLinesEx(rl, roundness, 0, ow, r.OutlineColor.ToRaylib());
        }
    }

    /// <summary>
    /// A rounded rectangle as seven quads: the four corners sample quarters of the anti-aliased disc
    /// texture, the rest samples its solid middle. One texture, so it batches with everything else.
    /// </summary>
    private void FillRounded(RectF r, float radius, Raylib_cs.Color c)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        var disc = textures[TextureIds.Circle];
        Rlgl.SetTexture(disc.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        const float mid = 0.5f, edge = 2f / 256f; // the disc is painted with 2 px of padding
        float x0 = r.X, y0 = r.Y, x3 = r.Right, y3 = r.Bottom;
        if (radius < 0.5f)
        {
            Quad(x0, y0, x3, y3, mid, mid, mid, mid);
        }
        else
        {
            float x1 = x0 + radius, x2 = x3 - radius, y1 = y0 + radius, y2 = y3 - radius;
            Quad(x0, y0, x1, y1, edge, edge, mid, mid);           // top-left corner
            Quad(x2, y0, x3, y1, mid, edge, 1f - edge, mid);      // top-right
            Quad(x0, y2, x1, y3, edge, mid, mid, 1f - edge);      // bottom-left
            Quad(x2, y2, x3, y3, mid, mid, 1f - edge, 1f - edge); // bottom-right
            if (x2 > x1)
            {
                Quad(x1, y0, x2, y1, mid, mid, mid, mid);
                Quad(x1, y2, x2, y3, mid, mid, mid, mid);
            }
            if (y2 > y1) Quad(x0, y1, x3, y2, mid, mid, mid, mid);
        }
        Rlgl.End();
    }

    /// <summary>Screen-space quad, vertices in raylib's 2D order (top-left, bottom-left, bottom-right, top-right).</summary>
    private static void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
    }

    private void DrawSprite(in DrawSprite2D s)
    {
        if (s.Dest.Width <= 0f || s.Dest.Height <= 0f) return;
        var tex = GetTexture(s.Texture);
        var uv = s.Uv == Vector4.Zero ? new Vector4(0f, 0f, 1f, 1f) : s.Uv;
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, (uv.Z - uv.X) * tex.Width, (uv.W - uv.Y) * tex.Height);
        if (s.FlipX) src.Width = -src.Width;
        var tint = s.Tint == default ? ColorF.White : s.Tint;
        var center = s.Dest.Center;
        var dest = new Rectangle(center.X, center.Y, s.Dest.Width, s.Dest.Height);
        Raylib.DrawTexturePro(tex, src, dest, new Vector2(s.Dest.Width * 0.5f, s.Dest.Height * 0.5f), s.Rotation, tint.ToRaylib());
    }

    /// <summary>
    /// Textured 2D triangles, sent to rlgl as quads whose last corner repeats (the same mode as every other
    /// 2D command, so the texture binding follows rlgl's usual set-texture-then-begin order and batches).
    /// rlgl culls clockwise faces in 2D too, so each triangle is emitted with the winding that faces the
    /// screen, whatever order the caller gave.
    /// </summary>
    private void DrawTriangles(DrawList list, int index)
    {
        var t = list.Triangles[index];
        var verts = CollectionsMarshal.AsSpan(list.Vertices2D);
        if (t.VertexCount < 3 || t.FirstVertex < 0 || t.FirstVertex + t.VertexCount > verts.Length) return;
        var span = verts.Slice(t.FirstVertex, t.VertexCount - t.VertexCount % 3);
        Rlgl.SetTexture(GetTexture(t.Texture).Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < span.Length; i += 3)
        {
            ref readonly var a = ref span[i];
            ref readonly var b = ref span[i + 1];
            ref readonly var c = ref span[i + 2];
            float cross = (b.Position.X - a.Position.X) * (c.Position.Y - a.Position.Y) - (b.Position.Y - a.Position.Y) * (c.Position.X - a.Position.X);
            Vertex(in a);
            if (cross <= 0f) { Vertex(in b); Vertex(in c); Vertex(in c); }
            else { Vertex(in c); Vertex(in b); Vertex(in b); }
        }
        Rlgl.End();

        static void Vertex(in Vertex2D v)
        {
            var col = v.Color.ToRaylib();
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
    }

    public void Dispose()
    {
        text.Dispose();
        foreach (var t in textures) Raylib.UnloadTexture(t);
        textures.Clear();
        foreach (var m in meshes) m.Dispose();
        instances.Dispose();
        toon.Dispose();
        // The yardstick's material is raylib's default one: only its map array is the renderer's.
        unsafe { if (plainMaterial.Maps != null) Raylib.MemFree(plainMaterial.Maps); }
    }
}
