using System.Diagnostics;
using System.Numerics;
using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Rendering;
using Blockvolley.Game.Classic;
using Blockvolley.Game.Testing;

namespace Blockvolley.Bench;

/// <summary>
/// A real Classic volley: the "main" scene headless, every column of the upper six rows holding a cell
/// too tough to break, 300 balls fired by the launcher, at x3, the frame loop drawing into a backend
/// that discards. Three volleys warm everything up; the fourth is measured, from the shot to the last
/// ball home.
/// </summary>
internal static class ClassicBench
{
    public const int Balls = 300;
    /// <summary>A shallow shot: balls cross the open rows to the far wall and back off the cells' undersides.</summary>
    public const float Angle = 72f;

    /// <summary>
    /// <paramref name="Bytes"/> counts the frames of the volley; the last frame, in which the last ball
    /// lands and the next turn makes its line, is counted apart (<paramref name="TurnEndBytes"/>).
    /// </summary>
    public sealed record Result(double[] FrameMicros, long Bytes, long TurnEndBytes, double BallsInFlight, long Sounds);

    private sealed class CountingAudio : IAudioBackend
    {
        public long Plays;
        public bool IsAvailable => true;
        public void PlayOneShot(AudioClip clip, float volume) => Plays++;
        public void Play(int voice, AudioClip clip, float volume, bool loop) { }
        public void SetVolume(int voice, float volume) { }
        public void Stop(int voice) { }
        public bool IsPlaying(int voice) => false;
        public void Update(float deltaSeconds) { }
        public void Dispose() { }
    }

    private sealed class DiscardingRenderer : IFrameRenderer
    {
        private readonly NullDrawBackend _backend = new();
        public void Render(EngineContext ctx) => ctx.Rendering.Render(_backend);
    }

    /// <summary>Runs the measured volley and prints its figures, one "name: value" a line.</summary>
    /// <remarks>
    /// At the game's own rate (a ball every quarter second) only a few balls are out at once under a full
    /// grid; the burst fires one ball every physics tick, so that all 300 are in the air together.
    /// </remarks>
    public static void Report(Action<string, double> print)
    {
        print("classic_volley_balls", Balls);
        Print(print, "classic_volley", Run(maxFrames: 60 * 180, spawnFrequency: null));
        Print(print, "classic_burst", Run(maxFrames: 60 * 180, spawnFrequency: 0.02f));
        Print(print, "classic_breaking", Run(maxFrames: 60 * 180, spawnFrequency: null, cellCount: 40));
    }

    private static void Print(Action<string, double> print, string prefix, Result r)
    {
        var t = r.FrameMicros;
        Array.Sort(t);
        print(prefix + "_frames", t.Length);
        print(prefix + "_balls_in_flight_mean", r.BallsInFlight);
        print(prefix + "_sounds", r.Sounds);
        print(prefix + "_frame_mean_us", t.Average());
        print(prefix + "_frame_p99_us", t[(int)Math.Ceiling(t.Length * 0.99) - 1]);
        print(prefix + "_allocated_bytes_per_frame", r.Bytes / (double)Math.Max(1, t.Length - 1));
        print(prefix + "_turn_end_allocated_bytes", r.TurnEndBytes);
    }

    public static Result Run(int maxFrames, float? spawnFrequency, int cellCount = Unbreakable)
    {
        var audio = new CountingAudio();
        using var session = new ClassicSession(new SessionOptions { Seed = 5, Audio = audio, SavesInMemory = true });
        session.Host.Loop.Renderer = new DiscardingRenderer();
        session.Open();
        var gm = session.GM;
        var player = session.Player;
        FillGrid(gm, cellCount);
        if (spawnFrequency.HasValue) player.SpawnFrequency = spawnFrequency.Value;
        for (var i = player.balls.Count; i < Balls; i++) player.AddBall();
        session.Step(5);

        for (var w = 0; w < 3; w++)
        {
            Volley(session, maxFrames, null, null);
            session.StepUntil("the next turn after the warm-up volley", () => session.CanAim, 600);
            FillGrid(gm, cellCount);
            session.Step(5); // the old grid's cells go at the end of a frame: not the volley's cost
        }

        var times = new List<double>(maxFrames);
        var bytes = new List<long>(maxFrames);
        var plays = audio.Plays;
        var inFlight = Volley(session, maxFrames, times, bytes);
        var volleyBytes = 0L;
        for (var i = 0; i < bytes.Count - 1; i++) volleyBytes += bytes[i];
        return new Result(times.ToArray(), volleyBytes, bytes.Count > 0 ? bytes[^1] : 0, inFlight / (double)Math.Max(1, times.Count), audio.Plays - plays);
    }

    /// <summary>Fires the launcher's balls and runs frames until the last is home; returns the sum over frames of balls in flight.</summary>
    private static long Volley(ClassicSession session, int maxFrames, List<double>? times, List<long>? bytes)
    {
        var player = session.Player;
        var (sin, cos) = MathF.SinCos(Angle * MathF.PI / 180f);
        // Each volley leaves from the middle, so every one is the same shot.
        player.Transform.Position = session.GM.bottomLimit;
        player.endTurnPlayer = false;
        player.EndFiring(-new Vector3(-sin, cos, 0f));
        if (!player.VolleyRunning) throw new InvalidOperationException("The launcher refused the benchmark's shot: " + session.Snapshot());
        // The fastest speed step, as a player hurrying a long volley would choose.
        session.GM.speedControl!.OnClick();
        session.GM.speedControl.OnClick();
        var clock = new Stopwatch();
        long inFlight = 0;
        for (var frames = 0; player.VolleyRunning && frames < maxFrames; frames++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            session.Host.Loop.RunFrame(HeadlessHost.FrameSeconds);
            clock.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            times?.Add(clock.Elapsed.TotalMicroseconds);
            bytes?.Add(allocated);
            inFlight += player.BallsInFlight;
        }
        return inFlight;
    }

    /// <summary>
    /// The upper six rows full of square cells that outlast any volley. The top row touches the top wall,
    /// so balls that climb the side lanes cannot get above the grid, where they would rattle for ever.
    /// </summary>
    private const int Unbreakable = 1_000_000;

    private static void FillGrid(ClassicController gm, int count)
    {
        foreach (var go in gm.cells) GameObject.Destroy(go);
        gm.cells.Clear();
        gm.brickProbabilities = new[] { 1f, 0f, 0f, 0f, 0f };
        gm.maxCellProbability = 1f;
        gm.currentMinCellCount = gm.currentMaxCellCount = count;
        for (var row = 0; row < 6; row++)
            for (var col = 0; col < gm.numberOfColumn; col++) gm.CreateBrick(col, row);
    }
}
