using System.Diagnostics;
using System.Globalization;
using Blockvolley.Bench;
using Blockvolley.Engine.Hosting;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

// 130 balls under the 9 × 9 grid, stepped through the real frame loop at time scale 3, then the same
// field stepped by bare Aether for the same number of world steps: as it ships (with its own
// continuous collision, the guarantee the engine's sweep gives) and without it. One "name: value" per line.
// "--sounds" prints only the count of one ordinary turn's sounds.
if (args.Contains("--sounds"))
{
    PrintTurnSounds();
    return;
}

const int warmupFrames = 300;
const int frames = 3000;
const float timeScale = 3f;

var field = new BenchField();
var (engineTimes, engineBytes, steps, warmupSteps) = RunEngine(field);
var (aetherTotal, aetherBytes) = RunBare(field, warmupSteps, steps, continuous: true);
var (discreteTotal, _) = RunBare(field, warmupSteps, steps, continuous: false);

Array.Sort(engineTimes);
var mean = engineTimes.Average();
var p99 = engineTimes[(int)Math.Ceiling(frames * 0.99) - 1];
var aetherMean = aetherTotal / frames;
Print("frames", frames);
Print("physics_steps", steps);
Print("contacts_delivered_per_frame", HitCounter.Hits / (double)frames);
Print("frame_mean_us", mean);
Print("frame_p99_us", p99);
Print("allocated_bytes_per_frame", engineBytes / (double)frames);
Print("aether_frame_mean_us", aetherMean);
Print("aether_allocated_bytes_per_frame", aetherBytes / (double)frames);
Print("engine_vs_aether_ratio", mean / aetherMean);
Print("aether_discrete_frame_mean_us", discreteTotal / frames);
Print("engine_vs_aether_discrete_ratio", mean / (discreteTotal / frames));

// The game's own volley: 130 balls in a full stage, drawing included.
var volley = VolleyBench.Run(maxFrames: 60 * 120);
Array.Sort(volley.FrameMicros);
Print("volley_balls", VolleyBench.Balls);
Print("volley_frames", volley.FrameMicros.Length);
Print("volley_balls_in_flight_mean", volley.BallsInFlight);
Print("volley_sounds", volley.Sounds);
Print("volley_frame_mean_us", volley.FrameMicros.Average());
Print("volley_frame_p99_us", volley.FrameMicros[(int)Math.Ceiling(volley.FrameMicros.Length * 0.99) - 1]);
Print("volley_allocated_bytes_per_frame", volley.Bytes / (double)volley.FrameMicros.Length);

PrintTurnSounds();
return;

// One ordinary turn of a shipped stage, counted by ear.
void PrintTurnSounds()
{
    var heard = VolleySounds.Run(args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : VolleySounds.Angle);
    Print("turn_balls", heard.Balls);
    Print("turn_frames", heard.Frames);
    Print("turn_score", heard.Score);
    Print("turn_sounds", heard.Total);
    foreach (var (clip, count) in heard.ByClip) Print("turn_sounds_" + clip, count);
}

static void Print(string name, double value) =>
    Console.WriteLine($"{name}: {value.ToString(value == Math.Floor(value) ? "0" : "0.00", CultureInfo.InvariantCulture)}");

(double[] times, long bytes, int steps, int warmupSteps) RunEngine(BenchField f)
{
    using var host = new HeadlessHost();
    f.BuildEngine(host.Context);
    host.Context.Time.TimeScale = timeScale;
    var time = host.Context.Time;

    host.Step(warmupFrames);
    var warmup = (int)time.PhysicsTickCount;
    HitCounter.Hits = 0;
    var times = new double[frames];
    var clock = new Stopwatch();
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < frames; i++)
    {
        clock.Restart();
        host.Loop.RunFrame(HeadlessHost.FrameSeconds);
        clock.Stop();
        times[i] = clock.Elapsed.TotalMicroseconds;
    }
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    return (times, bytes, (int)time.PhysicsTickCount - warmup, warmup);
}

(double totalUs, long bytes) RunBare(BenchField f, int warmup, int count, bool continuous)
{
    // The engine turns Aether's continuous collision off for its own sweep; Settings are global.
    var engineSetting = Settings.ContinuousPhysics;
    Settings.ContinuousPhysics = continuous;
    try
    {
        var world = new World(AVector2.Zero);
        f.BuildBare(world);
        var dt = 0.02f;
        for (var i = 0; i < warmup; i++) world.Step(dt);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++) world.Step(dt);
        clock.Stop();
        return (clock.Elapsed.TotalMicroseconds, GC.GetAllocatedBytesForCurrentThread() - before);
    }
    finally { Settings.ContinuousPhysics = engineSetting; }
}
