using Blockvolley.Engine.Audio;

namespace Blockvolley.Game.Content.Audio;

/// <summary>
/// The Classic scene's sounds, synthesised once per process: a short bright tick for a cell hit (a
/// volley reads as a patter), a rising chime for a pickup, a falling phrase for game over, a click.
/// The music is the game's one calm loop, shared with the Stage scene.
/// </summary>
public static class ClassicAudio
{
    private static readonly Lazy<ClassicAudioClips> _clips = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static ClassicAudioClips Clips => _clips.Value;

    public static AudioClip Music => StageSounds.Music;

    private static float[] Note(Waveform w, int midi, float seconds, Envelope env, float amp = 1f) =>
        Synth.Tone(w, Synth.NoteHz(midi), seconds, amp).Shape(env);

    private static ClassicAudioClips Build()
    {
        var hit = Synth.Mix(
            Note(Waveform.Sine, 91, 0.06f, Envelope.Pluck(0.05f)),
            Note(Waveform.Triangle, 103, 0.025f, Envelope.Pluck(0.02f), 0.3f)).Normalize(0.62f).ToClip("classic-hit");
        var pickup = Synth.Mix(
            Synth.Sweep(Waveform.Sine, 1100f, 2100f, 0.14f).Shape(Envelope.Pluck(0.13f)),
            Note(Waveform.Triangle, 98, 0.1f, Envelope.Pluck(0.09f), 0.4f)).Normalize(0.6f).ToClip("classic-pickup");
        var gameOver = Synth.Concat(
            Note(Waveform.Triangle, 69, 0.18f, Envelope.Pluck(0.16f)),
            Note(Waveform.Triangle, 64, 0.18f, Envelope.Pluck(0.16f)),
            Note(Waveform.Triangle, 57, 0.55f, new Envelope(0.01f, 0.45f, 0.2f, 0.1f))).LowPass(2500).Normalize(0.7f).ToClip("classic-game-over");
        var click = Synth.Mix(
            Note(Waveform.Triangle, 84, 0.05f, Envelope.Pluck(0.045f)),
            Synth.Noise(0.02f, 5, 0.3f).LowPass(4000).Shape(Envelope.Pluck(0.015f))).Normalize(0.6f).ToClip("classic-click");
        return new ClassicAudioClips(hit, pickup, gameOver, click);
    }
}

public sealed record ClassicAudioClips(AudioClip HitBrick, AudioClip HitPickable, AudioClip GameOver, AudioClip Click);
