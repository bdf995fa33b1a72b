/*
 * Exercises the PlayerPrefs store through its public calls and compares what it returns with what
 * a second SQLite connection finds on disk. Writes and deletes change what reads return at once,
 * while the file changes at Save, FlushIfDirty or Close. Tests therefore alternate between
 * PlayerPrefs getters and ReadDisk, and often close and reopen to force values to be loaded from
 * the file. The store is static, so StoreFixture closes it around each test and supplies the
 * folder and error list.
 */
using Engine;

namespace Engine.Tests.Storage;

public class PlayerPrefsTests : StoreFixture
{
    /// <summary>
    /// Covers both ends of the int range, plus zero, which equals GetInt's own default and so needs
    /// a different default to be told apart from a missing key.
    /// </summary>
    private static readonly (string key, int value)[] Ints =
        [("zero", 0), ("min", int.MinValue), ("max", int.MaxValue), ("neg", -5), ("has_merged_Brawlo 1", 1)];

    /// <summary>
    /// These values must come back character for character: an empty string is a stored value and
    /// not a missing one, digits stay text, and SQL inside a key or a value is plain data.
    /// </summary>
    private static readonly (string key, string value)[] Strings =
    [
        ("empty", ""),
        ("coin", "9223372036854775807"),
        ("quotes", "it's \"quoted\"; DROP TABLE prefs; --"),
        ("unicode", "Zinnix ✓ Übung 日本"),
        ("long", new string('x', 100_000)),
        ("'; DELETE FROM prefs; --", "key with SQL in it"),
    ];

    [Fact]
    public void Values_survive_close_and_reopen()
    {
        PlayerPrefs.Open(Dir);
        foreach (var (k, v) in Ints) PlayerPrefs.SetInt(k, v);
        foreach (var (k, v) in Strings) PlayerPrefs.SetString(k, v);
        PlayerPrefs.Close(); // Close flushes

        Assert.False(PlayerPrefs.IsOpen);
        PlayerPrefs.Open(Dir);
        Assert.Equal(DbPath, PlayerPrefs.FilePath);
        foreach (var (k, v) in Ints)
        {
            Assert.True(PlayerPrefs.HasKey(k));
            // The default 12345 is not among the stored values, so a lost key can't pass for a
            // stored one.
            Assert.Equal(v, PlayerPrefs.GetInt(k, 12345));
        }
        foreach (var (k, v) in Strings)
        {
            Assert.True(PlayerPrefs.HasKey(k));
            Assert.Equal(v, PlayerPrefs.GetString(k, "default"));
        }
        Assert.False(PlayerPrefs.HasKey("never_written"));
        // Five ints and six strings make 11 rows. The total also shows that the SQL in the keys
        // and values neither removed nor added any.
        Assert.Equal(Ints.Length + Strings.Length, ReadDisk().Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Writes_stay_buffered_until_a_flush_and_reads_see_them()
    {
        PlayerPrefs.Open(Dir);
        Assert.False(PlayerPrefs.IsDirty);
        PlayerPrefs.FlushIfDirty(); // clean: nothing to do

        PlayerPrefs.SetInt("level", 3);
        PlayerPrefs.SetString("player_board", "000000001");
        Assert.True(PlayerPrefs.IsDirty);
        Assert.Equal(3, PlayerPrefs.GetInt("level"));
        Assert.Equal("000000001", PlayerPrefs.GetString("player_board"));
        // The query succeeds with no rows, so the file and its table already exist after Open,
        // before the first flush.
        Assert.Empty(ReadDisk());

        PlayerPrefs.FlushIfDirty();
        Assert.False(PlayerPrefs.IsDirty);
        var disk = ReadDisk();
        // An int is stored as kind 1 with its value in ival, a string as kind 2 with its value in
        // sval; the other column is null.
        Assert.Equal((1L, (long?)3, (string)null), disk["level"]);
        Assert.Equal((2L, (long?)null, "000000001"), disk["player_board"]);

        // Storing what is already there leaves the store clean; a real change makes it dirty again.
        PlayerPrefs.SetInt("level", 3);
        PlayerPrefs.SetString("player_board", "000000001");
        Assert.False(PlayerPrefs.IsDirty);
        PlayerPrefs.SetInt("level", 4);
        Assert.True(PlayerPrefs.IsDirty);
        // The buffered 4 is visible to readers of PlayerPrefs, while the disk keeps 3 until Save.
        Assert.Equal(3, ReadDisk()["level"].ival);
        PlayerPrefs.Save();
        Assert.Equal(4, ReadDisk()["level"].ival);
    }

    [Fact]
    public void Deletes_are_buffered_then_persisted()
    {
        PlayerPrefs.Open(Dir);
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetString("b", "two");
        PlayerPrefs.SetInt("c", 3);
        PlayerPrefs.Save();

        PlayerPrefs.DeleteKey("a");
        // Deleting a key that does not exist is accepted and does not disturb the other pending
        // delete.
        PlayerPrefs.DeleteKey("missing");
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Equal(-1, PlayerPrefs.GetInt("a", -1));
        Assert.True(ReadDisk().ContainsKey("a"));
        PlayerPrefs.Save();
        // Sorted because the query has no ORDER BY, so row order is not part of what is checked.
        Assert.Equal(["b", "c"], ReadDisk().Keys.Order());

        // Delete then write again within one flush: the write wins.
        PlayerPrefs.DeleteKey("b");
        PlayerPrefs.SetString("b", "again");
        // Close has to write the pending changes in the order they were made; applying the delete
        // of "b" last would lose "again".
        PlayerPrefs.Close();
        PlayerPrefs.Open(Dir);
        Assert.Equal("again", PlayerPrefs.GetString("b"));
        Assert.False(PlayerPrefs.HasKey("a"));

        // DeleteAll is buffered too, and writes after it survive the flush.
        PlayerPrefs.DeleteAll();
        PlayerPrefs.SetInt("after", 9);
        Assert.False(PlayerPrefs.HasKey("c"));
        Assert.Equal(["b", "c"], ReadDisk().Keys.Order()); // still on disk until the flush
        PlayerPrefs.Close();
        PlayerPrefs.Open(Dir);
        Assert.Equal(["after"], ReadDisk().Keys);
        Assert.Equal(9, PlayerPrefs.GetInt("after"));
        Assert.False(PlayerPrefs.HasKey("b"));
    }

    /// <summary>
    /// A getter of the wrong type returns the default and converts nothing: "5" stored as a string
    /// reads as 42 through GetInt with default 42.
    /// </summary>
    [Fact]
    public void Reads_are_typed_before_and_after_a_reopen()
    {
        PlayerPrefs.Open(Dir);
        PlayerPrefs.SetString("coin", "5");
        PlayerPrefs.SetInt("flag", 1);
        PlayerPrefs.SetInt("changes_kind", 7);
        PlayerPrefs.SetString("changes_kind", "seven");

        // The first pass reads values still in the buffer. Its closing lines flush and reload the
        // store, so the second pass makes the same checks on values read from disk.
        for (int pass = 0; pass < 2; pass++)
        {
            Assert.Equal(42, PlayerPrefs.GetInt("coin", 42));
            Assert.Equal("5", PlayerPrefs.GetString("coin", "d"));
            Assert.Equal("d", PlayerPrefs.GetString("flag", "d"));
            Assert.Equal(1, PlayerPrefs.GetInt("flag", 42));
            // The later string replaced the int 7 under the same key, so GetInt falls back to its
            // default of 0.
            Assert.Equal(0, PlayerPrefs.GetInt("changes_kind"));
            Assert.Equal("seven", PlayerPrefs.GetString("changes_kind"));
            Assert.True(PlayerPrefs.HasKey("coin") && PlayerPrefs.HasKey("flag"));
            PlayerPrefs.Close();
            PlayerPrefs.Open(Dir);
        }
    }

    [Fact]
    public void In_memory_store_starts_empty_and_leaves_no_file()
    {
        PlayerPrefs.OpenInMemory();
        PlayerPrefs.SetInt("x", 1);
        PlayerPrefs.Save();
        Assert.Equal(1, PlayerPrefs.GetInt("x"));
        Assert.Null(PlayerPrefs.FilePath);
        // Opening again without a Close gives a new empty store; even the saved "x" is gone.
        PlayerPrefs.OpenInMemory();
        Assert.False(PlayerPrefs.HasKey("x"));
        Assert.Empty(Directory.GetFiles(Dir));
    }

    [Fact]
    public void Bad_use_raises_clear_errors()
    {
        // The fixture's constructor has closed the store, so these calls meet no open store. Reads
        // and writes throw then, while the two flush calls below return quietly.
        Assert.Throws<InvalidOperationException>(() => PlayerPrefs.GetInt("x"));
        Assert.Throws<InvalidOperationException>(() => PlayerPrefs.SetString("x", "y"));
        PlayerPrefs.FlushIfDirty(); // closed and clean: harmless
        PlayerPrefs.Save();
        Assert.Throws<ArgumentException>(() => PlayerPrefs.Open(" "));

        PlayerPrefs.OpenInMemory();
        Assert.Throws<ArgumentNullException>(() => PlayerPrefs.SetInt(null, 1));
        Assert.Throws<ArgumentNullException>(() => PlayerPrefs.SetString("x", null));
        Assert.Throws<ArgumentNullException>(() => PlayerPrefs.HasKey(null));
        // The rejected writes must leave nothing pending, so the arguments are checked before the
        // buffer changes.
        Assert.False(PlayerPrefs.IsDirty);
    }
}
