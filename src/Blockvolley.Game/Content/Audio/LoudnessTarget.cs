namespace Blockvolley.Game.Content.Audio;

/// <summary>
/// The one loudness the game's sound is made to, measured as RMS in dBFS on the master mix (the mix-check tool
/// prints it per case). The music loop sits at <see cref="MusicRmsDbfs"/> over its whole length, in every scene,
/// played at full volume; the effects are levelled so that a busy stretch of play (a volley with its music)
/// lands within a few dB of the same figure, and the master limiter keeps every peak under −1.5 dBFS.
/// For this material (soft pads, short plucks, nothing below 60 Hz) RMS and LUFS agree within about 2 dB.
/// </summary>
public static class LoudnessTarget
{
    public const float MusicRmsDbfs = -20f;

    /// <summary>An amplitude (0 … 1) from a level in dBFS.</summary>
    public static float Amplitude(float dbfs) => MathF.Pow(10f, dbfs / 20f);
}
