using System.Numerics;
using Raylib_cs;

namespace Desktop.Render;

/// <summary>
/// CPU-side mesh data for the built-in primitives. Besides positions, normals and texture coordinates each
/// vertex carries a "hull normal" (stored in the tangent attribute): the average of the normals of all
/// vertices at the same position. The outline pass pushes vertices along it, so split vertices at hard
/// edges (cube corners, cylinder rims) move together and the outline shell has no cracks.
/// </summary>
internal sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<ushort> Indices = new();

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(Vector3.Normalize(normal));
        Uvs.Add(uv);
        if (Positions.Count > ushort.MaxValue) throw new InvalidOperationException("Mesh has too many vertices for 16-bit indices.");
        return Positions.Count - 1;
    }

    /// <summary>
    /// Adds a triangle given counter-clockwise as seen from outside in the usual right-handed sense
    /// (cross(b - a, c - a) points outwards). The world is left-handed, so on screen that order appears
    /// clockwise; the indices are stored as (a, c, b) so the outside faces are the GPU's front faces and
    /// ordinary back-face culling applies.
    /// </summary>
    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add((ushort)a);
        Indices.Add((ushort)c);
        Indices.Add((ushort)b);
    }

    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    // A vector rounded to a ten-thousandth: corners that close are one corner (the seam's last column,
    // computed from an angle of 2 pi, and the rows at the poles land a rounding error apart).
    static (int, int, int) Quantise(Vector3 p) =>
        ((int)MathF.Round(p.X * 10000f), (int)MathF.Round(p.Y * 10000f), (int)MathF.Round(p.Z * 10000f));

    /// <summary>Averaged normal per position (see the class summary), or the builder's for a mesh with flat faces.</summary>
    public Vector3[] HullNormals()
    {
        if (FlatFaces) return (Vector3[])hull.Clone();
        var sums = new Dictionary<(int, int, int), Vector3>();
        static (int, int, int) Key(Vector3 p) => Quantise(p);
        // Sum each distinct normal once per position: a sphere pole has many vertices with the same normal,
        // which must not outweigh the others.
        var seen = new HashSet<((int, int, int), (int, int, int))>();
        for (int i = 0; i < Positions.Count; i++)
        {
            var key = Key(Positions[i]);
            if (!seen.Add((key, Key(Normals[i])))) continue;
            sums[key] = sums.TryGetValue(key, out var s) ? s + Normals[i] : Normals[i];
        }
        var result = new Vector3[Positions.Count];
        for (int i = 0; i < Positions.Count; i++)
        {
            var s = sums[Key(Positions[i])];
            result[i] = s.LengthSquared() > 1e-8f ? Vector3.Normalize(s) : Normals[i];
        }
        return result;
    }

    /// <summary>
    /// Merges vertices with the same position and normal (the poles' fans and the seam where a round
    /// shape closes), so the GPU transforms each corner once. The merged vertex keeps the first one's
    /// texture coordinate; the toon shader reads none. Returns this.
    /// </summary>
    public MeshData Welded()
    {
        var first = new Dictionary<((int, int, int), (int, int, int)), int>(Positions.Count);
        var remap = new int[Positions.Count];
        var positions = new List<Vector3>(Positions.Count);
        var normals = new List<Vector3>(Positions.Count);
        var uvs = new List<Vector2>(Positions.Count);
        for (int i = 0; i < Positions.Count; i++)
        {
            var key = (Quantise(Positions[i]), Quantise(Normals[i]));
            if (!first.TryGetValue(key, out int at))
            {
                at = positions.Count;
                first.Add(key, at);
                positions.Add(Positions[i]); normals.Add(Normals[i]); uvs.Add(Uvs[i]);
            }
            remap[i] = at;
        }
        Positions.Clear(); Positions.AddRange(positions);
        Normals.Clear(); Normals.AddRange(normals);
        Uvs.Clear(); Uvs.AddRange(uvs);
        for (int i = 0; i < Indices.Count; i++) Indices[i] = (ushort)remap[Indices[i]];
        if (FlatFaces) { if (positions.Count != hull.Length) throw new InvalidOperationException("A mesh with flat faces has nothing to weld."); }
        else hull = null;
        return this;
    }

    Vector3[] hull;

    /// <summary>
    /// True when each triangle's normal is the one of its last corner, GL's provoking vertex (see
    /// <see cref="PrimitiveMeshes.Cube"/>): the mesh is drawn with the normal not interpolated, and its
    /// hull normals are given by the builder.
    /// </summary>
    public bool FlatFaces { get; private set; }

    /// <summary>Marks the mesh as having flat faces (see <see cref="FlatFaces"/>) with the given hull normals.</summary>
    public void SetFlatFaces(Vector3[] hullNormals)
    {
        if (hullNormals.Length != Positions.Count) throw new ArgumentException("One hull normal per vertex.", nameof(hullNormals));
        FlatFaces = true;
        hull = hullNormals;
    }

    /// <summary>Works out the outline normals now (CPU work that may run off the main thread); returns this.</summary>
    public MeshData WithHullNormals()
    {
        hull ??= HullNormals();
        return this;
    }

    /// <summary>Copies the data into a raylib mesh and uploads it to the GPU.</summary>
    public Mesh Upload()
    {
        var hull = this.hull ?? HullNormals();
        var mesh = new Mesh(Positions.Count, Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocTangents();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<float>();
        var n = mesh.NormalsAs<float>();
        var t = mesh.TexCoordsAs<float>();
        var tg = mesh.TangentsAs<float>();
        var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < Positions.Count; i++)
        {
            v[i * 3] = Positions[i].X; v[i * 3 + 1] = Positions[i].Y; v[i * 3 + 2] = Positions[i].Z;
            n[i * 3] = Normals[i].X; n[i * 3 + 1] = Normals[i].Y; n[i * 3 + 2] = Normals[i].Z;
            t[i * 2] = Uvs[i].X; t[i * 2 + 1] = Uvs[i].Y;
            tg[i * 4] = hull[i].X; tg[i * 4 + 1] = hull[i].Y; tg[i * 4 + 2] = hull[i].Z; tg[i * 4 + 3] = 1f;
        }
        for (int i = 0; i < Indices.Count; i++) ix[i] = Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}

/// <summary>Builds the primitive shapes described on <see cref="PrimitiveKind"/>.</summary>
internal static class PrimitiveMeshes
{
    /// <summary>
    /// Tessellations of the round shapes (slices around, rings per half), coarse to fine, each with the
    /// largest on-screen radius (pixels) at which its outline, seen from any side, stays within a pixel
    /// of the true shape's; the last is used above that. Spheres and capsules set the sizes (cylinders
    /// and cones have no rings and stray less). Software GL (Xvfb) pays for every vertex and triangle, and
    /// a champion's hands, eyes and joints are balls of 2 to 6 pixels: 8 triangles draw a 2-pixel ball
    /// as well as 952.
    /// </summary>
    public static readonly (int Slices, int Rings, float MaxPixels)[] RoundDetail =
    {
        (4, 1, 2f),
        (6, 2, 5f),
        (8, 2, 7f),
        (8, 3, 10f),
        (12, 3, 15f),
        (16, 4, 32f),
        (20, 5, 46f),
        (28, 7, 95f),
        (28, 9, float.PositiveInfinity),
    };

    /// <param name="detail">Index into <see cref="RoundDetail"/> (round shapes only; the finest by default).</param>
    public static MeshData Build(PrimitiveKind kind, int detail = -1)
    {
        if (detail < 0) detail = RoundDetail.Length - 1;
        var (slices, rings, _) = RoundDetail[detail];
        return Shape(kind, slices, rings).Welded();
    }

    private static MeshData Shape(PrimitiveKind kind, int slices, int rings)
    {
        return kind switch
        {
            PrimitiveKind.Cube => Cube(),
            PrimitiveKind.Sphere => Capsule(0.5f, 0f, slices, rings),
            PrimitiveKind.Capsule => Capsule(0.5f, 1f, slices, rings),
            PrimitiveKind.Cylinder => Cylinder(0.5f, 2f, slices),
            PrimitiveKind.Cone => Cone(0.5f, 1f, slices),
            PrimitiveKind.Plane => Plane(),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    /// <summary>
    /// Radius of a sphere around the origin that holds the whole primitive placed by <paramref name="world"/>:
    /// the shape's own bound times the largest stretch of the matrix. The stretch squared is the largest
    /// eigenvalue of the Gram matrix of the matrix's axes, bounded here by its largest row sum
    /// (Gershgorin): exact when the axes are at right angles (any rotation and scale), never too small
    /// under shear.
    /// </summary>
    public static float BoundingRadius(PrimitiveKind kind, in Matrix4x4 world)
    {
        ref readonly var w = ref world;
        var a = new Vector3(w.M11, w.M12, w.M13);
        var b = new Vector3(w.M21, w.M22, w.M23);
        var c = new Vector3(w.M31, w.M32, w.M33);
        float ab = MathF.Abs(Vector3.Dot(a, b)), ac = MathF.Abs(Vector3.Dot(a, c)), bc = MathF.Abs(Vector3.Dot(b, c));
        float stretch2 = MathF.Max(a.LengthSquared() + ab + ac, MathF.Max(b.LengthSquared() + ab + bc, c.LengthSquared() + ac + bc));
        return MathF.Sqrt(stretch2) * LocalBound[(int)kind];
    }

    // Bounding radius of each primitive at unit scale: cube corner sqrt(3)/2, sphere 1/2, capsule 1 (half
    // its height), cylinder rim sqrt(1/4 + 1), plane corner and cone base rim sqrt(1/2).
    private static readonly float[] LocalBound = { 0.8660254f, 0.5f, 1f, 1.118034f, 0.70710678f, 0.70710678f };

    public static bool IsRound(PrimitiveKind kind) => kind is not (PrimitiveKind.Cube or PrimitiveKind.Plane);

    /// <summary>
    /// The unit cube as its eight corners. Each face is drawn flat with the normal of one of its corners,
    /// the last of both its triangles (GL's provoking vertex), six different corners for the six faces, so
    /// a cube costs eight vertices instead of four per face; the two corners no face uses keep their
    /// own direction. The hull normals point out of the corners (the average of the three faces').
    /// </summary>
    public static MeshData Cube()
    {
        var m = new MeshData();
        for (int c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) != 0 ? 0.5f : -0.5f, (c & 2) != 0 ? 0.5f : -0.5f, (c & 4) != 0 ? 0.5f : -0.5f);
            m.AddVertex(p, p, new Vector2((c & 1) != 0 ? 1 : 0, (c & 2) != 0 ? 1 : 0));
        }
        // Each face: its outward normal and the corner that carries it.
        Span<(Vector3 n, int corner)> faces = stackalloc (Vector3, int)[]
        {
            (Vector3.UnitX, Corner(1, 1, 1)), (-Vector3.UnitX, Corner(-1, -1, -1)),
            (Vector3.UnitY, Corner(-1, 1, 1)), (-Vector3.UnitY, Corner(1, -1, -1)),
            (Vector3.UnitZ, Corner(1, -1, 1)), (-Vector3.UnitZ, Corner(-1, 1, -1)),
        };
        foreach (var (n, d) in faces)
        {
            m.Normals[d] = n;
            // The face's other corners counter-clockwise around n (seen from outside) from d: a quarter
            // turn, the opposite corner, three quarters.
            var centre = n * 0.5f;
            var u = m.Positions[d] - centre;
            var v = Vector3.Cross(n, u);
            int p1 = IndexOf(m, centre + v), p2 = IndexOf(m, centre - u), p3 = IndexOf(m, centre - v);
            // Both triangles end at d: AddTriangle takes (a, b, c) counter-clockwise and stores (a, c, b).
            m.AddTriangle(p2, d, p1);
            m.AddTriangle(p3, d, p2);
        }
        m.SetFlatFaces(m.Positions.Select(Vector3.Normalize).ToArray());
        return m;

        static int Corner(int x, int y, int z) => (x > 0 ? 1 : 0) | (y > 0 ? 2 : 0) | (z > 0 ? 4 : 0);
        static int IndexOf(MeshData m, Vector3 p) => m.Positions.FindIndex(q => Vector3.DistanceSquared(p, q) < 1e-6f);
    }

    public static MeshData Plane()
    {
        var m = new MeshData();
        var n = Vector3.UnitY;
        // cross(+z, +x) = +y, so (-x-z) -> (-x+z) -> (+x+z) -> (+x-z) winds around +y.
        int a = m.AddVertex(new Vector3(-0.5f, 0f, -0.5f), n, new Vector2(0, 0));
        int b = m.AddVertex(new Vector3(-0.5f, 0f, 0.5f), n, new Vector2(0, 1));
        int c = m.AddVertex(new Vector3(0.5f, 0f, 0.5f), n, new Vector2(1, 1));
        int d = m.AddVertex(new Vector3(0.5f, 0f, -0.5f), n, new Vector2(1, 0));
        m.AddQuad(a, b, c, d);
        FixWinding(m);
        return m;
    }

    /// <summary>
    /// Two hemispheres of <paramref name="radius"/> joined by a cylinder of <paramref name="middle"/> length
    /// along y (middle = 0 gives a sphere).
    /// </summary>
    public static MeshData Capsule(float radius, float middle, int slices, int ringsPerHemisphere)
    {
        var m = new MeshData();
        float half = middle * 0.5f;
        // Rows of vertices from the top pole to the bottom pole; the equator row is doubled when there is a
        // middle section so the cylinder part gets its own straight band.
        var rows = new List<(float y, float ringRadius, float ny, float nr)>();
        for (int i = 0; i <= ringsPerHemisphere; i++)
        {
            float phi = MathF.PI * 0.5f * i / ringsPerHemisphere; // 0 at the pole
            rows.Add((half + radius * MathF.Cos(phi), radius * MathF.Sin(phi), MathF.Cos(phi), MathF.Sin(phi)));
        }
        int start = middle > 0f ? 0 : 1;
        for (int i = start; i <= ringsPerHemisphere; i++)
        {
            float phi = MathF.PI * 0.5f + MathF.PI * 0.5f * i / ringsPerHemisphere;
            rows.Add((-half + radius * MathF.Cos(phi), radius * MathF.Sin(phi), MathF.Cos(phi), MathF.Sin(phi)));
        }
        int cols = slices + 1;
        float totalHeight = middle + 2f * radius;
        for (int r = 0; r < rows.Count; r++)
        {
            var (y, rr, ny, nr) = rows[r];
            for (int s = 0; s <= slices; s++)
            {
                float theta = MathF.Tau * s / slices;
                float cx = MathF.Cos(theta), cz = MathF.Sin(theta);
                var p = new Vector3(cx * rr, y, cz * rr);
                var n = new Vector3(cx * nr, ny, cz * nr);
                if (n.LengthSquared() < 1e-8f) n = Vector3.UnitY;
                m.AddVertex(p, n, new Vector2((float)s / slices, 0.5f - y / totalHeight));
            }
        }
        for (int r = 0; r < rows.Count - 1; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = r * cols + s, b = a + 1, c = a + cols, d = c + 1;
                // Row r is above row r + 1. At the poles one edge of the quad collapses to a point, so
                // only one triangle is kept; FixWinding below turns every triangle outwards.
                if (rows[r].ringRadius < 1e-6f) m.AddTriangle(a, d, c);          // top cap fan
                else if (rows[r + 1].ringRadius < 1e-6f) m.AddTriangle(a, b, c); // bottom cap fan
                else m.AddQuad(a, b, d, c);
            }
        }
        FixWinding(m);
        return m;
    }

    public static MeshData Cylinder(float radius, float height, int slices)
    {
        var m = new MeshData();
        float h = height * 0.5f;
        // Side band.
        int side = m.Positions.Count;
        for (int s = 0; s <= slices; s++)
        {
            float theta = MathF.Tau * s / slices;
            var dir = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
            m.AddVertex(dir * radius + new Vector3(0, h, 0), dir, new Vector2((float)s / slices, 0));
            m.AddVertex(dir * radius - new Vector3(0, h, 0), dir, new Vector2((float)s / slices, 1));
        }
        for (int s = 0; s < slices; s++)
        {
            int top0 = side + s * 2, bot0 = top0 + 1, top1 = top0 + 2, bot1 = top0 + 3;
            m.AddQuad(top0, top1, bot1, bot0);
        }
        AddDisc(m, h, radius, slices, up: true);
        AddDisc(m, -h, radius, slices, up: false);
        FixWinding(m);
        return m;
    }

    public static MeshData Cone(float radius, float height, int slices)
    {
        var m = new MeshData();
        float h = height * 0.5f;
        float slope = radius / height;
        for (int s = 0; s < slices; s++)
        {
            float t0 = MathF.Tau * s / slices, t1 = MathF.Tau * (s + 1) / slices, tm = (t0 + t1) * 0.5f;
            var d0 = new Vector3(MathF.Cos(t0), 0f, MathF.Sin(t0));
            var d1 = new Vector3(MathF.Cos(t1), 0f, MathF.Sin(t1));
            var dm = new Vector3(MathF.Cos(tm), 0f, MathF.Sin(tm));
            int apex = m.AddVertex(new Vector3(0, h, 0), dm + Vector3.UnitY * slope, new Vector2(0.5f, 0));
            int a = m.AddVertex(d0 * radius - new Vector3(0, h, 0), d0 + Vector3.UnitY * slope, new Vector2((float)s / slices, 1));
            int b = m.AddVertex(d1 * radius - new Vector3(0, h, 0), d1 + Vector3.UnitY * slope, new Vector2((float)(s + 1) / slices, 1));
            m.AddTriangle(apex, a, b);
        }
        AddDisc(m, -h, radius, slices, up: false);
        FixWinding(m);
        return m;
    }

    private static void AddDisc(MeshData m, float y, float radius, int slices, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int center = m.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = m.Positions.Count;
        for (int s = 0; s <= slices; s++)
        {
            float theta = MathF.Tau * s / slices;
            float cx = MathF.Cos(theta), cz = MathF.Sin(theta);
            m.AddVertex(new Vector3(cx * radius, y, cz * radius), n, new Vector2(0.5f + cx * 0.5f, 0.5f + cz * 0.5f));
        }
        for (int s = 0; s < slices; s++) m.AddTriangle(center, first + s, first + s + 1);
    }

    /// <summary>
    /// Makes every stored triangle face the way its vertex normals point (see <see cref="MeshData.AddTriangle"/>
    /// for the stored order). Guards the hand-written index orders above against a flipped triangle.
    /// </summary>
    private static void FixWinding(MeshData m)
    {
        var ix = m.Indices;
        for (int i = 0; i < ix.Count; i += 3)
        {
            // Stored order is (a, c, b); the geometric outward normal is cross(b - a, c - a).
            var a = m.Positions[ix[i]];
            var c = m.Positions[ix[i + 1]];
            var b = m.Positions[ix[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var avg = m.Normals[ix[i]] + m.Normals[ix[i + 1]] + m.Normals[ix[i + 2]];
            if (Vector3.Dot(face, avg) < 0f)
                (ix[i + 1], ix[i + 2]) = (ix[i + 2], ix[i + 1]);
        }
    }
}
