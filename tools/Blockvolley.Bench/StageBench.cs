using System.Diagnostics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Game.Testing;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Bench;

/// <summary>
/// Whole shipped stages played headless, as the tests and the stage validator play them: no drawing,
/// turn after turn until the stage ends. Each stage opens in a fresh Level scene and is played once to
/// warm up (its pools grow to what it needs), then again in the same scene, measured: game seconds
/// covered per wall second, and bytes allocated per frame while playing.
/// </summary>
internal static class StageBench
{
    public const int Stages = 10;
    public const string Argument = "--stages";
    private const int TurnLimit = 40;

    public sealed record Result(double GameSeconds, double WallSeconds, long Frames, long Bytes, int Turns);

    /// <summary>Plays stages 1 to <paramref name="count"/>.</summary>
    public static Result Run(int count)
    {
        var total = new Result(0, 0, 0, 0, 0);
        for (var stage = 1; stage <= count; stage++)
        {
            // Saves in memory: a file write inside a measured frame would time the disk, not the game.
            using var session = new StageSession(new SessionOptions { Seed = 7, Audio = new CountingAudio(), SavesInMemory = true });
            session.GM.tutorial?.Hide();
            PlayStage(session, stage);
            var r = PlayStage(session, stage);
            total = new Result(total.GameSeconds + r.GameSeconds, total.WallSeconds + r.WallSeconds,
                total.Frames + r.Frames, total.Bytes + r.Bytes, total.Turns + r.Turns);
        }
        return total;
    }

    /// <summary>Runs this benchmark alone in a fresh copy of the benchmark process, its figures printed as they come.</summary>
    public static void RunInChildProcess(bool quick)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(self) { UseShellExecute = false };
        // Under "dotnet bench.dll" the process is the dotnet host, which needs the assembly named.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(StageBench).Assembly.Location);
        info.ArgumentList.Add(Argument);
        if (quick) info.ArgumentList.Add("--quick");
        using var child = Process.Start(info) ?? throw new InvalidOperationException("could not start the stage benchmark");
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException($"the stage benchmark failed with exit code {child.ExitCode}");
    }

    /// <summary>Loads a stage (not measured: reading its text is load time), then plays it to its end.</summary>
    private static Result PlayStage(StageSession session, int stage)
    {
        var host = session.Host;
        var gm = session.GM;
        var ui = UIManager.Instance;
        // The result of the last run is put away, as the player does before playing again.
        ui.HidePopup(PopupName.PopupResult);
        ui.HidePopup(PopupName.PopupFailed);
        // A later launch opens on the stage list; the player's pick closes it before the stage plays.
        ui.HidePopup(PopupName.PopupMainMenu);
        gm.gameOver = false;
        // As a player who has reached it: a stage beyond the unlocked ones is played but never recorded.
        gm.playerInfo.m_CurrentLevel = Math.Max(gm.playerInfo.m_CurrentLevel, stage);
        host.Step(30);
        var time = host.Context.Time;
        gm.LoadMap(stage);
        host.Step(5);
        if (Environment.GetEnvironmentVariable("BODIES") == "1") Console.WriteLine($"bodies {host.Context.Physics.BodyCount}");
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
