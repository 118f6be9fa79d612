/*
 * Creates a uniquely named directory under the system's temp path and makes it the application's
 * data directory at once, so construct it before anything reads or writes stored data.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Fixtures;

/// <summary>A fresh, empty data directory for one test; deleted afterwards.</summary>
internal sealed class TempDataDir : IDisposable
{
    public readonly string Path;

    public TempDataDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brimvale-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Application.SetDataDirectory(Path);
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // An IOException, such as from a file still open, leaves the directory behind instead of
        // failing the test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
