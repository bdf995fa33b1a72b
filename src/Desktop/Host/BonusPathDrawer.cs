using System.Numerics;
using Engine;

namespace Desktop.Host;

/// <summary>
/// The pointer of the bonus level's benchmark: once the bonus boards stand, it draws the map's longest
/// path over the champions (a slot every <see cref="FramesPerSlot"/> frames) and lets go, which merges
/// them and starts the fight; before and after, the real pointer works as usual.
/// </summary>
internal sealed class BonusPathDrawer : IInputSource
{
    public const int FramesPerSlot = 2;
    /// <summary>Frames to wait once the board is set up, while the camera settles on it and the champions appear.</summary>
    public const int SettleFrames = 30;

    readonly IInputSource inner;
    List<Vector2> points;   // screen pixels of the path's slots, null until the boards stand
    int step, settled;

    public BonusPathDrawer(IInputSource inner) { this.inner = inner; }

    /// <summary>True once the path has been drawn and let go.</summary>
    public bool Done { get; private set; }

    public void Poll(ref InputSnapshot state)
    {
        inner?.Poll(ref state);
        if (Done) return;
        if (points == null && !TryPlan()) return;
        int slot = step / FramesPerSlot;
        step++;
        if (slot < points.Count)
        {
            state.pointer = points[slot];
            state.button0 = true;
        }
        else
        {
            state.pointer = points[^1];
            state.button0 = false;
            Done = true;
        }
    }

    /// <summary>Finds the path once the bonus gameplay has set up its board and the camera frames it.</summary>
    bool TryPlan()
    {
        var exe = GPExecutor.Instance;
        if (!exe.IsAlive() || exe.gameplay is not GPMergeDraw gameplay || gameplay.Draw == null || gameplay.MapIndex < 0 || Camera.main == null) return false;
        var draw = gameplay.Draw;
        var path = draw.LongestPath();
        if (path.Count == 0 || ++settled < SettleFrames) return false;
        points = path.Select(draw.SlotScreenPoint).ToList();
        return true;
    }
}
