/*
 * Load fills the caller's dictionary from the first copy of the store that parses and passes the
 * validator. Each candidate goes through TryRead, whose result decides whether the search goes on.
 * A main file that exists but can't be read ends it at once, while a missing or damaged one leads
 * on to the backup and then to the temp files. The returned Outcome tells the caller whether to
 * write the store again and what to report.
 */
using Entry = Brimvale.Engine.PrefsFile.Entry;

namespace Brimvale.Engine;

/// <summary>
/// Finds the newest whole store at start: the main file, else its backup, else the newest whole temp file
/// an interrupted write left. Damaged files are kept aside, never overwritten; temp files are removed
/// once they have been looked at.
/// </summary>
internal static class PrefsRecovery
{
    /// <summary>
    /// Guarded marks a main file that must not be written over; Notice is null when there is
    /// nothing to tell.
    /// </summary>
    public readonly record struct Outcome(bool Rewrite, bool Guarded, string? Notice);

    public const string RestoredNotice = "Your save was damaged; it was restored from the backup.";
    public const string LostNotice = "Your save was damaged and no good copy was found; starting over.";

    private enum Read { Good, Missing, Unreadable, Damaged }

    public static Outcome Load(string path, Func<IPrefsView, bool, string?>? validator, Dictionary<string, Entry> into)
    {
        var backup = path + Prefs.BackupSuffix;
        try
        {
            var main = TryRead(path, validator, into, out var legacy, out var reason);
            if (main == Read.Good)
            {
                if (legacy) Log.Info($"Prefs: '{path}' is of the older form; writing it in today's form");
                // A backup that is missing or differs by a single byte also asks for a rewrite,
                // even though the main file is good.
                return new Outcome(Rewrite: legacy || !BackupMatches(path, backup), Guarded: false, Notice: null);
            }
            if (main == Read.Unreadable)
            {
                // Not damage: the file may be fine once the disk or its rights are. Leave it and do not write over it.
                Log.Error("Prefs: " + reason + "; running on defaults and not writing over it");
                return new Outcome(false, Guarded: true, Notice: null);
            }
            bool damaged = main == Read.Damaged;
            // The damaged file is moved away before any outcome below can ask for a rewrite at the
            // same path.
            var kept = damaged ? KeepAside(path) : null;
            var what = damaged ? $"'{path}' was damaged ({reason}); kept as '{kept}'" : $"'{path}' is missing";

            var second = TryRead(backup, validator, into, out _, out var backupReason);
            if (second == Read.Good)
            {
                Log.Warn($"Prefs: {what}; restored from '{backup}'");
                // A main file that was merely missing is restored with a log line but no notice.
                return new Outcome(true, false, damaged ? RestoredNotice : null);
            }
            if (second == Read.Damaged) what += $"; the backup was damaged too ({backupReason}), kept as '{KeepAside(backup)}'";

            foreach (var temp in Newest(AtomicFile.StrayTempFiles(path)))
            {
                if (TryRead(temp, validator, into, out _, out _) != Read.Good) continue;
                Log.Warn($"Prefs: {what}; restored from the interrupted write '{temp}'");
                return new Outcome(true, false, damaged ? RestoredNotice : null);
            }
            // Drops whatever the failed attempts left behind, so defaults start from an empty
            // dictionary.
            into.Clear();
            if (damaged || second == Read.Damaged)
            {
                Log.Warn($"Prefs: {what}; no whole copy was found, using defaults");
                return new Outcome(false, false, LostNotice);
            }
            return new Outcome(false, false, null);
        }
        finally
        {
            // This runs on every way out of the try, so the temp files are gone only after the
            // loop above had its chance to read them.
            int removed = AtomicFile.RemoveStrayTempFiles(path) + AtomicFile.RemoveStrayTempFiles(backup);
            if (removed > 0) Log.Info($"Prefs: removed {removed} temp file(s) of interrupted writes");
        }
    }

    private static Read TryRead(string file, Func<IPrefsView, bool, string?>? validator, Dictionary<string, Entry> into,
        out bool legacy, out string reason)
    {
        legacy = false;
        if (!File.Exists(file)) { reason = $"'{file}' does not exist"; return Read.Missing; }
        if (!AtomicFile.TryReadAllBytes(file, out var bytes, out var error)) { reason = error!; return Read.Unreadable; }
        if (!PrefsFile.TryParse(bytes, into, out legacy, out reason)) return Read.Damaged;
        // The validator returns null to accept the parsed entries; a reason counts as damage, just
        // like a failed parse.
        var shape = validator?.Invoke(new PrefsFile.View(into), legacy);
        if (shape != null)
        {
            into.Clear();
            reason = shape;
            return Read.Damaged;
        }
        return Read.Good;
    }

    private static bool BackupMatches(string path, string backup) =>
        AtomicFile.TryReadAllBytes(path, out var a, out _) && AtomicFile.TryReadAllBytes(backup, out var b, out _)
        && a.AsSpan().SequenceEqual(b);

    /// <summary>
    /// Returns wording for the log message, so a move that fails is reported there and does not
    /// stop the search for a good copy.
    /// </summary>
    private static string KeepAside(string file)
    {
        try { return AtomicFile.MoveAside(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"nowhere, it could not be moved: {e.Message}";
        }
    }

    private static IEnumerable<string> Newest(IReadOnlyList<string> oldestFirst)
    {
        for (int i = oldestFirst.Count - 1; i >= 0; i--) yield return oldestFirst[i];
    }
}
