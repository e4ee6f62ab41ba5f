using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;

namespace Blockvolley.Game.Replays;

/// <summary>
/// Where an intent that a component's update noticed (a launch by touch or by key, a swipe let go) takes effect:
/// once every component has updated, which is also where a replay does it again. Acting in the middle of the
/// updates would let the components after the one that noticed it see it a frame earlier than a replay can.
/// Clicks act at once: the event system runs them before anything else of the frame.
/// </summary>
public sealed class IntentDoor : IDisposable
{
    private readonly EngineContext _ctx;
    private readonly IReplayTarget _target;
    private readonly List<ReplayEvent> _waiting = new(4);
    private readonly Action<FramePhase> _onPhase;

    public IntentDoor(EngineContext ctx, IReplayTarget target)
    {
        _ctx = ctx;
        _target = target;
        _onPhase = OnPhaseEnded;
        ctx.PhaseEnded += _onPhase;
    }

    public void Enter(ReplayIntent intent, float a = 0f, float b = 0f)
    {
        var e = new ReplayEvent(0, FramePhase.Update, intent, a, b);
        if (_ctx.Time.InFrame && _ctx.Phase == FramePhase.Update) _waiting.Add(e);
        else _target.Apply(e);
    }

    private void OnPhaseEnded(FramePhase phase)
    {
        if (phase != FramePhase.Update || _waiting.Count == 0) return;
        for (var i = 0; i < _waiting.Count; i++) _target.Apply(_waiting[i]);
        _waiting.Clear();
    }

    public void Dispose() => _ctx.PhaseEnded -= _onPhase;
}
