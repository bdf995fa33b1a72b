/*
 * Checks particle systems, line renderers and trails by stepping the headless host and reading
 * back counts, positions and state. Make builds most particle systems ready but not playing; the
 * tests then call Play or Emit and advance in frames of 1/60 s. Runtime.Current.presenting decides
 * whether frames count as drawn, so tests that need moving particles or trail points set it before
 * they step. Expected counts come from rate, lifetime and elapsed time, with a small range where
 * rounding to frames matters.
 */
using System.Numerics;

namespace Engine.Tests;

public class ParticleSystemTests : EngineTest
{
    /// <summary>
    /// Returns an active system that has not started, because playOnAwake is off; the caller
    /// decides when to Play or Emit. The automatic seed is off too, so random values repeat between
    /// runs with the same settings. Setup runs last before activation and may override both.
    /// </summary>
    static ParticleSystem Make(string name = "Fx", Transform parent = null, Action<ParticleSystem> setup = null)
    {
        // Configured while inactive, as a template builder would, so the creation callbacks see the settings.
        var go = new GameObject(name, parent);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.useAutoRandomSeed = false;
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void StopLetsLiveParticlesFinish_AndIsPlayingTurnsFalseOnlyWhenTheLastOneDies()
    {
        var ps = Make(setup: p => { p.startLifetime = 1f; p.emissionRate = 30f; });
        ps.Play();
        // 30 particles a second for 0.5 s gives about 15. With a lifetime of 1 s none has died
        // yet, so the range only covers rounding to frames.
        host.StepSeconds(0.5f);
        int alive = ps.particleCount;
        Assert.InRange(alive, 13, 16);

        ps.Stop();
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        host.StepSeconds(0.3f);
        Assert.True(ps.isPlaying);
        Assert.InRange(ps.particleCount, 1, alive);         // none added, the youngest still alive

        // This ends 1.55 s after Play. The last particle was born by 0.5 s and dies by 1.5 s,
        // which leaves about three frames of margin.
        host.StepSeconds(0.75f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void StopAndClear_RemovesEverythingAtOnce()
    {
        var ps = Make(setup: p => p.bursts.Add(new ParticleBurst(0f, 20)));
        ps.Play();
        host.Step();
        Assert.Equal(20, ps.particleCount);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        // No step runs between Stop and this check, so the particles must be gone when the call
        // returns.
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void PlayAndStopReachChildSystems_UnlessAskedNotTo()
    {
        var parent = Make("Trail");
        var child = Make("Sparks", parent.transform);
        var grandChild = Make("Smoke", child.transform);

        parent.Play(withChildren: false);
        Assert.False(child.isPlaying);
        // The parent is already playing from the call above, so this second Play must still be
        // passed down to the children.
        parent.Play();
        Assert.True(child.isEmitting);
        Assert.True(grandChild.isEmitting);

        host.StepSeconds(0.5f);
        // The grandchild is stopped through the child, so the call has to travel down the whole
        // hierarchy and not just one level.
        parent.Stop();
        Assert.False(child.isEmitting);
        Assert.False(grandChild.isEmitting);
        Assert.True(child.particleCount > 0);               // emitted particles live out their time
    }

    [Fact]
    public void BurstsAndRate_EmitPerCycle_AndANonLoopingSystemStopsByItself()
    {
        var ps = Make(setup: p =>
        {
            p.duration = 1f;
            p.loop = false;
            p.startLifetime = 0.5f;
            // With no steady rate, the two bursts are the only source: 5 at the start and 3 at 0.5
            // s.
            p.emissionRate = 0f;
            p.bursts.Add(new ParticleBurst(0f, 5));
            p.bursts.Add(new ParticleBurst(0.5f, 3));
        });
        int emitted = 0, last = 0;
        ps.Play();
        // 120 frames are 2 s, longer than the one 1 s cycle plus the 0.5 s a particle lives, so
        // the system has time to stop by itself.
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            // Only rises in the count are added, so deaths do not lower the total.
            if (ps.particleCount > last) emitted += ps.particleCount - last;
            last = ps.particleCount;
        }
        Assert.Equal(8, emitted);
        Assert.False(ps.isPlaying);

        // A lifetime of 10 s outlasts the run, so the live count equals everything emitted: four
        // cycles of 4 make 16.
        var looping = Make("Loop", setup: p => { p.duration = 0.5f; p.bursts.Add(new ParticleBurst(0f, 4)); p.emissionRate = 0f; p.startLifetime = 10f; });
        looping.Play();
        host.StepSeconds(1.6f);                             // cycles start at 0, 0.5, 1.0, 1.5
        Assert.Equal(16, looping.particleCount);
        Assert.True(looping.isEmitting);
    }

    [Fact]
    public void PlayOnAwakePlaysOnEveryActivation_AndDeactivationRemovesParticles()
    {
        // Built by hand because Make turns playOnAwake off, and this test depends on its default.
        var go = new GameObject("Impact");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.bursts.Add(new ParticleBurst(0f, 10));
        Assert.False(ps.isPlaying);

        go.SetActive(true);
        host.Step();
        Assert.Equal(10, ps.particleCount);
        go.SetActive(false);
        // Read straight after SetActive, with no step between, so deactivation itself must remove
        // the particles. The restart below is checked the same way.
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        go.SetActive(true);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void ParticlesFadeFallAndFollowTheirSimulationSpace()
    {
        Runtime.Current.presenting = true;   // particles move only in drawn frames
        // Both systems get the same settings, so the simulation space is their only difference. A
        // point shape and zero speed leave gravity as the only cause of movement, and a zero rate
        // leaves Emit as the only source.
        Func<ParticleSystem, ParticleSystem> cfg = p =>
        {
            p.shape.type = ParticleShapeType.Point;
            p.startSpeed = 0f;
            p.startLifetime = 2f;
            p.emissionRate = 0f;
            p.gravityModifier = 1f;
            p.colorOverLifetime = ParticleGradient.FadeOut();
            return p;
        };
        var local = cfg(Make("Local"));
        var world = cfg(Make("World"));
        // Set before Emit, so the particle is born in world space.
        world.simulationSpace = ParticleSimulationSpace.World;
        local.Emit(1);
        world.Emit(1);
        host.StepSeconds(1f);

        var p = local.particles[0];
        // One second of a 2 s life has passed, so the fade is halfway.
        Assert.Equal(0.5f, p.color.a, 1);
        Assert.True(p.position.Y < -4f);                     // about ½ g t² = 4.9 m down
        // Gravity for 1 s gives about 9.8 m/s downwards.
        Assert.True(p.velocity.Y < -9f);

        // Nothing steps after these moves, so GetWorldPosition must use the emitter's present
        // position for the local system and ignore it for the world one.
        local.transform.position = new Vector3(10, 0, 0);
        world.transform.position = new Vector3(10, 0, 0);
        Assert.Equal(10f, local.GetWorldPosition(0).X, 3);  // local particles move with their emitter
        Assert.Equal(0f, world.GetWorldPosition(0).X, 3);   // world particles stay where they were born
    }

    [Fact]
    public void DrawnAndHeadlessFramesAgreeOnEveryDeath_AndLifetimesReadAfterHeadlessFramesAreCurrent()
    {
        // Particles born at different times (rate and bursts, random counts) die at the same frames
        // whether the frames are drawn or not; reading them after headless frames shows their true age.
        (List<int> counts, List<bool> playing) Run(bool drawn)
        {
            // Chosen before the system exists, so a whole run is either drawn or not. The function
            // returns one count and one playing flag for each of its 70 frames.
            Runtime.Current.presenting = drawn;
            var ps = Make(setup: p =>
            {
                // Emission ends at 0.5 s and the last particle dies by about 0.85 s, near frame
                // 51. The 70 frames therefore include a stretch at the end where the system has
                // stopped.
                p.startLifetime = 0.35f; p.emissionRate = 23f; p.duration = 0.5f; p.loop = false;
                // The random burst size can match between the two runs only because Make turns the
                // automatic seed off.
                p.bursts.Add(new ParticleBurst(0.1f, 2, 6));
                p.bursts.Add(new ParticleBurst(0.3f, 3));
            });
            ps.Play();
            var counts = new List<int>();
            var playing = new List<bool>();
            for (int f = 0; f < 70; f++)
            {
                host.Step();
                counts.Add(ps.particleCount);
                playing.Add(ps.isPlaying);
            }
            // Removes this run's particles and stops the system before the next run uses the same
            // host.
            ps.gameObject.SetActive(false);
            return (counts, playing);
        }
        var drawnRun = Run(true);
        var headlessRun = Run(false);
        Assert.Equal(drawnRun.counts, headlessRun.counts);
        Assert.Equal(drawnRun.playing, headlessRun.playing);
        // Guards against two runs that agree only because nearly nothing was emitted.
        Assert.Contains(drawnRun.counts, c => c > 5);
        Assert.Equal(0, drawnRun.counts[^1]);
        Assert.False(drawnRun.playing[^1]);

        Runtime.Current.presenting = false;
        var one = Make(setup: p => { p.startLifetime = 1f; p.emissionRate = 0f; });
        one.Emit(1);
        // 15 frames are 0.25 s. With a lifetime of 1 s, 0.75 s remains and the normalized age is
        // 0.25.
        host.Step(15);
        Assert.Equal(0.75f, one.particles[0].remainingLifetime, 3);
        Assert.Equal(0.25f, one.particles[0].normalizedAge, 3);
        // Larger than needed: GetParticles returns how many it filled in, here 1, and must show
        // current lifetimes just as the particles list does.
        var copy = new Particle[4];
        host.Step(15);
        Assert.Equal(1, one.GetParticles(copy));
        Assert.Equal(0.5f, copy[0].remainingLifetime, 3);
        // Switches to drawn frames in the middle of a life. After 45 frames 0.25 s must remain, so
        // the undrawn time may be neither lost nor counted twice; the particle is gone by frame
        // 60.
        Runtime.Current.presenting = true;
        host.Step(15);
        Assert.Equal(0.25f, one.particles[0].remainingLifetime, 3);
        host.Step(15);
        Assert.Equal(0, one.particleCount);
    }

    [Fact]
    public void ScaledTimeStopsTheSimulation_UnlessItRunsOnRealTime()
    {
        var scaled = Make("Scaled", setup: p => { p.emissionRate = 20f; p.startLifetime = 5f; });
        var real = Make("Real", setup: p => { p.emissionRate = 20f; p.startLifetime = 5f; p.useUnscaledTime = true; });
        scaled.Play();
        real.Play();
        // With scaled time stopped, the first system emits nothing. The second runs on unscaled
        // time and emits 20 a second for 1 s, give or take one for rounding.
        Time.timeScale = 0f;
        host.StepSeconds(1f);
        Assert.Equal(0, scaled.particleCount);
        Assert.InRange(real.particleCount, 19, 21);
    }

    [Fact]
    public void IsAliveStaysTheLivenessCheck_WhileIsRunningTellsAboutParticles()
    {
        var ps = Make();                                   // never played: no particles
        // IsAlive is true although the system holds no particles: it tells whether the object
        // still exists, while IsRunning follows play.
        Assert.True(ps.IsAlive());
        Assert.False(ps.IsRunning());
        ps.Play();
        Assert.True(ps.IsRunning());
        EngineObject.Destroy(ps.gameObject);
        // Lets the destruction take effect before the reference, which the test still holds, is
        // asked again.
        host.Step();
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void LiveSystemsAreListedForTheRenderer()
    {
        var a = Make("A", setup: p => p.bursts.Add(new ParticleBurst(0f, 1)));
        // Exists but never plays, so it must not be listed.
        Make("Idle");
        a.Play();
        host.Step();
        var list = new List<ParticleSystem>();
        // The return value is the number of systems put in the list.
        Assert.Equal(1, ParticleSystem.GetLiveSystems(list));
        Assert.Same(a, list[0]);
    }
}

public class LineRendererTests : EngineTest
{
    [Fact]
    public void PointsAreSetAndReadByIndex_AndGrowingKeepsThem()
    {
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        Assert.Equal(0, line.positionCount);
        line.positionCount = 2;
        line.SetPosition(0, new Vector3(1, 0, 0));
        line.SetPosition(1, new Vector3(2, 0, 0));
        line.positionCount = 3;
        Assert.Equal(new Vector3(1, 0, 0), line.GetPosition(0));
        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(1));
        // The slot added by growing from 2 to 3 starts at zero.
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
        line.positionCount = 1;
        // Makes index 1 valid again; it would show the old (2, 0, 0) if shrinking had only hidden
        // the point.
        line.positionCount = 2;
        Assert.Equal(Vector3.Zero, line.GetPosition(1));     // shrinking drops the point for good

        // The count is 2 here, so index 2 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.positionCount = -1);
    }

    [Fact]
    public void SetPositionsReplacesAll_AndLocalPointsFollowTheObject()
    {
        var go = new GameObject("Line");
        var line = go.AddComponent<LineRenderer>();
        // The count follows the array, from 0 to 4, without being set first.
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ });
        Assert.Equal(4, line.positionCount);
        var copy = new Vector3[10];
        Assert.Equal(4, line.GetPositions(copy));
        Assert.Equal(Vector3.UnitZ, copy[3]);

        go.transform.position = new Vector3(5, 0, 0);
        // Points are world positions by default, so moving the object leaves point 1 at (1, 0, 0).
        // With useWorldSpace off, the same stored point is offset by the object: 1 + 5 = 6.
        Assert.Equal(Vector3.UnitX, line.GetWorldPosition(1));
        line.useWorldSpace = false;
        Assert.Equal(new Vector3(6, 0, 0), line.GetWorldPosition(1));
    }

    [Fact]
    public void TrailKeepsRecentPointsOfItsPath()
    {
        Runtime.Current.presenting = true;   // a trail keeps points only in drawn frames
        var go = new GameObject("Projectile");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.1f;
        for (int i = 0; i < 60; i++)
        {
            // Each frame moves 0.2, more than minVertexDistance, so distance never keeps a point
            // from being added.
            go.transform.position = new Vector3(i * 0.2f, 0, 0);
            host.Step();
        }
        // 0.5 s at 60 frames per second: about 30 points, the oldest first.
        Assert.InRange(trail.positionCount, 29, 31);
        Assert.True(trail.GetPosition(0).X < trail.GetPosition(trail.positionCount - 1).X);
        trail.emitting = false;
        // 0.6 s is longer than the trail's 0.5 s, so with no new points the old ones all expire.
        host.StepSeconds(0.6f);
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void TrailsKeepNoPointsWhileNothingDraws_AndFollowAgainOnceDrawn()
    {
        Runtime.Current.presenting = true;
        var go = new GameObject("Arrow");
        var trail = go.AddComponent<TrailRenderer>();
        // Long enough that no point expires in this test; the counts change only through adding
        // points and through drawing being off.
        trail.time = 10f;
        for (int i = 0; i < 10; i++) { go.transform.position = new Vector3(i, 0, 0); host.Step(); }
        Assert.Equal(10, trail.positionCount);

        // Drawing stops: the points go in the next step; a trail added or destroyed meanwhile changes nothing.
        Runtime.Current.presenting = false;
        host.Step();
        Assert.Equal(0, trail.positionCount);
        var late = new GameObject("Late").AddComponent<TrailRenderer>();
        var gone = new GameObject("Gone").AddComponent<TrailRenderer>();
        // Both objects keep moving while nothing draws, so points would appear here if they were
        // still being recorded.
        for (int i = 0; i < 5; i++) { go.transform.position = new Vector3(0, i, 0); late.transform.position = go.transform.position; host.Step(); }
        EngineObject.Destroy(gone.gameObject);
        host.Step(3);
        Assert.Equal(0, trail.positionCount);
        Assert.Equal(0, late.positionCount);

        // Drawing again: both follow their objects from there.
        Runtime.Current.presenting = true;
        for (int i = 0; i < 4; i++) { go.transform.position = new Vector3(0, 0, i); late.transform.position = go.transform.position; host.Step(); }
        // Exactly one point for each of the four drawn frames, so nothing from the undrawn stretch
        // came back. Index 3 is the newest, at z = 3.
        Assert.Equal(4, trail.positionCount);
        Assert.Equal(4, late.positionCount);
        Assert.Equal(new Vector3(0, 0, 3), trail.GetPosition(3));
    }
}
