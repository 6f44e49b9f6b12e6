using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Hexapaw.Desktop;

/// <summary>
/// Start-up and per-frame work times for --bench. Frame work is the time from sampling input to the
/// frame being handed to the screen; the wait for the next frame is not in it.
/// </summary>
public sealed partial class FrameStats
{
    /// <summary>Frames at the start of a screen left out of the figures (first texture loads, code warming up).</summary>
    public const int WarmUpFrames = 60;

    /// <summary>The work one frame may take at 60 frames a second.</summary>
    public const double FrameBudgetSeconds = 1.0 / 60;

    private readonly DateTime processStart;
    private readonly List<double> work = new();
    /// <summary>The frame number (counted from the window's first frame) of each entry of <see cref="work"/>.</summary>
    private readonly List<int> workFrame = new();
    /// <summary>Frame work of each play that was open during frames, by play number.</summary>
    private readonly Dictionary<int, (string name, List<double> work)> plays = new();

    public FrameStats()
    {
        processStart = ProcessStartFromProc() ?? ProcessStartFromRuntime();
    }

    /// <summary>When this process started, as the kernel counts it (the same count the runtime's process
    /// class reads), without loading that class and what it brings (half a megabyte of code for one figure).
    /// Null where there is no such count to read.</summary>
    private static DateTime? ProcessStartFromProc()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            // The command name (2nd field) is in parentheses and may hold spaces: the fields after it count from its end.
            string stat = File.ReadAllText("/proc/self/stat");
            int close = stat.LastIndexOf(')');
            if (close < 0) return null;
            var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // starttime is field 22 of the whole line, the 20th after the command name: clock ticks after boot.
            if (fields.Length < 20 || !ulong.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out ulong ticks)) return null;
            long perSecond = SysConf(ClockTicksName);
            if (perSecond <= 0 || ClockGetTime(BootClock, out var now) != 0) return null;
            double sinceStart = now.Seconds + now.Nanoseconds / 1e9 - ticks / (double)perSecond;
            if (sinceStart < 0 || sinceStart > 7 * 24 * 3600) return null;
            return DateTime.UtcNow - TimeSpan.FromSeconds(sinceStart);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static DateTime ProcessStartFromRuntime()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime();
    }

    private const int ClockTicksName = 2; // _SC_CLK_TCK
    private const int BootClock = 7;      // CLOCK_BOOTTIME: the clock the kernel's start times count on

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc.so.6", EntryPoint = "sysconf")]
    private static partial long SysConf(int name);

    [LibraryImport("libc.so.6", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public double? FirstFrameSeconds { get; private set; }
    public double? FirstMenuFrameSeconds { get; private set; }
    public int Frames { get; private set; }

    public double SinceProcessStart => (DateTime.UtcNow - processStart).TotalSeconds;

    /// <summary>Called after every frame is shown.</summary>
    /// <param name="measured">The frame belongs to the screen being measured (the menu; every frame of the empty window).</param>
    public void Frame(double workSeconds, bool measured, int play = 0, string? playName = null)
    {
        if (play > 0)
        {
            if (!plays.TryGetValue(play, out var p)) plays[play] = p = (playName ?? "", new List<double>());
            p.work.Add(workSeconds);
        }
        int frame = Frames++;
        FirstFrameSeconds ??= SinceProcessStart;
        if (!measured) return;
        FirstMenuFrameSeconds ??= SinceProcessStart;
        work.Add(workSeconds);
        workFrame.Add(frame);
    }

    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        if (sorted.Count == 0) return double.NaN;
        double rank = p / 100 * (sorted.Count - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public static long PeakMemoryBytes()
    {
        // VmHWM: the most resident memory the process ever had.
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return long.Parse(parts[1], CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
        }
        return PeakWorkingSetFromRuntime();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long PeakWorkingSetFromRuntime()
    {
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64;
    }

    /// <summary>The figures <see cref="WriteJson"/> writes, by key.</summary>
    public Dictionary<string, object?> Figures(string mode)
    {
        var steady = work.Skip(Math.Min(WarmUpFrames, Math.Max(0, work.Count - 1))).OrderBy(x => x).ToList();
        double Ms(double s) => Math.Round(s * 1000, 3);
        // Every measured frame but the first one shown (which waits for the window and the first loads):
        // the screens opening, first sounds and pictures, compiling and collections all count here.
        var overBudget = new List<int>();
        double maxAfterFirst = 0;
        for (int i = 1; i < work.Count; i++)
        {
            maxAfterFirst = Math.Max(maxAfterFirst, work[i]);
            if (work[i] > FrameBudgetSeconds) overBudget.Add(workFrame[i]);
        }
        var result = new Dictionary<string, object?>
        {
            ["mode"] = mode,
            ["time_to_first_frame_s"] = FirstFrameSeconds is double f ? Math.Round(f, 3) : null,
            ["time_to_first_menu_frame_s"] = FirstMenuFrameSeconds is double m ? Math.Round(m, 3) : null,
            ["frames"] = Frames,
            ["measured_frames"] = steady.Count,
            ["frame_work_mean_ms"] = steady.Count > 0 ? Ms(steady.Average()) : null,
            ["frame_work_p50_ms"] = steady.Count > 0 ? Ms(Percentile(steady, 50)) : null,
            ["frame_work_p99_ms"] = steady.Count > 0 ? Ms(Percentile(steady, 99)) : null,
            ["frame_work_max_ms"] = steady.Count > 0 ? Ms(steady[^1]) : null,
            // The first frames too: loading and compiling as the screen first shows.
            ["frame_work_max_with_warm_up_ms"] = work.Count > 0 ? Ms(work.Max()) : null,
            ["frame_work_max_after_first_frame_ms"] = work.Count > 1 ? Ms(maxAfterFirst) : null,
            ["frames_over_budget"] = overBudget.Count,
            // Frame numbers counted from the window's first frame, the first 100 of them.
            ["frames_over_budget_at"] = overBudget.Take(100).ToList(),
            ["peak_memory_mib"] = Math.Round(PeakMemoryBytes() / (1024.0 * 1024.0), 1),
        };
        // Where the managed part of that memory stands at the end: what the heap holds, what the collector
        // keeps committed for it, what the run allocated in all and how often it collected.
        var heap = GC.GetGCMemoryInfo();
        double Mib(long bytes) => Math.Round(bytes / (1024.0 * 1024.0), 1);
        result["managed_heap_mib"] = Mib(heap.HeapSizeBytes);
        result["managed_committed_mib"] = Mib(heap.TotalCommittedBytes);
        result["managed_allocated_mib"] = Mib(GC.GetTotalAllocatedBytes());
        if (texturePeak.Count > 0) result["textures_mib"] = texturePeak.ToDictionary(p => p.Key, p => Mib(p.Value));
        // Sound samples held at most at once: ours and the sound device's copies.
        result["sound_mib"] = Mib(Hexapaw.Engine.SoundMemory.PeakBytes);
        result["collections"] = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
        // The play that cost the most frame work in all: its frames' mean and 99th percentile.
        if (plays.Count > 0)
        {
            var (name, busiest) = plays.Values.OrderByDescending(p => p.work.Sum()).First();
            var sorted = busiest.OrderBy(x => x).ToList();
            result["plays"] = plays.Count;
            result["busiest_play"] = name;
            result["busiest_play_frames"] = sorted.Count;
            result["busiest_play_frame_work_mean_ms"] = Ms(sorted.Average());
            result["busiest_play_frame_work_p99_ms"] = Ms(Percentile(sorted, 99));
        }
        return result;
    }

    private readonly Dictionary<string, long> texturePeak = new(StringComparer.Ordinal);

    /// <summary>Keeps the most bytes each kind of texture has held at once.</summary>
    public void Textures(Dictionary<string, long> held)
    {
        long total = 0;
        foreach (var (kind, bytes) in held)
        {
            total += bytes;
            texturePeak[kind] = Math.Max(texturePeak.GetValueOrDefault(kind), bytes);
        }
        texturePeak["all"] = Math.Max(texturePeak.GetValueOrDefault("all"), total);
    }

    public void WriteJson(string path, string mode)
    {
        var result = Figures(mode);
        var text = System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(result, new JsonSerializerOptions { WriteIndented = true }) + "\n");
        OutputFile.WriteWhole(path, f => f.Write(text));
    }
}
