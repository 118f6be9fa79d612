using System.Collections.Concurrent;

namespace Brimvale.Engine;

/// <summary>Work posted from any thread and run on the frame loop's thread, in order, once per frame;
/// then frame-delayed callbacks and the Rx main-thread scheduler.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action) => Queue.Enqueue(action);

    internal static void Pump()
    {
        // Only what was queued before the pump started runs this frame.
        int n = Queue.Count;
        for (int i = 0; i < n && Queue.TryDequeue(out var a); i++) a();
        FrameQueue.Pump();
        MainThreadScheduler.Instance.Pump();
    }

    internal static void Clear() => Queue.Clear();
}
