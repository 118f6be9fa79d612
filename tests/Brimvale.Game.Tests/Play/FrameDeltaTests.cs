/*
 * Steps the game loop with zero, tiny, huge, negative, infinite and NaN frame lengths and checks
 * that the clocks and the character's position stay finite. Each case notes the clocks after a
 * second of play, runs five frames with the odd delta and thirty ordinary ones, and only then
 * judges, so it is lasting damage that shows.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>Whatever the host's clock hands a frame, every clock and the world stay finite and in step.</summary>
public sealed class FrameDeltaTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(1e-6f)]
    [InlineData(1 / 60f)]
    [InlineData(0.5f)]
    [InlineData(10f)]
    [InlineData(3600f)]
    [InlineData(-1 / 60f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    public void AnyFrameDeltaKeepsClocksAndTheWorldFinite(float delta)
    {
        using var run = new GameRun();
        run.StartRun();
        run.Seconds(1);
        double realBefore = Time.RealtimeSinceStartup;
        float gameBefore = Time.GameTime;

        for (int i = 0; i < 5; i++) GameLoop.Step(delta);
        run.Step(30);

        Assert.InRange(Time.DeltaTime, 0f, Time.MaxDeltaTime);
        Assert.InRange(Time.UnscaledDeltaTime, 0f, Time.MaxDeltaTime);
        Assert.True(float.IsFinite(Time.SmoothDeltaTime) && Time.SmoothDeltaTime >= 0, $"smoothed {Time.SmoothDeltaTime}");
        // A clock that had taken in NaN would stay NaN through the ordinary frames, and a
        // comparison with NaN is false, so the check would fail.
        Assert.True(Time.GameTime >= gameBefore && float.IsFinite(Time.GameTime), $"game time {Time.GameTime}");
        Assert.True(Time.RealtimeSinceStartup >= realBefore && double.IsFinite(Time.RealtimeSinceStartup), $"real time {Time.RealtimeSinceStartup}");
        // Each of the five odd frames may add up to MaxRealDelta; the extra second leaves room for
        // the thirty ordinary ones.
        Assert.True(Time.RealtimeSinceStartup - realBefore <= 5 * Time.MaxRealDelta + 1, "one frame moves the real clock by a day at most");
        // Frames after the odd one advance the clock again.
        double real = Time.RealtimeSinceStartup;
        run.Step();
        Assert.True(Time.RealtimeSinceStartup > real, "the real-time clock moves on");

        var c = run.Coordinates;
        Assert.True(float.IsFinite(c.Angle) && float.IsFinite(c.Floor), $"character at angle {c.Angle}, floor {c.Floor}");
        var p = run.Character.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"character view at {p}");
    }
}
