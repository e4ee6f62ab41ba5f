namespace Blockvolley.MixCheck;

/// <summary>What one case sounded like, measured on the mixer's output as a 16-bit device would take it.</summary>
internal readonly record struct Measures(double Seconds, double PeakDbfs, double RmsDbfs, int ClippedSamples, double MusicRmsDbfs,
    double EffectsRmsDbfs, double LimiterDeepestDb)
{
    public const double PeakBoundDbfs = -1.0;

    /// <summary>Effects are measured in windows of this length, and only the windows they sound in count.</summary>
    public const double WindowSeconds = 0.4, GateDbfs = -45.0;

    public static Measures Of(MixRun run)
    {
        var peak = 0.0;
        var sum = 0.0;
        var clipped = 0;
        foreach (var s in run.Mix)
        {
            // As the device rounds it: full scale is where a 16-bit sample saturates.
            var q = Math.Clamp(Math.Round(s * 32767.0), -32768.0, 32767.0) / 32768.0;
            peak = Math.Max(peak, Math.Abs(q));
            sum += q * q;
            if (Math.Abs(s) >= 32767.0 / 32768.0) clipped++;
        }
        var musicSum = 0.0;
        foreach (var s in run.Music) musicSum += s * (double)s;

        // The effects are what the mix holds over the music (the limiter's few dB aside), gated as loudness
        // meters gate: the windows in which they sound, not the silence between volleys.
        var window = (int)(WindowSeconds * run.SampleRate);
        double effectsSum = 0;
        var counted = 0;
        for (var start = 0; start + window <= run.Mix.Count; start += window)
        {
            var w = 0.0;
            for (var i = start; i < start + window; i++)
            {
                var e = run.Mix[i] - (i < run.Music.Count ? run.Music[i] : 0f);
                w += e * (double)e;
            }
            if (Db(Math.Sqrt(w / window)) < GateDbfs) continue;
            effectsSum += w;
            counted += window;
        }
        return new Measures(
            run.Mix.Count / (double)run.SampleRate,
            Db(peak),
            Db(Math.Sqrt(sum / Math.Max(1, run.Mix.Count))),
            clipped,
            Db(Math.Sqrt(musicSum / Math.Max(1, run.Music.Count))),
            Db(Math.Sqrt(effectsSum / Math.Max(1, counted))),
            Db(run.DeepestLimiterGain));
    }

    private static double Db(double amplitude) => amplitude > 0 ? 20.0 * Math.Log10(amplitude) : -200.0;
}

internal static class Wav
{
    /// <summary>A mono 16-bit PCM WAV file.</summary>
    public static void Write(string path, IReadOnlyList<float> samples, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        var bytes = samples.Count * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f));
    }
}
