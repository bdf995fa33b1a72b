/*
 * Tests that logging holds up under trouble: many threads at once, a file that cannot be written,
 * a listener that throws, and a file that outgrows its limit. The log's file, size limit, failure
 * count and listeners are static and shared by the whole process, so each test that changes them
 * restores them in a finally block. What reached the listeners is read from the capture that the
 * base class provides.
 */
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
        // Rethrows anything a writer threw; the loop above also ends when a task has failed.
        Task.WaitAll(writers);
        // 4 × 20000 = 80000 lines: none may be lost or doubled.
        Assert.Equal(threads * perThread, log.Count("line"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_never_stops_the_logging_and_is_noted_once()
    {
        if (!File.Exists("/dev/full")) return;   // the full device: every write fails with "no space left"
        var stderr = Console.Error;
        var noted = new StringWriter();
        Console.SetError(noted);
        // The count runs for the whole process, so the test checks the rise of 5 and not the
        // total.
        int before = Log.writeFailures;
        try
        {
            Log.SetFile("/dev/full");
            for (int i = 0; i < 5; i++) Log.Error("the store could not be written: disk full");
        }
        finally
        {
            Log.SetFile(null);
            Console.SetError(stderr);
        }
        Assert.Equal(5, log.Count("the store could not be written: disk full"));   // the lines still reach the listeners
        Assert.Equal(before + 5, Log.writeFailures);
        // The notice is given once, so it can be expected here only if no write had failed before
        // this test.
        if (before == 0) Assert.Single(noted.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("[log] cannot write /dev/full"));
    }

    [Fact]
    public void A_throwing_listener_neither_stops_the_logging_call_nor_the_other_listeners()
    {
        var heard = new List<string>();
        Action<LogEntry> broken = _ => throw new InvalidOperationException("console gone");
        Action<LogEntry> working = e => heard.Add(e.message);
        var stderr = Console.Error;
        Console.SetError(new StringWriter());
        // Subscribed ahead of the working one: a plain event call would stop at the exception and
        // never reach the second listener.
        Log.messageLogged += broken;
        Log.messageLogged += working;
        try
        {
            Log.Info("first");
            Log.Warning("second");
        }
        finally
        {
            Log.messageLogged -= broken;
            Log.messageLogged -= working;
            Console.SetError(stderr);
        }
        Assert.Equal(new[] { "first", "second" }, heard);
        Assert.Equal(1, log.Count("second"));
    }

    [Fact]
    public void The_file_is_rotated_past_its_size_keeping_two_old_parts_in_order()
    {
        var dir = Directory.CreateTempSubdirectory("log-rotation-");
        long cap = Log.maxFileBytes;
        try
        {
            string path = Path.Combine(dir.FullName, "log.txt");
            File.WriteAllText(path, new string('x', 3000) + "\n");   // an earlier session, already past the size
            // Lowered before SetFile, because the size is already checked when the file is opened.
            Log.maxFileBytes = 1000;
            Log.SetFile(path);
            Assert.True(File.Exists(path + ".1"), "a file already past the size is rotated when it is opened");
            // Each line takes at least 50 bytes with its newline, so 100 lines make 5000 or more:
            // too much for three files of about 1000, and the oldest must go.
            for (int i = 0; i < 100; i++) Log.Info($"line {i:000} " + new string('-', 40));
            Log.SetFile(null);

            Assert.False(File.Exists(path + ".3"));
            var parts = new[] { path + ".2", path + ".1", path }.Select(File.ReadAllLines).ToArray();
            // The + 1 counts the newline. The 100 extra bytes allow for one line that crosses the
            // limit.
            foreach (var part in parts) Assert.InRange(part.Sum(l => l.Length + 1), 1, 1000 + 100);
            // Takes the three digits after "line ". It would throw on the row of x, so that
            // earlier content must have been rotated away too.
            var numbers = parts.SelectMany(p => p).Select(l => int.Parse(l.Split("line ")[1][..3])).ToList();
            Assert.Equal(99, numbers[^1]);                        // the newest line is in the current file
            Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);   // old parts hold the lines before, in order
        }
        finally
        {
            Log.maxFileBytes = cap;
            Log.SetFile(null);
            dir.Delete(recursive: true);
        }
    }
}
