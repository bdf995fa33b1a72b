/*
 * Runs real fights in the loaded campaign scene, frame by frame, and checks the battle controller
 * through its public lists, flags and events. Most tests follow one path: Load writes levels and
 * the save and then loads the scene, Exe.StartGame enrols the champions, and host.Step advances
 * frames while the test looks at Gameplay between them. Listeners and champion references are
 * taken only after StartGame, because the team lists are read from that point on. Where a rule has
 * to be isolated, the test sets champion states or positions by hand, or calls the attack handlers
 * directly instead of waiting for the loop.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Battle;

/// <summary>The battle controller in the campaign scene: enrolment, the battle loop, attacks, projectiles, deaths and the end.</summary>
public class FightTests : CampaignTest
{
    /// <summary>
    /// The pair must beat Weak without losing anyone: the win test expects both of them still
    /// enrolled at the end. The demo scene test also compares this string with the board and the
    /// save.
    /// </summary>
    static readonly string Strong = Code((12, "005"), (11, "004"));
    static readonly string Weak = Code((12, "101"));

    /// <summary>A fight at level index <paramref name="level"/> (past the tutorial: full-strength enemies) between two line-ups.</summary>
    void Load(string player, string enemy, int level = 1)
    {
        // The level is an index, so level + 1 copies are needed for it to exist: level 1 gives
        // entries 0 and 1, both with the same enemy.
        WithLevels(Enumerable.Repeat(enemy, level + 1).ToArray());
        TutorialDone();
        // Defaults go in first and the level and board after them; the scene is loaded last so
        // that it is built from these values.
        PlayerSave.InitDefault();
        PlayerSave.CurrentGameLevel = level;
        PlayerSave.PlayerBoard = player;
        LoadMain();
    }

    /// <summary>
    /// The run with time scale 0 proves that the delay before the result screen counts unscaled
    /// time; with scaled time that screen would never open.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_won_fight_ends_on_the_first_pass_that_finds_no_enemy_and_opens_the_win_screen_4_s_of_real_time_later(float timeScale)
    {
        Load(Strong, Weak);
        Exe.StartGame();
        // With a single enemy, its death is by itself the event that empties the enemy team.
        var last = Assert.Single(Gameplay.enemyChamps);
        int deathFrame = -1;
        // The starting value of -1 also catches an end without a death: the difference would be
        // endFrame + 1, outside the 0 to 1 allowed below.
        last.onDead.AddListener(_ => deathFrame = Time.frameCount);
        Assert.True(host.StepUntil(() => !Gameplay.IsGameStared, 60 * 60));
        int endFrame = Time.frameCount;

        // The pass after the death (the death comes from a hit frame or the projectile step) ends the fight.
        Assert.InRange(endFrame - deathFrame, 0, 1);
        Assert.True(Gameplay.IsGameEnded);
        Assert.True(Gameplay.IsWin);
        // The dead enemy has left the list, so the two remaining are the winners, and the checks
        // on pose and hidden bar cover only them.
        Assert.Equal(2, Gameplay.allChamps.Count);
        Assert.All(Gameplay.allChamps, c =>
        {
            Assert.True(c.animator.GetBool(Champion.anim_victory));
            Assert.False(c.hpBar.gameObject.activeSelf);
        });
        Assert.True(Gameplay.confetti.isPlaying);
        Assert.True(Gameplay.oneshotAudio.isPlaying);

        // Changed only now, since the fight itself needs game time to reach its end.
        Time.timeScale = timeScale;
        float endedAt = Time.unscaledTime;
        // Stops 0.05 s short of the delay and expects no screen yet. With a 4 s delay and frames
        // of 1/60 s that is about 237 frames, leaving some 3 frames for the next wait of at most
        // 10.
        Assert.False(host.StepUntil(() => Ui.winResult.gameObject.activeSelf, (int)((GPMergeBase.ResultDelaySeconds - 0.05f) / host.frameDelta)));
        Assert.True(host.StepUntil(() => Ui.winResult.gameObject.activeSelf, 10));
        // The screen can only open on a frame, so it may be up to one frame late; the extra 0.001
        // s absorbs float rounding.
        Assert.InRange(Time.unscaledTime - endedAt, GPMergeBase.ResultDelaySeconds - 0.001f, GPMergeBase.ResultDelaySeconds + host.frameDelta + 0.001f);
        Assert.False(Ui.loseResult.gameObject.activeSelf);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The third case fixes the order of the checks: with both teams empty the fight counts as won,
    /// so a missing enemy team outweighs a missing player team.
    /// </summary>
    [Theory]
    [InlineData("", "101", false)]
    [InlineData("001", "", true)]
    [InlineData("", "", true)]
    public void An_empty_team_ends_the_fight_on_the_first_pass(string player, string enemy, bool win)
    {
        // An empty id stands for a board with no champion at all, not for an empty entry in slot
        // 12.
        Load(player == "" ? Code() : Code((12, player)), enemy == "" ? Code() : Code((12, enemy)));
        Exe.StartGame();
        Assert.True(Gameplay.IsGameStared);
        host.Step();
        Assert.False(Gameplay.IsGameStared);
        Assert.Equal(win, Gameplay.IsWin);
        host.StepSeconds(GPMergeBase.ResultDelaySeconds + 0.1f);
        Assert.Equal(win, Ui.winResult.gameObject.activeSelf);
        Assert.Equal(!win, Ui.loseResult.gameObject.activeSelf);
        if (!win) Assert.Equal(0, Ui.loseResult.EarnBase);
    }

    [Fact]
    public void Enrolment_names_the_champions_by_team_and_order_activates_them_and_hides_the_menu()
    {
        // The line-ups are listed out of slot order on purpose, so that the checks below can tell
        // enrolment by slot index from enrolment by listing order.
        Load(Code((12, "001"), (2, "101"), (11, "002")), Code((12, "001"), (0, "102")));
        Assert.True(Ui.startBtn.gameObject.activeSelf);
        Exe.StartGame();

        // The number runs on across the teams: three player champions take 0 to 2, so the first
        // enemy is 3 and not 0.
        Assert.Equal(new[] { "T0-0", "T0-1", "T0-2", "T1-3", "T1-4" }, Gameplay.allChamps.Select(c => c.gameObject.name));
        Assert.Equal(new[] { 2, 11, 12 }, Gameplay.playerChamps.Select(c => Gameplay.playerBoard.slots.FindIndex(s => s.Unit == c)));
        Assert.Equal(new[] { 0, 12 }, Gameplay.enemyChamps.Select(c => Gameplay.enemyBoard.slots.FindIndex(s => s.Unit == c)));
        Assert.All(Gameplay.playerChamps, c => Assert.Equal(0, c.teamID));
        Assert.All(Gameplay.enemyChamps, c => Assert.Equal(1, c.teamID));
        Assert.All(Gameplay.allChamps, c =>
        {
            Assert.Equal(Champion.State.IDLE, c.state);
            Assert.True(c.controller.enabled);
            Assert.True(c.hpBar.gameObject.activeSelf);
        });
        Assert.Equal(GPMergeBase.GetTotalHP(Gameplay.enemyChamps), Gameplay.TotalEnemyHP);
        // The line above only compares the total with the game's own sum; this one ties it to the
        // champion data. Enemies 001 and 102 use upgrade entries 0 and 1, one below their level.
        Assert.Equal(db.championOrigins[2].upgradeTree[0].hp + db.championOrigins[3].upgradeTree[1].hp, Gameplay.TotalEnemyHP);
        Assert.False(Gameplay.playerBoard.enabled);
        Assert.All(Gameplay.playerBoard.slots.Cast<MergeChampSlot>(), s => Assert.False(s.ground.activeSelf));
        // Nothing points at the boards during the fight: their slot colliders are off.
        Assert.All(Gameplay.playerBoard.slots.Concat(Gameplay.enemyBoard.slots), s => Assert.False(s.Collider.enabled));
        Assert.False(Ui.startBtn.gameObject.activeSelf);
        Assert.False(Ui.buyUnitBtnGroup.activeSelf);
        Assert.False(Ui.goldPanel.activeSelf);
        Assert.False(Ui.levelTitleTxt.gameObject.activeSelf);
        Assert.False(Ui.environmentPanel.activeSelf);
    }

    [Fact]
    public void An_attacking_champion_strikes_again_in_the_first_frame_at_or_after_its_cooldown()
    {
        // Two melee champions facing each other: they meet and trade blows until one falls.
        Load(Code((12, "003")), Code((12, "003")));
        Exe.StartGame();
        var champ = Gameplay.playerChamps[0];
        var blows = new List<float>();
        // The value from before the first blow is the baseline, so it is not counted as a blow
        // itself.
        float seen = champ.lastBlowTime;
        while (Gameplay.IsGameStared && blows.Count < 6)
        {
            host.Step();
            // A blow shows only as a changed timestamp, so the field has to be compared after each
            // single step; stepping several frames at once could skip one.
            if (champ.lastBlowTime != seen)
            {
                seen = champ.lastBlowTime;
                blows.Add(seen);
                Assert.Equal(Time.time, seen);
            }
        }
        // The fight may end before six blows, but four are required so that at least three gaps
        // are measured.
        Assert.True(blows.Count >= 4, $"only {blows.Count} blows");
        float cooldown = champ.soData.atkCooldown;
        // A blow falls on a frame, so a gap may exceed the cooldown by up to one frame but never
        // undercut it; 1e-4 covers float rounding.
        for (int i = 1; i < blows.Count; i++)
            Assert.InRange(blows[i] - blows[i - 1], cooldown - 1e-4f, cooldown + host.frameDelta + 1e-4f);
    }

    [Fact]
    public void After_a_death_every_living_champion_restarts_from_idle_in_the_next_pass()
    {
        // A strong melee champion and a bystander against two weak range champions.
        Load(Code((12, "005"), (10, "001")), Code((12, "101"), (2, "101")));
        Exe.StartGame();
        host.Step();
        // Held out of the fight: the loop skips it until a death resets everyone.
        var bystander = Gameplay.playerChamps[0];
        // Enrolment goes by slot index, so entry 0 is the 001 in slot 10, not the strong champion
        // in slot 12.
        bystander.state = Champion.State.DISABLE;
        Champion dead = null;
        foreach (var c in Gameplay.allChamps) c.onDead.AddListener(c2 => dead ??= c2);
        while (dead == null && Gameplay.IsGameStared)
        {
            host.Step();
            // Checked only while nobody has died, because the step that brings the death may
            // already include the pass that resets the states.
            if (dead == null) Assert.Equal(Champion.State.DISABLE, bystander.state);
        }
        Assert.NotNull(dead);
        Assert.NotSame(bystander, dead);
        // The next pass is in this frame when the death came from the projectile step (before the
        // loop), in the next one when it came from a hit frame (after it).
        if (bystander.state == Champion.State.DISABLE) host.Step();
        Assert.NotEqual(Champion.State.DISABLE, bystander.state);
        Assert.DoesNotContain(dead, Gameplay.allChamps);
        Assert.DoesNotContain(dead, Gameplay.enemyChamps);
    }

    [Fact]
    public void A_dead_champion_left_in_the_loop_is_logged_and_an_unknown_state_abandons_the_pass()
    {
        Load(Code((12, "001"), (11, "001")), Code((12, "105")));
        Exe.StartGame();
        host.Step();
        var ghost = Gameplay.playerChamps[0];
        // Only the state is changed, without a real death, so the champion stays enrolled and the
        // loop meets a case that removal on death normally prevents.
        ghost.state = Champion.State.DEAD;
        host.Step();
        Assert.Equal(1, log.Count("A dead Champion shouldn't be in this loop T0-0"));

        ghost.state = (Champion.State)7;
        // Drops the message about the dead champion, so that the single error expected next can
        // only come from the unknown state.
        log.Clear();
        host.Step();
        Assert.Single(log.Errors);
        // The error costs just that pass; the fight itself goes on.
        Assert.True(Gameplay.IsGameStared);
    }

    [Fact]
    public void A_launch_aims_above_the_target_and_a_shot_out_of_range_or_without_a_free_projectile_is_dropped()
    {
        Load(Code((2, "101")), Code((12, "001")));
        Exe.StartGame();
        var shooter = Gameplay.playerChamps[0];
        var target = Gameplay.enemyChamps[0];
        host.Step(2);
        shooter.SetTarget(target);

        // Out of range: nothing is launched.
        Assert.False(shooter.IsTargetInRange());
        // The handler is called directly, so the range check under test is its own and not that of
        // the loop.
        Gameplay.OnFireProjectile(shooter);
        Assert.Empty(Gameplay.allProjectiles);

        // In range: one pooled projectile leaves the spawn point toward a point above the target.
        target.transform.position = shooter.transform.position + new Vector3(0f, 0f, 3f);
        Assert.True(shooter.IsTargetInRange());
        // Read before firing, to be compared with the start position the projectile records.
        var spawn = shooter.projectileSpawnPoint.position;
        Gameplay.OnFireProjectile(shooter);
        var p = Assert.Single(Gameplay.allProjectiles);
        Assert.Contains(p, shooter.projectilePool);
        Assert.Same(target, p.target);
        Assert.Equal(spawn, p.startPos);
        // The aim point takes X and Z from the target but a fixed world height for Y. The rotated
        // Z axis is the projectile's forward direction, and a dot product above 0.999 allows about
        // 2.5 degrees of error.
        var aim = Vector3.Normalize(new Vector3(target.transform.position.X - spawn.X, GPMergeBase.AimHeight - spawn.Y, target.transform.position.Z - spawn.Z));
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, p.transform.rotation), aim) > 0.999f);

        // Every pooled projectile in use: the shot is dropped.
        while (shooter.GetProjectileFromPool() != null) { }
        Gameplay.OnFireProjectile(shooter);
        // The one entry is the earlier shot, still in flight because no frame has been stepped
        // since.
        Assert.Single(Gameplay.allProjectiles);
    }

    [Fact]
    public void A_projectile_moves_once_per_frame_hits_on_arrival_leaves_the_list_and_returns_to_its_pool_on_real_time()
    {
        Load(Code((2, "101")), Code((12, "001")));
        Exe.StartGame();
        var shooter = Gameplay.playerChamps[0];
        var target = Gameplay.enemyChamps[0];
        host.Step(2);
        target.transform.position = shooter.transform.position + new Vector3(0f, 0f, 3f);
        shooter.SetTarget(target);
        Gameplay.OnFireProjectile(shooter);
        var p = Gameplay.allProjectiles[0];
        int hp = target.currHP;
        // Keep the champions still: only the projectile step runs.
        foreach (var c in Gameplay.allChamps) c.state = Champion.State.DISABLE;

        float last = 0f;
        int frames = 0;
        while (Gameplay.allProjectiles.Contains(p))
        {
            host.Step();
            frames++;
            if (Gameplay.allProjectiles.Contains(p))
            {
                // Strictly greater, so a frame in which the projectile stood still would fail.
                Assert.True(p.Progress > last);
                last = p.Progress;
            }
            Assert.True(frames < 600);
        }
        // Exactly one hit's damage is gone, which also shows that the arrival was not counted
        // twice.
        Assert.Equal(hp - shooter.soData.damage, target.currHP);
        Assert.True(p.IsDisposing);
        // Frozen game time shows that the return to the pool runs on real time.
        Time.timeScale = 0f;
        host.StepSeconds(p.diposingTime + 0.05f);
        Assert.False(p.gameObject.activeSelf);
        Assert.Equal(hp - shooter.soData.damage, target.currHP);
    }

    /// <summary>
    /// No frame is stepped here: both attacks are direct calls, so the only change between them is
    /// the distance.
    /// </summary>
    [Fact]
    public void A_melee_hit_deals_the_champions_damage_only_while_the_target_is_in_range()
    {
        Load(Code((12, "002")), Code((12, "001")));
        Exe.StartGame();
        var hitter = Gameplay.playerChamps[0];
        var target = Gameplay.enemyChamps[0];
        foreach (var c in Gameplay.allChamps) c.state = Champion.State.DISABLE;
        hitter.SetTarget(target);
        int hp = target.currHP;

        // From their starting slots the two are further apart than the attack range, so this blow
        // must miss.
        GPMergeBase.OnChampionDoAttack(hitter);
        Assert.Equal(hp, target.currHP);

        target.transform.position = hitter.transform.position + new Vector3(0f, 0f, hitter.soData.atkRange * 0.9f);
        GPMergeBase.OnChampionDoAttack(hitter);
        Assert.Equal(hp - hitter.soData.damage, target.currHP);
    }

    [Fact]
    public void A_fight_of_both_families_plays_out_with_blows_and_shots_until_a_result_and_no_error()
    {
        Load(Code((12, "004"), (11, "003"), (13, "003"), (2, "104"), (1, "106"), (3, "111")),
             Code((12, "004"), (11, "003"), (13, "002"), (2, "103"), (1, "106"), (3, "111")));
        Exe.StartGame();
        int maxInFlight = 0, hits = 0;
        foreach (var c in Gameplay.allChamps) c.onSufferDamage.AddListener((_, _) => hits++);
        while (Gameplay.IsGameStared)
        {
            host.Step();
            // Sampled after each frame, because projectiles leave the list on arrival and none
            // need be left at the end.
            maxInFlight = Math.Max(maxInFlight, Gameplay.allProjectiles.Count);
            Assert.True(Time.time < 120f, "the fight did not end");
        }
        Assert.True(maxInFlight > 0);
        Assert.True(hits > 10);
        Assert.True(Gameplay.playerChamps.Count == 0 || Gameplay.enemyChamps.Count == 0);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Load is not used, as it would open the campaign scene; the save is filled by hand and the
    /// demo scene registered before it can be loaded by name.
    /// </summary>
    [Fact]
    public void The_fight_demo_scene_starts_the_saved_line_up_against_its_showcase_enemies_by_itself()
    {
        SceneManager.Register(FightDemoScene.BuildIndex, FightDemoScene.Name, FightDemoScene.Build);
        TutorialDone();
        PlayerSave.InitDefault();
        PlayerSave.CurrentGameLevel = 7;
        PlayerSave.PlayerBoard = Strong;
        SceneManager.LoadScene(FightDemoScene.Name);
        host.Step(3);

        Assert.Equal(FightDemoScene.EnemyBoard, Describe(Gameplay.enemyBoard));
        Assert.Equal(Strong, Describe(Gameplay.playerBoard));
        // The boards are already filled after three frames but the fight waits; the next 1.05 s
        // must cover the automatic start.
        Assert.False(Gameplay.IsGameStared);
        host.StepSeconds(1.05f);
        Assert.True(Gameplay.IsGameStared);
        // Starting the demo must leave the player's saved line-up and level as they were.
        Assert.Equal(Strong, SavedBoard);
        Assert.Equal(7, PlayerSave.CurrentGameLevel);
    }
}
