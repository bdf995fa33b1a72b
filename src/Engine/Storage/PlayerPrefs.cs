using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>Kind of the value a key holds (<see cref="PlayerPrefs.KindOf"/>).</summary>
public enum PrefsValueKind { Absent, Int, String }

/// <summary>
/// The persistent key-value store: 32-bit integers and strings per key, kept in SQLite in the data
/// folder (<see cref="DataPaths"/>).
/// <para>
/// Every value is held in memory. Writes and deletes are buffered and reads see the buffered state;
/// nothing reaches the file until a flush (<see cref="Save"/>, <see cref="FlushIfDirty"/> or
/// <see cref="Close"/>), which commits all buffered changes in one transaction, so after a crash the
/// file holds exactly the state of some flush, never part of one.
/// </para>
/// <para>
/// Values are typed: a key written with <see cref="SetString"/> reads as the default through
/// <see cref="GetInt"/> and the other way round. Main thread only.
/// </para>
/// </summary>
public static class PlayerPrefs
{
    private static readonly Action<string> DefaultErrorSink = line => Console.Error.WriteLine(line);
    private static Action<string> errorSink = DefaultErrorSink;

    // The current view of the store: what was on disk at open with the buffered changes applied.
    private static readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    // Changes not yet flushed, by key: the new value, or PrefValue.Deleted.
    private static readonly Dictionary<string, PrefValue> pending = new(StringComparer.Ordinal);
    // A DeleteAll is waiting to be flushed (applied before the entries of `pending`).
    private static bool clearAllPending;
    private static bool lastFlushFailed;
    private static SqlitePrefsStore store;

    /// <summary>
    /// Receives the store's error lines (a damaged database set aside, a failed automatic flush).
    /// Writes to standard error until the engine points it at its log. Null restores the default.
    /// </summary>
    public static Action<string> ErrorSink
    {
        get => errorSink;
        set => errorSink = value ?? DefaultErrorSink;
    }

    /// <summary>True between <see cref="Open"/> (or <see cref="OpenInMemory"/>) and <see cref="Close"/>.</summary>
    public static bool IsOpen => store != null;

    /// <summary>The database file of the open store; null when closed or in memory.</summary>
    public static string FilePath => store?.FilePath;

    /// <summary>There are buffered writes or deletes that a flush would commit.</summary>
    public static bool IsDirty => clearAllPending || pending.Count > 0;

    /// <summary>
    /// Opens the store in <paramref name="dataDir"/> (created if missing), file
    /// <see cref="DataPaths.PrefsFileName"/>. An open store is closed (flushed) first. A damaged
    /// database is moved aside, reported through <see cref="ErrorSink"/>, and replaced by an empty one.
    /// </summary>
    public static void Open(string dataDir)
    {
        if (string.IsNullOrWhiteSpace(dataDir))
            throw new ArgumentException("PlayerPrefs.Open needs a data folder.", nameof(dataDir));
        Close();
        Directory.CreateDirectory(dataDir);
        string path = DataPaths.PrefsPath(Path.GetFullPath(dataDir));
        store = SqlitePrefsStore.OpenFile(path, values, line => errorSink(line));
        ResetBuffers();
    }

    /// <summary>Opens a fresh, empty store that lives only in memory (tests, tools).</summary>
    public static void OpenInMemory()
    {
        Close();
        store = SqlitePrefsStore.OpenInMemory(values);
        ResetBuffers();
    }

    /// <summary>
    /// Flushes and closes the store. If the flush fails the exception is thrown and the store stays
    /// open with its changes still buffered. Does nothing when the store is not open.
    /// </summary>
    public static void Close()
    {
        if (store == null) return;
        try
        {
            if (IsDirty) Commit();
        }
        catch (Exception e) when (e is SqliteException or IOException)
        {
            errorSink($"PlayerPrefs: could not write the store '{FilePath ?? ":memory:"}' on closing " +
                      $"({e.Message.ReplaceLineEndings(" ").Trim()}); the changes since the last save are lost.");
            throw;
        }
        store.Dispose();
        store = null;
        values.Clear();
        ResetBuffers();
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        RequireOpen(key);
        return values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        RequireOpen(key);
        return values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.String : defaultValue;
    }

    /// <summary>What kind of value the key holds (an integer too wide for 32 bits counts as an integer).</summary>
    public static PrefsValueKind KindOf(string key)
    {
        RequireOpen(key);
        if (!values.TryGetValue(key, out var v)) return PrefsValueKind.Absent;
        return v.Kind == PrefKind.String ? PrefsValueKind.String : PrefsValueKind.Int;
    }

    /// <summary>
    /// The stored value as text whatever its kind (an integer in decimal, also one too wide for
    /// <see cref="GetInt"/>), or null when the key is absent. For reading back values of the wrong kind.
    /// </summary>
    public static string GetStoredText(string key)
    {
        RequireOpen(key);
        if (!values.TryGetValue(key, out var v)) return null;
        return v.Kind == PrefKind.Int ? v.Int.ToString(System.Globalization.CultureInfo.InvariantCulture) : v.String;
    }

    /// <summary>The key holds a value of either kind.</summary>
    public static bool HasKey(string key)
    {
        RequireOpen(key);
        return values.ContainsKey(key);
    }

    public static void SetInt(string key, int value)
    {
        RequireOpen(key);
        Put(key, PrefValue.OfInt(value));
    }

    public static void SetString(string key, string value)
    {
        RequireOpen(key);
        ArgumentNullException.ThrowIfNull(value);
        Put(key, PrefValue.OfString(value));
    }

    public static void DeleteKey(string key)
    {
        RequireOpen(key);
        // A key missing from the view is missing on disk as well (or its delete is already buffered).
        if (values.Remove(key)) pending[key] = PrefValue.Deleted;
    }

    public static void DeleteAll()
    {
        RequireOpen("*");
        values.Clear();
        pending.Clear();
        clearAllPending = true;
    }

    /// <summary>
    /// Explicit flush: commits every buffered change in one transaction; true when nothing is left
    /// unwritten. A write that fails (a full disk) never throws: it is reported once through
    /// <see cref="ErrorSink"/> (not at every flush until one succeeds), and the changes stay buffered
    /// for the next flush. Game code flushes in the middle of its callbacks, which must run on.
    /// </summary>
    public static bool Save()
    {
        if (!IsDirty) return true; // nothing can be buffered while the store is closed
        try
        {
            Commit();
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException)
        {
            if (lastFlushFailed) return false;
            lastFlushFailed = true;
            errorSink($"PlayerPrefs: could not write the store '{FilePath ?? ":memory:"}' " +
                      $"({e.Message.ReplaceLineEndings(" ").Trim()}); the changes are kept and will be retried.");
            return false;
        }
    }

    /// <summary>
    /// The engine's automatic flush, run after every frame: commits when something was written and
    /// costs nothing otherwise; a failed write is handled as by <see cref="Save"/>.
    /// </summary>
    public static void FlushIfDirty() => Save();

    // Throws when the write fails; the changes then stay buffered.
    private static void Commit()
    {
        store.Commit(clearAllPending, pending);
        pending.Clear();
        clearAllPending = false;
        lastFlushFailed = false;
    }

    /// <summary>Caps the store's file at <paramref name="pages"/> database pages, so writes beyond fail as on a full disk (tests).</summary>
    internal static void LimitFileSize(int pages) => store?.LimitPages(pages);

    private static void Put(string key, in PrefValue value)
    {
        // Writing what the view already holds changes nothing on disk either: stay clean, so the
        // frame loop does not commit when code stores the same value every frame.
        if (values.TryGetValue(key, out var current) && current.SameAs(value)) return;
        values[key] = value;
        pending[key] = value;
    }

    private static void ResetBuffers()
    {
        pending.Clear();
        clearAllPending = false;
        lastFlushFailed = false;
    }

    private static void RequireOpen(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (store == null)
            throw new InvalidOperationException(
                "PlayerPrefs is not open: call PlayerPrefs.Open(dataDir) or PlayerPrefs.OpenInMemory() first.");
    }
}
