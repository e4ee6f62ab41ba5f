namespace Blockvolley.Engine.Audio;

/// <summary>
/// A sound made in code: mono PCM samples in −1 … 1 at a sample rate. The desktop backend turns it into
/// a device sound on first use and keeps that in <see cref="BackendHandle"/>; headless code only keeps the samples.
/// A clip can also be given a way to render its samples instead of the samples themselves: they are then
/// rendered once, by the first caller that needs them (on any thread; others wait for that one), so a long
/// track nobody plays costs nothing.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    private readonly float[]? _samples;
    private readonly Lazy<float[]>? _render;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        _samples = samples;
        SampleRate = CheckRate(sampleRate);
    }

    /// <summary>A clip whose samples <paramref name="render"/> makes on first need.</summary>
    public AudioClip(string name, Func<float[]> render, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(render);
        Name = name;
        _render = new Lazy<float[]>(() => render() ?? throw new InvalidOperationException($"the clip '{name}' rendered no samples"),
            LazyThreadSafetyMode.ExecutionAndPublication);
        SampleRate = CheckRate(sampleRate);
    }

    public string Name { get; }

    /// <summary>The samples; renders them first for a clip made from a render function.</summary>
    public float[] Samples => _samples ?? _render!.Value;

    /// <summary>False until a rendered clip's samples exist (always true for a clip given its samples).</summary>
    public bool IsRendered => _samples != null || _render!.IsValueCreated;

    public int SampleRate { get; }
    public int Channels => 1;
    public int SampleCount => Samples.Length;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>Whatever the audio backend keeps for this clip (a device sound).</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Name;

    private static int CheckRate(int sampleRate) =>
        sampleRate > 0 ? sampleRate : throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
}
