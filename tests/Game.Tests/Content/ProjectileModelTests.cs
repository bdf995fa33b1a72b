/*
 * Checks which parts ProjectileModels.Build makes for a level or a look, then wires those parts
 * into a Projectile and follows it from flight through disposal to the end of its burst. The
 * levels given here count from 1, and Data turns each into the upgrade tree entry at level - 1.
 * The last test leaves projectiles aside: it switches a champion's ragdoll copy on, off and on
 * again and judges the pose by the tilt of its hips.
 */
using System.Numerics;
using Engine;
using Type = ChampionOrigin.Type;
using Team = ChampionOrigin.Team;

namespace Game.Tests.Content;

public class ProjectileModelTests : ModelTest
{
    [Theory]
    [InlineData(Type.Melee, 4, ProjectileLook.MeleeImpact)]
    [InlineData(Type.Range, 1, ProjectileLook.Stone)]
    [InlineData(Type.Range, 5, ProjectileLook.Arrow)]
    [InlineData(Type.Range, 14, ProjectileLook.Orb)]
    public void Each_level_gets_the_projectile_of_its_weapon(Type type, int level, ProjectileLook expected)
    {
        var go = new GameObject("shot");
        var parts = ProjectileModels.Build(go, Data(type, level));
        Assert.Equal(expected, parts.look);
        Assert.NotNull(parts.impactVFX);
        // With play-on-awake set, the burst would show when the shot appears instead of when it
        // hits.
        Assert.False(parts.impactVFX.playOnAwake);
        // A melee blow has no flying body, so model and trail are null. The early return keeps
        // this row away from the later checks, which dereference both.
        if (expected == ProjectileLook.MeleeImpact)
        {
            Assert.Null(parts.model);
            Assert.Null(parts.trailVFX);
            // Placed at the target's feet by the blow: the burst shows at body height.
            Assert.True(parts.impactVFX.transform.position.Y > 0.5f);
            return;
        }
        Assert.NotNull(parts.model);
        Assert.NotNull(parts.trailVFX);
        Assert.False(parts.trailVFX.playOnAwake);
        // The trail and the impact must outlive the hidden model: they are not inside it.
        Assert.False(parts.trailVFX.transform.IsChildOf(parts.model.transform));
        Assert.False(parts.impactVFX.transform.IsChildOf(parts.model.transform));
        Assert.NotEmpty(parts.model.GetComponentsInChildren<MeshRenderer>());
    }

    [Fact]
    public void An_arrow_points_along_its_flight()
    {
        var go = new GameObject("arrow");
        var parts = ProjectileModels.Build(go, new ChampionLook(Type.Range, Team.Player, 4));
        var head = parts.model.transform.Find("Head");
        var shaft = parts.model.transform.Find("Shaft");
        // The object is not rotated, so its flight direction is world +Z and the two parts can be
        // compared by Z alone.
        Assert.True(head.position.Z > shaft.position.Z + 0.1f);
        // A dot product above 0.99 allows a tilt of about 8 degrees at most.
        Assert.True(Vector3.Dot(head.up, Vector3.UnitZ) > 0.99f, "the arrowhead's tip points forward");
    }

    [Theory]
    [InlineData(Type.Melee, 15)]
    [InlineData(Type.Range, 2)]
    [InlineData(Type.Range, 6)]
    [InlineData(Type.Range, 12)]
    public void A_projectile_with_these_looks_trails_and_bursts_and_its_impact_ends_before_it_returns_to_the_pool(Type type, int level)
    {
        var data = Data(type, level);
        // The parts are handed to the Projectile inside the template's build callback, so the
        // instance made below comes with them connected. The disposing time is the burst's length
        // plus 0.05 s, which keeps the object around slightly longer than its effect.
        var template = new Template("shot", go =>
        {
            var parts = ProjectileModels.Build(go, data);
            var p = go.AddComponent<Projectile>();
            p.model = parts.model;
            p.trailVFX = parts.trailVFX;
            p.impactVFX = parts.impactVFX;
            p.diposingTime = parts.impactSeconds + 0.05f;
        });
        var proj = template.Instantiate().GetComponent<Projectile>();
        host.Step();
        // The melee row has no trail and skips the flight.
        if (proj.trailVFX != null)
        {
            // The shot is moved by hand, 0.1 a frame for ten frames, so it flies one unit without
            // needing a target.
            for (int i = 0; i < 10; i++) { proj.transform.position += new Vector3(0.1f, 0, 0); host.Step(); }
            Assert.True(proj.trailVFX.particleCount > 0, "the trail emits in flight");
        }
        proj.Dispose();
        host.Step();
        Assert.True(proj.impactVFX.IsRunning(true));
        Assert.True(proj.impactVFX.particleCount > 0, "the impact bursts");
        if (proj.model != null) Assert.False(proj.model.activeSelf);
        // Every burst is over within the time the look asks for.
        host.StepSeconds(ProjectileModels.ImpactSeconds + 0.02f);
        Assert.False(proj.impactVFX.IsRunning(true));
        Assert.DoesNotContain(log.Entries, e => e.level >= LogLevel.Warning);
    }

    [Fact]
    public void The_ragdoll_copy_collapses_onto_its_back_when_shown()
    {
        var m = BuildModel(new ChampionLook(Type.Range, Team.Player, 10));
        host.Step();
        var collapse = m.ragdoll.GetComponent<RagdollCollapse>();
        m.ragdoll.SetActive(true);
        host.Step();
        // One frame after being shown the fall is still under way; the second that follows must be
        // enough to finish it.
        Assert.False(collapse.settled);
        host.StepSeconds(1f);
        Assert.True(collapse.settled);
        var hips = m.ragdoll.transform.FindDeep("Hips");
        // Lying flat means the hips' up axis is level: a dot product within 0.1 of zero is less
        // than 6 degrees off horizontal.
        Assert.InRange(Vector3.Dot(hips.up, Vector3.UnitY), -0.1f, 0.1f);
        Assert.True(hips.position.Y < 0.3f, $"hips at {hips.position.Y}");

        // Shown again, it falls again from the pose it is given.
        m.ragdoll.SetActive(false);
        // The first fall left the hips lying down, so they are set upright by hand. After one
        // frame they must still be within 60 degrees of vertical, which is what a dot product
        // above 0.5 means.
        hips.localRotation = Quaternion.Identity;
        m.ragdoll.SetActive(true);
        host.Step();
        Assert.False(collapse.settled);
        Assert.True(Vector3.Dot(hips.up, Vector3.UnitY) > 0.5f);
    }
}
