using System.Globalization;

namespace Game.Tests.Battle;

/// <summary>
/// The scripted player: before each fight it buys the cheaper family while the gold allows (unless told
/// not to buy), merges every pair of equal champions (below the top level), and lines up melee champions
/// in the front rows and range champions in the back rows, strongest in the middle.
/// </summary>
public static class ScriptedPlayer
{
    static readonly int[] MeleeSlots = { 12, 11, 13, 10, 14, 7, 6, 8, 5, 9, 2, 1, 3, 0, 4 };
    static readonly int[] RangeSlots = { 2, 1, 3, 0, 4, 7, 6, 8, 5, 9, 12, 11, 13, 10, 14 };

    /// <summary>Buys (when <paramref name="buy"/>), merges and arranges on <paramref name="board"/>; returns the board code it fights with.</summary>
    public static string Prepare(MergeChamp board, int level, bool buy = true)
    {
        var db = GameDatabase.Instance;
        var units = new List<(int type, int level)>();
        foreach (var slot in board.slots)
            if (slot.HasUnit) units.Add(((int)ChampionTemplates.FamilyOf(slot.Unit.soData), slot.Unit.Level));

        while (buy)
        {
            var (type, price) = Cheapest(PlayerSave.BoughtMelee, PlayerSave.BoughtRange, level);
            if (PlayerSave.Coin < price) break;
            var trial = new List<(int, int)>(units) { (type, 1) };
            Merge(trial, db);
            if (trial.Count > board.slots.Count) break;
            PlayerSave.Coin -= price;
            if (type == 0) PlayerSave.BoughtMelee += 1;
            else PlayerSave.BoughtRange += 1;
            units = trial;
        }
        Merge(units, db);

        var groups = Enumerable.Repeat("000", board.slots.Count).ToArray();
        var used = new HashSet<int>();
        foreach (var (type, lvl) in units.OrderByDescending(u => u.level))
        {
            int slot = (type == 0 ? MeleeSlots : RangeSlots).First(s => s < groups.Length && used.Add(s));
            groups[slot] = type.ToString(CultureInfo.InvariantCulture) + lvl.ToString("00", CultureInfo.InvariantCulture);
        }
        string code = string.Concat(groups);
        if (code != board.SerializePositioning()) board.DeserializePositioning(code);
        return code;
    }

    /// <summary>What the scripted player's next two purchases on <paramref name="level"/> would cost together.</summary>
    public static long NextTwoPrices(int level)
    {
        int melee = PlayerSave.BoughtMelee, range = PlayerSave.BoughtRange;
        var (type, first) = Cheapest(melee, range, level);
        if (type == 0) melee++; else range++;
        return first + Cheapest(melee, range, level).price;
    }

    static (int type, long price) Cheapest(int boughtMelee, int boughtRange, int level)
    {
        long melee = GameFormula.GetUnitPrice(boughtMelee, level);
        long range = GameFormula.GetUnitPrice(boughtRange, level);
        return melee <= range ? (0, melee) : (1, range);
    }

    /// <summary>Merges equal pairs until none is left: two champions of a family and level become one of the next level.</summary>
    static void Merge(List<(int type, int level)> units, GameDatabase db)
    {
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < units.Count && !merged; i++)
                for (int j = i + 1; j < units.Count; j++)
                {
                    if (units[i] != units[j]) continue;
                    int top = db.GetChampionOrigin(units[i].type, ChampionOrigin.Team.Player).upgradeTree.Count;
                    if (units[i].level >= top) continue;
                    units[i] = (units[i].type, units[i].level + 1);
                    units.RemoveAt(j);
                    merged = true;
                    break;
                }
        }
    }
}
