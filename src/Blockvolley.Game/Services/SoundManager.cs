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
    /// <summary>A numbered block broken (by a ball, a blast, a laser or a booster).</summary>
    Break = 13,
    /// <summary>An extra ball picked up in flight.</summary>
    Pickup = 14,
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
/// sound and music switches shared with the rest of the game. Within that lock a turn builds: hits and
/// breaks climb the <see cref="PitchLadder"/> with the turn's breaks (a little off the note each time, so a volley never
/// sounds like a machine), and blasts, lasers and the stage's end push the music down for a moment.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>How far, in semitones, a play may stray either side of its note.</summary>
    public const float PitchJitter = 0.2f;
    /// <summary>How low the music sinks under a loud effect, and for how long (real seconds) before it recovers.</summary>
    public const float DuckGain = 0.35f, DuckHoldSeconds = 0.3f;
    /// <summary>The closest two lasers may follow each other, in game seconds, however many balls cross them.</summary>
    public const float LaserRepeatSeconds = 0.12f;

    private AudioSource? source;
    public AudioClip? m_BGMusic;
    public List<SoundModel> m_ListSound = new();
    public Sprite? SoundOn, SoundOff, MusicOn, MusicOff;
    private readonly List<AudioClip> playingClip = new();
    // When each locked clip may sound again, in game time; kept beside the list so a volley of hits allocates nothing.
    private readonly List<double> _unlockAt = new();
    private readonly EffectStorm _lasers = new();
    // Its own seeded source, so that the variety of the sounds never shifts the game's random draws.
    private GameRandom? _variety;

    public static SoundManager Instance => ContextSingleton.GetOrCreate<SoundManager>("SoundManager");

    /// <summary>Clips currently locked against a replay (for tests and the debug overlay).</summary>
    public IReadOnlyList<AudioClip> LockedClips => playingClip;

    protected override void Awake()
    {
        ContextSingleton<SoundManager>.Current = this;
        _variety = new GameRandom(Context.Options.Seed ^ 0x50D5);
    }

    protected override void OnDestroy() => ContextSingleton<SoundManager>.Release(this);

    protected override void Start()
    {
        source = GetComponent<AudioSource>();
        if (SoundSwitches.Music) PlayBGMusic();
        else StopBGMusic();
    }

    public void PlaySoundFx(SoundName sn, float v = 1f) => PlaySoundFx(sn, v, 1f);

    /// <summary>
    /// Plays an effect at a pitch (1 as made). The lock is the clip's, whatever the pitch: a request while
    /// the clip is locked is dropped, and the lock lasts as long as it would at pitch 1.
    /// </summary>
    public void PlaySoundFx(SoundName sn, float v, float pitch)
    {
        if (!SoundSwitches.Sound) return;
        var model = GetClip(sn);
        if (model?.clip == null) return;
        var clip = model.clip;
        if (playingClip.Contains(clip)) return;
        if (sn == SoundName.Laser) v *= _lasers.Next(Context.Time.TimeAsDouble);
        PlayOneShot(clip, model.volume * v, pitch);
        playingClip.Add(clip);
        _unlockAt.Add(Context.Time.TimeAsDouble + LockTime(clip, sn));
        if (IsLoud(sn)) Context.Audio.Duck(DuckGain, DuckHoldSeconds);
    }

    /// <summary>A ball on a block: higher the more blocks this turn has broken.</summary>
    public void PlayHitFx(int breakCount) => PlaySoundFx(SoundName.Col, 1f, Vary(BreakPitch(breakCount)));

    /// <summary>A block breaking: the n-th break of the turn rings one step higher than the one before.</summary>
    public void PlayBreakFx(int breakCount) => PlaySoundFx(SoundName.Break, 1f, Vary(BreakPitch(breakCount - 1)));

    /// <summary>The pitch of a turn that has broken <paramref name="breakCount"/> blocks so far, before the variety.</summary>
    public static float BreakPitch(int breakCount) => PitchLadder.Pitch(breakCount);

    private float Vary(float pitch) => pitch * MathF.Pow(2f, (_variety?.Range(-PitchJitter, PitchJitter) ?? 0f) / 12f);

    /// <summary>The moments the music steps back for. A laser is soft and may come many times a second: it does not.</summary>
    public static bool IsLoud(SoundName sn) => sn is SoundName.Bomb or SoundName.Win or SoundName.Lose;

    /// <summary>
    /// How long a clip stays locked: its length, but a tenth for Collect, and for Laser a third, though never
    /// less than <see cref="LaserRepeatSeconds"/>, so a laser storm is a steady pulse and not a buzz.
    /// </summary>
    public static float LockTime(AudioClip clip, SoundName sn) => sn switch
    {
        SoundName.Collect => clip.Length / 10f,
        SoundName.Laser => MathF.Max(clip.Length / 3f, LaserRepeatSeconds),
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
    public void PlayOneShot(AudioClip clip, float volume, float pitch) => source?.PlayOneShot(clip, volume, pitch);

    public void PlayBGMusic() => SoundSwitches.PlayMusic(source, m_BGMusic);

    public void StopBGMusic() => source?.Stop();
    public void StopAllSound() => source?.Stop();

    public void OnSound()
    {
        SoundSwitches.SetSound(true);
        OnMusic();
    }

    public void OffSound()
    {
        SoundSwitches.SetSound(false);
        OffMusic();
    }

    public void OnMusic() => SoundSwitches.SwitchMusic(true, source, m_BGMusic);
    public void OffMusic() => SoundSwitches.SwitchMusic(false, source, m_BGMusic);

    public void SoundClick(Image image)
    {
        if (SoundSwitches.Sound)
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
        if (SoundSwitches.Music)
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
        var s = SoundSwitches.Picture(type, SoundOn, SoundOff, MusicOn, MusicOff);
        if (s != null || type is >= 1 and <= 4) image.Sprite = s;
    }

    /// <summary>A short rumble of the gamepad, when the vibration switch is on and a pad is connected (the desktop's vibration).</summary>
    public void Vibrate()
    {
        if (PlayerPrefs.GetInt(KeyString.KEY_SETTING_VIBRATE, 1) == 1) Context.Input.Rumble(0.6f, 0.25f);
    }
}
