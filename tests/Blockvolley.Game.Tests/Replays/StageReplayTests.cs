using System.Globalization;
using Blockvolley.Game.Replays;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests.Replays;

/// <summary>Stage runs recorded as played, written out, read back and watched: they end the same, frame for frame.</summary>
public sealed class StageReplayTests
{
    private static string Digest(StageController gm, Board board)
    {
        var blocks = 0;
        foreach (var t in board.board) blocks += t.Count;
        var out_ = gm.balls.Count(b => b.GameObject.ActiveInHierarchy);
        return string.Create(CultureInfo.InvariantCulture, $"score {gm.score} balls {gm.ballCount}+{gm.ballBoostCount} out {out_} blocks {blocks} star {gm.star} at {gm.LaunchPoint.X:R}");
    }

    private static (Replay run, FrameTrace trace) Record(int stage, int seed, Action<StageSession>? before = null)
    {
        using var s = new StageSession(new SessionOptions { Seed = seed });
        before?.Invoke(s);
        Replay? run = null;
        ReplayService.Of(s.Context).RunEnded += r => run = r;
        var gm = s.GM;
        var trace = new FrameTrace(s.Context, () => gm.recorder.Recording ? gm.recorder.Frame : null, () => Digest(s.GM, s.Board));
        Assert.Null(s.TryLoad(stage));
        s.PlayToEnd();
        trace.Dispose();
        Assert.NotNull(run);
        return (run!, trace);
    }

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
        s.StepUntil("the replay to reach its end", () => playback.Finished, replay!.Outcome.EndFrame + ReplayPlayback.Overrun + 10);
        trace.Dispose();
        return (playback, trace);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    public void A_recorded_run_plays_back_frame_for_frame(int stage)
    {
        var (run, recorded) = Record(stage, seed: 11);
        var file = ReplayCodec.Write(run);
        // Another seed for the watching game: the replay brings its own.
        var (playback, watched) = Watch(file, seed: 99);
        var diff = recorded.FirstDifference(watched, run.Outcome.EndFrame);
        Assert.True(diff == null, $"{diff}; recorded {run.Outcome} with {run.Events.Count} events, {recorded.Frames.Count} frames traced; watched {watched.Frames.Count} frames, first {watched.Frames.Keys.FirstOrDefault()}");
        Assert.True(playback.Matches, $"recorded {run.Outcome}");
        Assert.Equal(run.Outcome.Score, playback.FinalScore);
    }
}
