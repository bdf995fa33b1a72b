/*
 * Checks two generic singleton bases, each through a small probe class: the global one, whose
 * created object ends with its scene, and the one in Quorva, whose created object outlives scene
 * loads and whose accessor can turn to null. The tests read Instance or IsExist, compare the exact
 * lines in log, and step host whenever a scene load or a destroy has to take effect first. Since
 * reading Instance may itself find, create and remember an object, the order of the reads matters
 * in each test. The last tests cover VoidObject and the components that keep an object across
 * scene loads.
 */
using Engine;
using Mivo;
using Quorva;

namespace Game.Tests;

public class PlayProbe : global::Singleton<PlayProbe> { }

public class ServiceProbe : Quorva.Singleton<ServiceProbe>
{
    /// <summary>
    /// Counts the Awake runs on this component. The override calls the base first, because the
    /// base's own Awake is what lets a later instance answer again.
    /// </summary>
    public int wakes;
    public override void Awake() { base.Awake(); wakes++; }
}

public class SingletonTests : GameTest
{
    /// <summary>
    /// Both bases must log this same text on creation. FullName includes the namespace, so
    /// PlayProbe appears as Game.Tests.PlayProbe.
    /// </summary>
    static string CreatedLine<T>() =>
        "[Singleton] An instance of " + typeof(T).FullName + " is needed in the scene, so '(singleton) " + typeof(T).FullName +
        " (GameObject)' was created with DontDestroyOnLoad.";

    const string DuplicateLine = "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.";
    static string QuitLine<T>() => "[Singleton] Instance '" + typeof(T).FullName + "' already destroyed on application quit. Won't create again - returning null.";

    [Fact]
    public void Gameplay_singleton_creates_a_named_object_that_ends_with_its_scene()
    {
        // The scenes are built empty, so the accessor finds no PlayProbe and has to create one.
        SceneManager.Register(0, "A", _ => { });
        SceneManager.Register(1, "B", _ => { });
        SceneManager.LoadScene("A");
        host.Step();

        // Read through the base here and through PlayProbe below; both names must reach the same
        // static state.
        var made = global::Singleton<PlayProbe>.Instance;

        Assert.NotNull(made);
        Assert.Equal("(singleton) " + typeof(PlayProbe).FullName, made.gameObject.name);
        Assert.Equal("A", made.gameObject.scene.name);
        Assert.Equal(1, log.Count(CreatedLine<PlayProbe>()));
        Assert.Same(made, PlayProbe.Instance);
        // The count is still 1, so the second read reused the object instead of making another.
        Assert.Equal(1, log.Count(CreatedLine<PlayProbe>()));

        SceneManager.LoadScene("B");
        host.Step();
        Assert.False(made.IsAlive());
        // IsExist has to be read before Instance, as the next read of Instance creates a new
        // object.
        Assert.False(PlayProbe.IsExist);
        Assert.NotSame(made, PlayProbe.Instance); // looks again, makes a new one
    }

    [Fact]
    public void IsExist_neither_searches_nor_creates()
    {
        var existing = new GameObject("probe").AddComponent<PlayProbe>();
        // The component is already in the scene, but IsExist stays false until a read of Instance
        // has found and remembered it.
        Assert.False(PlayProbe.IsExist);
        Assert.Same(existing, PlayProbe.Instance);
        Assert.True(PlayProbe.IsExist);
        // This base says nothing about an object it finds, unlike the service base, which logs a
        // line for it.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Two_active_objects_log_one_error_and_the_first_found_is_kept()
    {
        var first = new GameObject("first").AddComponent<PlayProbe>();
        new GameObject("second").AddComponent<PlayProbe>();

        Assert.Same(first, PlayProbe.Instance);
        // The second read is answered from the remembered instance. Another search would log the
        // duplicate error again and break the count of 1 below.
        Assert.Same(first, PlayProbe.Instance);
        Assert.Equal(1, log.Count(DuplicateLine));
        Assert.Equal(LogLevel.Error, Assert.Single(log.Entries).level);
    }

    [Fact]
    public void Inactive_objects_are_not_found()
    {
        var hidden = new GameObject("hidden");
        hidden.AddComponent<PlayProbe>();
        // Hidden before the first read, so the search passes over it and a fresh object is created
        // and logged.
        hidden.SetActive(false);

        var found = PlayProbe.Instance;
        Assert.NotEqual("hidden", found.gameObject.name);
        Assert.Equal(1, log.Count(CreatedLine<PlayProbe>()));
    }

    [Fact]
    public void Service_singleton_creates_a_persistent_object_and_logs_it()
    {
        SceneManager.Register(0, "A", _ => { });
        SceneManager.Register(1, "B", _ => { });
        SceneManager.LoadScene("A");
        host.Step();

        var made = ServiceProbe.Instance;

        Assert.Equal("(singleton) " + typeof(ServiceProbe).FullName, made.gameObject.name);
        Assert.Equal(1, log.Count(CreatedLine<ServiceProbe>()));
        SceneManager.LoadScene("B");
        host.Step();
        Assert.True(made.IsAlive());
        Assert.Same(made, ServiceProbe.Instance);
        // The creation line is the only entry: neither the scene change nor the second read adds
        // one.
        Assert.Single(log.Entries);
    }

    [Fact]
    public void Service_singleton_reports_an_instance_found_in_the_scene()
    {
        var placed = new GameObject("Ads").AddComponent<ServiceProbe>();
        Assert.Same(placed, ServiceProbe.Instance);
        Assert.Equal(new[] { "[Singleton] Using instance already created: Ads" }, log.Messages);
    }

    [Fact]
    public void Service_singleton_answers_null_after_its_object_was_destroyed_until_another_wakes()
    {
        var first = ServiceProbe.Instance;
        EngineObject.Destroy(first.gameObject);
        // The step lets the destroy take effect; only then does the accessor change its answer.
        host.Step();

        Assert.Null(ServiceProbe.Instance);
        // Each blocked read logs its own warning, so two reads give the count of 2 below.
        Assert.Null(ServiceProbe.Instance);
        Assert.Equal(2, log.Count(QuitLine<ServiceProbe>()));
        Assert.All(log.Entries.Where(e => e.message == QuitLine<ServiceProbe>()), e => Assert.Equal(LogLevel.Warning, e.level));
        // The warning speaks of application quit, yet destroying the object is enough to cause it
        // while the engine keeps running.
        Assert.False(Runtime.Current.isQuitting);

        // AddComponent wakes the probe at once, without a step, and that alone makes the accessor
        // answer again.
        var second = new GameObject("again").AddComponent<ServiceProbe>();
        Assert.Equal(1, second.wakes);
        Assert.Same(second, ServiceProbe.Instance);
    }

    [Fact]
    public void A_duplicate_service_object_being_destroyed_also_blocks_the_accessor()
    {
        // Any destroyed T counts, not only the one in use.
        var kept = ServiceProbe.Instance;
        var extra = new GameObject("extra").AddComponent<ServiceProbe>();
        // Only the extra component is destroyed. The kept one stays alive but can no longer be
        // reached through Instance.
        EngineObject.Destroy(extra);
        host.Step();

        Assert.True(kept.IsAlive());
        Assert.Null(ServiceProbe.Instance);
    }

    [Fact]
    public void A_new_engine_starts_without_the_old_instances()
    {
        var old = ServiceProbe.Instance;
        var oldPlay = PlayProbe.Instance;
        // Destroying the service object first puts its accessor in the blocked state, so the test
        // also shows that a reset clears that state and not just the reference.
        EngineObject.Destroy(old.gameObject);
        host.Step();

        Runtime.Reset();

        // Both IsExist checks come before any read of Instance, which would fill the state again.
        Assert.False(ServiceProbe.IsExist);
        Assert.False(PlayProbe.IsExist);
        var fresh = ServiceProbe.Instance;
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        Assert.NotSame(oldPlay, PlayProbe.Instance);
    }

    [Fact]
    public void VoidObject_is_a_gameplay_singleton_host()
    {
        var host1 = VoidObject.Instance;
        Assert.Equal("(singleton) Mivo.VoidObject", host1.gameObject.name);
        Assert.Same(host1, VoidObject.Instance);
    }

    [Theory]
    [InlineData(typeof(KeepAcrossScenesObject))]
    [InlineData(typeof(DDOL))]
    public void Keeper_components_survive_scene_loads(Type keeper)
    {
        // The builder runs when scene A loads, so the keeper belongs to A at first and has to move
        // itself out before B replaces it.
        SceneManager.Register(0, "A", s => new GameObject("kept", keeper));
        SceneManager.Register(1, "B", _ => { });
        SceneManager.LoadScene("A");
        host.Step();
        var kept = SceneManager.FindObjectByName("kept");

        SceneManager.LoadScene("B");
        host.Step();

        Assert.True(kept.IsAlive());
        Assert.Equal("DontDestroyOnLoad", kept.scene.name);
    }

    [Fact]
    public void DDOL_switches_the_log_off_once_it_starts()
    {
        new GameObject("ddol").AddComponent<DDOL>();
        // The component is already awake here but has not started, so this line still gets
        // through.
        Log.Info("before start");
        host.Step(); // Start runs

        Log.Warning("after start");
        Log.Error("after start");

        Assert.False(Log.enabled);
        Assert.Equal(new[] { "before start" }, log.Messages);
    }
}
