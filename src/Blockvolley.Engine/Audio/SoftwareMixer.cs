namespace Blockvolley.Engine.Audio;

/// <summary>
/// The game's own mixer: every one-shot and voice summed into one mono stream, every change of volume eased
/// over a few milliseconds (so nothing clicks), fades where asked, and the <see cref="Limiter"/> over the
/// sum. The desktop's audio device pulls its samples from <see cref="Render"/> on its own thread; an offline
/// render (a tool, a test) calls the same method from the frame loop, so what is measured is what is heard.
/// </summary>
/// <remarks>
/// The main loop never shares a lock with the device's thread: a busy machine may pause the main loop at
/// any moment, and the device must not wait for it. Commands go through a single-producer, single-consumer
/// queue that <see cref="Render"/> drains first; the mixing state belongs to the rendering thread alone, and
/// what the main loop asks back (is a voice playing, where has it got to) it answers from its own record and
/// from positions the renderer publishes after every block. Nothing allocates once the channels exist.
/// </remarks>
public sealed class SoftwareMixer : IAudioBackend
{
    public const int OneShotChannels = 32;
    /// <summary>Voices numbered 0 up to this; the engine hands out a few small numbers.</summary>
    public const int MaxVoices = 64;
    /// <summary>The shortest change of volume: a cut, a stop or a jump in volume takes this long.</summary>
    public const float EaseSeconds = 0.006f;
    private const int QueueCapacity = 4096;

    private enum Op : byte { OneShot, StopOneShots, Play, SetVolume, Stop, Clear }

    private struct Command
    {
        public Op Op;
        public AudioClip? Clip;
        public float[]? Samples;
        public float Volume, Pitch, Fade;
        public int Voice, Start, Generation;
        public bool Loop;
    }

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
        public int Generation;
    }

    // What the main loop knows of each voice, written by it alone.
    private struct VoiceRecord
    {
        public AudioClip? Clip;
        public bool Loop, Stopping;
        public int Generation, Start;
    }

    private readonly Command[] _queue = new Command[QueueCapacity];
    private long _queued, _taken; // written by the main loop and by the renderer, each its own

    private readonly Channel[] _oneShots = new Channel[OneShotChannels];
    private readonly Channel[] _voices = new Channel[MaxVoices];
    private readonly VoiceRecord[] _records = new VoiceRecord[MaxVoices];
    // Published by the renderer after each block: generation in the high half, sample position in the low; −1 once ended.
    private readonly long[] _published = new long[MaxVoices];
    private readonly float _easeSlope;
    private long _rendered;

    public SoftwareMixer(int sampleRate = AudioClip.DefaultSampleRate)
    {
        SampleRate = sampleRate > 0 ? sampleRate : throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Limiter = new Limiter(sampleRate);
        _easeSlope = 1f / (EaseSeconds * sampleRate);
    }

    public int SampleRate { get; }

    /// <summary>The master limiter; touched by the rendering thread only.</summary>
    public Limiter Limiter { get; }

    /// <summary>Set by whoever drives the mixer: a device once it opened, an offline render from the start.</summary>
    public bool IsAvailable { get; set; }

    public bool ReadsSamples => IsAvailable;

    /// <summary>Samples rendered so far.</summary>
    public long RenderedSamples => Volatile.Read(ref _rendered);

    /// <summary>Commands lost because the renderer had stopped taking them (a device that hung).</summary>
    public long DroppedCommands { get; private set; }

    public void PlayOneShot(AudioClip clip, float volume) => PlayOneShot(clip, volume, 1f);

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (!IsAvailable || clip.SampleCount == 0) return;
        // The samples are made here, on the caller's thread, never on the device's.
        Send(new Command { Op = Op.OneShot, Clip = clip, Samples = clip.Samples, Volume = Math.Clamp(volume, 0f, 1f), Pitch = Math.Clamp(pitch, 0.25f, 4f) });
    }

    public void StopOneShots(AudioClip clip)
    {
        if (IsAvailable) Send(new Command { Op = Op.StopOneShots, Clip = clip });
    }

    public void Play(int voice, AudioClip clip, float volume, bool loop) => Play(voice, clip, volume, loop, 0, 0f);

    public void Play(int voice, AudioClip clip, float volume, bool loop, int startSample, float fadeInSeconds)
    {
        if (!IsAvailable || (uint)voice >= MaxVoices || clip.SampleCount == 0) return;
        var samples = clip.Samples;
        ref var r = ref _records[voice];
        var start = Math.Clamp(startSample, 0, samples.Length - 1);
        // Asked back while fading out: the renderer turns it round where it is instead of starting over.
        var resumes = r.Stopping && r.Loop && loop && ReferenceEquals(r.Clip, clip);
        if (!resumes) r.Generation++;
        r = new VoiceRecord { Clip = clip, Loop = loop, Generation = r.Generation, Start = resumes ? r.Start : start };
        Send(new Command
        {
            Op = Op.Play, Voice = voice, Clip = clip, Samples = samples, Volume = Math.Clamp(volume, 0f, 1f),
            Loop = loop, Start = start, Fade = fadeInSeconds, Generation = r.Generation,
        });
    }

    public void SetVolume(int voice, float volume)
    {
        if (IsPlaying(voice)) Send(new Command { Op = Op.SetVolume, Voice = voice, Volume = Math.Clamp(volume, 0f, 1f) });
    }

    public void Stop(int voice) => Stop(voice, 0f);

    public void Stop(int voice, float fadeOutSeconds)
    {
        if ((uint)voice >= MaxVoices || _records[voice].Clip == null) return;
        _records[voice].Stopping = true;
        Send(new Command { Op = Op.Stop, Voice = voice, Fade = fadeOutSeconds });
    }

    /// <summary>True while the voice sounds and has not been asked to stop (a fade-out does not count).</summary>
    public bool IsPlaying(int voice)
    {
        if ((uint)voice >= MaxVoices) return false;
        ref var r = ref _records[voice];
        if (r.Clip == null || r.Stopping) return false;
        if (r.Loop) return true;
        // Ended is published as the generation's complement, which no running voice can show.
        var p = Volatile.Read(ref _published[voice]);
        return !(p < 0 && (int)(p >> 32) == ~r.Generation);
    }

    public int PositionOf(int voice)
    {
        if ((uint)voice >= MaxVoices || _records[voice].Clip == null) return 0;
        ref var r = ref _records[voice];
        var p = Volatile.Read(ref _published[voice]);
        // Not rendered since it started: it is still where it was asked to start.
        return p >= 0 && (int)(p >> 32) == r.Generation ? (int)(p & 0xFFFFFFFF) : r.Start;
    }

    public void Update(float deltaSeconds) { }

    /// <summary>Mixes the next <paramref name="output"/>.Length samples into it (overwriting), limiter included.</summary>
    public void Render(Span<float> output)
    {
        Drain();
        output.Clear();
        for (var i = 0; i < _oneShots.Length; i++)
            if (_oneShots[i].Clip != null) MixChannel(ref _oneShots[i], output);
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var c = ref _voices[i];
            if (c.Clip == null) continue;
            var generation = c.Generation;
            MixChannel(ref c, output);
            Volatile.Write(ref _published[i], c.Clip != null
                ? ((long)generation << 32) | (uint)(int)c.Position
                : ((long)~generation << 32) | 0xFFFFFFFFL);
        }
        Limiter.Process(output);
        Volatile.Write(ref _rendered, _rendered + output.Length);
    }

    private void Send(in Command command)
    {
        var at = _queued;
        if (at - Volatile.Read(ref _taken) >= QueueCapacity)
        {
            DroppedCommands++;
            return;
        }
        _queue[at % QueueCapacity] = command;
        Volatile.Write(ref _queued, at + 1);
    }

    private void Drain()
    {
        var end = Volatile.Read(ref _queued);
        for (var at = _taken; at < end; at++)
        {
            ref var cmd = ref _queue[at % QueueCapacity];
            Apply(in cmd);
            cmd = default; // let go of the clip
            Volatile.Write(ref _taken, at + 1);
        }
    }

    private void Apply(in Command cmd)
    {
        switch (cmd.Op)
        {
            case Op.OneShot:
            {
                var slot = 0;
                for (var i = 0; i < _oneShots.Length; i++)
                {
                    if (_oneShots[i].Clip == null) { slot = i; break; }
                    // Every slot busy: the oldest gives way (the engine's own cap keeps this rare).
                    if (_oneShots[i].Started < _oneShots[slot].Started) slot = i;
                }
                _oneShots[slot] = new Channel
                {
                    Clip = cmd.Clip, Samples = cmd.Samples, Step = cmd.Pitch * cmd.Clip!.SampleRate / (double)SampleRate,
                    Gain = cmd.Volume, Target = cmd.Volume, Slope = _easeSlope, Started = _rendered,
                };
                break;
            }
            case Op.StopOneShots:
                for (var i = 0; i < _oneShots.Length; i++)
                    if (ReferenceEquals(_oneShots[i].Clip, cmd.Clip)) Ease(ref _oneShots[i], 0f, 0f, stop: true);
                break;
            case Op.Play:
            {
                ref var c = ref _voices[cmd.Voice];
                if (c.Stopping && c.Loop && cmd.Loop && ReferenceEquals(c.Clip, cmd.Clip) && c.Generation == cmd.Generation)
                {
                    Ease(ref c, cmd.Volume, cmd.Fade, stop: false);
                    break;
                }
                // Whatever still sounds on the voice (a scene's music on a voice the next scene is given) eases
                // out on a one-shot channel of its own instead of being cut off mid-wave.
                if (c.Clip != null && c.Gain > 0f) HandOff(c);
                c = new Channel
                {
                    Clip = cmd.Clip, Samples = cmd.Samples, Loop = cmd.Loop, Step = cmd.Clip!.SampleRate / (double)SampleRate,
                    Position = cmd.Start, Started = _rendered, Generation = cmd.Generation,
                    Gain = cmd.Fade > 0f ? 0f : cmd.Volume, Target = cmd.Volume, Slope = _easeSlope,
                };
                if (cmd.Fade > 0f) Ease(ref c, cmd.Volume, cmd.Fade, stop: false);
                break;
            }
            case Op.SetVolume:
                if (_voices[cmd.Voice].Clip != null && !_voices[cmd.Voice].Stopping) Ease(ref _voices[cmd.Voice], cmd.Volume, 0f, stop: false);
                break;
            case Op.Stop:
                if (_voices[cmd.Voice].Clip != null) Ease(ref _voices[cmd.Voice], 0f, cmd.Fade, stop: true);
                break;
            case Op.Clear:
                Array.Clear(_oneShots);
                Array.Clear(_voices);
                break;
        }
    }

    private void HandOff(Channel sounding)
    {
        for (var i = 0; i < _oneShots.Length; i++)
        {
            if (_oneShots[i].Clip != null) continue;
            _oneShots[i] = sounding;
            if (!sounding.Stopping) Ease(ref _oneShots[i], 0f, 0f, stop: true);
            return;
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

    /// <summary>Silences everything; the renderer lets go of every clip at its next block.</summary>
    public void Dispose()
    {
        if (!IsAvailable) return;
        Array.Clear(_records);
        Send(new Command { Op = Op.Clear });
        IsAvailable = false;
    }
}
