using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// One unit standing on a board. It knows its level data, hit points, team and target, and offers the
/// primitive actions of a fight (seek, move, face, strike, fire, take damage, die, celebrate) and the
/// board-side visuals (drag, land, outline, HP bar, level label, weapon placement). It decides nothing
/// on its own: the battle controller drives it every frame and the board drives its board visuals.
/// </summary>
public class Champion : Behaviour
{
    public enum State
    {
        DISABLE = 0,
        IDLE = 1,
        SEEKING = 2,
        ATTACKING = 3,
        DEAD = 4,
    }

    /// <summary>Number of attack styles the attack animation chooses from.</summary>
    public const int anim_attack_count = 3;
    public const string anim_attack = "attack";
    public const string anim_attack_style = "attackStyle";
    public const string anim_is_moving = "isMoving";
    public const string anim_victory = "victory";
    public const string anim_dead = "dead";
    public const string anim_drag = "drag";
    public const string anim_land = "land";

    /// <summary>Turn speed of <see cref="DoFacing"/>.</summary>
    public const float FacingRotateSpeed = 5f;

    public ChampionData soData;
    /// <summary>Designer flag; nothing reads it.</summary>
    public bool logAttack;
    public int currHP;
    /// <summary>0 player, 1 enemy; set when the unit joins a fight.</summary>
    public int teamID;
    /// <summary>The model's animator (found in the children when not set).</summary>
    public Animator animator;
    /// <summary>Relay of the attack clips' events (found on the animator's object when not set).</summary>
    public ChampionAnimEvent animEvent;
    public ToonOutlineControl outline;
    public Slider hpBar;
    public Image hpBarFill;
    public TextLabel levelLabel;
    public GameObject weaponOnBack;
    public GameObject weaponOnHand;
    public bool doFacingTarget = true;
    public bool enableColliderBodyOnActive = true;
    /// <summary>Moves the unit; its collider is the body.</summary>
    public CharacterController controller;
    public Champion target;
    public State state = State.IDLE;
    /// <summary>Game time (seconds) at which the last strike began.</summary>
    public float lastBlowTime;
    /// <summary>Template of the unit's pooled projectiles (a <see cref="Projectile"/> template; optional).</summary>
    public Template projectilePrefab;
    public Transform projectileSpawnPoint;
    public List<Projectile> projectilePool = new();
    /// <summary>Raised on the hit frame of an attack.</summary>
    public readonly UIEvent<Champion> onDoAttack = new(2);
    /// <summary>Raised on the release frame of a ranged attack.</summary>
    public readonly UIEvent<Champion> onFireProjectile = new(2);
    /// <summary>Raised after each hit taken, with the amount.</summary>
    public readonly ChampionDamageEvent onSufferDamage = new();
    /// <summary>Raised when the unit is activated for a fight.</summary>
    public readonly UIEvent<Champion> onActivate = new(2);
    int attackStyle;
    /// <summary>Raised when the unit dies.</summary>
    // Every opponent that aims at this champion listens to its death (besides the battle loop).
    public readonly UIEvent<Champion> onDead = new(GameContent.BoardSlotCount + 2);

    // Champions whose onDead carries this unit's TargetIsDead (each at most once).
    readonly HashSet<Champion> listeningTo = new(GameContent.BoardSlotCount, ReferenceEqualityComparer.Instance);
    // The last few opponents added to (or found in) listeningTo while they are still in it: a target
    // search meets the same nearest-so-far opponents pass after pass, and finds them here without the set.
    const int RecentListened = 8;
    readonly Champion[] recentListened = new Champion[RecentListened];
    int recentNext;
    Action<Champion> targetIsDeadCall;
    Action doAttackCall, fireProjectileCall;
    ChampionAnimEvent subscribedAnimEvent;

    // The last facing step: a unit that stands facing a still target turns no further.
    Mivo.FacingMemo facing;

    Action<Champion> TargetIsDeadCall => targetIsDeadCall ??= TargetIsDead;

    // --- set-up --------------------------------------------------------------------------------------

    public override void Awake()
    {
        // Made with the champion, not at its first target of a fight.
        targetIsDeadCall ??= TargetIsDead;
        if (!animator.IsAlive()) animator = GetComponentInChildren<Animator>(true);
        if (!animEvent.IsAlive() && animator.IsAlive()) animEvent = animator.GetComponent<ChampionAnimEvent>();
        if (!controller.IsAlive()) controller = GetComponent<CharacterController>();
    }

    public override void Start()
    {
        if (soData == null) throw new InvalidOperationException($"Champion '{name}' has no data.");
        currHP = soData.hp;
        SetActiveHPBar(false);
        SetLevelLabel(Level);

        if (animEvent.IsAlive())
        {
            doAttackCall ??= DoAttack;
            fireProjectileCall ??= FireProjectile;
            animEvent.onDoAttack.AddListener(doAttackCall);
            animEvent.onFireProjectile.AddListener(fireProjectileCall);
            subscribedAnimEvent = animEvent;
        }

        if (projectilePrefab != null)
        {
            int n = PoolSize(projectilePrefab, soData);
            for (int i = 0; i < n; i++)
            {
                var go = projectilePrefab.Instantiate(transform);
                var p = go.GetComponent<Projectile>();
                go.SetActive(false);
                if (p == null)
                {
                    Destroy(go);
                    throw new InvalidOperationException($"Projectile template '{projectilePrefab.name}' of champion '{name}' carries no Projectile.");
                }
                projectilePool.Add(p);
            }
        }

        SetWeaponOnBack();
    }

    /// <summary>
    /// Projectiles a champion keeps: enough for every shot that can be under way or disposing at once,
    /// ⌈(disposing time + 1.1) / attack cooldown⌉.
    /// </summary>
    public static int PoolSize(Template projectileTemplate, ChampionData data)
    {
        var proto = projectileTemplate.GetComponent<Projectile>()
                    ?? throw new InvalidOperationException($"Projectile template '{projectileTemplate.name}' carries no Projectile.");
        float n = MathF.Ceiling((proto.diposingTime + 1.1f) / data.atkCooldown);
        return float.IsFinite(n) && n > 0f ? (int)n : 0;
    }

    public override void OnDestroy()
    {
        if (subscribedAnimEvent != null)
        {
            subscribedAnimEvent.onDoAttack.RemoveListener(doAttackCall);
            subscribedAnimEvent.onFireProjectile.RemoveListener(fireProjectileCall);
            subscribedAnimEvent = null;
        }
        foreach (var c in listeningTo) c.onDead.RemoveListener(TargetIsDeadCall);
        listeningTo.Clear();
        ForgetRecentListened();
    }

    void ForgetRecentListened()
    {
        Array.Clear(recentListened);
        recentNext = 0;
    }

    // --- queries -------------------------------------------------------------------------------------

    /// <summary>
    /// The level number along the family's chain: 1 at the origin's first level, one more per step
    /// along the upgrade links until this unit's data (or the chain's end) is reached.
    /// </summary>
    public int Level
    {
        get
        {
            int level = 1;
            var current = soData?.origin?.init_champion;
            while (current != null && current != soData && current.nextUpgrade != null)
            {
                level++;
                current = current.nextUpgrade;
            }
            // Data that is not on its family's chain (the tutorial's weakened enemies) would otherwise
            // read as the top level; it stands for a first-level champion.
            return current == soData ? level : 1;
        }
    }

    /// <summary>True at the top level of the family (there is no next upgrade). Merging needs it false.</summary>
    public bool CanUpgrade() => soData.nextUpgrade == null;

    public float HPRatio => currHP / (float)soData.hp;

    /// <summary>True when the target is at most the attack range away (squared distances, boundary included).</summary>
    public bool IsTargetInRange()
    {
        if (!target.IsAlive()) return false;
        float r = soData.atkRange;
        return Vector3.DistanceSquared(transform.position, target.transform.position) <= r * r;
    }

    /// <summary>Both units use the same level data.</summary>
    public static bool IsSameOriginAndLevel(Champion a, Champion b)
        => a.IsAlive() && b.IsAlive() && a.soData != null && a.soData == b.soData;

    // --- fight actions -------------------------------------------------------------------------------

    public void Activate()
    {
        state = State.IDLE;
        SetHPBarColor(teamID);
        if (controller.IsAlive()) controller.enabled = enableColliderBodyOnActive;
        SetWeaponOnHand();
        onActivate.Invoke(this);
    }

    public void Stop()
    {
        state = State.IDLE;
        SetAnimBool(anim_is_moving, false);
    }

    /// <summary>Aims at <paramref name="t"/> and listens for its death.</summary>
    public void SetTarget(Champion t)
    {
        target = t;
        if (t == null) return;
        var recent = recentListened;
        for (int i = 0; i < recent.Length; i++) if (recent[i] == t) return;
        if (listeningTo.Add(t)) t.onDead.AddListener(TargetIsDeadCall);
        recent[recentNext] = t;
        recentNext = (recentNext + 1) % RecentListened;
    }

    /// <summary>
    /// Listener on the death of a champion this unit has aimed at: drops the current target, whichever
    /// of them died, and goes back to <see cref="State.IDLE"/>.
    /// </summary>
    protected void TargetIsDead(Champion p)
    {
        state = State.IDLE;
        if (target != null)
        {
            target.onDead.RemoveListener(TargetIsDeadCall);
            listeningTo.Remove(target);
            ForgetRecentListened();
        }
        target = null;
    }

    /// <summary>Targets the nearest living opponent; of equal distances the earlier one in the list wins.</summary>
    public void FindTargetInList(List<Champion> opponents)
    {
        target = null;
        float best = float.PositiveInfinity;
        var p = transform.position;
        for (int i = 0; i < opponents.Count; i++)
        {
            var o = opponents[i];
            if (!o.IsAlive() || o.state == State.DEAD) continue;
            float d = Vector3.DistanceSquared(p, o.transform.position);
            if (d < best)
            {
                SetTarget(o);
                best = d;
            }
        }
    }

    public void Seek()
    {
        state = State.SEEKING;
        SetAnimBool(anim_is_moving, true);
    }

    public void StartAttack()
    {
        state = State.ATTACKING;
        SetAnimBool(anim_is_moving, false);
    }

    /// <summary>Walks one frame toward the target at the unit's move speed.</summary>
    public void DoMove()
    {
        if (!target.IsAlive()) return;
        var dir = Mathf.SafeNormalize(target.transform.position - transform.position);
        var motion = dir * Time.deltaTime * soData.moveSpeed;
        if (controller.IsAlive()) controller.Move(motion);
        else transform.position += motion;
    }

    /// <summary>Turns one frame toward the target.</summary>
    public void DoFacing()
    {
        if (!target.IsAlive() || !doFacingTarget) return;
        Mivo.Utility.LookAtDirection(transform, target.transform.position - transform.position, FacingRotateSpeed, ref facing);
    }

    /// <summary>Starts one strike: records its time and triggers the next of the three attack styles.</summary>
    public void DealBlow()
    {
        lastBlowTime = Time.time;
        if (animator.IsAlive())
        {
            animator.SetFloat(anim_attack_style, attackStyle % anim_attack_count);
            animator.SetTrigger(anim_attack);
        }
        attackStyle++;
    }

    /// <summary>
    /// Hit frame of an attack animation. With a projectile template and the target in range, a pooled
    /// projectile shows its impact at the target. Then <see cref="onDoAttack"/> is raised; the battle
    /// controller deals the damage from there.
    /// </summary>
    public void DoAttack()
    {
        if (projectilePrefab != null && IsTargetInRange())
        {
            // With every pooled projectile busy the impact is simply not shown.
            var p = GetProjectileFromPool();
            if (p != null)
            {
                p.transform.position = target.transform.position;
                p.Dispose();
            }
        }
        onDoAttack.Invoke(this);
    }

    /// <summary>Release frame of a ranged attack; the battle controller launches the projectile.</summary>
    public void FireProjectile() => onFireProjectile.Invoke(this);

    /// <summary>The first pooled projectile whose object is inactive, activated; null when all are in use.</summary>
    public Projectile GetProjectileFromPool()
    {
        for (int i = 0; i < projectilePool.Count; i++)
        {
            var p = projectilePool[i];
            if (!p.IsAlive() || p.gameObject.activeSelf) continue;
            p.gameObject.SetActive(true);
            return p;
        }
        return null;
    }

    /// <summary>Takes one hit; dies when the hit points reach 0. Returns the hit points left.</summary>
    public float SufferDamage(int amount)
    {
        currHP -= amount;
        if (currHP <= 0 && state != State.DEAD) Die();
        if (hpBar.IsAlive()) hpBar.value = currHP / (float)soData.hp;
        onSufferDamage.Invoke(this, amount);
        return currHP;
    }

    public void Die()
    {
        state = State.DEAD;
        if (controller.IsAlive()) controller.enabled = false;
        if (animator.IsAlive()) animator.SetTrigger(anim_dead);
        SetActiveHPBar(false);
        SetActiveLevelLabel(false);
        onDead.Invoke(this);
    }

    /// <summary>Faces the camera side and celebrates, unless dead.</summary>
    public void DanceVictory()
    {
        if (state == State.DEAD) return;
        transform.rotation = Mathf.FromEuler(0f, 180f, 0f);
        SetAnimBool(anim_victory, true);
        SetWeaponOnBack();
    }

    // --- board visuals -------------------------------------------------------------------------------

    public void SetWeaponOnBack()
    {
        if (weaponOnBack == null) return;
        weaponOnBack.SetActive(true);
        if (weaponOnHand != null) weaponOnHand.SetActive(false);
    }

    public void SetWeaponOnHand()
    {
        if (weaponOnHand == null) return;
        weaponOnHand.SetActive(true);
        if (weaponOnBack != null) weaponOnBack.SetActive(false);
    }

    public void DoDrag(bool status) => SetAnimBool(anim_drag, status);

    public void DoLand()
    {
        if (animator.IsAlive()) animator.SetTrigger(anim_land);
    }

    public void SetActiveOutline(bool status)
    {
        if (outline.IsAlive()) outline.OverrideOutline(status);
    }

    public void SetHPBarColor(int teamID)
    {
        if (!hpBarFill.IsAlive()) return;
        var db = GameDatabase.Instance ?? throw new InvalidOperationException("No game database is loaded for the HP bar colours.");
        hpBarFill.color = teamID != 0 ? db.enemyHPColor : db.playerHPColor;
    }

    public void SetActiveHPBar(bool status)
    {
        if (hpBar.IsAlive()) hpBar.gameObject.SetActive(status);
    }

    public void SetActiveLevelLabel(bool status)
    {
        if (levelLabel.IsAlive()) levelLabel.gameObject.SetActive(status);
    }

    public void SetLevelLabel(int x)
    {
        if (levelLabel.IsAlive()) levelLabel.text = x.ToString(CultureInfo.InvariantCulture);
    }

    void SetAnimBool(string parameter, bool value)
    {
        if (animator.IsAlive()) animator.SetBool(parameter, value);
    }
}
