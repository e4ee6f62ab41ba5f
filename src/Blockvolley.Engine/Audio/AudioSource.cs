using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Audio;

/// <summary>
/// Plays sounds from a scene object: its own <see cref="Clip"/> on a voice (a looping music track, or
/// once) and any number of overlapping one-shots. Disabling or destroying the object stops its clip;
/// one-shots already started run out on their own. Playing needs the source to be active and enabled.
/// A music source eases in and out over <see cref="FadeSeconds"/>, and with <see cref="KeepsPlace"/> a loop
/// that was stopped (here, or by another source in an earlier scene) starts again where it was left.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _mute;
    [NotCopied] private int _voice = -1;

    public AudioClip? Clip { get; set; }

    /// <summary>How long <see cref="Play"/> takes to rise from silence and <see cref="Stop"/> to fall to it; 0 at once.</summary>
    public float FadeSeconds { get; set; }

    /// <summary>A loop stopped on this source is remembered where it was, and the next play of that clip resumes there.</summary>
    public bool KeepsPlace { get; set; }

    /// <summary>Applies to the next <see cref="Play"/>; a clip already sounding keeps its mode.</summary>
    public bool Loop { get; set; }

    /// <summary>0 … 1; changes reach a clip that is already sounding.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>True while the source's own clip sounds (one-shots do not count).</summary>
    public bool IsPlaying => _voice >= 0 && Context.Audio.Backend.IsPlaying(_voice);

    /// <summary>
    /// Starts <see cref="Clip"/> from the beginning (a kept loop: from where it was left), looping when
    /// <see cref="Loop"/> is set.
    /// </summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        var audio = Context.Audio;
        if (!audio.IsAvailable) return;
        if (_voice < 0) _voice = audio.AcquireVoice(this);
        var from = KeepsPlace && Loop ? audio.PlaceOf(Clip) : 0;
        audio.Backend.Play(_voice, Clip, EffectiveVolume(audio), Loop, from, FadeSeconds);
    }

    public void Stop() => Stop(FadeSeconds);

    private void Stop(float fadeSeconds)
    {
        if (_voice < 0) return;
        var audio = Context.Audio;
        KeepPlace(audio);
        audio.Backend.Stop(_voice, fadeSeconds);
    }

    private void KeepPlace(AudioSystem audio)
    {
        if (KeepsPlace && Clip != null && audio.Backend.IsPlaying(_voice)) audio.RememberPlace(Clip, audio.Backend.PositionOf(_voice));
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at <see cref="Volume"/> × <paramref name="volumeScale"/> and at
    /// <paramref name="pitch"/>, over whatever already sounds (within the mixer's voice cap).
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f, float pitch = 1f)
    {
        if (clip == null || _mute || !IsActiveAndEnabled) return;
        Context.Audio.PlayOneShot(clip, _volume * Math.Clamp(volumeScale, 0f, 1f), pitch);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        if (_voice >= 0)
        {
            KeepPlace(Context.Audio);
            Context.Audio.ReleaseVoice(this, _voice);
        }
        _voice = -1;
    }

    // Voices belong only to live, attached sources, so a voice implies a context.
    internal void ApplyVolume()
    {
        if (_voice < 0) return;
        var audio = Context.Audio;
        if (audio.Backend.IsPlaying(_voice)) audio.Backend.SetVolume(_voice, EffectiveVolume(audio));
    }

    // A source's own clip (the music) sinks under the mixer's duck; one-shots do not.
    private float EffectiveVolume(AudioSystem audio) => _mute ? 0f : _volume * audio.MasterGain * audio.DuckGain;
}
