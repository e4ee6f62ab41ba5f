using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Content.Audio;

/// <summary>
/// Every effect of the stage scene and its music, synthesised at start-up. Hits are short bright plucks
/// so that a volley reads as a patter; blasts are noise with a falling thump; rewards climb.
/// </summary>
public static class StageSounds
{
    private static readonly Lazy<Dictionary<SoundName, (AudioClip clip, float volume)>> _effects =
        new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The effect table; made once per process by its first caller on any thread, the clips are plain data shared by
    /// every scene. A clip's samples are rendered the first time something needs them (<see cref="RenderEffects"/>).
    /// </summary>
    public static IReadOnlyDictionary<SoundName, (AudioClip clip, float volume)> Effects => _effects.Value;

    /// <summary>Renders every effect's samples now (the content build does, on a worker), so no play waits for one.</summary>
    public static void RenderEffects()
    {
        foreach (var (clip, _) in Effects.Values) _ = clip.Samples;
    }

    /// <summary>
    /// The music loop. Its samples are rendered once per process, when something first needs them (a device
    /// starting it, or <see cref="Content.GameContent"/> ahead of that), so a game that never plays music never makes it.
    /// </summary>
    public static AudioClip Music { get; } = new("music-stage", RenderMusic, MusicSampleRate);

    /// <summary>How long the music takes to fade in and out when it starts, stops or is switched.</summary>
    public const float MusicFadeSeconds = 0.8f;

    /// <summary>
    /// Adds the source the music plays on: it fades in and out, and picks the loop up where it was left, so
    /// turning the music off and on, or going from the menu to a stage, carries on instead of starting over.
    /// </summary>
    public static AudioSource AddMusicSource(GameObject go)
    {
        var source = go.AddComponent<AudioSource>();
        source.FadeSeconds = MusicFadeSeconds;
        source.KeepsPlace = true;
        return source;
    }

    public static List<SoundModel> Table()
    {
        var list = new List<SoundModel>();
        foreach (var (name, (clip, volume)) in Effects)
            list.Add(new SoundModel { strName = name.ToString(), soundName = name, clip = clip, volume = volume });
        return list;
    }

    private static float[] Note(Waveform w, int midi, float seconds, Envelope env, float amp = 1f) =>
        Synth.Tone(w, Synth.NoteHz(midi), seconds, amp).Shape(env);

    private static Dictionary<SoundName, (AudioClip, float)> Build()
    {
        var d = new Dictionary<SoundName, (AudioClip, float)>();
        // Each clip renders its samples when first needed (the content build asks for them all once the first picture
        // is up): a scene can be built from this table, and its first picture shown, before any of them is made.
        void Add(SoundName n, Func<float[]> render, float volume) => d[n] = (new AudioClip(n.ToString(), () => render().Normalize(0.9f)), volume);

        Add(SoundName.ButtonClick, () => Synth.Mix(
            Note(Waveform.Triangle, 84, 0.06f, Envelope.Pluck(0.05f)),
            Synth.Noise(0.02f, 7, 0.3f).LowPass(4000).Shape(Envelope.Pluck(0.015f))), 0.6f);

        Add(SoundName.Col, () => Synth.Mix(
            Note(Waveform.Sine, 88, 0.07f, Envelope.Pluck(0.06f)),
            Note(Waveform.Triangle, 100, 0.03f, Envelope.Pluck(0.02f), 0.35f)), 0.35f);

        // A soft falling zap, short enough that a run of them is a pulse: sine and a filtered triangle, no saw.
        Add(SoundName.Laser, () => Synth.Mix(
            Synth.Sweep(Waveform.Sine, 1500f, 620f, 0.14f).Shape(new Envelope(0.004f, 0.12f, 0f, 0.02f)),
            Synth.Sweep(Waveform.Triangle, 3000f, 1240f, 0.1f, 0.25f).LowPass(2400).Shape(Envelope.Pluck(0.08f))), 0.35f);

        Add(SoundName.Bomb, () => Synth.Mix(
            Synth.Noise(0.45f, 11).LowPass(1400).Shape(new Envelope(0.002f, 0.3f, 0.1f, 0.12f)),
            Synth.Sweep(Waveform.Sine, 140f, 38f, 0.45f).Shape(new Envelope(0.002f, 0.35f, 0f, 0.08f))), 0.62f);

        Add(SoundName.AskContinue, () => Synth.Concat(
            Note(Waveform.Triangle, 72, 0.14f, Envelope.Pluck(0.12f)),
            Note(Waveform.Triangle, 67, 0.22f, Envelope.Pluck(0.2f))), 0.45f);

        Add(SoundName.Lose, () => Synth.Concat(
            Note(Waveform.Triangle, 67, 0.2f, Envelope.Pluck(0.18f)),
            Note(Waveform.Triangle, 63, 0.2f, Envelope.Pluck(0.18f)),
            Note(Waveform.Triangle, 58, 0.5f, new Envelope(0.01f, 0.4f, 0.2f, 0.1f))).LowPass(2500), 0.42f);

        // A bright arpeggio to the octave, in triangles with a sine above the last note: a fanfare without a square's buzz.
        Add(SoundName.Win, () => Synth.Concat(
            Note(Waveform.Triangle, 72, 0.12f, Envelope.Pluck(0.1f)),
            Note(Waveform.Triangle, 76, 0.12f, Envelope.Pluck(0.1f)),
            Note(Waveform.Triangle, 79, 0.12f, Envelope.Pluck(0.1f)),
            Synth.Mix(
                Note(Waveform.Triangle, 84, 0.5f, new Envelope(0.01f, 0.3f, 0.3f, 0.15f)),
                Note(Waveform.Sine, 96, 0.5f, new Envelope(0.01f, 0.25f, 0.2f, 0.15f), 0.3f))), 0.6f);

        Add(SoundName.Warning, () => Synth.Concat(
            Note(Waveform.Square, 81, 0.09f, Envelope.Pluck(0.08f), 0.6f),
            Synth.Silence(0.05f),
            Note(Waveform.Square, 81, 0.09f, Envelope.Pluck(0.08f), 0.6f)).LowPass(3000), 0.35f);

        Add(SoundName.StartLevel, () => Synth.Concat(
            Note(Waveform.Triangle, 67, 0.1f, Envelope.Pluck(0.09f)),
            Note(Waveform.Triangle, 74, 0.1f, Envelope.Pluck(0.09f)),
            Note(Waveform.Triangle, 79, 0.3f, Envelope.Pluck(0.28f))), 0.6f);

        Add(SoundName.Collect, () => Synth.Mix(
            Synth.Sweep(Waveform.Sine, 900f, 1900f, 0.18f).Shape(Envelope.Pluck(0.17f)),
            Note(Waveform.Triangle, 96, 0.12f, Envelope.Pluck(0.1f), 0.4f)), 0.6f);

        Add(SoundName.Star1, () => Note(Waveform.Triangle, 84, 0.35f, Envelope.Pluck(0.33f)), 0.6f);
        Add(SoundName.Star2, () => Note(Waveform.Triangle, 88, 0.35f, Envelope.Pluck(0.33f)), 0.6f);
        Add(SoundName.Star3, () => Synth.Mix(
            Note(Waveform.Triangle, 91, 0.5f, Envelope.Pluck(0.48f)),
            Note(Waveform.Sine, 96, 0.5f, Envelope.Pluck(0.45f), 0.4f)), 0.6f);
        Add(SoundName.Break, () => BreakSound(), 0.5f);
        Add(SoundName.Pickup, () => PickupSound(), 0.55f);
        return d;
    }

    /// <summary>A block giving way: a short crunch of filtered noise over a knock that drops a fifth, rounder than a hit.</summary>
    private static float[] BreakSound() => Synth.Mix(
        Synth.Noise(0.12f, 23, 0.7f).LowPass(2600).Shape(Envelope.Pluck(0.09f)),
        Synth.Sweep(Waveform.Triangle, Synth.NoteHz(76), Synth.NoteHz(69), 0.12f).Shape(Envelope.Pluck(0.1f)),
        Note(Waveform.Sine, 88, 0.05f, Envelope.Pluck(0.04f), 0.3f));

    /// <summary>An extra ball caught: two quick bright notes a fifth apart, upward, unlike the sweep of a reward.</summary>
    private static float[] PickupSound() => Synth.Concat(
        Note(Waveform.Sine, 86, 0.05f, Envelope.Pluck(0.045f)),
        Synth.Mix(
            Note(Waveform.Sine, 93, 0.1f, Envelope.Pluck(0.09f)),
            Note(Waveform.Triangle, 105, 0.06f, Envelope.Pluck(0.05f), 0.25f)));

    /// <summary>
    /// The music's sample rate: its pads are filtered under 1 kHz and its highest note is A5, so half the
    /// effects' rate loses nothing and halves what it costs to make and to keep.
    /// </summary>
    public const int MusicSampleRate = Synth.SampleRate / 2;

    private const float Beat = 0.5f; // 120 beats a minute, a chord a bar

    /// <summary>
    /// A calm loop of a little over two minutes in four sections of sixteen bars: A, B on another progression,
    /// A again with its line moved and a high bell answering it, and a sparse bridge of softer pads under a slow,
    /// high arpeggio off the beat. Heard for an hour it comes round 28 times, and no two minutes in a row repeat. Pads and
    /// plucks are made once per chord and note and laid in; tails are wrapped so the seam is silent.
    /// </summary>
    private static float[] RenderMusic()
    {
        const int rate = MusicSampleRate;
        int[][][] progressions =
        {
            new[] { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 }, new[] { 52, 55, 59 } },
            new[] { new[] { 50, 53, 57 }, new[] { 55, 59, 62 }, new[] { 48, 52, 55 }, new[] { 53, 57, 60 } },
            new[] { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 }, new[] { 52, 55, 59 } },
            new[] { new[] { 53, 57, 60 }, new[] { 55, 59, 62 }, new[] { 52, 55, 59 }, new[] { 57, 60, 64 } },
        };
        int[] scale = { 64, 67, 69, 72, 74, 76, 79, 81 };
        const int barsPerSection = 16;
        var bars = barsPerSection * progressions.Length;
        var buffer = Synth.Silence(bars * 4 * Beat, rate);
        var pads = new Dictionary<int[], float[]>(ReferenceEqualityComparer.Instance);
        var plucks = new Dictionary<(int, float), float[]>();
        float[] Pluck(int midi, float amp)
        {
            if (!plucks.TryGetValue((midi, amp), out var p)) plucks[(midi, amp)] = p = Synth.Tone(Waveform.Sine, Synth.NoteHz(midi), 0.9f, amp, rate).Shape(Envelope.Pluck(0.8f), rate);
            return p;
        }
        for (var bar = 0; bar < bars; bar++)
        {
            var section = bar / barsPerSection;
            var chord = progressions[section][bar % 4];
            var start = Synth.SamplesFor(bar * 4 * Beat, rate);
            // A bar's pad and bass depend only on its chord: render each chord once.
            if (!pads.TryGetValue(chord, out var pad))
            {
                var layers = new List<float[]>();
                foreach (var n in chord)
                    layers.Add(Synth.Tone(Waveform.Triangle, Synth.NoteHz(n), 4 * Beat, 0.15f, rate).Shape(new Envelope(0.4f, 0.6f, 0.6f, 0.8f), rate));
                pad = Synth.Mix(layers.ToArray()).LowPass(900, rate);
                pad.MixInto(Synth.Tone(Waveform.Sine, Synth.NoteHz(chord[0] - 12), 2 * Beat, 0.18f, rate).Shape(new Envelope(0.02f, 0.5f, 0.4f, 0.3f), rate));
                pads[chord] = pad;
            }
            buffer.MixInto(pad, start, section == 3 ? 0.8f : 1f, wrap: true);
            if (section == 3)
            {
                // The bridge: the chord itself as a slow arpeggio two octaves up, falling in odd bars and rising in
                // even ones, with the beat left empty where the line used to walk.
                for (var i = 0; i < 4; i++)
                {
                    var tone = bar % 2 == 0 ? chord[i % 3] : chord[2 - i % 3];
                    buffer.MixInto(Pluck(tone + 24, 0.06f), start + Synth.SamplesFor((i + 0.5f) * Beat, rate), 1f, wrap: true);
                }
                continue;
            }
            for (var step = 0; step < 8; step++)
            {
                // A walk over the scale that never repeats within a section, with rests to leave air; the
                // third section walks it on another stride.
                var stride = section == 2 ? 7 : 5;
                var walk = (bar * stride + step * 3 + section * 2) % 11;
                if (walk is 2 or 6 or 9) continue;
                var midi = scale[(walk + step) % scale.Length];
                var at = start + Synth.SamplesFor(step * Beat / 2, rate);
                buffer.MixInto(Pluck(midi, 0.12f), at, step % 4 == 0 ? 1f : 0.66f, wrap: true);
                // The bell of the third section answers every other bar's downbeats an octave up.
                if (section == 2 && bar % 2 == 1 && step % 4 == 0) buffer.MixInto(Pluck(midi + 12, 0.05f), at + Synth.SamplesFor(Beat, rate), 1f, wrap: true);
            }
        }
        return buffer.NormalizeRms(LoudnessTarget.Amplitude(LoudnessTarget.MusicRmsDbfs));
    }
}
