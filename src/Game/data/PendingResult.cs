using System.Globalization;
using Engine;

/// <summary>
/// The result of a campaign fight that has been decided but not yet claimed on its result screen. It is
/// stored the moment the fight ends ("pending_result": level index, gold, 1 for a win or 0 for a loss),
/// so that a player who quits on the celebration or the result screen finds the same screen with the
/// same amount at the next start. <see cref="Claim"/> pays it, moves a win on to the next level and
/// clears it in one commit of the store, so a payout is never made twice and never lost.
/// </summary>
public static class PendingResult
{
    public const string KeyPendingResult = "pending_result";

    /// <summary>A decided result: the level index it was played at, the gold it pays before any multiplier, and whether it was won.</summary>
    public readonly record struct Record(int level, long gold, bool win);

    /// <summary>Stores the decided result of <paramref name="level"/> and commits it at once.</summary>
    public static void Store(int level, long gold, bool win)
    {
        PlayerPrefs.SetString(KeyPendingResult, string.Create(CultureInfo.InvariantCulture, $"{level},{gold},{(win ? 1 : 0)}"));
        PlayerPrefs.Save();
    }

    /// <summary>The stored result, if any. A damaged record is reported, removed and reads as none.</summary>
    public static bool TryRead(out Record record)
    {
        record = default;
        if (!PlayerPrefs.HasKey(KeyPendingResult)) return false;
        string text = PlayerPrefs.GetString(KeyPendingResult, "");
        var parts = text.Split(',');
        if (parts.Length == 3
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) && level >= 0
            && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long gold) && gold >= 0
            && parts[2] is "0" or "1")
        {
            record = new Record(level, gold, parts[2] == "1");
            return true;
        }
        Log.Error($"The stored unclaimed result \"{text}\" cannot be read; it is dropped.");
        PlayerPrefs.DeleteKey(KeyPendingResult);
        return false;
    }

    /// <summary>Forgets the stored result (with the next commit).</summary>
    public static void Clear() => PlayerPrefs.DeleteKey(KeyPendingResult);

    /// <summary>
    /// Claims a result of the level being played (<see cref="PlayerSave.CurrentGameLevel"/>): adds
    /// <paramref name="gold"/> to the balance, moves on to the next level after a win, clears the stored
    /// result it settles (any after a win; only a lost one after a loss, so a bonus level lost after a won
    /// campaign level keeps that win), and commits all of it in one flush of the store.
    /// </summary>
    public static void Claim(long gold, bool win)
    {
        int level = PlayerSave.CurrentGameLevel;
        PlayerSave.AddCoin(gold);
        if (win) PlayerSave.CurrentGameLevel = PlayerSave.NextGameLevel(level);
        if (TryRead(out var stored) && (win || !stored.win)) Clear();
        PlayerPrefs.Save();
    }
}
