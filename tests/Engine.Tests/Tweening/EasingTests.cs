/*
 * Pins the values of Easing.Evaluate from three sides: the two ends of each Ease member, a table
 * of hand-worked points in between, and the symmetry of six In curves with their Out partners. The
 * end-point test draws its cases from AllEases, while the other two list theirs inline. The tests
 * are plain calls that share no state, so their order does not matter.
 */
using Engine;

namespace Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Read from the enum itself, so a newly added member is tested without an edit here.
    /// MemberData wants one argument array per case, hence the wrapping.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtExactlyZeroAndEndsAtExactlyOne(Ease ease)
    {
        // No tolerance here: a formula that merely nears its end, such as 1 - 2^(-10t) with
        // 0.99902 at t = 1, would fail.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Out of range input is clamped to the ends.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // Close to the ends the curves are continuous (no jump into the exact end values).
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]      // 1 - cos(pi/4)
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]     // sin(pi/4)
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]  // (1 - cos(pi/4)) / 2
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]     // 2.70158 / 8 - 1.70158 / 4
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]      // 7.5625 * 0.2^2
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]   // 2^-5 * sin(150 degrees) + 1
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]       // 1 - 2^-5
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]      // 1 - sqrt(0.75)
    public void MidpointTable(Ease ease, float t, float expected)
    {
        // Absolute tolerance. OutBounce at 0.5 lies in its second arc: 7.5625 * (0.5 - 1.5/2.75)^2
        // + 0.75 = 0.765625.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5);
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    public void InCurvesMirrorTheirOutCurves(Ease inEase, Ease outEase)
    {
        // Ten samples, from 0.05 to 0.95. For InQuad at 0.25: 1 - OutQuad(0.75) = 1 - 0.9375 =
        // 0.0625, which is 0.25 squared.
        for (float t = 0.05f; t < 1f; t += 0.1f)
            Assert.Equal(1f - Easing.Evaluate(outEase, 1f - t), Easing.Evaluate(inEase, t), 1e-4);
    }
}
