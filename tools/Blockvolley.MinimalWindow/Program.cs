using System.Diagnostics;
using Raylib_cs;

// A blank window opened the way the game opens its own, presenting frames until told to stop. With
// BLOCKVOLLEY_STARTUP_REPORT set it prints the monotonic clock at its first presented frame, the
// same marker the game prints, so tools/startup-bench can set the two side by side. Given "text" after
// the frame count it also draws a line of text every frame, as the smallest program that shows anything
// does: the first textured draw is where a software GL driver compiles its shaders, which a window that
// only clears never pays.
var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 1;
var drawsText = args.Length > 1 && args[1] == "text";
var report = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("BLOCKVOLLEY_STARTUP_REPORT"));
// With BLOCKVOLLEY_STARTUP_TRACE set, the same points of the start the game traces, so the two can be set side by side.
var traced = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("BLOCKVOLLEY_STARTUP_TRACE"));
Trace("main");

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Trace("window-opening");
Raylib.InitWindow(540, 960, "minimal window");
Trace("window-open");
if (!Raylib.IsWindowReady()) return 1;
for (var frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    if (drawsText) Raylib.DrawText("Loading", 20, 20, 40, Color.White);
    Raylib.EndDrawing();
    if (frame == 1) Trace("frame-1");
    if (frame == 1 && report)
    {
        // All read before the first line is written, as the game does: readying the console compiles code of its own.
        var at = Stopwatch.GetTimestamp() * (1_000_000_000.0 / Stopwatch.Frequency);
        long compiledHere = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var peak = PeakKilobytes();
        Console.WriteLine($"first_frame_monotonic_ns: {at:F0}");
        Console.WriteLine($"first_frame_peak_rss_kb: {peak}");
        Console.WriteLine($"first_frame_jit_methods: {compiledHere} {compiled}");
    }
}
Raylib.CloseWindow();
return 0;

void Trace(string point)
{
    if (!traced) return;
    Console.Error.WriteLine($"trace: {point} monotonic_ns={Stopwatch.GetTimestamp() * (1_000_000_000.0 / Stopwatch.Frequency):F0} hwm_mb={PeakKilobytes() / 1024.0:F1}");
    // As the game does when the variable names a folder: the memory map at the point, to set beside the game's.
    if (Environment.GetEnvironmentVariable("BLOCKVOLLEY_STARTUP_TRACE") is { } folder && Directory.Exists(folder))
        File.Copy("/proc/self/smaps", Path.Combine(folder, "window-" + point + ".smaps"), overwrite: true);
}

// The kernel's high-water mark of resident memory so far (VmHWM), the figure the game prints beside it.
static long PeakKilobytes()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim());
    return 0;
}
