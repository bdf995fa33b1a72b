using System.Globalization;

/// <summary>
/// The level designers' strength estimate of a line-up, read from its board code: a champion is worth
/// the number of level-1 champions merged into it, 2^(level − 1) (level 1 → 1, level 3 → 4, level 5 →
/// 16), summed per family. The main screen compares the player's board with the enemy's by it.
/// </summary>
public readonly record struct BoardPower(long melee, long range)
{
    public long Total => melee + range;

    /// <summary>
    /// The estimate of <paramref name="code"/>: complete three-character groups only; an empty slot
    /// ("000"), an unreadable level or a type other than "0" (melee) or "1" (range) adds nothing.
    /// </summary>
    public static BoardPower Estimate(string code)
    {
        long melee = 0, range = 0;
        if (code == null) return default;
        for (int i = 0; 3 * i + 2 < code.Length; i++)
        {
            if (!int.TryParse(code.AsSpan(3 * i + 1, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level <= 0) continue;
            long worth = 1L << Math.Min(level - 1, 62);
            switch (code[3 * i])
            {
                case '0': melee += worth; break;
                case '1': range += worth; break;
            }
        }
        return new BoardPower(melee, range);
    }
}
