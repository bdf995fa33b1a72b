using System.Globalization;
using DesignPattern;
using Engine;

/// <summary>
/// The player's persistent progress over the engine's key-value store. Every property reads or writes
/// the store directly; nothing is cached here. Gold changes are announced as <see cref="EventID.COIN_CHANGE"/>.
/// </summary>
public static class PlayerSave
{
    public const string KeyIsInitOnce = "is_init_once";
    public const string KeyCurrentGameLevel = "current_game_level";
    public const string KeyCoin = "coin";
    public const string KeyTotalCoinEarned = "total_coin_earned";
    public const string KeyBoughtMelee = "bought_melee";
    public const string KeyBoughtRange = "bought_range";
    public const string KeyPlayerBoard = "player_board";
    public const string KeyHasMergedChamp = "has_merged_{0}";

    /// <summary>A single level-1 melee champion in slot 2 of an otherwise empty 15-slot board.</summary>
    public const string DefaultBoard = "000000001000000000000000000000000000000000000";

    private static bool IsInitOnce
    {
        get => PlayerPrefs.GetInt(KeyIsInitOnce, 0) == 1;
        set => PlayerPrefs.SetInt(KeyIsInitOnce, value ? 1 : 0);
    }

    /// <summary>The highest level index: its shown number (index + 1) is the largest 32-bit integer.</summary>
    public const int MaxGameLevel = int.MaxValue - 1;

    /// <summary>A saved board code longer than this is damaged, not a board (a 15-slot board takes 45).</summary>
    public const int MaxBoardCodeLength = 1024;

    /// <summary>Stored text quoted in a log line is cut to this many characters.</summary>
    const int ExcerptLength = 60;

    /// <summary>0-based index of the campaign level (the player sees index + 1), held in 0 … <see cref="MaxGameLevel"/>.</summary>
    public static int CurrentGameLevel
    {
        get => Math.Clamp(PlayerPrefs.GetInt(KeyCurrentGameLevel, 0), 0, MaxGameLevel);
        set => PlayerPrefs.SetInt(KeyCurrentGameLevel, Math.Clamp(value, 0, MaxGameLevel));
    }

    /// <summary>The level index after <paramref name="level"/>; the last level stays the last.</summary>
    public static int NextGameLevel(int level) => level >= MaxGameLevel ? MaxGameLevel : Math.Max(level, -1) + 1;

    /// <summary>
    /// The gold. Setting it clamps to 0, adds any gain to <see cref="TotalCoinEarned"/> and announces the
    /// stored balance. Not flushed.
    /// </summary>
    public static long Coin
    {
        get => ParseLong(KeyCoin);
        set
        {
            long old = Coin;
            long next = value < 0 ? 0 : value;
            PlayerPrefs.SetString(KeyCoin, next.ToString(CultureInfo.InvariantCulture));
            if (next > old) TotalCoinEarned = GameFormula.AddSaturated(TotalCoinEarned, next - old);
            Observer.Instance.Notify(EventID.COIN_CHANGE, Coin);
        }
    }

    /// <summary>Adds <paramref name="amount"/> to the gold (a payout), held at the largest amount instead of wrapping.</summary>
    public static void AddCoin(long amount) => Coin = GameFormula.AddSaturated(Coin, amount);

    /// <summary>All gold ever gained; written only by the <see cref="Coin"/> setter.</summary>
    public static long TotalCoinEarned
    {
        get => ParseLong(KeyTotalCoinEarned);
        private set => PlayerPrefs.SetString(KeyTotalCoinEarned, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>One more purchase counted: held at the largest count instead of wrapping.</summary>
    public static int CountPurchase(int bought) => bought == int.MaxValue ? bought : bought + 1;

    /// <summary>Melee champions bought, counted from 1 (drives the unit price); never below 0.</summary>
    public static int BoughtMelee
    {
        get => Math.Max(PlayerPrefs.GetInt(KeyBoughtMelee, 1), 0);
        set => PlayerPrefs.SetInt(KeyBoughtMelee, Math.Max(value, 0));
    }

    /// <summary>Range champions bought, counted from 1.</summary>
    public static int BoughtRange
    {
        get => Math.Max(PlayerPrefs.GetInt(KeyBoughtRange, 1), 0);
        set => PlayerPrefs.SetInt(KeyBoughtRange, Math.Max(value, 0));
    }

    /// <summary>Board code of the player's board; the setter flushes the store at once.</summary>
    public static string PlayerBoard
    {
        get => PlayerPrefs.GetString(KeyPlayerBoard, DefaultBoard);
        set
        {
            PlayerPrefs.SetString(KeyPlayerBoard, value);
            PlayerPrefs.Save();
        }
    }

    /// <summary>The player has obtained this champion level (level 1 always counts).</summary>
    public static bool HasMergedChamp(ChampionData data) => PlayerPrefs.GetInt(MergedKey(data), 0) == 1;

    public static void SetHasMergedChamp(ChampionData data, bool value) => PlayerPrefs.SetInt(MergedKey(data), value ? 1 : 0);

    /// <summary>Seeds a new player's progress, and marks level 1 of both families as obtained.</summary>
    [StartupHook(StartupStage.AfterFirstScene)]
    public static void InitDefault()
    {
        bool progressKept = CheckStoredProgress();
        if (!IsInitOnce && !KeepsProgressDespiteFlag(progressKept))
        {
            CurrentGameLevel = 0;
            Coin = 0;
            TotalCoinEarned = 0;
            BoughtMelee = 1;
            BoughtRange = 1;
            IsInitOnce = true;
            PlayerPrefs.Save();
        }

        var db = RequireDatabase();
        SetHasMergedChamp(db.GetChampionOrigin(ChampionOrigin.Type.Melee, ChampionOrigin.Team.Player).init_champion, true);
        SetHasMergedChamp(db.GetChampionOrigin(ChampionOrigin.Type.Range, ChampionOrigin.Team.Player).init_champion, true);
    }

    /// <summary>Announces the current gold without changing it.</summary>
    public static void InitGold()
    {
        Observer.Instance.Notify(EventID.COIN_CHANGE, Coin);
    }

    /// <summary>The highest melee level on the enemy board of the current level (1 when there is none).</summary>
    public static int GetHighestMeleeLevel()
    {
        string code = RequireDatabase().glds[CurrentGameLevel];
        int result = 1;
        for (int i = 0; 3 * i + 2 < code.Length; i++)
        {
            int level = int.Parse(code.AsSpan(3 * i + 1, 2), NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (level > result && code[3 * i] == '0') result = level;
        }
        return result;
    }

    // ------------------------------------------------------------------ damaged or hand-edited values

    /// <summary>
    /// Reads every progress value once at start and puts in order what a damaged or hand-edited store
    /// left: each value that had to change gets one warning, is written back in its proper form (the
    /// original text, when it could not be read, is kept under "&lt;key&gt;_damaged"), and the store is
    /// flushed. True when the store holds progress (a level, gold or purchase count) to keep.
    /// </summary>
    static bool CheckStoredProgress()
    {
        bool changed = false;
        changed |= CheckInteger(KeyCurrentGameLevel, "level index", 0, MaxGameLevel);
        changed |= CheckInteger(KeyBoughtMelee, "melee purchase count", 0, int.MaxValue);
        changed |= CheckInteger(KeyBoughtRange, "range purchase count", 0, int.MaxValue);
        changed |= CheckGold(KeyCoin);
        changed |= CheckGold(KeyTotalCoinEarned);
        changed |= CheckBoard();
        if (changed) PlayerPrefs.Save();
        return PlayerPrefs.HasKey(KeyCurrentGameLevel) || PlayerPrefs.HasKey(KeyCoin) || PlayerPrefs.HasKey(KeyTotalCoinEarned)
               || PlayerPrefs.HasKey(KeyBoughtMelee) || PlayerPrefs.HasKey(KeyBoughtRange);
    }

    /// <summary>
    /// "is_init_once" present but not the integer 1 while progress is stored: the flag is what is
    /// damaged, not the progress, so the progress stays and the flag is set. An absent flag is a new
    /// player, whose seed overwrites whatever is there.
    /// </summary>
    static bool KeepsProgressDespiteFlag(bool progressStored)
    {
        string flag = PlayerPrefs.GetStoredText(KeyIsInitOnce);
        if (flag == null) return false;
        if (!progressStored)
        {
            Log.Warning($"PlayerSave: \"{KeyIsInitOnce}\" held {Quote(flag)} instead of 1 and no progress is saved; a new game starts.");
            return false;
        }
        Log.Warning($"PlayerSave: \"{KeyIsInitOnce}\" held {Quote(flag)} instead of 1; the saved progress (level index " +
                    $"{CurrentGameLevel}, gold {Coin}) is kept.");
        IsInitOnce = true;
        PlayerPrefs.Save();
        return true;
    }

    /// <summary>An integer key: a number of the wrong kind or size is read and held in range; other text keeps its default.</summary>
    static bool CheckInteger(string key, string what, int min, int max)
    {
        var kind = PlayerPrefs.KindOf(key);
        if (kind == PrefsValueKind.Absent) return false;
        string text = PlayerPrefs.GetStoredText(key);
        if (kind == PrefsValueKind.Int && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int plain)
            && plain >= min && plain <= max)
            return false;

        if (TryReadNumber(text, out long number))
        {
            int held = (int)Math.Clamp(number, min, max);
            Log.Warning($"PlayerSave: the stored {what} \"{key}\" was {Quote(text)}{(kind == PrefsValueKind.String ? " (text)" : "")}; it now reads {held}.");
            PlayerPrefs.SetInt(key, held);
        }
        else
        {
            int fallback = key == KeyCurrentGameLevel ? 0 : 1;
            Log.Warning($"PlayerSave: the stored {what} \"{key}\" is not a number ({Quote(text)}); it now reads {fallback}, " +
                        $"the text is kept as \"{key}_damaged\".");
            PlayerPrefs.SetString(key + "_damaged", text);
            PlayerPrefs.SetInt(key, fallback);
        }
        return true;
    }

    /// <summary>A gold key: stored as an integer, with a sign, spaces or a fraction it is read leniently; negative is 0.</summary>
    static bool CheckGold(string key)
    {
        var kind = PlayerPrefs.KindOf(key);
        if (kind == PrefsValueKind.Absent) return false;
        string text = PlayerPrefs.GetStoredText(key);
        if (kind == PrefsValueKind.String && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long plain)
            && plain >= 0 && plain.ToString(CultureInfo.InvariantCulture) == text)
            return false;

        if (TryReadNumber(text, out long number))
        {
            long held = Math.Max(number, 0);
            Log.Warning($"PlayerSave: the stored gold \"{key}\" was {Quote(text)}{(kind == PrefsValueKind.Int ? " (an integer)" : "")}; it now reads {held}.");
            PlayerPrefs.SetString(key, held.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Log.Warning($"PlayerSave: the stored gold \"{key}\" is not a number ({Quote(text)}); it now reads 0, " +
                        $"the text is kept as \"{key}_damaged\".");
            PlayerPrefs.SetString(key + "_damaged", text);
            PlayerPrefs.SetString(key, "0");
        }
        return true;
    }

    /// <summary>
    /// The board code: one of the wrong kind reads as the default board; in one that cannot be read
    /// whole, each group naming no champion of the catalogue (or a slot the board does not have) is
    /// emptied and the others stay, and an absurdly long one is cut to the board's own length. The
    /// stored text is then kept as "player_board_damaged".
    /// </summary>
    static bool CheckBoard()
    {
        var kind = PlayerPrefs.KindOf(KeyPlayerBoard);
        if (kind == PrefsValueKind.Absent) return false;
        string text = PlayerPrefs.GetStoredText(KeyPlayerBoard);
        string kept;
        string why;
        if (kind == PrefsValueKind.Int)
        {
            kept = DefaultBoard;
            why = "is an integer, not a board code";
        }
        else
        {
            kept = ReadableBoard(text, out int emptied);
            if (kept == text) return false;
            why = text.Length > MaxBoardCodeLength
                ? $"is {text.Length} characters long, not a board code"
                : $"has {emptied} group(s) naming no champion";
        }
        Log.Warning($"PlayerSave: the stored board \"{KeyPlayerBoard}\" {why} ({Quote(text)}); the board is now {Quote(kept)}, " +
                    $"the stored text is kept as \"{KeyPlayerBoard}_damaged\".");
        PlayerPrefs.SetString(KeyPlayerBoard + "_damaged", text);
        PlayerPrefs.SetString(KeyPlayerBoard, kept);
        return true;
    }

    /// <summary><paramref name="code"/> with every unreadable group emptied (and cut to the board when absurdly long).</summary>
    static string ReadableBoard(string code, out int emptied)
    {
        emptied = 0;
        int slots = GameContent.BoardSlotCount;
        if (code.Length > MaxBoardCodeLength) code = code[..(3 * slots)];
        var db = GameDatabase.Instance;
        var groups = new System.Text.StringBuilder(code);
        for (int i = 0; 3 * i + 2 < code.Length; i++)
        {
            if (GroupIsReadable(code.AsSpan(3 * i, 3), i < slots, db)) continue;
            groups.Remove(3 * i, 3).Insert(3 * i, "000");
            emptied++;
        }
        return groups.ToString();
    }

    /// <summary>An empty group, or a champion of the catalogue on a slot the board has.</summary>
    static bool GroupIsReadable(ReadOnlySpan<char> group, bool onBoard, GameDatabase db)
    {
        if (!MergeChamp.TryReadLevel(group[1..], out int level)) return false;
        if (level <= 0) return true;
        if (!onBoard || group[0] is not ('0' or '1')) return false;
        return db == null || level <= db.GetChampionOrigin(group[0] - '0', ChampionOrigin.Team.Player).upgradeTree.Count;
    }

    /// <summary>
    /// A whole number in <paramref name="text"/>: an integer with spaces or a sign, one too large for 64
    /// bits (held at the largest), or a decimal fraction (truncated).
    /// </summary>
    static bool TryReadNumber(string text, out long value)
    {
        value = 0;
        if (text == null || text.Length > 64) return false;
        var style = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
        if (long.TryParse(text, style, CultureInfo.InvariantCulture, out value)) return true;
        if (System.Numerics.BigInteger.TryParse(text, style, CultureInfo.InvariantCulture, out var big))
        {
            value = big > long.MaxValue ? long.MaxValue : long.MinValue;
            return true;
        }
        if (!double.TryParse(text, style | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out double d)
            || !double.IsFinite(d))
            return false;
        value = d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)Math.Truncate(d);
        return true;
    }

    /// <summary>Stored text for a log line: quoted, at most <see cref="ExcerptLength"/> characters, on one line.</summary>
    public static string Quote(string text)
    {
        if (text == null) return "nothing";
        string one = text.ReplaceLineEndings(" ");
        return one.Length <= ExcerptLength
            ? $"\"{one}\""
            : $"\"{one[..ExcerptLength]}…\" ({text.Length} characters)";
    }

    private static string MergedKey(ChampionData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return string.Format(CultureInfo.InvariantCulture, KeyHasMergedChamp, data.name);
    }

    private static long ParseLong(string key)
    {
        // An integer stored for gold (written by something else) still reads as that amount.
        string text = PlayerPrefs.GetStoredText(key) ?? "0";
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
            throw new FormatException($"PlayerSave: the stored value of \"{key}\" is not a decimal number: {Quote(text)}.");
        return value;
    }

    private static GameDatabase RequireDatabase()
        => GameDatabase.Instance ?? throw new InvalidOperationException(
            "PlayerSave: no GameDatabase is loaded (GameContent.Load must run before the first scene).");
}
