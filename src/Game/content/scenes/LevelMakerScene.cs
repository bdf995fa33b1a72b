using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The level maker ("LevelMaker"): the design scene in which the designers build the campaign's enemy
/// line-ups. One champion board with the level maker (<see cref="MapMakerTool"/>), the three pickers
/// (melee level, range level, level being edited), the strength chart of the whole level list, the
/// designer panel with the tools' operations and "Save database", and the log console.
/// Keys: S saves the board into the edited level, A appends an empty level, E logs the edited level's
/// strength; the right mouse button removes the champion under the pointer.
/// </summary>
public static class LevelMakerScene
{
    public const string Name = "LevelMaker";
    public const int BuildIndex = 20;
    /// <summary>How many of the last levels "CloneLevel" copies.</summary>
    public const int CloneNumber = 10;

    public static void Build(Scene scene)
    {
        SceneSetup.EnsureContent();
        var db = GameDatabase.Instance;
        var session = DesignerSession.Ensure();

        SceneSetup.BoardStage(new Color(0.3f, 0.36f, 0.44f), out var camera);
        camera.transform.position = new Vector3(0f, 13.5f, -13f);
        camera.transform.LookAt(new Vector3(0f, 0f, -2.2f));
        var board = ChampionBoards.BuildChampionBoard("LevelBoard", ChampionOrigin.Team.Player, Vector3.Zero, Vector3.UnitZ);
        board.showLevelLabel = true;
        board.highlightOnHover = true;

        var canvas = DesignerUi.Canvas("Designer canvas", 100);
        var tools = new GameObject("MapMakerTool");
        var tool = tools.AddComponent<MapMakerTool>();
        tool.board = board;
        tool.cloneNumber = CloneNumber;
        tool.confirmLeave = session.ConfirmLeave;
        var find = tools.AddComponent<FindDuplicate>();
        find.gameDB = db;
        tools.AddComponent<GDController>();

        var panel = DesignerPanel.Build(canvas, "Level maker", session, 1272f, 3);
        tool.brawloSelect = DesignerUi.Picker(canvas, "Melee level", "Add melee", new Vector2(15, 160), db.GetChampionOrigin(ChampionOrigin.Type.Melee, ChampionOrigin.Team.Player).upgradeTree.Count);
        tool.zinnixSelect = DesignerUi.Picker(canvas, "Range level", "Add range", new Vector2(370, 160), db.GetChampionOrigin(ChampionOrigin.Type.Range, ChampionOrigin.Team.Player).upgradeTree.Count);
        tool.levelSelect = DesignerUi.Picker(canvas, "Level", "Open level", new Vector2(725, 160), db.glds.Count);
        var levelAction = DesignerUi.Caption(tool.levelSelect.GetComponentsInChildren<Button>()[^1]);

        var chart = StrengthChart.Build(canvas, new Vector2(10, 1010), new Vector2(1060, 252));
        chart.levels = () => GameDatabase.Instance.glds;
        chart.highlighted = () => tool.CurrentLevel;

        panel.AddButton("LogDuplicate", tool.LogDuplicate);
        panel.AddButton("EstimatePowerAllLevel", tool.EstimatePowerAllLevel);
        panel.AddButton($"CloneLevel ({CloneNumber})", tool.CloneLevel);
        panel.AddButton("EstimatePower", find.EstimatePower);
        panel.AddButton("Save level [S]", () => { tool.SaveLevel(); Log.Info("Saved level " + (tool.CurrentLevel + 1)); });
        panel.AddButton("Add level [A]", () => { tool.AddNewLevel(); Log.Info("Add new level"); });
        panel.AddButton("Estimate [E]", () => tool.EstimatePowerLevel(tool.CurrentLevel));
        panel.AddButton("Clear board", tool.ClearAll);
        panel.AddButton("Board code to log", board.SerializePositioningWithLog);
        var realMode = panel.AddButton("Play on pick: off", null);
        realMode.onClick.AddListener(() =>
        {
            tool.selectLevelRealMode = !tool.selectLevelRealMode;
            DesignerUi.Caption(realMode).text = tool.selectLevelRealMode ? "Play on pick: on" : "Play on pick: off";
            levelAction.text = tool.selectLevelRealMode ? "Play level" : "Open level";
        });
        panel.AddButton("LogDuplicate (FindDuplicate)", find.LogDuplicate);
        panel.AddButton("Bonus map maker", () => session.ConfirmLeave(() => SceneManager.LoadScene(BonusMapMakerScene.BuildIndex)), new Color(0.3f, 0.33f, 0.4f, 1f));

        LogConsole.Build(canvas, new Vector2(10, 1510), new Vector2(1060, 400));
    }
}
