using System.Globalization;
using Engine;

/// <summary>
/// The level maker's rough measure of an enemy line-up and its duplicate listing. A champion is worth
/// the number of level-1 champions merged into it: 2^(level − 1), so level 1 → 1, level 3 → 4.
/// </summary>
public static class LevelStrength
{
    /// <summary>The strength of one level's board code, split by family.</summary>
    public readonly record struct Estimate(double melee, double range)
    {
        public double total => melee + range;
    }

    /// <summary>
    /// Sums every complete three-character group of <paramref name="code"/>: type "0" adds to the melee
    /// power, type "1" to the range power, other types and empty slots add nothing. A level that is not a
    /// number is a <see cref="FormatException"/> naming the group.
    /// </summary>
    public static Estimate Of(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        double melee = 0, range = 0;
        for (int i = 0; MergeChamp.CodeGroupLength * i + 2 < code.Length; i++)
        {
            int at = MergeChamp.CodeGroupLength * i;
            if (!int.TryParse(code.AsSpan(at + 1, 2), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
                throw new FormatException($"Board code group {i} (\"{code.Substring(at, 3)}\"): the level is not a number.");
            double worth = level > 0 ? Math.Pow(2, level - 1) : 0;
            if (code[at] == '1') range += worth;
            else if (code[at] == '0') melee += worth;
        }
        return new Estimate(melee, range);
    }

    /// <summary>The estimate line of the level numbered <paramref name="number"/>.</summary>
    public static string Describe(int number, Estimate e) =>
        string.Format(CultureInfo.InvariantCulture, "Level {0}: {1}\nMelee: {2} - Ranger: {3}", number, e.total, e.melee, e.range);

    /// <summary>Logs the estimate of <paramref name="code"/> as the level numbered <paramref name="number"/>.</summary>
    public static void LogEstimate(int number, string code) => Log.Info(Describe(number, Of(code)));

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
