using System.Globalization;
using Brimvale.Engine;

namespace Brimvale.Desktop;

/// <summary>
/// BRIMVALE_CRASH_AT_FRAME=N makes the game throw inside its N-th frame, from a behaviour's Update as any game
/// code would, so the crash path of a real build (report, message, exit code, saves) can be checked end to end.
/// </summary>
internal sealed class CrashDrill : Behaviour
{
    public const string EnvironmentVariable = "BRIMVALE_CRASH_AT_FRAME";

    private int _atFrame;
    private int _frames;

    /// <summary>Adds the drill to the running game when the variable names a frame; otherwise does nothing.</summary>
    public static void InstallFromEnvironment()
    {
        var value = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(value)) return;
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
        {
            Log.Warn($"{EnvironmentVariable} expects a frame number of at least 1, got '{value}'");
            return;
        }
        var host = new SceneObject("Crash Drill") { DontDestroyOnLoad = true };
        host.AddBehaviour(new CrashDrill { _atFrame = frame });
        Log.Info($"Crash drill: the game will fail in frame {frame}");
    }

    protected override void Update()
    {
        if (++_frames >= _atFrame)
            throw new InvalidOperationException($"Crash drill: failing in frame {_frames} as {EnvironmentVariable} asked");
    }
}
