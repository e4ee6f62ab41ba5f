using System.Diagnostics;
using System.Globalization;
using Blockvolley.Bench;
using Blockvolley.Engine.Hosting;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

// The synthetic field first (field_130_*): 130 balls under the 9 × 9 grid, every one in flight all the time
// (the field is closed), stepped through the real frame loop at time scale 3, then the same field stepped by bare
// Aether for the same number of world steps, as it ships: with its own continuous collision, the guarantee the
// engine's sweep gives, so the ratio of record is against it. Aether without continuous collision is printed with
// what it lost (balls out of the field, balls slowed): it does less work, so it is no floor. Then the scaling
// table: the same at 10 … 1000 balls, each ratio beside a check of where the balls of both end, held against
// their exact paths after a short run (a cheaper simulation that got the bounces wrong would show there). Then
// the game's own volleys, Stage and Classic, and the bytes of the moments that must allocate nothing.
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
const int PositionCheckSteps = 10;

if (args.Contains(StageBench.Argument)) { PrintStages(quick ? 1 : StageBench.Stages); return; }
if (args.Contains(EditorProofBench.Argument)) { EditorProofBench.Run(quick, (name, value) => Print(name, value)); return; }
var field = new BenchField();
var engine = RunEngine(field, warmupFrames, frames);
var aether = RunBare(field, engine.WarmupSteps, engine.Steps, continuous: true);
var discrete = RunBare(field, engine.WarmupSteps, engine.Steps, continuous: false);

Array.Sort(engine.Times);
var mean = engine.Times.Average();
var p99 = engine.Times[(int)Math.Ceiling(frames * 0.99) - 1];
var aetherMean = aether.TotalUs / frames;
Print("field_130_balls_in_flight", field.BallCount);
Print("field_130_frames", frames);
Print("field_130_physics_steps", engine.Steps);
Print("field_130_contacts_delivered_per_frame", engine.Contacts / (double)frames);
Print("field_130_handler_calls_per_frame", engine.HandlerCalls / (double)frames);
Print("field_130_frame_mean_us", mean);
Print("field_130_frame_p99_us", p99);
Print("field_130_allocated_bytes_per_frame", engine.Bytes / (double)frames);
Print("field_130_balls_escaped", engine.Escaped);
Print("field_130_balls_slowed", engine.Slowed);
Print("field_130_balls_sped_up", engine.SpedUp);
Print("field_130_aether_frame_mean_us", aetherMean);
Print("field_130_aether_allocated_bytes_per_frame", aether.Bytes / (double)frames);
Print("field_130_aether_balls_escaped", aether.Escaped);
Print("field_130_aether_balls_slowed", aether.Slowed);
Print("field_130_aether_balls_sped_up", aether.SpedUp);
Print("field_130_engine_vs_aether_ratio", mean / aetherMean);
Print("field_130_aether_discrete_frame_mean_us", discrete.TotalUs / frames);
Print("field_130_aether_discrete_balls_escaped", discrete.Escaped);
Print("field_130_aether_discrete_balls_slowed", discrete.Slowed);
Print("field_130_aether_discrete_balls_sped_up", discrete.SpedUp);

var perBall = new Dictionary<int, double>();
var ratio1000 = double.NaN;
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
    if (n == 1000) ratio1000 = engineMean / (a.TotalUs / scaleFrames);
    Print($"scale_{n}_escaped", e.Escaped);
    Print($"scale_{n}_aether_escaped", a.Escaped);
    Print($"scale_{n}_bytes_per_frame", e.Bytes / (double)scaleFrames);
    var check = ComparePositions(f, PositionCheckSteps);
    Print($"scale_{n}_distance_to_exact_mean", check.Engine.Mean);
    Print($"scale_{n}_distance_to_exact_max", check.Engine.Max);
    Print($"scale_{n}_balls_off_exact_path", check.Engine.OffPath);
    Print($"scale_{n}_aether_distance_to_exact_mean", check.Aether.Mean);
    Print($"scale_{n}_aether_distance_to_exact_max", check.Aether.Max);
    Print($"scale_{n}_aether_balls_off_exact_path", check.Aether.OffPath);
}
Print("scale_position_check_steps", PositionCheckSteps);
Print("scale_1000_vs_50_per_ball", perBall[1000] / perBall[50]);
Print("engine_vs_aether_ratio_1000_balls", ratio1000);

// The game's own Stage volley: 130 balls launched by the controller into a full stage, headless, with the draw
// pass timed beside it; only some of them are in flight at once (stage_volley_balls_in_flight_mean).
var volley = VolleyBench.Run(maxFrames: 60 * 120);
Array.Sort(volley.FrameMicros);
Print("stage_volley_balls_launched", VolleyBench.Balls);
Print("stage_volley_frames", volley.FrameMicros.Length);
Print("stage_volley_balls_in_flight_mean", volley.BallsInFlight);
Print("stage_volley_sounds", volley.Sounds);
Print("stage_volley_frame_mean_us", volley.FrameMicros.Average());
Print("stage_volley_frame_p99_us", volley.FrameMicros[(int)Math.Ceiling(volley.FrameMicros.Length * 0.99) - 1]);
Print("stage_volley_draw_mean_us", volley.DrawMicros.Average());
Print("stage_volley_allocated_bytes_per_frame", volley.Bytes / (double)volley.FrameMicros.Length);
// Classic mode: 300 and 1000 balls kept in flight together, and a whole volley at the game's rate (ClassicBench.cs).
ClassicBench.Report(Print, quick);
// The end of a stage and the opening of a popup, after the first time (MomentBench.cs).
MomentBench.Report(Print);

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

// Both simulations from the same start for the same number of world steps at x1, then ball by ball how far each
// ended from where the ball truly is (ExactPaths). Ten steps take a ball four units, into a block or a wall and
// back for nearly all of them; much longer and the chaos of corner bounces grows float rounding into other paths.
PositionCheck ComparePositions(BenchField f, int steps)
{
    using var host = new HeadlessHost();
    var balls = f.BuildEngine(host.Context, new ContactTally());
    var time = host.Context.Time;
    for (var frame = 0; time.PhysicsTickCount < steps; frame++)
    {
        if (frame > steps * 10) throw new InvalidOperationException("the engine ran no physics steps");
        host.Step(1);
    }
    var exact = ExactPaths.Around(f, time.PhysicsTickCount * (double)time.FixedDeltaTime, time.FixedDeltaTime, 41);
    var engineSetting = Settings.ContinuousPhysics;
    Settings.ContinuousPhysics = true;
    try
    {
        var world = new World(AVector2.Zero);
        var bare = f.BuildBare(world);
        for (var i = 0; i < time.PhysicsTickCount; i++) world.Step(time.FixedDeltaTime);
        return new PositionCheck(
            Distances(balls.Select(b => b.Position).ToArray(), exact, f.BallRadius),
            Distances(bare.Select(b => new System.Numerics.Vector2(b.Position.X, b.Position.Y)).ToArray(), exact, f.BallRadius));
    }
    finally { Settings.ContinuousPhysics = engineSetting; }
}

static Distance Distances(System.Numerics.Vector2[] got, System.Numerics.Vector2[][] exact, float radius)
{
    double sum = 0, max = 0;
    var off = 0;
    for (var i = 0; i < got.Length; i++)
    {
        var d = double.PositiveInfinity;
        foreach (var p in exact[i]) d = Math.Min(d, System.Numerics.Vector2.Distance(got[i], p));
        sum += d;
        max = Math.Max(max, d);
        if (d > radius) off++;
    }
    return new Distance(sum / got.Length, max, off);
}

/// <summary>Under its launch speed by more than a percent: it lost energy it should have kept.</summary>
static bool Slowed(float speed, BenchField f) => speed < 0.99f * f.BallSpeed;

/// <summary>Over its launch speed by more than a percent: the solver gave it energy (two contacts at once).</summary>
static bool SpedUp(float speed, BenchField f) => speed > 1.01f * f.BallSpeed;

internal readonly record struct EngineRun(double[] Times, long Bytes, int Steps, int WarmupSteps, int Escaped, int Slowed, int SpedUp, long Contacts, long HandlerCalls);
internal readonly record struct Distance(double Mean, double Max, int OffPath);
internal readonly record struct PositionCheck(Distance Engine, Distance Aether);
internal readonly record struct BareRun(double TotalUs, long Bytes, int Escaped, int Slowed, int SpedUp);
