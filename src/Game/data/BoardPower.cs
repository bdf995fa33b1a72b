/// <summary>
/// The strength estimate of a line-up, read from its board code: a champion is worth the number of
/// level-1 champions merged into it, 2^(level − 1) (level 1 → 1, level 3 → 4, level 5 → 16), summed per
/// family. The main screen's strength bar compares the two boards by it; the level maker logs and charts
/// it (<see cref="LevelStrength"/>).
/// </summary>
public readonly record struct BoardPower(long melee, long range)
{
    public long Total => GameFormula.AddSaturated(melee, range);

    /// <summary>
    /// The estimate of <paramref name="code"/>, for a board shown to the player: complete three-character
    /// groups only; an empty slot ("000"), a level that is not a number or a type other than "0" (melee)
    /// or "1" (range) adds nothing.
    /// </summary>
    public static BoardPower Estimate(string code) => code == null ? default : Sum(code, strict: false);

    /// <summary>
    /// As <see cref="Estimate"/>, for a designer's level: a level that is not a number is a
    /// <see cref="FormatException"/> naming the group instead of adding nothing.
    /// </summary>
    public static BoardPower EstimateStrict(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        return Sum(code, strict: true);
    }

    static BoardPower Sum(string code, bool strict)
    {
        long melee = 0, range = 0;
        const int g = MergeChamp.CodeGroupLength;
        for (int i = 0; g * i + 2 < code.Length; i++)
        {
            int at = g * i;
            if (!MergeChamp.TryReadLevel(code.AsSpan(at + 1, 2), out int level))
            {
                if (strict) throw new FormatException($"Board code group {i} (\"{code.Substring(at, g)}\"): the level is not a number.");
                continue;
            }
            if (level <= 0) continue;
            long worth = 1L << Math.Min(level - 1, 62);
            switch (code[at])
            {
                case '0': melee = GameFormula.AddSaturated(melee, worth); break;
                case '1': range = GameFormula.AddSaturated(range, worth); break;
            }
        }
        return new BoardPower(melee, range);
    }
}
