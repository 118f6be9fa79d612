/*
 * Checks tweens by running the game loop by hand in fixed steps and reading back what they write.
 * A test starts tweens through Tweens, advances time with Steps or GameLoop.Step, then compares
 * positions, captured variables or callback counts with values worked out from the ease. Tweens,
 * time and the log are static state shared between tests, so the constructor resets the runtime
 * before a test body runs.
 */
using System.Numerics;

namespace Brimvale.Engine.Tests;

public class TweenTests
{
    private const float Dt = 0.1f;

    public TweenTests() => Runtime.Reset();

    private static void Steps(int n) { for (int i = 0; i < n; i++) GameLoop.Step(Dt); }

    [Fact]
    public void DefaultEaseIsOutQuad()
    {
        var o = new SceneObject("o");
        Tweens.LocalMove(o.Transform, new Vector3(10, 0, 0), 1f);
        Steps(3);
        // OutQuad at t = 0.3: 0.3 * (2 − 0.3) = 0.51.
        Assert.Equal(5.1f, o.Transform.LocalPosition.X, 3);
        Steps(7);
        // No tolerance here: the last step has to write the end value itself, not an interpolated
        // one near it, and remove the tween within the same step.
        Assert.Equal(10f, o.Transform.LocalPosition.X);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.3f)]
    [InlineData(Ease.InQuad, 0.09f)]
    [InlineData(Ease.InCubic, 0.027f)]
    [InlineData(Ease.OutCubic, 0.657f)]
    [InlineData(Ease.InOutQuad, 0.18f)]
    public void SetEaseChangesTheProgressCurve(Ease ease, float expected)
    {
        float v = 0;
        // With start 0 and end 1, v is the eased progress itself. At t = 0.3 InCubic gives 0.3³ =
        // 0.027, OutCubic 1 − 0.7³ = 0.657 and InOutQuad 2 × 0.3² = 0.18.
        Tweens.To(this, () => v, x => v = x, 1f, 1f).SetEase(ease);
        Steps(3);
        Assert.Equal(expected, v, 3);
    }

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutSine)]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1), 4);
    }

    [Fact]
    public void CompletionCallbackRunsOnceAtTheEnd()
    {
        int calls = 0;
        float v = 0;
        Tweens.To(this, () => v, x => v = x, 2f, 0.5f).OnComplete(() => calls++);
        // Four steps reach 0.4 of the 0.5 seconds. The next three run to 0.7, past the end, so a
        // callback repeated on a later frame would be counted.
        Steps(4);
        Assert.Equal(0, calls);
        Steps(3);
        Assert.Equal(1, calls);
        Assert.Equal(2f, v);
    }

    [Theory]
    [InlineData(true, 1, 10f)]
    [InlineData(false, 0, 3.6f)] // OutQuad at 0.2 → 0.36, left where it was
    public void KillByTargetCompletesOnlyWhenAsked(bool complete, int expectedCalls, float expectedX)
    {
        var o = new SceneObject("o");
        int calls = 0;
        var other = new SceneObject("other");
        Tweens.LocalMove(o.Transform, new Vector3(10, 0, 0), 1f).OnComplete(() => calls++);
        Tweens.LocalMove(other.Transform, new Vector3(10, 0, 0), 1f);
        Steps(2);
        Assert.Equal(1, Tweens.Kill(o.Transform, complete));
        Assert.Equal(expectedCalls, calls);
        Assert.Equal(expectedX, o.Transform.LocalPosition.X, 3);
        // Two more seconds outlast the one-second duration, so a killed tween that was still
        // running would show up as a changed position or an extra call.
        Steps(20);
        Assert.Equal(expectedX, o.Transform.LocalPosition.X, 3);
        Assert.Equal(expectedCalls, calls);
        Assert.Equal(10f, other.Transform.LocalPosition.X); // the other target's tween was untouched
    }

    [Fact]
    public void KillingATweenThatNeverStartedCanStillComplete()
    {
        var o = new SceneObject("o");
        var t = Tweens.LocalScale(o.Transform, new Vector3(2), 1f).SetDelay(5);
        // No step has run and the delay is 5 seconds, so the tween has not begun moving;
        // completing it must still write the end scale.
        t.Kill(complete: true);
        Assert.Equal(new Vector3(2), o.Transform.LocalScale);
        Assert.False(t.IsActive);
        t.Kill(complete: true); // already gone: nothing happens
    }

    [Fact]
    public void UnscaledTweenRunsWhileTimeIsStopped()
    {
        float scaled = 0, unscaled = 0;
        Tweens.To(this, () => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(this, () => unscaled, x => unscaled = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0;
        Steps(5);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);
        // Two steps of 0.1 at double speed add 0.4 seconds to the scaled tween, which had stood at
        // 0 until now.
        Time.TimeScale = 2;
        Steps(2);
        Assert.Equal(0.4f, scaled, 3);
    }

    [Fact]
    public void DelayPostponesStartAndStartValueIsReadWhenItEnds()
    {
        float v = 0;
        Tweens.To(this, () => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Steps(4);
        Assert.Equal(0f, v);
        v = 5; // changed during the delay: the tween starts from here
        Steps(1);
        // The delay is over at 0.5 seconds, so these steps cover half of the way from 5 to 10,
        // giving 7.5. A start value read at creation would give 5.
        Steps(5);
        Assert.Equal(7.5f, v, 3);
    }

    [Fact]
    public void LocalRotateTakesTheShortestWay()
    {
        var o = new SceneObject("o");
        o.Transform.LocalRotation = MathUtil.Euler(0, 350, 0);
        Tweens.LocalRotate(o.Transform, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        Steps(5);
        // Half way through 20 degrees across 0, not 170 degrees the long way.
        Assert.Equal(0f, AngleBetween(o.Transform.LocalRotation, Quaternion.Identity), 1);
    }

    /// <summary>
    /// Angle in degrees between two rotations. The dot product of unit quaternions is the cosine of
    /// half the angle, hence the factor 2; its absolute value is taken because q and −q are the
    /// same rotation, and the cap at 1 keeps a rounding excess from making Acos return NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * MathUtil.Rad2Deg;

    [Fact]
    public void MoveYLeavesHorizontalMotionToOthers()
    {
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, -20, 2);
        Tweens.MoveY(o.Transform, 0, 1f);
        GameLoop.Step(Dt);
        // Something else moves X and Z while the tween runs. If the tween wrote a whole position
        // remembered from its start, they would return to 1 and 2.
        o.Transform.Position = new Vector3(5, o.Transform.Position.Y, 6);
        Steps(10);
        Assert.Equal(new Vector3(5, 0, 6), o.Transform.Position);
    }

    [Fact]
    public void PathPassesThroughEveryPointAndFollowsTheCurveEase()
    {
        var o = new SceneObject("o");
        var points = new[] { new Vector3(0, 0, 0), new Vector3(4, 3, 0), new Vector3(4, 10, 5) };
        var tween = Tweens.Path(o.Transform, points, 2f).SetEase(KeyedCurve.Linear(0, 0, 1, 1));
        float closest1 = float.MaxValue;
        var track = new List<Vector3>();
        for (int i = 0; i < 205; i++)
        {
            GameLoop.Step(0.01f);
            track.Add(o.Transform.Position);
            closest1 = Math.Min(closest1, Vector3.Distance(o.Transform.Position, points[1]));
        }
        // Positions are sampled once a frame, so the middle point is approached and not hit
        // exactly. The straight legs are about 13.6 units long, or some 0.07 per frame on average.
        Assert.True(closest1 < 0.1f, $"closest approach to the middle point {closest1}");
        Assert.Equal(points[2], o.Transform.Position);
        Assert.False(tween.IsActive);
        // Curved, not the two straight legs: somewhere it leaves the segment between the points.
        Assert.Contains(track, p => DistanceToSegment(p, points[0], points[1]) > 0.05f && DistanceToSegment(p, points[1], points[2]) > 0.05f);
    }

    [Fact]
    public void PathEaseCurveDrivesProgress()
    {
        var o = new SceneObject("o");
        var points = new[] { Vector3.Zero, new Vector3(10, 0, 0) };
        // Holds still for the first half, then moves.
        var hold = new KeyedCurve(new Keyframe(0, 0), new Keyframe(0.5f, 0), new Keyframe(1, 1));
        Tweens.Path(o.Transform, points, 1f).SetEase(hold);
        Steps(4);
        Assert.Equal(0f, o.Transform.Position.X, 3);
        Steps(4);
        Assert.InRange(o.Transform.Position.X, 1f, 9.99f);
    }

    /// <summary>
    /// Distance from p to the nearest point of the segment from a to b. t is the projection of p as
    /// a fraction of the segment, and clamping it makes points beyond an end measure to that end. a
    /// and b must differ, since the squared length is the divisor.
    /// </summary>
    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }

    [Fact]
    public void TweenOnDestroyedObjectIsDroppedSilently()
    {
        var o = new SceneObject("o");
        var cam = o.AddBehaviour<Camera>();
        int calls = 0;
        Tweens.FieldOfView(cam, 90, 1f).OnComplete(() => calls++);
        Tweens.LocalMove(o.Transform, Vector3.One, 1f).OnComplete(() => calls++);
        GameLoop.Step(Dt);
        SceneObject.Destroy(o);
        Steps(15);
        Assert.Equal(0, calls);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void CallbackCanStartTheNextTweenOnTheSameTarget()
    {
        var o = new SceneObject("o");
        Tweens.LocalMove(o.Transform, new Vector3(1, 0, 0), 0.2f)
            .OnComplete(() => Tweens.LocalMove(o.Transform, new Vector3(1, 1, 0), 0.2f));
        // The first tween takes two steps and its callback starts the second from inside the
        // update, so six steps leave time for both.
        Steps(6);
        Assert.Equal(new Vector3(1, 1, 0), o.Transform.LocalPosition);
    }

    [Fact]
    public void MaterialColorAndCapacityGrowth()
    {
        Tweens.SetCapacity(2, 1);
        var m = new Material("m");
        m.SetColor("_ColorTop", Color.Black);
        var mats = new List<Material>();
        for (int i = 0; i < 5; i++)
        {
            // Each tween gets its own copy of the material, so five are active at once on a
            // capacity of 2 and the pool has to grow without losing one.
            var mi = new Material(m);
            mats.Add(mi);
            Tweens.MaterialColor(mi, "_ColorTop", Color.White, 0.5f);
        }
        Assert.Equal(5, Tweens.ActiveCount);
        Steps(6);
        Assert.All(mats, mi => Assert.Equal(Color.White, mi.GetColor("_ColorTop")));
        Assert.Contains(Log.Recent, l => l.Contains("more than 2 tweens"));
    }

    /// <summary>What an earlier runtime grew the pool to, or set its capacity to, must not leak into the next one.</summary>
    [Theory]
    [InlineData(0, 200)]
    [InlineData(5, 2)]
    [InlineData(300, 300)]
    [InlineData(300, 2)]
    public void AFreshRuntimeStartsFromTheDefaultTweenCapacity(int earlierTweens, int earlierCapacity)
    {
        Tweens.SetCapacity(earlierCapacity, 1);
        var o = new SceneObject("o");
        for (int i = 0; i < earlierTweens; i++) Tweens.LocalMove(o.Transform, Vector3.One, 10f);
        Runtime.Reset();

        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(200, Tweens.Capacity);
        var p = new SceneObject("p");
        // Exactly 200 tweens fit without a growth message and the next one causes it, which shows
        // that the capacity is real and not only the reported number.
        for (int i = 0; i < 200; i++) Tweens.LocalMove(p.Transform, Vector3.One, 10f);
        Assert.DoesNotContain(Log.Recent, l => l.Contains("growing the pool"));
        Tweens.LocalMove(p.Transform, Vector3.One, 10f);
        Assert.Contains(Log.Recent, l => l.Contains("more than 200 tweens"));
    }
}
