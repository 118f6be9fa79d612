/*
 * Records what each measured frame cost and sums it up after the run. BeforeFrame saves readings
 * of running counters in fields, the caller runs the frame, and AfterFrame subtracts them from
 * fresh readings to fill the next Record, so the two must be called as a pair around each frame.
 * StateOf labels the record with the screen shown, and MachineSampler supplies the load from other
 * processes. PrintSummary and Write then read the filled part of the array. CPU clocks and process
 * usage come from libc on Linux and count as zero elsewhere.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Brimvale.Desktop;
using Brimvale.Engine;
using Microsoft.Win32.SafeHandles;

namespace Brimvale.Bench;

/// <summary>What the game was showing in a frame.</summary>
public enum FrameState : byte { Load, Title, Play, DeathCam, Continue, Result, Win, Pause, Other }

/// <summary>
/// One record per measured frame of the `frames` probe: where its time went, what the game did in it and how busy the
/// machine was, so slow frames can be told apart: the game's own work (a collection, a first upload or font size, an
/// event frame) or the machine's (the process got no more CPU than usual, but the frame took longer).
/// Nothing here allocates per frame.
/// </summary>
public sealed class FrameLog
{
    /// <summary>
    /// A struct, so the array made in the constructor holds all the records itself and filling one
    /// creates no object.
    /// </summary>
    public struct Record
    {
        /// <summary>
        /// T is the clock's time in seconds when the frame had ended, not when it began.
        /// </summary>
        public float T, Ms, StepMs, DrawMs, PresentMs, CollectMs;
        /// <summary>CPU time of the main thread and of the whole process (every GL thread) in the frame.</summary>
        public float ThreadCpuMs, ProcessCpuMs;
        /// <summary>The process's involuntary context switches and minor page faults in the frame.</summary>
        public int Preempted, Faults;
        public int Bytes, Particles;
        public short Uploads, FontSizes;
        /// <summary>
        /// The runtime counts a collection in its own generation and in the younger ones, so one
        /// full collection adds 1 to all three.
        /// </summary>
        public byte Gc0, Gc1, Gc2;
        public FrameState State;
        public bool Steady, StateChanged, SceneLoaded, Induced;
        /// <summary>Cores other processes kept busy over the last second, and the 1-minute load average then.</summary>
        public float OthersBusy, Load1;
    }

    private readonly Record[] _records;
    private readonly MachineSampler _machine = new();
    private UI? _ui;
    /// <summary>
    /// Starts as Other, so the first record counts as a change of screen unless its state is Other
    /// too.
    /// </summary>
    private FrameState _last = FrameState.Other;
    private long _threadCpu, _processCpu, _preempted, _faults;
    private int _gc0, _gc1, _gc2, _fonts, _uploads, _induced;
    private readonly Stopwatch _clock;

    public FrameLog(int capacity, Stopwatch clock)
    {
        _records = new Record[capacity];
        _clock = clock;
    }

    public int Count { get; private set; }
    public ReadOnlySpan<Record> Records => _records.AsSpan(0, Count);

    public void BeforeFrame(DesktopHost host)
    {
        // Polled before any baseline is taken, so that the sampler's own file reads and CPU time
        // are not charged to the frame.
        _machine.Poll(_clock.Elapsed.TotalSeconds);
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
        _fonts = host.UiRenderer.Fonts.LoadedSizes;
        _uploads = host.Scene.MeshUploads;
        _induced = host.LoadCollections;
        Usage(out _preempted, out _faults);
        // The CPU clocks are read last here and first in AfterFrame, which keeps the bookkeeping
        // of both methods out of the difference.
        _threadCpu = Native.CpuNanoseconds(Native.ThreadClock);
        _processCpu = Native.CpuNanoseconds(Native.ProcessClock);
    }

    public void AfterFrame(DesktopHost host, double ms, bool steady, bool sceneLoaded)
    {
        long threadCpu = Native.CpuNanoseconds(Native.ThreadClock), processCpu = Native.CpuNanoseconds(Native.ProcessClock);
        Usage(out long preempted, out long faults);
        // Once the array is full, further frames are dropped and the records already made stay as
        // they are.
        if (Count == _records.Length) return;
        var state = StateOf(sceneLoaded);
        // A reference into the array, so the assignments below fill the stored element rather than
        // a copy.
        ref var r = ref _records[Count++];
        r.T = (float)_clock.Elapsed.TotalSeconds;
        r.Ms = (float)ms;
        r.StepMs = Ms(host.LastStepTicks);
        r.DrawMs = Ms(host.LastDrawTicks);
        r.PresentMs = Ms(host.LastPresentTicks);
        r.CollectMs = Ms(host.LastCollectTicks);
        r.ThreadCpuMs = (threadCpu - _threadCpu) / 1e6f;
        // Nanoseconds to milliseconds: 2,500,000 becomes 2.5. The sum covers all threads, so it
        // can exceed the frame's own duration.
        r.ProcessCpuMs = (processCpu - _processCpu) / 1e6f;
        r.Preempted = (int)(preempted - _preempted);
        r.Faults = (int)(faults - _faults);
        // Capped, because a byte count beyond the int range would otherwise wrap in the cast.
        r.Bytes = (int)Math.Min(int.MaxValue, host.LastFrameBytes);
        r.Particles = host.Scene.Particles.LastParticleCount;
        r.Uploads = (short)(host.Scene.MeshUploads - _uploads);
        r.FontSizes = (short)(host.UiRenderer.Fonts.LoadedSizes - _fonts);
        r.Gc0 = (byte)(GC.CollectionCount(0) - _gc0);
        r.Gc1 = (byte)(GC.CollectionCount(1) - _gc1);
        r.Gc2 = (byte)(GC.CollectionCount(2) - _gc2);
        r.Induced = host.LoadCollections != _induced;
        r.State = state;
        r.StateChanged = state != _last;
        r.SceneLoaded = sceneLoaded;
        r.Steady = steady;
        r.OthersBusy = _machine.OthersBusy;
        r.Load1 = _machine.Load1;
        _last = state;
    }

    /// <summary>
    /// Converts Stopwatch ticks, whose length depends on the machine: at 10,000,000 ticks a second,
    /// 25,000 ticks are 2.5 ms.
    /// </summary>
    private static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);

    private static void Usage(out long preempted, out long faults)
    {
        // Zeros on both sides of a frame give a difference of zero, so systems without this call
        // log no preemptions or faults.
        if (!OperatingSystem.IsLinux() || Native.getrusage(0, out var u) != 0) { preempted = faults = 0; return; }
        preempted = u.ru_nivcsw;
        faults = u.ru_minflt;
    }

    /// <summary>
    /// The first match wins, so the order is the rule: a loading card outranks whatever lies under
    /// it, pause outranks the screens of play, and the HUD comes last so that it cannot mask a
    /// screen shown along with it.
    /// </summary>
    private FrameState StateOf(bool sceneLoaded)
    {
        if (sceneLoaded || LoadingScreen.Instance is { IsCovering: true }) return FrameState.Load;
        // The UI found is kept until it stops existing; only then, or while there is none, are the
        // behaviours searched again.
        if (_ui == null || !_ui.Exists) _ui = FindUi();
        var ui = _ui;
        if (ui == null) return FrameState.Other;
        if (PauseScreen.IsPaused) return FrameState.Pause;
        if (ui.DeathCam is { IsPlaying: true }) return FrameState.DeathCam;
        if (ui.TapToStartScreen.IsVisible) return FrameState.Title;
        if (ui.WinScreen.IsVisible) return FrameState.Win;
        if (ui.LoseScreen.IsVisible)
        {
            // The continue offer is part of the lose screen, so it is looked for only while that
            // screen is visible.
            if (ui.LoseScreen.ContinueScreen.IsVisible) return FrameState.Continue;
            return FrameState.Result;
        }
        if (ui.GameHUD.IsVisible) return FrameState.Play;
        return FrameState.Other;
    }

    private static UI? FindUi()
    {
        var all = Runtime.Current.AllBehaviours;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is UI ui && ui.Exists) return ui;
        return null;
    }

    /// <summary>The slow steady frames (over twice the median) sorted by what was in them, and how busy the machine was.</summary>
    public void PrintSummary(double median)
    {
        var s = Records;
        int slow = 0, collected = 0, uploaded = 0, font = 0, allocating = 0, changed = 0, own = 0, machine = 0, steady = 0;
        // One slot for each FrameState, indexed by its value; a state added to the enum needs a
        // larger span here.
        Span<int> byState = stackalloc int[9];
        var cpu = new List<float>();
        var busyAll = new List<float>();
        var busySlow = new List<float>();
        foreach (ref readonly var r in s)
        {
            if (!r.Steady) continue;
            steady++;
            cpu.Add(r.ProcessCpuMs);
            busyAll.Add(r.OthersBusy);
        }
        cpu.Sort();
        float cpuMedian = cpu.Count > 0 ? cpu[cpu.Count / 2] : 0;
        foreach (ref readonly var r in s)
        {
            // With a median of 4 ms, a frame of 8 ms is not slow and one of 8.1 ms is.
            if (!r.Steady || r.Ms <= 2 * median) continue;
            slow++;
            byState[(int)r.State]++;
            busySlow.Add(r.OthersBusy);
            // Each slow frame is counted once, under the first cause that fits, so the counts add
            // up to the number of slow frames. One with both a collection and an upload counts as
            // a collection. Only frames with none of the named causes are judged by CPU: with a
            // median of 6 ms, one that used over 9 ms goes to own, the rest to machine.
            if (r.Gc0 + r.Gc1 + r.Gc2 > 0 || r.Induced) collected++;
            else if (r.Uploads > 0) uploaded++;
            else if (r.FontSizes > 0) font++;
            else if (r.Bytes > 0) allocating++;
            else if (r.StateChanged) changed++;
            else if (r.ProcessCpuMs > 1.5f * cpuMedian) own++;
            else machine++;
        }
        var states = new System.Text.StringBuilder();
        for (int i = 0; i < byState.Length; i++)
            if (byState[i] > 0) states.Append(CultureInfo.InvariantCulture, $"{(states.Length > 0 ? ", " : "")}{(FrameState)i} {byState[i]}");
        Console.WriteLine($"slow frames      {slow} of {steady}: {(states.Length > 0 ? states.ToString() : "none")}");
        Console.WriteLine($"slow frames with a collection {collected}, a mesh upload {uploaded}, a new font size {font}, allocation (event frames) {allocating}, a change of screen {changed};" +
            $" of the rest, {own} used over 1.5x the median process CPU ({cpuMedian:0.00} ms) and {machine} did not (waiting for cores)");
        // What each screen costs the process, whatever the load: a screen far above play's CPU is the game's own slow frames.
        var screens = new System.Text.StringBuilder();
        for (int i = 0; i < byState.Length; i++)
        {
            var state = (FrameState)i;
            var ms = new List<float>();
            var use = new List<float>();
            // Takes in all steady frames of the state, not just the slow ones.
            foreach (ref readonly var r in s)
                if (r.Steady && r.State == state) { ms.Add(r.Ms); use.Add(r.ProcessCpuMs); }
            if (ms.Count == 0) continue;
            screens.Append(CultureInfo.InvariantCulture, $"{(screens.Length > 0 ? "; " : "")}{state} {ms.Count} frames, {Median(ms):0.00} ms, CPU {Median(use):0.0} ms");
        }
        Console.WriteLine($"by screen        {screens} (medians)");
        Console.WriteLine($"machine          other processes kept {Median(busyAll):0.0} cores busy in the median steady frame, {Median(busySlow):0.0} in the median slow one; load average {_machine.LoadMin:0.0}-{_machine.LoadMax:0.0}");
    }

    /// <summary>
    /// Sorts the caller's list in place, so its frame order is lost. An even count gives the upper
    /// of the two middle values: index 2 of 4.
    /// </summary>
    private static float Median(List<float> v)
    {
        if (v.Count == 0) return 0;
        v.Sort();
        return v[v.Count / 2];
    }

    /// <summary>Every frame as one CSV line, for a closer look.</summary>
    public void Write(string path)
    {
        // Replaces a file that already exists at the path.
        using var w = new StreamWriter(path);
        // The column names must stay in the order of the values written below.
        w.WriteLine("t,ms,step,draw,present,collect,thread_cpu,process_cpu,preempted,faults,bytes,particles,uploads,font_sizes,gc0,gc1,gc2,induced,state,changed,scene_load,steady,others_busy,load1");
        // The invariant culture keeps the decimal point; a decimal comma would split a value into
        // two columns.
        var c = CultureInfo.InvariantCulture;
        foreach (ref readonly var r in Records)
            w.WriteLine(string.Create(c, $"{r.T:0.000},{r.Ms:0.000},{r.StepMs:0.000},{r.DrawMs:0.000},{r.PresentMs:0.000},{r.CollectMs:0.000},{r.ThreadCpuMs:0.000},{r.ProcessCpuMs:0.000},{r.Preempted},{r.Faults},{r.Bytes},{r.Particles},{r.Uploads},{r.FontSizes},{r.Gc0},{r.Gc1},{r.Gc2},{(r.Induced ? 1 : 0)},{r.State},{(r.StateChanged ? 1 : 0)},{(r.SceneLoaded ? 1 : 0)},{(r.Steady ? 1 : 0)},{r.OthersBusy:0.00},{r.Load1:0.00}"));
    }

    /// <summary>Reads the machine's CPU counters and load average about once a second, into kept buffers.</summary>
    private sealed class MachineSampler
    {
        /// <summary>
        /// Kept open and read again from offset 0 at each poll, which yields current figures. Both
        /// stay null off Linux, and Poll then does nothing.
        /// </summary>
        private readonly SafeFileHandle? _stat, _loadavg;
        private readonly byte[] _buffer = new byte[512];
        /// <summary>
        /// Makes the first Poll pass the one-second test whatever the time.
        /// </summary>
        private double _lastAt = double.NegativeInfinity;
        private long _lastBusy, _lastTotal, _lastOwn;
        private readonly int _cores = Environment.ProcessorCount;

        public MachineSampler()
        {
            if (!OperatingSystem.IsLinux()) return;
            try
            {
                _stat = File.OpenHandle("/proc/stat");
                _loadavg = File.OpenHandle("/proc/loadavg");
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }

        public float OthersBusy { get; private set; }
        public float Load1 { get; private set; }
        public float LoadMin { get; private set; } = float.MaxValue;
        public float LoadMax { get; private set; }

        public void Poll(double now)
        {
            // Between samples OthersBusy and Load1 keep their values, so the frames of about a
            // second share one reading.
            if (_stat == null || _loadavg == null || now - _lastAt < 1.0) return;
            int n = RandomAccess.Read(_stat, _buffer, 0);
            // "cpu  user nice system idle iowait irq softirq steal ...", in clock ticks summed over every core.
            int at = 3;
            long total = 0, idle = 0;
            // Stops after eight fields: the guest times that follow are already contained in user
            // and nice and would be counted twice.
            for (int field = 0; field < 8; field++)
            {
                long v = Number(_buffer, n, ref at);
                total += v;
                // Waiting for I/O counts as idle, since the core is free meanwhile.
                if (field == 3 || field == 4) idle += v;
            }
            long busy = total - idle;
            // This process's own CPU, in the same clock ticks (100 a second).
            long own = Native.CpuNanoseconds(Native.ProcessClock) / 10_000_000;
            // The first reading only sets the baseline, and a total that has not grown would mean
            // dividing by zero.
            if (_lastTotal > 0 && total > _lastTotal)
            {
                // The share of all ticks that others used, times the cores. On 8 cores, with 800
                // ticks passed, 300 of them busy and 100 our own, it is 200 / 800 * 8 = 2 cores.
                double cores = (busy - _lastBusy - (own - _lastOwn)) / (double)(total - _lastTotal) * _cores;
                // The two counters are read at slightly different moments and rounded, so the
                // difference can dip below zero.
                OthersBusy = (float)Math.Max(0, cores);
            }
            (_lastBusy, _lastTotal, _lastOwn, _lastAt) = (busy, total, own, now);
            // Reuses the buffer, as the CPU line is parsed by now; the new n keeps its leftover
            // bytes from being read.
            n = RandomAccess.Read(_loadavg, _buffer, 0);
            at = 0;
            Load1 = Decimal(_buffer, n, ref at);
            LoadMin = Math.Min(LoadMin, Load1);
            LoadMax = Math.Max(LoadMax, Load1);
        }

        /// <summary>
        /// Skips to the next digit, reads the run of digits and leaves the position just after it,
        /// so repeated calls walk along the line. Gives 0 when no digits remain. Working on bytes
        /// avoids making strings.
        /// </summary>
        private static long Number(byte[] b, int n, ref int at)
        {
            while (at < n && (b[at] < '0' || b[at] > '9')) at++;
            long v = 0;
            while (at < n && b[at] >= '0' && b[at] <= '9') v = v * 10 + (b[at++] - '0');
            return v;
        }

        /// <summary>
        /// Adds each digit after the point at a tenth of the previous scale: "1.25" is 1 + 2 * 0.1
        /// + 5 * 0.01.
        /// </summary>
        private static float Decimal(byte[] b, int n, ref int at)
        {
            float whole = Number(b, n, ref at);
            if (at < n && b[at] == '.')
            {
                at++;
                float scale = 0.1f;
                while (at < n && b[at] >= '0' && b[at] <= '9')
                {
                    whole += (b[at++] - '0') * scale;
                    scale *= 0.1f;
                }
            }
            return whole;
        }
    }

    private static class Native
    {
        /// <summary>
        /// Linux clock ids. The thread clock is that of the calling thread, so BeforeFrame and
        /// AfterFrame must run on the thread being measured.
        /// </summary>
        public const int ProcessClock = 2, ThreadClock = 3;

        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec { public long Seconds, Nanoseconds; }

        /// <summary>
        /// The C library fills this by position, so fields that are never read must stay to keep
        /// the others at their offsets and the struct at its full size.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct RUsage
        {
            public long ru_utime_sec, ru_utime_usec, ru_stime_sec, ru_stime_usec;
            public long ru_maxrss, ru_ixrss, ru_idrss, ru_isrss, ru_minflt, ru_majflt, ru_nswap, ru_inblock, ru_oublock,
                ru_msgsnd, ru_msgrcv, ru_nsignals, ru_nvcsw, ru_nivcsw;
        }

        [DllImport("libc", SetLastError = false)]
        private static extern int clock_gettime(int clock, out TimeSpec time);

        [DllImport("libc", SetLastError = false)]
        public static extern int getrusage(int who, out RUsage usage);

        public static long CpuNanoseconds(int clock)
        {
            if (!OperatingSystem.IsLinux() || clock_gettime(clock, out var t) != 0) return 0;
            return t.Seconds * 1_000_000_000 + t.Nanoseconds;
        }
    }
}
