/*
 * Gives each instance a folder named by a new GUID under the system's temp path, so tests do not
 * meet one another's files, and makes it the application's data directory.
 */
namespace Brimvale.Engine.Tests.Fixtures;

/// <summary>A fresh data directory for one test, deleted afterwards.</summary>
public sealed class TempDataDirectory : IDisposable
{
    public TempDataDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brimvale-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Application.SetDataDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still open or a folder already gone raises an IOException, which is swallowed so
        // that cleanup cannot fail the test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
