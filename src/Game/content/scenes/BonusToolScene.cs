using System.Numerics;
using Engine;
using Engine.UI;
using P = ScreenPalette;

/// <summary>
/// The designers' bonus-level scene ("BonusTool", build index 5): the bonus level playing the tool
/// boards, with <see cref="DrawModeTool"/>'s board selector (previous, number, next, play) and the
/// path-line switch on a panel at the bottom of the screen, below the boards.
/// </summary>
public static class BonusToolScene
{
    public const string Name = "BonusTool";
    public const int BuildIndex = 5;
    public const int ToolCanvasOrder = 45;

    public static void Build(Scene scene) => BuildTool();

    public static DrawModeTool BuildTool()
    {
        var gameplay = BonusScene.BuildBonus(BuildIndex, out var screen);
        var exe = gameplay.GetComponent<GPExecutor>();

        var root = new GameObject("DrawModeTool");
        root.SetActive(false);
        var canvas = ScreenKit.Canvas(new GameObject("ToolCanvas", root.transform), ToolCanvasOrder, out var safe);
        var panel = ScreenKit.Node("Panel", safe).Pin(ScreenKit.Bottom, new Vector2(0f, 230f), new Vector2(1000f, 360f));
        ScreenKit.Pill("Back", panel, P.Cream.WithAlpha(0.92f)).Rt().Stretch();

        var kit = screen.kit;
        var select = panel.gameObject.AddComponent<UINumberSelect>();
        var row = ScreenKit.Node("LevelSelect", panel).Pin(ScreenKit.Top, new Vector2(0f, -90f), new Vector2(940f, 150f));
        var caption = ScreenKit.Text("Caption", row, "Board", 52, P.Ink);
        caption.Rt().Place(new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(180f, 90f), new Vector2(0f, 0.5f));
        kit.TextButton("Prev", row, "<", P.Blue, new Vector2(120f, 120f), select.DecNumber).Rt().Pin(new Vector2(0f, 0.5f), new Vector2(290f, 0f), new Vector2(120f, 120f));
        var number = ScreenKit.Text("Number", row, "1", 64, P.Ink);
        number.Rt().Pin(new Vector2(0f, 0.5f), new Vector2(420f, 0f), new Vector2(130f, 110f));
        select.numberText = number;
        kit.TextButton("Next", row, ">", P.Blue, new Vector2(120f, 120f), select.IncNumber).Rt().Pin(new Vector2(0f, 0.5f), new Vector2(550f, 0f), new Vector2(120f, 120f));
        kit.TextButton("Play", row, "Play", P.Green, new Vector2(220f, 120f), select.OnSelect, null, 52f).Rt().Pin(new Vector2(1f, 0.5f), new Vector2(-130f, 0f), new Vector2(220f, 120f));

        var toggle = MainSceneUi.SwitchRow(screen, panel, "Path line", SpriteNames.IconPlay, -250f);

        var tool = root.AddComponent<DrawModeTool>();
        tool.exe = exe;
        tool.gp = gameplay;
        tool.levelSelect = select;
        tool.drawLineToggle = toggle;
        // The designers see which slots count as neighbours on the board being tried.
        NeighborLines.ForDrawBoard(exe, root.transform);
        root.SetActive(true);
        return tool;
    }
}
