/*
 * Tests how work from other threads reaches the engine's main thread, through MainThread.Post and
 * through its SynchronizationContext. The test thread plays the main thread: posted work waits in
 * a queue until host.Step runs a frame. Worker threads do the posting, and recorded thread ids and
 * frame numbers show where and when the work ran.
 */
using Engine;

namespace Engine.Tests.Timers;

public class MainThreadTests : EngineTest
{
    [Fact]
    public void PostFromAWorkerRunsInTheNextFrameOnTheMainThread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<(int thread, bool isMain, int frame)>();
        // Starts as true so that the later check for false proves the worker really set it.
        bool workerSawMain = true;
        var worker = new Thread(() =>
        {
            workerSawMain = MainThread.IsMainThread;
            MainThread.Post(() => ranOn.Add((Environment.CurrentManagedThreadId, MainThread.IsMainThread, Time.frameCount)));
        });
        // This uses up frame 1, so the action posted afterwards is expected in frame 2.
        host.Step();
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        Assert.False(workerSawMain);
        Assert.True(MainThread.IsMainThread);
        Assert.Empty(ranOn);
        Assert.Equal(1, MainThread.PendingCount);
        host.Step();
        Assert.Equal(new[] { (mainThread, true, 2) }, ranOn);
        host.Step();
        // A further frame adds nothing: an action leaves the queue once it has run.
        Assert.Single(ranOn);
    }

    [Fact]
    public void PostedActionsRunInOrder_AThrowingOneIsLogged_OnesPostedWhileRunningWaitAFrame()
    {
        var order = new List<string>();
        MainThread.Post(() => order.Add("a"));
        MainThread.Post(() => throw new InvalidOperationException("posted failure"));
        // "c" is posted while the queue is being run and must wait for the next frame. Otherwise
        // an action that reposts itself could keep a frame from ending.
        MainThread.Post(() => { order.Add("b"); MainThread.Post(() => order.Add("c")); });
        host.Step();
        Assert.Equal(new[] { "a", "b" }, order);
        Assert.Contains(log.Errors, e => e.message.Contains("posted failure"));
        host.Step();
        Assert.Equal(new[] { "a", "b", "c" }, order);
        Assert.Throws<ArgumentNullException>(() => MainThread.Post(null));
    }

    [Fact]
    public void TheSynchronizationContextBringsWorkToTheMainThread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int sentOn = -1, postedOn = -1;
        var ctx = MainThread.SynchronizationContext;
        var worker = new Thread(() =>
        {
            ctx.Post(_ => postedOn = Environment.CurrentManagedThreadId, null);
            ctx.Send(_ => sentOn = Environment.CurrentManagedThreadId, null);   // waits for the main thread
        });
        worker.Start();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Send blocks the worker until a frame runs its callback, so this thread has to keep
        // stepping. A plain Join here would leave both threads waiting for each other; the
        // deadline ends the loop if the callback doesn't run.
        while (worker.IsAlive && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.False(worker.IsAlive);
        Assert.Equal((mainThread, mainThread), (postedOn, sentOn));

        // On the main thread, Send runs at once.
        int inline = 0;
        // Queueing here would wait for a frame that this same thread has to run, so the callback
        // must be called directly.
        ctx.Send(_ => inline++, null);
        Assert.Equal(1, inline);
    }
}
