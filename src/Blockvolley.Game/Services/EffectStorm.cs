namespace Blockvolley.Game.Services;

/// <summary>
/// Softens an area effect that repeats close together (lasers crossed again and again by a volley): the
/// first of a run plays in full, each repeat within <see cref="WindowSeconds"/> of the last a little softer,
/// down to <see cref="FloorGain"/>, so a run of them reads as one sustained beam rather than a row of hits.
/// A gap longer than the window starts a new run. Times are game seconds.
/// </summary>
public sealed class EffectStorm
{
    public const float WindowSeconds = 0.45f, StepGain = 0.8f, FloorGain = 0.4f;

    private double _last = double.NegativeInfinity;
    private int _repeats;

    /// <summary>True while the last play was the start of a run or a repeat within the window of <paramref name="now"/>.</summary>
    public bool Raging(double now) => now - _last <= WindowSeconds;

    /// <summary>The gain of a play at <paramref name="now"/>, counted as the next of its run.</summary>
    public float Next(double now)
    {
        _repeats = Raging(now) ? _repeats + 1 : 0;
        _last = now;
        return MathF.Max(FloorGain, MathF.Pow(StepGain, _repeats));
    }
}
