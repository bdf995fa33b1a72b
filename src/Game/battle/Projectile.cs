using System.Numerics;
using Engine;

/// <summary>
/// A pooled shot of a champion. The battle controller places it at the firing champion's spawn point,
/// calls <see cref="Init"/> and then <see cref="Move"/> once per frame; at progress 1 it deals its
/// damage, <see cref="Dispose"/> plays the impact and hides the model, and <see cref="diposingTime"/>
/// seconds of real time later the projectile deactivates itself, which returns it to its pool.
/// The object also carries one trajectory (an <see cref="ITrajectory"/>) and one damage dealer (an
/// <see cref="IDealDamage"/>); either may be missing.
/// </summary>
public class Projectile : Behaviour
{
    /// <summary>True: the flight lasts <see cref="flyTime"/> seconds; false: it advances at <see cref="speed"/>.</summary>
    public bool fixedFlyTime;
    public float flyTime = 1f;
    public Champion target;
    public int damage;
    /// <summary>World units per second in speed mode; <see cref="Init"/> takes it from the champion's data.</summary>
    public float speed = 3f;
    public GameObject model;
    public ParticleSystem trailVFX;
    public ParticleSystem impactVFX;
    /// <summary>Added to the target's position to give the aim point.</summary>
    public Vector3 offset = new(0f, 1.2f, 0f);
    /// <summary>Seconds of real time from <see cref="Dispose"/> until the projectile deactivates itself.</summary>
    public float diposingTime = 0.5f;
    IDealDamage dealDamage;
    ITrajectory trajectory;
    float progress;
    public Vector3 destination;
    bool diposing;
    public Vector3 startPos;

    // One timer per projectile, re-armed by every Dispose, so a shot allocates nothing.
    ITimer disposeTimer;
    EngineTimeProvider disposeTimerClock;
    static readonly TimerCallback DisposeTimerFired = state => ((Projectile)state).EndDisposing();

    /// <summary>Distance from the start to the current aim point.</summary>
    public float Dist => Vector3.Distance(startPos, destination);

    /// <summary>Flight progress: 0 at the start, 1 (in fixed-time mode possibly a little more) on arrival.</summary>
    public float Progress => progress;
    /// <summary>True from <see cref="Dispose"/> until the projectile deactivates itself.</summary>
    public bool IsDisposing => diposing;
    public IDealDamage DamageDealer => dealDamage;
    public ITrajectory Trajectory => trajectory;

    // The scene whose root list keeps a place for this projectile until its first active frame moves it there.
    Scene reservedRootIn;

    public override void Awake()
    {
        dealDamage ??= GetComponent<IDealDamage>();
        if (trajectory == null || trajectory.IsDestroyed) trajectory = GetComponent<ITrajectory>();
        // Made with the pool, disarmed, rather than at the first impact in the thick of a fight.
        disposeTimerClock = EngineTime.Real;
        disposeTimer = disposeTimerClock.CreateTimer(DisposeTimerFired, this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        reservedRootIn = gameObject.scene;
        reservedRootIn?.ReserveRoots(1);
    }

    void ReleaseRootPlace()
    {
        reservedRootIn?.ReleaseRoots(1);
        reservedRootIn = null;
    }

    public override void OnEnable()
    {
        if (trailVFX.IsAlive()) trailVFX.Play();
        if (model.IsAlive()) model.SetActive(true);
    }

    /// <summary>From its first active frame on the projectile lives at the scene's root, not under its champion.</summary>
    public override void Start()
    {
        ReleaseRootPlace();
        transform.SetParent(null, true);
    }

    public override void OnDestroy()
    {
        ReleaseRootPlace();
        disposeTimer?.Dispose();
        disposeTimer = null;
    }

    /// <summary>Prepares one flight toward <paramref name="target"/>; the projectile's position now becomes the start.</summary>
    public void Init(Champion target, ChampionData cData)
    {
        damage = cData.damage;
        speed = cData.projectileMoveSpeed;
        this.target = target;
        destination = target.transform.position + offset;
        startPos = transform.position;
        progress = 0f;
        if (trajectory.IsAlive()) trajectory.Init(this);
    }

    /// <summary>Advances the flight by one frame and returns the progress (0 while disposing).</summary>
    public float Move()
    {
        if (diposing) return 0f;
        if (target.IsAlive() && target.state != Champion.State.DEAD)
            destination = target.transform.position + offset;

        float dt = Time.deltaTime;
        if (fixedFlyTime)
        {
            progress = flyTime > 0f ? progress + dt / flyTime : MathF.Max(progress, 1f);
        }
        else
        {
            float dist = Dist;
            progress = dist > 0f ? MathF.Min(progress + speed / dist * dt, 1f) : 1f;
        }

        if (trajectory.IsAlive()) trajectory.DoMove(startPos, destination, progress);
        return progress;
    }

    /// <summary>Deals the damage to the target through the damage dealer, if there is one.</summary>
    public void DoDamage()
    {
        if (dealDamage is EngineObject eo && !eo.IsAlive()) return;
        dealDamage?.DealDamage(target, damage);
    }

    /// <summary>
    /// Ends the flight: the trail stops emitting, the impact plays, the model is hidden, and after
    /// <see cref="diposingTime"/> seconds of real time (also while the game is paused) the projectile
    /// deactivates itself and is free in its pool again.
    /// </summary>
    public void Dispose()
    {
        diposing = true;
        if (trailVFX.IsAlive()) trailVFX.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        if (impactVFX.IsAlive()) impactVFX.Play();
        if (model.IsAlive()) model.SetActive(false);

        var clock = EngineTime.Real;
        var due = TimeSpan.FromSeconds(MathF.Max(0f, diposingTime));
        if (disposeTimer == null || disposeTimerClock != clock)
        {
            disposeTimer?.Dispose();
            disposeTimerClock = clock;
            disposeTimer = clock.CreateTimer(DisposeTimerFired, this, due, Timeout.InfiniteTimeSpan);
        }
        else
        {
            disposeTimer.Change(due, Timeout.InfiniteTimeSpan);
        }
    }

    void EndDisposing()
    {
        // A projectile destroyed first (scene change) cancels its timer; this guards the rest.
        if (!this.IsAlive() || !gameObject.IsAlive()) return;
        gameObject.SetActive(false);
        diposing = false;
    }
}
