/*
 * Checks that the bonus tool scene's neighbour lines follow the board's own list of neighbouring
 * pairs. The line at index i must join the slots of pair i, and the lines must be rebuilt on the
 * step after a slot is switched off.
 */
using Engine;

namespace Game.Tests.Tools;

public class BonusToolLinesTests : ToolsTest
{
    [Fact]
    public void The_bonus_tool_scene_draws_a_line_for_every_pair_of_neighbouring_active_slots()
    {
        PlayerSave.InitDefault();
        // The level is set before the scene opens, which then plays it.
        PlayerSave.CurrentGameLevel = 4;
        Open(BonusToolScene.Name);
        var draw = ((GPMergeDraw)GPExecutor.Instance.gameplay).Draw;
        var lines = EngineObject.FindObjectOfType<NeighborLines>();
        host.Step();

        var pairs = draw.NeighborPairs();
        // Without any pair the loop below would check nothing and still pass.
        Assert.NotEmpty(pairs);
        Assert.Equal(pairs.Count, lines.Count);
        for (int i = 0; i < pairs.Count; i++)
        {
            // Only X and Z are compared, so lines may be drawn at another height than the slots.
            var (a, b) = lines.Line(i);
            Assert.Equal(draw.slots[pairs[i].a].transform.position.X, a.X, 4);
            Assert.Equal(draw.slots[pairs[i].a].transform.position.Z, a.Z, 4);
            Assert.Equal(draw.slots[pairs[i].b].transform.position.X, b.X, 4);
            Assert.Equal(draw.slots[pairs[i].b].transform.position.Z, b.Z, 4);
        }

        // A slot switched off in the scene drops its lines at once.
        int slot = pairs[0].a;
        draw.slots[slot].gameObject.SetActive(false);
        host.Step();
        // Counted from the pairs taken earlier, so the expected number does not rely on the
        // board's updated list.
        Assert.Equal(pairs.Count(p => p.a != slot && p.b != slot), lines.Count);
    }
}
