/*
 * Gives each storage test its own folder and a closed PlayerPrefs store, and lets it inspect the
 * database independently. The constructor closes whatever was open and redirects store errors into
 * a list; Dispose undoes this in reverse. Derived tests open the store on Dir themselves.
 */
using Engine;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>A temporary data folder, captured store errors, and a closed store afterwards.</summary>
public abstract class StoreFixture : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("prefs-test-").FullName;
    protected readonly List<string> Errors = [];
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the sink before it is
    /// replaced.
    /// </summary>
    private readonly Action<string> previousSink = PlayerPrefs.ErrorSink;

    protected StoreFixture()
    {
        PlayerPrefs.Close();
        PlayerPrefs.ErrorSink = Errors.Add;
    }

    protected string DbPath => Path.Combine(Dir, "prefs.db");

    /// <summary>The rows as another connection sees them on disk: key → (kind, ival, sval).</summary>
    protected Dictionary<string, (long kind, long? ival, string sval)> ReadDisk()
    {
        var rows = new Dictionary<string, (long, long?, string)>();
        // Read-only mode fails on a missing file instead of creating one. Without pooling,
        // disposing the connection releases the file, so the folder can be deleted.
        var cs = new SqliteConnectionStringBuilder { DataSource = DbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new SqliteConnection(cs.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, ival, sval FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
            rows[reader.GetString(0)] = (reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetInt64(2),
                reader.IsDBNull(3) ? null : reader.GetString(3));
        return rows;
    }

    public virtual void Dispose()
    {
        // The store is closed before its folder goes. The finally block restores the static sink
        // even if Close throws, so later tests don't report into this list.
        try { PlayerPrefs.Close(); }
        finally
        {
            PlayerPrefs.ErrorSink = previousSink;
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }
}
