namespace Blockvolley.Engine.Audio;

/// <summary>Stub: replaced by the audio work.</summary>
public interface IAudioBackend : IDisposable { }

public sealed class HeadlessAudioBackend : IAudioBackend { public void Dispose() { } }

public sealed class AudioSystem : IDisposable
{
    public AudioSystem(IAudioBackend backend, bool mute) { Backend = backend; Mute = mute; }
    public IAudioBackend Backend { get; }
    public bool Mute { get; set; }
    public void Dispose() => Backend.Dispose();
}
