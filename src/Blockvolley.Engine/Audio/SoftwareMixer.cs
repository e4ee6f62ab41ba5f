namespace Blockvolley.Engine.Audio;

/// <summary>
/// The game's own mixer: every one-shot and voice summed into one mono stream, every change of volume eased
/// over a few milliseconds (so nothing clicks), fades where asked, and the <see cref="Limiter"/> over the
/// sum. The desktop's audio device pulls its samples from <see cref="Render"/> on its own thread; an offline
/// render (a tool, a test) calls the same method from the frame loop, so what is measured is what is heard.
/// Commands come from the main loop and <see cref="Render"/> from anywhere: a lock keeps them apart, and
/// nothing allocates once the channels exist.
/// </summary>
public sealed class SoftwareMixer : IAudioBackend
{
    public const int OneShotChannels = 32;
    /// <summary>The shortest change of volume: a cut, a stop or a jump in volume takes this long.</summary>
    public const float EaseSeconds = 0.006f;

    private struct Channel
    {
        public AudioClip? Clip;
        public float[]? Samples;
        public double Position;
        public double Step;
        public bool Loop;
        public bool Stopping;
        public float Gain, Target, Slope;
        public long Started;
    }

    private readonly object _gate = new();
    private readonly Channel[] _oneShots = new Channel[OneShotChannels];
    private Channel[] _voices = new Channel[8];
    private readonly float _easeSlope;
    private long _rendered;

    public SoftwareMixer(int sampleRate = AudioClip.DefaultSampleRate)
    {
        SampleRate = sampleRate > 0 ? sampleRate : throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Limiter = new Limiter(sampleRate);
        _easeSlope = 1f / (EaseSeconds * sampleRate);
    }

    public int SampleRate { get; }
    public Limiter Limiter { get; }

    /// <summary>Set by whoever drives the mixer: a device once it opened, an offline render from the start.</summary>
    public bool IsAvailable { get; set; }

    public bool ReadsSamples => IsAvailable;

    /// <summary>Samples rendered so far.</summary>
    public long RenderedSamples
    {
        get { lock (_gate) return _rendered; }
    }

    public void PlayOneShot(AudioClip clip, float volume) => PlayOneShot(clip, volume, 1f);

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (!IsAvailable || clip.SampleCount == 0) return;
        var samples = clip.Samples; // rendered here, on the caller's thread, never on the device's
        lock (_gate)
        {
            var slot = 0;
            for (var i = 0; i < _oneShots.Length; i++)
            {
                if (_oneShots[i].Clip == null) { slot = i; break; }
                if (_oneShots[i].Started < _oneShots[slot].Started) slot = i;
            }
            // Every slot busy: the oldest gives way (the engine's own cap keeps this rare).
            var v = Math.Clamp(volume, 0f, 1f);
            _oneShots[slot] = new Channel
            {
                Clip = clip, Samples = samples, Step = Math.Clamp(pitch, 0.25f, 4f) * clip.SampleRate / (double)SampleRate,
                Gain = v, Target = v, Slope = _easeSlope, Started = _rendered,
            };
        }
    }

    public void StopOneShots(AudioClip clip)
    {
        lock (_gate)
            for (var i = 0; i < _oneShots.Length; i++)
                if (ReferenceEquals(_oneShots[i].Clip, clip)) Ease(ref _oneShots[i], 0f, 0f, stop: true);
    }

    public void Play(int voice, AudioClip clip, float volume, bool loop) => Play(voice, clip, volume, loop, 0, 0f);

    public void Play(int voice, AudioClip clip, float volume, bool loop, int startSample, float fadeInSeconds)
    {
        if (!IsAvailable || voice < 0 || clip.SampleCount == 0) return;
        var samples = clip.Samples;
        var v = Math.Clamp(volume, 0f, 1f);
        lock (_gate)
        {
            if (voice >= _voices.Length) Array.Resize(ref _voices, Math.Max(voice + 1, _voices.Length * 2));
            ref var c = ref _voices[voice];
            // Asked back while fading out: it turns round where it is instead of starting over.
            if (c.Stopping && ReferenceEquals(c.Clip, clip) && c.Loop && loop)
            {
                Ease(ref c, v, fadeInSeconds, stop: false);
                return;
            }
            c = new Channel
            {
                Clip = clip, Samples = samples, Loop = loop, Step = clip.SampleRate / (double)SampleRate,
                Position = Math.Clamp(startSample, 0, samples.Length - 1), Started = _rendered,
                Gain = fadeInSeconds > 0f ? 0f : v, Target = v, Slope = _easeSlope,
            };
            if (fadeInSeconds > 0f) Ease(ref c, v, fadeInSeconds, stop: false);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        lock (_gate)
            if ((uint)voice < (uint)_voices.Length && _voices[voice].Clip != null && !_voices[voice].Stopping)
                Ease(ref _voices[voice], Math.Clamp(volume, 0f, 1f), 0f, stop: false);
    }

    public void Stop(int voice) => Stop(voice, 0f);

    public void Stop(int voice, float fadeOutSeconds)
    {
        lock (_gate)
            if ((uint)voice < (uint)_voices.Length && _voices[voice].Clip != null)
                Ease(ref _voices[voice], 0f, fadeOutSeconds, stop: true);
    }

    /// <summary>True while the voice sounds and has not been asked to stop (a fade-out does not count).</summary>
    public bool IsPlaying(int voice)
    {
        lock (_gate)
            return (uint)voice < (uint)_voices.Length && _voices[voice].Clip != null && !_voices[voice].Stopping;
    }

    public int PositionOf(int voice)
    {
        lock (_gate)
            return (uint)voice < (uint)_voices.Length && _voices[voice].Clip != null ? (int)_voices[voice].Position : 0;
    }

    public void Update(float deltaSeconds) { }

    /// <summary>Mixes the next <paramref name="output"/>.Length samples into it (overwriting), limiter included.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        lock (_gate)
        {
            for (var i = 0; i < _oneShots.Length; i++)
                if (_oneShots[i].Clip != null) MixChannel(ref _oneShots[i], output);
            for (var i = 0; i < _voices.Length; i++)
                if (_voices[i].Clip != null) MixChannel(ref _voices[i], output);
            Limiter.Process(output);
            _rendered += output.Length;
        }
    }

    private void Ease(ref Channel c, float target, float seconds, bool stop)
    {
        c.Target = target;
        c.Stopping = stop;
        var span = MathF.Abs(target - c.Gain);
        c.Slope = seconds > 0f && span > 0f ? MathF.Min(_easeSlope, span / (seconds * SampleRate)) : _easeSlope;
    }

    private static void MixChannel(ref Channel c, Span<float> output)
    {
        var samples = c.Samples!;
        var length = samples.Length;
        var pos = c.Position;
        var gain = c.Gain;
        for (var i = 0; i < output.Length; i++)
        {
            if (gain != c.Target)
                gain = gain < c.Target ? MathF.Min(c.Target, gain + c.Slope) : MathF.Max(c.Target, gain - c.Slope);
            else if (c.Stopping && gain <= 0f)
            {
                c = default;
                return;
            }
            var at = (int)pos;
            var frac = (float)(pos - at);
            var next = at + 1 < length ? samples[at + 1] : c.Loop ? samples[0] : 0f;
            output[i] += gain * (samples[at] + (next - samples[at]) * frac);
            pos += c.Step;
            if (pos >= length)
            {
                if (!c.Loop)
                {
                    c = default;
                    return;
                }
                pos -= length;
            }
        }
        c.Position = pos;
        c.Gain = gain;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            Array.Clear(_oneShots);
            Array.Clear(_voices);
        }
        IsAvailable = false;
    }
}
