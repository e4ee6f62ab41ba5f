using System.Diagnostics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Rendering;
using Blockvolley.Game.Testing;

namespace Blockvolley.Bench;

/// <summary>
/// A real volley: the Level scene headless, a full board of tough blocks with specials among them,
/// 130 balls (50 and a boost of 80) launched by the game's own controller. Frames run headless, as in
/// the tests; the draw pass a window would add (the draw list walked into a backend that discards) is
/// timed on its own after each frame. Measured over a whole volley, from the launch to the last ball home.
/// </summary>
internal static class VolleyBench
{
    public const int Balls = 130;
    /// <summary>A shallow shot: long flights along the pockets keep many balls in the air at once.</summary>
    public const float Angle = 60f;

    public sealed record Result(double[] FrameMicros, double[] DrawMicros, long Bytes, double BallsInFlight, long Sounds);

    /// <summary>
    /// A full stage of tough blocks that outlast the measurement: the upper rows in a checkerboard, so
    /// balls rattle in the pockets, the lower rows clear so that they climb; lasers mixed in.
    /// </summary>
    private static string FullStage() => StageTexts.FromRows(Enumerable.Range(0, 9).Select(row => // top row first
        string.Join(' ', Enumerable.Range(0, 9).Select(col =>
        {
            var filled = row < 6 && (row + col) % 2 == 0;
            var laser = filled && (row * 9 + col) % 7 == 3;
            return !filled ? "." : laser ? (row % 2 == 0 ? "18" : "19") : $"{(row + col) % 6 + 1}:900";
        }))));

    /// <param name="renderer">Draws each frame as part of it (none when null: the draw pass is timed apart).</param>
    /// <param name="measured">Called after each measured frame with the balls then in flight.</param>
    public static Result Run(int maxFrames, IFrameRenderer? renderer = null, Action<int>? measured = null)
    {
        var audio = new CountingAudio();
        // Saves in memory: a file write inside a measured frame would time the disk, not the game.
        using var session = new StageSession(new SessionOptions { Seed = 5, Audio = audio, SavesInMemory = true });
        var host = session.Host;
        host.Loop.Renderer = renderer;
        var gm = session.GM;
        session.Context.Resources.Register("mapdata99", FullStage());
        gm.tutorial?.Hide(); // a player's first press takes the hand away; its sweep is not part of a volley
        session.Play.panelMainMenu!.OnSelectedMap(99); // picked on the stage list, which closes

        host.Step(5);
        gm.ballBoostCount = Balls - gm.ballCount;
        // Warm the pools and the physics once with a short volley of the same field, then measure a whole one.
        gm.Launch(Angle);
        session.StepUntil("the warm-up volley to end", () => gm.m_MainRW.IsCompleted(), StageSession.TurnFrameLimit);
        gm.LoadMap(99);
        host.Step(5);
        gm.ballBoostCount = Balls - gm.ballCount;

        var times = new List<double>(maxFrames);
        var draws = new List<double>(maxFrames);
        var discard = new NullDrawBackend();
        var clock = new Stopwatch();
        long inFlight = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var plays = audio.Plays;
        gm.Launch(Angle);
        while (!gm.m_MainRW.IsCompleted() && times.Count < maxFrames)
        {
            clock.Restart();
            host.Loop.RunFrame(HeadlessHost.FrameSeconds);
            clock.Stop();
            times.Add(clock.Elapsed.TotalMicroseconds);
            clock.Restart();
            session.Context.Rendering.Render(discard);
            clock.Stop();
            draws.Add(clock.Elapsed.TotalMicroseconds);
            var flying = 0;
            foreach (var b in gm.balls) if (b.shooting) flying++;
            inFlight += flying;
            measured?.Invoke(flying);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Result(times.ToArray(), draws.ToArray(), bytes, inFlight / (double)times.Count, audio.Plays - plays);
    }
}
