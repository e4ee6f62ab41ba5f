/*
 * Tests how an AudioSource starts, changes and stops voices on an audio device. The constructor
 * plugs a recording device into a fresh host; tests then call a source or the context's audio
 * system and read back what reached the device: the Played list, voice volumes and whether a voice
 * still runs. Time moves only when a test steps the host, at 60 frames a second. The two clips
 * hold 2 s and 0.1 s of zeros, since the asserts depend on length and volume, not on sound.
 */
using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;

namespace Blockvolley.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly HeadlessAudioBackend _device = new();
    private readonly AudioClip _music = new("music", new float[44100 * 2]);
    private readonly AudioClip _hit = new("hit", new float[4410]);

    public AudioSourceTests() => _host = new HeadlessHost(new EngineOptions { EchoLog = false, Audio = _device });
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Only configures the source; nothing plays until the test asks. Without a clip the source can
    /// still play one-shots.
    /// </summary>
    private static AudioSource NewSource(AudioClip? clip = null, bool loop = false)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void A_loop_plays_on_a_voice_follows_its_volume_and_stops_with_its_object()
    {
        var source = NewSource(_music, loop: true);
        source.Play();
        _host.Step(300); // five seconds: well past the clip's two
        Assert.True(source.IsPlaying);
        var start = Assert.Single(_device.Played);
        Assert.Equal(("music", 1f, true, 0L), (start.Clip, start.Volume, start.Loop, start.Frame));

        source.Volume = 0.3f;
        Assert.Equal(0.3f, _device.VoiceVolume(start.Voice));

        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play(); // an inactive source plays nothing
        source.GameObject.SetActive(true);
        Assert.False(source.IsPlaying); // and is not resumed by coming back
        // Still one record: the Play on the inactive source never reached the device.
        Assert.Single(_device.Played);

        source.Play();
        Assert.True(source.IsPlaying);
        EngineObject.Destroy(source.GameObject);
        // Destroy takes effect at the end of a frame, so the voice is checked only after a step.
        _host.Step();
        Assert.False(_device.IsPlaying(start.Voice));

        // The freed voice serves the next source.
        var next = NewSource(_hit);
        next.Play();
        Assert.Equal(start.Voice, _device.Played.Last().Voice);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_after_its_length()
    {
        var source = NewSource(_hit); // 0.1 s
        source.Play();
        Assert.True(source.IsPlaying);
        // Five frames are 0.083 s, short of the clip's 0.1 s. The clip runs out at 6 frames, and
        // the range up to 7 leaves one frame for rounding.
        _host.Step(5);
        Assert.True(source.IsPlaying);
        Assert.True(_host.StepUntil(() => !source.IsPlaying, 3));
        Assert.InRange(_host.Context.Time.FrameCount, 6, 7);

        source.Play(); // Play starts over from the beginning
        Assert.True(source.IsPlaying);
        Assert.Equal(2, _device.Played.Count);
    }

    [Fact]
    public void One_shots_overlap_scale_with_the_source_and_are_skipped_when_inaudible()
    {
        var source = NewSource();
        source.Volume = 0.5f;
        source.PlayOneShot(_hit, 0.5f);
        source.PlayOneShot(_hit, 0.5f);
        _host.Step();
        source.PlayOneShot(_hit);
        // Call volume times source volume: 0.5 × 0.5 = 0.25 twice in frame 0, then 1 × 0.5 = 0.5
        // in frame 1. Two records in one frame show that the second shot did not replace the
        // first.
        Assert.Equal(new[] { (0.25f, 0L), (0.25f, 0L), (0.5f, 1L) }, _device.Played.Select(p => (p.Volume, p.Frame)));
        Assert.All(_device.Played, p => Assert.True(p.IsOneShot));
        Assert.False(source.IsPlaying); // one-shots are not the source's own clip

        // Clearing the record makes the final check cover only the calls below. Each cause of
        // silence is undone before the next is set, so every call has a single reason to be
        // skipped.
        _device.ClearRecord();
        source.Mute = true;
        source.PlayOneShot(_hit);
        source.Mute = false;
        source.Volume = 0f; // how Classic mode turns its sounds off
        source.PlayOneShot(_hit);
        source.Volume = 1f;
        source.PlayOneShot(null);
        source.Enabled = false;
        source.PlayOneShot(_hit);
        Assert.Empty(_device.Played);
    }

    [Fact]
    public void Master_mute_and_listener_volume_reach_a_running_loop_and_later_one_shots()
    {
        var audio = _host.Context.Audio;
        var source = NewSource(_music, loop: true);
        source.Volume = 0.8f;
        source.Play();
        var voice = _device.Played.Single().Voice;

        audio.Mute = true;
        Assert.Equal(0f, _device.VoiceVolume(voice));
        Assert.True(source.IsPlaying); // still running, so unmuting brings it back where it is
        source.PlayOneShot(_hit);
        audio.PlayOneShot(_hit);
        // Both one-shots under mute were skipped rather than started at zero volume, so the
        // music's start is still the only record.
        Assert.Single(_device.Played);

        audio.Mute = false;
        Assert.Equal(0.8f, _device.VoiceVolume(voice));
        audio.ListenerVolume = 0.5f;
        Assert.Equal(0.4f, _device.VoiceVolume(voice), 5);
        source.PlayOneShot(_hit, 0.5f);
        // Three factors multiply: 0.5 for the call, 0.8 for the source and 0.5 for the listener
        // give 0.2.
        Assert.Equal(0.2f, _device.Played.Last().Volume, 5);
    }

    [Fact]
    public void A_context_started_muted_starts_its_music_silent()
    {
        // This test needs a host that starts muted, so it builds its own. The source must then
        // belong to that host's context, or Single on this device would find nothing.
        var device = new HeadlessAudioBackend();
        using var host = new HeadlessHost(new EngineOptions { EchoLog = false, Audio = device, Mute = true });
        var source = NewSource(_music, loop: true);
        source.Play();
        // A muted loop still gets a voice, at volume 0, which unmuting can then raise. A muted
        // one-shot is dropped instead.
        Assert.Equal(0f, device.Played.Single().Volume);
        host.Context.Audio.Mute = false;
        Assert.Equal(1f, device.VoiceVolume(device.Played.Single().Voice));
    }

    [Fact]
    public void Without_a_device_every_call_is_a_harmless_no_op()
    {
        // Set before the first call, so no voice exists at any point and each later call has to
        // cope without one.
        _device.IsAvailable = false;
        var source = NewSource(_music, loop: true);
        source.Play();
        source.Volume = 0.2f;
        source.Mute = true;
        source.PlayOneShot(_hit);
        _host.Context.Audio.PlayOneShot(_hit);
        _host.Context.Audio.Mute = true;
        _host.Context.Audio.ListenerVolume = 0.1f;
        Assert.False(source.IsPlaying);
        source.Stop();
        EngineObject.Destroy(source.GameObject);
        _host.Step(3);
        Assert.Empty(_device.Played);
    }

    [Fact]
    public void A_copy_of_a_playing_source_has_a_voice_of_its_own()
    {
        var original = NewSource(_music, loop: true);
        original.Play();
        var copy = GameObject.Instantiate(original);
        // The clip reference is shared with the original, but the playing state is not carried
        // over.
        Assert.False(copy.IsPlaying);
        Assert.Same(_music, copy.Clip);
        copy.Play();
        // If the copy had kept the original's voice, this Stop would silence the original.
        copy.Stop();
        Assert.True(original.IsPlaying);
        Assert.NotEqual(_device.Played.First().Voice, _device.Played.Last().Voice);
    }
}
