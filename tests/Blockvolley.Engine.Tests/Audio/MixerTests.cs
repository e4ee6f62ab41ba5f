/*
 * Tests the rules the audio system applies across sources: the cap on one-shots, how pitch changes
 * their length, and ducking of music. Each test drives the mixer of a fresh host, steps time at 60
 * frames a second, and compares the mixer's own counts and gain with what the recording device
 * saw.
 */
using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;

namespace Blockvolley.Engine.Tests.Audio;

public sealed class MixerTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly HeadlessAudioBackend _device = new();

    public MixerTests() => _host = new HeadlessHost(new EngineOptions { EchoLog = false, Audio = _device });
    public void Dispose() => _host.Dispose();

    private AudioSystem Mixer => _host.Context.Audio;
    /// <summary>
    /// Makes a silent clip of the given length at 44100 samples a second.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(44100 * seconds)]);

    [Fact]
    public void No_more_one_shots_sound_than_the_cap_and_a_louder_one_cuts_the_quietest()
    {
        Mixer.MaxOneShots = 3;
        var quiet = Clip("quiet", 1f);
        Mixer.PlayOneShot(quiet, 0.2f);
        Mixer.PlayOneShot(Clip("a", 1f), 0.5f);
        Mixer.PlayOneShot(Clip("b", 1f), 0.5f);
        Mixer.PlayOneShot(Clip("c", 1f), 0.2f); // no louder than the quietest: dropped
        // The fourth call met a full mixer and only raised the dropped count; the device never saw
        // it.
        Assert.Equal((3, 3, 1L), (_device.OneShotsSounding, _device.Played.Count, Mixer.DroppedOneShots));

        Mixer.PlayOneShot(Clip("loud", 1f), 0.9f); // takes the quiet one's voice
        Assert.Equal((3, 3), (_device.OneShotsSounding, Mixer.OneShotsSounding));
        Assert.Equal("loud", _device.Played.Last().Clip);
        Mixer.PlayOneShot(Clip("e", 1f), 0.5f); // as loud as the quietest left: dropped
        Assert.Equal((3, 2L), (_device.OneShotsSounding, Mixer.DroppedOneShots));

        // Voices free themselves as their clips run out.
        _host.StepSeconds(1.05f);
        Assert.Equal((0, 0), (_device.OneShotsSounding, Mixer.OneShotsSounding));
        // At 0.1 this would lose to any earlier shot, so its playing shows that the voices really
        // were freed.
        Mixer.PlayOneShot(Clip("d", 1f), 0.1f);
        Assert.Equal(1, _device.OneShotsSounding);
    }

    [Theory]
    [InlineData(1f, 30)]
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    public void A_pitched_one_shot_is_recorded_with_its_pitch_and_lasts_its_length_over_it(float pitch, int frames)
    {
        // The clip's 0.5 s is 30 frames at pitch 1; dividing by the pitch gives 15 at 2 and 60 at
        // 0.5. The checks sit one frame either side of that end.
        Mixer.PlayOneShot(Clip("hit", 0.5f), 1f, pitch);
        Assert.Equal(pitch, _device.Played.Single().Pitch);
        _host.Step(frames - 1);
        Assert.Equal(1, Mixer.OneShotsSounding);
        _host.Step(2);
        Assert.Equal(0, Mixer.OneShotsSounding);
    }

    [Fact]
    public void A_duck_lowers_the_music_quickly_holds_it_and_lets_it_back_up_while_one_shots_stay_loud()
    {
        var music = new GameObject("music").AddComponent<AudioSource>();
        music.Clip = Clip("loop", 2f);
        music.Loop = true;
        music.Play();
        var voice = _device.Played.Single().Voice;
        _host.Step();
        Assert.Equal(1f, _device.VoiceVolume(voice));

        Mixer.Duck(0.3f, 0.5f);
        Mixer.PlayOneShot(Clip("bomb", 0.3f), 0.8f);
        Assert.Equal(0.8f, _device.Played.Last().Volume); // the effect itself is not ducked
        _host.Step(4);
        Assert.Equal(0.3f, _device.VoiceVolume(voice), 3);
        _host.StepSeconds(0.35f);
        // About 0.42 s after the duck began, still inside its 0.5 s hold.
        Assert.Equal(0.3f, _device.VoiceVolume(voice), 3);

        // A shallower duck during the hold only extends it.
        Mixer.Duck(0.8f, 0.2f);
        _host.Step();
        Assert.Equal(0.3f, _device.VoiceVolume(voice), 3);

        _host.StepSeconds(0.3f);
        var rising = _device.VoiceVolume(voice);
        // The extended hold has run out but the release has not finished, so the gain lies
        // strictly between 0.3 and 1.
        Assert.InRange(rising, 0.31f, 0.99f);
        _host.StepSeconds(AudioSystem.DuckReleaseSeconds);
        Assert.Equal(1f, _device.VoiceVolume(voice));
        Assert.Equal(1f, Mixer.DuckGain);
    }
}
