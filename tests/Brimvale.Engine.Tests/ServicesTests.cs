/*
 * Exercises audio, the headless platform, layer names, the log and camera framing through their
 * public calls. Much of this state is static, so the runtime is reset before the tests that need a
 * clean start, and whatever a test sets on the audio or the log is put back in a finally block.
 * Audio is observed through a backend that records calls, and the camera by stepping the game loop
 * and reading transforms. The log is checked through its recent lines and through its file, which
 * is closed before it is read.
 */
using System.Globalization;
using System.Numerics;

namespace Brimvale.Engine.Tests;

public class ServicesTests
{
    /// <summary>
    /// Keeps the calls in order by clip name, so a test can compare exactly what reached the device
    /// and what was held back.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public List<(string, float)> Played = new();
        public List<string> Prepared = new();
        public void Play(AudioClip clip, float volume) => Played.Add((clip.Name, volume));
        public void Prepare(AudioClip clip) => Prepared.Add(clip.Name);
    }

    public ServicesTests() => Runtime.Reset();

    [Fact]
    public void DisabledOrInactiveAudioSourcePlaysNothing()
    {
        var backend = new RecordingBackend();
        Audio.Backend = backend;
        try
        {
            var clip = new AudioClip("tap", new float[100], 44100);
            var o = new SceneObject("sound");
            var src = o.AddBehaviour<AudioSource>();
            src.PlayOneShot(clip, 0.5f);
            src.Enabled = false;
            src.PlayOneShot(clip);
            // Enabled again first, so that the next refusal can come only from the inactive
            // object.
            src.Enabled = true;
            o.SetActive(false);
            src.PlayOneShot(clip);
            Assert.Equal(new[] { ("tap", 0.5f) }, backend.Played);
            // The two refused calls are not counted either.
            Assert.Equal(1, Audio.PlayedCount);
        }
        finally { Audio.Backend = null; }
    }

    [Fact]
    public void ClipsAskedReadyAreMadeReadyOnceOnTheBackendOrOnTheOneThatComesLater()
    {
        var early = new AudioClip("early", new float[100], 44100);
        var late = new AudioClip("late", new float[100], 44100);
        // The device opens after the scene asked: the backend gets the clip when it arrives.
        Audio.Prepare(early);
        var backend = new RecordingBackend();
        Audio.Backend = backend;
        try
        {
            // Setting the backend was enough to hand over the waiting clip; nothing asked for it a
            // second time.
            Assert.Equal(new[] { "early" }, backend.Prepared);
            Audio.Prepare(late);
            // A clip that was already handed over and a null both add nothing, so the list ends
            // with two names.
            Audio.Prepare(early);
            Audio.Prepare(null);
            Assert.Equal(new[] { "early", "late" }, backend.Prepared);
            Assert.Empty(backend.Played);
        }
        finally { Audio.Backend = null; }
    }

    [Fact]
    public void HeadlessPlatformRecordsCalls()
    {
        // The typed reference gives access to the recorded calls, which the general platform
        // interface is not used for here.
        var p = Assert.IsType<HeadlessPlatform>(Platform.Current);
        Assert.True(Platform.Current.OpenUrl("https://example.invalid/store/apps/details?id=" + Application.Identifier));
        // The capture reports failure, yet the requested file name is still recorded, as the last
        // assert shows.
        Assert.False(Platform.Current.CaptureScreenshot("share.png"));
        Platform.Current.SetClipboard("hello");
        Assert.Equal("hello", Platform.Current.GetClipboard());
        Assert.Single(p.OpenedUrls);
        Assert.Equal(new[] { "share.png" }, p.Screenshots);
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("Preview", 8)]
    [InlineData("NoSuchLayer", -1)]
    public void LayerNamesMapBothWays(string name, int layer)
    {
        Assert.Equal(layer, Layers.NameToLayer(name));
        // An unknown name gives -1, and looking up -1 gives an empty string, so the last row
        // checks both directions for a missing layer.
        Assert.Equal(layer >= 0 ? name : "", Layers.LayerToName(layer));
    }

    [Fact]
    public void LogKeepsRecentLinesAndRaisesWritten()
    {
        var seen = new List<(LogLevel, string)>();
        // The event is static: a handler left on it would go on collecting lines from later tests.
        Log.Written += Handler;
        try
        {
            Log.Warn("Color scheme: 3");
            Log.Exception(new InvalidOperationException("boom"));
        }
        finally { Log.Written -= Handler; }
        Assert.Equal(LogLevel.Warn, seen[0].Item1);
        // The exception came after the warning and takes a single entry, so the warning is second
        // from the end.
        Assert.Equal("[Warn] Color scheme: 3", Log.Recent[^2]);
        Assert.StartsWith("[Error] System.InvalidOperationException: boom", Log.Recent[^1]);
        // These 300 lines overfill the list: its count stays at 200, the oldest lines go and the
        // newest is last.
        for (int i = 0; i < 300; i++) Log.Info("line " + i);
        Assert.Equal(200, Log.Recent.Count);
        Assert.Equal("[Info] line 299", Log.Recent[^1]);

        void Handler(LogLevel l, string m) => seen.Add((l, m));
    }

    [Fact]
    public void LogFileReceivesLines()
    {
        // The folder has a fresh random name and does not exist yet, so opening the log has to
        // create it as well as the file.
        var path = Path.Combine(Path.GetTempPath(), "brimvale-tests", Guid.NewGuid().ToString("N"), "game.log");
        Log.OpenFile(path);
        try { Log.Info("Tween"); }
        finally { Log.CloseFile(); }
        Assert.EndsWith("[Info] Tween", File.ReadAllLines(path).Single());
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Fact]
    public void CameraRigFramesTheGroupOnlyWhileAVirtualCameraIsEnabled()
    {
        var camObj = new SceneObject("camera");
        var cam = camObj.AddBehaviour<Camera>();
        camObj.AddBehaviour<CameraRig>();
        camObj.Transform.Position = new Vector3(1, 2, 3);

        var rigObj = new SceneObject("rig");
        var group = rigObj.AddBehaviour<TargetGroup>();
        var vcam = rigObj.AddBehaviour<VirtualCamera>();
        vcam.Follow = group;
        // Without damping the camera is expected to reach its framing position in one step, which
        // the asserts after a single step rely on.
        vcam.Damping = 0;
        vcam.Enabled = false;
        var a = new SceneObject("tower a");
        var b = new SceneObject("tower b");
        a.Transform.Position = new Vector3(-10, 0, 0);
        b.Transform.Position = new Vector3(10, 0, 0);
        group.AddMember(a.Transform, 1, 0);
        group.AddMember(b.Transform, 1, 0);
        // Adding a transform that is already a member makes no second entry, so the count stays at
        // two.
        group.AddMember(a.Transform, 1, 0);
        Assert.Equal(2, group.Targets.Count);

        GameLoop.Step(1 / 60f);
        // The group has members, but with the virtual camera disabled the step leaves the camera
        // where it was put.
        Assert.Equal(new Vector3(1, 2, 3), camObj.Transform.Position);

        vcam.Enabled = true;
        GameLoop.Step(1 / 60f);
        var p = camObj.Transform.Position;
        // The towers stand at -10 and 10, so their middle is at 0; the comparison is to three
        // decimals.
        Assert.Equal(0f, p.X, 3);
        Assert.True(p.Z < -10, $"camera should stand back along -Z to see both towers, is at {p}");
        // Both towers inside the vertical and horizontal field of view.
        foreach (var t in new[] { a, b })
        {
            var dir = Vector3.Normalize(t.Transform.Position - p);
            // The dot product of two unit vectors is the cosine of the angle between them. That
            // angle, in degrees, must stay below half the field of view for the tower to be in
            // sight.
            float angle = MathF.Acos(Vector3.Dot(dir, camObj.Transform.Forward)) * MathUtil.Rad2Deg;
            Assert.True(angle < cam.FieldOfView / 2, $"{t.Name} is {angle}° off axis");
        }

        group.RemoveMember(b.Transform);
        group.RemoveMember(a.Transform);
        // Moved away from the framed place, so that a rig still following the emptied group would
        // show by moving it again.
        camObj.Transform.Position = Vector3.Zero;
        GameLoop.Step(1 / 60f);
        Assert.Equal(Vector3.Zero, camObj.Transform.Position);
    }

    [Fact]
    public void TargetGroupBoundsIncludeRadiiAndSkipDestroyedMembers()
    {
        var g = new SceneObject("g").AddBehaviour<TargetGroup>();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(4, 0, 0);
        g.AddMember(a.Transform, 1, 1);
        g.AddMember(b.Transform, 1, 0);
        var bounds = g.GetBounds();
        // The first member is at the origin with radius 1 and spans -1 to 1 on each axis. The
        // second is a bare point at x = 4, so it stretches only the maximum along x.
        Assert.Equal(new Vector3(-1, -1, -1), bounds.Min);
        Assert.Equal(new Vector3(4, 1, 1), bounds.Max);
        // Destroyed but not removed from the group: the bounds must shrink to the first member's
        // sphere without a call to RemoveMember.
        SceneObject.DestroyImmediate(b);
        Assert.Equal(new Vector3(1, 1, 1), g.GetBounds().Max);
    }
}

public class LogRepeatTests
{
    [Fact]
    public void ARunOfLinesThatDifferOnlyInNumbersIsWrittenOnceAndCounted()
    {
        Runtime.Reset();
        var dir = Directory.CreateTempSubdirectory("brimvale-log").FullName;
        var path = Path.Combine(dir, "brimvale.log");
        bool console = Log.ConsoleEnabled;
        // The setting is static, so the old value is kept above and put back in the finally block.
        Log.ConsoleEnabled = false;
        try
        {
            Log.OpenFile(path);
            // The first of the 121 lines is written as it is; the other 120 differ from it only in
            // their digits and are only counted.
            for (int i = 0; i < 121; i++) Log.Info($"Particle position: <{i}.5, 0.5, {i * 3}.25>");
            // A line with different text ends the run, so the count of 120 is written ahead of it.
            // Its own repeat then gives the singular form of the count.
            Log.Info("Screenshot saved");
            Log.Info("Screenshot saved");
            Log.Warn("Something else 4");
            Log.CloseFile();
        }
        finally { Log.ConsoleEnabled = console; }
        // Cuts the first 24 characters, which stand ahead of the level tag, so that the rest can
        // be compared exactly.
        var lines = File.ReadAllLines(path).Select(l => l[24..]).ToArray();
        Assert.Equal(new[]
        {
            "[Info] Particle position: <0.5, 0.5, 0.25>",
            "[Info] (120 more lines like the one above)",
            "[Info] Screenshot saved",
            "[Info] (1 more line like the one above)",
            "[Warn] Something else 4",
        }, lines);
    }
}

public class LogLineTests
{
    /// <summary>
    /// Covers ordinary, negative, very large and very small components, the non-finite values, and
    /// zero.
    /// </summary>
    public static TheoryData<Vector3> Positions => new()
    {
        new Vector3(1.5f, 0.25f, -3f),
        new Vector3(-0.1f, 123456.79f, 1e-7f),
        new Vector3(float.NaN, float.PositiveInfinity, float.MinValue),
        Vector3.Zero,
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void AnInterpolatedLineReadsAsTheStringItWouldMake(Vector3 p)
    {
        int count = 42;
        double ms = 1234.5678;
        Log.Info($"Particle position: {p}");
        Assert.Equal("[Info] Particle position: " + p, Log.Recent[^1]);
        // Each hole takes another formatting path: padding on the left and on the right, a number
        // format, an enum, a null string that writes nothing, and fixed decimals. With 42, the
        // first two read as three spaces then 42, and 42 then two spaces.
        Log.Warn($"{count,5}|{count,-4}|{ms:0} ms|{LogLevel.Error}|{(string?)null}|{p.X:0.00}");
        // The current culture is passed on purpose: the log line uses its decimal separator, so
        // the expected text must too.
        Assert.Equal("[Warn] " + string.Format(CultureInfo.CurrentCulture, "{0,5}|{0,-4}|{1:0} ms|Error||{2:0.00}", count, ms, p.X), Log.Recent[^1]);
    }

    [Fact]
    public void LinesWithNumbersAndVectorsAllocateNothingOnceWarm()
    {
        Runtime.Reset();
        var dir = Directory.CreateTempSubdirectory("brimvale-log").FullName;
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Log.OpenFile(Path.Combine(dir, "brimvale.log"));
            // Lines of changing shapes are written out, like ones counted: both paths run while measured.
            void Lines(int i)
            {
                Log.Info($"Particle position: {new Vector3(i * 0.5f, -i, i / 3f)}");
                Log.Warn($"Frame {i} took {i * 1.25f:0.0} ms");
                // The multiplication wraps around within 64 bits, which gives widely spread values
                // to write as 16 hexadecimal digits.
                Log.Info($"Run recorded, world {unchecked((ulong)i * 0x9E3779B97F4A7C15UL):x16}");
                if (i % 3 == 0) Log.Info("Screenshot saved");
            }
            // The same 300 rounds run once unmeasured, so that buffers and other first-time costs
            // are out of the way.
            for (int i = 0; i < 300; i++) Lines(i);
            long allocated = AllocationMeter.Measure(() =>
            {
                for (int i = 0; i < 300; i++) Lines(i);
            });
            // Closed before the file is read back; the call in the finally block covers the case
            // where something above throws, so closing twice has to work.
            Log.CloseFile();
            Assert.Equal(0, allocated);
            var lines = File.ReadLines(Path.Combine(dir, "brimvale.log")).ToList();
            // For i = 299 the time is 299 * 1.25 = 373.75, which one decimal rounds to 373.8.
            Assert.Contains(lines, l => l.EndsWith("[Warn] Frame 299 took 373.8 ms", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.EndsWith("[Info] Run recorded, world " + unchecked(299UL * 0x9E3779B97F4A7C15UL).ToString("x16"), StringComparison.Ordinal));
        }
        finally
        {
            Log.CloseFile();
            Log.ConsoleEnabled = console;
            Directory.Delete(dir, true);
        }
    }
}
