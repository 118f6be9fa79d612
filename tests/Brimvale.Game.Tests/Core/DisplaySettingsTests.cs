/*
 * Puts raw integers into Prefs and reads them through GameSettings and GameState to see which are
 * accepted and what is logged about the rest. Setup resets the shared runtime and opens a
 * temporary data directory; Dispose resets again and then removes the directory, so stored values
 * and log lines do not pass between tests. The frame cap test instead walks the offered values
 * from the current one.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Core;

/// <summary>Stored settings that cannot be used read as their defaults, and say so once in the log.</summary>
public class DisplaySettingsTests : IDisposable
{
    private readonly TempDataDir _data;

    public DisplaySettingsTests()
    {
        Runtime.Reset();
        _data = new TempDataDir();
    }

    public void Dispose()
    {
        Runtime.Reset();
        _data.Dispose();
    }

    /// <summary>
    /// The setting is passed as a delegate because the table is built before the test stores its
    /// value; a plain property value here would be read too early.
    /// </summary>
    public static TheoryData<string, int, Func<object>, object> BadValues => new()
    {
        { StoredKeys.FrameCap, 77, () => GameSettings.FrameCap, 0 },
        { StoredKeys.FrameCap, -5, () => GameSettings.FrameCap, 0 },
        { StoredKeys.VSync, 5, () => GameSettings.VSync, true },
        { StoredKeys.Fullscreen, -1, () => GameSettings.Fullscreen, false },
        { StoredKeys.ReduceFlashing, 2, () => GameSettings.ReduceFlashing, false },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void AnUnusableStoredValueReadsAsTheDefaultWithOneLogLine(string key, int stored, Func<object> read, object expected)
    {
        Prefs.SetInt(key, stored);
        Assert.Equal(expected, read());
        // The repeated read must give the same default without adding a second log line.
        Assert.Equal(expected, read());
        Assert.Single(Log.Recent, l => l.Contains($"stored {key} = {stored} is not usable"));
    }

    /// <summary>
    /// A stored 0 and a rejected value both end as Hold, so the log line is what separates them.
    /// </summary>
    [Theory]
    [InlineData(0, ControlMode.Hold, false)]
    [InlineData(1, ControlMode.Tap, false)]
    [InlineData(2, ControlMode.Hold, true)]
    [InlineData(3, ControlMode.Hold, true)]
    [InlineData(42, ControlMode.Hold, true)]
    public void OnlyTheOfferedControlModesAreRestored(int stored, ControlMode expected, bool logged)
    {
        Prefs.SetInt(StoredKeys.ControlMode, stored);
        var state = new GameState();
        state.Restore();
        Assert.Equal(expected, state.ControlMode);
        Assert.Equal(logged, Log.Recent.Any(l => l.Contains($"control mode {stored} is not offered")));
    }

    [Fact]
    public void FrameCapsCycleThroughTheOfferedValuesAndWrap()
    {
        var seen = new List<int>();
        int cap = GameSettings.FrameCap;
        // Takes as many steps as there are caps. The sorted lists match only if no cap was skipped
        // or met twice, and the last step must come back to the starting cap.
        for (int i = 0; i < GameSettings.FrameCaps.Length; i++)
        {
            cap = GameSettings.NextFrameCap(cap);
            seen.Add(cap);
        }
        Assert.Equal(GameSettings.FrameCaps.OrderBy(c => c), seen.OrderBy(c => c));
        Assert.Equal(GameSettings.FrameCap, cap);
        // 0 stands for no cap, hence a word instead of a frame rate.
        Assert.Equal("Off", GameSettings.FrameCapText(0));
        Assert.Equal("144 fps", GameSettings.FrameCapText(144));
    }
}
