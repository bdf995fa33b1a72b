/*
 * Exercises the static helpers of Mivo.Utility: shuffling, time formatting, random picks, Unix
 * time, turning a transform and the pointer-over-UI check. Tests that draw random numbers seed Rng
 * first, so a failing run can be repeated. Tests that depend on frame time or the pointer set the
 * value first and then call host.Step(), because the helper sees the new value only after that
 * step.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mivo;
using static Mivo.Utility;

namespace Game.Tests.Kit;

public class UtilityTests : GameTest
{
    [Fact]
    public void Shuffle_of_three_gives_one_of_the_two_rotations_and_both_occur()
    {
        Rng.InitState(1234);
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            // Shuffle works in place, so each round needs a fresh list. Reusing one would chain
            // the rotations, and "bca" followed by "cab" gives "abc" again.
            var list = new List<string> { "a", "b", "c" };
            Shuffle(list);
            seen.Add(string.Concat(list));
        }
        // Three elements have six orders, but only these two leave no element in its old place.
        // The set drops repeats and sorting makes the comparison independent of which came first.
        Assert.Equal(new[] { "bca", "cab" }, seen.OrderBy(s => s));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(12)]
    public void Shuffle_moves_every_element_and_makes_one_cycle(int n)
    {
        Rng.InitState(n);
        for (int round = 0; round < 100; round++)
        {
            var array = Enumerable.Range(0, n).ToArray();
            Shuffle(array);
            // The array starts with array[i] == i, so a value equal to its index is an element
            // that did not move.
            Assert.All(Enumerable.Range(0, n), i => Assert.NotEqual(i, array[i]));
            // Following i -> array[i] from 0 visits every element before coming back: a single cycle.
            int steps = 0, at = 0;
            // With n = 5, {1,2,3,4,0} returns to 0 after 5 steps, while {1,0,3,4,2} returns after
            // 2 and fails. The bound on steps ends the walk at n + 1 if duplicate values keep it
            // from reaching 0 again.
            do { at = array[at]; steps++; } while (at != 0 && steps <= n);
            Assert.Equal(n, steps);
        }
    }

    [Fact]
    public void Shuffle_leaves_empty_and_single_lists_alone()
    {
        var empty = new List<int>();
        var one = new[] { 7 };
        Shuffle(empty);
        Shuffle(one);
        Assert.Empty(empty);
        Assert.Equal(new[] { 7 }, one);
    }

    /// <summary>
    /// Seconds are rounded up without a carry, so 59.5 gives "00 : 60" rather than "01 : 00". The
    /// largest field is not wrapped either: 90000 s is 25 hours and 7199 s is 119 minutes and 59
    /// seconds. Rounding up also turns -0.5 into "00".
    /// </summary>
    [Theory]
    [InlineData(3725f, TimeFormat.HOUR, "01 : 02 : 05")]
    [InlineData(86400f + 3661f, TimeFormat.DAY, "01 : 01 : 01 : 01")]
    [InlineData(59.5f, TimeFormat.MINUTE, "00 : 60")]
    [InlineData(5f, TimeFormat.SECOND, "05")]
    [InlineData(125.2f, TimeFormat.SECOND, "126")]
    [InlineData(9f, TimeFormat.SECOND, "09")]
    [InlineData(9.5f, TimeFormat.SECOND, "10")]
    [InlineData(0f, TimeFormat.MINUTE, "00 : 00")]
    [InlineData(90000f, TimeFormat.HOUR, "25 : 00 : 00")]
    [InlineData(7199f, TimeFormat.MINUTE, "119 : 59")]
    [InlineData(3 * 86400f + 59f, TimeFormat.DAY, "03 : 00 : 00 : 59")]
    // Combinations are not recognised: only the rounded-up seconds are written.
    [InlineData(125f, (TimeFormat)6, "125")]
    [InlineData(-0.5f, TimeFormat.SECOND, "00")]
    public void GetTimef_formats_fields_from_the_named_one_down(float time, TimeFormat format, string expected)
    {
        Assert.Equal(expected, GetTimef(time, format));
    }

    [Fact]
    public void RandWithRate_never_succeeds_at_zero_and_always_above_one()
    {
        Rng.InitState(7);
        var draws = Enumerable.Range(0, 500).ToList();
        Assert.DoesNotContain(draws, _ => RandWithRate(0f));
        Assert.All(draws, _ => Assert.True(RandWithRate(1.01f)));
        int half = draws.Count(_ => RandWithRate(0.5f));
        // 500 draws at 0.5 average 250 with a standard deviation of about 11, so these limits lie
        // some six deviations away on either side.
        Assert.InRange(half, 180, 320);
    }

    [Fact]
    public void RandInd_and_RandItem_stay_inside_the_list()
    {
        Rng.InitState(3);
        var list = new List<char> { 'x', 'y', 'z' };
        var indices = Enumerable.Range(0, 300).Select(_ => RandInd(list)).ToHashSet();
        // Equality with the full set checks two things: no index falls outside 0 to 2, and each
        // one is reached.
        Assert.Equal(new[] { 0, 1, 2 }, indices.OrderBy(i => i));
        // An empty list yields index 0, which is not valid for it, so callers must check for
        // emptiness before indexing. RandItem throws instead.
        Assert.Equal(0, RandInd(new List<int>()));
        Assert.Contains(RandItem(new[] { 4, 5 }), new[] { 4, 5 });
        Assert.Throws<ArgumentException>(() => RandItem(new List<int>()));
    }

    [Fact]
    public void GetUTCTime_is_the_current_unix_time_in_seconds()
    {
        // Reading the clock on both sides of the call keeps the test valid when a second ticks
        // over in between.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        int now = GetUTCTime();
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(now, before, after);
    }

    /// <summary>
    /// The second row is not exactly zero: a direction this short must count as having no heading.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1e-6f, 0f, 0f)]
    public void LookAtDirection_with_a_zero_direction_leaves_the_rotation_alone(float x, float y, float z)
    {
        var t = new GameObject("unit").transform;
        // Starting at 40° rather than at identity means that a reset to identity would also fail
        // the test.
        var start = Mathf.FromEuler(0f, 40f, 0f);
        t.rotation = start;
        host.Step();

        LookAtDirection(t, new Vector3(x, y, z), 5f);

        Assert.Equal(start, t.rotation);
    }

    [Fact]
    public void LookAtDirection_turns_part_way_by_delta_times_speed_and_snaps_when_that_reaches_one()
    {
        host.frameDelta = 0.1f;
        host.Step();
        var t = new GameObject("unit").transform;
        // The new transform faces +Z, so the goal along +X is 90° away. The second call below
        // starts from the 45° left by the first.
        var goal = Mathf.LookRotation(Vector3.UnitX, Vector3.UnitY);

        LookAtDirection(t, new Vector3(3f, 0f, 0f), 5f); // factor 0.5: half of the 90° turn
        Assert.Equal(45f, Mathf.Angle(t.rotation, goal), 1);

        LookAtDirection(t, new Vector3(3f, 0f, 0f), 20f); // factor 2, clamped to 1
        Assert.True(Mathf.Angle(t.rotation, goal) < 0.01f);
    }

    [Fact]
    public void LookAtDirection_keeps_still_while_the_game_is_paused()
    {
        // A time scale of 0 gives a frame delta of 0 after the step, so the turn factor is 0 × 5 =
        // 0.
        Time.timeScale = 0f;
        host.Step();
        var t = new GameObject("unit").transform;
        LookAtDirection(t, Vector3.UnitX, 5f);
        Assert.Equal(Quaternion.Identity, t.rotation);
    }

    [Fact]
    public void IsPointerOverUIObject_is_true_only_over_a_raycast_target()
    {
        var canvas = new GameObject("Canvas");
        canvas.layer = RectTransform.UILayer;
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var button = RectTransform.Create("Button", canvas.transform);
        // The 200 by 200 button contains the first pointer position (100, 100) but not the second
        // (700, 1500).
        button.Place(new Vector2(0f, 0f), Vector2.Zero, new Vector2(200f, 200f), Vector2.Zero);
        button.gameObject.AddComponent<Image>().raycastTarget = true;

        host.input.MoveTo(new Vector2(100f, 100f));
        host.Step();
        Assert.True(IsPointerOverUIObject());

        host.input.MoveTo(new Vector2(700f, 1500f));
        host.Step();
        Assert.False(IsPointerOverUIObject());
    }
}
