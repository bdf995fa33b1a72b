/*
 * Drives the two ways of asking for a rating: the canvas that `RateGameManager` builds on demand
 * and remembers across restarts, and the main screen's own popup, which only opens its link.
 * `ShowRateGame` first consults `CanShowRate`, which is stored inverted, then reuses the living
 * canvas or builds a new one. The tests that check saving open `PlayerPrefs` on a temporary
 * folder.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.Screens;

/// <summary>The rate canvas offered by <see cref="RateGameManager"/>, pressed with the pointer.</summary>
public class RatePromptTests : GameTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random part gives each test its own
    /// folder and no stored switch leaks into another.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "cm-rate-" + Guid.NewGuid().ToString("N"));

    public RatePromptTests()
    {
        // An empty second scene, needed only to end the first one together with its canvas.
        SceneManager.Register(1, "Plain", _ => { });
        Application.openedUrls.Clear();
    }

    public override void Dispose()
    {
        base.Dispose();
        // Tests that never open the preferences leave no folder. The exception for a missing
        // directory is an `IOException`, so it is ignored here.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    static Button ButtonOf(GameObject canvas, string name) => canvas.transform.FindDeep(name).GetComponent<Button>();

    [Fact]
    public void A_fresh_install_shows_one_canvas_and_reuses_it()
    {
        Assert.True(RateGameManager.CanShowRate);
        var manager = RateGameManager.Instance;
        manager.ShowRateGame();
        var first = manager.obj;
        Assert.True(Pointer.Shown(first));
        Assert.NotNull(first.GetComponent<RateGameCanvas>());
        host.StepSeconds(0.4f);

        Pointer.Click(host, ButtonOf(first, "LaterButton"));
        Assert.False(Pointer.Shown(first));
        Assert.True(RateGameManager.CanShowRate);                 // "not now" may be asked again

        manager.ShowRateGame();
        Assert.Same(first, manager.obj);
        Assert.True(Pointer.Shown(first));
        manager.HideRateGame();
        Assert.False(first.activeSelf);

        SceneManager.LoadScene(1);                                 // the canvas ends with its scene
        host.Step(2);
        // The manager outlives the scene while its canvas does not, so it must notice the dead
        // object and build another.
        Assert.False(manager.obj.IsAlive());
        manager.ShowRateGame();
        Assert.True(Pointer.Shown(manager.obj));
        Assert.NotSame(first, manager.obj);
    }

    [Fact]
    public void Rating_opens_the_store_page_and_the_canvas_is_never_offered_again_even_after_a_restart()
    {
        PlayerPrefs.Open(dataDir);
        var manager = RateGameManager.Instance;
        manager.ShowRateGame();
        host.StepSeconds(0.4f);
        Pointer.Click(host, ButtonOf(manager.obj, "RateButton"));

        Assert.Equal(new[] { "market://details?id=" + manager.packageName }, Application.openedUrls);
        Assert.Equal(Application.identifier, manager.packageName);
        Assert.False(manager.obj.activeSelf);
        // The key holds 1 for "do not ask again", the opposite of the property. A missing key
        // therefore means that asking is allowed.
        Assert.Equal(1, PlayerPrefs.GetInt(RateGameManager.CAN_SHOW_RATE, 0));
        Assert.False(RateGameManager.CanShowRate);

        manager.ShowRateGame();
        Assert.False(manager.obj.activeSelf);
        Assert.Contains("=== CanShowRate: false ===", log.Messages);

        host.Step();                                               // the frame's writes reach the file
        PlayerPrefs.Close();
        // A restart is played by dropping the runtime state and opening the same folder again, so
        // only what was written to the file can carry over.
        Runtime.Reset();
        PlayerPrefs.Open(dataDir);
        _ = new HeadlessHost();
        Assert.False(RateGameManager.CanShowRate);
        RateGameManager.Instance.ShowRateGame();
        // In this run the refusal comes before a canvas is ever built, unlike above, where a
        // hidden one was left.
        Assert.False(RateGameManager.Instance.obj.IsAlive());
    }

    [Fact]
    public void Setting_the_switch_stores_the_opposite_value_and_flushes()
    {
        // Each read passes the value not expected as its default, so a missing key would fail the
        // check.
        PlayerPrefs.Open(dataDir);
        RateGameManager.CanShowRate = false;
        Assert.Equal(1, PlayerPrefs.GetInt(RateGameManager.CAN_SHOW_RATE, 0));
        Assert.False(PlayerPrefs.IsDirty);
        RateGameManager.CanShowRate = true;
        Assert.Equal(0, PlayerPrefs.GetInt(RateGameManager.CAN_SHOW_RATE, 1));
        Assert.True(RateGameManager.CanShowRate);
    }

    [Fact]
    public void The_popup_of_the_main_screen_opens_its_store_link_only_and_stores_nothing()
    {
        var popup = new GameObject("RatePopup");
        var rate = popup.AddComponent<RateGame>();
        rate.storeLink = MainSceneUi.StoreLink;
        rate.ratePopup = popup;
        rate.RateUs();
        Assert.Equal(new[] { "market://details?id=" + Application.identifier }, Application.openedUrls);
        Assert.False(popup.activeSelf);
        // This popup leaves the manager's key alone, so using it does not stop the canvas from
        // being offered.
        Assert.False(PlayerPrefs.HasKey(RateGameManager.CAN_SHOW_RATE));

        // An address of another kind is refused by the platform opener: nothing runs, a warning is logged.
        popup.SetActive(true);
        rate.storeLink = "file:///etc/passwd";
        rate.RateUs();
        Assert.Single(Application.openedUrls);
        Assert.False(popup.activeSelf);
    }
}
