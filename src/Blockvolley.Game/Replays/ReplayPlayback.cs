using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;

namespace Blockvolley.Game.Replays;

/// <summary>A mode's controller as a replay drives it: the run started as recorded, each intent done through the player's own path.</summary>
public interface IReplayTarget
{
    /// <summary>Starts the recorded run (its stage, its seed) at this very moment of the frame.</summary>
    void BeginRun(Replay replay);

    /// <summary>Does what the player did, through the same code the player's input reaches.</summary>
    void Apply(in ReplayEvent e);

    /// <summary>The score the run shows now, for a replay that never reached its end.</summary>
    int CurrentScore { get; }

    /// <summary>How the run stands now (a cut run's end is compared with it).</summary>
    ReplayOutcome Standing(int frame);

    /// <summary>Leaves the replay: the field is cleared and the mode's own screens come back.</summary>
    void Leave();
}

/// <summary>
/// Plays a replay into a mode: it waits for the stretch of a frame the run began in, starts the run there, then
/// at the end of each stretch of every following frame does the intents recorded at that frame and stretch. The
/// game steps 1/60 s a frame in every host, so the run unfolds as it did. Held frames (a paused watch) do not count.
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    /// <summary>Frames past the recorded end a diverging run is given before the replay gives up on it.</summary>
    public const int Overrun = 60 * 20;

    private readonly EngineContext _ctx;
    private readonly IReplayTarget _target;
    private readonly Action<FramePhase> _onPhase;
    private int _next;
    private long _startFrame;

    public ReplayPlayback(EngineContext ctx, Replay replay, IReplayTarget target)
    {
        _ctx = ctx;
        Replay = replay;
        _target = target;
        _onPhase = OnPhaseEnded;
        ctx.PhaseEnded += _onPhase;
        ReplayService.Of(ctx).Playback = this;
    }

    public Replay Replay { get; }
    public IReplayTarget Target => _target;
    public bool Started { get; private set; }
    public bool Finished { get; private set; }
    public bool Matches { get; private set; }
    public int FinalScore { get; private set; }

    /// <summary>Frames since the run began.</summary>
    public int Frame => Started ? (int)(_ctx.Time.FrameCount - _startFrame) : 0;

    /// <summary>How far through the recorded run, 0 to 1.</summary>
    public float Progress => Replay.Outcome.EndFrame <= 0 ? 1f : Math.Clamp(Frame / (float)Replay.Outcome.EndFrame, 0f, 1f);

    /// <summary>Raised once, when the run reaches its recorded end (or has plainly gone another way).</summary>
    public event Action? Ended;

    private void OnPhaseEnded(FramePhase phase)
    {
        if (_ctx.Held || Finished) return;
        if (!Started)
        {
            if (phase != Replay.StartPhase) return;
            Started = true;
            _startFrame = _ctx.Time.FrameCount;
            _target.BeginRun(Replay);
        }
        var f = Frame;
        var events = Replay.Events;
        while (_next < events.Count && (events[_next].Frame < f || (events[_next].Frame == f && events[_next].Phase <= phase)))
        {
            var e = events[_next++];
            _target.Apply(e);
        }
        if (phase != FramePhase.Late) return;
        // A run left before its result ends where it was left, as it stood there.
        if (Replay.Outcome.Cut && f >= Replay.Outcome.EndFrame) Finish(_target.Standing(f) with { Cut = true });
        else if (f > Replay.Outcome.EndFrame + Overrun) Finish(null);
    }

    /// <summary>The mode reports a result; a loss the recorded run went on from (a continue) is not the end.</summary>
    public void ReportResult(ReplayOutcome seen)
    {
        if (!Started || Finished || Frame < Replay.Outcome.EndFrame) return;
        Finish(seen);
    }

    private void Finish(ReplayOutcome? seen)
    {
        Finished = true;
        FinalScore = seen?.Score ?? _target.CurrentScore;
        Matches = seen != null && seen == Replay.Outcome;
        if (seen != null && !Matches)
            _ctx.Log.Write(LogLevel.Warning, $"the replay of {Replay.Title} ended otherwise than recorded: {seen} (recorded {Replay.Outcome})");
        ReplayService.Of(_ctx).ReportWatched(new WatchReport(Replay.Title, FinalScore, Matches));
        Ended?.Invoke();
    }

    public void Dispose()
    {
        _ctx.PhaseEnded -= _onPhase;
        var service = ReplayService.Of(_ctx);
        if (service.Playback == this) service.Playback = null;
    }
}
