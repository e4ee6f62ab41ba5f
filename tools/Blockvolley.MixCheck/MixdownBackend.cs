using Blockvolley.Engine.Audio;

namespace Blockvolley.MixCheck;

/// <summary>
/// The device of an offline run: the engine's <see cref="SoftwareMixer"/>, rendered one frame's worth of
/// samples at every frame tick into <see cref="Mix"/>. A second mixer hears only the voices (the music), so
/// the music's own level can be read under the effects; and every one-shot's clip and pitch is noted.
/// </summary>
internal sealed class MixdownBackend : IAudioBackend
{
    private readonly SoftwareMixer _all = new() { IsAvailable = true };
    private readonly SoftwareMixer _music = new() { IsAvailable = true };
    private readonly float[] _frame = new float[4096];
    private double _owed;

    public List<float> Mix { get; } = new();
    public List<float> Music { get; } = new();
    public List<(string Clip, float Pitch, int At)> OneShots { get; } = new();
    /// <summary>Every loop started (where in its clip) and stopped (where it had got to), in clip samples.</summary>
    public List<(bool Started, int ClipSample)> LoopEvents { get; } = new();
    /// <summary>The deepest the limiter went, as a gain.</summary>
    public float DeepestLimiterGain { get; private set; } = 1f;

    /// <summary>Samples the limiter's last-resort clamp had to cut: 0 unless the limiter is at fault.</summary>
    public long LimiterSafetyClamps => _all.Limiter.SafetyClamps;

    public bool IsAvailable => true;
    public bool ReadsSamples => true;

    public void PlayOneShot(AudioClip clip, float volume) => PlayOneShot(clip, volume, 1f);

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        OneShots.Add((clip.Name, pitch, Mix.Count));
        _all.PlayOneShot(clip, volume, pitch);
    }

    public void StopOneShots(AudioClip clip) => _all.StopOneShots(clip);
    public void Play(int voice, AudioClip clip, float volume, bool loop) => Play(voice, clip, volume, loop, 0, 0f);

    public void Play(int voice, AudioClip clip, float volume, bool loop, int startSample, float fadeInSeconds)
    {
        if (loop) LoopEvents.Add((true, startSample));
        _all.Play(voice, clip, volume, loop, startSample, fadeInSeconds);
        _music.Play(voice, clip, volume, loop, startSample, fadeInSeconds);
    }

    public void SetVolume(int voice, float volume)
    {
        _all.SetVolume(voice, volume);
        _music.SetVolume(voice, volume);
    }

    public void Stop(int voice) => Stop(voice, 0f);

    public void Stop(int voice, float fadeOutSeconds)
    {
        if (_all.IsPlaying(voice)) LoopEvents.Add((false, _all.PositionOf(voice)));
        _all.Stop(voice, fadeOutSeconds);
        _music.Stop(voice, fadeOutSeconds);
    }

    public bool IsPlaying(int voice) => _all.IsPlaying(voice);
    public int PositionOf(int voice) => _all.PositionOf(voice);

    public void Update(float deltaSeconds)
    {
        _owed += Math.Max(0f, deltaSeconds) * _all.SampleRate;
        var n = (int)_owed;
        _owed -= n;
        while (n > 0)
        {
            var block = _frame.AsSpan(0, Math.Min(n, _frame.Length));
            _all.Render(block);
            DeepestLimiterGain = MathF.Min(DeepestLimiterGain, _all.Limiter.TakeDeepestGain());
            foreach (var s in block) Mix.Add(s);
            _music.Render(block);
            foreach (var s in block) Music.Add(s);
            n -= block.Length;
        }
    }

    public void Dispose()
    {
        _all.Dispose();
        _music.Dispose();
    }
}
