namespace Blockvolley.Engine.Audio;

/// <summary>
/// The context's sound output: the backend, a master mute (the host's --mute option) and a listener
/// volume over everything. Without a device every call does nothing. Sources play through here; code
/// with no source at hand can fire a one-shot directly.
/// It is also the mixer: at most <see cref="MaxOneShots"/> one-shots sound at once (a louder newcomer
/// cuts the quietest, a quieter one is dropped), and <see cref="Duck"/> lowers the sources' own clips
/// (the music) for a moment under a loud effect, then lets them back up.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const int DefaultMaxOneShots = 10;
    /// <summary>How fast a duck goes down, and how long it takes to come back up, in real seconds.</summary>
    public const float DuckAttackSeconds = 0.05f, DuckReleaseSeconds = 0.6f;

    private readonly List<AudioSource> _sources = new();
    private readonly Stack<int> _freeVoices = new();
    private int _nextVoice;
    private bool _mute;
    private float _listenerVolume = 1f;

    // The one-shots believed to be sounding, on the real clock the frame loop advances: a clip, how loud
    // it was asked for and when it runs out (its length over its pitch).
    private struct OneShot
    {
        public AudioClip? Clip;
        public float Volume;
        public double EndsAt;
    }

    private OneShot[] _oneShots = new OneShot[DefaultMaxOneShots];
    // Where each loop that keeps its place was left, so the next source to play it picks it up there.
    private readonly Dictionary<AudioClip, int> _places = new(ReferenceEqualityComparer.Instance);
    private double _clock;
    private float _duckGain = 1f, _duckTarget = 1f, _duckHold;

    public AudioSystem(IAudioBackend backend, bool mute)
    {
        Backend = backend;
        _mute = mute;
    }

    public IAudioBackend Backend { get; }
    public bool IsAvailable => Backend.IsAvailable;

    /// <summary>True when what is played will be heard: a device that reads samples, not muted.</summary>
    public bool WillBeHeard => !Mute && Backend.ReadsSamples;

    /// <summary>Silences everything; voices keep running at volume 0, so unmuting brings the music back.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            RefreshVolumes();
        }
    }

    /// <summary>Volume over every sound, 0 … 1.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == _listenerVolume) return;
            _listenerVolume = v;
            RefreshVolumes();
        }
    }

    internal float MasterGain => _mute ? 0f : _listenerVolume;

    /// <summary>One-shots that may sound at once, at least 1.</summary>
    public int MaxOneShots
    {
        get => _oneShots.Length;
        set
        {
            var n = Math.Max(1, value);
            if (n != _oneShots.Length) Array.Resize(ref _oneShots, n);
        }
    }

    /// <summary>One-shots sounding now, as far as the mixer counts them.</summary>
    public int OneShotsSounding
    {
        get
        {
            var n = 0;
            foreach (ref readonly var s in _oneShots.AsSpan())
                if (s.Clip != null && s.EndsAt > _clock) n++;
            return n;
        }
    }

    /// <summary>Requests dropped because every voice was taken by a sound at least as loud.</summary>
    public long DroppedOneShots { get; private set; }

    /// <summary>The factor the music is under right now: 1 when nothing ducks it.</summary>
    public float DuckGain => _duckGain;

    /// <summary>
    /// Plays a clip once at <paramref name="pitch"/> (1 as made); inaudible requests (muted, zero volume)
    /// are skipped so they cost no device voice. When the voices are all taken, the quietest sounding
    /// one-shot is cut for a louder newcomer; otherwise the newcomer is dropped.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volume = 1f, float pitch = 1f)
    {
        if (clip == null || !Backend.IsAvailable) return;
        var asked = Math.Clamp(volume, 0f, 1f);
        var v = asked * MasterGain;
        if (!(v > 0f)) return;
        pitch = Math.Clamp(float.IsNaN(pitch) ? 1f : pitch, 0.25f, 4f);
        var slot = FreeSlot(asked);
        if (slot < 0)
        {
            DroppedOneShots++;
            return;
        }
        Backend.PlayOneShot(clip, v, pitch);
        _oneShots[slot] = new OneShot { Clip = clip, Volume = asked, EndsAt = _clock + clip.Length / pitch };
    }

    /// <summary>A free voice, or the quietest one cut for a sound louder than it; −1 when none may be had.</summary>
    private int FreeSlot(float volume)
    {
        var quietest = -1;
        for (var i = 0; i < _oneShots.Length; i++)
        {
            ref var s = ref _oneShots[i];
            if (s.Clip == null || s.EndsAt <= _clock) return i;
            if (quietest < 0 || s.Volume < _oneShots[quietest].Volume
                || (s.Volume == _oneShots[quietest].Volume && s.EndsAt < _oneShots[quietest].EndsAt))
                quietest = i;
        }
        if (volume <= _oneShots[quietest].Volume) return -1;
        // The device can only cut a clip's one-shots all together, so every voice of that clip is freed.
        var cut = _oneShots[quietest].Clip!;
        Backend.StopOneShots(cut);
        for (var i = 0; i < _oneShots.Length; i++)
            if (ReferenceEquals(_oneShots[i].Clip, cut)) _oneShots[i] = default;
        return quietest;
    }

    /// <summary>
    /// Lowers the sources' own clips (the music) to <paramref name="gain"/> within a few frames, holds
    /// them there for <paramref name="holdSeconds"/> of real time and then lets them rise back (from
    /// silence it would take <see cref="DuckReleaseSeconds"/>). A deeper or longer duck during another takes over; a shallower
    /// one only extends the hold.
    /// </summary>
    public void Duck(float gain, float holdSeconds)
    {
        gain = Math.Clamp(float.IsNaN(gain) ? 1f : gain, 0f, 1f);
        _duckTarget = _duckHold > 0f ? MathF.Min(_duckTarget, gain) : gain;
        _duckHold = MathF.Max(_duckHold, MathF.Max(0f, holdSeconds));
    }

    /// <summary>Once a frame, from the frame loop.</summary>
    public void Update(float realDeltaSeconds)
    {
        var dt = MathF.Max(0f, realDeltaSeconds);
        _clock += dt;
        UpdateDuck(dt);
        Backend.Update(realDeltaSeconds);
    }

    private void UpdateDuck(float dt)
    {
        var before = _duckGain;
        if (_duckHold > 0f)
        {
            _duckHold = MathF.Max(0f, _duckHold - dt);
            // Down fast, so the hit lands on a quieter bed; never up while held.
            if (_duckGain > _duckTarget) _duckGain = MathF.Max(_duckTarget, _duckGain - dt / DuckAttackSeconds);
        }
        else if (_duckGain < 1f) _duckGain = MathF.Min(1f, _duckGain + dt / DuckReleaseSeconds);
        if (_duckGain != before) RefreshVolumes();
    }

    /// <summary>Where a loop that keeps its place was last left (0 if never), in samples of the clip.</summary>
    public int PlaceOf(AudioClip clip) => _places.TryGetValue(clip, out var at) ? at : 0;

    internal void RememberPlace(AudioClip clip, int sample) => _places[clip] = sample;

    internal int AcquireVoice(AudioSource source)
    {
        _sources.Add(source);
        return _freeVoices.Count > 0 ? _freeVoices.Pop() : _nextVoice++;
    }

    internal void ReleaseVoice(AudioSource source, int voice)
    {
        Backend.Stop(voice);
        _sources.Remove(source);
        _freeVoices.Push(voice);
    }

    private void RefreshVolumes()
    {
        if (!Backend.IsAvailable) return;
        foreach (var s in _sources) s.ApplyVolume();
    }

    public void Dispose() => Backend.Dispose();
}
