using Blockvolley.Engine.Storage;

namespace Blockvolley.Game.Services;

/// <summary>
/// The player's display switches, read from the preference store at each use (the store keeps them in
/// memory, so a read is a dictionary look-up), so a change in settings applies at once everywhere.
/// <para>
/// <see cref="ReducedMotion"/>: effects that move the whole view (screen shake) do not run, and flashes are
/// kept short (<see cref="FlashScale"/>). Screen shake and hit flashes read it when they start.
/// </para>
/// <para><see cref="ColorBlindPalette"/>: blocks take the palette that tells counts apart without red and green.</para>
/// </summary>
public static class GameSettings
{
    /// <summary>How much of a flash's normal length plays with reduced motion on.</summary>
    public const float ReducedFlashScale = 0.4f;

    public static bool ReducedMotion
    {
        get => PlayerPrefs.GetInt(KeyString.KEY_SETTING_REDUCED_MOTION, 0) == 1;
        set => PlayerPrefs.SetInt(KeyString.KEY_SETTING_REDUCED_MOTION, value ? 1 : 0);
    }

    public static bool ColorBlindPalette
    {
        get => PlayerPrefs.GetInt(KeyString.KEY_SETTING_COLORBLIND, 0) == 1;
        set => PlayerPrefs.SetInt(KeyString.KEY_SETTING_COLORBLIND, value ? 1 : 0);
    }

    /// <summary>Multiply a flash's duration (and a shake's strength, which becomes 0) by this.</summary>
    public static float FlashScale => ReducedMotion ? ReducedFlashScale : 1f;

    /// <summary>The strength a screen shake may use: none with reduced motion.</summary>
    public static float ShakeScale => ReducedMotion ? 0f : 1f;

    public static bool Vibration
    {
        get => PlayerPrefs.GetInt(KeyString.KEY_SETTING_VIBRATE, 1) == 1;
        set => PlayerPrefs.SetInt(KeyString.KEY_SETTING_VIBRATE, value ? 1 : 0);
    }
}
