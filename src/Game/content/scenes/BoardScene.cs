using System.Numerics;
using Engine;
using Engine.UI;
using Sdks.Haptics;

/// <summary>
/// Test scene of the champion board ("Board"): the player's 15-slot board in front of a ground.
/// M / 1 adds a level-1 melee champion (last empty slot), R / 2 a level-1 range champion (first empty
/// slot); drag to move, swap and merge. It starts with pairs to merge and two top-level champions
/// (which swap instead). S writes the board code to the log, L reads the last written
/// code back (the new player's board when none was written), C clears the board. The current code
/// is shown at the top.
/// </summary>
public static class BoardScene
{
    public const string Name = "Board";
    public const int BuildIndex = 11;

    /// <summary>The board of a new player: a level-1 melee champion on slot 2.</summary>
    public const string StartingCode = "000000001000000000000000000000000000000000000";

    /// <summary>What the scene starts with: pairs to merge and a pair at each family's top to swap.</summary>
    public const string DemoCode = "101" + "101" + "000" + "102" + "102" + "000" + "000" + "000" + "000" + "000" + "001" + "001" + "003" + "115" + "115";

    public static void Build(Scene scene)
    {
        SceneSetup.EnsureContent();

        SceneSetup.BoardStage(new Color(0.45f, 0.7f, 0.95f), out _);
        var board = ChampionBoards.BuildChampionBoard("PlayerBoard", ChampionOrigin.Team.Player, Vector3.Zero, Vector3.UnitZ);
        board.showLevelLabel = true;
        board.highlightOnHover = true;
        board.hoveringHaptic = new HapticEffect("board_hover", 0.3f, 0.8f, 0.02f);

        var controller = new GameObject("BoardController").AddComponent<BoardSceneController>();
        controller.board = board;
        controller.startCode = DemoCode;

        var root = UiKit.CanvasRoot(new GameObject("Canvas"), 0);
        UiKit.Label("Title", root, "Champion board", 64, Color.white, bold: true).At(new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(1000, 100));
        UiKit.Label("Keys", root, "M / 1 melee   R / 2 range   S save code   L load code   C clear", 32, new Color(1f, 1f, 1f, 0.85f))
            .At(new Vector2(0.5f, 1f), new Vector2(0, -180), new Vector2(1040, 60));
        controller.codeLabel = UiKit.Label("Code", root, "", 30, new Color(1f, 1f, 0.85f, 1f)).At(new Vector2(0.5f, 1f), new Vector2(0, -240), new Vector2(1060, 60));
        SceneSetup.Button(root, "Melee", new Vector2(-270, 290), controller.AddMelee, 480f);
        SceneSetup.Button(root, "Range", new Vector2(270, 290), controller.AddRange, 480f);
        SceneSetup.Button(root, "Save code", new Vector2(-340, 150), controller.SaveCode, 320f);
        SceneSetup.Button(root, "Load code", new Vector2(0, 150), controller.LoadCode, 320f);
        SceneSetup.Button(root, "Clear", new Vector2(340, 150), controller.Clear, 320f);
    }
}

/// <summary>Keys and buttons of the champion board scene.</summary>
public class BoardSceneController : Behaviour
{
    public MergeChamp board;
    public TextLabel codeLabel;
    /// <summary>The code the load key reads: the last one written, at first the new player's board.</summary>
    public string savedCode = BoardScene.StartingCode;

    /// <summary>Read into the board before the first frame (optional).</summary>
    public string startCode;

    Action refresh;

    public override void Start()
    {
        refresh = RefreshCode;
        board.onBoardChange.AddListener(refresh);
        if (!string.IsNullOrEmpty(startCode)) board.DeserializePositioning(startCode);
        RefreshCode();
    }

    public override void OnDestroy()
    {
        if (board.IsAlive() && refresh != null) board.onBoardChange.RemoveListener(refresh);
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.M) || Input.GetKeyDown(KeyCode.Alpha1)) AddMelee();
        if (Input.GetKeyDown(KeyCode.R) || Input.GetKeyDown(KeyCode.Alpha2)) AddRange();
        if (Input.GetKeyDown(KeyCode.S)) SaveCode();
        if (Input.GetKeyDown(KeyCode.L)) LoadCode();
        if (Input.GetKeyDown(KeyCode.C)) Clear();
    }

    public void AddMelee() => board.AddBrawlo();

    public void AddRange() => board.AddZinnix();

    /// <summary>Writes the board code to the log and keeps it for <see cref="LoadCode"/>.</summary>
    public void SaveCode()
    {
        savedCode = board.SerializePositioning();
        board.SerializePositioningWithLog();
    }

    public void LoadCode() => board.DeserializePositioning(savedCode);

    public void Clear() => board.ClearAllChampion();

    void RefreshCode()
    {
        if (codeLabel.IsAlive()) codeLabel.text = board.SerializePositioning();
    }
}
