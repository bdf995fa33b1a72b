/*
 * Checks the single battle unit: set-up, targeting, blows, damage, movement and its projectile
 * pool. Spawn gives a unit of a family and level with its real data, while Bare gives a plain one
 * whose position, hit points and range the test chooses. Most behaviour is triggered by calling
 * the unit's methods directly, with host.Step wherever start-up work, a new frame time or a
 * delayed destroy has to happen first. Units affect one another through their events: a unit that
 * aims at another listens to its onDead, and several tests count those listeners.
 */
using System.Numerics;
using Engine;
using Type = ChampionOrigin.Type;
using Team = ChampionOrigin.Team;

namespace Game.Tests.Battle;

public class ChampionTests : BattleTest
{
    [Fact]
    public void SetUpFillsHitPointsHidesTheBarLabelsTheLevelAndCarriesTheWeaponOnTheBack()
    {
        var c = Spawn(Type.Melee, 4, Vector3.Zero);
        Assert.Equal(Data(Type.Melee, 4).hp, c.currHP);
        Assert.Equal(1f, c.HPRatio);
        Assert.False(c.hpBar.gameObject.activeSelf);
        Assert.Equal("4", c.levelLabel.text);
        Assert.Equal(Champion.State.IDLE, c.state);
        Assert.True(c.weaponOnBack.activeSelf);
        Assert.False(c.weaponOnHand.activeSelf);
        // The body's controller stays off until Activate, so a unit waiting on the board has no
        // active body.
        Assert.False(c.controller.enabled);
    }

    [Fact]
    public void ActivateSetsTeamColourBodyWeaponAndRaisesOnActivate()
    {
        var c = Spawn(Type.Range, 2, Vector3.Zero);
        Champion raised = null;
        c.onActivate.AddListener(x => raised = x);
        c.teamID = 1;
        // Set to a state other than IDLE on purpose, so the check below proves that Activate
        // resets it.
        c.state = Champion.State.SEEKING;
        c.Activate();
        Assert.Same(c, raised);
        Assert.Equal(Champion.State.IDLE, c.state);
        Assert.Equal(db.enemyHPColor, c.hpBarFill.color);
        Assert.True(c.controller.enabled);
        Assert.True(c.weaponOnHand.activeSelf);
        Assert.False(c.weaponOnBack.activeSelf);

        c.teamID = 0;
        // The first Activate left the controller on, so this second call shows that the flag
        // switches it off and does not merely skip switching it on.
        c.enableColliderBodyOnActive = false;
        c.Activate();
        Assert.Equal(db.playerHPColor, c.hpBarFill.color);
        Assert.False(c.controller.enabled);
    }

    [Fact]
    public void LevelCountsAlongTheChainAndCanUpgradeOnlyAtTheTop()
    {
        var origin = db.GetChampionOrigin(Type.Melee, Team.Player);
        for (int level = 1; level <= origin.upgradeTree.Count; level++)
        {
            var c = Bare("c" + level, Vector3.Zero);
            // The level is the data's position in the family's chain, counted from one: entry 0 is
            // level 1.
            c.soData = origin.upgradeTree[level - 1];
            Assert.Equal(level, c.Level);
            Assert.Equal(level == origin.upgradeTree.Count, c.CanUpgrade());
        }

        // Data that is not on its origin's chain (the tutorial's weakened enemies) is a first-level
        // champion, not the top of the family.
        var stray = Bare("stray", Vector3.Zero);
        stray.soData = new ChampionData { name = "stray", origin = origin };
        Assert.Equal(1, stray.Level);
    }

    [Fact]
    public void NearestLivingOpponentWinsAndTiesGoToTheEarlierOne()
    {
        var me = Bare("me", Vector3.Zero);
        var far = Bare("far", new Vector3(5, 0, 0));
        var left = Bare("left", new Vector3(-2, 0, 0));
        var right = Bare("right", new Vector3(2, 0, 0));
        var dead = Bare("dead", new Vector3(1, 0, 0));
        dead.state = Champion.State.DEAD;

        // The dead unit is nearest at distance 1 and must be passed over. Left and right tie at 2,
        // so the one met first in the list wins; the next call swaps them to show it.
        me.FindTargetInList(new List<Champion> { far, right, dead, left });
        Assert.Same(right, me.target);
        me.FindTargetInList(new List<Champion> { far, left, dead, right });
        Assert.Same(left, me.target);
        // With no living candidate the earlier target is cleared, not kept.
        me.FindTargetInList(new List<Champion> { dead });
        Assert.Null(me.target);
    }

    [Fact]
    public void DeathOfAnyOpponentOnceAimedAtDropsTheTarget()
    {
        var me = Bare("me", Vector3.Zero);
        var a = Bare("a", new Vector3(4, 0, 0));
        var b = Bare("b", new Vector3(2, 0, 0));
        var list = new List<Champion> { a, b };
        // Scanned every frame while seeking: a was nearest-so-far once per scan, b is the target.
        for (int i = 0; i < 50; i++) me.FindTargetInList(list);
        Assert.Same(b, me.target);
        // Fifty scans leave one listener on a. If each scan added its own, the count would grow
        // with every frame spent seeking.
        Assert.Equal(1, a.onDead.listenerCount);

        me.state = Champion.State.ATTACKING;
        // The target is b, yet the death of a clears it and returns the unit to IDLE, because a
        // was aimed at during the scans.
        a.SufferDamage(1000);
        Assert.Null(me.target);
        Assert.Equal(Champion.State.IDLE, me.state);

        // a is dead by now, so the new scan can settle on b alone.
        me.FindTargetInList(list);
        Assert.Same(b, me.target);
        me.state = Champion.State.SEEKING;
        b.SufferDamage(1000);
        Assert.Null(me.target);
        Assert.Equal(Champion.State.IDLE, me.state);
        // The dead opponent keeps no reference back to the unit that was aiming at it.
        Assert.Equal(0, b.onDead.listenerCount);
    }

    [Theory]
    [InlineData(1.5f, 1.5f, true)]
    [InlineData(1.5f, 1.5001f, false)]
    [InlineData(1.5f, 0f, true)]
    [InlineData(2f, 3f, false)]
    public void TargetInRangeIncludesTheBoundary(float range, float distance, bool inRange)
    {
        var me = Bare("me", Vector3.Zero, atkRange: range);
        // Without a target the answer is false, not an error.
        Assert.False(me.IsTargetInRange());
        me.SetTarget(Bare("t", new Vector3(0, 0, distance)));
        Assert.Equal(inRange, me.IsTargetInRange());
    }

    [Fact]
    public void StrikesCycleThroughThreeAttackStylesAndRecordTheirTime()
    {
        var c = Spawn(Type.Melee, 1, Vector3.Zero);
        var styles = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            // A new frame moves Time.time on, so a blow that failed to record its time would be
            // caught.
            host.Step();
            c.DealBlow();
            Assert.Equal(Time.time, c.lastBlowTime);
            styles.Add(c.animator.GetFloat(Champion.anim_attack_style));
        }
        // The style is the blow's number modulo 3, counted from zero; the seventh blow has number
        // 6 and starts the cycle again at 0.
        Assert.Equal(new[] { 0f, 1f, 2f, 0f, 1f, 2f, 0f }, styles);
    }

    [Fact]
    public void DamageBelowZeroKillsOnceAndReturnsTheHitPointsLeft()
    {
        var c = Spawn(Type.Melee, 1, Vector3.Zero);
        c.currHP = 30;
        int deaths = 0, damageEvents = 0;
        c.onDead.AddListener(_ => deaths++);
        c.onSufferDamage.AddListener((who, amount) => { damageEvents++; Assert.Same(c, who); });
        c.Activate();
        c.SetActiveHPBar(true);

        // 30 - 45 = -15: hit points are not cut off at zero, and the return value is what is left,
        // not the damage done.
        Assert.Equal(-15f, c.SufferDamage(45));
        Assert.Equal(-15, c.currHP);
        Assert.Equal(Champion.State.DEAD, c.state);
        Assert.Equal(1, deaths);
        Assert.False(c.controller.enabled);
        Assert.False(c.hpBar.gameObject.activeSelf);
        Assert.False(c.levelLabel.gameObject.activeSelf);
        Assert.Equal(0f, c.hpBar.value);   // the bar cannot go below its minimum

        // A dead unit still takes damage, from -15 to -25, and raises the damage event again, but
        // onDead does not fire a second time.
        Assert.Equal(-25f, c.SufferDamage(10));
        Assert.Equal(1, deaths);
        Assert.Equal(2, damageEvents);
    }

    [Fact]
    public void HitBarFollowsTheHitPoints()
    {
        var c = Spawn(Type.Range, 1, Vector3.Zero);
        int hp = c.soData.hp;
        // Whole-number division: 50 hit points would lose 12 and leave the bar at 38 / 50 = 0.76.
        c.SufferDamage(hp / 4);
        Assert.Equal((hp - hp / 4) / (float)hp, c.hpBar.value, 4);
        Assert.Equal(c.HPRatio, c.hpBar.value, 4);
    }

    [Fact]
    public void VictoryDanceTurnsAroundUnlessDead()
    {
        var c = Spawn(Type.Melee, 1, Vector3.Zero);
        c.Activate();
        c.DanceVictory();
        Assert.True(c.animator.GetBool(Champion.anim_victory));
        Assert.Equal(180f, c.transform.eulerAngles.Y, 3);
        Assert.True(c.weaponOnBack.activeSelf);

        var d = Spawn(Type.Melee, 1, new Vector3(3, 0, 0));
        // Killed before the dance, so both the animation flag and the rotation must stay as they
        // were.
        d.Die();
        var before = d.transform.rotation;
        d.DanceVictory();
        Assert.False(d.animator.GetBool(Champion.anim_victory));
        Assert.Equal(before, d.transform.rotation);
    }

    [Fact]
    public void SingleTargetDealerSkipsDeadTargets()
    {
        var dealer = new GameObject("dealer").AddComponent<DealDamageSingleTarget>();
        var t = Bare("t", Vector3.Zero, hp: 50);
        host.Step();
        dealer.DealDamage(t, 20);
        Assert.Equal(30, t.currHP);
        // Die changes the state but leaves the 30 hit points alone, so a dealer that ignored the
        // state would bring them down to 10.
        t.Die();
        dealer.DealDamage(t, 20);
        Assert.Equal(30, t.currHP);
    }

    [Fact]
    public void AreaDealerHitsTheTargetsTeamWithinItsRadius()
    {
        var dealer = new GameObject("dealer").AddComponent<DealDamageAreaOfEffect>();
        var t = Bare("t", Vector3.Zero, hp: 100);
        var near = Bare("near", new Vector3(1, 0, 0), hp: 100);
        // Exactly as far from the target as the radius set below, so it tests that the boundary
        // counts as inside.
        var edge = Bare("edge", new Vector3(0, 0, 1.5f), hp: 100);
        var far = Bare("far", new Vector3(3, 0, 0), hp: 100);
        var foe = Bare("foe", new Vector3(0.5f, 0, 0), hp: 100);
        // Stands well inside the radius, so its team is the one thing that spares it.
        foe.teamID = 1;
        host.Step();

        dealer.DealDamage(t, 10);   // radius 0: the target alone
        Assert.Equal(new[] { 90, 100, 100, 100, 100 }, new[] { t.currHP, near.currHP, edge.currHP, far.currHP, foe.currHP });
        dealer.radius = 1.5f;
        dealer.DealDamage(t, 10);
        // The target drops from 90 to 80 and not to 70: it is hit once, though it also lies within
        // its own radius.
        Assert.Equal(new[] { 80, 90, 90, 100, 100 }, new[] { t.currHP, near.currHP, edge.currHP, far.currHP, foe.currHP });
    }

    [Fact]
    public void MoveWalksTowardTheTargetAndFacingTurnsToIt()
    {
        var c = Spawn(Type.Melee, 1, Vector3.Zero);
        var t = Bare("t", new Vector3(10, 0, 0));
        c.SetTarget(t);
        c.Activate();
        host.Step();
        c.DoMove();
        // One call covers one frame's distance, speed times frame time, along the direction to the
        // target.
        Assert.Equal(c.soData.moveSpeed * Time.deltaTime, c.transform.position.X, 3);
        Assert.Equal(0f, c.transform.position.Z, 4);
        // Turning is gradual, so it gets 120 frames. A dot product above 0.99 means facing within
        // about 8 degrees of the target.
        for (int i = 0; i < 120; i++) { host.Step(); c.DoFacing(); }
        Assert.True(Vector3.Dot(c.transform.forward, Vector3.UnitX) > 0.99f);

        c.doFacingTarget = false;
        var r = c.transform.rotation;
        // Moves the target far to one side, so that a unit still turning would show a changed
        // rotation.
        t.transform.position = new Vector3(0, 0, -10);
        host.Step();
        c.DoFacing();
        Assert.Equal(r, c.transform.rotation);

        // A target on the same spot: no step, no error.
        t.transform.position = c.transform.position;
        // The direction has zero length here, and normalizing it would turn the position into NaN,
        // which IsFinite would catch.
        c.DoMove();
        Assert.True(float.IsFinite(c.transform.position.X));
    }

    /// <summary>
    /// The size is (disposing time + 1.1) divided by the cooldown, rounded up, where the cooldown
    /// is 100 / atkSpeed. For 0.5 and 200 that is 1.6 / 0.5 = 3.2, so 4 projectiles.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 100f, 2)]    // 1.6 / 1
    [InlineData(0.5f, 200f, 4)]    // 1.6 / 0.5 = 3.2
    [InlineData(0.9f, 50f, 1)]     // 2.0 / 2
    [InlineData(2.0f, 100f, 4)]    // 3.1 / 1
    public void PoolSizeFollowsDisposingTimeAndCooldown(float disposingTime, float atkSpeed, int expected)
    {
        var projectile = new Template("shot", go => go.AddComponent<Projectile>().diposingTime = disposingTime);
        var data = new ChampionData { name = "d", atkSpeed = atkSpeed };
        Assert.Equal(expected, Champion.PoolSize(projectile, data));

        var c = Bare("c", Vector3.Zero);
        // Data and projectile must be set before the step below, since the unit builds its pool
        // from them when it starts.
        c.soData = data;
        c.projectilePrefab = projectile;
        host.Step();
        Assert.Equal(expected, c.projectilePool.Count);
        Assert.All(c.projectilePool, p => Assert.False(p.gameObject.activeSelf));
        Assert.All(c.projectilePool, p => Assert.Same(c.transform, p.transform.parent));
    }

    [Fact]
    public void PoolHandsOutInactiveProjectilesUntilAllAreBusy()
    {
        var c = Spawn(Type.Range, 1, Vector3.Zero);
        int n = c.projectilePool.Count;
        Assert.Equal(Champion.PoolSize(c.projectilePrefab, c.soData), n);
        var taken = new List<Projectile>();
        for (int i = 0; i < n; i++) taken.Add(c.GetProjectileFromPool());
        // Projectiles are handed out in pool order, and being handed out activates them, which is
        // what marks them as busy.
        Assert.Equal(c.projectilePool, taken);
        Assert.All(taken, p => Assert.True(p.gameObject.activeSelf));
        Assert.Null(c.GetProjectileFromPool());
        // Deactivating a projectile is all it takes to return it to the pool; the next request
        // then finds it again.
        taken[1].gameObject.SetActive(false);
        Assert.Same(taken[1], c.GetProjectileFromPool());
    }

    [Fact]
    public void HitFrameShowsAnImpactAtTheTargetAndRaisesOnDoAttack()
    {
        var c = Spawn(Type.Melee, 1, Vector3.Zero);
        // Half the attack range away, so the first blow is sure to reach.
        var t = Bare("t", new Vector3(0, 0, c.soData.atkRange * 0.5f));
        int attacks = 0;
        c.onDoAttack.AddListener(_ => attacks++);
        c.SetTarget(t);

        c.animEvent.DoAttack();   // what the clip's hit frame calls
        Assert.Equal(1, attacks);
        var impact = c.projectilePool.Single(p => p.gameObject.activeSelf);
        Assert.Equal(t.transform.position, impact.transform.position);
        Assert.True(impact.IsDisposing);
        Assert.True(impact.impactVFX.isPlaying);

        // Out of range: no impact, the event still fires; with every projectile busy, none either.
        t.transform.position = new Vector3(0, 0, 50);
        c.DoAttack();
        Assert.Equal(2, attacks);
        // The one active projectile is still the impact of the first blow; the blow out of range
        // took none.
        Assert.Single(c.projectilePool, p => p.gameObject.activeSelf);
        // Back in range, so the exhausted pool is the sole reason for the missing impact. DoAttack
        // has to cope with the null it gets from the pool and still raise its event.
        t.transform.position = Vector3.Zero;
        foreach (var p in c.projectilePool) p.gameObject.SetActive(true);
        c.DoAttack();
        Assert.Equal(3, attacks);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AttackClipsReachTheUnitThroughTheRelay()
    {
        var melee = Spawn(Type.Melee, 1, Vector3.Zero);
        var range = Spawn(Type.Range, 1, new Vector3(5, 0, 0));
        int hits = 0, releases = 0;
        melee.onDoAttack.AddListener(_ => hits++);
        range.onFireProjectile.AddListener(_ => releases++);
        // DealBlow merely starts the clip; the events come later, from frames of the clip, so a
        // second of stepping follows. Melee clips report a hit and range clips a projectile
        // release.
        melee.DealBlow();
        range.DealBlow();
        host.StepSeconds(1.0f);
        Assert.Equal(1, hits);
        Assert.Equal(1, releases);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void DestroyedChampionLeavesNoListenerBehind()
    {
        var me = Bare("me", Vector3.Zero);
        var a = Bare("a", new Vector3(1, 0, 0));
        me.FindTargetInList(new List<Champion> { a });
        Assert.Equal(1, a.onDead.listenerCount);
        Engine.EngineObject.Destroy(me.gameObject);
        // Destroy takes effect at the end of the frame, so the listener is gone only after a step.
        host.Step();
        Assert.Equal(0, a.onDead.listenerCount);
    }
}
