using System.Numerics;
using Engine;
using Engine.UI;
using Quorva;

/// <summary>
/// The campaign scene ("Main", build index 1): camera, the player's board and the enemy board facing
/// each other across the fight floor (front rows toward each other: melee in front, range behind), the
/// main screen with its fight button, environment bar, popups and the two result screens, confetti and
/// the one-shot sound source, and the executor with the campaign gameplay. The arena of the level is
/// placed by the gameplay when it initializes.
/// </summary>
public static class MainScene
{
    public const string Name = nameof(SceneName.Main);
    public const int BuildIndex = (int)SceneName.Main;
    /// <summary>Where the bonus-level scene is registered once it exists; until then the campaign offers no bonus level.</summary>
    public const int BonusLevelBuildIndex = 4;

    /// <summary>Centre of the player's board (its front row faces +z).</summary>
    public static readonly Vector3 PlayerBoardPosition = new(0f, 0f, -3.6f);
    /// <summary>Centre of the enemy board (its front row faces −z).</summary>
    public static readonly Vector3 EnemyBoardPosition = new(0f, 0f, 3.6f);
    /// <summary>
    /// The camera frames both boards between the main screen's top bar (gold, level title, arena bar) and
    /// its bottom bar (shop buttons and FIGHT!) as they stand with the advertisement banner up, the
    /// tightest case: on a 9:16 window the enemy back row's level badges stay below the arena bar and the
    /// player's back row of slots above the buttons. Without the banner the buttons sit lower and leave
    /// some floor in view below the board. It looks down at 47°, steep enough that a press on a champion
    /// of a middle or front row passes over the slot of the row in front of it.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 21.9f, -19.7f);
    public static readonly Vector3 CameraLookAt = new(0f, 0f, 0.7f);
    /// <summary>Vertical field of view (wider windows see more to the sides, never less of the boards).</summary>
    public const float CameraFieldOfView = 36f;

    public static void Build(Scene scene) => BuildCampaign();

    /// <summary>Builds the campaign scene's objects in the scene being built; returns its gameplay.</summary>
    public static GPMerge BuildCampaign()
    {
        if (GameDatabase.Instance == null) throw new InvalidOperationException("The Main scene needs the game database; GameContent.Load must run first.");
        ChampionTemplates.EnsureAssigned();
        ArenaTemplates.EnsureAssigned();

        var camera = BuildCamera();
        var fightFeel = camera.gameObject.AddComponent<FightFeel>();
        fightFeel.cam = camera;

        var playerBoard = ChampionBoards.BuildChampionBoard("PlayerBoard", ChampionOrigin.Team.Player, PlayerBoardPosition, Vector3.UnitZ);
        var enemyBoard = ChampionBoards.BuildChampionBoard("EnemyBoard", ChampionOrigin.Team.Enemey, EnemyBoardPosition, -Vector3.UnitZ);
        // The enemy line-up is only shown: nothing on it can be dragged.
        enemyBoard.enabled = false;
        // Both line-ups show their champions' levels, so the player can weigh the enemies.
        enemyBoard.showLevelLabel = true;
        playerBoard.showLevelLabel = true;

        var screen = MainSceneUi.Build();

        var (confetti, audio) = CelebrationObjects();

        // The executor comes last, so everything it initializes has woken before it.
        var manager = new GameObject("GameManager");
        var gameplay = manager.AddComponent<GPMerge>();
        gameplay.playerBoard = playerBoard;
        gameplay.enemyBoard = enemyBoard;
        gameplay.confetti = confetti;
        gameplay.oneshotAudio = audio;
        gameplay.fightFeel = fightFeel;
        gameplay.tutorial = MainSceneTutorial.Build(screen, playerBoard, enemyBoard);
        AddExecutor(manager, gameplay, BonusLevelBuildIndex);
        return gameplay;
    }

    /// <summary>The scene's main camera, framing the fight as the campaign does, with the audio listener.</summary>
    internal static Camera BuildCamera()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.gameObject.tag = "MainCamera";
        camera.fieldOfView = CameraFieldOfView;
        camera.transform.position = CameraPosition;
        camera.transform.rotation = Mathf.LookRotation(CameraLookAt - CameraPosition, Vector3.UnitY);
        camera.gameObject.AddComponent<AudioListener>();
        return camera;
    }

    /// <summary>The win's confetti and the gameplay's one-shot sound source.</summary>
    internal static (ParticleSystem confetti, AudioSource oneShot) CelebrationObjects()
    {
        var confetti = Confetti();
        var audio = new GameObject("OneShotAudio").AddComponent<AudioSource>();
        audio.playOnAwake = false;
        return (confetti, audio);
    }

    /// <summary>
    /// The executor driving <paramref name="gameplay"/> on <paramref name="manager"/>: a finished campaign
    /// level or bonus level moves on to the campaign scene, the bonus offer to <paramref name="bonusLevelIndex"/>.
    /// </summary>
    internal static GPExecutor AddExecutor(GameObject manager, GPMergeBase gameplay, int bonusLevelIndex)
    {
        var exe = manager.AddComponent<GPExecutor>();
        exe.gameplaySceneIndex = BuildIndex;
        exe.bonusLevelSceneIndex = bonusLevelIndex;
        exe.defaultGLD = new GLDMerge { name = "GLDMerge" };
        exe.gameplay = gameplay;
        return exe;
    }

    /// <summary>Bright confetti colours, one particle system each (a system draws its colour between two).</summary>
    static readonly Color[] ConfettiColors =
    {
        Color.FromHex("#F94144"), Color.FromHex("#F9C74F"), Color.FromHex("#43AA8B"),
        Color.FromHex("#4D9DE0"), Color.FromHex("#F15BB5"), Color.FromHex("#FF9F1C"),
    };

    /// <summary>
    /// The win's confetti: small tinted paper strips raining over the arena from above the camera's
    /// view, one child system per colour (playing the parent plays them all), fading out near the end.
    /// </summary>
    static ParticleSystem Confetti()
    {
        var go = new GameObject("Confetti");
        go.transform.position = new Vector3(0f, 7f, -3f);
        go.transform.rotation = Mathf.FromEuler(90f, 0f, 0f);
        var root = go.AddComponent<ParticleSystem>();
        root.loop = false;
        root.playOnAwake = false;
        root.duration = 0.5f;
        root.emissionRate = 0f;
        root.maxParticles = 1;
        for (int i = 0; i < ConfettiColors.Length; i++)
        {
            var child = new GameObject("Confetti " + i, go.transform);
            var ps = child.AddComponent<ParticleSystem>();
            ps.loop = false;
            ps.playOnAwake = false;
            ps.duration = 0.5f;
            ps.emissionRate = 0f;
            ps.maxParticles = 80;
            ps.bursts.Add(new ParticleBurst(0f, 28));
            ps.bursts.Add(new ParticleBurst(0.25f, 16));
            ps.startLifetime = new MinMaxFloat(2.2f, 3.2f);
            ps.startSpeed = new MinMaxFloat(2f, 7f);
            ps.startSize = new MinMaxFloat(0.22f, 0.36f);
            ps.startRotation = new MinMaxFloat(0f, 360f);
            var c = ConfettiColors[i];
            ps.startColor = new MinMaxColor(c, Color.Lerp(c, Color.white, 0.35f));
            ps.gravityModifier = 0.25f;
            ps.drag = 0.6f;
            ps.shape.type = ParticleShapeType.Cone;
            ps.shape.radius = 4f;
            ps.shape.angle = 40f;
            ps.simulationSpace = ParticleSimulationSpace.World;
            ps.colorOverLifetime = ParticleGradient.FadeInOut(0.02f, 0.25f);
            ps.texture = SpriteNames.ConfettiPiece;
            ps.randomSeed = 11 + i;
        }
        return root;
    }
}

/// <summary>
/// A showcase fight for watching and recording ("FightDemo"): the campaign scene with the saved
/// line-up against <see cref="EnemyBoard"/> (both families, the three kinds of shot), the fight button
/// pressed for the player shortly after the start. The save is only read: the demo's enemies come from
/// the campaign's test code, and the board is not changed.
/// </summary>
public static class FightDemoScene
{
    public const string Name = "FightDemo";
    public const int BuildIndex = 14;
    /// <summary>Sling, bow and staff champions behind a melee front.</summary>
    public const string EnemyBoard = "102105112105102" + "000000000000000" + "000003000003000";

    /// <summary>A full player board of mixed levels (the fight benchmarks' line-up): melee levels 3–7 in front and in the middle, range levels 2–12 behind.</summary>
    public const string FullPlayerBoard = "102112103105109" + "003108003111106" + "004006005007005";
    /// <summary>A full enemy board of about the same strength as <see cref="FullPlayerBoard"/>, so the fight lasts.</summary>
    public const string FullEnemyBoard = "103112104104108" + "002107004110106" + "005007006005004";

    /// <summary>The enemies the demo fights (<see cref="EnemyBoard"/> unless a host chose another line-up).</summary>
    public static string enemyBoard = EnemyBoard;

    public static void Build(Scene scene)
    {
        var gameplay = MainScene.BuildCampaign();
        gameplay.isTest = true;
        gameplay.testGLD = enemyBoard;
        new GameObject("AutoFight").AddComponent<AutoStartFight>();
    }
}

/// <summary>Starts the scene's fight once <see cref="delay"/> seconds of real time have passed.</summary>
public class AutoStartFight : Behaviour
{
    public float delay = 1f;

    public override void Start() => StartRoutine(Run());

    System.Collections.IEnumerator Run()
    {
        yield return new WaitRealSeconds(delay);
        var exe = GPExecutor.Instance;
        if (exe.IsAlive() && !exe.gameplay.IsGameStared) exe.StartGame();
    }
}
