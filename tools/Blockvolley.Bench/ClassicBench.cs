using System.Diagnostics;
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Rendering;
using Blockvolley.Game.Classic;
using Blockvolley.Game.Testing;

namespace Blockvolley.Bench;

/// <summary>
/// Classic mode's balls in the real "main" scene, headless, at x3, every frame drawn into a backend that
/// discards, under the upper six rows full of cells too tough to break. Two kinds of figure:
/// <list type="bullet">
/// <item>a given number of balls kept in the air together (<c>classic_300_in_flight_*</c>,
/// <c>classic_1000_in_flight_*</c>): the balls are scattered over the open field heading up, and every ball that
/// lands is fired again from the launcher after the frame, so the count stays up; <c>balls_in_flight_mean</c>
/// says how many were really out;</item>
/// <item>a whole volley of 300 balls as the game fires it, one every quarter second
/// (<c>classic_game_rate_volley_*</c>): under a full grid only a few are out at once, which its
/// <c>balls_in_flight_mean</c> shows.</item>
/// </list>
/// </summary>
internal static class ClassicBench
{
    public const int VolleyBalls = 300;
    /// <summary>A shallow shot: balls cross the open rows to the far wall and back off the cells' undersides.</summary>
    public const float Angle = 72f;

    private sealed class DiscardingRenderer : IFrameRenderer
    {
        private readonly NullDrawBackend _backend = new();
        public void Render(EngineContext ctx) => ctx.Rendering.Render(_backend);
    }

    public sealed record Result(double[] FrameMicros, long Bytes, double BallsInFlight, long Sounds);

    /// <summary>Runs the Classic benchmarks and prints their figures, one "name: value" a line.</summary>
    public static void Report(Action<string, double> print, bool quick)
    {
        foreach (var n in new[] { 300, 1000 })
        {
            var r = InFlight(n, warmupFrames: quick ? 20 : 120, frames: quick ? 40 : 600);
            Print(print, $"classic_{n}_in_flight", r);
            print($"classic_{n}_in_flight_us_per_ball", r.FrameMicros.Average() / r.BallsInFlight);
        }
        var (volley, turnEnd) = GameRateVolley(maxFrames: 60 * 180, cellCount: Unbreakable);
        print("classic_game_rate_volley_balls", VolleyBalls);
        Print(print, "classic_game_rate_volley", volley);
        print("classic_turn_end_bytes", turnEnd);
        var (breaking, _) = GameRateVolley(maxFrames: 60 * 180, cellCount: 40);
        Print(print, "classic_game_rate_breaking_volley", breaking);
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
        print(prefix + "_allocated_bytes_per_frame", r.Bytes / (double)t.Length);
    }

    private static ClassicSession OpenField(CountingAudio audio, int balls, int cellCount, IFrameRenderer? renderer = null)
    {
        var session = new ClassicSession(new SessionOptions { Seed = 5, Audio = audio, SavesInMemory = true });
        session.Host.Loop.Renderer = renderer ?? new DiscardingRenderer();
        session.Open();
        FillGrid(session.GM, cellCount);
        for (var i = session.Player.balls.Count; i < balls; i++) session.Player.AddBall();
        session.Step(5);
        return session;
    }

    /// <summary>
    /// <paramref name="balls"/> balls kept in the air together; measured over <paramref name="frames"/> frames after a
    /// warm-up. <paramref name="renderer"/> draws the frames (a discarding one when null); <paramref name="measured"/>
    /// is called after each measured frame with the balls then in flight.
    /// </summary>
    public static Result InFlight(int balls, int warmupFrames, int frames, IFrameRenderer? renderer = null, Action<int>? measured = null)
    {
        var audio = new CountingAudio();
        using var session = OpenField(audio, balls, Unbreakable, renderer);
        var gm = session.GM;
        var player = session.Player;
        var random = new GameRandom(11);
        // The launcher fires its first ball and then waits; the benchmark sends out the rest itself.
        player.SpawnFrequency = 1e6f;
        Shoot(session);

        // Scattered over the open rows under the grid, each heading up at its own angle.
        var open = OpenBand(gm);
        foreach (var ball in player.balls)
        {
            var at = new Vector3(random.Range(open.X, open.XMax), random.Range(open.Y, open.YMax), 0f);
            Fire(ball, at, random, player.Speed);
        }

        var times = new double[frames];
        long inFlight = 0, bytes = 0;
        var plays = audio.Plays;
        var clock = new Stopwatch();
        for (var i = -warmupFrames; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            session.Host.Loop.RunFrame(HeadlessHost.FrameSeconds);
            clock.Stop();
            if (i == 0) plays = audio.Plays;
            if (i >= 0)
            {
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                times[i] = clock.Elapsed.TotalMicroseconds;
                inFlight += player.BallsInFlight;
                measured?.Invoke(player.BallsInFlight);
            }
            if (!player.VolleyRunning) throw new InvalidOperationException("The volley ended while it was being kept up: " + session.Snapshot());
            // Landed balls go out again from the launcher, and the launcher never sees its volley complete.
            foreach (var ball in player.balls)
                if (!ball.GameObject.ActiveSelf) Fire(ball, player.Transform.Position, random, player.Speed);
            player.stoppedBallsCount = 0;
        }
        return new Result(times, bytes, inFlight / (double)frames, audio.Plays - plays);
    }

    /// <summary>The rectangle of open field between the walls, above the launcher and below the grid's lowest row.</summary>
    private static RectF OpenBand(ClassicController gm)
    {
        var s = gm.stepX;
        var left = gm.gridContainer!.Transform.Position.X + 0.6f * s;
        var right = gm.gridContainer.Transform.Position.X + (gm.numberOfColumn + 0.4f) * s;
        var bottom = gm.bottomLimit.Y + 0.5f * s;
        var top = gm.gridContainer.Transform.Position.Y - 5.6f * s;
        return new RectF(left, bottom, right - left, top - bottom);
    }

    private static void Fire(ClassicBall ball, Vector3 at, GameRandom random, float speed)
    {
        var angle = random.Range(15f, 75f) * (random.Range(0, 2) == 0 ? -1f : 1f) * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(angle);
        ball.Transform.Position = at;
        ball.Direction = new Vector3(sin, cos, 0f);
        ball.Speed = speed;
        ball.GameObject.SetActive(true);
    }

    /// <summary>
    /// Three volleys at the game's own rate warm everything up; the fourth is measured from the shot to the last ball
    /// home. The turn change after it (from the frame the last ball lands to the frame the player may aim again) is
    /// counted apart: its bytes are the second figure.
    /// </summary>
    public static (Result Volley, long TurnEndBytes) GameRateVolley(int maxFrames, int cellCount)
    {
        var audio = new CountingAudio();
        using var session = OpenField(audio, VolleyBalls, cellCount);
        var gm = session.GM;
        for (var w = 0; w < 3; w++)
        {
            Volley(session, maxFrames, null);
            session.StepUntil("the next turn after the warm-up volley", () => session.CanAim, 600);
            FillGrid(gm, cellCount);
            session.Step(5); // the old grid's cells go at the end of a frame: not the volley's cost
        }

        var times = new List<double>(maxFrames);
        var plays = audio.Plays;
        var (bytes, inFlight, turnEnd) = Volley(session, maxFrames, times);
        var result = new Result(times.ToArray(), bytes, inFlight / (double)Math.Max(1, times.Count), audio.Plays - plays);
        // The frame the last ball landed in was the volley's last; the turn change started in it and runs until aiming opens.
        for (var frames = 0; !session.CanAim && frames < 600; frames++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            session.Host.Loop.RunFrame(HeadlessHost.FrameSeconds);
            turnEnd += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return (result, turnEnd);
    }

    private static void Shoot(ClassicSession session)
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
    }

    /// <summary>
    /// Fires the launcher's balls and runs frames until the last is home; returns the bytes of every frame but the last
    /// (which holds the start of the turn change, so it is returned apart) and the sum over frames of balls in flight.
    /// </summary>
    private static (long Bytes, long InFlight, long LastFrameBytes) Volley(ClassicSession session, int maxFrames, List<double>? times)
    {
        var player = session.Player;
        Shoot(session);
        var clock = new Stopwatch();
        long inFlight = 0, bytes = 0, last = 0;
        for (var frames = 0; player.VolleyRunning && frames < maxFrames; frames++)
        {
            bytes += last;
            var before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            session.Host.Loop.RunFrame(HeadlessHost.FrameSeconds);
            clock.Stop();
            last = GC.GetAllocatedBytesForCurrentThread() - before;
            times?.Add(clock.Elapsed.TotalMicroseconds);
            inFlight += player.BallsInFlight;
        }
        return (bytes, inFlight, last);
    }

    /// <summary>
    /// The upper six rows full of square cells that outlast any volley. The top row touches the top wall,
    /// so balls that climb the side lanes cannot get above the grid, where they would rattle for ever.
    /// </summary>
    private const int Unbreakable = 1_000_000;

    /// <remarks>
    /// The cells under the launcher never break, so the grid's stock would stay as empty as on a game's first turn. It
    /// is given what a game that has run a few turns holds (in play, broken cells keep it filled): a line's worth of
    /// every kind of entry, put on the field and taken off again.
    /// </remarks>
    private static void FillGrid(ClassicController gm, int count)
    {
        gm.ClearGrid();
        var addBallProbability = gm.addBallProbability;
        for (var col = 0; col < gm.numberOfColumn; col++)
        {
            gm.CreateBrick(col, 6);
            gm.addBallProbability = 1f;
            gm.CreatePowerUp(col, 7);
            gm.addBallProbability = 0f;
            gm.CreatePowerUp(col, 8);
        }
        gm.addBallProbability = addBallProbability;
        gm.ClearGrid();
        gm.brickProbabilities = new[] { 1f, 0f, 0f, 0f, 0f };
        gm.maxCellProbability = 1f;
        gm.currentMinCellCount = gm.currentMaxCellCount = count;
        for (var row = 0; row < 6; row++)
            for (var col = 0; col < gm.numberOfColumn; col++) gm.CreateBrick(col, row);
    }
}
