using System.Numerics;

namespace Engine;

/// <summary>
/// A particle effect: emits particles over a cycle of <see cref="duration"/> seconds (repeating with
/// <see cref="loop"/>) at <see cref="emissionRate"/> per second plus <see cref="bursts"/>, and moves
/// them under gravity and drag until their lifetime ends. Particles are plain structs in
/// <see cref="particles"/>; the renderer reads position, size, colour and rotation from there (in the
/// simulation space: <see cref="particleToWorld"/> maps them to the world).
///
/// Play and stop:
/// - <see cref="Play"/> starts a new cycle (or resumes a paused system); playing a system that is
///   already emitting changes nothing. <see cref="Stop"/> only stops emitting by default: the system
///   keeps <see cref="isPlaying"/> until its last particle has died. A non-looping system stops emitting
///   by itself at the end of its cycle.
/// - Both act on the particle systems of child objects too unless told otherwise.
/// - <see cref="playOnAwake"/> plays each time the object becomes active; deactivating or disabling the
///   system removes its particles.
/// Simulation runs on scaled time (unscaled with <see cref="useUnscaledTime"/>) in the post-update
/// stage. Each system draws from its own random numbers, so effects never disturb the game's random
/// sequence.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public static readonly Vector3 gravity = new(0f, -9.81f, 0f);

    float duration_ = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
    public float startDelay;
    public MinMaxFloat startLifetime = 5f;
    public MinMaxFloat startSpeed = 5f;
    public MinMaxFloat startSize = 1f;
    /// <summary>Degrees.</summary>
    public MinMaxFloat startRotation = 0f;
    public MinMaxColor startColor = Color.white;
    /// <summary>Multiplies <see cref="gravity"/>: 0 floats, 1 falls like a stone.</summary>
    public float gravityModifier;
    /// <summary>Fraction of the velocity lost per second.</summary>
    public float drag;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    public float simulationSpeed = 1f;
    public bool useUnscaledTime;
    public int maxParticles = 1000;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate = 10f;
    public readonly List<ParticleBurst> bursts = new();
    public ParticleShape shape = new();
    /// <summary>Multiplies the start colour over each particle's life; null for none.</summary>
    public ParticleGradient colorOverLifetime;
    /// <summary>Size factor at birth and at death, linear in between.</summary>
    public float sizeOverLifetimeStart = 1f, sizeOverLifetimeEnd = 1f;
    /// <summary>Rendering hints for the desktop renderer.</summary>
    public bool additive;
    public string texture;
    public bool useAutoRandomSeed = true;
    public int randomSeed;

    Particle[] buffer = Array.Empty<Particle>();
    int count;
    bool playing, emitting, paused;
    float cycleTime, delayLeft, emitAccum;
    bool cycleStart;
    // The system's own clock (seconds simulated while not paused): each particle dies when it reaches
    // the particle's death time. Headless steps only compare it with the earliest death; particles'
    // remaining lifetimes are brought up to date when someone reads them.
    double clock, earliestDeath = double.PositiveInfinity;
    bool lifetimesStale;
    Random random;
    internal int systemIndex = -1;

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration
    {
        get => duration_;
        set
        {
            if (!(value >= 0.01f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A particle system's duration must be at least 0.01 s.");
            duration_ = value;
        }
    }

    public bool isPlaying => playing;
    public bool isEmitting => playing && emitting;
    public bool isPaused => paused;
    public bool isStopped => !playing && !paused;
    public int particleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;
    public ReadOnlySpan<Particle> particles
    {
        get
        {
            RefreshLifetimes();
            return new(buffer, 0, count);
        }
    }

    /// <summary>Maps particle positions to world space (identity when simulating in world space).</summary>
    public Matrix4x4 particleToWorld => simulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : transform.localToWorldMatrix;

    public Vector3 GetWorldPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"Particle {index} does not exist ({count} alive).");
        var p = buffer[index].position;
        return simulationSpace == ParticleSimulationSpace.World ? p : transform.TransformPoint(p);
    }

    /// <summary>Copies the live particles into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] destination)
    {
        RefreshLifetimes();
        int n = Math.Min(count, destination.Length);
        Array.Copy(buffer, destination, n);
        return n;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the systems that are playing, paused or still have particles
    /// (what a renderer needs to draw); returns their number.
    /// </summary>
    public static int GetLiveSystems(List<ParticleSystem> into)
    {
        into.Clear();
        Runtime.Current.GetSystem<EffectsSystem>()?.CopyLive(into);
        return into.Count;
    }

    /// <summary>
    /// True while emitting or while particles are alive. (Not named IsAlive: that name is the engine's
    /// liveness check for every object, <see cref="EngineObjectExtensions.IsAlive"/>.)
    /// </summary>
    public bool IsRunning(bool withChildren = true)
    {
        if (playing || count > 0) return true;
        if (!withChildren) return false;
        foreach (var c in Children()) if (c.playing || c.count > 0) return true;
        return false;
    }

    // --- control -----------------------------------------------------------------------------------
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) foreach (var c in Children()) c.PlaySelf();
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        StopSelf(stopBehavior);
        if (withChildren) foreach (var c in Children()) c.StopSelf(stopBehavior);
    }

    public void Pause(bool withChildren = true)
    {
        PauseSelf();
        if (withChildren) foreach (var c in Children()) c.PauseSelf();
    }

    public void Clear(bool withChildren = true)
    {
        ClearSelf();
        if (withChildren) foreach (var c in Children()) c.ClearSelf();
    }

    /// <summary>Emits <paramref name="n"/> particles now, whether or not the system is playing.</summary>
    public void Emit(int n)
    {
        if (n <= 0 || owner == null || !owner.activeInHierarchy) return;
        for (int i = 0; i < n; i++) Spawn();
        Register();
    }

    void PlaySelf()
    {
        if (owner == null || !owner.activeInHierarchy || !enabled) return;
        if (paused)
        {
            paused = false;
            playing = true;
            Register();
            return;
        }
        if (playing && emitting) return;
        playing = true;
        emitting = true;
        cycleTime = 0f;
        emitAccum = 0f;
        cycleStart = true;
        delayLeft = startDelay;
        if (!useAutoRandomSeed) { random = new Random(randomSeed); autoRandom = false; }
        Register();
    }

    void StopSelf(ParticleSystemStopBehavior behavior)
    {
        emitting = false;
        paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) count = 0;
        if (count == 0) playing = false;
    }

    void PauseSelf()
    {
        if (!playing) return;
        paused = true;
        playing = false;
    }

    void ClearSelf()
    {
        count = 0;
        if (!emitting) playing = false;
    }

    // Reused for every Play/Stop/Pause/Clear/IsRunning that reaches the children (none of them calls
    // back into user code while the list is walked, so one list per system is enough).
    List<ParticleSystem> childScratch;

    List<ParticleSystem> Children()
    {
        var list = childScratch ??= new List<ParticleSystem>();
        list.Clear();
        if (owner == null) return list;
        foreach (var child in transform.Children) child.gameObject.CollectInChildren(list, true);
        return list;
    }

    void Register() => Runtime.Current.GetOrAddSystem<EffectsSystem>(FrameStage.PostUpdate, SystemOrder.Effects).Add(this);

    // --- life-cycle --------------------------------------------------------------------------------------
    /// <summary>Sizes the particle buffer once for what the settings can keep alive at a time, so playing never grows it.</summary>
    public override void Awake()
    {
        int want = EstimatedCapacity();
        if (buffer.Length < want) Array.Resize(ref buffer, want);
        // Made with the system rather than at its first particle (in the thick of a fight).
        if (useAutoRandomSeed) { random ??= new Random(); autoRandom = true; }
        // The list of child systems is made (and sized) now, not at the first play or stop.
        Children();
        effectsReservedIn = Runtime.Current.GetOrAddSystem<EffectsSystem>(FrameStage.PostUpdate, SystemOrder.Effects);
        effectsReservedIn.Reserve();
    }

    // The effects step keeps a place for every system that exists, so that starting one grows nothing.
    EffectsSystem effectsReservedIn;

    public override void OnDestroy()
    {
        effectsReservedIn?.Release();
        effectsReservedIn = null;
    }

    bool autoRandom;   // random was made unseeded at creation

    int EstimatedCapacity()
    {
        int cap = Math.Max(maxParticles, 1);
        float life = MathF.Max(0f, MathF.Max(startLifetime.min, startLifetime.max));
        if (!float.IsFinite(life)) return Math.Min(cap, 8);
        double perCycle = 0;
        foreach (var b in bursts) perCycle += Math.Max(0, Math.Max(b.minCount, b.maxCount));
        double cycles = loop ? Math.Ceiling(life / duration_) + 1 : 1;
        double span = loop ? life : Math.Min(life, duration_);
        double fromRate = emissionRate > 0f && float.IsFinite(emissionRate) ? Math.Ceiling(emissionRate * span) + 1 : 0;
        double est = perCycle * cycles + fromRate;
        return (int)Math.Min(cap, Math.Max(8, Math.Min(est, 1 << 16)));
    }

    public override void OnEnable()
    {
        if (playOnAwake) PlaySelf();
    }

    public override void OnDisable()
    {
        count = 0;
        playing = emitting = paused = false;
    }

    // --- simulation ---------------------------------------------------------------------------------------
    internal bool Alive => playing || paused || count > 0;

    internal void Tick()
    {
        if (paused || !isActiveAndEnabled) return;
        float dt = (useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * simulationSpeed;
        if (!(dt > 0f)) dt = 0f;
        Simulate(dt);
        if (playing && emitting) RunEmission(dt);
        if (playing && !emitting && count == 0) playing = false;
    }

    void Simulate(float dt)
    {
        if (dt <= 0f) return;
        clock += dt;
        if (count == 0) return;
        if (!Runtime.Current.presenting)
        {
            // Nothing draws: only deaths matter (they decide isPlaying and the particle count), and none
            // is due before the earliest; the particles' motion, colour and size are left where they are.
            lifetimesStale = true;
            if (clock >= earliestDeath) SweepDead();
            return;
        }
        lifetimesStale = false;
        var g = gravity * (gravityModifier * dt);
        if (simulationSpace == ParticleSimulationSpace.Local && g != Vector3.Zero) g = transform.InverseTransformDirection(g);
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        double earliest = double.PositiveInfinity;
        for (int i = count - 1; i >= 0; i--)
        {
            ref var p = ref buffer[i];
            if (p.deathTime <= clock)
            {
                // The particle moved into slot i from the end has been stepped already.
                buffer[i] = buffer[--count];
                continue;
            }
            if (p.deathTime < earliest) earliest = p.deathTime;
            p.remainingLifetime = (float)(p.deathTime - clock);
            p.velocity = p.velocity * keep + g;
            p.position += p.velocity * dt;
            Age(ref p);
        }
        earliestDeath = earliest;
    }

    /// <summary>Removes the particles whose death time the clock has reached, in the order a drawn step removes them.</summary>
    void SweepDead()
    {
        double earliest = double.PositiveInfinity;
        for (int i = count - 1; i >= 0; i--)
        {
            double death = buffer[i].deathTime;
            if (death <= clock) { buffer[i] = buffer[--count]; continue; }
            if (death < earliest) earliest = death;
        }
        earliestDeath = earliest;
    }

    void RefreshLifetimes()
    {
        if (!lifetimesStale) return;
        lifetimesStale = false;
        for (int i = 0; i < count; i++) buffer[i].remainingLifetime = (float)(buffer[i].deathTime - clock);
    }

    void Age(ref Particle p)
    {
        float age = p.normalizedAge;
        p.color = colorOverLifetime == null ? p.startColor : p.startColor * colorOverLifetime.Evaluate(age);
        p.size = p.startSize * Mathf.LerpUnclamped(sizeOverLifetimeStart, sizeOverLifetimeEnd, age);
    }

    void RunEmission(float dt)
    {
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        for (int guard = 0; emitting && guard < 64; guard++)
        {
            float step = MathF.Min(dt, duration_ - cycleTime);
            float from = cycleTime, to = cycleTime + step;
            for (int i = 0; i < bursts.Count; i++)
            {
                var b = bursts[i];
                if ((cycleStart ? b.time >= from : b.time > from) && b.time <= to)
                {
                    int n = b.maxCount > b.minCount ? Rand().Next(b.minCount, b.maxCount + 1) : b.minCount;
                    for (int k = 0; k < n; k++) Spawn();
                }
            }
            cycleStart = false;
            emitAccum += emissionRate * step;
            if (emitAccum >= 1f)
            {
                int n = (int)emitAccum;
                emitAccum -= n;
                for (int k = 0; k < n; k++) Spawn();
            }
            cycleTime = to;
            dt -= step;
            if (cycleTime >= duration_)
            {
                if (loop) { cycleTime = 0f; cycleStart = true; }
                else { cycleTime = duration_; emitting = false; }
            }
            if (dt <= 0f) break;
        }
    }

    Random Rand()
    {
        if (random == null || (autoRandom && !useAutoRandomSeed))
        {
            random = useAutoRandomSeed ? new Random() : new Random(randomSeed);
            autoRandom = useAutoRandomSeed;
        }
        return random;
    }

    void Spawn()
    {
        if (count >= maxParticles) return;
        if (count == buffer.Length) Array.Resize(ref buffer, Math.Min(Math.Max(8, buffer.Length * 2), Math.Max(maxParticles, 1)));
        var r = Rand();
        if (!Runtime.Current.presenting)
        {
            // Nothing draws: a particle is only its lifetime (see Simulate).
            float span = MathF.Max(0.001f, startLifetime.Evaluate(r));
            buffer[count++] = new Particle { startLifetime = span, remainingLifetime = span, deathTime = Born(span) };
            return;
        }
        ShapePoint(r, out var pos, out var dir);
        float speed = startSpeed.Evaluate(r);
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            pos = transform.TransformPoint(pos);
            dir = transform.TransformDirection(dir);
        }
        float life = MathF.Max(0.001f, startLifetime.Evaluate(r));
        ref var p = ref buffer[count++];
        p.position = pos;
        p.velocity = dir * speed;
        p.startSize = startSize.Evaluate(r);
        p.startColor = startColor.Evaluate(r);
        p.rotation = startRotation.Evaluate(r);
        p.startLifetime = life;
        p.remainingLifetime = life;
        p.deathTime = Born(life);
        Age(ref p);
    }

    double Born(float life)
    {
        double death = clock + life;
        if (death < earliestDeath) earliestDeath = death;
        return death;
    }

    void ShapePoint(Random r, out Vector3 position, out Vector3 direction)
    {
        switch (shape.type)
        {
            case ParticleShapeType.Point:
                position = Vector3.Zero;
                direction = RandomDirection(r);
                break;
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
                direction = RandomDirection(r);
                if (shape.type == ParticleShapeType.Hemisphere) direction.Y = MathF.Abs(direction.Y);
                position = direction * (shape.radius * MathF.Cbrt((float)r.NextDouble()));
                break;
            default:
                {
                    // A disc in the local x-y plane; directions lean outwards by up to the cone angle.
                    float a = (float)r.NextDouble() * MathF.PI * 2f;
                    float d = MathF.Sqrt((float)r.NextDouble());
                    var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                    position = radial * (shape.radius * d);
                    float lean = Mathf.Clamp(shape.angle, 0f, 90f) * Mathf.Deg2Rad * d;
                    direction = Vector3.Normalize(new Vector3(0f, 0f, MathF.Cos(lean)) + radial * MathF.Sin(lean));
                    break;
                }
        }
    }

    static Vector3 RandomDirection(Random r)
    {
        float z = (float)r.NextDouble() * 2f - 1f;
        float a = (float)r.NextDouble() * MathF.PI * 2f;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }
}
