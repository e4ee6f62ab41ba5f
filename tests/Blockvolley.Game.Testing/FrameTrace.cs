using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;

namespace Blockvolley.Game.Testing;

/// <summary>
/// What a run looked like at the end of every frame, keyed by the run's own frame count: two runs with the same
/// trace went frame for frame the same way. The digest is the caller's (score, balls, the board...).
/// </summary>
public sealed class FrameTrace : IDisposable
{
    private readonly EngineContext _ctx;
    private readonly Func<int?> _frame;
    private readonly Func<string> _digest;
    private readonly Action<FramePhase> _hook;

    /// <param name="frame">The run's frame now, or null while no run is under way.</param>
    public FrameTrace(EngineContext ctx, Func<int?> frame, Func<string> digest)
    {
        _ctx = ctx;
        _frame = frame;
        _digest = digest;
        _hook = p =>
        {
            if (p != FramePhase.Late || _frame() is not { } f) return;
            Frames[f] = _digest();
        };
        ctx.PhaseEnded += _hook;
    }

    public SortedDictionary<int, string> Frames { get; } = new();

    /// <summary>The first frame, up to <paramref name="last"/>, where the two traces differ, with both digests; null when they agree.</summary>
    public string? FirstDifference(FrameTrace other, int last)
    {
        for (var f = 0; f <= last; f++)
        {
            Frames.TryGetValue(f, out var a);
            other.Frames.TryGetValue(f, out var b);
            if (a != b) return $"frame {f}: {a ?? "(none)"} vs {b ?? "(none)"}";
        }
        return null;
    }

    public void Dispose() => _ctx.PhaseEnded -= _hook;
}
