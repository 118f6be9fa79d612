using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Tells the player, once, what happened to their save: a damaged file restored from the backup, a write
/// the disk refused. Lives on the persistent overlay so a notice found at start waits for the toast.
/// </summary>
public sealed class SaveNotices : Behaviour
{
    private static readonly Queue<string> Pending = new();
    private static bool _writeFailed;

    static SaveNotices()
    {
        Runtime.ResetHooks += () =>
        {
            Pending.Clear();
            _writeFailed = false;
        };
        Prefs.WriteFailed += _ => _writeFailed = true;
    }

    /// <summary>Queues a message for the player; shown when the toast is up.</summary>
    public static void Post(string message) => Pending.Enqueue(message);

    protected override void Update()
    {
        var notice = Prefs.TakeNotice();
        if (notice != null) Pending.Enqueue(notice);
        if (_writeFailed)
        {
            _writeFailed = false;
            // A purchase that failed says so itself; this covers the saves nobody waits for.
            if (Toast.LastMessage != ProgressCommit.PurchaseFailed) Pending.Enqueue(ProgressCommit.WillRetry);
        }
        if (Pending.Count > 0 && !Toast.IsShowing) Toast.Show(Pending.Dequeue());
    }
}
