namespace Blockvolley.Engine.Audio;

/// <summary>
/// The sound device as the engine sees it. One-shots are fire-and-forget and may overlap, even for the
/// same clip; a voice is a numbered player for one clip at a time (a music loop, a source's own clip)
/// whose volume can change while it sounds. Voices are small integers from 0 up, handed out and reused
/// by <see cref="AudioSystem"/>, so a backend can keep them in an array.
/// Calls come from the main loop only and must not allocate once a clip has been seen; when
/// <see cref="IsAvailable"/> is false (no device) every call must be a harmless no-op.
/// </summary>
public interface IAudioBackend : IDisposable
{
    bool IsAvailable { get; }

    /// <summary>Whether playing reads a clip's samples; a recorder that only notes what was played does not.</summary>
    bool ReadsSamples => IsAvailable;

    /// <summary>Plays the clip once at <paramref name="volume"/> (0 … 1).</summary>
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>
    /// Plays the clip once at <paramref name="volume"/> and <paramref name="pitch"/> (1 as made, 2 an octave
    /// up and twice as fast). A backend that cannot change pitch plays it as made.
    /// </summary>
    void PlayOneShot(AudioClip clip, float volume, float pitch) => PlayOneShot(clip, volume);

    /// <summary>Cuts every one-shot of <paramref name="clip"/> still sounding (the mixer frees a voice this way).</summary>
    void StopOneShots(AudioClip clip) { }

    /// <summary>Starts <paramref name="clip"/> from its beginning on a voice, replacing whatever that voice played.</summary>
    void Play(int voice, AudioClip clip, float volume, bool loop);

    /// <summary>
    /// Starts <paramref name="clip"/> on a voice from <paramref name="startSample"/>, rising from silence over
    /// <paramref name="fadeInSeconds"/>. A backend without fades starts it at once, from the beginning.
    /// </summary>
    void Play(int voice, AudioClip clip, float volume, bool loop, int startSample, float fadeInSeconds) => Play(voice, clip, volume, loop);

    void SetVolume(int voice, float volume);
    void Stop(int voice);

    /// <summary>Stops a voice, fading it out over <paramref name="fadeOutSeconds"/>; it counts as stopped at once.</summary>
    void Stop(int voice, float fadeOutSeconds) => Stop(voice);

    /// <summary>The sample of its clip a sounding voice has reached; 0 when it is silent or the backend cannot tell.</summary>
    int PositionOf(int voice) => 0;

    /// <summary>True while the voice sounds: always for a loop, until the clip's end otherwise.</summary>
    bool IsPlaying(int voice);

    /// <summary>Called once a frame with the frame's real duration, to feed streams and retire finished voices.</summary>
    void Update(float deltaSeconds);
}
