/// <summary>
/// The economy as pure functions of integers. <c>gameLevel</c> is the 0-based level index
/// (<see cref="PlayerSave.CurrentGameLevel"/>); the player sees <c>gameLevel</c> + 1.
/// Amounts saturate at <see cref="long.MaxValue"/> instead of wrapping, so a very high level pays
/// and prices the most gold there is, never a negative sum.
/// </summary>
public static class GameFormula
{
    /// <summary>Shown level numbers (gameLevel + 1) that do not pay the tenfold bonus.</summary>
    public static readonly int[] noBonusLevel = { 1, 3, 4, 6, 8, 9 };

    /// <summary>
    /// Base price of the next champion of a family when <paramref name="n"/> were already bought. A
    /// negative count (a damaged save) prices as none bought: a price is never negative.
    /// </summary>
    public static long GetBaseUnitPrice(int n) => n <= 0 ? 2L : 128L * n + 32L;

    public static long GetMultiplerUnitPrice(int gameLevel)
    {
        long shown = gameLevel + 1L;
        if (shown < 6) return 1L;
        long b = shown switch
        {
            6 or 7 => 3,
            8 or 9 or 10 => 4,
            _ => gameLevel - 5L,
        };
        return Pow4(b) / 16L;
    }

    public static long GetUnitPrice(int boughtUnit, int gameLevel)
        => MultiplySaturated(GetBaseUnitPrice(boughtUnit), GetMultiplerUnitPrice(gameLevel));

    /// <summary>Gold paid for a level: 400 × b⁴ with the bonus, 40 × b⁴ without.</summary>
    public static long Earning(int gameLevel, bool x10)
    {
        long f = x10 ? 400L : 40L;
        long b = gameLevel switch
        {
            < 2 => 1,
            < 5 => 2,
            < 7 => 3,
            < 10 => 4,
            _ => gameLevel - 5L,
        };
        return MultiplySaturated(f, Pow4(b));
    }

    /// <summary>
    /// <paramref name="amount"/> × <paramref name="part"/> / <paramref name="whole"/>, truncated, without
    /// overflowing in between (a lost level pays this share of its earning); 0 when
    /// <paramref name="whole"/> is 0.
    /// </summary>
    public static long Share(long amount, long part, long whole)
    {
        if (whole == 0) return 0;
        return Clamp((Int128)amount * part / whole);
    }

    /// <summary>
    /// The gold a fight at <paramref name="gameLevel"/> pays: the level's <see cref="Earning"/> times the
    /// share <paramref name="damageDealt"/> / <paramref name="damageRequire"/> (truncated; 0 when nothing
    /// was required). A win pays the share 1 / 1.
    /// </summary>
    public static long FightEarning(long damageDealt, long damageRequire, bool bonus, int gameLevel)
        => Share(Earning(gameLevel, bonus), damageDealt, damageRequire);

    public static bool HasBonus(int gameLevel) => Array.IndexOf(noBonusLevel, gameLevel + 1) < 0;

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at the ends of the 64-bit range.</summary>
    public static long AddSaturated(long a, long b) => Clamp((Int128)a + b);

    /// <summary><paramref name="a"/> × <paramref name="b"/>, held at the ends of the 64-bit range.</summary>
    public static long MultiplySaturated(long a, long b) => Clamp((Int128)a * b);

    static long Pow4(long b) => MultiplySaturated(MultiplySaturated(b, b), MultiplySaturated(b, b));

    static long Clamp(Int128 value) =>
        value > long.MaxValue ? long.MaxValue : value < long.MinValue ? long.MinValue : (long)value;
}
