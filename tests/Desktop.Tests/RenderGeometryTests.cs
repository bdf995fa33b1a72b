using System.Numerics;
using Desktop.Render;

namespace Desktop.Tests;

/// <summary>
/// The renderer's geometry, without a window: which items the view volume leaves out, the bounds that
/// decision uses, and the coarse tessellations picked for small items.
/// </summary>
public class RenderGeometryTests
{
    // A camera at the origin looking along +z with a 90 degree view: the side planes are x = +-z and
    // y = +-z, the near plane z = 1, the far plane z = 100.
    static readonly Frustum View = new(CameraMath.PerspectiveLH(90f, 1f, 1f, 100f));

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, false)]
    [InlineData(10f, 0f, 5f, 3.4f, true)]    // 5 / sqrt(2) = 3.54 outside the right plane
    [InlineData(10f, 0f, 5f, 3.7f, false)]   // ... and reaching over it
    [InlineData(-10f, 0f, 5f, 3.4f, true)]
    [InlineData(0f, 10f, 5f, 3.4f, true)]
    [InlineData(0f, -10f, 5f, 3.7f, false)]
    [InlineData(0f, 0f, 0.5f, 0.4f, true)]   // in front of the near plane
    [InlineData(0f, 0f, 0.5f, 0.6f, false)]
    [InlineData(0f, 0f, -5f, 3f, true)]      // behind the camera
    [InlineData(0f, 0f, 103f, 2.9f, true)]   // beyond the far plane
    [InlineData(0f, 0f, 103f, 3.1f, false)]
    public void The_view_leaves_out_only_spheres_wholly_outside_it(float x, float y, float z, float radius, bool excluded)
        => Assert.Equal(excluded, View.Excludes(new Vector3(x, y, z), radius));

    public static TheoryData<string, Matrix4x4> Placements => new()
    {
        { "uniform scale, turned", Matrix4x4.CreateScale(0.7f) * Matrix4x4.CreateFromYawPitchRoll(0.4f, 1.1f, -0.3f) * Matrix4x4.CreateTranslation(3, -2, 5) },
        { "uneven scale, turned", Matrix4x4.CreateScale(0.2f, 1.5f, 0.4f) * Matrix4x4.CreateFromYawPitchRoll(-0.9f, 0.2f, 0.7f) * Matrix4x4.CreateTranslation(-1, 4, 2) },
        { "mirrored", Matrix4x4.CreateScale(-1f, 0.5f, 2f) * Matrix4x4.CreateRotationX(0.6f) },
        // A child turned inside an unevenly scaled parent: its axes are no longer at right angles.
        { "sheared", Matrix4x4.CreateRotationZ(0.8f) * Matrix4x4.CreateScale(3f, 0.3f, 1f) * Matrix4x4.CreateTranslation(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Every_corner_of_a_placed_primitive_lies_within_its_bounding_radius(string placement, Matrix4x4 world)
    {
        foreach (var kind in Enum.GetValues<PrimitiveKind>())
        {
            var mesh = PrimitiveMeshes.Build(kind);
            float bound = PrimitiveMeshes.BoundingRadius(kind, world);
            float farthest = mesh.Positions.Max(p => Vector3.Distance(Vector3.Transform(p, world), world.Translation));
            Assert.True(farthest <= bound * 1.0001f, $"{kind}, {placement}: a corner {farthest} from the centre, bound {bound}");
            // Without shear the bound is the shape's own, not a loose guess.
            if (placement.StartsWith("uniform")) Assert.True(farthest >= bound * 0.98f, $"{kind}, {placement}: bound {bound} far above {farthest}");
        }
    }

    [Fact]
    public void Each_coarse_tessellation_stays_within_a_pixel_of_the_shape_at_its_largest_size_on_screen()
    {
        var tiers = PrimitiveMeshes.RoundDetail;
        foreach (var kind in Enum.GetValues<PrimitiveKind>().Where(PrimitiveMeshes.IsRound))
        {
            for (int t = 0; t < tiers.Length - 1; t++)
            {
                var mesh = PrimitiveMeshes.Build(kind, t);
                // The outline seen from any side strays from the true one by the gap between the shapes'
                // extents along that direction. The renderer sizes an item by half its largest scale, the
                // radius of the round part at unit scale (0.5).
                float worst = Directions().Max(d => TrueExtent(kind, d) - mesh.Positions.Max(p => Vector3.Dot(p, d)));
                float pixels = worst / 0.5f * tiers[t].MaxPixels;
                Assert.True(pixels <= 1f, $"{kind} tier {t} ({tiers[t].Slices} x {tiers[t].Rings}) strays {pixels:0.00} px at {tiers[t].MaxPixels} px");
            }
        }
    }

    [Fact]
    public void Round_meshes_keep_one_corner_per_position_and_normal_and_every_triangle()
    {
        for (int t = 0; t < PrimitiveMeshes.RoundDetail.Length; t++)
        {
            var (slices, rings, _) = PrimitiveMeshes.RoundDetail[t];
            var sphere = PrimitiveMeshes.Build(PrimitiveKind.Sphere, t);
            // Two poles and (2 rings - 1) rows of one corner per slice; triangles: a fan at each pole and
            // two per slice in each band between.
            Assert.Equal(2 + (2 * rings - 1) * slices, sphere.Positions.Count);
            Assert.Equal(slices * (4 * rings - 2) * 3, sphere.Indices.Count);
            Assert.All(sphere.Indices, i => Assert.InRange(i, 0, sphere.Positions.Count - 1));
            // Still a closed surface: every edge is shared by exactly two triangles, once each way.
            var edges = new Dictionary<(int, int), int>();
            for (int i = 0; i < sphere.Indices.Count; i += 3)
                for (int k = 0; k < 3; k++)
                {
                    var e = (sphere.Indices[i + k], sphere.Indices[i + (k + 1) % 3]);
                    edges[e] = edges.GetValueOrDefault(e) + 1;
                }
            Assert.All(edges, e => Assert.Equal(1, edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1))));
        }
    }

    [Fact]
    public void A_cube_draws_each_face_flat_from_its_own_corner()
    {
        var cube = PrimitiveMeshes.Build(PrimitiveKind.Cube);
        Assert.True(cube.FlatFaces);
        Assert.Equal(8, cube.Positions.Count);
        Assert.Equal(12 * 3, cube.Indices.Count);
        var normalsSeen = new HashSet<Vector3>();
        var cornersUsed = new HashSet<int>();
        for (int i = 0; i < cube.Indices.Count; i += 3)
        {
            // Stored (a, c, b): the GL's last corner carries the face's normal, and the triangle faces it.
            int a = cube.Indices[i], c = cube.Indices[i + 1], b = cube.Indices[i + 2];
            var n = cube.Normals[b];
            Assert.All(new[] { a, b, c }, k => Assert.Equal(0.5f, Vector3.Dot(cube.Positions[k], n), 5));
            var facing = Vector3.Cross(cube.Positions[b] - cube.Positions[a], cube.Positions[c] - cube.Positions[a]);
            Assert.True(Vector3.Dot(facing, n) > 0f, $"triangle {i / 3} faces inwards");
            normalsSeen.Add(n);
            cornersUsed.Add(b);
        }
        // Six faces, each with its own corner, so no corner has to carry two normals.
        Assert.Equal(6, normalsSeen.Count);
        Assert.Equal(6, cornersUsed.Count);
        Assert.All(cube.HullNormals().Zip(cube.Positions), h => Assert.Equal(Vector3.Normalize(h.Second), h.First));
    }

    [Fact]
    public void An_outline_shell_holds_its_body_in_every_tessellation()
    {
        // The shell is the same mesh pushed out along its hull normals; every primitive is convex, so the
        // shell never cuts into its body when each body corner lies behind each shell triangle.
        const float width = 0.01f;
        foreach (var kind in Enum.GetValues<PrimitiveKind>().Where(k => k != PrimitiveKind.Plane))
            for (int t = 0; t < (PrimitiveMeshes.IsRound(kind) ? PrimitiveMeshes.RoundDetail.Length : 1); t++)
            {
                var body = PrimitiveMeshes.Build(kind, PrimitiveMeshes.IsRound(kind) ? t : -1);
                var hull = body.HullNormals();
                var shell = body.Positions.Select((p, i) => p + hull[i] * width).ToArray();
                for (int i = 0; i < body.Indices.Count; i += 3)
                {
                    Vector3 a = shell[body.Indices[i]], c = shell[body.Indices[i + 1]], b = shell[body.Indices[i + 2]];
                    var outward = Vector3.Cross(b - a, c - a);
                    if (outward.LengthSquared() < 1e-14f) continue;
                    outward = Vector3.Normalize(outward);
                    float reach = body.Positions.Max(p => Vector3.Dot(p - a, outward));
                    Assert.True(reach <= 1e-5f, $"{kind} tier {t}: a body corner {reach} outside shell triangle {i / 3}");
                }
            }
    }

    static IEnumerable<Vector3> Directions()
    {
        for (int a = 0; a < 72; a++)
            for (int b = -17; b <= 17; b++)
            {
                float theta = a * MathF.Tau / 72f, phi = b * MathF.PI / 36f;
                yield return new Vector3(MathF.Cos(phi) * MathF.Cos(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(theta));
            }
    }

    // How far each true shape reaches along a unit direction (see PrimitiveKind for the sizes).
    static float TrueExtent(PrimitiveKind kind, Vector3 d)
    {
        float across = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        return kind switch
        {
            PrimitiveKind.Sphere => 0.5f,
            PrimitiveKind.Capsule => 0.5f + 0.5f * MathF.Abs(d.Y),
            PrimitiveKind.Cylinder => 0.5f * across + MathF.Abs(d.Y),
            PrimitiveKind.Cone => MathF.Max(0.5f * d.Y, -0.5f * d.Y + 0.5f * across),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }
}
