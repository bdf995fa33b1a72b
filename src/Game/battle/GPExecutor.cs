using Engine;
using Engine.UI;
using Quorva;

/// <summary>
/// The gameplay scene's driver (one per scene, <c>GPExecutor.Instance</c>): before the first frame it
/// hands the level data to the gameplay and initializes it, it starts the fight when asked, runs the
/// gameplay's battle loop every frame while the fight runs, and moves between levels by loading scenes.
/// </summary>
public class GPExecutor : Singleton<GPExecutor>
{
    /// <summary>Designer flag; nothing reads it.</summary>
    public bool isTest;
    /// <summary>Build index of the campaign scene, loaded for the next or a chosen level.</summary>
    public int gameplaySceneIndex = 1;
    /// <summary>Build index of the bonus-level scene.</summary>
    public int bonusLevelSceneIndex = 1;
    /// <summary>Level-data asset handed to the gameplay.</summary>
    public GLDBase defaultGLD;
    /// <summary>The scene's gameplay; the gameplay component on the same object when not set.</summary>
    public GPBase gameplay;
    /// <summary>Raised after the gameplay's initialization.</summary>
    public readonly UIEvent onInitializationDone = new();
    /// <summary>Frame time accumulated since the scene started, in seconds; nothing reads it.</summary>
    public float timePlayed;

    /// <summary>The scene's gameplay as the campaign's; an error in a scene whose gameplay is of another kind.</summary>
    public GPMerge Gameplay => gameplay as GPMerge
        ?? throw new InvalidOperationException(gameplay == null
            ? $"Executor '{name}' has no gameplay."
            : $"The gameplay of this scene is a {gameplay.GetType().Name}, not the campaign's {nameof(GPMerge)}.");

    /// <summary>The game database.</summary>
    public GameDatabase gameDB => GameDatabase.Instance;

    public override void Awake()
    {
        if (!gameplay.IsAlive()) gameplay = GetComponent<GPBase>();
        playedLevel = PlayerSave.CurrentGameLevel;
    }

    /// <summary>
    /// Before the first frame's updates: every object of the scene has woken and started (the boards'
    /// slots show their markers), so what the initialization sets up stays as it leaves it.
    /// </summary>
    public override void Start()
    {
        if (!gameplay.IsAlive()) throw new InvalidOperationException($"Executor '{name}' has no gameplay component to drive.");
        playedLevel = PlayerSave.CurrentGameLevel;
        gameplay.LoadGPData(defaultGLD);
        gameplay.OnInitializationGame();
        onInitializationDone.Invoke();
    }

    public override void Update()
    {
        if (gameplay.IsAlive() && gameplay.IsGameStared) gameplay.CheckGameLogic();
        timePlayed += Time.deltaTime;
    }

    /// <summary>Starts the fight (the fight button) and reports the level start.</summary>
    public void StartGame()
    {
        gameplay.OnStartGame();
        AnalyticsManager.LogEventLevelStart(PlayerSave.CurrentGameLevel);
    }

    int playedLevel;

    /// <summary>
    /// Moves on to the level after the one this scene was loaded for (the win screen's continue). The
    /// win screen's payout has already stored that level with the gold; setting it again here changes
    /// nothing then, so the level is never raised twice.
    /// </summary>
    public void NextLevel()
    {
        PlayerSave.CurrentGameLevel = PlayerSave.NextGameLevel(playedLevel);
        AnalyticsManager.LogEventLevelEngagePassed(PlayerSave.CurrentGameLevel);
        SceneManager.LoadScene(gameplaySceneIndex);
    }

    /// <summary>Plays the same scene again (the lose screen's continue).</summary>
    public void Replay() => SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);

    /// <summary>Plays the level of index <paramref name="x"/> (level tools).</summary>
    public void PlayLevel(int x)
    {
        // A result left unclaimed belongs to the level being left.
        PendingResult.Clear();
        PlayerSave.CurrentGameLevel = x;
        SceneManager.LoadScene(gameplaySceneIndex);
    }

    /// <summary>Loads the bonus-level scene.</summary>
    public void PlayBonusLevel() => SceneManager.LoadScene(bonusLevelSceneIndex);

    /// <summary>
    /// True when a scene other than the campaign's own is registered at <see cref="bonusLevelSceneIndex"/>:
    /// only then is there a bonus level to offer (reloading the campaign instead would replay the level
    /// just won and drop its payout).
    /// </summary>
    public bool HasBonusLevel => bonusLevelSceneIndex != gameplaySceneIndex && SceneManager.NameOfIndex(bonusLevelSceneIndex) != null;
}
