/*
 * Checks how Rx work is tied to the frame loop: the main thread scheduler, the operators that
 * deliver by frame, and subscriptions that end with a scene object. The tests queue work, then
 * call GameLoop.Step to pump it and look at what ran and in which frame. Time advances by the
 * amount given to Step, so due times are reached without waiting. The scheduler instance and Time
 * are shared statics, and some assertions use absolute frame numbers, so the constructor resets
 * the runtime before each test.
 */
using System.Reactive.Concurrency;
using System.Reactive.Linq;
using System.Reactive.Subjects;

namespace Brimvale.Engine.Tests;

public class RxTests
{
    public RxTests() => Runtime.Reset();

    [Fact]
    public void SchedulerRunsWorkOnlyWhenTheFramePumps()
    {
        var ran = new List<int>();
        MainThreadScheduler.Instance.Schedule(() => ran.Add(1));
        var cancelled = MainThreadScheduler.Instance.Schedule(() => ran.Add(2));
        // The item notes the thread it runs on, not the one that queued it. Join makes sure it is
        // queued before the list is checked, so an empty list means that it was held back.
        var thread = new Thread(() => MainThreadScheduler.Instance.Schedule(() => ran.Add(Environment.CurrentManagedThreadId)));
        thread.Start();
        thread.Join();
        cancelled.Dispose();
        Assert.Empty(ran);
        GameLoop.Step(1 / 60f);
        // The cancelled item leaves no 2, and the id is that of the thread calling Step.
        Assert.Equal(new[] { 1, Environment.CurrentManagedThreadId }, ran);
    }

    [Fact]
    public void WorkThatReschedulesItselfForeverCannotHangTheFrame()
    {
        int runs = 0;
        // Each run queues its successor, so the queue is never empty and a pump that drained it
        // fully would not return.
        MainThreadScheduler.Instance.Schedule(0, (s, again) => { runs++; again(s); });
        GameLoop.Step(1 / 60f);
        Assert.Equal(MainThreadScheduler.MaxItemsPerPump, runs);
        Assert.Contains(Log.Recent, l => l.Contains("keeps rescheduling"));
        GameLoop.Step(1 / 60f);
        // The item left over at the limit stays queued, so the next frame runs another full batch.
        Assert.Equal(2 * MainThreadScheduler.MaxItemsPerPump, runs);
    }

    [Fact]
    public void DueTimesFollowRealTimeEvenWhilePaused()
    {
        int hits = 0;
        MainThreadScheduler.Instance.Schedule(TimeSpan.FromSeconds(0.5), () => hits++);
        Time.TimeScale = 0;
        // Four steps make 0.4 s, short of the 0.5 s due time; the fifth reaches it. With TimeScale
        // at 0, scaled time would stand still and the call would never come due.
        for (int i = 0; i < 4; i++) GameLoop.Step(0.1f);
        Assert.Equal(0, hits);
        GameLoop.Step(0.1f);
        Assert.Equal(1, hits);
    }

    [Fact]
    public void ObserveOnMainThreadDeliversAtThePump()
    {
        var subject = new Subject<int>();
        var seen = new List<int>();
        subject.ObserveOnMainThread().Subscribe(seen.Add);
        // Wait returns once both values have been sent, so the empty list below shows that they
        // are held for the pump and not merely late.
        Task.Run(() => { subject.OnNext(1); subject.OnNext(2); }).Wait();
        Assert.Empty(seen);
        GameLoop.Step(1 / 60f);
        Assert.Equal(new[] { 1, 2 }, seen);
    }

    [Fact]
    public void DelayFrameDeliversThatManyFramesLater()
    {
        var subject = new Subject<string>();
        var seen = new List<(string, int)>();
        bool completed = false;
        // The value is sent after frame 1, so a delay of two frames lands it in frame 3. The
        // completion follows it at once and must not cut off the value still waiting.
        subject.DelayFrame(2).Subscribe(v => seen.Add((v, Time.FrameCount)), () => completed = true);
        GameLoop.Step(1 / 60f); // frame 1
        subject.OnNext("a");
        subject.OnCompleted();
        GameLoop.Step(1 / 60f); // frame 2
        Assert.Empty(seen);
        GameLoop.Step(1 / 60f); // frame 3
        Assert.Equal(new[] { ("a", 3) }, seen);
        Assert.True(completed);
    }

    [Fact]
    public void DisposedDelayFrameDeliversNothing()
    {
        var subject = new Subject<int>();
        int hits = 0;
        var sub = subject.DelayFrame(1).Subscribe(_ => hits++);
        subject.OnNext(1);
        sub.Dispose();
        GameLoop.Step(1 / 60f);
        GameLoop.Step(1 / 60f);
        Assert.Equal(0, hits);
        // Disposing cancels the pending value and also lets go of the source.
        Assert.False(subject.HasObservers);
    }

    [Fact]
    public void FrameTimerFiresOnceAfterTheFrames()
    {
        var frames = new List<int>();
        bool completed = false;
        // Subscribed before the first step, so one frame later is frame 1. The extra steps would
        // reveal a second firing.
        RxExtensions.FrameTimer(1).Subscribe(_ => frames.Add(Time.FrameCount), () => completed = true);
        for (int i = 0; i < 4; i++) GameLoop.Step(1 / 60f);
        Assert.Equal(new[] { 1 }, frames);
        Assert.True(completed);
    }

    [Fact]
    public void AddToDisposesWhenTheObjectOrItsParentIsDestroyed()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var subject = new Subject<int>();
        int hits = 0;
        // Tied to the child, while the parent is what gets destroyed, so the subscription must end
        // through the hierarchy. Values 1 and 2 are counted and 3 comes too late, which gives two
        // hits.
        subject.Subscribe(_ => hits++).AddTo(child);
        subject.OnNext(1);
        SceneObject.Destroy(parent);
        subject.OnNext(2); // destroy happens at the end of the frame
        GameLoop.Step(1 / 60f);
        subject.OnNext(3);
        Assert.Equal(2, hits);
        Assert.False(subject.HasObservers);

        var late = subject.Subscribe(_ => hits++).AddTo(child);
        Assert.False(subject.HasObservers); // already destroyed: disposed at once
    }

    [Fact]
    public void ACallAfterADelayKeepsTheTimersOrderAndSkipsADestroyedOwner()
    {
        var order = new List<string>();
        var owner = new SceneObject("owner");
        var gone = new SceneObject("gone");
        Action<object> note = s => order.Add((string)s);
        // Interleaved with timers of the same and shorter delays: due time first, then the order they were made in.
        MainThreadScheduler.Instance.After(TimeSpan.FromSeconds(0.3), note, "call 0.3", owner);
        Observable.Timer(TimeSpan.FromSeconds(0.3), MainThreadScheduler.Instance).Subscribe(_ => order.Add("timer 0.3"));
        MainThreadScheduler.Instance.After(TimeSpan.FromSeconds(0.3), note, "call 0.3 again");
        Observable.Timer(TimeSpan.FromSeconds(0.1), MainThreadScheduler.Instance).Subscribe(_ => order.Add("timer 0.1"));
        MainThreadScheduler.Instance.After(TimeSpan.FromSeconds(0.1), note, "gone", gone);
        // A negative delay is already due. It runs ahead of the 0.1 s timer in frame 1 although it
        // was made after it.
        MainThreadScheduler.Instance.After(TimeSpan.FromSeconds(-1), note, "negative");
        SceneObject.DestroyImmediate(gone);

        var seen = new List<(int Frame, string What)>();
        for (int frame = 1; frame <= 5; frame++)
        {
            // Remembers how many entries there were, so those added by this step can be tagged
            // with its frame.
            int before = order.Count;
            GameLoop.Step(0.1f);
            for (int i = before; i < order.Count; i++) seen.Add((frame, order[i]));
        }
        Assert.Equal(new[] { (1, "negative"), (1, "timer 0.1"), (3, "call 0.3"), (3, "timer 0.3"), (3, "call 0.3 again") }, seen);
        // The call skipped for its destroyed owner must leave the queue as well.
        Assert.Equal(0, MainThreadScheduler.Instance.PendingCount);
    }

    [Fact]
    public void CallsAfterADelayAllocateNothingOnceTheirItemsAreMade()
    {
        int runs = 0;
        Action<object> count = _ => runs++;
        var state = new object();
        // Warm-up: four calls are pending at once, as in the measured rounds, so enough items
        // exist to be reused. The delegate and state are also made beforehand, to keep their
        // allocation out of the measurement.
        for (int i = 0; i < 4; i++) MainThreadScheduler.Instance.After(TimeSpan.FromSeconds(0.05), count, state);
        GameLoop.Step(0.1f);

        int rounds = 0;
        long bytes = AllocationMeter.Measure(() =>
        {
            for (int round = 0; round < 50; round++)
            {
                for (int i = 0; i < 4; i++) MainThreadScheduler.Instance.After(TimeSpan.FromSeconds(0.05), count, state);
                GameLoop.Step(0.1f);
            }
            // Counted inside the measured action, so the expected total holds however often the
            // action is run. One run gives 4 + 4 * 50 = 204.
            rounds += 50;
        });
        Assert.Equal(4 + 4 * rounds, runs);
        Assert.True(bytes == 0, $"the calls allocated {bytes} bytes");
    }
}
