/*
 * Pins down the rules of MessageRouter: handlers are kept per exact message type, run in the order
 * they were added, and removals asked for during a raise wait until the outermost raise ends. Most
 * tests make their own router and watch calls through counters or lists, while the last one goes
 * through GameUtils to the registered router. An exception in a handler does not reach the caller
 * of RaiseMessage, so the tests look for it in the captured log.
 */
using Engine;
using Quorva;
using R3;

namespace Game.Tests.Services;

public class MessageRouterTests : ServicesTest
{
    class Ping { public int n; }
    class BasePing { }
    class DerivedPing : BasePing { }
    class Echo { }

    /// <summary>
    /// Records its id followed by the message number, as in "a1". Two delegates made from On of one
    /// instance are equal but separate objects, which the identity test needs.
    /// </summary>
    class Listener
    {
        public readonly List<string> got = new();
        public readonly string id;
        public Listener(string id) { this.id = id; }
        public void On(Ping p) => got.Add(id + p.n);
    }

    [Fact]
    public void The_same_callback_object_is_stored_once_but_equal_distinct_callbacks_twice()
    {
        var router = new MessageRouter();
        var l = new Listener("a");
        Action<Ping> once = l.On;
        router.AddHandler(once);
        router.AddHandler(once);
        Assert.Equal(1, router.HandlerCount<Ping>());

        // Converting the method again gives a new delegate with the same target and method. The
        // router compares references, so it stores both and the listener hears one message twice.
        Action<Ping> equal = l.On;
        Assert.True(equal.Equals(once) && !ReferenceEquals(equal, once));
        router.AddHandler(equal);
        Assert.Equal(2, router.HandlerCount<Ping>());

        router.RaiseMessage(new Ping { n = 1 });
        Assert.Equal(new[] { "a1", "a1" }, l.got);

        // Removal outside a raise goes by identity: an equal callback that was never added removes nothing.
        router.RemoveHandler<Ping>(new Action<Ping>(l.On));
        Assert.Equal(2, router.HandlerCount<Ping>());
        // Each handler leaves only through the reference it was added with, so a caller that wants
        // to remove one has to keep that delegate.
        router.RemoveHandler(once);
        router.RemoveHandler(equal);
        Assert.Equal(0, router.HandlerCount<Ping>());
    }

    [Fact]
    public void Dispatch_is_on_the_exact_type_and_a_type_without_handlers_is_silent()
    {
        var router = new MessageRouter();
        int baseCalls = 0;
        router.AddHandler<BasePing>(_ => baseCalls++);

        // DerivedPing inherits from BasePing, yet the base handler stays at 0 calls, because the
        // lookup uses the message's own type and does not climb to its base.
        router.RaiseMessage(new DerivedPing());
        router.RaiseMessage(new Ping());
        Assert.Equal(0, baseCalls);
        router.RaiseMessage(new BasePing());
        Assert.Equal(1, baseCalls);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_handler_removed_while_raising_still_gets_the_current_message_and_is_gone_for_the_next()
    {
        var router = new MessageRouter();
        var later = new Listener("later");
        Action<Ping> laterCb = later.On;
        var order = new List<string>();
        router.AddHandler<Ping>(p =>
        {
            order.Add("first" + p.n);
            // While a raise is running the removal is only noted. The later handler therefore
            // still gets message 1, and message 2 reaches the first handler alone.
            router.RemoveHandler(laterCb);
            Assert.True(router.isRaisingMessage);
        });
        router.AddHandler(laterCb);

        router.RaiseMessage(new Ping { n = 1 });
        Assert.False(router.isRaisingMessage);
        Assert.Equal(new[] { "later1" }, later.got);

        router.RaiseMessage(new Ping { n = 2 });
        Assert.Equal(new[] { "first1", "first2" }, order);
        Assert.Equal(new[] { "later1" }, later.got);
    }

    [Fact]
    public void Removals_asked_for_during_a_raise_apply_to_their_own_type_once_the_outermost_raise_ends()
    {
        var router = new MessageRouter();
        int otherCalls = 0;
        var got = new List<string>();
        Action<BasePing> other = _ => otherCalls++;
        Action<Ping> last = p => got.Add("last" + p.n);
        router.AddHandler(other);
        router.AddHandler<Echo>(_ => got.Add("echo"));
        router.AddHandler<Ping>(p =>
        {
            // Only message 1 asks for removals; message 2 shows which handlers are left.
            if (p.n != 1) return;
            router.RemoveHandler(other);              // a handler of another type
            router.RemoveHandler(last);               // a later handler of this type
            router.RaiseMessage(new Echo());          // a nested raise must neither drop nor apply them early
        });
        router.AddHandler<Ping>(p => got.Add("middle" + p.n));
        router.AddHandler(last);

        router.RaiseMessage(new Ping { n = 1 });
        router.RaiseMessage(new Ping { n = 2 });
        // This raise shows that the noted removal was applied to the BasePing handlers, although
        // it was asked for while a Ping was being raised.
        router.RaiseMessage(new BasePing());

        Assert.Empty(log.Errors);
        // Message 1 gives "echo" from the nested raise, then "middle1" and "last1", since the
        // removal is still waiting. Message 2 gives only "middle2".
        Assert.Equal(new[] { "echo", "middle1", "last1", "middle2" }, got);
        Assert.Equal(0, otherCalls);
        Assert.Equal(0, router.HandlerCount<BasePing>());
    }

    [Fact]
    public void A_failing_handler_is_logged_skips_the_rest_of_that_message_only()
    {
        var router = new MessageRouter();
        var got = new List<string>();
        Action<Ping> victim = p => got.Add("victim" + p.n);
        bool fail = true;
        router.AddHandler<Ping>(p =>
        {
            got.Add("first" + p.n);
            // The flag is cleared before the throw, so only message 1 fails. The removal has to be
            // asked for before the throw too, as nothing after it runs.
            if (fail) { fail = false; router.RemoveHandler(victim); throw new InvalidOperationException("boom"); }
        });
        router.AddHandler<Ping>(p => got.Add("second" + p.n));
        router.AddHandler(victim);

        router.RaiseMessage(new Ping { n = 1 });   // the caller never sees the failure

        var error = Assert.Single(log.Errors);
        Assert.StartsWith("Exception while raising message " + typeof(Ping).FullName + ": ", error.message);
        Assert.Contains("boom", error.message);
        // The flag has to come down after a failure as well; otherwise later removals would be
        // treated as made during a raise.
        Assert.False(router.isRaisingMessage);

        router.RaiseMessage(new Ping { n = 2 });
        // The removal asked for in the failed raise still took effect.
        Assert.Equal(new[] { "first1", "first2", "second2" }, got);
    }

    [Fact]
    public void Adding_a_handler_of_the_raised_type_from_a_handler_is_reported_not_silently_half_done()
    {
        var router = new MessageRouter();
        int added = 0, after = 0;
        // Adding to the type that is being raised ends that raise with a logged exception, so the
        // second handler is not reached and after stays 0.
        router.AddHandler<Ping>(_ => router.AddHandler<Ping>(_ => added++));
        router.AddHandler<Ping>(_ => after++);

        router.RaiseMessage(new Ping());

        Assert.Contains(log.Errors, e => e.message.StartsWith("Exception while raising message "));
        Assert.Equal(0, after);
    }

    [Fact]
    public void Reset_forgets_every_handler()
    {
        var router = new MessageRouter();
        int calls = 0;
        router.AddHandler<Ping>(_ => calls++);
        router.AddHandler<BasePing>(_ => calls++);
        // Reset drops the handlers of both types but leaves the router usable: the handler added
        // afterwards is called once.
        router.Reset();
        router.RaiseMessage(new Ping());
        router.RaiseMessage(new BasePing());
        Assert.Equal(0, calls);
        router.AddHandler<Ping>(_ => calls++);
        router.RaiseMessage(new Ping());
        Assert.Equal(1, calls);
    }

    [Fact]
    public void GameUtils_reaches_the_registered_router_and_its_stream_removes_the_handler_on_dispose()
    {
        var got = new List<AppOpenAdState>();
        // Subscribing adds one handler to the router and disposing takes it away, so the TIME_OUT
        // message finds nobody and only CLOSED is recorded.
        var sub = GameUtils.AsObservable<GameMessages.AppOpenAdMessage>().Subscribe(m => got.Add(m.AppOpenAdState));
        Assert.Equal(1, Router.HandlerCount<GameMessages.AppOpenAdMessage>());

        GameUtils.RaiseMessage(new GameMessages.AppOpenAdMessage { AppOpenAdState = AppOpenAdState.CLOSED });
        sub.Dispose();
        GameUtils.RaiseMessage(new GameMessages.AppOpenAdMessage { AppOpenAdState = AppOpenAdState.TIME_OUT });

        Assert.Equal(new[] { AppOpenAdState.CLOSED }, got);
        Assert.Equal(0, Router.HandlerCount<GameMessages.AppOpenAdMessage>());
    }
}
