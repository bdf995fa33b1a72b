using System.Globalization;
using Engine;

/// <summary>
/// The level maker's log of the <see cref="BoardPower"/> estimate of an enemy line-up, and its duplicate
/// listing.
/// </summary>
public static class LevelStrength
{
    /// <summary>The estimate line of the level numbered <paramref name="number"/>.</summary>
    public static string Describe(int number, BoardPower e) =>
        string.Format(CultureInfo.InvariantCulture, "Level {0}: {1}\nMelee: {2} - Ranger: {3}", number, e.Total, e.melee, e.range);

    /// <summary>
    /// Logs the estimate of <paramref name="code"/> as the level numbered <paramref name="number"/>; a level
    /// that is not a number is a <see cref="FormatException"/> naming the group.
    /// </summary>
    public static void LogEstimate(int number, string code) => Log.Info(Describe(number, BoardPower.EstimateStrict(code)));

    /// <summary>
    /// Adds every level index of <paramref name="levels"/> to <paramref name="dup"/> under its code (the
    /// map is kept between calls, so a second listing counts every index again), logs each code held by
    /// two or more indices followed by the indices one per line, then "Number of Unique Level " and the
    /// number of distinct codes.
    /// </summary>
    public static void LogDuplicate(Dictionary<string, List<int>> dup, IReadOnlyList<string> levels)
    {
        for (int i = 0; i < levels.Count; i++)
        {
            if (!dup.TryGetValue(levels[i], out var list)) dup[levels[i]] = list = new List<int>();
            list.Add(i);
        }
        foreach (var (code, indices) in dup)
        {
            if (indices.Count < 2) continue;
            Log.Info(code);
            foreach (int index in indices) Log.Info(index.ToString(CultureInfo.InvariantCulture));
        }
        Log.Info("Number of Unique Level " + dup.Count.ToString(CultureInfo.InvariantCulture));
    }
}
