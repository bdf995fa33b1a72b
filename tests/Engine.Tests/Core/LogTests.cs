using Engine;

namespace Engine.Tests;

public class LogTests : EngineTest
{
    [Fact]
    public void CaptureCanBeReadWhileOtherThreadsLog()
    {
        const int threads = 4, perThread = 20000;
        var writers = Enumerable.Range(0, threads)
            .Select(t => Task.Run(() => { for (int i = 0; i < perThread; i++) Log.Info("line"); }))
            .ToArray();
        // Reading the capture while lines arrive must neither throw nor show half-written entries.
        while (!writers.All(w => w.IsCompleted))
        {
            foreach (var e in log.Entries) Assert.Equal("line", e.message);
        }
        Task.WaitAll(writers);
        Assert.Equal(threads * perThread, log.Count("line"));
    }
}
