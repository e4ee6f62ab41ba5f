using System.Diagnostics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Rendering;
using Blockvolley.Game.Stage;
using Blockvolley.Game;
using Blockvolley.Game.Services;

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
    private static string FullStage()
    {
        var ids = new System.Text.StringBuilder();
        var counts = new System.Text.StringBuilder();
        for (var row = 0; row < 9; row++) // top row first
        {
            for (var col = 0; col < 9; col++)
            {
                var filled = row < 6 && (row + col) % 2 == 0;
                var laser = filled && (row * 9 + col) % 7 == 3;
                ids.Append(!filled ? "0" : laser ? (row % 2 == 0 ? "18" : "19") : ((row + col) % 6 + 1).ToString()).Append(',');
                counts.Append(filled && !laser ? "900" : "0").Append(',');
            }
            ids.Append('\n');
            counts.Append('\n');
        }
        return ids + "c\n" + counts;
    }

    public static Result Run(int maxFrames)
    {
        var audio = new CountingAudio();
        using var host = new HeadlessHost(new EngineOptions { EchoLog = false, Seed = 5, Audio = audio });
        var ctx = host.Context;
        ctx.Prefs.SetInt(KeyString.KEY_FIRST_OPEN, 1);
        GameScenes.RegisterAll(ctx.Scenes);
        ctx.Scenes.LoadNow(LevelScene.Name);
        host.Step(90); // past the loading cover
        ctx.Resources.Register("mapdata99", FullStage());
        var gm = GManager.Instance;
        gm.tutorial?.Hide(); // a player's first press takes the hand away; its sweep is not part of a volley
        gm.LoadMap(99);
        host.Step(5);
        gm.ballBoostCount = Balls - gm.ballCount;
        // Warm the pools and the physics once with a short volley of the same field, then measure a whole one.
        gm.Launch(Angle);
        host.StepUntil(() => gm.m_MainRW.IsCompleted(), 60 * 120);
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
            ctx.Rendering.Render(discard);
            clock.Stop();
            draws.Add(clock.Elapsed.TotalMicroseconds);
            foreach (var b in gm.balls) if (b.shooting) inFlight++;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Result(times.ToArray(), draws.ToArray(), bytes, inFlight / (double)times.Count, audio.Plays - plays);
    }
}
