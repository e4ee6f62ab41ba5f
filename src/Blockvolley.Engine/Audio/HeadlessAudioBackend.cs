namespace Blockvolley.Engine.Audio;

/// <summary>What a headless run "heard": one entry per one-shot or voice start.</summary>
/// <param name="Voice">The voice a clip was started on; −1 for a one-shot.</param>
/// <param name="Frame">Frames elapsed (calls of <see cref="IAudioBackend.Update"/>) before the sound started.</param>
/// <param name="Time">Real seconds elapsed before the sound started.</param>
/// <param name="Pitch">Playback rate: 1 as made, 2 an octave up.</param>
/// <param name="StartSample">Where in its clip a voice started (a resumed loop starts past 0).</param>
public readonly record struct PlayedSound(string Clip, float Volume, bool Loop, int Voice, long Frame, double Time, float Pitch = 1f, int StartSample = 0)
{
    public bool IsOneShot => Voice < 0;
}

/// <summary>
/// The backend of tests and headless tools: plays nothing, records every start and tracks voices and
/// one-shots on the clock that <see cref="Update"/> advances, so a clip that does not loop stops after
/// its length (over its pitch, for a one-shot).
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    /// <summary>Oldest entries are dropped past this, so a long headless run does not grow without bound.</summary>
    public const int RecordCapacity = 4096;

    private readonly Queue<PlayedSound> _played = new();
    private Voice[] _voices = new Voice[8];
    // One-shots still sounding (clip and end time); grows to the most ever heard at once.
    private readonly List<(AudioClip Clip, double EndsAt)> _oneShots = new();

    private struct Voice
    {
        public AudioClip? Clip;
        public float Volume;
        public bool Loop;
        public double Started;
        public int StartSample;
    }

    /// <summary>False pretends there is no sound device: nothing is recorded and no voice plays.</summary>
    public bool IsAvailable { get; set; } = true;

    // It notes what was played and never reads a sample, so nothing needs rendering for it.
    public bool ReadsSamples => false;

    public long Frame { get; private set; }
    public double Time { get; private set; }

    /// <summary>Every start, oldest first (at most <see cref="RecordCapacity"/>).</summary>
    public IReadOnlyCollection<PlayedSound> Played => _played;

    public void ClearRecord() => _played.Clear();

    public void PlayOneShot(AudioClip clip, float volume) => PlayOneShot(clip, volume, 1f);

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (!IsAvailable) return;
        Record(new PlayedSound(clip.Name, volume, false, -1, Frame, Time, pitch));
        Retire();
        _oneShots.Add((clip, Time + clip.Length / pitch));
    }

    public void StopOneShots(AudioClip clip)
    {
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_oneShots[i].Clip, clip)) _oneShots.RemoveAt(i);
    }

    /// <summary>One-shots sounding now: what a listener would hear over the voices.</summary>
    public int OneShotsSounding
    {
        get
        {
            Retire();
            return _oneShots.Count;
        }
    }

    private void Retire()
    {
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (_oneShots[i].EndsAt <= Time) _oneShots.RemoveAt(i);
    }

    public void Play(int voice, AudioClip clip, float volume, bool loop) => Play(voice, clip, volume, loop, 0, 0f);

    // Fades are not heard here: a voice starts and stops at once.
    public void Play(int voice, AudioClip clip, float volume, bool loop, int startSample, float fadeInSeconds)
    {
        if (!IsAvailable || voice < 0) return;
        if (voice >= _voices.Length) Array.Resize(ref _voices, Math.Max(voice + 1, _voices.Length * 2));
        _voices[voice] = new Voice { Clip = clip, Volume = volume, Loop = loop, Started = Time, StartSample = Math.Max(0, startSample) };
        Record(new PlayedSound(clip.Name, volume, loop, voice, Frame, Time, 1f, Math.Max(0, startSample)));
    }

    public int PositionOf(int voice)
    {
        if (!IsPlaying(voice)) return 0;
        ref var v = ref _voices[voice];
        var at = v.StartSample + (long)Math.Round((Time - v.Started) * v.Clip!.SampleRate);
        // Nothing here reads samples, so a clip not yet made is not made for this: its place is left unwrapped.
        if (!v.Clip.IsRendered) return (int)Math.Min(at, int.MaxValue);
        var n = v.Clip.SampleCount;
        return n == 0 ? 0 : (int)(v.Loop ? at % n : Math.Min(at, n - 1));
    }

    public void SetVolume(int voice, float volume)
    {
        if (IsAvailable && IsPlaying(voice)) _voices[voice].Volume = volume;
    }

    public void Stop(int voice)
    {
        if ((uint)voice < (uint)_voices.Length) _voices[voice].Clip = null;
    }

    public bool IsPlaying(int voice)
    {
        if (!IsAvailable || (uint)voice >= (uint)_voices.Length) return false;
        ref var v = ref _voices[voice];
        return v.Clip != null && (v.Loop || Time < v.Started + v.Clip.Length - v.StartSample / (double)v.Clip.SampleRate);
    }

    /// <summary>Current volume of a sounding voice, 0 when it is silent.</summary>
    public float VoiceVolume(int voice) => IsPlaying(voice) ? _voices[voice].Volume : 0f;

    /// <summary>Clip on a sounding voice, or null.</summary>
    public AudioClip? VoiceClip(int voice) => IsPlaying(voice) ? _voices[voice].Clip : null;

    public void Update(float deltaSeconds)
    {
        Frame++;
        Time += deltaSeconds;
    }

    private void Record(PlayedSound entry)
    {
        if (_played.Count == RecordCapacity) _played.Dequeue();
        _played.Enqueue(entry);
    }

    public void Dispose()
    {
        Array.Clear(_voices);
        _oneShots.Clear();
    }
}
