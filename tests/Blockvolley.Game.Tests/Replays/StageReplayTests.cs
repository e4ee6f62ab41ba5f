/*
 * Plays whole stage runs, then watches them and checks that the replay reaches the recorded
 * outcome. Record and Watch each run a session of their own and return a trace of digests keyed by
 * the run's frame, so the two can be compared frame by frame even though their scenes start at
 * different moments. The later tests stay in one session, where pools, profile and panels already
 * carry the marks of earlier play. Each of them waits for the playback to start before taking it
 * from the service, then steps until it has finished and asks whether it matches.
 */
using System.Globalization;
using Blockvolley.Game.Replays;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests.Replays;

/// <summary>Stage runs recorded as played, written out, read back and watched: they end the same, frame for frame.</summary>
public sealed class StageReplayTests
{
    /// <summary>
    /// Sums up the state of a frame in one line of text, which the traces compare. Blocks are added
    /// up over all the cells of the board, and only balls active in the scene count as out.
    /// </summary>
    private static string Digest(StageController gm, Board board)
    {
        var blocks = 0;
        foreach (var t in board.board) blocks += t.Count;
        var out_ = gm.balls.Count(b => b.GameObject.ActiveInHierarchy);
        // The "R" format writes the launch point so that it reads back exactly, so even a drift in
        // the last bit makes the digests differ. The invariant culture keeps the text the same on
        // machines with other number formats.
        return string.Create(CultureInfo.InvariantCulture, $"score {gm.score} balls {gm.ballCount}+{gm.ballBoostCount} out {out_} blocks {blocks} star {gm.star} at {gm.LaunchPoint.X:R}");
    }

    /// <summary>
    /// Plays a stage to its end and returns the run with its trace. The optional hook runs before
    /// anything is subscribed or loaded, so it can prepare the session.
    /// </summary>
    private static (Replay run, FrameTrace trace) Record(int stage, int seed, Action<StageSession>? before = null)
    {
        using var s = new StageSession(new SessionOptions { Seed = seed });
        before?.Invoke(s);
        Replay? run = null;
        ReplayService.Of(s.Context).RunEnded += r => run = r;
        var gm = s.GM;
        // Must exist before the stage loads, or the first frames of the run would be lost. The
        // frame is null while nothing is being recorded, which keeps menu frames out of the run's
        // numbering.
        var trace = new FrameTrace(s.Context, () => gm.recorder.Recording ? gm.recorder.Frame : null, () => Digest(s.GM, s.Board));
        Assert.Null(s.TryLoad(stage));
        s.PlayToEnd();
        // Stops tracing while the session is still alive; the collected frames are read after it
        // has gone.
        trace.Dispose();
        Assert.NotNull(run);
        return (run!, trace);
    }

    /// <summary>
    /// The counterpart of Record: plays the file's text in a new session and traces only between
    /// the start and the finish of the playback, under the playback's own frame numbers.
    /// </summary>
    private static (ReplayPlayback playback, FrameTrace trace) Watch(string file, int seed)
    {
        using var s = new StageSession(new SessionOptions { Seed = seed });
        var replay = ReplayCodec.TryRead(file, out var problem);
        Assert.True(replay != null, problem);
        var service = ReplayService.Of(s.Context);
        var trace = new FrameTrace(s.Context, () => service.Playback is { Started: true, Finished: false } p ? p.Frame : null, () => Digest(s.GM, s.Board));
        Assert.Null(s.GM.Watch(replay!));
        s.StepUntil("the replay to start", () => service.Playback is { Started: true }, 30);
        var playback = service.Playback!;
        // The limit is the recorded length plus the overrun the playback allows itself, with ten
        // frames to spare, so a replay that drifts fails here and doesn't hang.
        s.StepUntil("the replay to reach its end", () => playback.Finished, replay!.Outcome.EndFrame + ReplayPlayback.Overrun + 10);
        trace.Dispose();
        return (playback, trace);
    }

    /// <summary>A stage from each of the ten chapters.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(24)]
    [InlineData(38)]
    [InlineData(42)]
    [InlineData(55)]
    [InlineData(63)]
    [InlineData(76)]
    [InlineData(81)]
    [InlineData(99)]
    public void A_recorded_run_plays_back_frame_for_frame(int stage)
    {
        var (run, recorded) = Record(stage, seed: 11);
        var file = ReplayCodec.Write(run);
        // Another seed for the watching game: the replay brings its own.
        var (playback, watched) = Watch(file, seed: 99);
        // To the frame before the end: the end itself is the outcome, compared whole below.
        var diff = recorded.FirstDifference(watched, run.Outcome.EndFrame - 1);
        // A null difference means the digests agree; the counts in the message help to tell a real
        // drift from a trace that started late or stayed empty.
        Assert.True(diff == null, $"{diff}; recorded {run.Outcome} with {run.Events.Count} events, {recorded.Frames.Count} frames traced; watched {watched.Frames.Count} frames, first {watched.Frames.Keys.FirstOrDefault()}");
        Assert.True(playback.Matches, $"recorded {run.Outcome}");
        Assert.Equal(run.Outcome.Score, playback.FinalScore);
    }

    [Fact]
    public void A_run_watched_from_its_result_panel_in_a_scene_that_played_before_ends_as_recorded_and_leads_back_to_the_list()
    {
        using var s = new StageSession(new SessionOptions { Seed = 4 });
        // Another stage first, so the pool hands out balls and blocks in an order of its own.
        Assert.Null(s.TryLoad(7));
        s.PlayToEnd();
        // The way on leads through the result panel, which needs a win, so a loss is reported here
        // and not as a missing button.
        Assert.True(s.IsOpen(PopupName.PopupResult), "stage 7 was not won by the plain aimer");
        s.WaitReveal();
        s.Click(s.PopupButton(PopupName.PopupResult, "STAGES"));
        s.Step(10);
        Assert.Null(s.TryLoad(12));
        s.PlayToEnd();
        Assert.True(s.IsOpen(PopupName.PopupResult), $"stage 12 was not won: {s.Snapshot()}");
        // Run, score and stars are taken before watching, because the replay plays in this same
        // controller and overwrites its score and stars.
        var run = s.GM.LastRun!;
        var (score, stars) = (s.GM.score, s.GM.star);
        s.WaitReveal();

        var service = ReplayService.Of(s.Context);
        s.Click(s.PopupButton(PopupName.PopupResult, "WATCH"));
        Assert.False(s.IsOpen(PopupName.PopupResult));
        var watch = s.GM.replayWatch!;
        Assert.True(watch.Showing);
        s.StepUntil("the replay to start", () => service.Playback is { Started: true }, 30);
        var playback = service.Playback!;
        s.Step(200);
        // Paused for a while along the way: the frozen frames are the watcher's, not the run's.
        watch.TogglePause();
        // The playback's frame must stand still through 45 stepped frames; if it moved on, later
        // intents would fall on the wrong frames.
        var frame = playback.Frame;
        s.Step(45);
        Assert.Equal(frame, playback.Frame);
        watch.TogglePause();
        // The field is the replay's: a press on it aims nothing.
        s.Tap(new System.Numerics.Vector2(0f, 0f));
        s.StepUntil("the replay to end", () => playback.Finished, run.Outcome.EndFrame + ReplayPlayback.Overrun);
        Assert.True(playback.Matches, $"recorded {run.Outcome}, watched {s.Snapshot()}");
        Assert.Equal((score, stars), (s.GM.score, s.GM.star));
        // The end card is checked one frame after the playback has finished, not in the same
        // frame.
        s.Step();
        Assert.True(watch.AtEnd);
        Assert.False(s.IsOpen(PopupName.PopupResult)); // a replay's end shows its own card, not the result panel

        // Single also checks that exactly one active object has this name.
        s.Click(s.Context.Objects.Single(o => o.Name == "ButtonEndBack" && o.ActiveInHierarchy));
        s.Step(10);
        Assert.False(watch.Showing);
        Assert.Null(service.Playback);
        Assert.True(s.IsOpen(PopupName.PopupMainMenu));
    }

    [Fact]
    public void A_win_the_shelf_does_not_keep_is_still_the_run_watched_from_its_result_even_after_another_stage_has_begun()
    {
        using var s = new StageSession(new SessionOptions { Seed = 6 });
        var service = ReplayService.Of(s.Context);
        // A better run of stage 12 is kept already, so the win below is not.
        var kept = new Replay
        {
            GameVersion = GameIdentity.App.Version, Mode = ReplayMode.Stage, Stage = 12, StageText = service.StageFingerprint(12),
            Seed = "0123456789abcdef0123456789abcdef", Events = [], Outcome = new ReplayOutcome(10, true, 999_999, 3, 1, "0000000000000000"),
        };
        Assert.True(service.Shelf.Offer(kept));
        Assert.Null(s.TryLoad(12));
        s.PlayToEnd();
        Assert.True(s.IsOpen(PopupName.PopupResult), $"stage 12 was not won: {s.Snapshot()}");
        // Noted at the moment of the win, since loading stage 7 replaces the board and the score.
        var (score, stars, board) = (s.GM.score, s.GM.star, s.GM.BoardFingerprint());
        Assert.Equal(999_999, service.Shelf.BestOfStage(12)!.Outcome.Score);

        // The next stage begins and records its own intents before the last run is asked for.
        s.WaitReveal();
        s.Click(s.PopupButton(PopupName.PopupResult, "STAGES"));
        s.Step(10);
        Assert.Null(s.TryLoad(7));
        // This turn puts intents of stage 7 into the recorder. LastRun must still hold stage 12,
        // which would fail if the finished run shared its data with the new one.
        s.PlayTurn(25f);
        var run = s.GM.LastRun!;
        Assert.Equal((12, score, stars, board), (run.Stage, run.Outcome.Score, run.Outcome.Stars, run.Outcome.Board));
        Assert.Null(s.GM.Watch(run));
        s.StepUntil("the replay to start", () => service.Playback is { Started: true }, 30);
        var playback = service.Playback!;
        s.StepUntil("the replay to end", () => playback.Finished, run.Outcome.EndFrame + ReplayPlayback.Overrun);
        Assert.True(playback.Matches, $"recorded {run.Outcome}, watched {s.Snapshot()}");
    }

    [Fact]
    public void A_run_with_a_booster_and_a_paid_continue_plays_back_as_recorded_and_its_replay_spends_nothing()
    {
        using var s = new StageSession(new SessionOptions { Seed = 9 });
        // Tough blocks that come down fast, a few soft ones to score on: lost, continued once, lost again.
        var rows = Enumerable.Repeat(". . . . . . . . .", 9).ToArray();
        // The four filled rows have nine cells each, like the blank rows they replace.
        rows[2] = ". . 5:900 . . . . . .";
        rows[4] = "1:3 . . . . . . 2:900 .";
        rows[5] = ". . . . . . 2:900 . 1:4";
        rows[6] = "5:900 . 1:2 . . . . . 5:900";
        s.Load(StageSession.Stage(rows));
        var profile = s.GM.playerInfo;
        profile.m_Diamond = 300;
        // The diamonds and the booster are handed out before the first turn, so the run can use a
        // booster and pay for its continue.
        profile.Save();
        s.GM.AddBooster(BOOST_TYPE.LIGHTING, 1);
        s.Click(s.GM.buttonBoosters.First(b => b.boostType == BOOST_TYPE.LIGHTING).GameObject);
        s.Step(30);
        for (var turns = 0; !s.GM.gameOver; turns++)
        {
            // Allows twelve turns at most, so a field that can't be lost fails the test and
            // doesn't loop for ever.
            Assert.True(turns < 12, "the field never lost");
            s.PlayTurn(turns % 2 == 0 ? 30f : -30f);
        }
        s.WaitOpen(PopupName.PopupContinue);
        s.Click(s.PopupButton(PopupName.PopupContinue, "CLEAR 2 ROWS"));
        s.Step(30);
        // Works only if the continue has cleared gameOver; otherwise the loop is skipped. The aim
        // now starts on the other side, at -20.
        for (var turns = 0; !s.GM.gameOver; turns++)
        {
            Assert.True(turns < 12, "the continued field never lost");
            s.PlayTurn(turns % 2 == 0 ? -20f : 20f);
        }
        s.WaitOpen(PopupName.PopupFailed);
        var run = s.GM.LastRun!;
        Assert.Contains(run.Events, e => e.Intent == ReplayIntent.Boost);
        Assert.Contains(run.Events, e => e.Intent == ReplayIntent.Continue);
        // Counted after the run has spent its share, so any further change can only come from
        // watching.
        var (diamonds, stock) = (profile.m_Diamond, profile.GetBoostAmount(BOOST_TYPE.LIGHTING));

        s.Click(s.PopupButton(PopupName.PopupFailed, "STAGES"));
        s.Step(5);
        Assert.Null(s.GM.Watch(run));
        var service = ReplayService.Of(s.Context);
        s.StepUntil("the replay to start", () => service.Playback is { Started: true }, 30);
        var playback = service.Playback!;
        s.StepUntil("the replay to end", () => playback.Finished, run.Outcome.EndFrame + ReplayPlayback.Overrun);
        Assert.True(playback.Matches, $"recorded {run.Outcome}; {s.Snapshot()}");
        // The replay repeats both the boost and the continue, yet stock and diamonds stay as they
        // were, and neither panel opens over it.
        Assert.Equal((diamonds, stock), (profile.m_Diamond, profile.GetBoostAmount(BOOST_TYPE.LIGHTING)));
        Assert.False(s.IsOpen(PopupName.PopupContinue));
        Assert.False(s.IsOpen(PopupName.PopupFailed));
    }
}
