namespace Engine;

public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel level, string message, DateTime utc);

/// <summary>
/// The engine's log. Lines go to the console, to a file in the data folder once one is set, and to any
/// listeners (tests capture lines this way). <see cref="DisableForProcess"/> turns every output off for
/// the rest of the process. Writing a line never throws: a file or console that cannot be written (a
/// full disk, a closed terminal) is noted once on standard error and its failures are counted. The file
/// is rotated when it passes <see cref="maxFileBytes"/>: "log.txt" becomes "log.txt.1", the one before
/// "log.txt.2", and older ones go.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static bool disabledForProcess;
    static StreamWriter file;
    static string filePath;
    static long fileBytes;
    static int failures;
    static readonly List<List<LogEntry>> captures = new();

    /// <summary>Size at which the log file is rotated.</summary>
    public static long maxFileBytes = 1 << 20;
    /// <summary>Old log files kept beside the current one.</summary>
    public const int KeptOldFiles = 2;

    /// <summary>Lines (or rotations) the file or the console could not take since the process started.</summary>
    public static int writeFailures { get { lock (gate) return failures; } }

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

    /// <summary>Appends lines to <paramref name="path"/> from now on (null: no file). Throws when the file cannot be opened.</summary>
    public static void SetFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
            if (path == null) return;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            filePath = path;
            OpenFile();
            if (fileBytes > maxFileBytes) RotateFile();
        }
    }

    static void OpenFile()
    {
        // Unbuffered: a line that cannot be written is dropped at once, not retried with every later one.
        var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        fileBytes = stream.Length;
        file = new StreamWriter(stream) { AutoFlush = true };
    }

    static void RotateFile()
    {
        try
        {
            file?.Dispose();
            file = null;
            FileRotation.Rotate(filePath, KeptOldFiles);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NoteFailure("rotate " + filePath, e);
        }
        try { OpenFile(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            NoteFailure("reopen " + filePath, e);
        }
    }

    static void NoteFailure(string what, Exception e)
    {
        if (failures++ > 0) return;
        try { Console.Error.WriteLine($"[log] cannot {what}: {e.Message} (the log goes on; such failures are counted, not shown)"); }
        catch (Exception) { /* nowhere left to say it */ }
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
                try
                {
                    if (level == LogLevel.Info) Console.Out.WriteLine(prefix + message);
                    else Console.Error.WriteLine(prefix + message);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { NoteFailure("write to the console", e); }
            }
            if (file != null)
            {
                string line = $"{entry.utc:O} {prefix}{message}";
                try
                {
                    file.WriteLine(line);
                    fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    NoteFailure("write " + filePath, e);
                }
                if (fileBytes > maxFileBytes) RotateFile();
            }
            listeners = messageLogged;
        }
        if (listeners == null) return;
        // A failing listener (a console on screen, say) must not take the logging call, or the code that
        // logged, down with it; the other listeners still hear the line.
        foreach (var listener in listeners.GetInvocationList())
        {
            try { ((Action<LogEntry>)listener)(entry); }
            catch (Exception e) { lock (gate) NoteFailure("tell a log listener", e); }
        }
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
