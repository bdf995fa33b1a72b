using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.Board;

/// <summary>
/// Base of the board tests: the shipped catalogue with its champion templates, a camera over a board
/// centred on the origin, and scripted pointer input on world points.
/// </summary>
public abstract class BoardTest : GameTest
{
    protected readonly GameDatabase db;
    protected readonly Camera camera;

    protected BoardTest()
    {
        db = ShippedContent.Load();
        ChampionTemplates.EnsureAssigned();
        SceneSetup.BoardStage(Color.black, out camera);
    }

    protected ChampionOrigin Origin(ChampionOrigin.Type type, ChampionOrigin.Team team = ChampionOrigin.Team.Player) => db.GetChampionOrigin(type, team);

    protected ChampionData Data(ChampionOrigin.Type type, int level, ChampionOrigin.Team team = ChampionOrigin.Team.Player) => Origin(type, team).upgradeTree[level - 1];

    protected int TopLevel(ChampionOrigin.Type type) => Origin(type).upgradeTree.Count;

    protected MergeChamp PlayerBoard(ChampionOrigin.Team team = ChampionOrigin.Team.Player)
    {
        var board = ChampionBoards.BuildChampionBoard(team == ChampionOrigin.Team.Player ? "PlayerBoard" : "EnemyBoard", team, Vector3.Zero, Vector3.UnitZ);
        host.Step();
        return board;
    }

    /// <summary>Screen pixels of a world point.</summary>
    protected Vector2 Screen(Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Height of the drag plane of the board that holds <paramref name="slot"/>, above its slots.</summary>
    protected static float PlaneHeight<T>(MergeSlot<T> slot) where T : Component
    {
        var board = slot.GetComponentInParent<MergeBase<T>>();
        return board.plane.bounds.max.Y - slot.transform.position.Y;
    }

    /// <summary>The point of the drag plane above a slot: inside the slot's collider, over the unit's body.</summary>
    protected static Vector3 Over<T>(MergeSlot<T> slot) where T : Component => slot.transform.position + new Vector3(0f, PlaneHeight(slot), 0f);

    /// <summary>
    /// Presses over <paramref name="from"/>, drags across frames to the point of the drag plane above the
    /// ground point <paramref name="to"/> and releases.
    /// </summary>
    protected void DragTo<T>(MergeSlot<T> from, Vector3 to, int frames = 6) where T : Component
    {
        var start = Screen(Over(from));
        var end = Screen(to + new Vector3(0f, PlaneHeight(from), 0f));
        host.input.Press(start);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            host.input.MoveTo(Vector2.Lerp(start, end, i / (float)frames));
            host.Step();
        }
        host.input.Release();
        host.Step();
    }

    protected void DragTo<T>(MergeSlot<T> from, MergeSlot<T> to, int frames = 6) where T : Component => DragTo(from, to.transform.position, frames);

    /// <summary>A full-screen raycast image (the pointer is over UI everywhere).</summary>
    protected Image Overlay()
    {
        var root = UiKit.CanvasRoot(new GameObject("Overlay"), 10);
        var image = UiKit.Image("Blocker", root, null, new Color(0, 0, 0, 0.1f), raycast: true);
        image.Rect().Stretch();
        host.Step();
        return image;
    }

    /// <summary>Counts raises of a listener list.</summary>
    protected sealed class Counter
    {
        public int count;
        public readonly List<string> order;
        public Counter(List<string> order = null) { this.order = order; }
        public void Hit() => count++;
    }
}
