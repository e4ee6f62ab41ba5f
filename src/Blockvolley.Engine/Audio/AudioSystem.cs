namespace Blockvolley.Engine.Audio;

/// <summary>
/// The context's sound output: the backend, a master mute (the host's --mute option) and a listener
/// volume over everything. Without a device every call does nothing. Sources play through here; code
/// with no source at hand can fire a one-shot directly.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioSource> _sources = new();
    private readonly Stack<int> _freeVoices = new();
    private int _nextVoice;
    private bool _mute;
    private float _listenerVolume = 1f;

    public AudioSystem(IAudioBackend backend, bool mute)
    {
        Backend = backend;
        _mute = mute;
    }

    public IAudioBackend Backend { get; }
    public bool IsAvailable => Backend.IsAvailable;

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

    /// <summary>Plays a clip once; inaudible requests (muted, zero volume) are skipped so they cost no device voice.</summary>
    public void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip == null || !Backend.IsAvailable) return;
        var v = Math.Clamp(volume, 0f, 1f) * MasterGain;
        if (v > 0f) Backend.PlayOneShot(clip, v);
    }

    /// <summary>Once a frame, from the frame loop.</summary>
    public void Update(float realDeltaSeconds) => Backend.Update(realDeltaSeconds);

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
