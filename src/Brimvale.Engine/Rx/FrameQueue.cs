namespace Brimvale.Engine;

/// <summary>Callbacks waiting for a frame number; run by the main-thread pump. Safe to post from any thread.</summary>
internal static class FrameQueue
{
    internal sealed class Item : IDisposable
    {
        public int Frame;
        public Action<object?>? Callback;
        public object? State;
        public volatile bool Disposed;
        public void Dispose() => Disposed = true;
    }

    private static readonly object Gate = new();
    private static readonly List<Item> Waiting = new();
    private static readonly List<Item> Due = new();

    static FrameQueue() => Runtime.ResetHooks += () => { lock (Gate) Waiting.Clear(); Due.Clear(); };

    /// <summary>Runs <paramref name="callback"/> at the first pump of a frame whose number is at least <paramref name="frame"/>.</summary>
    public static Item At(int frame, Action<object?> callback, object? state)
    {
        var item = new Item { Frame = frame, Callback = callback, State = state };
        lock (Gate) Waiting.Add(item);
        return item;
    }

    internal static void Pump()
    {
        int frame = Time.FrameCount;
        lock (Gate)
        {
            if (Waiting.Count == 0) return;
            int w = 0;
            for (int r = 0; r < Waiting.Count; r++)
            {
                var item = Waiting[r];
                if (item.Disposed) continue;
                if (item.Frame <= frame) Due.Add(item);
                else Waiting[w++] = item;
            }
            Waiting.RemoveRange(w, Waiting.Count - w);
        }
        for (int i = 0; i < Due.Count; i++)
        {
            var item = Due[i];
            if (item.Disposed) continue;
            try { item.Callback!(item.State); }
            catch (Exception e) { Log.Exception(e); }
        }
        Due.Clear();
    }
}
