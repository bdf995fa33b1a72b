/*
 * Checks that the preferences store survives damage to its SQLite files and failed writes without
 * losing data silently. The tests share the store's static state, so they follow one pattern:
 * open, fill and close the store, change its files on disk, then open it again and inspect the
 * values, the logged errors and the files left beside it. Closing first matters, as an open store
 * still holds its file. KilledStore supplies the state a killed process leaves, in a directory of
 * its own.
 */
using Microsoft.Data.Sqlite;
using Engine;

namespace Engine.Tests.Storage;

public class DamagedStoreTests : StoreFixture
{
    /// <summary>
    /// Names are matched to the branches below by text. "damaged pages" has no branch of its own
    /// and lands in the final else, as would any new name added without one.
    /// </summary>
    public static TheoryData<string> Damages => ["garbage file", "damaged pages", "damaged free list", "truncated file", "another table layout"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_database_is_set_aside_and_a_fresh_store_started(string damage)
    {
        // The fixed seed makes the garbage the same on each run, so a failure can be repeated.
        var random = new Random(1234);
        if (damage == "garbage file")
        {
            var bytes = new byte[8192];
            random.NextBytes(bytes);
            File.WriteAllBytes(DbPath, bytes);
        }
        else if (damage == "damaged free list")
        {
            // The table reads fine, but the pages a later write would reuse are garbage: found only by
            // checking the whole file at open, otherwise the first big flush would fail.
            PlayerPrefs.Open(Dir);
            for (int i = 0; i < 300; i++) PlayerPrefs.SetString($"key{i}", new string('v', 200));
            PlayerPrefs.Close();
            PlayerPrefs.Open(Dir);
            // Deleting some 60,000 characters of values empties many pages, which SQLite keeps in
            // the file on its free list.
            PlayerPrefs.DeleteAll();
            PlayerPrefs.SetInt("small", 1);
            PlayerPrefs.Close();
            var bytes = File.ReadAllBytes(DbPath);
            // SQLite's header stores numbers with the high byte first: the page size at offset 16
            // and the first free-list page at offset 32. Pages count from 1, so page 5 of 4096
            // bytes starts at 4 × 4096 = 16384; a value of 0 means there are no free pages.
            int pageSize = (bytes[16] << 8) | bytes[17];
            int trunk = (bytes[32] << 24) | (bytes[33] << 16) | (bytes[34] << 8) | bytes[35];
            Assert.True(trunk > 1, "the store should have free pages");
            var junk = new byte[pageSize];
            random.NextBytes(junk);
            junk.CopyTo(bytes, (trunk - 1) * pageSize);
            File.WriteAllBytes(DbPath, bytes);
        }
        else if (damage == "truncated file")
        {
            PlayerPrefs.Open(Dir);
            for (int i = 0; i < 300; i++) PlayerPrefs.SetString($"key{i}", new string('v', 200));
            PlayerPrefs.Close();
            var bytes = File.ReadAllBytes(DbPath);
            // The extra 100 bytes make the cut fall inside a page: 20 pages of 4096 bytes become
            // 10 whole ones and a fragment.
            File.WriteAllBytes(DbPath, bytes[..(bytes.Length / 2 + 100)]);
        }
        else if (damage == "another table layout")
        {
            // A database of some other program, whose "prefs" table has other columns.
            Sql("CREATE TABLE prefs (name TEXT, value TEXT); INSERT INTO prefs VALUES ('key0', 'theirs')");
        }
        else
        {
            // A real store whose header is intact but whose table pages are overwritten.
            PlayerPrefs.Open(Dir);
            for (int i = 0; i < 300; i++) PlayerPrefs.SetString($"key{i}", new string('v', 200));
            PlayerPrefs.Close();
            var bytes = File.ReadAllBytes(DbPath);
            Assert.True(bytes.Length > 3 * 4096);
            var junk = new byte[bytes.Length - 4096];
            random.NextBytes(junk);
            junk.CopyTo(bytes, 4096);
            File.WriteAllBytes(DbPath, bytes);
        }
        // Taken before opening, to prove later that the file set aside is byte for byte the
        // damaged one. Errors are cleared so that only this opening is counted.
        byte[] damaged = File.ReadAllBytes(DbPath);
        Errors.Clear();

        PlayerPrefs.Open(Dir);

        string aside = Assert.Single(Directory.GetFiles(Dir, "prefs.db.corrupt-*"));
        Assert.Matches(@"prefs\.db\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        string error = Assert.Single(Errors);
        Assert.Contains(DbPath, error);
        Assert.Contains(aside, error);
        Assert.DoesNotContain('\n', error);

        // The fresh store is empty, works, and persists.
        Assert.False(PlayerPrefs.HasKey("key0") || PlayerPrefs.HasKey("small"));
        PlayerPrefs.SetInt("coin_after", 77);
        PlayerPrefs.Close();
        PlayerPrefs.Open(Dir);
        Assert.Equal(77, PlayerPrefs.GetInt("coin_after"));
        // Still one error and one copy: reopening the fresh store must not set it aside again.
        Assert.Single(Errors);
        Assert.Single(Directory.GetFiles(Dir, "prefs.db.corrupt-*"));
    }

    [Fact]
    public void Repeated_damage_keeps_every_set_aside_copy()
    {
        for (int round = 0; round < 2; round++)
        {
            PlayerPrefs.Close();
            File.WriteAllText(DbPath, $"not a database, round {round} ".PadRight(2000, '#'));
            PlayerPrefs.Open(Dir);
        }
        // Sorted by content, so the round number fixes the order whatever the names are. Both
        // rounds may fall in the same second, which the time in the name cannot tell apart, yet
        // neither copy may replace the other.
        var copies = Directory.GetFiles(Dir, "prefs.db.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(2, copies.Length);
        Assert.StartsWith("not a database, round 0", copies[0]);
        Assert.StartsWith("not a database, round 1", copies[1]);
        Assert.Equal(2, Errors.Count);
    }

    /// <summary>Runs SQL on the store's file with a connection of its own.</summary>
    private void Sql(string sql)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open while the store or a file copy needs it.
        var cs = new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false };
        using var connection = new SqliteConnection(cs.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public void An_integer_too_wide_for_32_bits_stays_readable_as_text()
    {
        PlayerPrefs.Open(Dir);
        PlayerPrefs.SetInt("level", 3);
        PlayerPrefs.Close();
        // The value exceeds the 32-bit maximum of 2,147,483,647. GetInt then falls back to the
        // given default, while the kind and the exact digits remain available.
        Sql("UPDATE prefs SET ival = 1000000000000 WHERE key = 'level'");

        PlayerPrefs.Open(Dir);
        Assert.Equal(-1, PlayerPrefs.GetInt("level", -1));
        Assert.Equal(PrefsValueKind.Int, PlayerPrefs.KindOf("level"));
        Assert.Equal("1000000000000", PlayerPrefs.GetStoredText("level"));
        Assert.Null(PlayerPrefs.GetStoredText("absent"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The files of a store whose process died after <paramref name="saves"/> saves of "generation"
    /// (copied while it is open, as a kill leaves them: database and write-ahead file).
    /// </summary>
    private string KilledStore(int saves)
    {
        PlayerPrefs.Open(Dir);
        for (int g = 1; g <= saves; g++)
        {
            PlayerPrefs.SetInt("generation", g);
            PlayerPrefs.SetString("payload", new string((char)('a' + g), 3000));
            PlayerPrefs.Save();
        }
        string killed = Directory.CreateTempSubdirectory("prefs-killed-").FullName;
        // Must run before Close, because SQLite normally merges the write-ahead file into the
        // database and removes it when the last connection closes. The caller deletes the
        // directory.
        foreach (string suffix in new[] { "", "-wal" }) File.Copy(DbPath + suffix, Path.Combine(killed, "prefs.db" + suffix));
        PlayerPrefs.Close();
        return killed;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_write_ahead_file_left_by_a_kill_opens_silently_with_every_save(bool tornTail)
    {
        string killed = KilledStore(6);
        string wal = Path.Combine(killed, "prefs.db-wal");
        if (tornTail)
        {
            // A transaction that never finished: half a frame more at the end.
            using var file = new FileStream(wal, FileMode.Append);
            file.Write(new byte[2000]);
        }
        PlayerPrefs.Open(killed);
        Assert.Equal(6, PlayerPrefs.GetInt("generation"));
        Assert.Empty(Errors);
        PlayerPrefs.Close();
        Directory.Delete(killed, true);
    }

    [Fact]
    public void A_damaged_write_ahead_file_is_reported_and_kept_as_it_was()
    {
        string killed = KilledStore(6);
        string wal = Path.Combine(killed, "prefs.db-wal");
        var bytes = File.ReadAllBytes(wal);
        // The write-ahead file has a 32-byte header, with the page size at offset 8, and each
        // frame is a 24-byte header plus one page. Byte 32 + 24 + 100 is thus inside the first
        // page. Checksums run on from frame to frame, so this one flipped byte invalidates all
        // that follow.
        int pageSize = (bytes[8] << 24) | (bytes[9] << 16) | (bytes[10] << 8) | bytes[11];
        bytes[32 + 24 + 100] ^= 0xFF; // inside the first frame's page: every later save hangs on it
        File.WriteAllBytes(wal, bytes);
        Assert.True(bytes.Length > 32 + 6 * (24 + pageSize));

        PlayerPrefs.Open(killed);

        string error = Assert.Single(Errors);
        Assert.Contains("write-ahead", error);
        Assert.Contains("frame 1", error);
        string copy = Assert.Single(Directory.GetFiles(killed, "prefs.db-wal.damaged-*"));
        Assert.Contains(copy, error);
        Assert.Equal(bytes, File.ReadAllBytes(copy));
        // The sixth save cannot survive, and 0 is what GetInt gives if no save did.
        Assert.InRange(PlayerPrefs.GetInt("generation"), 0, 5); // rolled back, as the line says
        Assert.Empty(Directory.GetFiles(killed, "prefs.db.corrupt-*"));
        PlayerPrefs.Close();
        Directory.Delete(killed, true);
    }

    [Fact]
    public void A_store_that_cannot_be_written_says_so_keeps_the_changes_and_stays_dirty()
    {
        PlayerPrefs.Open(Dir);
        PlayerPrefs.SetInt("small", 1);
        PlayerPrefs.Save();
        PlayerPrefs.LimitFileSize(2); // as on a full disk
        PlayerPrefs.SetString("big", new string('x', 100_000));

        PlayerPrefs.FlushIfDirty();
        PlayerPrefs.FlushIfDirty();
        // Three failed attempts in a row give a single logged error, and the change stays pending
        // in memory.
        Assert.False(PlayerPrefs.Save());   // an explicit flush does not throw either, nor repeat the line
        var error = Assert.Single(Errors);
        Assert.Contains("could not write", error);
        Assert.True(PlayerPrefs.IsDirty);

        // Closing is the last chance to write, so here the failure does throw and logs a second
        // error. The store stays open with its changes, which lets the later Close succeed once
        // the limit is raised.
        Assert.ThrowsAny<Exception>(() => PlayerPrefs.Close());
        Assert.Equal(2, Errors.Count);
        Assert.Contains("lost", Errors[1]);
        Assert.True(PlayerPrefs.IsOpen && PlayerPrefs.IsDirty); // what the host turns into a failed exit

        PlayerPrefs.LimitFileSize(1 << 20); // room again: the kept changes go through
        PlayerPrefs.Close();
        PlayerPrefs.Open(Dir);
        Assert.Equal(100_000, PlayerPrefs.GetString("big").Length);
    }
}
