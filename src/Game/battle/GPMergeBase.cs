using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// The merge-and-fight gameplay shared by the campaign and the bonus level. It sets up the arena, enrols
/// the champions of both boards when the fight starts, runs the battle loop over all champions once per
/// frame (seek, move, face, strike), moves the projectiles in flight, deals melee hits, handles deaths,
/// ends the fight on the first pass that finds a team empty, celebrates, and 4 s of real time later
/// opens the result.
/// </summary>
public abstract class GPMergeBase : GPBase
{
    /// <summary>The scene's tutorial, consulted by the campaign when it initializes (may be absent).</summary>
    public GameTutorial tutorial;
    /// <summary>The player's board (team Player).</summary>
    public MergeChamp playerBoard;
    /// <summary>The enemy board (team Enemey).</summary>
    public MergeChamp enemyBoard;
    // The fight's lists are sized for two full boards when the scene is built, not as the fight enrols.
    /// <summary>Living champions of team 0 in the running fight.</summary>
    public List<Champion> playerChamps = new(GameContent.BoardSlotCount);
    /// <summary>Living champions of team 1.</summary>
    public List<Champion> enemyChamps = new(GameContent.BoardSlotCount);
    /// <summary>Living champions of both teams, in enrolment order.</summary>
    public List<Champion> allChamps = new(2 * GameContent.BoardSlotCount);
    /// <summary>Projectiles in flight.</summary>
    public List<Projectile> allProjectiles = new(2 * GameContent.BoardSlotCount);
    long totalEnemyHP;
    bool updateAllUnit;
    /// <summary>Played on a win.</summary>
    public ParticleSystem confetti;
    /// <summary>Plays the win or lose sound.</summary>
    public AudioSource oneshotAudio;
    /// <summary>Camera framing and shake, damage numbers and uncluttered bars for the fight (optional).</summary>
    public FightFeel fightFeel;

    /// <summary>Seconds of real time between the end of the fight and the result.</summary>
    public const float ResultDelaySeconds = 4f;
    /// <summary>World height of the point above its target at which a projectile is aimed on launch.</summary>
    public const float AimHeight = 1.5f;
    /// <summary>Level indices per arena.</summary>
    public const int LevelsPerEnvironment = 10;
    /// <summary>Stored level index for which the new-environment popup was last shown.</summary>
    public const string KeyLatestNewEnvironment = "latest_new_ev";

    // Listener delegates made once, so that enrolment and deaths add and remove the same objects.
    static readonly Action<Champion> doAttackCall = OnChampionDoAttack;
    // Made with the gameplay object, not at the first enrolment of a fight.
    readonly Action<Champion> fireProjectileCall, deadCall;

    protected GPMergeBase()
    {
        fireProjectileCall = OnFireProjectile;
        deadCall = OnChampionDead;
    }

    // The result's timer, on real time: made disarmed with the gameplay and armed when a fight ends, so
    // the end of a fight makes no timer of its own.
    ITimer resultTimer;
    static readonly TimerCallback ResultDue = state => ((GPMergeBase)state).OpenResult();

    public override void Awake()
    {
        resultTimer ??= NewResultTimer();
        // The result sounds are synthesised once per process: with the scene, not at the first fight's end.
        if (oneshotAudio.IsAlive() && GameDB is { } db)
        {
            ResultSounds.Prepare(db.winSound);
            ResultSounds.Prepare(db.loseSound);
        }
    }

    ITimer NewResultTimer() => EngineTime.Real.CreateTimer(ResultDue, this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

    public override void OnDestroy()
    {
        resultTimer?.Dispose();
        resultTimer = null;
    }

    void OpenResult()
    {
        if (!this.IsAlive()) return;
        if (IsWin) PopupWin();
        else PopupLose();
    }

    /// <summary>Sum of the enemies' hit points when the fight started.</summary>
    public long TotalEnemyHP => totalEnemyHP;
    /// <summary>Whether the fight that ended was won (meaningful once it has ended).</summary>
    public bool IsWin { get; private set; }
    /// <summary>True from the end of a fight on (celebration and result).</summary>
    public bool IsGameEnded { get; private set; }

    /// <summary>The game database.</summary>
    public static GameDatabase GameDB => GameDatabase.Instance;

    public override void OnInitializationGame() => InitEnvironment();

    // --- arena ----------------------------------------------------------------------------------------

    /// <summary>
    /// Places the arena of the current level (one arena per ten levels, cycling), shows its icon and the
    /// next one's on the main screen, and opens the new-environment popup the first time the player
    /// reaches a level index that is a multiple of 10 (not 0).
    /// </summary>
    public static void InitEnvironment()
    {
        var db = GameDB ?? throw new InvalidOperationException("No game database is loaded; the arena cannot be placed.");
        var environments = db.environments;
        int n = environments?.Count ?? 0;
        if (n == 0) throw new InvalidOperationException("The game database has no environments; at least one arena is needed.");
        int level = PlayerSave.CurrentGameLevel;
        int env = Mod(level / LevelsPerEnvironment, n);
        var data = environments[env];
        if (data.prefab == null) throw new InvalidOperationException($"Environment '{data.name}' has no arena template.");
        data.prefab.Instantiate();

        var ui = UIManager.Instance;
        ui.SetCurrentEnvironmentImage(data.icon);
        ui.SetNextEnvironmentImage(environments[Mod(env + 1, n)].icon);

        if (level % LevelsPerEnvironment == 0 && level != 0 && PlayerPrefs.GetInt(KeyLatestNewEnvironment, 0) != level)
        {
            ui.NewEnvironmentPopup(data);
            PlayerPrefs.SetInt(KeyLatestNewEnvironment, level);
        }
    }

    static int Mod(int a, int n) => ((a % n) + n) % n;

    // --- the fight --------------------------------------------------------------------------------------

    public override void OnStartGame()
    {
        base.OnStartGame();
        UIManager.Instance.DeactiveAllMainMenuElement();
        playerBoard.SetActiveGround(false);
        enemyBoard.SetActiveGround(false);
        playerBoard.enabled = false;
        // The slots' colliders only serve the boards' pointer, which is off from now on; switched off,
        // the fighters' bodies do not meet the slots' triggers in every physics step.
        SetSlotColliders(playerBoard, false);
        SetSlotColliders(enemyBoard, false);

        var slots = playerBoard.slots;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].HasUnit) AddChampToList(slots[i].Unit, playerChamps, 0);
        slots = enemyBoard.slots;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].HasUnit) AddChampToList(slots[i].Unit, enemyChamps, 1);

        totalEnemyHP = GetTotalHP(enemyChamps);
        updateAllUnit = true;
        if (fightFeel.IsAlive()) fightFeel.Begin(allChamps);
    }

    static void SetSlotColliders(MergeChamp board, bool status)
    {
        var slots = board.slots;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].Collider.IsAlive()) slots[i].Collider.enabled = status;
    }

    // "T<team>-<enrolment index>" for two full boards, made once rather than at every fight's start.
    static readonly string[][] fighterNames = MakeFighterNames(2 * GameContent.BoardSlotCount);

    static string[][] MakeFighterNames(int perTeam)
    {
        var names = new string[2][];
        for (int team = 0; team < 2; team++)
        {
            names[team] = new string[perTeam];
            for (int i = 0; i < perTeam; i++) names[team][i] = string.Format(CultureInfo.InvariantCulture, "T{0}-{1}", team, i);
        }
        return names;
    }

    static string FighterName(int teamID, int index)
        => (uint)teamID < 2u && (uint)index < (uint)fighterNames[teamID].Length
            ? fighterNames[teamID][index]
            : string.Format(CultureInfo.InvariantCulture, "T{0}-{1}", teamID, index);

    void AddChampToList(Champion champ, List<Champion> champList, int teamID)
    {
        champ.teamID = teamID;
        champ.gameObject.name = FighterName(teamID, allChamps.Count);
        champ.Activate();
        champ.onDoAttack.AddListener(doAttackCall);
        champ.onFireProjectile.AddListener(fireProjectileCall);
        champ.onDead.AddListener(deadCall);
        champList.Add(champ);
        allChamps.Add(champ);
    }

    void RemoveChampFromList(Champion champ)
    {
        allChamps.Remove(champ);
        if (champ.teamID != 0) enemyChamps.Remove(champ);
        else playerChamps.Remove(champ);
    }

    /// <summary>
    /// One pass of the battle loop over every champion, in enrolment order; the fight ends on the first
    /// pass after which a team is empty.
    /// </summary>
    public override void CheckGameLogic()
    {
        // The pass assumes the lists stay as they are: deaths come from animation events and the
        // projectile step, never from inside this loop.
        float now = Time.time;
        for (int i = 0; i < allChamps.Count; i++)
        {
            var champ = allChamps[i];
            if (updateAllUnit) champ.state = Champion.State.IDLE;
            var opponents = champ.teamID != 0 ? playerChamps : enemyChamps;
            switch (champ.state)
            {
                case Champion.State.DISABLE:
                    break;
                case Champion.State.IDLE:
                    if (!champ.target.IsAlive()) champ.FindTargetInList(opponents);
                    if (champ.target.IsAlive())
                    {
                        if (champ.IsTargetInRange()) champ.StartAttack();
                        else champ.Seek();
                    }
                    break;
                case Champion.State.SEEKING:
                    champ.FindTargetInList(opponents);
                    if (champ.IsTargetInRange()) champ.StartAttack();
                    else
                    {
                        champ.DoMove();
                        champ.DoFacing();
                    }
                    break;
                case Champion.State.ATTACKING:
                    if (champ.IsTargetInRange())
                    {
                        if (now >= champ.lastBlowTime + champ.soData.atkCooldown) champ.DealBlow();
                        champ.DoFacing();
                    }
                    else champ.Seek();
                    break;
                case Champion.State.DEAD:
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "A dead Champion shouldn't be in this loop {0}", champ.gameObject.name));
                    break;
                default:
                    throw new InvalidOperationException($"Champion '{champ.gameObject.name}' is in the unknown state {(int)champ.state}.");
            }
        }
        if (playerChamps.Count == 0 || enemyChamps.Count == 0) OnEndGame();
        updateAllUnit = false;
    }

    /// <summary>Hit frame of a champion's attack: deals its damage through its own dealer when the target is still in range.</summary>
    public static void OnChampionDoAttack(Champion p)
    {
        var dealer = p.GetComponent<IDealDamage>();
        if (dealer is EngineObject eo && !eo.IsAlive()) return;
        if (dealer != null && p.IsTargetInRange()) dealer.DealDamage(p.target, p.soData.damage);
    }

    /// <summary>Release frame of a ranged attack: launches a pooled projectile at the target, aimed above it.</summary>
    public void OnFireProjectile(Champion p)
    {
        if (!p.IsTargetInRange()) return;
        var spawnPoint = p.projectileSpawnPoint.IsAlive() ? p.projectileSpawnPoint : p.transform;
        var spawn = spawnPoint.position;
        var targetPos = p.target.transform.position;
        var aim = Mathf.LookRotation(new Vector3(targetPos.X - spawn.X, AimHeight - spawn.Y, targetPos.Z - spawn.Z), Vector3.UnitY);
        var proj = p.GetProjectileFromPool();
        if (proj == null) return;
        proj.transform.SetPositionAndRotation(spawn, aim);
        proj.Init(p.target, p.soData);
        allProjectiles.Add(proj);
    }

    /// <summary>Moves every projectile in flight once; those that arrive deal their damage and are disposed.</summary>
    public override void Update()
    {
        int n = allProjectiles.Count;
        if (n == 0) return;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var p = allProjectiles[i];
            if (!p.IsAlive()) continue;
            if (p.Move() >= 1f)
            {
                p.DoDamage();
                p.Dispose();
            }
            else allProjectiles[kept++] = p;
        }
        // Anything added while the projectiles moved is kept for the next frame.
        for (int i = n; i < allProjectiles.Count; i++) allProjectiles[kept++] = allProjectiles[i];
        allProjectiles.RemoveRange(kept, allProjectiles.Count - kept);
    }

    void OnChampionDead(Champion p)
    {
        p.onDead.RemoveListener(deadCall);
        RemoveChampFromList(p);
        p.onDoAttack.RemoveListener(doAttackCall);
        p.onFireProjectile.RemoveListener(fireProjectileCall);
        updateAllUnit = true;
    }

    /// <summary>
    /// Ends the fight: the survivors dance, the win is celebrated, the result sound plays, and 4 s of real
    /// time later (also while the game is paused) the win or lose result opens. Both teams empty is a win.
    /// </summary>
    public override void OnEndGame()
    {
        base.OnEndGame();
        IsGameEnded = true;
        for (int i = 0; i < allChamps.Count; i++)
        {
            allChamps[i].DanceVictory();
            allChamps[i].SetActiveHPBar(false);
        }
        bool isWin = enemyChamps.Count == 0;
        IsWin = isWin;
        if (isWin && confetti.IsAlive()) confetti.Play();
        PlayResultSound(isWin);

        (resultTimer ??= NewResultTimer()).Change(TimeSpan.FromSeconds(ResultDelaySeconds), Timeout.InfiniteTimeSpan);
    }

    void PlayResultSound(bool isWin)
    {
        if (!oneshotAudio.IsAlive()) return;
        var db = GameDB;
        string name = db == null ? null : isWin ? db.winSound : db.loseSound;
        var clip = ResultSounds.Get(name);
        if (clip != null) oneshotAudio.PlayOneShot(clip);
    }

    /// <summary>
    /// The gold the ended fight pays at the current level: a win the level's full earning (tenfold with the
    /// bonus), a loss the share of it matching the share of the enemies' hit points destroyed.
    /// </summary>
    protected long ResultGold()
    {
        int level = PlayerSave.CurrentGameLevel;
        return IsWin
            ? GameFormula.FightEarning(1, 1, GameFormula.HasBonus(level), level)
            : GameFormula.FightEarning(totalEnemyHP - GetTotalHP(enemyChamps), totalEnemyHP, false, level);
    }

    /// <summary>Fills the win result screen with <see cref="ResultGold"/>; derived classes show it.</summary>
    protected virtual void PopupWin()
        => UIManager.Instance.winResult.SetResult(ResultGold(), GameFormula.HasBonus(PlayerSave.CurrentGameLevel));

    /// <summary>Fills the lose result screen with <see cref="ResultGold"/>, and shows it.</summary>
    protected virtual void PopupLose()
    {
        var lose = UIManager.Instance.loseResult;
        lose.SetResult(ResultGold(), false);
        lose.gameObject.SetActive(true);
    }

    /// <summary>Hides a champion's HP bar, waits 10 s and deactivates it (not used by the fight itself).</summary>
    public static IEnumerator Dispose(Champion p)
    {
        p.SetActiveHPBar(false);
        yield return new WaitSeconds(10f);
        if (p.IsAlive()) p.gameObject.SetActive(false);
    }

    /// <summary>The sum of the current hit points of the champions in <paramref name="champList"/>.</summary>
    public static long GetTotalHP(List<Champion> champList)
    {
        long total = 0;
        for (int i = 0; i < champList.Count; i++) total += champList[i].currHP;
        return total;
    }

    /// <summary>Shows the shop exactly when the player's board has an empty slot.</summary>
    protected void CheckBoardFull()
        => UIManager.Instance.SetActiveBuyUnitGroup(playerBoard.GetFirstEmptySlot() != null);
}

/// <summary>
/// The fight's result sounds by the names the game database gives them ("sfx_win", "sfx_lose"), or by
/// the name of a stock synthesised sound. Each clip is made once per process; an unknown name is
/// reported once and plays nothing.
/// </summary>
public static class ResultSounds
{
    static readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);
    static readonly object gate = new();

    static readonly Dictionary<string, string> stock = new(StringComparer.Ordinal)
    {
        ["sfx_win"] = "win_jingle",
        ["sfx_lose"] = "lose_jingle",
    };

    /// <summary>The clip of <paramref name="name"/>, or null (empty or unknown names).</summary>
    public static AudioClip Get(string name) => Find(name, report: true);

    /// <summary>Makes the clip of <paramref name="name"/> now, if the name is known (an unknown one is reported when it is played).</summary>
    public static void Prepare(string name) => Find(name, report: false);

    static AudioClip Find(string name, bool report)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (gate)
        {
            if (clips.TryGetValue(name, out var clip)) return clip;
            string preset = stock.TryGetValue(name, out var p) ? p : name;
            foreach (var known in SoundSynth.PresetNames)
            {
                if (known != preset) continue;
                clip = SoundSynth.Preset(preset);
                clip.name = name;
                clips[name] = clip;
                return clip;
            }
            if (report && reported.Add(name)) Log.Warning($"No sound is known by the name '{name}'; nothing is played for it.");
            return null;
        }
    }
}
