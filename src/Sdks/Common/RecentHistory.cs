namespace Sdks.Common;

/// <summary>
/// The stand-ins keep what they were asked for in memory so that tests and tools can read it back. A
/// game runs for hours, so each such record keeps only its latest entries: once full, the oldest
/// quarter is dropped in one move (cheaper than dropping one entry per addition).
/// </summary>
public static class RecentHistory
{
    /// <summary>Entries each record keeps at most.</summary>
    public const int Limit = 1024;

    public static void Add<T>(List<T> record, T entry, int limit = Limit)
    {
        if (record.Count >= limit) record.RemoveRange(0, Math.Max(1, limit / 4));
        record.Add(entry);
    }
}
