namespace Blockvolley.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>
/// Attack, decay and release in seconds, sustain as a level 0 … 1. The release ends with the sound, so
/// a shaped sound never clicks at its end; a sound shorter than its release starts fading once its
/// attack is over (or half way through, if the attack is longer still).
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A plucked shape: instant rise, fall to nothing.</summary>
    public static Envelope Pluck(float decay) => new(0.002f, decay, 0f, 0.005f);

    /// <summary>Level at <paramref name="t"/> seconds into a sound of <paramref name="length"/> seconds.</summary>
    public float LevelAt(float t, float length)
    {
        if (!(t >= 0f) || t >= length) return 0f;
        var releaseStart = MathF.Max(length - Release, MathF.Min(Attack, length * 0.5f));
        if (t < releaseStart) return Held(t);
        return Held(releaseStart) * (1f - (t - releaseStart) / (length - releaseStart));
    }

    private float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay) return 1f - (1f - Sustain) * (t / Decay);
        return Sustain;
    }
}

/// <summary>
/// Builds sounds in code: oscillators, noise, pitch sweeps, envelopes, filters and mixing on plain
/// sample buffers. Everything is a pure function of its arguments (noise takes a seed), so the same
/// start-up makes the same sounds on every run. Buffer-to-buffer helpers work in place and return
/// the buffer, so they chain.
/// </summary>
public static class Synth
{
    public const int SampleRate = AudioClip.DefaultSampleRate;

    public static int SamplesFor(float seconds, int sampleRate = SampleRate)
    {
        if (!(seconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "duration must be 0 or more");
        return (int)Math.Round(seconds * (double)sampleRate);
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteHz(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    public static float[] Silence(float seconds, int sampleRate = SampleRate) => new float[SamplesFor(seconds, sampleRate)];

    /// <summary>A steady tone.</summary>
    public static float[] Tone(Waveform wave, float hz, float seconds, float amplitude = 1f, int sampleRate = SampleRate)
        => Sweep(wave, hz, hz, seconds, amplitude, sampleRate);

    /// <summary>A tone gliding from <paramref name="fromHz"/> to <paramref name="toHz"/> evenly in pitch (exponentially in frequency).</summary>
    public static float[] Sweep(Waveform wave, float fromHz, float toHz, float seconds, float amplitude = 1f, int sampleRate = SampleRate)
    {
        if (!(fromHz > 0f) || !(toHz > 0f)) throw new ArgumentOutOfRangeException(nameof(fromHz), "frequencies must be positive");
        var n = SamplesFor(seconds, sampleRate);
        var buffer = new float[n];
        var ratio = Math.Log(toHz / (double)fromHz);
        var phase = 0.0; // in cycles; accumulated so a glide has no phase jumps
        for (var i = 0; i < n; i++)
        {
            buffer[i] = amplitude * Shape(wave, phase);
            var f = n > 1 ? fromHz * Math.Exp(ratio * i / (n - 1)) : fromHz;
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
        }
        return buffer;
    }

    /// <summary>White noise from a seeded generator.</summary>
    public static float[] Noise(float seconds, uint seed, float amplitude = 1f, int sampleRate = SampleRate)
    {
        var buffer = new float[SamplesFor(seconds, sampleRate)];
        var state = seed == 0 ? 0x9E3779B9u : seed;
        for (var i = 0; i < buffer.Length; i++)
        {
            // xorshift32: tiny, fast and the same everywhere
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            buffer[i] = amplitude * (state * (2.0f / uint.MaxValue) - 1f);
        }
        return buffer;
    }

    /// <summary>Shapes the whole buffer with an envelope, in place.</summary>
    public static float[] Shape(this float[] buffer, Envelope envelope, int sampleRate = SampleRate)
    {
        var length = (float)buffer.Length / sampleRate;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= envelope.LevelAt((float)i / sampleRate, length);
        return buffer;
    }

    public static float[] Gain(this float[] buffer, float gain)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= gain;
        return buffer;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>; silence stays silent.</summary>
    public static float[] Normalize(this float[] buffer, float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in buffer) max = MathF.Max(max, MathF.Abs(s));
        return max > 0f ? buffer.Gain(peak / max) : buffer;
    }

    /// <summary>Scales so the buffer's RMS level is <paramref name="rms"/> (an amplitude, 0 … 1); silence stays silent.</summary>
    public static float[] NormalizeRms(this float[] buffer, float rms)
    {
        var sum = 0.0;
        foreach (var s in buffer) sum += s * (double)s;
        return sum > 0.0 ? buffer.Gain((float)(rms / Math.Sqrt(sum / buffer.Length))) : buffer;
    }

    /// <summary>One-pole low-pass: softens the edges of square and saw tones and of noise.</summary>
    public static float[] LowPass(this float[] buffer, float cutoffHz, int sampleRate = SampleRate)
    {
        if (!(cutoffHz > 0f)) throw new ArgumentOutOfRangeException(nameof(cutoffHz), cutoffHz, "cut-off must be positive");
        var a = (float)(1.0 - Math.Exp(-2.0 * Math.PI * cutoffHz / sampleRate));
        var y = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            y += a * (buffer[i] - y);
            buffer[i] = y;
        }
        return buffer;
    }

    /// <summary>
    /// Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="target"/> from
    /// <paramref name="offset"/>. With <paramref name="wrap"/> the overhang comes round to the start,
    /// which is how a note near the end of a music loop rings into its next pass; without it, it is cut.
    /// </summary>
    public static float[] MixInto(this float[] target, float[] source, int offset = 0, float gain = 1f, bool wrap = false)
    {
        if (target.Length == 0) return target;
        for (var i = 0; i < source.Length; i++)
        {
            var j = offset + i;
            if (wrap) j = ((j % target.Length) + target.Length) % target.Length;
            else if (j < 0) continue;
            else if (j >= target.Length) break;
            target[j] += gain * source[i];
        }
        return target;
    }

    /// <summary>Layers buffers that start together; the result is as long as the longest.</summary>
    public static float[] Mix(params float[][] layers)
    {
        var n = 0;
        foreach (var l in layers) n = Math.Max(n, l.Length);
        var mix = new float[n];
        foreach (var l in layers) mix.MixInto(l);
        return mix;
    }

    /// <summary>Buffers one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        var n = 0;
        foreach (var p in parts) n += p.Length;
        var all = new float[n];
        var at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(all, at);
            at += p.Length;
        }
        return all;
    }

    public static AudioClip ToClip(this float[] buffer, string name, int sampleRate = SampleRate) => new(name, buffer, sampleRate);

    private static float Shape(Waveform wave, double phase) => wave switch
    {
        Waveform.Sine => (float)Math.Sin(2.0 * Math.PI * phase),
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(phase < 0.5 ? 4.0 * phase - 1.0 : 3.0 - 4.0 * phase),
        Waveform.Saw => (float)(2.0 * phase - 1.0),
        _ => throw new ArgumentOutOfRangeException(nameof(wave), wave, null),
    };
}
