using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.Storage;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Classic;

/// <summary>
/// The sound and music switches of the pause panel and the music loop. The switches are the ones the
/// whole game shares: turning sound off turns the music off with it, as in the Stage scene.
/// </summary>
public sealed class ClassicSettings : Component
{
    public AudioSource? music;
    public AudioClip? musicClip;
    /// <summary>Sources of effects: the controller's, the balls', the buttons'.</summary>
    public List<AudioSource> effects = new();
    public AudioClip? click;
    public Sprite? soundOn, soundOff, musicOn, musicOff;

    public static bool SoundOn => SoundSwitches.Sound;
    public static bool MusicOn => SoundSwitches.Music;

    protected override void Start() => Apply();

    public void Apply()
    {
        foreach (var s in effects) s.Volume = SoundOn ? 1f : 0f;
        if (music == null) return;
        if (MusicOn && musicClip != null)
        {
            if (!music.IsPlaying) SoundSwitches.PlayMusic(music, musicClip, 1f);
        }
        else music.Stop();
    }

    public void Click()
    {
        if (SoundOn && effects.Count > 0) effects[^1].PlayOneShot(click);
    }

    public void SoundClick(Image icon)
    {
        var on = !SoundOn;
        SoundSwitches.SetSound(on);
        SoundSwitches.SetMusic(on);
        Apply();
        icon.Sprite = on ? soundOn : soundOff;
        Click();
    }

    public void MusicClick(Image icon)
    {
        var on = !MusicOn;
        SoundSwitches.SetMusic(on);
        Apply();
        icon.Sprite = on ? musicOn : musicOff;
        Click();
    }
}
