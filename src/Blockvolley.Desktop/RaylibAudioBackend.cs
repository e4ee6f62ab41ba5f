using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Blockvolley.Engine.Audio;
using Raylib_cs;

namespace Blockvolley.Desktop;

/// <summary>
/// The audio device: one Raylib stream whose samples the engine's <see cref="SoftwareMixer"/> renders on the
/// device's own thread, the limiter included, so the device plays exactly what an offline render of the same
/// run measures. Until <see cref="Open"/> succeeds every call does nothing: with no audio device some Raylib
/// calls end the process, so none is made.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>The stream's own buffer, in frames; the device asks for far less at a time, so this adds no delay.</summary>
    private const int StreamBufferFrames = 1024;

    // Raylib's stream callback carries no user data, so the one open device's mixer is reached through here.
    private static SoftwareMixer? s_playing;
    // The mono mix before it is laid on both channels; touched by the device's thread alone.
    private static float[] s_mono = new float[4096];

    /// <summary>
    /// Raylib pans every stream, centred by default, with a law that leaves each side at 0.6875
    /// (0.5·p·(3 − p²) for p = ½): the stream's volume undoes that, so the device plays the mix at its own level.
    /// </summary>
    private const float UnityAtCentre = 1f / 0.6875f;

    private readonly SoftwareMixer _mixer = new();
    private AudioStream _stream;
    private bool _opened;

    public bool IsAvailable => _mixer.IsAvailable;

    /// <summary>Opens the default audio device; false (and silence) when there is none.</summary>
    public bool Open()
    {
        if (_opened) return IsAvailable;
        _opened = true;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Console.Error.WriteLine("blockvolley: no audio device; playing without sound");
            return false;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        // Stereo, with the mono mix on both sides: a mono stream would be spread by the device's channel
        // converter at a level of its own choosing, and the device would no longer play what the mixer measured.
        _stream = Raylib.LoadAudioStream((uint)_mixer.SampleRate, 32, 2);
        _mixer.IsAvailable = true;
        // The device's thread must never wait for the JIT (a Debug build compiles as it goes): what it runs is
        // compiled here first, on a moment of silence.
        _mixer.PlayOneShot(new AudioClip("warm-up", new float[64]), 1f);
        _mixer.Render(new float[256]);
        s_playing = _mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.SetAudioStreamVolume(_stream, UnityAtCentre);
        Raylib.PlayAudioStream(_stream);
        return true;
    }

    /// <summary>The device's request for more samples, on its own thread: 32-bit float, two channels.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, 2 * (int)frames);
        try
        {
            if (s_playing is not { } mixer)
            {
                output.Clear();
                return;
            }
            if (s_mono.Length < frames) s_mono = new float[frames];
            var mono = s_mono.AsSpan(0, (int)frames);
            mixer.Render(mono);
            for (var i = 0; i < mono.Length; i++) output[2 * i] = output[2 * i + 1] = mono[i];
        }
        catch (Exception)
        {
            // An exception may not leave for native code; a gap of silence is the lesser harm.
            output.Clear();
        }
    }

    public void PlayOneShot(AudioClip clip, float volume) => _mixer.PlayOneShot(clip, volume);
    public void PlayOneShot(AudioClip clip, float volume, float pitch) => _mixer.PlayOneShot(clip, volume, pitch);
    public void StopOneShots(AudioClip clip) => _mixer.StopOneShots(clip);
    public void Play(int voice, AudioClip clip, float volume, bool loop) => _mixer.Play(voice, clip, volume, loop);

    public void Play(int voice, AudioClip clip, float volume, bool loop, int startSample, float fadeInSeconds) =>
        _mixer.Play(voice, clip, volume, loop, startSample, fadeInSeconds);

    public void SetVolume(int voice, float volume) => _mixer.SetVolume(voice, volume);
    public void Stop(int voice) => _mixer.Stop(voice);
    public void Stop(int voice, float fadeOutSeconds) => _mixer.Stop(voice, fadeOutSeconds);
    public bool IsPlaying(int voice) => _mixer.IsPlaying(voice);
    public int PositionOf(int voice) => _mixer.PositionOf(voice);
    public void Update(float deltaSeconds) { }

    public void Dispose()
    {
        if (!IsAvailable) return;
        _mixer.Dispose();
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        s_playing = null;
        Raylib.CloseAudioDevice();
    }
}
