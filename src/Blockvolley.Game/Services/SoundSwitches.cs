using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.Storage;

namespace Blockvolley.Game.Services;

/// <summary>
/// The sound and music switches every screen shows and every mode obeys: where they are stored, how the
/// menu music starts behind them, and which picture a switch wears. The main menu, the Stage settings
/// and Classic mode all read and write them here.
/// </summary>
public static class SoundSwitches
{
    /// <summary>Picture numbers of a switch: sound on, sound off, music on, music off.</summary>
    public const int SoundOnPicture = 1, SoundOffPicture = 2, MusicOnPicture = 3, MusicOffPicture = 4;

    public static bool Sound => PlayerPrefs.GetInt(KeyString.KEY_SETTING_SOUND, 1) == 1;
    public static bool Music => PlayerPrefs.GetInt(KeyString.KEY_SETTING_MUSIC, 1) == 1;

    public static void SetSound(bool on) => PlayerPrefs.SetInt(KeyString.KEY_SETTING_SOUND, on ? 1 : 0);
    public static void SetMusic(bool on) => PlayerPrefs.SetInt(KeyString.KEY_SETTING_MUSIC, on ? 1 : 0);

    /// <summary>Sets the music switch and starts or stops <paramref name="music"/> on <paramref name="source"/> to match.</summary>
    public static void SwitchMusic(bool on, AudioSource? source, AudioClip? music, float? volume = null)
    {
        SetMusic(on);
        if (on) PlayMusic(source, music, volume);
        else source?.Stop();
    }

    /// <summary>Starts <paramref name="clip"/> looping on <paramref name="source"/>, at <paramref name="volume"/> when one is given.</summary>
    public static void PlayMusic(AudioSource? source, AudioClip? clip, float? volume = null)
    {
        if (source == null || clip == null) return;
        source.Clip = clip;
        source.Loop = true;
        if (volume is { } v) source.Volume = v;
        source.Play();
    }

    /// <summary>The sprite of picture <paramref name="type"/> (see the picture numbers), or null for any other number.</summary>
    public static Sprite? Picture(int type, Sprite? soundOn, Sprite? soundOff, Sprite? musicOn, Sprite? musicOff) => type switch
    {
        SoundOnPicture => soundOn,
        SoundOffPicture => soundOff,
        MusicOnPicture => musicOn,
        MusicOffPicture => musicOff,
        _ => null,
    };
}
