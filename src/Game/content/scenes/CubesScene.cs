using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Test scene of the merge board framework ("Cubes"): a 15-slot board of numbered cubes. Add cubes with
/// the button or the A / Space key, drag them to move, swap and merge (two equal numbers merge into the
/// next), and clear the board with C.
/// </summary>
public static class CubesScene
{
    public const string Name = "Cubes";
    public const int BuildIndex = 10;

    public static void Build(Scene scene)
    {
        SceneSetup.BoardStage(new Color(0.2f, 0.24f, 0.3f), out _);
        var cubes = ChampionBoards.BuildCubeBoard("CubeBoard", Vector3.Zero);
        var controller = new GameObject("CubesController").AddComponent<CubesSceneController>();
        controller.board = cubes;

        var root = UiKit.CanvasRoot(new GameObject("Canvas"), 0);
        UiKit.Label("Title", root, "Merge board: cubes", 64, Color.white, bold: true).At(new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(1000, 100));
        UiKit.Label("Keys", root, "A / Space: add a cube   C: clear\nDrag a cube onto an equal one to merge", 36, new Color(1f, 1f, 1f, 0.8f))
            .At(new Vector2(0.5f, 1f), new Vector2(0, -210), new Vector2(1000, 110));
        SceneSetup.Button(root, "Add cube", new Vector2(-230, 150), controller.AddCube);
        SceneSetup.Button(root, "Clear", new Vector2(230, 150), controller.Clear);
    }
}

/// <summary>Keys of the cube test scene.</summary>
public class CubesSceneController : Behaviour
{
    public MergeCube board;

    /// <summary>Cubes added before the first frame.</summary>
    public int startCubes = 4;

    public override void Start()
    {
        for (int i = 0; i < startCubes; i++) AddCube();
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.A) || Input.GetKeyDown(KeyCode.Space)) AddCube();
        if (Input.GetKeyDown(KeyCode.C)) Clear();
    }

    public void AddCube() => board.AddCube();

    public void Clear()
    {
        foreach (var slot in board.slots)
        {
            var cube = slot.Unit;
            if (cube != null) Destroy(cube.gameObject);
            slot.Unit = null;
        }
        board.onBoardChange.Invoke();
    }
}

/// <summary>Camera, light, ground and buttons shared by the board test scenes.</summary>
internal static class SceneSetup
{
    static readonly Color ButtonColor = Color.FromHex("#2E86C1");

    /// <summary>Loads the game database when no content is loaded yet, and assigns the champion templates.</summary>
    public static void EnsureContent()
    {
        if (GameContent.Current == null)
        {
            var dir = GameContent.FindAssetsDir() ?? throw new InvalidOperationException("The assets folder (assets/data/game_database.json) was not found.");
            GameContent.Load(dir);
        }
        ChampionTemplates.EnsureAssigned();
    }

    /// <summary>
    /// A camera looking down at a board centred on the origin (front row toward +z), a light and a
    /// ground plane. Returns the ground object.
    /// </summary>
    public static GameObject BoardStage(Color background, out Camera camera)
    {
        camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.gameObject.tag = "MainCamera";
        camera.backgroundColor = background;
        camera.fieldOfView = 50f;
        camera.transform.position = new Vector3(0f, 11.5f, -9.5f);
        camera.transform.LookAt(new Vector3(0f, 0f, 0.8f));

        var light = new GameObject("Light").AddComponent<Light>();
        light.transform.rotation = Mathf.FromEuler(50f, -30f, 0f);

        var ground = new GameObject("Ground");
        ground.transform.localScale = new Vector3(40f, 1f, 40f);
        ground.transform.position = new Vector3(0f, -0.01f, 0f);
        var r = ground.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveKind.Plane;
        r.castShadows = false;
        r.sharedMaterial = ChampionTemplates.ToonMaterial("ground", new Color(0.42f, 0.62f, 0.36f), outlineWidth: 0f);
        return ground;
    }

    public static void Button(RectTransform root, string text, Vector2 position, Action onClick, float width = 400f)
    {
        var image = UiKit.Image(text + " button", root, SpriteNames.PanelRounded, ButtonColor, raycast: true)
            .At(new Vector2(0.5f, 0f), position, new Vector2(width, 110));
        image.gameObject.AddComponent<Engine.UI.Button>().onClick.AddListener(onClick);
        UiKit.Label("Text", image.Rect(), text, 42, Color.white, bold: true).Rect().Stretch();
    }
}
