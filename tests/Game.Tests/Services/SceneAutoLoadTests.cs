/*
 * Runs a scene holding a SceneAutoLoad component on the headless engine and checks when the scene
 * it loads takes over and what is raised at that moment. Launch registers both scenes, starts the
 * loading scene and attaches recorders, and each test then steps simulated time and reads the
 * fields those recorders fill. The expected times share one base: the load begins about 0.15 s
 * after the start, and the simulated load or the minimum loading time is counted from there.
 */
using Engine;
using Quorva;
using Quorva.Ads;

namespace Game.Tests.Services;

/// <summary>The loading-scene controller: minimum time, the early hand-over, and what the hand-over does.</summary>
public class SceneAutoLoadTests : ServicesTest
{
    SceneAutoLoad loader;
    readonly List<float> progress = new();
    readonly List<(AppOpenAdState state, double at)> appOpen = new();
    int successes;
    double? mainActiveAt;

    void Launch(Action<SceneAutoLoad> configure, bool flashScreen = false)
    {
        // The factory runs while the scene is being built, so configure and the two listeners are
        // in place before the first frame drives the component.
        SceneManager.Register(0, "Loading", _ =>
        {
            var go = new GameObject("SceneAutoLoad");
            loader = go.AddComponent<SceneAutoLoad>();
            loader.sceneNameToLoad = SceneName.Main;
            configure(loader);
            if (flashScreen) go.AddComponent<LoadOpenAdsAfterLoadFlashScreen>();
            loader.onLoadingProgress.AddListener(progress.Add);
            loader.onLoadSuccess.AddListener(() => successes++);
        });
        SceneManager.Register(1, "Main", _ => new GameObject("game"));
        // ??= keeps the time of the first load of Main; a second load would not move it.
        SceneManager.sceneLoaded += (s, _) => { if (s.name == "Main") mainActiveAt ??= Time.timeAsDouble; };
        SceneManager.LoadScene("Loading");
        host.Step();
        // Added only after the scene change has been stepped, because a scene unload empties the
        // router and could take an earlier handler with it.
        GameUtils.AddHandler<GameMessages.AppOpenAdMessage>(m => appOpen.Add((m.AppOpenAdState, Time.timeAsDouble)));
    }

    bool MainIsActive => SceneManager.GetActiveScene().name == "Main";

    [Fact]
    public void With_the_defaults_the_game_scene_activates_once_6_s_of_loading_have_passed()
    {
        Launch(l => l.setActiveAfterLoad = true);
        // With the frame stepped in Launch this reaches about 6.02 s, still short of 6.15 s; the
        // 0.3 s below goes past the end of the accepted window.
        host.StepSeconds(6.0f);
        Assert.False(MainIsActive);
        Assert.Empty(appOpen);

        host.StepSeconds(0.3f);
        Assert.True(MainIsActive);
        // Load started 0.15 s after the start (the frame after the first one); 6 s of loading time follow.
        Assert.InRange(mainActiveAt.Value, 6.15, 6.15 + 4.0 / 60);
        Assert.Equal(AppOpenAdState.TIME_OUT, Assert.Single(appOpen).state);
        Assert.Equal(1, successes);

        Assert.InRange(progress[0], 0f, 0.01f);
        // The final value may pass 1 slightly because the hand-over waits for a whole frame: 6 s
        // plus four frames gives 6.07 / 6, about 1.011.
        Assert.InRange(progress[^1], 0.99f, 1.02f);
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] > progress[i - 1]);
    }

    [Fact]
    public void A_closed_app_open_advertisement_ends_the_wait_at_once()
    {
        Launch(l => l.setActiveAfterLoad = true, flashScreen: true);
        host.StepSeconds(2f);
        Assert.False(MainIsActive);

        // Raised by hand in place of a real advertisement. The recorder sees this message too, so
        // the expected list starts with CLOSED, and the hand-over still adds its own TIME_OUT.
        GameUtils.RaiseMessage(new GameMessages.AppOpenAdMessage { AppOpenAdState = AppOpenAdState.CLOSED });
        double closedAt = Time.timeAsDouble;
        host.Step(2);

        Assert.True(MainIsActive);
        Assert.InRange(mainActiveAt.Value, closedAt, closedAt + 2.0 / 60 + 1e-6);
        Assert.Equal(new[] { AppOpenAdState.CLOSED, AppOpenAdState.TIME_OUT }, appOpen.Select(a => a.state));
        Assert.Equal(1, successes);
        // Progress is the share of the 6 s minimum, so ending after about 2 s leaves it near 2 / 6
        // = 0.33 instead of running up to 1.
        Assert.InRange(progress[^1], 0.3f, 0.36f);
    }

    [Fact]
    public void Skipping_before_the_load_is_ready_activates_on_the_first_ready_frame()
    {
        // A load of 1 s that begins at 0.15 s is ready at 1.15 s, which the two steps below
        // enclose. The setting is static, so the finally block puts 0.3 back for later tests.
        SceneManager.simulatedLoadSeconds = 1f;
        try
        {
            Launch(l => { l.setActiveAfterLoad = true; l.skipMinLoadingTime = true; });
            host.StepSeconds(1.0f);
            Assert.False(MainIsActive);
            host.StepSeconds(0.25f);
            Assert.True(MainIsActive);
            Assert.InRange(mainActiveAt.Value, 1.15, 1.15 + 4.0 / 60);
        }
        finally { SceneManager.simulatedLoadSeconds = 0.3f; }
    }

    [Fact]
    public void Without_held_activation_the_scene_comes_as_soon_as_it_is_loaded_and_nothing_is_announced()
    {
        Launch(l => l.setActiveAfterLoad = false);
        // Loading takes 0.3 s from 0.15 s, so Main is due at about 0.45 s; the 6 s minimum plays
        // no part here.
        host.StepSeconds(0.6f);
        Assert.True(MainIsActive);
        Assert.Empty(appOpen);
        Assert.Equal(0, successes);
        Assert.Empty(progress);
    }

    [Fact]
    public void A_scene_that_is_already_loaded_is_not_loaded_again_unless_reloading_is_allowed()
    {
        Launch(l => { l.sceneNameToLoad = SceneName.Preload; l.setActiveAfterLoad = true; });
        SceneManager.Register(2, "Preload", _ => new GameObject("preload"));
        // Loaded additively before the loader's own load is due, so the loader finds Preload
        // present. The 8 s below outlast the 6 s minimum, which shows that no late hand-over
        // follows either.
        SceneManager.LoadScene("Preload", LoadSceneMode.Additive);
        host.StepSeconds(8f);
        Assert.True(loader.isLoaded);
        Assert.Single(SceneManager.LoadedScenes, s => s.name == "Preload");
        Assert.Equal("Loading", SceneManager.GetActiveScene().name);
        Assert.Empty(appOpen);
    }

    [Fact]
    public void A_failing_progress_listener_is_logged_and_does_not_hold_the_loading_back()
    {
        Launch(l => { l.setActiveAfterLoad = true; l.minLoadingTime = 1f; });
        loader.onLoadingProgress.AddListener(_ => throw new InvalidOperationException("broken bar"));
        host.StepSeconds(1.5f);
        Assert.True(MainIsActive);
        Assert.Contains(log.Errors, e => e.message.Contains("broken bar"));
    }
}
