namespace Brimvale.Game.Tests.Fixtures;

/// <summary>
/// Native arrays dropped by earlier tests are freed by their finalizers, which run whenever the collector
/// gets to them; a test that counts live arrays flushes those first, so none lands between its two counts.
/// </summary>
internal static class Finalizers
{
    public static void Flush()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
