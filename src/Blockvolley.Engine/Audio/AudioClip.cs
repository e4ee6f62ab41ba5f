namespace Blockvolley.Engine.Audio;

/// <summary>
/// A sound made in code: mono PCM samples in −1 … 1 at a sample rate. The desktop backend turns it into
/// a device sound on first use and keeps that in <see cref="BackendHandle"/>; headless code only keeps the samples.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels => 1;
    public int SampleCount => Samples.Length;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>Whatever the audio backend keeps for this clip (a device sound).</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Name;
}
