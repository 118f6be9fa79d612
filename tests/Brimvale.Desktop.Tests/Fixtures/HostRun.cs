namespace Brimvale.Desktop.Tests.Fixtures;

/// <summary>Runs the real host in this process for a few frames.</summary>
public static class HostRun
{
    public static string TempDir(string name) => Directory.CreateTempSubdirectory("brimvale-" + name).FullName;

    /// <summary>Starts the host with the given command line, runs it until it stops by itself (or the frame cap), and shuts it down.</summary>
    public static DesktopHost Until(string[] args, int maxFrames = 600, Action<DesktopHost>? everyFrame = null, Action<DesktopHost>? setup = null)
    {
        var parsed = CommandLine.Parse(args);
        Assert.True(parsed.Ok, parsed.Error);
        var host = new DesktopHost(parsed.Options!);
        setup?.Invoke(host);
        try
        {
            Assert.True(host.Start(), $"the host did not start (exit code {host.ExitCode})");
            for (int i = 0; i < maxFrames && !host.ShouldStop; i++)
            {
                host.Frame();
                everyFrame?.Invoke(host);
            }
        }
        finally
        {
            host.Dispose();
        }
        return host;
    }
}
