using Brimvale.Desktop.Tests.Fixtures;
using Brimvale.Engine;

namespace Brimvale.Desktop.Tests;

/// <summary>The game's music goes through the host's audio device as a stream (only where a device opens).</summary>
public class MusicStreamTests
{
    public MusicStreamTests() => Runtime.Reset();

    [DisplayFact]
    public void TheHostKeepsFeedingTheMusicToTheDevice()
    {
        var dir = HostRun.TempDir("music");
        var positions = new List<long>();
        bool audio = false;
        HostRun.Until(new[] { "--window", "270x480", "--data-dir", dir, "--frames", "240" }, everyFrame: host =>
        {
            audio = host.AudioAvailable;
            if (Audio.Music is MusicTrack track) positions.Add((long)track.Loops * track.LoopLength + track.Position);
        });
        if (!audio) return; // no device here: the music is silent by design, nothing was streamed
        Assert.NotEmpty(positions);
        Assert.True(positions[^1] > positions[0], $"the music moved on while the game ran ({positions[0]} to {positions[^1]} samples)");
    }
}
