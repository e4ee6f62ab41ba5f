using System.Diagnostics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Game;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;

namespace Blockvolley.Bench;

/// <summary>
/// Whole shipped stages played headless, as the tests and the stage validator play them: no drawing,
/// turn after turn until the stage ends. Every stage is played once to warm up, then again measured:
/// game seconds covered per wall second, and bytes allocated per frame while playing.
/// </summary>
internal static class StageBench
{
    public const int Stages = 10;
    private const int TurnLimit = 40;

    public sealed record Result(double GameSeconds, double WallSeconds, long Frames, long Bytes, int Turns);

    public static Result Run()
    {
        using var host = new HeadlessHost(new EngineOptions { EchoLog = false, Seed = 7 });
        var ctx = host.Context;
        ctx.Prefs.SetInt(KeyString.KEY_FIRST_OPEN, 1);
        GameScenes.RegisterAll(ctx.Scenes);

        var total = new Result(0, 0, 0, 0, 0);
        for (var pass = 0; pass < 2; pass++)
        {
            total = new Result(0, 0, 0, 0, 0);
            for (var stage = 1; stage <= Stages; stage++)
            {
                var r = PlayStage(host, stage);
                total = new Result(total.GameSeconds + r.GameSeconds, total.WallSeconds + r.WallSeconds,
                    total.Frames + r.Frames, total.Bytes + r.Bytes, total.Turns + r.Turns);
            }
        }
        return total;
    }

    /// <summary>Opens the Level scene on a stage (not measured: that is load time), then plays it to its end.</summary>
    private static Result PlayStage(HeadlessHost host, int stage)
    {
        host.Context.Scenes.LoadNow(LevelScene.Name);
        host.Step(90); // past the loading cover
        var gm = GManager.Instance;
        gm.tutorial?.Hide();
        var time = host.Context.Time;
        gm.LoadMap(stage);
        host.Step(5);
        var start = time.TimeAsDouble;
        var frames = 0L;
        var turns = 0;
        var clock = Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();
        while (!gm.gameOver && turns < TurnLimit)
        {
            // Alternate shallow shots to both sides: long flights, many bounces, as a player's volley.
            gm.Launch(turns % 2 == 0 ? 35f + turns % 5 : -35f - turns % 7);
            turns++;
            do
            {
                host.Loop.RunFrame(HeadlessHost.FrameSeconds);
                frames++;
            } while (!gm.m_MainRW.IsCompleted() && frames < 60L * 60 * 60);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        clock.Stop();
        return new Result(time.TimeAsDouble - start, clock.Elapsed.TotalSeconds, frames, bytes, turns);
    }
}
