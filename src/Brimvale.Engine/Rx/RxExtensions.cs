using System.Reactive;
using System.Reactive.Linq;

namespace Brimvale.Engine;

/// <summary>Glue between System.Reactive and the frame loop.</summary>
public static class RxExtensions
{
    /// <summary>Delivers notifications on the frame loop's thread, at the next main-thread pump.</summary>
    public static IObservable<T> ObserveOnMainThread<T>(this IObservable<T> source) =>
        source.ObserveOn(MainThreadScheduler.Instance);

    /// <summary>Delivers each notification (completion and error too) on the main thread <paramref name="frames"/> frame updates later.</summary>
    public static IObservable<T> DelayFrame<T>(this IObservable<T> source, int frames)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), frames, "frames must not be negative");
        return Observable.Create<T>(observer =>
        {
            var sub = new DelayFrameObserver<T>(observer, frames);
            sub.Upstream = source.Subscribe(sub);
            return sub;
        });
    }

    /// <summary>Emits 0 once, on the main thread, after <paramref name="frames"/> frame updates, then completes.</summary>
    public static IObservable<long> FrameTimer(int frames)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), frames, "frames must not be negative");
        return Observable.Create<long>(observer => FrameQueue.At(Time.FrameCount + frames, FireTimer, observer));
    }

    private static void FireTimer(object? state)
    {
        var observer = (IObserver<long>)state!;
        observer.OnNext(0);
        observer.OnCompleted();
    }

    /// <summary>Disposes <paramref name="disposable"/> when <paramref name="owner"/> is destroyed (at once if it already is).</summary>
    public static T AddTo<T>(this T disposable, SceneObject owner) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(disposable);
        ArgumentNullException.ThrowIfNull(owner);
        if (owner.IsDestroyed) disposable.Dispose();
        else owner.Destroyed += new DisposeOnDestroy(disposable).OnDestroyed;
        return disposable;
    }

    /// <summary>Disposes <paramref name="disposable"/> when the behaviour's object is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Behaviour owner) where T : IDisposable =>
        disposable.AddTo(owner.SceneObject);

    private sealed class DisposeOnDestroy(IDisposable target)
    {
        public void OnDestroyed(SceneObject _) => target.Dispose();
    }

    private sealed class DelayFrameObserver<T>(IObserver<T> downstream, int frames) : IObserver<T>, IDisposable
    {
        public IDisposable? Upstream;
        private readonly IObserver<T> _downstream = downstream;
        private volatile bool _disposed;

        public void OnNext(T value) => Post(Notification.CreateOnNext(value));
        public void OnError(Exception error) => Post(Notification.CreateOnError<T>(error));
        public void OnCompleted() => Post(Notification.CreateOnCompleted<T>());

        private void Post(Notification<T> n)
        {
            if (_disposed) return;
            FrameQueue.At(Time.FrameCount + frames, Deliver, new Pending(this, n));
        }

        private static void Deliver(object? state)
        {
            var p = (Pending)state!;
            if (p.Owner._disposed) return;
            p.Notification.Accept(p.Owner._downstream);
        }

        public void Dispose()
        {
            _disposed = true;
            Upstream?.Dispose();
        }

        private sealed record Pending(DelayFrameObserver<T> Owner, Notification<T> Notification);
    }
}
