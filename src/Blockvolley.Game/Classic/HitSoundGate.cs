using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;

namespace Blockvolley.Game.Classic;

/// <summary>
/// Lets a clip sound again only after a short gap of game time, so that three hundred balls meeting
/// cells at once sound like a quick patter instead of a roar. Holds a few clips without allocating.
/// </summary>
public sealed class HitSoundGate : Component
{
    /// <summary>Seconds of game time before the same clip may sound again.</summary>
    public float minGap = 0.045f;

    private readonly AudioClip?[] _clips = new AudioClip?[4];
    private readonly double[] _at = new double[4];

    public void Play(AudioSource source, AudioClip clip)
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
        source.PlayOneShot(clip);
    }
}
