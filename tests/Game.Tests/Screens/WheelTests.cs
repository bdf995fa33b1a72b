/*
 * Checks how the result screen turns the arrow's angle into a multiplier and a fight's outcome
 * into gold. Result builds a bare UIResult with a given list of multipliers, whose count sets the
 * width of the segments, and At turns the arrow by hand and reads the entry beneath it. The other
 * tests let frames run to check the spin and the claim label, or call UpdateResult and compare the
 * earnings and their label.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.Screens;

/// <summary>The result screen's wheel and earnings, on a bare result component.</summary>
public class WheelTests : GameTest
{
    /// <summary>
    /// The object stays inactive while its fields are filled, because activating it runs the
    /// component's start-up code, which needs the multipliers, arrow and labels in place.
    /// </summary>
    static UIResult Result(params long[] multipliers)
    {
        var go = new GameObject("Result");
        go.SetActive(false);
        var screen = go.AddComponent<UIResult>();
        screen.multipler = new List<long>(multipliers);
        screen.arrow = new GameObject("Arrow", go.transform).transform;
        screen.earnedTxt = RectTransform.Create("Earned", go.transform).gameObject.AddComponent<TextLabel>();
        screen.goldClaimTxt = RectTransform.Create("Claim", go.transform).gameObject.AddComponent<TextLabel>();
        screen.levelCompleteBonusTxt = new GameObject("Bonus", go.transform);
        go.SetActive(true);
        return screen;
    }

    /// <summary>
    /// Reads straight after setting the rotation, with no frame between, so the spin cannot move
    /// the arrow off the tested angle.
    /// </summary>
    static long At(UIResult screen, float degrees)
    {
        screen.arrow.localRotation = Mathf.FromEuler(0f, 0f, degrees);
        return screen.GetCurrentMultipler();
    }

    /// <summary>
    /// Entry i covers the angles from i × 60 - 30, included, up to i × 60 + 30, excluded: 29.9° is
    /// still entry 0 and 30° is entry 1. Angles wrap, so -30° equals 330° and reads entry 0, while
    /// -30.1° equals 329.9° and reads entry 5.
    /// </summary>
    public static TheoryData<float, long> SixBoundaries => new()
    {
        { 0f, 10 }, { 29.9f, 10 }, { 30f, 11 }, { 89.9f, 11 }, { 90f, 12 }, { 150f, 13 },
        { 209.9f, 13 }, { 210f, 14 }, { 270f, 15 }, { 329.9f, 15 }, { 330f, 10 }, { 359.9f, 10 }, { -30f, 10 }, { -30.1f, 15 },
    };

    [Theory]
    [MemberData(nameof(SixBoundaries))]
    public void Six_segments_of_sixty_degrees_centred_on_their_angles(float degrees, long expected)
    {
        var screen = Result(10, 11, 12, 13, 14, 15);
        Assert.Equal((60f, 30f), (screen.segmentArc, screen.halfSegmentArc));
        Assert.Equal(expected, At(screen, degrees));
    }

    /// <summary>
    /// Here the half segment is 22.5°, so entry 7 runs from 292.5° to just below 337.5°, where
    /// entry 0 begins again.
    /// </summary>
    public static TheoryData<float, long> EightBoundaries => new()
    {
        { 0f, 0 }, { 22.4f, 0 }, { 22.5f, 1 }, { 67.4f, 1 }, { 67.5f, 2 }, { 180f, 4 }, { 292.5f, 7 }, { 337.4f, 7 }, { 337.5f, 0 },
    };

    [Theory]
    [MemberData(nameof(EightBoundaries))]
    public void Eight_segments_of_forty_five_degrees(float degrees, long expected)
    {
        var screen = Result(0, 1, 2, 3, 4, 5, 6, 7);
        Assert.Equal((45f, 22.5f), (screen.segmentArc, screen.halfSegmentArc));
        Assert.Equal(expected, At(screen, degrees));
    }

    [Fact]
    public void A_count_that_does_not_divide_the_circle_reads_its_gap_as_the_last_entry()
    {
        var screen = Result(1, 2, 3, 4, 5, 6, 7);               // 51° segments leave arrow angles 331.5° to 334.5° uncovered
        // 360 / 7 is about 51.4 and is cut to 51. Seven segments then cover 357°, starting at
        // -25.5°, which leaves 3° over.
        Assert.Equal(51f, screen.segmentArc);
        Assert.Equal(7, At(screen, 320f));                      // inside the last segment
        Assert.Equal(7, At(screen, 333f));                      // in the gap
        Assert.Equal(1, At(screen, 335f));
    }

    [Fact]
    public void The_arrow_turns_once_in_two_seconds_and_stands_still_while_the_game_is_paused()
    {
        var screen = Result(2, 3, 4, 5, 6, 7, 8, 9);
        Assert.True(screen.spinning);
        host.Step();
        float start = screen.arrow.eulerAngles.Z;
        host.Step(60);                                         // one second at 180°/s
        // The absolute value is needed because half a turn may come out as +180° or -180°.
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(start, screen.arrow.eulerAngles.Z)), 179f, 181f);

        Time.timeScale = 0f;
        float paused = screen.arrow.eulerAngles.Z;
        host.Step(120);
        Assert.Equal(paused, screen.arrow.eulerAngles.Z);
        Time.timeScale = 1f;
        host.Step(60);
        // The 60 frames before the pause and these 60 make one full turn, so the arrow is back at
        // its starting angle; paused frames must not count.
        Assert.InRange(Mathf.DeltaAngle(start, screen.arrow.eulerAngles.Z), -1f, 1f);

        screen.StopSpin();
        float stopped = screen.arrow.eulerAngles.Z;
        host.Step(30);
        Assert.Equal(stopped, screen.arrow.eulerAngles.Z);
    }

    [Fact]
    public void The_claim_label_follows_the_segment_under_the_arrow()
    {
        var screen = Result(2, 3, 4, 5, 2, 3, 4, 5);
        screen.UpdateResult(1, 1, false, 2);                   // 640
        screen.StopSpin();
        screen.arrow.localRotation = Mathf.FromEuler(0f, 0f, 90f);
        screen.DoSpin();
        // Zeroed after DoSpin, so the next frame refreshes the label while the arrow stays at 90°.
        // With eight segments that is entry 2, the multiplier 4.
        screen.spinSpeed = 0f;
        host.Step();
        // 640 × 4 is 2560, and the label cuts it to 2.5K instead of rounding up.
        Assert.Equal("2.5K", screen.goldClaimTxt.text);        // 640 × 4
    }

    /// <summary>
    /// Columns are damage dealt, hit points required, bonus, level index and expected gold. Level
    /// index 2 pays 640, so 600 of 1000 earns 640 × 600 / 1000 = 384. At index 0 a payout of 40
    /// gives 39.96, hence 39.
    /// </summary>
    [Theory]
    [InlineData(600L, 1000L, false, 2, 384L)]               // a loss pays the share of hit points destroyed
    [InlineData(0L, 1000L, false, 2, 0L)]
    [InlineData(999L, 1000L, false, 0, 39L)]                // truncated toward zero
    [InlineData(5L, 0L, false, 3, 0L)]                     // nothing required: nothing earned
    [InlineData(1L, 1L, true, 4, 6400L)]                    // a win with the level bonus
    [InlineData(1L, 1L, false, 2, 640L)]
    public void Earnings_are_the_destroyed_share_of_the_level_payout(long dealt, long required, bool bonus, int level, long expected)
    {
        var screen = Result(2, 3, 4, 5, 2, 3, 4, 5);
        screen.UpdateResult(dealt, required, bonus, level);
        Assert.Equal(expected, screen.EarnBase);
        Assert.Equal(UIManager.AbbreviationLongString(expected), screen.earnedTxt.text);
        Assert.Equal(bonus, screen.levelCompleteBonusTxt.activeSelf);
    }
}
