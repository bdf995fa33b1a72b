/*
 * Exercises Observer, the process-wide singleton that keeps a set of callbacks for each EventID
 * and calls them on Notify. Because it outlives a single test, subscriptions go through Add, which
 * also records them, and Dispose removes whatever was recorded. Tests that subscribe in another
 * way must record the callback themselves or rely on Engine.Runtime.Reset to drop it. The numeric
 * values of EventID are pinned here as well.
 */
using DesignPattern;

namespace Game.Tests;

public class ObserverTests : IDisposable
{
    // Topics no game code uses, so nothing else listens during these tests.
    const EventID Topic = EventID.SKIN_STATE_CHANGE;
    const EventID Other = EventID.PET_STATE_CHANGE;

    sealed class Listener
    {
        /// <summary>
        /// Payloads in the order received, with null kept as an entry, so both the count and the
        /// content of calls can be checked.
        /// </summary>
        public readonly List<object> got = new();
        public void OnEvent(object data) => got.Add(data);
        /// <summary>
        /// Records a fixed word instead of the payload, so calls to the two methods of one listener
        /// can be told apart in the same list.
        /// </summary>
        public void Other(object data) => got.Add("other");
    }

    readonly List<(EventID, CallBackObserver)> added = new();
    /// <summary>
    /// A property, not a field: each use asks the singleton again, so no reference is held across a
    /// runtime reset.
    /// </summary>
    static Observer obs => DesignPattern.Singleton<Observer>.Instance;

    /// <summary>
    /// The same pair may be recorded twice. Dispose then removes it twice, which is harmless
    /// because removing an absent callback does nothing.
    /// </summary>
    void Add(EventID topic, CallBackObserver cb)
    {
        obs.AddObserver(topic, cb);
        added.Add((topic, cb));
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so this
    /// runs between tests.
    /// </summary>
    public void Dispose()
    {
        foreach (var (t, cb) in added) obs.RemoveObserver(t, cb);
    }

    [Fact]
    public void There_is_one_observer_for_the_process()
    {
        Assert.NotNull(DesignPattern.Singleton<Observer>.Instance);
        Assert.Same(DesignPattern.Singleton<Observer>.Instance, Observer.Instance);
    }

    [Fact]
    public void Equal_callbacks_are_stored_once_and_removed_by_a_fresh_equal_callback()
    {
        var a = new Listener();
        var b = new Listener();
        // Each conversion of a.OnEvent makes a new delegate object, yet delegates are equal when
        // target and method match. The set relies on that equality, not on object identity.
        Add(Topic, a.OnEvent);
        Add(Topic, a.OnEvent);   // same owner and method: not added again
        Add(Topic, a.Other);     // same owner, other method: distinct
        Add(Topic, b.OnEvent);   // other owner: distinct

        obs.Notify(Topic, 7L);
        // Sorting by text puts 7 before "other", so the check does not depend on the order in
        // which callbacks run.
        Assert.Equal(new object[] { 7L, "other" }, a.got.OrderBy(x => x.ToString()).ToArray());
        Assert.Equal(new object[] { 7L }, b.got);

        obs.RemoveObserver(Topic, new CallBackObserver(a.OnEvent));
        a.got.Clear(); b.got.Clear();
        obs.Notify(Topic, 8L);
        Assert.Equal(new object[] { "other" }, a.got);
        Assert.Equal(new object[] { 8L }, b.got);
    }

    [Fact]
    public void Notify_passes_the_payload_or_null_and_only_to_the_topic()
    {
        var a = new Listener();
        Add(Topic, a.OnEvent);

        obs.Notify(Topic, 250L);
        obs.Notify(Topic);
        obs.Notify(Other, 1L);

        Assert.Equal(2, a.got.Count);
        // The payload must arrive as a boxed long: a receiver that unboxes it to long would throw
        // on a boxed int.
        Assert.IsType<long>(a.got[0]);
        Assert.Equal(250L, a.got[0]);
        Assert.Null(a.got[1]);
    }

    [Fact]
    public void Notify_without_subscribers_does_nothing_and_leaves_an_empty_set()
    {
        obs.Notify(EventID.UPGRADE, "x");
        obs.RemoveObserver(EventID.CHANGE_SKIN, _ => { });
        // Neither notifying nor removing on an unused topic may leave a null behind, as
        // Assert.Empty fails on null too.
        Assert.Empty(obs.CreateListObserverForTopic(EventID.UPGRADE));
        Assert.Empty(obs.CreateListObserverForTopic(EventID.CHANGE_SKIN));
    }

    [Fact]
    public void Subscribers_may_change_the_topic_while_it_is_notified()
    {
        var late = new Listener();
        var calls = new List<string>();
        // Both start as null because each lambda captures the other variable. The value is read
        // when the callback runs, and by then both are assigned.
        CallBackObserver first = null, second = null;
        first = _ => { calls.Add("first"); obs.RemoveObserver(Topic, second); };
        second = _ => { calls.Add("second"); obs.RemoveObserver(Topic, first); };
        CallBackObserver adder = _ => obs.AddObserver(Topic, late.OnEvent);
        Add(Topic, first);
        Add(Topic, second);
        Add(Topic, adder);
        // The adder subscribes this callback directly on the observer, so it is recorded by hand
        // for Dispose.
        added.Add((Topic, late.OnEvent));

        obs.Notify(Topic, 1);

        Assert.Single(calls);          // whichever ran first removed the other before its turn
        Assert.Empty(late.got);        // added during the pass: called from the next notify on
        // The adder runs again in this pass, but late.OnEvent is already in the set, so it is
        // called once and receives only 2.
        obs.Notify(Topic, 2);
        Assert.Equal(new object[] { 2 }, late.got);
    }

    [Fact]
    public void A_null_callback_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => obs.AddObserver(Topic, null));
    }

    [Fact]
    public void Event_ids_have_their_fixed_values()
    {
        string[] names =
        {
            "NONE", "START_GAME", "BUY_PRODUCT_SUCCESS", "RESTORE_PURCHASE_SUCCESS", "NEXT_LEVEL", "HIT_OBSTACLE",
            "COLLECT_STH", "COLLECT_ATTACK", "COLLECT_ENERGY", "COLLECT_COIN", "COLLECT_KEY", "COLLECT_MEAT",
            "START_ENDING", "REVIVE", "BEAT_THEM", "DEAD_ON_ROAD", "DEAD_ON_ENDING", "EVOLVE_ON_ENDING_STAGE",
            "FIGHT_ON_ENDING_STAGE", "COIN_CHANGE", "PET_STATE_CHANGE", "SKIN_STATE_CHANGE", "UPGRADE", "CHANGE_SKIN",
        };
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(EventID)));
        Assert.Equal(names.Length, Enum.GetValues<EventID>().Length);
        // The names are listed in value order, so the index is the expected number: COIN_CHANGE,
        // for example, is 19. Inserting an id in the middle shifts the later ones and fails here,
        // while one added at the end fails the length check.
        for (int i = 0; i < names.Length; i++) Assert.Equal(i, (int)Enum.Parse<EventID>(names[i]));
    }

    [Fact]
    public void A_new_runtime_starts_without_the_old_ones_subscribers()
    {
        // The benchmark makes a runtime per fight: kept subscribers would keep every earlier fight's scene.
        var listener = new Listener();
        // Subscribed directly rather than through Add, since the reset itself has to remove these
        // callbacks.
        obs.AddObserver(Topic, listener.OnEvent);
        obs.AddObserver(Other, listener.Other);
        obs.Notify(Topic, 1);

        Engine.Runtime.Reset();
        obs.Notify(Topic, 2);
        obs.Notify(Other, 3);

        Assert.Equal(new object[] { 1 }, listener.got);
        Assert.Empty(obs.CreateListObserverForTopic(Topic));
        Assert.Empty(obs.CreateListObserverForTopic(Other));
    }
}
