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

    /// <summary>
    /// Gives the bonus gameplay its board templates: the regular board, and the tutorial, test, tool and
    /// enemy boards from the database's layouts (a missing layout leaves its template empty, which the
    /// level reports as an error when it needs it).
    /// </summary>
    public static void Assign(GPMergeDraw gp, GameDatabase db)
    {
        gp.defaultBoard = DefaultBoard;
        var boards = db.bonusBoards;
        if (boards == null) return;
        gp.levelTutorial = For(boards.levelTutorial, ChampionOrigin.Team.Player);
        gp.playerPositioningTest = For(boards.playerPositioningTest, ChampionOrigin.Team.Player);
        gp.playerPositioning = boards.playerPositioning.Select(l => For(l, ChampionOrigin.Team.Player)).ToList();
        gp.enemyPositioning = boards.enemyPositioning.Select(l => For(l, ChampionOrigin.Team.Enemey)).ToList();
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<BonusBoardLayout, Template> templates = new();

    /// <summary>The template of a layout (made once per layout).</summary>
    public static Template For(BonusBoardLayout layout, ChampionOrigin.Team team)
    {
        if (layout == null) return null;
        return templates.GetValue(layout, l => DrawBoards.BoardTemplate(string.IsNullOrEmpty(l.name) ? "BonusBoard" : l.name, team,
            l.Positions, l.inactive, l.map.neighborDist, l.map.mergeMaxUnit));
    }
}
