/*
 * Drives single shots by hand through their life: Init fixes target, start and destination, Move
 * advances the flight and returns its progress, DoDamage passes the hit to the dealer, and Dispose
 * hides the shot and later deactivates it. Shot builds the projectile with a chosen trajectory.
 * Stepping the host supplies the frame delta that Move consumes, so a flight is normally stepped
 * first and then moved. Clock, random state and log are shared with the engine, so a test sets the
 * time scale, frame length or seed it relies on. The last two tests turn to a champion's pooled
 * shot and the shipped prefabs.
 */
using System.Numerics;
using Engine;
using Type = ChampionOrigin.Type;

namespace Game.Tests.Battle;

public class ProjectileTests : BattleTest
{
    /// <summary>A projectile with the given trajectory and a single-target dealer, started and active.</summary>
    Projectile Shot<TTrajectory>(Vector3 at, bool fixedTime = false, float flyTime = 1f, Action<TTrajectory> configure = null)
        where TTrajectory : ITrajectory, new()
    {
        var t = new Template("shot", go =>
        {
            var p = go.AddComponent<Projectile>();
            p.fixedFlyTime = fixedTime;
            p.flyTime = flyTime;
            p.offset = Vector3.Zero;
            var model = new GameObject("Model", go.transform);
            p.model = model;
            var trajectory = go.AddComponent<TTrajectory>();
            // Runs while the shot is being built, so trajectory settings are in place before Init,
            // where the arc draws its control point from them.
            configure?.Invoke(trajectory);
            go.AddComponent<DealDamageSingleTarget>();
        });
        var shot = t.Instantiate(at, Quaternion.Identity).GetComponent<Projectile>();
        return shot;
    }

    static ChampionData Shooter(int damage = 7, float speed = 2f) => new() { name = "shooter", damage = damage, projectileMoveSpeed = speed };

    [Fact]
    public void InitTakesTheAimAndTheStartFromTheShotsPlace()
    {
        // Only the destination takes the offset: (0, 0, 6) plus (0, 1.2, 0) gives (0, 1.2, 6). The
        // start stays at the shot's own place, so Dist is the slanted length, about 6.003, and not
        // 6.
        var target = Bare("t", new Vector3(0, 0, 6));
        var p = Shot<TrajectoryLinear>(new Vector3(0, 1, 0));
        p.offset = new Vector3(0, 1.2f, 0);
        p.Init(target, Shooter(damage: 9, speed: 4f));
        Assert.Equal(9, p.damage);
        Assert.Equal(4f, p.speed);
        Assert.Same(target, p.target);
        Assert.Equal(new Vector3(0, 1.2f, 6), p.destination);
        Assert.Equal(new Vector3(0, 1, 0), p.startPos);
        Assert.Equal(0f, p.Progress);
        Assert.Equal(Vector3.Distance(p.startPos, p.destination), p.Dist);
    }

    [Fact]
    public void SpeedModeAdvancesBySpeedOverDistanceAndFollowsTheTarget()
    {
        var target = Bare("t", new Vector3(0, 0, 4));
        var p = Shot<TrajectoryLinear>(Vector3.Zero);
        p.Init(target, Shooter(speed: 2f));
        // Only gives Move a frame delta; the step does not advance the shot itself, or the
        // progress below would exceed one delta's worth.
        host.Step();
        float dt = Time.deltaTime;
        float progress = p.Move();
        Assert.Equal(2f / 4f * dt, progress, 5);
        Assert.Equal(new Vector3(0, 0, 4 * progress), p.transform.position);

        target.transform.position = new Vector3(0, 0, 8);   // walks away: the rate halves
        float before = progress;
        progress = p.Move();
        // Progress accumulates and is not recomputed from the start: the first move added 0.5 * dt
        // at distance 4, this one adds 0.25 * dt at distance 8, 0.75 * dt in total.
        Assert.Equal(before + 2f / 8f * dt, progress, 5);
        Assert.Equal(new Vector3(0, 0, 8), p.destination);
        // No step inside the loop, so each move reuses the same delta. The bound of 1000 turns a
        // shot that never arrives into a failed assertion instead of a hang. The exact comparison
        // with 1 afterwards shows that speed mode clamps its progress.
        for (int i = 0; i < 1000 && progress < 1f; i++) progress = p.Move();
        Assert.Equal(1f, progress);
        Assert.Equal(new Vector3(0, 0, 8), p.transform.position);
    }

    [Fact]
    public void StartOnTheDestinationArrivesInTheFirstMove()
    {
        // Start and destination coincide, so a plain speed / distance would divide by zero; the
        // shot has to count as arrived at once.
        var target = Bare("t", new Vector3(3, 0, 3));
        var p = Shot<TrajectoryLinear>(new Vector3(3, 0, 3));
        p.Init(target, Shooter());
        Assert.Equal(1f, p.Move());
        // The harder case of zero distance: an infinite rate times a zero delta would be NaN,
        // which never compares as arrived. The second Init also shows that a finished shot can be
        // flown again.
        Time.timeScale = 0f;
        p.Init(target, Shooter());
        Assert.Equal(1f, p.Move());
    }

    [Fact]
    public void FixedTimeOvershootsProgressLinearStopsAtTheEndCurvesGoBeyond()
    {
        var target = Bare("t", new Vector3(0, 0, 6));
        var linear = Shot<TrajectoryLinear>(Vector3.Zero, fixedTime: true, flyTime: 0.5f);
        var parabola = Shot<TrajectoryParabola>(Vector3.Zero, fixedTime: true, flyTime: 0.5f);
        var arc = Shot<TrajectoryArc>(Vector3.Zero, fixedTime: true, flyTime: 0.5f);
        // Each frame adds 0.17 / 0.5 = 0.34, so the third one passes the end at 1.02. Fixed time
        // does not clamp this value, unlike speed mode.
        host.frameDelta = 0.17f;   // three frames: 1.02
        foreach (var p in new[] { linear, parabola, arc }) p.Init(target, Shooter());
        float l = 0, pa = 0, ar = 0;
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            l = linear.Move(); pa = parabola.Move(); ar = arc.Move();
        }
        Assert.Equal(1.02f, l, 4);
        Assert.Equal(l, pa);
        Assert.Equal(l, ar);
        // Linear limits its position even though its progress is 1.02; the parabola carries on to
        // Z = 6 * 1.02 = 6.12.
        Assert.Equal(new Vector3(0, 0, 6), linear.transform.position);
        Assert.Equal(6f * 1.02f, parabola.transform.position.Z, 4);
        // In-sine second half beyond 1: below the end's height.
        Assert.True(parabola.transform.position.Y < 0f);
        // The control point is drawn at random, so the expected place is computed from the point
        // this arc really holds.
        var q = ((TrajectoryArc)arc.Trajectory).ControlPoint;
        var expected = TrajectoryArc.Evaluate(Vector3.Zero, q, new Vector3(0, 0, 6), 1.02f);
        Assert.True(Vector3.Distance(expected, arc.transform.position) < 1e-4f);
        Assert.NotEqual(new Vector3(0, 0, 6), arc.transform.position);
    }

    /// <summary>
    /// The threshold is inclusive: 2.99 units stay flat, 3.0 already gets the full rise of 2, and
    /// 6.0 gets no more than that.
    /// </summary>
    [Theory]
    [InlineData(2.99f, 0f)]
    [InlineData(3.0f, 2f)]
    [InlineData(6.0f, 2f)]
    public void ParabolaRisesItsHeightOnlyFromThreeUnits(float distance, float rise)
    {
        var p = Shot<TrajectoryParabola>(Vector3.Zero);
        var traj = (TrajectoryParabola)p.Trajectory;
        // The trajectory is initialised directly, without a target or Projectile.Init, so DoMove
        // can be fed exact ends and progress values.
        traj.Init(p);
        var s = new Vector3(0, 1, 0);
        var e = new Vector3(distance, 1, 0);
        traj.DoMove(s, e, 0.5f);
        Assert.Equal(1f + rise, traj.Peak, 5);
        Assert.Equal(1f + rise, p.transform.position.Y, 5);
        Assert.Equal(distance / 2f, p.transform.position.X, 5);
        // The climb follows a sine and not a straight line: for a rise of 2 the height at a
        // quarter is 1 + 2 * sin(45°), about 2.41, where a linear climb would give 2.
        traj.DoMove(s, e, 0.25f);
        Assert.Equal(1f + rise * MathF.Sin(MathF.PI * 0.25f), p.transform.position.Y, 5);
        traj.DoMove(s, e, 1f);
        Assert.Equal(e.Y, p.transform.position.Y, 5);
    }

    [Fact]
    public void ParabolaFromAHighStartToALowNearEndStaysLevelThenFalls()
    {
        var p = Shot<TrajectoryParabola>(Vector3.Zero);
        var traj = (TrajectoryParabola)p.Trajectory;
        traj.Init(p);
        // The ends are about 2.45 apart, under the threshold, so no rise is added and the peak
        // stays at the start's height of 2. The first half climbs from 2 to 2, which is level; the
        // whole drop falls in the second half.
        var s = new Vector3(0, 2, 0);
        var e = new Vector3(1, 0, 1);    // closer than 3
        // The samples stop at 0.49, just before the half where the fall begins.
        foreach (var t in new[] { 0f, 0.1f, 0.3f, 0.49f })
        {
            traj.DoMove(s, e, t);
            Assert.Equal(2f, p.transform.position.Y, 5);
        }
        float last = 2f;
        foreach (var t in new[] { 0.6f, 0.8f, 1f })
        {
            traj.DoMove(s, e, t);
            Assert.True(p.transform.position.Y < last);
            last = p.transform.position.Y;
        }
        Assert.Equal(0f, last, 5);
        // Facing follows the step: forward points down-along the path in the falling half.
        Assert.True(p.transform.forward.Y < 0f);
    }

    [Fact]
    public void ArcBendsNearItsOwnFlightWhereverTheFightIs()
    {
        // The seed makes the drawn control point repeatable.
        Rng.InitState(7);
        // Far from the origin on purpose: a control point taken in world coordinates instead of
        // relative to the start would bend the shot across the map, which a fight near the origin
        // would hide.
        var far = new Vector3(200, 0, -150);
        var target = Bare("t", far + new Vector3(0, 0, 6));
        var p = Shot<TrajectoryArc>(far, configure: a => a.outerRange = 3f);
        p.Init(target, Shooter());
        var traj = (TrajectoryArc)p.Trajectory;
        var v = p.destination - p.startPos;
        var q = traj.ControlPoint - p.startPos;
        // Up to 30 % along the flight, 0–3 up, ±3 along x, measured from the start.
        Assert.InRange(q.Y, 0f, 3f);
        Assert.InRange(q.X, -3f, 3f);
        // The flight is 6 long on Z, so the limit is 1.8. The small allowance covers float
        // rounding at coordinates this large.
        Assert.InRange(q.Z, 0f, 0.3f * v.Z + 1e-4f);
        // No move has been made yet, so Init alone must already turn the shot along its flight, to
        // within about 2.6 degrees.
        Assert.True(Vector3.Dot(p.transform.forward, Vector3.Normalize(v)) > 0.999f);
        for (float t = 0; t <= 1f; t += 0.1f)
        {
            traj.DoMove(p.startPos, p.destination, t);
            Assert.True(Vector3.Distance(p.transform.position, far) < 10f);
        }
        // Checked apart from the loop, because adding 0.1f repeatedly can round past 1 and skip
        // the end.
        traj.DoMove(p.startPos, p.destination, 1f);
        Assert.True(Vector3.Distance(p.destination, p.transform.position) < 1e-3f);
    }

    [Fact]
    public void ArcDrawsItsControlPointOncePerFlight()
    {
        Rng.InitState(11);
        var target = Bare("t", new Vector3(0, 0, 6));
        var p = Shot<TrajectoryArc>(Vector3.Zero);
        p.Init(target, Shooter());
        var traj = (TrajectoryArc)p.Trajectory;
        var first = traj.ControlPoint;
        host.Step();
        p.Move();
        // Moving the target changes the destination but must not redraw the control point, or the
        // path would jump in mid-flight. Only the next Init draws a new one.
        target.transform.position = new Vector3(1, 0, 7);
        p.Move();
        Assert.Equal(first, traj.ControlPoint);
        p.Init(target, Shooter());
        Assert.NotEqual(first, traj.ControlPoint);
    }

    [Fact]
    public void DisposingProjectileDoesNotMoveAndReturnsToThePoolOnRealTime()
    {
        var target = Bare("t", new Vector3(0, 0, 6));
        var p = Shot<TrajectoryLinear>(Vector3.Zero);
        p.diposingTime = 0.5f;
        p.Init(target, Shooter());
        host.Step();
        p.Move();
        var at = p.transform.position;
        // With game time stopped, only a timer on real time can finish the disposal below.
        Time.timeScale = 0f;
        p.Dispose();
        Assert.True(p.IsDisposing);
        Assert.False(p.model.activeSelf);
        // A disposing shot reports progress 0 and stays put, so a caller that keeps moving it does
        // not see a second arrival.
        Assert.Equal(0f, p.Move());
        Assert.Equal(at, p.transform.position);

        // 0.45 s is short of the 0.5 s disposing time, and the further 0.1 s brings the total to
        // 0.55 s, past it.
        host.StepSeconds(0.45f);
        Assert.True(p.gameObject.activeSelf);
        host.StepSeconds(0.1f);
        Assert.False(p.gameObject.activeSelf);
        Assert.False(p.IsDisposing);

        // Back from the pool: the model shows again.
        p.gameObject.SetActive(true);
        Assert.True(p.model.activeSelf);
        Time.timeScale = 1f;
    }

    [Fact]
    public void DisposeTimerNeverTouchesADestroyedProjectile()
    {
        var p = Shot<TrajectoryLinear>(Vector3.Zero);
        host.Step();
        p.Dispose();
        Engine.EngineObject.Destroy(p.gameObject);
        // Outlasts the default disposing time, which the bare shot further down shows to be over
        // within 0.6 s. A timer still acting on the destroyed object would leave an error in the
        // log.
        host.StepSeconds(1f);
        Assert.Empty(log.Errors);
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public void TargetDyingMidFlightTakesNothingAndTheShotLandsAtItsLastAim()
    {
        var target = Bare("t", new Vector3(0, 0, 4), hp: 50);
        var p = Shot<TrajectoryLinear>(Vector3.Zero);
        p.Init(target, Shooter(damage: 20, speed: 4f));
        host.Step();
        p.Move();
        // The last position seen while the target lives; the move after it sets the aim to (1, 0,
        // 4), where the shot must land.
        target.transform.position = new Vector3(1, 0, 4);
        p.Move();
        target.Die();
        var lastAim = p.destination;
        target.transform.position = new Vector3(5, 0, 9);    // a falling body does not pull the shot
        float progress = 0;
        for (int i = 0; i < 200 && progress < 1f; i++) { host.Step(); progress = p.Move(); }
        Assert.Equal(lastAim, p.destination);
        Assert.Equal(lastAim, p.transform.position);
        // Death leaves currHP at 50, so a hit on the body would show here as 30.
        p.DoDamage();
        Assert.Equal(50, target.currHP);
    }

    [Fact]
    public void ArrivalDealsDamageThroughTheDealer()
    {
        var target = Bare("t", new Vector3(0, 0, 2), hp: 50);
        var p = Shot<TrajectoryLinear>(Vector3.Zero);
        // The shot is never moved: DoDamage does not depend on progress, the caller decides when
        // it has arrived.
        host.Step();
        p.Init(target, Shooter(damage: 20));
        p.DoDamage();
        Assert.Equal(30, target.currHP);
    }

    [Fact]
    public void WithoutTrajectoryOrDealerTheShotStillArrivesInPlace()
    {
        var bare = new Template("bare", go => go.AddComponent<Projectile>()).Instantiate(new Vector3(1, 0, 0), Quaternion.Identity).GetComponent<Projectile>();
        var target = Bare("t", new Vector3(1, 0, 3), hp: 50);
        // So fast that a single step completes the flight, although without a trajectory nothing
        // changes the position.
        bare.Init(target, Shooter(speed: 1000f));
        host.Step();
        Assert.Equal(1f, bare.Move());
        Assert.Equal(new Vector3(1, 0, 0), bare.transform.position);
        // Without a dealer the call does nothing and must not throw.
        bare.DoDamage();
        Assert.Equal(50, target.currHP);
        bare.Dispose();
        host.StepSeconds(0.6f);
        Assert.False(bare.gameObject.activeSelf);
    }

    [Fact]
    public void PooledShotLeavesItsChampionAtItsFirstActiveFrame()
    {
        // A pooled shot is a child of its champion until its first active frame, then detaches and
        // keeps its world position. If it stayed a child, the champion's later move to X = 4 would
        // drag it along.
        var c = Spawn(Type.Range, 1, Vector3.Zero);
        var p = c.GetProjectileFromPool();
        Assert.Same(c.transform, p.transform.parent);
        p.transform.position = c.projectileSpawnPoint.position;
        var at = p.transform.position;
        host.Step();
        Assert.Null(p.transform.parent);
        Assert.Equal(at, p.transform.position);
        c.transform.position = new Vector3(4, 0, 0);
        Assert.Equal(at, p.transform.position);
    }

    [Fact]
    public void ShippedRangedShotsFlyTheirLevelsTrajectory()
    {
        // Sling stones are lobbed, arrows fly straight, magic orbs curve.
        Assert.IsType<TrajectoryParabola>(Data(Type.Range, 1).prefab.GetComponent<Champion>().projectilePrefab.GetComponent<ITrajectory>());
        Assert.IsType<TrajectoryLinear>(Data(Type.Range, 3).prefab.GetComponent<Champion>().projectilePrefab.GetComponent<ITrajectory>());
        Assert.IsType<TrajectoryArc>(Data(Type.Range, 8).prefab.GetComponent<Champion>().projectilePrefab.GetComponent<ITrajectory>());
        // Covers the whole upgrade tree of every origin, melee included, so each champion prefab
        // needs a projectile prefab. The object is deactivated when its disposing time ends, so a
        // shorter time would cut off the impact.
        Assert.All(db.championOrigins.SelectMany(o => o.upgradeTree), d =>
            Assert.True(d.prefab.GetComponent<Champion>().projectilePrefab.GetComponent<Projectile>().diposingTime >= ProjectileModels.ImpactSeconds));
        // Melee champions carry the dealer themselves and their projectile has no trajectory; the
        // ranged champion carries no dealer.
        var melee = Data(Type.Melee, 1).prefab;
        Assert.NotNull(melee.GetComponent<IDealDamage>());
        Assert.Null(melee.GetComponent<Champion>().projectilePrefab.GetComponent<ITrajectory>());
        Assert.Null(Data(Type.Range, 1).prefab.GetComponent<IDealDamage>());
    }
}
