/*
 * Pins the numbers that Damp produces: linear steps, the spring formula, its speed limit, the stop
 * at the target and the result when already there. SmoothDamp keeps its state in the velocity
 * passed by ref, so a test sets its own starting velocity and can check what is left in it.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests;

public sealed class DampTests
{
    public DampTests() => Runtime.Reset();

    /// <summary>
    /// The third case steps down, 2 − 0.5 = 1.5. In the fourth the gap of 0.1 is smaller than the
    /// step, so the result is the target itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.25f, 0.25f)]
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(2f, -1f, 0.5f, 1.5f)]
    [InlineData(1f, 1.1f, 0.5f, 1.1f)]
    public void TowardStepsByAtMostMaxDelta(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, Damp.Toward(current, target, maxDelta), 6);

    [Fact]
    public void SmoothDampFollowsTheSpringFormula()
    {
        // ω = 6.667, x = 0.667, e = 0.51292; temp = −0.6667.
        float velocity = 0;
        // ω is 2 / 0.3 and x is ω × 0.1. The position is 1 + (−1 − 0.6667) × 0.51292 = 0.14513,
        // and the velocity is 6.667 × 0.6667 × 0.51292 = 2.2796.
        float next = Damp.SmoothDamp(0f, 1f, ref velocity, 0.3f, float.PositiveInfinity, 0.1f);
        Assert.Equal(0.14513f, next, 4);
        Assert.Equal(2.2796f, velocity, 3);
    }

    [Fact]
    public void SmoothDampRespectsTheSpeedLimit()
    {
        float velocity = 0;
        // With maxSpeed 1 the spring sees the target at most 0.3 away.
        float next = Damp.SmoothDamp(0f, 10f, ref velocity, 0.3f, 1f, 0.1f);
        // The reach is 1 × 0.3 = 0.3, so this is the previous test's curve scaled by 0.3, about
        // 0.0435.
        Assert.Equal(0.3f * (1 - 0.51292f * 1.6667f), next, 3);
    }

    [Fact]
    public void SmoothDampLandsOnTheTargetInsteadOfOvershooting()
    {
        // At this speed the 0.1 gap would be passed within the frame. The velocity must also drop
        // to 0, or the next frame would carry on past the target.
        float velocity = 50f;
        float next = Damp.SmoothDamp(0.9f, 1f, ref velocity, 0.3f, float.PositiveInfinity, 0.1f);
        Assert.Equal(1f, next);
        Assert.Equal(0f, velocity);
    }

    // The conversion passes over a smoothed radius already on its target: that must be what the smoothing gives.
    [Fact]
    public void SmoothDampFromTheTargetGivesTheTargetBitForBitAtAnyFrameTime()
    {
        var values = new[] { 0f, -0f, 1.5f, -3f, 1e-45f, 3e38f, float.PositiveInfinity, float.NegativeInfinity, float.NaN };
        var frames = new[] { 0f, 1 / 60f, 0.2f, 1e30f, float.PositiveInfinity, float.NaN };
        foreach (float x in values)
        foreach (float dt in frames)
        {
            float velocity = 0f;
            float next = Damp.SmoothDamp(x, x, ref velocity, 0.05f, float.PositiveInfinity, dt);
            // Bits are compared because == holds NaN unequal to itself and 0 equal to -0.
            Assert.True(BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(next), $"{x} at {dt}: {next}");
        }
    }
}
