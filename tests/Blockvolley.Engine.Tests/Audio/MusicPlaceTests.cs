using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;

namespace Blockvolley.Engine.Tests.Audio;

/// <summary>A music loop that keeps its place: switched off and on, or played by the next scene's source, it carries on.</summary>
public sealed class MusicPlaceTests
{
    private static AudioClip Loop() => new("loop", Synth.Tone(Waveform.Sine, 220f, 10f, 0.5f));

    private static AudioSource Source(AudioClip clip)
    {
        var s = new GameObject("music").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        s.KeepsPlace = true;
        s.FadeSeconds = 0.5f;
        return s;
    }

    [Fact]
    public void Stopped_and_played_again_the_loop_resumes_where_it_was_even_on_another_source()
    {
        var device = new HeadlessAudioBackend();
        using var host = new HeadlessHost(new EngineOptions { EchoLog = false, Audio = device });
        var clip = Loop();
        var first = Source(clip);
        first.Play();
        host.StepSeconds(2f);
        first.Stop();
        Assert.False(first.IsPlaying); // stopped at once for the game, though it fades out
        host.StepSeconds(1f);
        first.Play();
        Assert.InRange(device.Played.Last().StartSample, (int)(1.95f * clip.SampleRate), (int)(2.05f * clip.SampleRate));

        // The next scene's source takes it up where this one is destroyed.
        host.StepSeconds(3f);
        EngineObject.Destroy(first.GameObject);
        host.Step();
        Source(clip).Play();
        Assert.InRange(device.Played.Last().StartSample, (int)(4.9f * clip.SampleRate), (int)(5.1f * clip.SampleRate));
    }

    [Fact]
    public void In_the_mixer_a_stop_fades_out_and_a_play_during_the_fade_turns_it_round_without_a_restart()
    {
        var mixer = new SoftwareMixer { IsAvailable = true };
        var clip = Loop();
        var block = new float[clip.SampleRate / 10];
        float Level()
        {
            mixer.Render(block);
            return block.Skip(3 * block.Length / 4).Max(MathF.Abs); // where the block ends
        }
        mixer.Play(0, clip, 1f, loop: true, startSample: 0, fadeInSeconds: 0.5f);
        var rising = Enumerable.Range(0, 6).Select(_ => Level()).ToList();
        Assert.True(rising[0] < 0.3f && rising[^1] > 0.45f, string.Join(" ", rising));

        mixer.Stop(0, 0.5f);
        Assert.False(mixer.IsPlaying(0));
        var fading = Level();
        Assert.InRange(fading, 0.2f, 0.49f);
        var at = mixer.PositionOf(0);
        mixer.Play(0, clip, 1f, loop: true, startSample: 0, fadeInSeconds: 0.5f);
        Assert.True(mixer.IsPlaying(0));
        Assert.InRange(mixer.PositionOf(0), at, at + 1); // the same place, not bar 1
        for (var i = 0; i < 8; i++) Level();
        Assert.True(Level() > 0.45f);

        mixer.Stop(0, 0.2f);
        for (var i = 0; i < 4; i++) Level();
        Assert.Equal(0f, Level());
    }

    [Fact]
    public void A_voice_given_a_new_clip_while_the_old_one_sounds_lets_the_old_one_ease_out_without_a_click()
    {
        var mixer = new SoftwareMixer { IsAvailable = true };
        var low = new AudioClip("low", Synth.Tone(Waveform.Sine, 110f, 5f, 0.6f));
        var output = new float[mixer.SampleRate / 7]; // not a whole number of the sine's cycles
        mixer.Play(0, low, 1f, loop: true);
        mixer.Render(output);
        mixer.Stop(0); // released with the scene that played it...
        mixer.Play(0, Loop(), 1f, loop: true, startSample: 0, fadeInSeconds: 0.5f); // ...and taken by the next at once
        var before = output[^1];
        mixer.Render(output);
        // A 110 Hz sine at 0.6 moves under 0.01 a sample: a bigger step is a cut.
        var step = MathF.Abs(output[0] - before);
        for (var i = 1; i < output.Length; i++) step = MathF.Max(step, MathF.Abs(output[i] - output[i - 1]));
        Assert.True(step < 0.02f, $"a step of {step}");
    }
}
