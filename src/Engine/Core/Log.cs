namespace Engine;

public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel level, string message, DateTime utc);

/// <summary>
/// The engine's log. Lines go to the console, to a file in the data folder once one is set, and to any
/// listeners (tests capture lines this way). <see cref="DisableForProcess"/> turns every output off for
/// the rest of the process.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static bool disabledForProcess;
    static StreamWriter file;
    static readonly List<List<LogEntry>> captures = new();

    public static bool writeToConsole = true;

    /// <summary>Raised for every line while the log is on (on the thread that logged it).</summary>
    public static event Action<LogEntry> messageLogged;

    public static bool enabled => !disabledForProcess;

    public static void Info(object message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void Warning(object message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void Error(object message) => Write(LogLevel.Error, message?.ToString() ?? "Null");
    public static void Exception(Exception e) => Write(LogLevel.Exception, e == null ? "Null" : $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>Switches all log output off until the process ends.</summary>
    public static void DisableForProcess()
    {
        lock (gate)
        {
            disabledForProcess = true;
            file?.Flush();
        }
    }

    /// <summary>Appends lines to <paramref name="path"/> from now on.</summary>
    public static void SetFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            if (path == null) return;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    /// <summary>Collects every line logged until the returned handle is disposed.</summary>
    public static LogCapture Capture()
    {
        var cap = new LogCapture();
        lock (gate) captures.Add(cap.entries);
        return cap;
    }

    internal static void EndCapture(List<LogEntry> list)
    {
        lock (gate) captures.Remove(list);
    }

    /// <summary>Test support: turn the log back on (a new engine in the same test process).</summary>
    internal static void ResetForTests()
    {
        lock (gate) disabledForProcess = false;
    }

    static void Write(LogLevel level, string message)
    {
        if (disabledForProcess) return;
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        Action<LogEntry> listeners;
        lock (gate)
        {
            if (disabledForProcess) return;
            // A capture is read under its own lock (possibly while another thread logs).
            foreach (var c in captures) lock (c) c.Add(entry);
            var prefix = level switch { LogLevel.Info => "", LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "[exception] " };
            if (writeToConsole)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(prefix + message);
                else Console.Error.WriteLine(prefix + message);
            }
            file?.WriteLine($"{entry.utc:O} {prefix}{message}");
            listeners = messageLogged;
        }
        listeners?.Invoke(entry);
    }
}

public sealed class LogCapture : IDisposable
{
    internal readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IEnumerable<string> Messages => Entries.Select(e => e.message);
    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.level is LogLevel.Error or LogLevel.Exception);
    public bool Contains(string message) => Entries.Any(e => e.message == message);
    public int Count(string message) => Entries.Count(e => e.message == message);
    public void Clear() { lock (entries) entries.Clear(); }
    public void Dispose() => Log.EndCapture(entries);
}
