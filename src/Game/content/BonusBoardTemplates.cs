using System.Numerics;
using Engine;

/// <summary>
/// The board templates of the bonus level: the regular board (no slots of its own; a bonus map lays it
/// out), and the tutorial, test, tool and enemy boards built from the layouts of the game database.
/// </summary>
public static class BonusBoardTemplates
{
    public const string DefaultBoardName = "BonusBoard";

    static Template defaultBoard;

    /// <summary>The regular bonus board: a draw board with a <see cref="MergeDrawBonus"/> and no slots until a map is read.</summary>
    public static Template DefaultBoard => defaultBoard ??= DrawBoards.BoardTemplate(DefaultBoardName, ChampionOrigin.Team.Player,
        Array.Empty<Vector3>(), null, 0f, 0, (go, draw) =>
        {
            var bonus = go.AddComponent<MergeDrawBonus>();
            bonus.slot = DrawBoards.SlotTemplate(ChampionOrigin.Team.Player);
            bonus.mergeDraw = draw;
            bonus.mergeChamp = go.GetComponent<MergeChamp>();
        });

    /// <summary>Gives the bonus gameplay its board templates.</summary>
    public static void Assign(GPMergeDraw gp, GameDatabase db)
    {
        gp.defaultBoard = DefaultBoard;
    }
}
