using System.Diagnostics;
using System.Globalization;
using Blockvolley.Bench;
using Blockvolley.Engine.Hosting;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

// 130 balls under the 9 × 9 grid, stepped through the real frame loop at time scale 3, then the same
// field stepped by bare Aether for the same number of world steps, as it ships: with its own continuous
// collision, the guarantee the engine's sweep gives, so the ratio of record is against it. Aether
// without continuous collision is printed with what it lost (balls out of the field, balls slowed):
// it does less work, so it is no floor. Then the scaling table: the same at 10 … 1000 balls.
// One "name: value" per line. --quick: a few hundred frames, a smoke run whose figures mean nothing.
// --sounds: only the count of one ordinary turn's sounds.
var quick = args.Contains("--quick");
var warmupFrames = quick ? 30 : 300;
var frames = quick ? 200 : 3000;
var scaleWarmupFrames = quick ? 10 : 120;
var scaleFrames = quick ? 40 : 600;
int[] scaleBalls = { 10, 50, 130, 300, 1000 };
if (args.Contains("--sounds"))
{
    PrintTurnSounds();
    return;
}

const float timeScale = 3f;

if (args.Contains(StageBench.Argument)) { PrintStages(quick ? 1 : StageBench.Stages); return; }
var field = new BenchField();
var engine = RunEngine(field, warmupFrames, frames);
var aether = RunBare(field, engine.WarmupSteps, engine.Steps, continuous: true);
var discrete = RunBare(field, engine.WarmupSteps, engine.Steps, continuous: false);

Array.Sort(engine.Times);
var mean = engine.Times.Average();
var p99 = engine.Times[(int)Math.Ceiling(frames * 0.99) - 1];
var aetherMean = aether.TotalUs / frames;
Print("frames", frames);
Print("physics_steps", engine.Steps);
Print("contacts_delivered_per_frame", engine.Contacts / (double)frames);
Print("handler_calls_per_frame", engine.HandlerCalls / (double)frames);
Print("frame_mean_us", mean);
Print("frame_p99_us", p99);
Print("allocated_bytes_per_frame", engine.Bytes / (double)frames);
Print("balls_escaped", engine.Escaped);
Print("balls_slowed", engine.Slowed);
Print("balls_sped_up", engine.SpedUp);
Print("aether_frame_mean_us", aetherMean);
Print("aether_allocated_bytes_per_frame", aether.Bytes / (double)frames);
Print("aether_balls_escaped", aether.Escaped);
Print("aether_balls_slowed", aether.Slowed);
Print("aether_balls_sped_up", aether.SpedUp);
Print("engine_vs_aether_ratio", mean / aetherMean);
Print("aether_discrete_frame_mean_us", discrete.TotalUs / frames);
Print("aether_discrete_balls_escaped", discrete.Escaped);
Print("aether_discrete_balls_slowed", discrete.Slowed);
Print("aether_discrete_balls_sped_up", discrete.SpedUp);

var perBall = new Dictionary<int, double>();
foreach (var n in scaleBalls)
{
    var f = new BenchField { BallCount = n };
    var e = RunEngine(f, scaleWarmupFrames, scaleFrames);
    var a = RunBare(f, e.WarmupSteps, e.Steps, continuous: true);
    var engineMean = e.Times.Average();
    perBall[n] = engineMean / n;
    Print($"scale_{n}_us_per_ball", engineMean / n);
    Print($"scale_{n}_aether_us_per_ball", a.TotalUs / scaleFrames / n);
    Print($"scale_{n}_vs_aether", engineMean / (a.TotalUs / scaleFrames));
    Print($"scale_{n}_escaped", e.Escaped);
    Print($"scale_{n}_aether_escaped", a.Escaped);
    Print($"scale_{n}_bytes_per_frame", e.Bytes / (double)scaleFrames);
}
Print("scale_1000_vs_50_per_ball", perBall[1000] / perBall[50]);

// The game's own volley: 130 balls in a full stage, headless, with the draw pass timed beside it.
var volley = VolleyBench.Run(maxFrames: 60 * 120);
Array.Sort(volley.FrameMicros);
Print("volley_balls", VolleyBench.Balls);
Print("volley_frames", volley.FrameMicros.Length);
Print("volley_balls_in_flight_mean", volley.BallsInFlight);
Print("volley_sounds", volley.Sounds);
Print("volley_frame_mean_us", volley.FrameMicros.Average());
Print("volley_frame_p99_us", volley.FrameMicros[(int)Math.Ceiling(volley.FrameMicros.Length * 0.99) - 1]);
Print("volley_draw_mean_us", volley.DrawMicros.Average());
Print("volley_allocated_bytes_per_frame", volley.Bytes / (double)volley.FrameMicros.Length);
// Classic mode's volley: 300 balls under a full grid, drawing included (ClassicBench.cs).
ClassicBench.Report(Print);

// Whole shipped stages played headless, nothing drawn: the speed of the tests and the stage validator.
// Measured in a process of its own, as they run: code compiled after the synthetic field above is
// tuned for that field and plays stages about 40% slower.
Console.Out.Flush();
StageBench.RunInChildProcess(quick);
return;

void PrintStages(int count)
{
    var stages = StageBench.Run(count);
    Print("stage_count", count);
    Print("stage_turns", stages.Turns);
    Print("stage_frames", stages.Frames);
    Print("stage_allocated_bytes_per_frame", stages.Bytes / (double)stages.Frames);
    Print("headless_game_seconds_per_wall_second", stages.GameSeconds / stages.WallSeconds);
}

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

EngineRun RunEngine(BenchField f, int warmup, int count)
{
    using var host = new HeadlessHost();
    var tally = new ContactTally();
    var balls = f.BuildEngine(host.Context, tally);
    host.Context.Time.TimeScale = timeScale;
    var time = host.Context.Time;

    host.Step(warmup);
    var warmupSteps = (int)time.PhysicsTickCount;
    tally.Contacts = tally.HandlerCalls = 0;
    var times = new double[count];
    var clock = new Stopwatch();
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < count; i++)
    {
        clock.Restart();
        host.Loop.RunFrame(HeadlessHost.FrameSeconds);
        clock.Stop();
        times[i] = clock.Elapsed.TotalMicroseconds;
    }
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    var escaped = balls.Count(b => !BenchField.InField(b.Position));
    var slowed = balls.Count(b => Slowed(b.Velocity.Length(), f));
    var spedUp = balls.Count(b => SpedUp(b.Velocity.Length(), f));
    return new EngineRun(times, bytes, (int)time.PhysicsTickCount - warmupSteps, warmupSteps, escaped, slowed, spedUp, tally.Contacts, tally.HandlerCalls);
}

BareRun RunBare(BenchField f, int warmup, int count, bool continuous)
{
    // The engine turns Aether's continuous collision off for its own sweep; Settings are global.
    var engineSetting = Settings.ContinuousPhysics;
    Settings.ContinuousPhysics = continuous;
    try
    {
        var world = new World(AVector2.Zero);
        var balls = f.BuildBare(world);
        var dt = 0.02f;
        for (var i = 0; i < warmup; i++) world.Step(dt);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++) world.Step(dt);
        clock.Stop();
        var escaped = balls.Count(b => !BenchField.InField(new System.Numerics.Vector2(b.Position.X, b.Position.Y)));
        var slowed = balls.Count(b => Slowed(b.LinearVelocity.Length(), f));
        var spedUp = balls.Count(b => SpedUp(b.LinearVelocity.Length(), f));
        return new BareRun(clock.Elapsed.TotalMicroseconds, GC.GetAllocatedBytesForCurrentThread() - before, escaped, slowed, spedUp);
    }
    finally { Settings.ContinuousPhysics = engineSetting; }
}

/// <summary>Under its launch speed by more than a percent: it lost energy it should have kept.</summary>
static bool Slowed(float speed, BenchField f) => speed < 0.99f * f.BallSpeed;

/// <summary>Over its launch speed by more than a percent: the solver gave it energy (two contacts at once).</summary>
static bool SpedUp(float speed, BenchField f) => speed > 1.01f * f.BallSpeed;

internal readonly record struct EngineRun(double[] Times, long Bytes, int Steps, int WarmupSteps, int Escaped, int Slowed, int SpedUp, long Contacts, long HandlerCalls);
internal readonly record struct BareRun(double TotalUs, long Bytes, int Escaped, int Slowed, int SpedUp);
