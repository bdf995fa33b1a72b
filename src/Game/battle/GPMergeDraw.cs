using Engine;

/// <summary>
/// The bonus level's gameplay. The player's board is a draw board built from a bonus map (or the
/// tutorial's, a test or a tool board) with a level-1 melee champion on every active slot; the enemy
/// board holds one enemy melee champion of level m − 1 on every active slot, where m is the longest
/// path the map allows. The player draws one path; 1.6 s after its release the fight starts on its own,
/// with the merged champion and every champion left out of the path.
/// </summary>
public class GPMergeDraw : GPMergeBase
{
    /// <summary>Use <see cref="playerPositioningTest"/> as the player's board.</summary>
    public bool isTest;
    /// <summary>Use <see cref="playerPositioning"/>[<see cref="toolLevel"/>] as the player's board (set by the draw-mode tool).</summary>
    public bool overrideByTool;
    public int toolLevel;
    /// <summary>The first enemy's first strike kills the whole player team.</summary>
    public bool isOneHit;
    public Template playerPositioningTest;
    public List<Template> playerPositioning = new();
    /// <summary>Enemy boards; the first one is used.</summary>
    public List<Template> enemyPositioning = new();
    /// <summary>Board of the draw-mode tutorial.</summary>
    public Template levelTutorial;
    /// <summary>The regular bonus board, laid out by a bonus map.</summary>
    public Template defaultBoard;

    /// <summary>The title of the bonus level.</summary>
    public const string LevelTitle = "BONUS LEVEL";
    /// <summary>Bonus levels follow every fifth level, so the level index divided by this picks the map.</summary>
    public const int LevelsPerMap = 5;
    /// <summary>Past the end of the map list, the map is drawn from this many last maps.</summary>
    public const int RepeatedMaps = 10;

    MergeDraw draw;
    Action<Champion> mergeDoneCall;
    Action firstPressCall;
    Action<Champion> oneHitCall;

    /// <summary>The player's draw board (null before the initialization).</summary>
    public MergeDraw Draw => draw;
    /// <summary>The bonus map the board was built from, or −1 (tutorial, test or tool board).</summary>
    public int MapIndex { get; private set; } = -1;
    /// <summary>Whether this load plays the draw-mode tutorial.</summary>
    public bool IsDrawTutorial { get; private set; }

    public override void OnInitializationGame()
    {
        InitEnvironment();
        IsDrawTutorial = tutorial.IsAlive() && tutorial.CheckDrawModeTutorial();

        var template = PlayerTemplate();
        var go = template.Instantiate();
        playerBoard = go.GetComponent<MergeChamp>()
                      ?? throw new InvalidOperationException($"Board template '{template.name}' has no champion board.");
        draw = go.GetComponent<MergeDraw>()
               ?? throw new InvalidOperationException($"Board template '{template.name}' has no draw board.");

        // Boards that read a bonus map take their slots from it; the tutorial, test and tool boards
        // keep their own layout.
        var bonus = go.GetComponent<MergeDrawBonus>();
        if (!IsDrawTutorial && bonus != null)
        {
            var db = GameDB ?? throw new InvalidOperationException("No game database is loaded; the bonus map cannot be read.");
            MapIndex = ChooseMap(PlayerSave.CurrentGameLevel, db.mapBonusData.Count, Rng.Range);
            bonus.Init(MapIndex);
        }

        var melee = GameDB.GetChampionOrigin(ChampionOrigin.Type.Melee, ChampionOrigin.Team.Player).upgradeTree[0].prefab;
        foreach (var slot in playerBoard.slots)
            if (slot.IsAlive() && slot.gameObject.activeInHierarchy) playerBoard.AddChampionAtSlot(melee, slot);

        if (enemyPositioning.Count == 0) throw new InvalidOperationException("The bonus level has no enemy board template.");
        var enemyGo = enemyPositioning[0].Instantiate();
        enemyBoard = enemyGo.GetComponent<MergeChamp>()
                     ?? throw new InvalidOperationException($"Board template '{enemyPositioning[0].name}' has no champion board.");
        var enemy = EnemyTemplate(draw.mergeMaxUnit);
        foreach (var slot in enemyBoard.slots)
            if (slot.IsAlive() && slot.gameObject.activeInHierarchy) enemyBoard.AddChampionAtSlot(enemy, slot);

        draw.onMergeDone.AddListener(mergeDoneCall ??= _ => OnStartGame());
        UIManager.Instance.SetLevelTitle(LevelTitle);
        if (IsDrawTutorial) ShowDrawHint();
    }

    Template PlayerTemplate()
    {
        Template t;
        if (isTest) t = playerPositioningTest;
        else if (overrideByTool)
        {
            if (playerPositioning.Count == 0) throw new InvalidOperationException("The draw-mode tool is on, but the bonus level has no tool boards.");
            t = playerPositioning[((toolLevel % playerPositioning.Count) + playerPositioning.Count) % playerPositioning.Count];
        }
        else if (IsDrawTutorial) t = levelTutorial;
        else t = defaultBoard;
        return t ?? throw new InvalidOperationException("The bonus level has no board template for this mode.");
    }

    /// <summary>
    /// The bonus map of a level index: one map per five levels in list order, then one of the last ten
    /// maps drawn uniformly (<paramref name="range"/>(min, max) gives an integer in [min, max)).
    /// </summary>
    public static int ChooseMap(int level, int mapCount, Func<int, int, int> range)
    {
        if (mapCount <= 0) throw new InvalidOperationException("The game database has no bonus maps.");
        int index = level / LevelsPerMap;
        if (index >= 0 && index < mapCount) return index;
        // With fewer than ten maps every map takes part.
        return range(Math.Max(0, mapCount - RepeatedMaps), mapCount);
    }

    /// <summary>The enemy melee champion of level <paramref name="mergeMaxUnit"/> − 1.</summary>
    static Template EnemyTemplate(int mergeMaxUnit)
    {
        var tree = GameDB.GetChampionOrigin(ChampionOrigin.Type.Melee, ChampionOrigin.Team.Enemey).upgradeTree;
        int level = mergeMaxUnit - 1;
        if (level < 1 || level > tree.Count)
            throw new InvalidOperationException($"A bonus board whose longest path is {mergeMaxUnit} needs level-{level} enemies; the enemy tree has levels 1 to {tree.Count}.");
        return tree[level - 1].prefab ?? throw new InvalidOperationException($"Champion '{tree[level - 1].name}' has no template.");
    }

    /// <summary>The tutorial's hand moves along a drawable path of this board until the first press.</summary>
    void ShowDrawHint()
    {
        var hint = tutorial.tutorialDraw;
        if (!hint.IsAlive()) return;
        var moving = hint.GetComponent<TutorialDrawHint>();
        if (moving != null) moving.board = draw;
        hint.SetActive(true);
        draw.onStartDrawing.AddListener(firstPressCall ??= HideDrawHint);
    }

    void HideDrawHint()
    {
        draw.onStartDrawing.RemoveListener(firstPressCall);
        if (tutorial.IsAlive() && tutorial.tutorialDraw.IsAlive()) tutorial.tutorialDraw.SetActive(false);
    }

    /// <summary>Starts the fight; in one-hit mode the first enemy's strikes kill the whole player team.</summary>
    public override void OnStartGame()
    {
        base.OnStartGame();
        if (!isOneHit) return;
        if (enemyChamps.Count == 0) throw new InvalidOperationException("One-hit mode needs an enemy, but the enemy board is empty.");
        var first = enemyChamps[0];
        first.doFacingTarget = false;
        first.onDoAttack.AddListener(oneHitCall ??= KillPlayerTeam);
    }

    void KillPlayerTeam(Champion striker)
    {
        // Each death leaves the list through the death handler; the count bounds the loop all the same.
        for (int guard = playerChamps.Count; guard > 0 && playerChamps.Count > 0; guard--)
            playerChamps[0].Die();
    }

    protected override void PopupWin()
    {
        base.PopupWin();
        UIManager.Instance.winResult.gameObject.SetActive(true);
    }
}
