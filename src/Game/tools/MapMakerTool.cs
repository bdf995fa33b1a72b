using System.Globalization;
using Engine;

/// <summary>
/// The level maker of the design scene: one champion board on which the designer builds the enemy
/// line-up of a level of the campaign's level list (<c>glds</c>). The level picker loads a level on the
/// board (or, with <see cref="selectLevelRealMode"/>, plays it in the campaign scene), the melee and
/// range pickers add champions of the picked level, the right mouse button removes the champion under
/// the pointer, S writes the board back into the list, A appends an empty level, E logs the strength of
/// the edited level. The list changes in memory only; the designer panel writes the file.
/// </summary>
public class MapMakerTool : Behaviour
{
    /// <summary>When on, picking a level plays it in the campaign instead of loading it on the board.</summary>
    public bool selectLevelRealMode;
    public MergeChamp board;
    public UINumberSelect brawloSelect;
    public UINumberSelect zinnixSelect;
    public UINumberSelect levelSelect;
    int currentLevel;
    readonly Dictionary<string, List<int>> dup = new();
    /// <summary>How many of the last levels <see cref="CloneLevel"/> copies.</summary>
    public int cloneNumber;

    /// <summary>
    /// How a level pick in real mode leaves the scene; the design scene sets it to ask about unsaved
    /// changes first. Null: play the level at once.
    /// </summary>
    internal Action<Action> confirmLeave;

    public GameDatabase gameDB => GameDatabase.Instance;

    /// <summary>Index of the level being edited.</summary>
    public int CurrentLevel => currentLevel;

    public override void Start()
    {
        brawloSelect.onSelectNumber.AddListener(SelectBrawlo);
        zinnixSelect.onSelectNumber.AddListener(SelectZinnix);
        levelSelect.onSelectNumber.AddListener(OnLevelPicked);
        LoadLevelDatabase();
    }

    public override void OnDestroy()
    {
        if (brawloSelect.IsAlive()) brawloSelect.onSelectNumber.RemoveListener(SelectBrawlo);
        if (zinnixSelect.IsAlive()) zinnixSelect.onSelectNumber.RemoveListener(SelectZinnix);
        if (levelSelect.IsAlive()) levelSelect.onSelectNumber.RemoveListener(OnLevelPicked);
    }

    void OnLevelPicked(int x)
    {
        if (!selectLevelRealMode) SelectLevel(x);
        else if (confirmLeave != null) confirmLeave(() => SelectLevelRealMode(x));
        else SelectLevelRealMode(x);
    }

    public override void Update()
    {
        if (Input.GetMouseButtonDown(1) && board.hoveringSlot != null) board.RemoveChampionAtSlot(board.hoveringSlot);
        if (Input.GetKeyDown(KeyCode.S))
        {
            SaveLevel();
            Log.Info("Saved level " + (currentLevel + 1).ToString(CultureInfo.InvariantCulture));
        }
        if (Input.GetKeyDown(KeyCode.A))
        {
            AddNewLevel();
            Log.Info("Add new level");
        }
        if (Input.GetKeyDown(KeyCode.E)) EstimatePowerLevel(currentLevel);
    }

    public void LoadLevelDatabase() => levelSelect.maxIndex = gameDB.glds.Count;

    public void AddNewLevel()
    {
        gameDB.glds.Add("");
        LoadLevelDatabase();
    }

    public void SaveLevel() => gameDB.glds[currentLevel] = board.SerializePositioning();

    public void SelectLevel(int x)
    {
        currentLevel = x;
        board.ClearAllChampion();
        board.DeserializePositioning(gameDB.glds[x]);
    }

    public void SelectLevelRealMode(int x) => GPExecutor.Instance.PlayLevel(x);

    /// <summary>Adds a melee champion of level <paramref name="x"/> + 1 in the last-empty order.</summary>
    public void SelectBrawlo(int x) => board.AddChampionAtLastEmptySlot(PlayerTemplate(ChampionOrigin.Type.Melee, x));

    /// <summary>Adds a range champion of level <paramref name="x"/> + 1 in the first-empty order.</summary>
    public void SelectZinnix(int x) => board.AddChampionAtFirstEmptySlot(PlayerTemplate(ChampionOrigin.Type.Range, x));

    Template PlayerTemplate(ChampionOrigin.Type type, int x)
    {
        var tree = gameDB.GetChampionOrigin(type, ChampionOrigin.Team.Player).upgradeTree;
        if (x < 0 || x >= tree.Count)
            throw new ArgumentOutOfRangeException(nameof(x), x, $"The {type} family has levels 1 to {tree.Count}; picker value {x} is level {x + 1}.");
        var data = tree[x];
        return data.prefab ?? throw new InvalidOperationException($"Champion '{data.name}' has no template.");
    }

    public void ClearAll() => board.ClearAllChampion();

    /// <summary>Logs the strength of level <paramref name="x"/> (numbered from 0).</summary>
    public void EstimatePowerLevel(int x) => LevelStrength.LogEstimate(x, gameDB.glds[x]);

    /// <summary>Logs the strength of every level, from index 0 (designer button).</summary>
    public void EstimatePowerAllLevel()
    {
        for (int i = 0; i < gameDB.glds.Count; i++) EstimatePowerLevel(i);
    }

    /// <summary>Logs every code used by two or more levels with their indices, then the number of distinct codes (designer button).</summary>
    public void LogDuplicate() => LevelStrength.LogDuplicate(dup, gameDB.glds);

    /// <summary>Appends copies of the last <see cref="cloneNumber"/> levels (all of them when the list is shorter) (designer button).</summary>
    public void CloneLevel()
    {
        var glds = gameDB.glds;
        int n = glds.Count;
        int start = Math.Max(0, n - cloneNumber);
        for (int i = start; i < n; i++) glds.Add(glds[i]);
    }
}

/// <summary>The duplicate listing and the strength estimate over the game database's level list, on their own.</summary>
public class FindDuplicate : Behaviour
{
    public GameDatabase gameDB;
    readonly Dictionary<string, List<int>> dup = new();

    /// <summary>Designer button: the duplicate listing.</summary>
    public void LogDuplicate() => LevelStrength.LogDuplicate(dup, gameDB.glds);

    /// <summary>Designer button: the strength of every level, numbered from 1.</summary>
    public void EstimatePower()
    {
        for (int i = 0; i < gameDB.glds.Count; i++) LevelStrength.LogEstimate(i + 1, gameDB.glds[i]);
    }
}

/// <summary>Hooks for the designers' scenes; they do nothing.</summary>
public class GDController : Behaviour
{
    public void SelectLevel(int x) { }

    public void HackGold(int amount) { }
}
