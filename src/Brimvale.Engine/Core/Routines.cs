/*
 * Runs enumerator-based routines from a per-frame tick. Start puts a routine in Added; Tick moves
 * it to Active, then advances each routine whose wait is over until its next yield. Stopping only
 * sets a flag, which Tick checks before advancing a routine and uses to drop it after the loop.
 * Both lists are static and are emptied by the runtime's reset hook.
 */
using System.Collections;

namespace Brimvale.Engine;

/// <summary>
/// IEnumerator-based routines. Yield null to wait one frame, or a <see cref="WaitForSeconds"/> /
/// <see cref="WaitForSecondsRealtime"/> / nested IEnumerator. A routine owned by a behaviour stops
/// when the behaviour's object is destroyed.
/// </summary>
public static class Routines
{
    private sealed class Routine
    {
        public IEnumerator Body = null!;
        public Behaviour? Owner;
        public Stack<IEnumerator> Nested = new();
        /// <summary>
        /// Clock values to resume at; -1 means no wait is pending.
        /// </summary>
        public double WakeScaled = -1;
        public double WakeReal = -1;
        public bool Stopped;
    }

    private static readonly List<Routine> Active = new();
    /// <summary>
    /// A routine started while Tick walks Active lands here, so the walk is not disturbed and the
    /// newcomer first runs on the next Tick.
    /// </summary>
    private static readonly List<Routine> Added = new();

    static Routines() => Runtime.ResetHooks += () => { Active.Clear(); Added.Clear(); };

    public static object Start(IEnumerator routine, Behaviour? owner = null)
    {
        var r = new Routine { Body = routine, Owner = owner };
        Added.Add(r);
        return r;
    }

    public static void Stop(object? handle)
    {
        if (handle is Routine r) r.Stopped = true;
    }

    public static void StopAll(Behaviour owner)
    {
        foreach (var r in Active) if (r.Owner == owner) r.Stopped = true;
        foreach (var r in Added) if (r.Owner == owner) r.Stopped = true;
    }

    public static int Count => Active.Count + Added.Count;

    internal static void Tick()
    {
        if (Added.Count > 0)
        {
            Active.AddRange(Added);
            Added.Clear();
        }
        for (int i = 0; i < Active.Count; i++)
        {
            var r = Active[i];
            // An owned routine ends without another MoveNext once its owner no longer exists; one
            // without an owner runs until it finishes or is stopped.
            if (r.Stopped || (r.Owner != null && !r.Owner.Exists)) { r.Stopped = true; continue; }
            if (r.WakeScaled >= 0 && Time.GameTime < r.WakeScaled) continue;
            if (r.WakeReal >= 0 && Time.RealtimeSinceStartup < r.WakeReal) continue;
            r.WakeScaled = r.WakeReal = -1;
            Advance(r);
        }
        Active.RemoveAll(static r => r.Stopped);
    }

    private static void Advance(Routine r)
    {
        while (true)
        {
            // The innermost enumerator runs first; when it ends, its parent resumes in this same
            // pass, with no frame lost.
            var current = r.Nested.Count > 0 ? r.Nested.Peek() : r.Body;
            if (!current.MoveNext())
            {
                if (r.Nested.Count > 0) { r.Nested.Pop(); continue; }
                r.Stopped = true;
                return;
            }
            switch (current.Current)
            {
                case null: return;
                // At game time 10 a wait of 2.5 gives 12.5, and the first Tick at or past that
                // resumes the routine.
                case WaitForSeconds w: r.WakeScaled = Time.GameTime + w.Seconds; return;
                case WaitForSecondsRealtime w: r.WakeReal = Time.RealtimeSinceStartup + w.Seconds; return;
                case IEnumerator nested: r.Nested.Push(nested); continue;
                // Any other yielded value waits one frame, like null.
                default: return;
            }
        }
    }
}

/// <summary>Waits scaled game seconds.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits real seconds, independent of the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
