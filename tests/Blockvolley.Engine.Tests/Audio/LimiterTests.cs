/*
 * Tests that the limiter keeps samples within its ceiling, alone and inside the mixer. Input
 * builds one second of a named, deliberately harsh signal, and Process changes it in place, so a
 * test that needs the original keeps a copy. The limiter carries its delay and gain from one call
 * to the next; the tests rely on this when they feed a signal in pieces or send a click and then
 * silence through the same instance.
 */
using Blockvolley.Engine.Audio;

namespace Blockvolley.Engine.Tests.Audio;

/// <summary>The master limiter and the mixer it sits in: no sample ever over the ceiling, and quiet sound left alone.</summary>
public sealed class LimiterTests
{
    private const int Rate = AudioClip.DefaultSampleRate;

    public static TheoryData<string> DenseInputs => new() { "full-scale square", "sum of 30 sines", "clicks", "step to 8x", "noise at 4x", "bursts", "slow bass at 4x" };

    private static float[] Input(string name)
    {
        var x = new float[Rate];
        var state = 12345u;
        for (var i = 0; i < x.Length; i++)
        {
            // A xorshift generator: the same noise each run, scaled from the full uint range to
            // -1..1. Its state must not start at 0, or it would stay there.
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            var noise = state * (2f / uint.MaxValue) - 1f;
            x[i] = name switch
            {
                "full-scale square" => (i / 50) % 2 == 0 ? 1f : -1f,
                "sum of 30 sines" => Enumerable.Range(1, 30).Sum(k => 0.3f * MathF.Sin(2 * MathF.PI * 110f * k * i / Rate)),
                "clicks" => i % 997 == 0 ? 6f : 0.01f * noise,
                "step to 8x" => i < Rate / 2 ? 0.2f * MathF.Sin(i * 0.05f) : 8f * MathF.Sin(i * 0.05f),
                "noise at 4x" => 4f * noise,
                "bursts" => (i / 2000) % 3 == 0 ? 3f * noise : 0.05f * noise,
                // Falls steadily for longer than the look-ahead, so the needed gain rises sample after sample.
                "slow bass at 4x" => 4f * MathF.Sin(2 * MathF.PI * 40f * i / Rate),
                _ => throw new ArgumentOutOfRangeException(nameof(name)),
            };
        }
        return x;
    }

    [Theory]
    [MemberData(nameof(DenseInputs))]
    public void No_sample_leaves_above_the_ceiling_whatever_comes_in_and_in_blocks_of_any_size(string input)
    {
        var x = Input(input);
        var limiter = new Limiter();
        var at = 0;
        // The sizes are used in turn, from a single sample to 1024, so block borders fall at
        // varied places in the signal and a gain or delay lost between calls would show.
        var sizes = new[] { 1, 7, 64, 441, 1024 };
        for (var b = 0; at < x.Length; b++)
        {
            var block = x.AsSpan(at, Math.Min(sizes[b % sizes.Length], x.Length - at));
            limiter.Process(block);
            at += block.Length;
        }
        Assert.All(x, s => Assert.InRange(s, -limiter.Ceiling, limiter.Ceiling));
        Assert.Equal(0, limiter.SafetyClamps); // by its gain, not by squaring the peaks off
        Assert.True(limiter.TakeDeepestGain() < 1f);
    }

    [Fact]
    public void A_signal_under_the_ceiling_passes_unchanged_only_late_and_after_a_peak_the_gain_comes_back()
    {
        var limiter = new Limiter();
        var quiet = Enumerable.Range(0, 4000).Select(i => 0.5f * MathF.Sin(i * 0.01f)).ToArray();
        var y = (float[])quiet.Clone();
        limiter.Process(y);
        // The output lags by LatencySamples, so sample i is compared with the input that many
        // samples earlier; the first ones hold only the empty delay line.
        for (var i = limiter.LatencySamples; i < y.Length; i++) Assert.Equal(quiet[i - limiter.LatencySamples], y[i], 6);

        // One loud click, then quiet again: within a few release times the gain is all but 1.
        var click = new float[Rate];
        click[100] = 4f;
        limiter.Process(click);
        // A peak of 4 needs a gain of ceiling / 4, which is below 0.25 for a ceiling under 1.
        Assert.True(limiter.TakeDeepestGain() < 0.25f);
        var after = new float[(int)(6 * limiter.ReleaseSeconds * Rate)];
        limiter.Process(after);
        Assert.True(limiter.Gain > 0.99f, $"the gain stayed at {limiter.Gain}");
    }

    [Fact]
    public void The_mixer_keeps_a_pile_of_loud_one_shots_under_the_ceiling()
    {
        var mixer = new SoftwareMixer { IsAvailable = true };
        var boom = new AudioClip("boom", Synth.Tone(Waveform.Square, 220f, 0.5f, 0.9f));
        // One sound for each one-shot channel, started together, so that their sum goes far over
        // what one clip reaches.
        for (var i = 0; i < SoftwareMixer.OneShotChannels; i++) mixer.PlayOneShot(boom, 1f, 1f + i * 0.01f);
        var output = new float[Rate / 2];
        mixer.Render(output);
        Assert.All(output, s => Assert.InRange(s, -mixer.Limiter.Ceiling, mixer.Limiter.Ceiling));
        // Silence would pass the range check too, so some sample has to come near the ceiling.
        Assert.Contains(output, s => MathF.Abs(s) > 0.8f * mixer.Limiter.Ceiling); // loud, only not over
    }
}
