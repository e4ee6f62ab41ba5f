using System.Collections;
using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.Storage;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Services;

public enum SoundName
{
    ButtonClick = 0,
    Col = 1,
    Laser = 2,
    Bomb = 3,
    AskContinue = 4,
    Lose = 5,
    Win = 6,
    Warning = 7,
    StartLevel = 8,
    Collect = 9,
    Star1 = 10,
    Star2 = 11,
    Star3 = 12,
}

/// <summary>One entry of the effect table: which clip a name plays, and how loud.</summary>
public sealed class SoundModel
{
    public string strName = "";
    public SoundName soundName;
    public AudioClip? clip;
    public float volume = 1f;
}

/// <summary>
/// The stage scene's sounds: named one-shots that never overlap themselves, one music loop, and the
/// sound and music switches shared with the rest of the game.
/// </summary>
public sealed class SoundManager : Component
{
    private AudioSource? source;
    public AudioClip? m_BGMusic;
    public List<SoundModel> m_ListSound = new();
    public Sprite? SoundOn, SoundOff, MusicOn, MusicOff;
    private readonly List<AudioClip> playingClip = new();
    // When each locked clip may sound again, in game time; kept beside the list so a volley of hits allocates nothing.
    private readonly List<double> _unlockAt = new();

    // One per engine context, so that every test (and the one game) has its own.
    private static SoundManager? m_Instance
    {
        get => EngineContext.TryGetCurrent(out var ctx) ? ctx.GetSingleton<SoundManager>() : null;
        set => EngineContext.Current.SetSingleton(value);
    }

    public static SoundManager Instance
    {
        get
        {
            if (m_Instance == null || m_Instance.IsDestroyed)
                m_Instance = new GameObject("SoundManager").AddComponent<SoundManager>();
            return m_Instance;
        }
    }

    /// <summary>Clips currently locked against a replay (for tests and the debug overlay).</summary>
    public IReadOnlyList<AudioClip> LockedClips => playingClip;

    protected override void Awake() => m_Instance = this;

    protected override void OnDestroy()
    {
        if (m_Instance == this) m_Instance = null;
    }

    protected override void Start()
    {
        source = GetComponent<AudioSource>();
        if (PlayerPrefs.GetInt(KeyString.KEY_SETTING_MUSIC, 1) == 1) PlayBGMusic();
        else StopBGMusic();
    }

    public void PlaySoundFx(SoundName sn, float v = 1f)
    {
        if (PlayerPrefs.GetInt(KeyString.KEY_SETTING_SOUND, 1) != 1) return;
        var model = GetClip(sn);
        if (model?.clip == null) return;
        var clip = model.clip;
        if (playingClip.Contains(clip)) return;
        PlayOneShot(clip, model.volume * v);
        playingClip.Add(clip);
        _unlockAt.Add(Context.Time.TimeAsDouble + LockTime(clip, sn));
    }

    /// <summary>How long a clip stays locked: its length, but a tenth for Collect and a third for Laser.</summary>
    public static float LockTime(AudioClip clip, SoundName sn) => sn switch
    {
        SoundName.Collect => clip.Length / 10f,
        SoundName.Laser => clip.Length / 3f,
        _ => clip.Length,
    };

    protected override void Update()
    {
        var now = Context.Time.TimeAsDouble;
        for (var i = playingClip.Count - 1; i >= 0; i--)
        {
            if (now + 1e-9 < _unlockAt[i]) continue;
            playingClip.RemoveAt(i);
            _unlockAt.RemoveAt(i);
        }
    }

    public SoundModel? GetClip(SoundName sn)
    {
        foreach (var m in m_ListSound)
            if (m.soundName == sn) return m.clip != null ? m : null;
        return null;
    }

    public void PlayOneShot(AudioClip clip, float volume) => source?.PlayOneShot(clip, volume);

    /// <summary>Lifts a clip's lock after its lock time; the manager's own frame tick does the same without a routine per sound.</summary>
    public IEnumerator EndClip(AudioClip clip, SoundName sn)
    {
        yield return new WaitForSeconds(LockTime(clip, sn));
        var i = playingClip.IndexOf(clip);
        if (i < 0) yield break;
        playingClip.RemoveAt(i);
        _unlockAt.RemoveAt(i);
    }

    public void PlayBGMusic()
    {
        if (source == null || m_BGMusic == null) return;
        source.Clip = m_BGMusic;
        source.Loop = true;
        source.Play();
    }

    public void StopBGMusic() => source?.Stop();
    public void StopAllSound() => source?.Stop();

    public void OnSound()
    {
        PlayerPrefs.SetInt(KeyString.KEY_SETTING_SOUND, 1);
        OnMusic();
    }

    public void OffSound()
    {
        PlayerPrefs.SetInt(KeyString.KEY_SETTING_SOUND, 0);
        OffMusic();
    }

    public void OnMusic()
    {
        PlayerPrefs.SetInt(KeyString.KEY_SETTING_MUSIC, 1);
        PlayBGMusic();
    }

    public void OffMusic()
    {
        PlayerPrefs.SetInt(KeyString.KEY_SETTING_MUSIC, 0);
        StopBGMusic();
    }

    public void SoundClick(Image image)
    {
        if (PlayerPrefs.GetInt(KeyString.KEY_SETTING_SOUND, 1) == 1)
        {
            OffSound();
            SetSprite(2, image);
        }
        else
        {
            OnSound();
            SetSprite(1, image);
        }
    }

    public void MusicClick(Image image)
    {
        if (PlayerPrefs.GetInt(KeyString.KEY_SETTING_MUSIC, 1) == 1)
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

    public void SetSprite(int type, Image image)
    {
        var s = type switch { 1 => SoundOn, 2 => SoundOff, 3 => MusicOn, 4 => MusicOff, _ => null };
        if (s != null || type is >= 1 and <= 4) image.Sprite = s;
    }

    /// <summary>A short rumble of the gamepad, when the vibration switch is on and a pad is connected (the desktop's vibration).</summary>
    public void Vibrate()
    {
        if (PlayerPrefs.GetInt(KeyString.KEY_SETTING_VIBRATE, 1) == 1) Context.Input.Rumble(0.6f, 0.25f);
    }
}
