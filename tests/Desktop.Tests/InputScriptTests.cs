/*
 * Plays scripted pointer and key input into an InputSnapshot without opening a window. Parse turns
 * the text into steps, and each Poll call moves the script on by one frame, the first call being
 * frame 1, and writes into the snapshot passed by reference. Positions are fractions of the static
 * Screen size, so the tests set that size first.
 */
using System.Numerics;
using Desktop.Host;
using Engine;

namespace Desktop.Tests;

public class InputScriptTests
{
    [Fact]
    public void StepsDriveThePointerFrameByFrameInWindowFractions()
    {
        Screen.width = 200; Screen.height = 400;
        var script = InputScript.Parse("2 press 0.5 0.25; 3-5 move 0.5 0.25 0.5 0.75; 6 release; 7 key Escape", null);
        var seen = new List<(Vector2 p, bool down, bool esc)>();
        var state = new InputSnapshot { keysHeld = new HashSet<KeyCode>() };
        // Entry seen[f - 1] holds frame f. The loop covers one frame before the first step and one
        // after the last.
        for (int f = 1; f <= 8; f++)
        {
            // Key and button are reset before every poll, so whatever is held afterwards was put
            // there by the script.
            state.keysHeld.Clear();
            state.button0 = false;
            script.Poll(ref state);
            seen.Add((state.pointer, state.button0, state.keysHeld.Contains(KeyCode.Escape)));
        }
        Assert.False(seen[0].down);                                  // before the script starts: real input untouched
        // Frame 2: x is 0.5 * 200 = 100, and y is flipped, (1 - 0.25) * 400 = 300.
        Assert.Equal((new Vector2(100, 300), true), (seen[1].p, seen[1].down)); // top-left fractions → bottom-left pixels
        Assert.Equal(new Vector2(100, 200), seen[3].p);              // halfway through the move
        Assert.Equal((new Vector2(100, 100), true), (seen[4].p, seen[4].down));
        Assert.False(seen[5].down);
        Assert.True(seen[6].esc);
        Assert.False(seen[7].esc);                                   // a key is tapped for one frame only
    }

    [Fact]
    public void TheRightButtonIsPressedAndReleasedOnItsOwn()
    {
        Screen.width = 200; Screen.height = 400;
        var script = InputScript.Parse("1 rpress 0.25 0.5; 3 rrelease", null);
        var state = new InputSnapshot { keysHeld = new HashSet<KeyCode>() };
        var seen = new List<(bool left, bool right)>();
        for (int f = 1; f <= 3; f++)
        {
            // The snapshot is not reset here, so the false in frame 3 must be written by the
            // release step itself.
            script.Poll(ref state);
            seen.Add((state.button0, state.button1));
        }
        // The release names no position, so the pointer stays where the press put it.
        Assert.Equal(new Vector2(50, 200), state.pointer);
        Assert.Equal(new[] { (false, true), (false, true), (false, false) }, seen);
    }

    [Theory]
    [InlineData("10 rpress 0.5")]
    [InlineData("press 0.5 0.5")]
    [InlineData("10 press 0.5")]
    [InlineData("10 jump")]
    [InlineData("5-3 move 0 0 1 1")]
    [InlineData("10 key NoSuchKey")]
    [InlineData("x release")]
    public void MalformedStepsAreUsageErrorsNamingTheStep(string step)
    {
        // A valid step comes first, so the parser has to get past it and name the later one.
        var e = Assert.Throws<UsageException>(() => InputScript.Parse("1 release; " + step, null));
        Assert.Contains(step, e.Message);
    }
}
