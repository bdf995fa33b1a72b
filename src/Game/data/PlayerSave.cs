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

    /// <summary>0-based index of the campaign level (the player sees index + 1).</summary>
    public static int CurrentGameLevel
    {
        get => PlayerPrefs.GetInt(KeyCurrentGameLevel, 0);
        set => PlayerPrefs.SetInt(KeyCurrentGameLevel, value);
    }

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
            if (next > old) TotalCoinEarned += next - old;
            Observer.Instance.Notify(EventID.COIN_CHANGE, Coin);
        }
    }

    /// <summary>All gold ever gained; written only by the <see cref="Coin"/> setter.</summary>
    public static long TotalCoinEarned
    {
        get => ParseLong(KeyTotalCoinEarned);
        private set => PlayerPrefs.SetString(KeyTotalCoinEarned, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Melee champions bought, counted from 1 (drives the unit price).</summary>
    public static int BoughtMelee
    {
        get => PlayerPrefs.GetInt(KeyBoughtMelee, 1);
        set => PlayerPrefs.SetInt(KeyBoughtMelee, value);
    }

    /// <summary>Range champions bought, counted from 1.</summary>
    public static int BoughtRange
    {
        get => PlayerPrefs.GetInt(KeyBoughtRange, 1);
        set => PlayerPrefs.SetInt(KeyBoughtRange, value);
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
        if (!IsInitOnce)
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

    private static string MergedKey(ChampionData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return string.Format(CultureInfo.InvariantCulture, KeyHasMergedChamp, data.name);
    }

    private static long ParseLong(string key)
    {
        string text = PlayerPrefs.GetString(key, "0");
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
            throw new FormatException($"PlayerSave: the stored value of \"{key}\" is not a decimal number: \"{text}\".");
        return value;
    }

    private static GameDatabase RequireDatabase()
        => GameDatabase.Instance ?? throw new InvalidOperationException(
            "PlayerSave: no GameDatabase is loaded (GameContent.Load must run before the first scene).");
}
