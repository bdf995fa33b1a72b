/// <summary>
/// The economy as pure functions of integers. <c>gameLevel</c> is the 0-based level index
/// (<see cref="PlayerSave.CurrentGameLevel"/>); the player sees <c>gameLevel</c> + 1.
/// </summary>
public static class GameFormula
{
    /// <summary>Shown level numbers (gameLevel + 1) that do not pay the tenfold bonus.</summary>
    public static readonly int[] noBonusLevel = { 1, 3, 4, 6, 8, 9 };

    /// <summary>Base price of the next champion of a family when <paramref name="n"/> were already bought.</summary>
    public static long GetBaseUnitPrice(int n) => n == 0 ? 2L : 128L * n + 32L;

    public static long GetMultiplerUnitPrice(int gameLevel)
    {
        int shown = gameLevel + 1;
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
        => GetBaseUnitPrice(boughtUnit) * GetMultiplerUnitPrice(gameLevel);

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
        return f * Pow4(b);
    }

    public static bool HasBonus(int gameLevel) => Array.IndexOf(noBonusLevel, gameLevel + 1) < 0;

    static long Pow4(long b) => b * b * b * b;
}
