using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Classic;

/// <summary>
/// Lets a clip sound again only after a short gap of game time, so that three hundred balls meeting
/// cells at once sound like a quick patter instead of a roar. Holds a few clips without allocating.
/// Cell hits climb the <see cref="PitchLadder"/> with the cells the turn has broken, as a Stage volley does.
/// </summary>
public sealed class HitSoundGate : Component
{
    /// <summary>Seconds of game time before the same clip may sound again.</summary>
    public float minGap = 0.045f;

    private readonly AudioClip?[] _clips = new AudioClip?[4];
    private int _breaks;

    /// <summary>Cells broken so far this turn: the step of the climb the next hit sounds.</summary>
    public int Breaks => _breaks;

    public void CountBreak() => _breaks++;

    /// <summary>A new turn starts the climb again from the clip's own note.</summary>
    public void NewTurn() => _breaks = 0;

    /// <summary>A hit on a cell, pitched by the turn's climb.</summary>
    public void PlayHit(AudioSource source, AudioClip clip) => Play(source, clip, PitchLadder.Pitch(_breaks));

    private readonly double[] _at = new double[4];

    public void Play(AudioSource source, AudioClip clip, float pitch = 1f)
    {
        var now = Context.Time.TimeAsDouble;
        var slot = -1;
        for (var i = 0; i < _clips.Length; i++)
        {
            if (_clips[i] == clip) { slot = i; break; }
            if (_clips[i] == null && slot < 0) slot = i;
        }
        if (slot < 0) slot = 0;
        if (_clips[slot] == clip && now - _at[slot] < minGap) return;
        _clips[slot] = clip;
        _at[slot] = now;
        source.PlayOneShot(clip, 1f, pitch);
    }
}
