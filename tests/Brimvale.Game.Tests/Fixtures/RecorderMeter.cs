using Brimvale.Engine;
using Brimvale.Testing;

namespace Brimvale.Game.Tests.Fixtures;

/// <summary>
/// Passes the run recorder the frames and measures what its end-of-frame work allocates, so a test can count the
/// rest of a frame apart from it.
/// </summary>
internal sealed class RecorderMeter : IFrameFilter
{
    public RunRecorder Recorder = null!;
    /// <summary>Every frame's, added up.</summary>
    public long Bytes;
    /// <summary>The last frame's, and whether a collection paused it.</summary>
    public long Last;
    public bool LastPaused;
    /// <summary>Frames seen.</summary>
    public int Frames;

    public void BeforeFrame(ref float realDeltaTime, ref InputFrame input) => Recorder.BeforeFrame(ref realDeltaTime, ref input);

    public void AfterFrame()
    {
        var meter = AllocationMeter.Start();
        Recorder.AfterFrame();
        Last = meter.Bytes(out LastPaused);
        Bytes += Last;
        Frames++;
    }
}
