using Engine;
using Engine.UI;
using Mivo;

/// <summary>
/// The designers' tool of the bonus-level scene: a selector that plays one of the gameplay's tool
/// boards (<see cref="GPMergeDraw.playerPositioning"/>) and a switch for the path line. Both choices are
/// kept for the life of the process, so they survive the scene reloads that the selector and the
/// results cause.
/// </summary>
public class DrawModeTool : Behaviour
{
    static int selectingLevel;
    static bool isDrawLine = true;

    public GPExecutor exe;
    public GPMergeDraw gp;
    public UINumberSelect levelSelect;
    public Toggle drawLineToggle;

    Action<int> selectCall;
    Action<bool> lineCall;

    public GameDatabase gameDB => GameDatabase.Instance;

    /// <summary>Whether the path line is shown (on at the start of the process).</summary>
    public static bool IsDrawLine => isDrawLine;

    public override void Awake()
    {
        gp.overrideByTool = true;
        // Moving on, from a result or the selector, plays this tool scene again.
        int own = gameObject.scene?.buildIndex ?? SceneManager.GetActiveScene().buildIndex;
        exe.gameplaySceneIndex = own;
        exe.bonusLevelSceneIndex = own;
        gp.toolLevel = selectingLevel;
        levelSelect.ChangeNumber(selectingLevel);
        levelSelect.onSelectNumber.AddListener(selectCall ??= SelectLevel);
        drawLineToggle.SetIsOnWithoutNotify(isDrawLine);
        // A switch drawn by its own look shows the remembered setting too (nothing was raised).
        var look = drawLineToggle.GetComponent<UISettingsToggle>();
        if (look != null) look.OnToggleValueChange(isDrawLine);
        drawLineToggle.onValueChanged.AddListener(lineCall ??= OnDrawLineChange);
    }

    public override void Start()
    {
        LoadLevelDatabase();
        StartRoutine(CoroutineUtils.DoNextFrame(() => OnDrawLineChange(isDrawLine)));
    }

    /// <summary>Shows or hides the path line, now and after the next reloads.</summary>
    public void OnDrawLineChange(bool status)
    {
        isDrawLine = status;
        var draw = gp.IsAlive() && gp.playerBoard.IsAlive() ? gp.playerBoard.GetComponent<MergeDraw>() : null;
        if (draw != null) draw.SetDrawLine(status);
    }

    public void LoadLevelDatabase() => levelSelect.maxIndex = gp.playerPositioning.Count;

    /// <summary>Plays tool board <paramref name="x"/>: the scene reloads with it.</summary>
    public void SelectLevel(int x)
    {
        selectingLevel = x;
        exe.Replay();
    }
}
