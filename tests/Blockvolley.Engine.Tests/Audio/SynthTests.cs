/*
 * Tests the functions that build sounds as float arrays: oscillators, noise, envelopes, filtering,
 * mixing and normalising. No host or device is needed, as each test makes a buffer and measures it
 * by length, peak, zero crossings or RMS level. Tolerances are worked out from the pitch, duration
 * and sample rate given to the call.
 */
using Blockvolley.Engine.Audio;

namespace Blockvolley.Engine.Tests.Audio;

public sealed class SynthTests
{
    private const int Rate = Synth.SampleRate;

    /// <summary>
    /// Attribute arguments must be constants, so the test rows carry a name and this builds the
    /// buffer for it. An unknown name throws.
    /// </summary>
    private static float[] Make(string kind) => kind switch
    {
        "tone" => Synth.Tone(Waveform.Sine, 440f, 0.5f),
        "sweep" => Synth.Sweep(Waveform.Square, 900f, 300f, 0.12f),
        "noise" => Synth.Noise(0.3f, seed: 7),
        "silence" => Synth.Silence(0f),
        "mix" => Synth.Mix(Synth.Tone(Waveform.Triangle, 220f, 0.2f), Synth.Noise(0.05f, 1)),
        "concat" => Synth.Concat(Synth.Tone(Waveform.Saw, 110f, 0.25f), Synth.Silence(0.5f)),
        "low rate" => Synth.Tone(Waveform.Sine, 440f, 1f, sampleRate: 22050),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [InlineData("tone", 22050)]
    [InlineData("sweep", 5292)]
    [InlineData("noise", 13230)]
    [InlineData("silence", 0)]
    [InlineData("mix", 8820)] // as long as the longest layer
    [InlineData("concat", 33075)]
    [InlineData("low rate", 22050)]
    public void Buffers_have_the_length_asked_for(string kind, int samples)
    {
        // Length is seconds times sample rate: 0.12 s × 44100 = 5292, and for the joined sounds
        // (0.25 + 0.5) × 44100 = 33075.
        Assert.Equal(samples, Make(kind).Length);
    }

    [Fact]
    public void The_same_recipe_makes_the_same_sound_and_the_seed_changes_the_noise()
    {
        static AudioClip Recipe(uint seed) => Synth.Mix(
                Synth.Sweep(Waveform.Triangle, 500f, 1500f, 0.2f).Shape(Envelope.Pluck(0.15f)),
                Synth.Noise(0.1f, seed, 0.3f).LowPass(2000f).Shape(new Envelope(0.001f, 0.05f, 0.2f, 0.04f)))
            .Normalize()
            .ToClip("hit");

        var a = Recipe(3);
        // The arrays are compared sample by sample, so any unseeded randomness in the chain would
        // fail here.
        Assert.Equal(a.Samples, Recipe(3).Samples);
        Assert.NotEqual(a.Samples, Recipe(4).Samples);
        Assert.Equal(0.2f, a.Length, 4);
        // Normalize with no argument scales the loudest sample to a magnitude of 0.9.
        Assert.Equal(0.9f, a.Samples.Max(MathF.Abs), 4);
        Assert.All(a.Samples, s => Assert.True(float.IsFinite(s)));
    }

    /// <summary>
    /// Counts neighbouring samples of differing sign, with zero taken as non-negative: -1, 0, 1
    /// counts once. A wave crosses twice per period, so 440 Hz for one second gives about 880.
    /// Fewer than two samples give 0.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void Oscillators_run_at_their_pitch_and_sweeps_glide_evenly_in_pitch(Waveform wave)
    {
        var tone = Synth.Tone(wave, 440f, 1f);
        Assert.InRange(ZeroCrossings(tone), 879, 881);
        Assert.InRange(tone.Max(), 0.95f, 1f);
        Assert.InRange(tone.Min(), -1f, -0.95f);

        // 200 → 800 Hz over a second, even in pitch: the last tenth runs from 200·4^0.9 ≈ 696 Hz to 800 Hz,
        // averaging about 746 Hz (an even glide in frequency would average 770).
        var sweep = Synth.Sweep(wave, 200f, 800f, 1f);
        // The span is the last 4410 samples, 0.1 s. At 746 Hz that is about 149 crossings; the 770
        // Hz of an even glide in frequency would give 154 and fall outside the range.
        Assert.InRange(ZeroCrossings(sweep.AsSpan(Rate * 9 / 10)), 147, 151);
    }

    [Theory]
    [InlineData(0.00f, 0.0f)]
    [InlineData(0.05f, 0.5f)]  // half way up the attack
    [InlineData(0.10f, 1.0f)]  // peak
    [InlineData(0.15f, 0.7f)]  // half way down the decay to 0.4
    [InlineData(0.50f, 0.4f)]  // sustain
    [InlineData(0.90f, 0.2f)]  // half way through the release
    [InlineData(1.00f, 0.0f)]
    public void Envelopes_rise_decay_hold_and_release_by_the_end(float t, float level)
    {
        var env = new Envelope(Attack: 0.1f, Decay: 0.1f, Sustain: 0.4f, Release: 0.2f);
        // The release is counted back from the sound's length: it starts at 1 - 0.2 = 0.8 s, so at
        // 0.9 s half of the 0.4 sustain is left.
        Assert.Equal(level, env.LevelAt(t, length: 1f), 4);
    }

    [Fact]
    public void A_sound_shorter_than_its_release_still_rises_and_fades_to_nothing()
    {
        // The release of 0.3 s is six times the whole sound. A square wave stays near full scale,
        // so its sample magnitudes show the envelope almost directly.
        var shaped = Synth.Tone(Waveform.Square, 100f, 0.05f).Shape(new Envelope(0.01f, 0.1f, 0.5f, 0.3f));
        Assert.True(shaped.Max(MathF.Abs) > 0.9f);
        Assert.True(MathF.Abs(shaped[0]) < 0.01f);
        Assert.True(MathF.Abs(shaped[^1]) < 0.01f);
    }

    /// <summary>
    /// Root mean square, a level that does not depend on length; a full-scale sine gives about
    /// 0.707. An empty array would give NaN.
    /// </summary>
    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(x => x * x) / s.Length);

    [Fact]
    public void The_low_pass_keeps_low_tones_and_damps_high_ones()
    {
        var low = Synth.Tone(Waveform.Sine, 100f, 0.5f);
        var high = Synth.Tone(Waveform.Sine, 8000f, 0.5f);
        // The filter works on a clone, so the divisor is the level of the unfiltered tone even if
        // LowPass writes into its input.
        var lowKept = Rms(((float[])low.Clone()).LowPass(500f)) / Rms(low);
        var highKept = Rms(((float[])high.Clone()).LowPass(500f)) / Rms(high);
        Assert.InRange(lowKept, 0.95f, 1f);
        Assert.InRange(highKept, 0f, 0.1f);
    }

    [Theory]
    [InlineData(false, new[] { 95, 96, 97, 98, 99 })]
    [InlineData(true, new[] { 0, 1, 2, 3, 4, 95, 96, 97, 98, 99 })]
    public void Mixing_past_the_end_cuts_or_wraps_round(bool wrap, int[] touched)
    {
        var loop = new float[100];
        var note = Enumerable.Repeat(1f, 10).ToArray();
        // Ten samples from index 95 overrun the 100-sample loop by five. Without wrap those are
        // dropped; with it they land on 0 to 4. Mixing twice at 0.5 must add up to 1, which
        // overwriting would not give.
        loop.MixInto(note, offset: 95, gain: 0.5f, wrap: wrap);
        loop.MixInto(note, offset: 95, gain: 0.5f, wrap: wrap);
        Assert.Equal(touched, Enumerable.Range(0, 100).Where(i => loop[i] != 0f));
        Assert.All(touched, i => Assert.Equal(1f, loop[i]));
    }

    [Fact]
    public void Normalising_silence_leaves_it_silent()
    {
        // The peak here is 0, so scaling by its inverse would turn the samples into NaN and fail
        // the comparison.
        Assert.All(Synth.Silence(0.1f).Normalize(), s => Assert.Equal(0f, s));
    }
}
