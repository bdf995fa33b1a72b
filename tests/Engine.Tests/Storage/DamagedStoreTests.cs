using Engine;

namespace Engine.Tests.Storage;

public class DamagedStoreTests : StoreFixture
{
    public static TheoryData<string> Damages => ["garbage file", "damaged pages", "damaged free list"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_database_is_set_aside_and_a_fresh_store_started(string damage)
    {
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
            PlayerPrefs.DeleteAll();
            PlayerPrefs.SetInt("small", 1);
            PlayerPrefs.Close();
            var bytes = File.ReadAllBytes(DbPath);
            int pageSize = (bytes[16] << 8) | bytes[17];
            int trunk = (bytes[32] << 24) | (bytes[33] << 16) | (bytes[34] << 8) | bytes[35];
            Assert.True(trunk > 1, "the store should have free pages");
            var junk = new byte[pageSize];
            random.NextBytes(junk);
            junk.CopyTo(bytes, (trunk - 1) * pageSize);
            File.WriteAllBytes(DbPath, bytes);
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
        var copies = Directory.GetFiles(Dir, "prefs.db.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(2, copies.Length);
        Assert.StartsWith("not a database, round 0", copies[0]);
        Assert.StartsWith("not a database, round 1", copies[1]);
        Assert.Equal(2, Errors.Count);
    }
}
