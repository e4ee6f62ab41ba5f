using Blockvolley.Engine.Audio;

namespace Blockvolley.Bench;

/// <summary>Takes every sound and keeps only a count, like a device would (the test recorder keeps a log).</summary>
internal sealed class CountingAudio : IAudioBackend
{
    public long Plays;
    public bool IsAvailable => true;
    public void PlayOneShot(AudioClip clip, float volume) => Plays++;
    public void Play(int voice, AudioClip clip, float volume, bool loop) => Plays++;
    public void SetVolume(int voice, float volume) { }
    public void Stop(int voice) { }
    public bool IsPlaying(int voice) => false;
    public void Update(float deltaSeconds) { }
    public void Dispose() { }
}
