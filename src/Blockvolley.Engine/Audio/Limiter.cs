namespace Blockvolley.Engine.Audio;

/// <summary>
/// A look-ahead peak limiter for the master mix. Each sample leaves a few milliseconds late, and by then the
/// gain has already slid down far enough for it, so no sample ever leaves above <see cref="Ceiling"/> and no
/// peak is squared off; the gain then recovers smoothly over <see cref="ReleaseSeconds"/>, slowly enough not
/// to pump under a busy volley. Works in place on blocks of any size and allocates nothing after construction.
/// </summary>
/// <remarks>
/// The gain a sample needs (ceiling over its size) is first reduced to the smallest over the look-ahead window,
/// then averaged over that window: every term of the average already covers the sample that leaves now, so the
/// average is never above what that sample needs, and the slide down is a straight ramp instead of a step.
/// </remarks>
public sealed class Limiter
{
    /// <summary>The loudest a sample may leave: −1.5 dBFS, so that rounding to 16 bits never reaches −1 dBFS.</summary>
    public const float DefaultCeiling = 0.8414f;
    public const float DefaultReleaseSeconds = 0.18f;
    public const int DefaultLookAheadSamples = 96;

    private readonly float[] _delay;
    private readonly float[] _needed; // the needed gains of the window, for the running minimum
    private readonly long[] _queue; // sample numbers whose needed gains may still become the window's minimum
    private readonly float[] _minima; // the running minima of the window, for their average
    private readonly int _look;
    private readonly float _releaseCoefficient;
    private int _head, _queueStart, _queueCount;
    private long _n;
    private double _minimaSum;
    private float _gain = 1f;

    public Limiter(int sampleRate = AudioClip.DefaultSampleRate, float ceiling = DefaultCeiling,
        float releaseSeconds = DefaultReleaseSeconds, int lookAheadSamples = DefaultLookAheadSamples)
    {
        if (!(ceiling > 0f && ceiling <= 1f)) throw new ArgumentOutOfRangeException(nameof(ceiling), ceiling, "ceiling must be in (0, 1]");
        _look = Math.Max(1, lookAheadSamples);
        Ceiling = ceiling;
        ReleaseSeconds = releaseSeconds;
        _delay = new float[_look];
        _needed = new float[_look + 1];
        _queue = new long[_look + 1];
        _minima = new float[_look];
        // A loop, not Array.Fill: its vectorised body is compiled at run time, and the mixer is made at start-up.
        for (var i = 0; i < _minima.Length; i++) _minima[i] = 1f;
        _minimaSum = _look;
        _releaseCoefficient = 1f - MathF.Exp(-1f / (MathF.Max(0.001f, releaseSeconds) * sampleRate));
    }

    public float Ceiling { get; }
    public float ReleaseSeconds { get; }

    /// <summary>How late a sample leaves, in samples.</summary>
    public int LatencySamples => _look;

    /// <summary>Samples the last-resort clamp had to cut because the gain was not low enough: 0 unless the limiter is at fault.</summary>
    public long SafetyClamps { get; private set; }

    /// <summary>The gain applied to the sample that left last: 1 when the limiter is at rest.</summary>
    public float Gain => _gain;

    /// <summary>The deepest the gain went since the last call of <see cref="TakeDeepestGain"/>, which resets it to 1.</summary>
    public float TakeDeepestGain()
    {
        var g = _deepest;
        _deepest = 1f;
        return g;
    }

    private float _deepest = 1f;

    public void Process(Span<float> block)
    {
        for (var i = 0; i < block.Length; i++) block[i] = Next(block[i]);
    }

    private float Next(float x)
    {
        if (!float.IsFinite(x)) x = 0f;
        var size = MathF.Abs(x);
        var need = size > Ceiling ? Ceiling / size : 1f;

        // The running minimum over the last look + 1 needed gains: a queue of their indices, gains rising. The
        // one that left the window goes first, so the queue never holds more than the window.
        var window = _look + 1;
        if (_queueCount > 0 && _queue[_queueStart] < _n - _look)
        {
            _queueStart = (_queueStart + 1) % window;
            _queueCount--;
        }
        while (_queueCount > 0 && _queue[(_queueStart + _queueCount - 1) % window] is var last && _needed[last % window] >= need) _queueCount--;
        _needed[_n % window] = need;
        _queue[(_queueStart + _queueCount) % window] = _n;
        _queueCount++;
        var minimum = _needed[_queue[_queueStart] % window];

        // Averaged over the window, so the gain ramps into a peak instead of stepping.
        var m = _n % _look;
        _minimaSum += minimum - _minima[m];
        _minima[m] = minimum;
        var target = (float)(_minimaSum / _look);

        _gain = MathF.Min(target, _gain + (1f - _gain) * _releaseCoefficient);
        if (_gain < _deepest) _deepest = _gain;

        var leaving = _delay[_head];
        _delay[_head] = x;
        _head = (_head + 1) % _look;
        _n++;
        var y = leaving * _gain;
        if (MathF.Abs(y) <= Ceiling) return y;
        // Never needed when the gain is right, beyond a rounding error; counted, so a fault cannot hide behind it.
        if (MathF.Abs(y) > Ceiling * 1.0001f) SafetyClamps++;
        return Math.Clamp(y, -Ceiling, Ceiling);
    }
}
