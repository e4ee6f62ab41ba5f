using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.Storage;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Ads;
using Blockvolley.Game.Classic;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Shell;

/// <summary>
/// The main menu: the two modes, the rate link, the sound and music switches (the same switches every
/// mode obeys), the menu music, and on the back key the exit dialog. Quitting shows the promotion exit
/// screen first when the promotion has put something on it. The dialog is left without quitting by its
/// No button; the back key does nothing while it is open, so a stray second press cannot dismiss a
/// question the player has not answered.
/// </summary>
public sealed class MainMenu : Component
{
    public AudioSource? source;
    public AudioClip? m_BGMusic;
    public Sprite? SoundOn, SoundOff;
    public Sprite? MusicOn, MusicOff;
    public Image? soundImage, MusicImage;
    public GameObject? exitMenu;
    public GameObject? spaceExit;
    /// <summary>The menu's own hint; hidden while a dialog with its own says what the keys do.</summary>
    public GameObject? backHint;
    /// <summary>The buttons' click, and how loud (the Stage scene's click is the same).</summary>
    public AudioClip? clickClip;
    public float clickVolume = 1f;
    public float musicVolume = 1f;

    private static bool SoundSetting => SoundSwitches.Sound;
    private static bool MusicSetting => SoundSwitches.Music;

    protected override void Start()
    {
        Time.timeScale = 1f;
        source = GetComponent<AudioSource>();
        if (MusicSetting)
        {
            PlayBGMusic();
            SetSprite(3, MusicImage);
        }
        else
        {
            StopBGMusic();
            SetSprite(4, MusicImage);
        }
        if (SoundSetting)
        {
            OnSound();
            SetSprite(1, soundImage);
        }
        else
        {
            OffSound();
            SetSprite(2, soundImage);
        }
    }

    protected override void Update()
    {
        var dialogOpen = exitMenu is { ActiveSelf: true } || spaceExit is { ActiveSelf: true };
        if (backHint != null && backHint.ActiveSelf == dialogOpen) backHint.SetActive(!dialogOpen);
        if (!Input.BackPressed) return;
        if (spaceExit != null && spaceExit.ActiveSelf)
        {
            spaceExit.SetActive(false);
            return;
        }
        if (exitMenu != null && !exitMenu.ActiveSelf) exitMenu.SetActive(true);
    }

    // ---------------------------------------------------------------- modes and links

    public void Classic()
    {
        Click();
        InterstitialAds.Instance.fullShow = true;
        SceneManager.LoadScene(ClassicScene.Name);
    }

    public void StageMode()
    {
        Click();
        InterstitialAds.Instance.fullShow = true;
        SceneManager.LoadScene(LevelScene.Name);
    }

    /// <summary>The stage editor, with the player's own stages; no interstitial, as no stage starts.</summary>
    public void MyStages()
    {
        Click();
        SceneManager.LoadScene(Editor.EditorScene.Name);
    }

    public void Rate()
    {
        Click();
        StorePage.Open();
    }

    // ---------------------------------------------------------------- exit

    /// <summary>The dialog's Yes: the promotion exit screen first when it has something to show, else quit at once.</summary>
    public void YesClick()
    {
        Click();
        if (spaceExit != null && !spaceExit.ActiveSelf && spaceExit.GetComponent<SpaceExitPanel>() is { HasContent: true })
        {
            exitMenu?.SetActive(false);
            spaceExit.SetActive(true);
            return;
        }
        Application.Quit();
    }

    /// <summary>The dialog's No: back to the menu.</summary>
    public void NoClick()
    {
        Click();
        exitMenu?.SetActive(false);
    }

    /// <summary>The menu's QUIT button: the same question the back key asks.</summary>
    public void QuitMenu()
    {
        Click();
        exitMenu?.SetActive(true);
    }

    /// <summary>The menu's MORE GAMES button: the promotion screen, with a way back.</summary>
    public void MoreGames()
    {
        Click();
        spaceExit?.SetActive(true);
    }

    public void BackFromMoreGames()
    {
        Click();
        spaceExit?.SetActive(false);
    }

    /// <summary>The exit screen's own quit.</summary>
    public void QuitClick() => Application.Quit();

    // ---------------------------------------------------------------- switches

    public void SoundClick(Image image)
    {
        if (SoundSetting)
        {
            OffSound();
            SetSprite(2, image);
        }
        else
        {
            OnSound();
            SetSprite(1, image);
            Click();
        }
    }

    public void MusicClick(Image image)
    {
        Click();
        if (MusicSetting)
        {
            OffMusic();
            SetSprite(4, image);
        }
        else
        {
            OnMusic();
            SetSprite(3, image);
        }
    }

    public void OnSound() => SoundSwitches.SetSound(true);
    public void OffSound() => SoundSwitches.SetSound(false);

    public void OnMusic() => SoundSwitches.SwitchMusic(true, source, m_BGMusic, musicVolume);
    public void OffMusic() => SoundSwitches.SwitchMusic(false, source, m_BGMusic);

    public void PlayBGMusic() => SoundSwitches.PlayMusic(source, m_BGMusic, musicVolume);

    public void StopBGMusic() => source?.Stop();
    public void StopAllSound() => source?.Stop();

    /// <summary>Puts an icon on <paramref name="image"/>: 1 sound on, 2 sound off, 3 music on, 4 music off; other values nothing.</summary>
    public void SetSprite(int type, Image? image)
    {
        if (image == null) return;
        var sprite = SoundSwitches.Picture(type, SoundOn, SoundOff, MusicOn, MusicOff);
        if (sprite != null) image.Sprite = sprite;
    }

    private void Click()
    {
        if (SoundSetting && source != null && clickClip != null) source.PlayOneShot(clickClip, clickVolume);
    }
}
