using System.Reactive.Concurrency;
using System.Reactive.Disposables;

namespace Brimvale.Engine;

/// <summary>
/// An <see cref="IScheduler"/> whose work runs on the frame loop's thread in <c>MainThread.Pump</c>.
/// Due times are measured on the engine's real-time clock (<see cref="Time.RealtimeSinceStartup"/>),
/// so a paused game still delivers.
/// </summary>
public sealed class MainThreadScheduler : IScheduler
{
    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static MainThreadScheduler Instance { get; } = new();

    private readonly object _gate = new();
    // Room for the delayed calls a scene's events make, so queueing one grows nothing.
    private readonly List<WorkItem> _queue = new(16);
    private readonly List<WorkItem> _due = new(16);
    private long _sequence;

    private MainThreadScheduler()
    {
        Runtime.ResetHooks += Clear;
        // A few calls ahead, so the first delayed screens of a session make none.
        for (int i = 0; i < 4; i++) _spareCalls.Push(new Call());
    }

    public DateTimeOffset Now => Epoch + TimeSpan.FromSeconds(Time.RealtimeSinceStartup);

    /// <summary>Work items waiting (tests and leak checks).</summary>
    public int PendingCount
    {
        get { lock (_gate) return _queue.Count; }
    }

    public IDisposable Schedule<TState>(TState state, Func<IScheduler, TState, IDisposable> action) =>
        Enqueue(new WorkItem<TState>(this, state, action, 0));

    public IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action) =>
        Enqueue(new WorkItem<TState>(this, state, action, Time.RealtimeSinceStartup + Math.Max(0, dueTime.TotalSeconds)));

    public IDisposable Schedule<TState>(TState state, DateTimeOffset dueTime, Func<IScheduler, TState, IDisposable> action) =>
        Schedule(state, dueTime - Now, action);

    /// <summary>
    /// Calls <paramref name="callback"/> with <paramref name="state"/> once, <paramref name="dueTime"/> from now, in
    /// the same order as other work scheduled here; nothing happens when <paramref name="owner"/> is destroyed by then.
    /// The items are reused, so with a cached callback a call allocates nothing once the pool holds enough.
    /// </summary>
    public void After(TimeSpan dueTime, Action<object> callback, object state, SceneObject? owner = null)
    {
        Call? call;
        lock (_gate) _spareCalls.TryPop(out call);
        call ??= new Call();
        call.Callback = callback;
        call.State = state;
        call.Owner = owner;
        call.DueTime = Time.RealtimeSinceStartup + Math.Max(0, dueTime.TotalSeconds);
        Enqueue(call);
    }

    private readonly Stack<Call> _spareCalls = new(8);

    private IDisposable Enqueue(WorkItem item)
    {
        lock (_gate)
        {
            item.Sequence = _sequence++;
            _queue.Add(item);
        }
        return item;
    }

    /// <summary>Runs every item due now, in due-time order, then scheduling order. Work that due items
    /// schedule for now runs in the same pump (Rx drains queues that way), up to a budget per frame.</summary>
    internal void Pump()
    {
        double now = Time.RealtimeSinceStartup;
        int budget = MaxItemsPerPump;
        while (budget > 0 && CollectDue(now))
        {
            for (int i = 0; i < _due.Count; i++)
            {
                budget--;
                var item = _due[i];
                try { item.Invoke(); }
                catch (Exception e) { Log.Exception(e); }
                if (item is Call call) Recycle(call);
            }
            _due.Clear();
        }
        if (budget <= 0) Log.Warn("MainThreadScheduler: work keeps rescheduling itself; the rest waits for the next frame");
    }

    /// <summary>Work items one pump runs at most, so self-rescheduling work cannot hang a frame.</summary>
    public const int MaxItemsPerPump = 100_000;

    private bool CollectDue(double now)
    {
        lock (_gate)
        {
            if (_queue.Count == 0) return false;
            int w = 0;
            for (int r = 0; r < _queue.Count; r++)
            {
                var item = _queue[r];
                if (item.IsDisposed) continue;
                if (item.DueTime <= now) _due.Add(item);
                else _queue[w++] = item;
            }
            _queue.RemoveRange(w, _queue.Count - w);
        }
        if (_due.Count > 1) _due.Sort(WorkItem.Compare);
        return _due.Count > 0;
    }

    private void Recycle(Call call)
    {
        call.Callback = null;
        call.State = null;
        call.Owner = null;
        lock (_gate) _spareCalls.Push(call);
    }

    private void Clear()
    {
        lock (_gate) _queue.Clear();
        _due.Clear();
    }

    private abstract class WorkItem : IDisposable
    {
        public double DueTime;
        public long Sequence;
        private volatile bool _disposed;
        private IDisposable? _inner;

        public bool IsDisposed => _disposed;

        public static readonly Comparison<WorkItem> Compare = static (a, b) =>
            a.DueTime != b.DueTime ? a.DueTime.CompareTo(b.DueTime) : a.Sequence.CompareTo(b.Sequence);

        public void Invoke()
        {
            if (_disposed) return;
            var inner = Run();
            Interlocked.Exchange(ref _inner, inner);
            // Disposed while running: the work's own disposable goes too.
            if (_disposed) Interlocked.Exchange(ref _inner, null)?.Dispose();
        }

        protected abstract IDisposable Run();

        public void Dispose()
        {
            _disposed = true;
            Interlocked.Exchange(ref _inner, null)?.Dispose();
        }
    }

    // One call of After; back in the spare stack once it has run.
    private sealed class Call : WorkItem
    {
        public Action<object>? Callback;
        public object? State;
        public SceneObject? Owner;

        protected override IDisposable Run()
        {
            if (Owner is not { IsDestroyed: true } && Callback != null) Callback(State!);
            return Disposable.Empty;
        }
    }

    private sealed class WorkItem<TState> : WorkItem
    {
        private readonly IScheduler _scheduler;
        private readonly TState _state;
        private readonly Func<IScheduler, TState, IDisposable> _action;

        public WorkItem(IScheduler scheduler, TState state, Func<IScheduler, TState, IDisposable> action, double dueTime)
        {
            _scheduler = scheduler;
            _state = state;
            _action = action;
            DueTime = dueTime;
        }

        protected override IDisposable Run() => _action(_scheduler, _state) ?? Disposable.Empty;
    }
}
