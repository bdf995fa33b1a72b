/*
 * Tests the quit request, which asks each handler and is granted unless one returns false.
 */
using Engine;

namespace Engine.Tests;

public class QuitRequestTests : EngineTest
{
    [Fact]
    public void A_quit_request_is_granted_unless_a_handler_objects_and_a_new_engine_starts_without_handlers()
    {
        Assert.True(Runtime.Current.RequestQuit());

        int asked = 0;
        bool allow = false;
        Func<bool> guard = () => { asked++; return allow; };
        Func<bool> broken = () => throw new InvalidOperationException("broken guard");
        Application.wantsToQuit += broken;
        Application.wantsToQuit += guard;
        // The guard is asked although the handler before it throws; the exception is logged and
        // does not count as an objection.
        Assert.False(Runtime.Current.RequestQuit());
        Assert.Equal(1, asked);
        Assert.False(Runtime.Current.isQuitting);   // asking never quits by itself
        Assert.Contains(log.Errors, e => e.message.Contains("broken guard"));

        allow = true;
        Assert.True(Runtime.Current.RequestQuit());
        Application.wantsToQuit -= guard;
        allow = false;
        Assert.True(Runtime.Current.RequestQuit());
        Assert.Equal(2, asked);

        Application.wantsToQuit += guard;
        Runtime.Reset();
        // The reset dropped the guard: it would refuse, and the count stays at 2.
        Assert.True(Runtime.Current.RequestQuit());
        Assert.Equal(2, asked);
    }
}
