/*
 * Exercises PlayerSave, which keeps the level, gold, purchase counts, board code and merge flags
 * in PlayerPrefs. The constructor loads the game database that InitDefault needs and subscribes to
 * COIN_CHANGE, so coinEvents holds each gold amount announced; Dispose undoes both. Tests prepare
 * a state through the properties, or write raw values to PlayerPrefs, then compare the properties
 * with the stored keys. InitDefault is checked on three paths: a first start seeds a new player, a
 * later start keeps progress, and damaged values are repaired with one warning and flushed.
 */
using DesignPattern;
using Engine;
using Type = ChampionOrigin.Type;
using Team = ChampionOrigin.Team;

namespace Game.Tests;

public class PlayerSaveTests : GameTest
{
    readonly GameDatabase db;
    readonly List<object> coinEvents = new();
    /// <summary>
    /// Held in a field so that Dispose removes the same callback the constructor added.
    /// </summary>
    readonly CallBackObserver onCoin;

    public PlayerSaveTests()
    {
        // DataAssets is shared between tests, so it is emptied before loading and again in
        // Dispose.
        DataAssets.Clear();
        db = ShippedContent.Load();
        onCoin = coinEvents.Add;
        Observer.Instance.AddObserver(EventID.COIN_CHANGE, onCoin);
    }

    public override void Dispose()
    {
        // Without this, gold changes in later tests could still reach this instance's list through
        // the shared observer.
        Observer.Instance.RemoveObserver(EventID.COIN_CHANGE, onCoin);
        DataAssets.Clear();
        base.Dispose();
    }

    /// <summary>
    /// The first champion of a family on the player's side; its nextUpgrade leads to the next
    /// level.
    /// </summary>
    ChampionData Level1(Type type) => db.GetChampionOrigin(type, Team.Player).init_champion;

    [Fact]
    public void Keys_are_the_stored_names()
    {
        // Absent keys read as defaults, so renaming one would make existing saves look empty. In
        // the last key, {0} is replaced by the champion's name.
        Assert.Equal(
            new[] { "is_init_once", "current_game_level", "coin", "total_coin_earned", "bought_melee", "bought_range", "player_board", "has_merged_{0}" },
            new[] { PlayerSave.KeyIsInitOnce, PlayerSave.KeyCurrentGameLevel, PlayerSave.KeyCoin, PlayerSave.KeyTotalCoinEarned,
                    PlayerSave.KeyBoughtMelee, PlayerSave.KeyBoughtRange, PlayerSave.KeyPlayerBoard, PlayerSave.KeyHasMergedChamp });
        // A board is 45 digits in 15 groups of three: one digit for the family (0 melee, 1 range)
        // and two for the level, with 000 for an empty cell. The default holds a single level 1
        // melee champion in the third cell.
        Assert.Equal("000000001000000000000000000000000000000000000", PlayerSave.DefaultBoard);
    }

    [Fact]
    public void Absent_keys_read_as_their_defaults()
    {
        Assert.Equal(0, PlayerSave.CurrentGameLevel);
        Assert.Equal(0L, PlayerSave.Coin);
        Assert.Equal(0L, PlayerSave.TotalCoinEarned);
        // Purchase counts default to 1, not 0, unlike the level and gold.
        Assert.Equal(1, PlayerSave.BoughtMelee);
        Assert.Equal(1, PlayerSave.BoughtRange);
        Assert.Equal(PlayerSave.DefaultBoard, PlayerSave.PlayerBoard);
        Assert.False(PlayerSave.HasMergedChamp(Level1(Type.Melee)));
    }

    [Fact]
    public void First_start_seeds_a_new_player_and_flushes()
    {
        // Pre-set the two level-1 flags (flushed) so the only writes left are the seed's own.
        PlayerSave.SetHasMergedChamp(Level1(Type.Melee), true);
        PlayerSave.SetHasMergedChamp(Level1(Type.Range), true);
        PlayerPrefs.Save();
        PlayerPrefs.SetString(PlayerSave.KeyCoin, "77"); // an unflushed leftover is overwritten by the seed

        PlayerSave.InitDefault();

        // The leftover write above made the store dirty, so a clean store here shows that the seed
        // flushed.
        Assert.False(PlayerPrefs.IsDirty);
        Assert.Equal(1, PlayerPrefs.GetInt("is_init_once"));
        // The fallback of -1 tells a stored 0 from a missing key, which would otherwise read the
        // same.
        Assert.Equal(0, PlayerPrefs.GetInt("current_game_level", -1));
        Assert.Equal("0", PlayerPrefs.GetString("coin"));
        Assert.Equal("0", PlayerPrefs.GetString("total_coin_earned"));
        Assert.Equal(1, PlayerPrefs.GetInt("bought_melee"));
        Assert.Equal(1, PlayerPrefs.GetInt("bought_range"));
        Assert.Equal(PlayerSave.DefaultBoard, PlayerSave.PlayerBoard);
        // The seed announces gold exactly once, with the new amount and not the leftover 77.
        Assert.Equal(new object[] { 0L }, coinEvents);
    }

    [Fact]
    public void First_start_on_an_empty_store_marks_level_1_of_both_families()
    {
        PlayerSave.InitDefault();

        Assert.True(PlayerSave.HasMergedChamp(Level1(Type.Melee)));
        Assert.True(PlayerSave.HasMergedChamp(Level1(Type.Range)));
        Assert.Equal(1, PlayerPrefs.GetInt("has_merged_" + Level1(Type.Melee).name));
        Assert.Equal(1, PlayerPrefs.GetInt("has_merged_" + Level1(Type.Range).name));
        Assert.False(PlayerSave.HasMergedChamp(Level1(Type.Melee).nextUpgrade));
    }

    [Fact]
    public void A_later_start_keeps_progress_and_sets_the_level_1_flags_again()
    {
        PlayerSave.InitDefault();
        PlayerSave.CurrentGameLevel = 7;
        PlayerSave.Coin = 900;
        PlayerSave.BoughtMelee = 4;
        PlayerSave.BoughtRange = 3;
        // Clearing both flags lets the next start show that it sets them again even though the
        // player is not new.
        PlayerSave.SetHasMergedChamp(Level1(Type.Melee), false);
        PlayerSave.SetHasMergedChamp(Level1(Type.Range), false);
        coinEvents.Clear();

        PlayerSave.InitDefault();

        // The total is 900 because raising gold from 0 to 900 counts as earning it.
        Assert.Equal((7, 900L, 900L, 4, 3), (PlayerSave.CurrentGameLevel, PlayerSave.Coin, PlayerSave.TotalCoinEarned, PlayerSave.BoughtMelee, PlayerSave.BoughtRange));
        Assert.True(PlayerSave.HasMergedChamp(Level1(Type.Melee)));
        Assert.True(PlayerSave.HasMergedChamp(Level1(Type.Range)));
        Assert.Empty(coinEvents);
    }

    [Fact]
    public void InitDefault_runs_as_a_hook_right_after_the_first_scene()
    {
        // The scene does nothing. InitDefault is not called directly here: Boot finds it as a hook
        // in the PlayerSave assembly, which is why that assembly is passed.
        SceneManager.Register(0, "Start", _ => { });
        Runtime.Current.Boot("Start", typeof(PlayerSave).Assembly);
        Assert.Equal(1, PlayerPrefs.GetInt("is_init_once"));
        Assert.True(PlayerSave.HasMergedChamp(Level1(Type.Range)));
    }

    /// <summary>
    /// Only a rise counts as earned: 100 to 250 adds 150, while 250 to 40 adds nothing and takes
    /// nothing back. A negative amount is stored and announced as 0, and setting an unchanged
    /// amount still sends an event.
    /// </summary>
    [Theory]
    [InlineData(100, 250, "250", 150, 250)]
    [InlineData(250, 40, "40", 0, 40)]
    [InlineData(100, -5, "0", 0, 0)]
    [InlineData(0, 0, "0", 0, 0)]
    public void Setting_gold(long before, long value, string stored, long earnedGrowth, long payload)
    {
        PlayerSave.Coin = before;
        // Read after the first assignment, because setting the starting gold already adds to the
        // total.
        long earned = PlayerSave.TotalCoinEarned;
        coinEvents.Clear();

        PlayerSave.Coin = value;

        Assert.Equal(stored, PlayerPrefs.GetString("coin"));
        Assert.Equal(earned + earnedGrowth, PlayerSave.TotalCoinEarned);
        Assert.Equal(new object[] { payload }, coinEvents);
    }

    [Fact]
    public void Gold_is_64_bit_and_stored_as_text()
    {
        // This amount is above int.MaxValue (2,147,483,647), so an integer preference could not
        // hold it.
        PlayerSave.Coin = 5_000_000_000L;
        Assert.Equal("5000000000", PlayerPrefs.GetString("coin"));
        Assert.Equal(5_000_000_000L, PlayerSave.Coin);
        Assert.Equal(5_000_000_000L, PlayerSave.TotalCoinEarned);
    }

    [Fact]
    public void Stored_gold_that_is_not_a_number_is_an_error()
    {
        PlayerPrefs.SetString("coin", "12abc");
        var e = Assert.Throws<FormatException>(() => PlayerSave.Coin);
        Assert.Contains("\"coin\"", e.Message);
        // Assigning fails as well, since the growth of the total depends on the old amount. The
        // failure comes before any event is sent.
        Assert.Throws<FormatException>(() => PlayerSave.Coin = 5);
        Assert.Empty(coinEvents);
    }

    [Fact]
    public void InitGold_announces_without_changing()
    {
        PlayerSave.Coin = 320;
        coinEvents.Clear();
        // Sends the current amount to listeners, and the total stays at 320 because nothing was
        // earned.
        PlayerSave.InitGold();
        Assert.Equal(new object[] { 320L }, coinEvents);
        Assert.Equal(320L, PlayerSave.TotalCoinEarned);
    }

    [Fact]
    public void Only_the_board_and_the_seed_flush()
    {
        // Starts from a clean store, so the dirty flag below comes from the four writes that
        // follow.
        PlayerPrefs.Save();
        PlayerSave.Coin = 10;
        PlayerSave.CurrentGameLevel = 2;
        PlayerSave.BoughtMelee = 2;
        PlayerSave.SetHasMergedChamp(Level1(Type.Melee), true);
        Assert.True(PlayerPrefs.IsDirty);

        // Setting the board saves the whole store, so the pending gold, level, count and flag are
        // written with it.
        PlayerSave.PlayerBoard = "001" + new string('0', 42);

        Assert.False(PlayerPrefs.IsDirty);
        Assert.Equal("001" + new string('0', 42), PlayerSave.PlayerBoard);
    }

    /// <summary>
    /// In the first row 103 is range level 3 and 005 is melee level 5, so the answer is 5. With no
    /// melee champion on the board the result is 1, never 0.
    /// </summary>
    [Theory]
    [InlineData("000103005", 5)]
    [InlineData("", 1)]
    [InlineData("000000000000000000000000000000000000000000000", 1)]
    [InlineData("112001", 1)]     // range levels do not count; melee level 1 is the floor
    [InlineData("0070", 7)]       // a trailing incomplete group is ignored
    public void Highest_melee_level_of_the_current_enemy_board(string codeStart, int expected)
    {
        // Only codes made of whole groups are padded to 45 digits, so "0070" keeps its incomplete
        // last group. An empty start becomes a board of zeros.
        string code = codeStart.Length % 3 == 0 ? codeStart.PadRight(45, '0') : codeStart;
        // The game level is the index into glds, so level 1 reads the second entry and the first
        // is filler.
        db.glds = new List<string> { "000", code };
        PlayerSave.CurrentGameLevel = 1;
        Assert.Equal(expected, PlayerSave.GetHighestMeleeLevel());
    }

    [Fact]
    public void Highest_melee_level_errors()
    {
        // At level 0 the only entry is read and its "x" is not a digit. At level 1 the index runs
        // past the end of the list, which gives the other exception.
        db.glds = new List<string> { "0x1" };
        Assert.Throws<FormatException>(() => PlayerSave.GetHighestMeleeLevel());
        PlayerSave.CurrentGameLevel = 1;
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerSave.GetHighestMeleeLevel());
    }

    [Fact]
    public void Without_a_database_InitDefault_says_so()
    {
        // Removes the database loaded by the constructor, so InitDefault has no level 1 champions
        // to look up.
        DataAssets.Clear();
        var e = Assert.Throws<InvalidOperationException>(() => PlayerSave.InitDefault());
        Assert.Contains("GameDatabase", e.Message);
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>: "i:N" as an integer, anything else as text.</summary>
    static void Store(string key, string value)
    {
        // The stored kind matters as much as the value: levels and counts belong in integers and
        // gold in text, so the prefix lets a row store the wrong kind on purpose.
        if (value.StartsWith("i:")) PlayerPrefs.SetInt(key, int.Parse(value[2..]));
        else PlayerPrefs.SetString(key, value);
    }

    /// <summary>
    /// Readable numbers are converted and then limited to the valid range: -5 becomes level 0,
    /// "1.5e3" becomes 1500 gold, and a 23-digit amount becomes long.MaxValue. Text that is no
    /// number becomes 0.
    /// </summary>
    [Theory]
    [InlineData("current_game_level", "i:-5", "0")]
    [InlineData("current_game_level", "1000000000000", "2147483646")]   // 10^12 as text: the last level, not level 1
    [InlineData("current_game_level", " 12 ", "12")]
    [InlineData("current_game_level", "twelve", "0")]
    [InlineData("coin", "i:5000", "5000")]                           // gold of the wrong kind keeps its amount
    [InlineData("coin", "-40", "0")]
    [InlineData("coin", "1.5e3", "1500")]
    [InlineData("coin", "99999999999999999999999", "9223372036854775807")]
    [InlineData("coin", "lots", "0")]
    [InlineData("total_coin_earned", "i:77", "77")]
    [InlineData("bought_melee", "i:-3", "0")]
    [InlineData("bought_range", "7", "7")]
    public void A_damaged_value_is_read_sensibly_once_with_one_warning(string key, string stored, string reads)
    {
        // The first call builds a complete, valid save, so the value stored next is the only
        // damaged one and the single warning must be about it.
        PlayerSave.InitDefault();
        Store(key, stored);
        PlayerPrefs.Save();
        log.Clear();

        PlayerSave.InitDefault();

        var warning = Assert.Single(log.Entries, e => e.level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, warning.level);
        Assert.Contains($"\"{key}\"", warning.message);
        // Compared as stored text, so one expected string serves both integer and text keys.
        Assert.Equal(reads, PlayerPrefs.GetStoredText(key));
        Assert.False(PlayerPrefs.IsDirty);
        // Text that is no number at all is kept beside the value, not thrown away.
        string original = stored.StartsWith("i:") ? stored[2..] : stored;
        bool readable = !(stored is "twelve" or "lots");
        // A readable value leaves no copy, so the damaged key must be absent (null). For "twelve"
        // and "lots" it holds the original text.
        Assert.Equal(readable ? null : original, PlayerPrefs.GetStoredText(key + "_damaged"));
        Assert.Equal(1, PlayerPrefs.GetInt("is_init_once"));

        // Prices and gold follow the repaired values, and a later start has nothing to say.
        Assert.True(GameFormula.GetUnitPrice(PlayerSave.BoughtMelee, PlayerSave.CurrentGameLevel) > 0);
        Assert.True(PlayerSave.Coin >= 0);
        log.Clear();
        PlayerSave.InitDefault();
        Assert.DoesNotContain(log.Entries, e => e.level != LogLevel.Info);
    }

    /// <summary>
    /// Only the integer 1 marks a finished first start, so even the text "1" counts as damaged.
    /// Treating such a flag as a first start would seed over the player's progress.
    /// </summary>
    [Theory]
    [InlineData("i:0")]
    [InlineData("i:2")]
    [InlineData("1")]
    [InlineData("yes")]
    public void A_damaged_first_start_flag_keeps_the_saved_progress(string flag)
    {
        PlayerSave.InitDefault();
        PlayerSave.CurrentGameLevel = 7;
        PlayerSave.Coin = 900;
        PlayerSave.BoughtMelee = 4;
        Store("is_init_once", flag);
        PlayerPrefs.Save();
        log.Clear();

        PlayerSave.InitDefault();

        Assert.Equal((7, 900L, 4), (PlayerSave.CurrentGameLevel, PlayerSave.Coin, PlayerSave.BoughtMelee));
        Assert.Equal(1, PlayerPrefs.GetInt("is_init_once"));
        var warning = Assert.Single(log.Entries, e => e.level != LogLevel.Info);
        Assert.Contains("is_init_once", warning.message);
        Assert.Contains("kept", warning.message);
    }

    [Fact]
    public void A_damaged_first_start_flag_without_progress_starts_a_new_game()
    {
        // The store holds nothing but the bad flag, so there is no progress to keep and the normal
        // seed runs, with one warning.
        PlayerPrefs.SetInt("is_init_once", 5);
        PlayerSave.InitDefault();
        Assert.Equal((0, 0L, 1), (PlayerSave.CurrentGameLevel, PlayerSave.Coin, PlayerSave.BoughtMelee));
        Assert.Equal(1, PlayerPrefs.GetInt("is_init_once"));
        Assert.Single(log.Entries, e => e.level == LogLevel.Warning);
    }

    [Fact]
    public void A_megabyte_board_code_is_cut_to_the_board_and_logged_as_an_excerpt()
    {
        string board = "001000102" + new string('0', 36);
        // The valid 45 digits are followed by 1,048,576 more, giving 1,048,621 in all. The repair
        // keeps the first 45.
        string huge = board + new string('7', 1 << 20);
        PlayerSave.InitDefault();
        PlayerPrefs.SetString("player_board", huge);
        log.Clear();

        PlayerSave.InitDefault();

        Assert.Equal(board, PlayerSave.PlayerBoard);
        // The full text is preserved under the damaged key, while the log message is limited to
        // 400 characters and states the full length.
        Assert.Equal(huge, PlayerPrefs.GetString("player_board_damaged"));
        var warning = Assert.Single(log.Entries, e => e.level != LogLevel.Info);
        Assert.InRange(warning.message.Length, 1, 400);
        Assert.Contains(huge.Length.ToString(), warning.message);
    }

    /// <summary>
    /// Cells keep their positions: a bad group becomes 000 instead of being removed, so "003199101"
    /// turns into "003000101" and the last champion does not move.
    /// </summary>
    [Theory]
    [InlineData("zz#000102", "000000102")]          // a broken group is emptied, the champions after it stay
    [InlineData("003199101", "003000101")]          // range level 99 is beyond the catalogue
    [InlineData("201101", "000101")]                // type 2 is no family
    public void Unreadable_board_groups_are_emptied_and_the_rest_kept(string start, string kept)
    {
        string board = start.PadRight(45, '0');
        PlayerSave.InitDefault();
        PlayerPrefs.SetString("player_board", board);
        log.Clear();

        PlayerSave.InitDefault();

        Assert.Equal(kept.PadRight(45, '0'), PlayerSave.PlayerBoard);
        // The copy is the whole board as it was before the repair, not just the broken groups.
        Assert.Equal(board, PlayerPrefs.GetString("player_board_damaged"));
        Assert.Single(log.Entries, e => e.level == LogLevel.Warning);
    }

    [Fact]
    public void A_board_stored_as_an_integer_becomes_the_new_player_board()
    {
        PlayerSave.InitDefault();
        PlayerPrefs.SetInt("player_board", 42);
        log.Clear();
        PlayerSave.InitDefault();
        // The integer 42 is not read as a board code, so the default board replaces it and "42" is
        // kept as text.
        Assert.Equal(PlayerSave.DefaultBoard, PlayerSave.PlayerBoard);
        Assert.Equal("42", PlayerPrefs.GetString("player_board_damaged"));
        Assert.Single(log.Entries, e => e.level == LogLevel.Warning);
    }

    [Fact]
    public void Level_gold_and_counts_saturate_instead_of_wrapping()
    {
        // The level stays at its maximum instead of growing past it, even when the input is
        // already above it.
        Assert.Equal(PlayerSave.MaxGameLevel, PlayerSave.NextGameLevel(PlayerSave.MaxGameLevel));
        Assert.Equal(PlayerSave.MaxGameLevel, PlayerSave.NextGameLevel(int.MaxValue));
        Assert.Equal(8, PlayerSave.NextGameLevel(7));
        // The setter limits both ends, so a level outside the range is never stored as given.
        PlayerSave.CurrentGameLevel = int.MaxValue;
        Assert.Equal(PlayerSave.MaxGameLevel, PlayerSave.CurrentGameLevel);
        PlayerSave.CurrentGameLevel = -5;
        Assert.Equal(0, PlayerSave.CurrentGameLevel);

        PlayerSave.Coin = long.MaxValue - 10;
        // Adding 1,000 to long.MaxValue - 10 would wrap to a negative number. Gold stops at
        // long.MaxValue, and the total, which was just as close to the limit, stops there too.
        PlayerSave.AddCoin(1_000);
        Assert.Equal(long.MaxValue, PlayerSave.Coin);
        Assert.Equal(long.MaxValue, PlayerSave.TotalCoinEarned);
        Assert.Equal(int.MaxValue, PlayerSave.CountPurchase(int.MaxValue));
        // A negative count becomes 0, not the default of 1 that is used for a missing key.
        PlayerSave.BoughtRange = -4;
        Assert.Equal(0, PlayerSave.BoughtRange);
    }
}
