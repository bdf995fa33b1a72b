using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>Kind of a stored value; the number is what the <c>kind</c> column holds.</summary>
internal enum PrefKind : byte
{
    Deleted = 0, // only used for buffered deletes, never stored
    Int = 1,
    String = 2,
    // An integer row outside the 32-bit range (not written by this store): held in memory as its
    // decimal text so that it can be read and repaired, never written back in this form.
    WideInt = 3,
}

/// <summary>One typed value of the store (or a buffered delete).</summary>
internal readonly struct PrefValue
{
    public readonly PrefKind Kind;
    public readonly int Int;
    public readonly string String;

    private PrefValue(PrefKind kind, int i, string s)
    {
        Kind = kind;
        Int = i;
        String = s;
    }

    public static PrefValue OfInt(int value) => new(PrefKind.Int, value, null);
    public static PrefValue OfString(string value) => new(PrefKind.String, 0, value);
    public static PrefValue OfWideInt(long value) => new(PrefKind.WideInt, 0, value.ToString(CultureInfo.InvariantCulture));
    public static readonly PrefValue Deleted = new(PrefKind.Deleted, 0, null);

    public bool SameAs(in PrefValue other) =>
        Kind == other.Kind && Int == other.Int && string.Equals(String, other.String, StringComparison.Ordinal);
}

/// <summary>Raised when the database opens but its integrity check reports damage.</summary>
internal sealed class PrefsCorruptException(string message) : Exception(message);

/// <summary>
/// The SQLite side of <see cref="PlayerPrefs"/>: one table, one connection, prepared parameterised
/// commands, and a commit that writes a whole batch of changes in a single transaction.
/// </summary>
internal sealed class SqlitePrefsStore : IDisposable
{
    // SQLite primary result codes that mean the file itself is damaged or is not a database.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    // Files SQLite keeps beside the database; they travel with it when a damaged store is set aside.
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey, upsertKind, upsertInt, upsertString;
    // The kinds as the boxed integers the parameter takes, made once rather than at every row written.
    private static readonly object[] KindValues = { (int)PrefKind.Deleted, (int)PrefKind.Int, (int)PrefKind.String, (int)PrefKind.WideInt };
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private readonly SqliteCommand deleteAll;

    /// <summary>Database file, or null for an in-memory store.</summary>
    public string FilePath { get; }

    private SqlitePrefsStore(SqliteConnection connection, string filePath)
    {
        this.connection = connection;
        FilePath = filePath;

        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT OR REPLACE INTO prefs(key, kind, ival, sval) VALUES ($key, $kind, $ival, $sval)";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsertInt = upsert.Parameters.Add("$ival", SqliteType.Integer);
        upsertString = upsert.Parameters.Add("$sval", SqliteType.Text);

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs";
    }

    public static SqlitePrefsStore OpenInMemory(Dictionary<string, PrefValue> into)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false };
        return OpenAndLoad(builder.ToString(), null, into);
    }

    /// <summary>
    /// Opens (or creates) the database at <paramref name="path"/> and loads every value into
    /// <paramref name="into"/>. A damaged file is renamed aside and a fresh database is created in its
    /// place; <paramref name="report"/> receives one line saying so. Other failures (no permission,
    /// disk errors) are thrown unchanged and leave the file where it is.
    /// </summary>
    public static SqlitePrefsStore OpenFile(string path, Dictionary<string, PrefValue> into, Action<string> report)
    {
        // No pooling: closing the store must really close the file so that it can be moved, copied
        // or opened by another process, and so that SQLite checkpoints the WAL on close.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        string connectionString = builder.ToString();
        ReportDamagedWal(path, report);
        try
        {
            return OpenAndLoad(connectionString, path, into);
        }
        catch (Exception e) when (IsCorruption(e))
        {
            into.Clear();
            string aside = MoveAside(path);
            report($"PlayerPrefs: the store '{path}' is damaged ({OneLine(e.Message)}); " +
                   $"it was moved aside to '{aside}' and a fresh store was started.");
            return OpenAndLoad(connectionString, path, into);
        }
    }

    /// <summary>
    /// Opening the store replays its write-ahead file only up to the first damaged frame, so saves
    /// after it are lost: say so, and keep a copy of the file as it was (the open rewrites it).
    /// </summary>
    private static void ReportDamagedWal(string path, Action<string> report)
    {
        string wal = path + "-wal";
        string damage = WalInspector.FindDamage(wal);
        if (damage == null) return;
        string copy = wal + ".damaged-" + Stamp();
        try { File.Copy(wal, copy, overwrite: false); }
        catch (IOException) { copy = null; }
        report($"PlayerPrefs: the store's write-ahead file '{wal}' is damaged ({damage}); the store goes back to its last " +
               "readable save" + (copy != null ? $", and the damaged file was copied to '{copy}'." : "."));
    }

    private static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

    private static SqlitePrefsStore OpenAndLoad(string connectionString, string path, Dictionary<string, PrefValue> into)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            // Before anything is written (the switch to WAL rewrites the header), so that a file set
            // aside for its layout is set aside exactly as it was.
            RequireColumns(connection);
            if (path != null)
            {
                // WAL: a commit is one append to the -wal file, marked complete by a checksummed
                // commit frame. A process killed at any point (SIGKILL included) leaves either the
                // whole transaction or none of it, because recovery ignores frames after the last
                // valid commit frame. synchronous=NORMAL then loses no committed transaction on a
                // process crash (the bytes are already in the OS) and on a power cut can only drop
                // the latest commits, never corrupt the file; it spares the main thread an fsync on
                // every frame that wrote something. Checkpoints (and Close) are still synced.
                Scalar(connection, "PRAGMA journal_mode=WAL");
                Scalar(connection, "PRAGMA synchronous=NORMAL");
                // Reading every page up front turns a damaged file into an error now, while it can
                // still be set aside, rather than in the middle of a later flush.
                string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture);
                if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
                    throw new PrefsCorruptException("integrity check failed: " + check);
            }
            using (var create = connection.CreateCommand())
            {
                create.CommandText =
                    "CREATE TABLE IF NOT EXISTS prefs (" +
                    "key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, sval TEXT" +
                    ") WITHOUT ROWID";
                create.ExecuteNonQuery();
            }
            Load(connection, into);
            return new SqlitePrefsStore(connection, path);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static readonly string[] Columns = ["key", "kind", "ival", "sval"];

    /// <summary>
    /// A "prefs" table made by something else (other columns) cannot hold the store's rows: it counts
    /// as damage, so the file is set aside whole rather than failing at every read and write.
    /// </summary>
    private static void RequireColumns(SqliteConnection connection)
    {
        var found = new List<string>();
        using (var info = connection.CreateCommand())
        {
            info.CommandText = "SELECT name FROM pragma_table_info('prefs')";
            using var reader = info.ExecuteReader();
            while (reader.Read()) found.Add(reader.GetString(0));
        }
        if (found.Count == 0) return; // no table yet: it is created
        if (!Columns.All(c => found.Contains(c, StringComparer.OrdinalIgnoreCase)))
            throw new PrefsCorruptException(
                $"its table \"prefs\" has the columns ({string.Join(", ", found)}), not ({string.Join(", ", Columns)})");
    }

    private static void Load(SqliteConnection connection, Dictionary<string, PrefValue> into)
    {
        into.Clear();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, ival, sval FROM prefs";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            // A row with a missing key or kind (not written by this store) stays on disk, unread.
            if (reader.IsDBNull(0) || reader.IsDBNull(1)) continue;
            string key = reader.GetString(0);
            long kind = reader.GetInt64(1);
            if (kind == (long)PrefKind.Int)
            {
                long value = reader.IsDBNull(2) ? 0 : reader.GetInt64(2);
                // Values outside the 32-bit range were not written by this store: they do not read as
                // integers, but their text stays visible so that the game can say what it found.
                into[key] = value >= int.MinValue && value <= int.MaxValue
                    ? PrefValue.OfInt((int)value)
                    : PrefValue.OfWideInt(value);
            }
            else if (kind == (long)PrefKind.String)
            {
                into[key] = PrefValue.OfString(reader.IsDBNull(3) ? "" : reader.GetString(3));
            }
            // Rows of any other kind are left untouched on disk and are not visible.
        }
    }

    /// <summary>
    /// Writes the buffered changes in one transaction: first the delete-all if one is pending, then
    /// every pending upsert or delete. Throws (after rolling back) if anything fails; nothing is
    /// partly applied.
    /// </summary>
    public void Commit(bool clearAll, Dictionary<string, PrefValue> pending)
    {
        using var transaction = connection.BeginTransaction();
        upsert.Transaction = transaction;
        delete.Transaction = transaction;
        deleteAll.Transaction = transaction;

        if (clearAll) deleteAll.ExecuteNonQuery();
        foreach (var (key, value) in pending)
        {
            if (value.Kind == PrefKind.Deleted)
            {
                deleteKey.Value = key;
                delete.ExecuteNonQuery();
                continue;
            }
            upsertKey.Value = key;
            upsertKind.Value = KindValues[(int)value.Kind];
            if (value.Kind == PrefKind.Int)
            {
                upsertInt.Value = value.Int;
                upsertString.Value = DBNull.Value;
            }
            else
            {
                upsertInt.Value = DBNull.Value;
                upsertString.Value = value.String;
            }
            upsert.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>Caps the database at <paramref name="pages"/> pages ("database or disk is full" beyond).</summary>
    internal void LimitPages(int pages) => Scalar(connection, "PRAGMA max_page_count=" + pages.ToString(CultureInfo.InvariantCulture));

    public void Dispose()
    {
        upsert.Dispose();
        delete.Dispose();
        deleteAll.Dispose();
        connection.Dispose();
    }

    private static object Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    internal static bool IsCorruption(Exception e) =>
        e is PrefsCorruptException ||
        e is SqliteException s && (s.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>
    /// Renames the damaged database (and any WAL, shared-memory or journal file beside it) to
    /// "&lt;name&gt;.corrupt-&lt;UTC timestamp&gt;", keeping SQLite's companion naming so the set-aside
    /// copy can still be opened as a whole. Nothing is deleted.
    /// </summary>
    private static string MoveAside(string path)
    {
        string stamp = Stamp();
        string aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside) || CompanionSuffixes.Any(s => File.Exists(aside + s)); n++)
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);

        if (File.Exists(path)) File.Move(path, aside);
        foreach (string suffix in CompanionSuffixes)
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        }
        return aside;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
