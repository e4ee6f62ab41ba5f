using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Blockvolley.Desktop;

/// <summary>
/// With BLOCKVOLLEY_STARTUP_TRACE set (tools/startup-bench --trace sets it), prints to stderr at named points of
/// the start the monotonic clock, the resident and peak memory the kernel counts and the managed heap's share, so
/// the start's time and memory can be taken apart. When the variable names a folder, the process's memory map
/// (/proc/self/smaps) is copied there at each point as well, to see which mappings grew. Nothing when unset.
/// </summary>
internal static class StartupTrace
{
    private const string Variable = "BLOCKVOLLEY_STARTUP_TRACE";

    public static readonly bool Enabled = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));

    public static void Mark(string point)
    {
        if (!Enabled) return;
        var now = Stopwatch.GetTimestamp() * (1_000_000_000.0 / Stopwatch.Frequency);
        string rss = "?", hwm = "?";
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Megabytes(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Megabytes(line);
            }
            if (Environment.GetEnvironmentVariable(Variable) is { } folder && Directory.Exists(folder))
                File.Copy("/proc/self/smaps", Path.Combine(folder, point + ".smaps"), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var gc = GC.GetGCMemoryInfo();
        var report = string.Create(CultureInfo.InvariantCulture,
            $"trace: {point} monotonic_ns={now:F0} rss_mb={rss} hwm_mb={hwm} heap_mb={GC.GetTotalMemory(false) / 1048576.0:F1} " +
            $"committed_mb={gc.TotalCommittedBytes / 1048576.0:F1} allocated_mb={GC.GetTotalAllocatedBytes() / 1048576.0:F2} " +
            $"jit_methods={System.Runtime.JitInfo.GetCompiledMethodCount()} " +
            $"gcs={GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}\n");
        var errors = StandardError.Stream;
        lock (errors) errors.Write(Encoding.UTF8.GetBytes(report));
    }

    // Standard error as a bare stream, not Console.Error: readying the console costs the start a few milliseconds
    // that an untraced start, which writes nothing, never pays, and the trace should not show them. A class of its
    // own, so an untraced start never opens it.
    private static class StandardError
    {
        public static readonly Stream Stream = new FileStream(new SafeFileHandle(2, ownsHandle: false), FileAccess.Write, bufferSize: 0);
    }

    /// <summary>Marks <paramref name="point"/> the first time only.</summary>
    public static void Once(ref bool done, string point)
    {
        if (done) return;
        done = true;
        Mark(point);
    }

    /// <summary>The kernel's high-water mark of this process's resident memory so far (VmHWM), in kB; 0 where there is none.</summary>
    public static long PeakKilobytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return 0;
    }

    private static string Megabytes(string statusLine)
    {
        var kb = long.Parse(statusLine.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        return (kb / 1024.0).ToString("F1", CultureInfo.InvariantCulture);
    }
}
