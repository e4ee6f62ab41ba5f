using Blockvolley.Engine.Audio;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Tests;

/// <summary>The variety a turn's sounds build inside the one-clip-at-a-time lock, and the mixer under them.</summary>
public sealed class SoundFeelTests : IDisposable
{
    private readonly StageFixture _f = new();
    public void Dispose() => _f.Dispose();

    private SoundManager Sound => SoundManager.Instance;
    private IEnumerable<PlayedSound> Of(SoundName name) => _f.Audio.Played.Where(p => p.Clip == name.ToString());

    private void WaitOutLock(SoundName name) => _f.Host.StepSeconds(SoundManager.LockTime(Sound.GetClip(name)!.clip!, name) + 0.02f);

    [Fact]
    public void Pitch_variety_keeps_the_lock_a_second_hit_in_the_same_frame_is_dropped_whatever_its_pitch()
    {
        _f.Audio.ClearRecord();
        Sound.PlayHitFx(0);
        Sound.PlayHitFx(6);
        Sound.PlaySoundFx(SoundName.Col, 1f, 1.5f);
        Assert.Single(Of(SoundName.Col));

        // The lock lasts the clip's own length, not the shorter time it sounds at a higher pitch.
        var col = Sound.GetClip(SoundName.Col)!.clip!;
        _f.Host.StepSeconds(col.Length / 2f);
        Sound.PlayHitFx(7);
        Assert.Single(Of(SoundName.Col));
        WaitOutLock(SoundName.Col);
        Sound.PlayHitFx(7);
        Assert.Equal(2, Of(SoundName.Col).Count());

        // The new clips lock themselves the same way.
        foreach (var name in new[] { SoundName.Break, SoundName.Pickup })
        {
            Sound.PlaySoundFx(name);
            Sound.PlaySoundFx(name);
            Assert.Single(Of(name));
        }
    }

    [Fact]
    public void The_hit_and_break_sounds_climb_with_the_turns_breaks_and_stray_only_slightly()
    {
        _f.Audio.ClearRecord();
        var heard = new List<float>();
        for (var breaks = 0; breaks <= 9; breaks++)
        {
            Sound.PlayHitFx(breaks);
            heard.Add(Of(SoundName.Col).Last().Pitch);
            var expected = SoundManager.BreakPitch(breaks);
            var off = 12f * MathF.Log2(heard[^1] / expected);
            Assert.InRange(off, -SoundManager.PitchJitter - 1e-3f, SoundManager.PitchJitter + 1e-3f);
            WaitOutLock(SoundName.Col);
        }
        // Every step of the ladder is a tone or a semitone, wider than the stray, so the climb always shows.
        for (var i = 1; i < 8; i++) Assert.True(heard[i] > heard[i - 1], $"break {i} did not sound higher than break {i - 1}");
        Assert.Equal(2f, SoundManager.BreakPitch(7), 3); // an octave up, and no further
        Assert.Equal(SoundManager.BreakPitch(7), SoundManager.BreakPitch(30));
        Assert.NotEqual(heard[7], heard[8]); // at the top the pitch still varies

        Sound.PlayBreakFx(1);
        Assert.InRange(Of(SoundName.Break).Last().Pitch, 0.98f, 1.02f); // the first break of a turn sits on the clip's note
    }

    [Fact]
    public void A_real_volley_never_sounds_more_one_shots_at_once_than_the_mixer_allows_and_breaks_and_pickups_are_heard()
    {
        _f.Load(StageFixture.Stage(
            "2:3 21 2:3 2:3 21 2:3 2:3 21 2:3",
            "2:3 2:3 2:3 2:3 2:3 2:3 2:3 2:3 2:3",
            ". . . . . . . . ."));
        _f.Audio.ClearRecord();
        var cap = _f.Context.Audio.MaxOneShots;
        var most = 0;
        _f.GM.Launch(10f);
        var home = _f.Host.StepUntil(() =>
        {
            most = Math.Max(most, _f.Audio.OneShotsSounding);
            return _f.GM.m_MainRW.IsCompleted() && !_f.AnyBallOut;
        }, StageFixture.TurnFrameLimit);
        Assert.True(home, "the volley did not come home");
        Assert.InRange(most, 1, cap);
        Assert.NotEmpty(Of(SoundName.Break));
        Assert.NotEmpty(Of(SoundName.Pickup));
    }

    [Fact]
    public void A_blast_ducks_the_music_and_the_music_comes_back()
    {
        var music = _f.Audio.Played.LastOrDefault(p => p.Loop);
        Assert.True(music.Loop, "the stage scene plays no music");
        Assert.Equal(1f, _f.Context.Audio.DuckGain);
        var full = _f.Audio.VoiceVolume(music.Voice);

        Sound.PlayHitFx(0); // a hit is not a loud moment
        _f.Host.Step(3);
        Assert.Equal(full, _f.Audio.VoiceVolume(music.Voice));

        Sound.PlaySoundFx(SoundName.Bomb);
        _f.Host.Step(4);
        Assert.Equal(full * SoundManager.DuckGain, _f.Audio.VoiceVolume(music.Voice), 3);

        _f.Host.StepSeconds(SoundManager.DuckHoldSeconds + AudioSystem.DuckReleaseSeconds + 0.1f);
        Assert.Equal(full, _f.Audio.VoiceVolume(music.Voice), 3);
    }
}
