using System.Globalization;
using Blockvolley.Game.Classic;
using Blockvolley.Game.Replays;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests.Replays;

/// <summary>Classic games recorded as played, written out, read back and watched in a fresh scene: they end the same, frame for frame.</summary>
public sealed class ClassicReplayTests
{
    private static string Digest(ClassicController gm) =>
        string.Create(CultureInfo.InvariantCulture, $"turn {gm.nTurn} cells {gm.cells.Count} balls {gm.player!.balls.Count} home {gm.player.stoppedBallsCount} at {gm.player.Transform.Position.X:R} field {gm.FieldFingerprint()} clock x{Blockvolley.Engine.Core.EngineContext.Current.Time.TimeScale} {string.Join(";", gm.player.balls.Where(b => b.GameObject.ActiveSelf).Select(b => $"{b.Transform.Position.X:R},{b.Transform.Position.Y:R}"))}");

    /// <param name="gamesBefore">
    /// Games played to their end in the same scene before the recorded one: their broken cells and pickups are reused
    /// by its lines, and the watching scene, fresh, makes new ones; the run must not tell.
    /// </param>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_recorded_game_plays_back_frame_for_frame_in_a_fresh_scene(int gamesBefore)
    {
        Replay? run = null;
        FrameTrace recorded;
        using (var s = new ClassicSession(new SessionOptions { Seed = 5 }))
        {
            ReplayService.Of(s.Context).RunEnded += r => run = r;
            FrameTrace Trace() => new(s.Context, () => s.GM.recorder.Recording ? s.GM.recorder.Frame : null, () => Digest(s.GM));
            recorded = gamesBefore == 0 ? Trace() : null!;
            s.Open();
            for (var game = 0; game < gamesBefore; game++)
            {
                for (var turn = 0; turn < 80 && s.GM.GameRunning; turn++) s.PlayTurn(s.Aim(turn));
                Assert.False(s.GM.GameRunning, "an earlier game never ended");
                if (game == gamesBefore - 1) recorded = Trace(); // from the new game's first frame
                s.GM.OnReplayButtonClicked();
                s.StepUntil("the next game to let the player aim", () => s.CanAim, 120);
            }
            for (var turn = 0; turn < 80 && s.GM.GameRunning; turn++)
            {
                if (turn == 3)
                {
                    // A pause and a resume on the way: the frozen frames count too.
                    s.HoldKey(Engine.Input.Key.Escape, 1);
                    s.Step(30);
                    s.HoldKey(Engine.Input.Key.Escape, 1);
                    s.StepUntil("aiming again after the pause", () => s.CanAim, 120);
                }
                s.PlayTurn(s.Aim(turn));
            }
            recorded.Dispose();
            Assert.False(s.GM.GameRunning, "the game never ended");
        }
        Assert.NotNull(run);
        var file = ReplayCodec.Write(run!);

        using var w = new ClassicSession(new SessionOptions { Seed = 77 });
        w.Open();
        var replay = ReplayCodec.TryRead(file, out var problem);
        Assert.True(replay != null, problem);
        var service = ReplayService.Of(w.Context);
        var watched = new FrameTrace(w.Context, () => service.Playback is { Started: true, Finished: false } p ? p.Frame : null, () => Digest(w.GM));
        Assert.Null(w.GM.Watch(replay!));
        w.StepUntil("the replay to start", () => service.Playback is { Started: true }, 30);
        var playback = service.Playback!;
        w.StepUntil("the replay to end", () => playback.Finished, run!.Outcome.EndFrame + ReplayPlayback.Overrun + 10);
        watched.Dispose();
        // To the frame before the end: the end itself is the outcome, compared whole below.
        var diff = recorded.FirstDifference(watched, run.Outcome.EndFrame - 1);
        Assert.True(diff == null, $"{diff}; recorded {run.Outcome}, {run.Events.Count} events");
        Assert.True(playback.Matches);
        Assert.Equal(run.Outcome.Score, playback.FinalScore);
    }
}
