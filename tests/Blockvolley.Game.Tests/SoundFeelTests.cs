/*
 * Checks which sounds are let through, at what pitch and volume, and how the music gives way to
 * them. Tests either call SoundManager directly or play a real volley, then read the fixture's
 * record of played sounds and the mixer's state. Time moves only when the host steps, so calls
 * with no step between them fall in the same frame. The record is cleared before a count or a
 * search that earlier sounds could upset, and a clip's lock is waited out before it is asked for
 * again.
 */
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
    /// <summary>
    /// Lazy, so each call filters the record as it stands at that moment; clips are matched by the
    /// name of their enum value.
    /// </summary>
    private IEnumerable<PlayedSound> Of(SoundName name) => _f.Audio.Played.Where(p => p.Clip == name.ToString());

    /// <summary>
    /// The extra 0.02 seconds carries the clock past the end of the lock, so the next request does
    /// not fall on its edge.
    /// </summary>
    private void WaitOutLock(SoundName name) => _f.Host.StepSeconds(SoundManager.LockTime(Sound.GetClip(name)!.clip!, name) + 0.02f);

    [Fact]
    public void Pitch_variety_keeps_the_lock_a_second_hit_in_the_same_frame_is_dropped_whatever_its_pitch()
    {
        _f.Audio.ClearRecord();
        // Three requests for one clip with no step between them, at differing pitches: only the
        // first is recorded.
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
    public void The_hit_and_break_sounds_follow_the_ladder_with_the_turns_breaks_and_stray_only_slightly()
    {
        _f.Audio.ClearRecord();
        for (var breaks = 0; breaks <= 30; breaks++)
        {
            Sound.PlayHitFx(breaks);
            var heard = Of(SoundName.Col).Last().Pitch;
            // The distance from the ladder's pitch in semitones: 0 when they are equal, 12 when
            // the sound is an octave high. The small margin below absorbs float rounding.
            var off = 12f * MathF.Log2(heard / SoundManager.BreakPitch(breaks));
            Assert.InRange(off, -SoundManager.PitchJitter - 1e-3f, SoundManager.PitchJitter + 1e-3f);
            // Without this wait the next hit would be dropped, and Last() would return the pitch
            // of the hit before it.
            WaitOutLock(SoundName.Col);
        }
        Sound.PlayBreakFx(1);
        // About a third of a semitone either way: 12 * log2(1.02) is 0.34.
        Assert.InRange(Of(SoundName.Break).Last().Pitch, 0.98f, 1.02f); // the first break of a turn sits on the clip's note
    }

    [Fact]
    public void The_ladder_keeps_climbing_past_eight_breaks_in_the_scale_and_comes_round_to_the_tonic()
    {
        // The major scale in semitones above its tonic. The remainder by 12 below folds octaves
        // together, so a step of 14 is checked as 2.
        int[] major = { 0, 2, 4, 5, 7, 9, 11 };
        var cycle = PitchLadder.NotesPerChord * PitchLadder.Chords;
        // Three cycles are walked so that the repeat is checked as well as the first pass.
        for (var step = 0; step < 3 * cycle; step++)
        {
            Assert.Contains(PitchLadder.Semitones(step) % 12, major); // never off the key of the music
            Assert.Equal(PitchLadder.Semitones(step % cycle), PitchLadder.Semitones(step));
        }
        // Each chord rises through its notes, and each chord starts a step above the last, to the end of the cycle.
        for (var chord = 0; chord < PitchLadder.Chords; chord++)
        {
            var first = chord * PitchLadder.NotesPerChord;
            for (var i = 1; i < PitchLadder.NotesPerChord; i++)
                Assert.True(PitchLadder.Semitones(first + i) > PitchLadder.Semitones(first + i - 1), $"step {first + i} does not rise");
            if (chord > 0) Assert.True(PitchLadder.Semitones(first) > PitchLadder.Semitones(first - PitchLadder.NotesPerChord));
        }
        // Past the eighth break it still climbs to notes no earlier break reached, within a pluck's range.
        var firstEight = Enumerable.Range(0, 8).Max(PitchLadder.Semitones);
        // Needs a cycle longer than eight steps, since Max throws on an empty range.
        Assert.True(Enumerable.Range(8, cycle - 8).Max(PitchLadder.Semitones) > firstEight);
        // Between an octave and an octave and a fifth above the tonic.
        Assert.InRange(PitchLadder.Highest, 12, 19);
        Assert.Equal(0, PitchLadder.Semitones(cycle)); // round to I: the next chord of the walk
    }

    [Fact]
    public void A_stage_turns_hits_climb_and_the_next_turn_starts_again_from_the_bottom()
    {
        // Thirty-six blocks with a count of 1 hang below the top row, enough for a single turn to
        // go well past eight breaks.
        _f.Load(StageFixture.Stage(
            "4:90 4:90 4:90 4:90 4:90 4:90 4:90 4:90 4:90",
            "2:1 2:1 2:1 2:1 2:1 2:1 2:1 2:1 2:1",
            "2:1 2:1 2:1 2:1 2:1 2:1 2:1 2:1 2:1",
            "2:1 2:1 2:1 2:1 2:1 2:1 2:1 2:1 2:1",
            "2:1 2:1 2:1 2:1 2:1 2:1 2:1 2:1 2:1",
            ". . . . . . . . .", ". . . . . . . . .", ". . . . . . . . .", ". . . . . . . . ."));
        _f.Audio.ClearRecord();
        var most = 0;
        _f.LaunchAt(8f);
        _f.StepUntil("the volley to come home", () =>
        {
            // Sampled on every frame, because the count is back at 0 once the volley is home and
            // the peak could not be read afterwards.
            most = Math.Max(most, _f.GM.breakCount);
            return _f.GM.m_MainRW.IsCompleted() && !_f.AnyBallOut;
        }, StageFixture.TurnFrameLimit);
        Assert.True(most > 8, $"only {most} blocks broke of {_f.GM.ballCount} balls");
        Assert.Equal(0, _f.GM.breakCount); // home: the climb starts again
        var turn = _f.Audio.Played.Where(p => p.Clip is nameof(SoundName.Col) or nameof(SoundName.Break)).Select(p => Step(p.Pitch)).ToList();
        Assert.True(turn.Max() > Enumerable.Range(0, 8).Max(PitchLadder.Semitones), "the hits stopped climbing: " + string.Join(" ", turn));

        _f.Audio.ClearRecord();
        Assert.True(_f.PlayTurn(-10f));
        var next = _f.Audio.Played.FirstOrDefault(p => p.Clip is nameof(SoundName.Col) or nameof(SoundName.Break));
        // With no match FirstOrDefault gives a default record, so the clip is checked before its
        // pitch is used.
        Assert.True(next.Clip != null, "nothing was hit; " + _f.Snapshot());
        Assert.Equal(0, Step(next.Pitch));
    }

    /// <summary>
    /// Turns a pitch ratio into the nearest whole semitone: 1 gives 0, 1.5 gives 7 (from 7.02) and
    /// 2 gives 12. Rounding removes a jitter of less than half a semitone, so the result can be
    /// compared with the ladder.
    /// </summary>
    private static int Step(float pitch) => (int)MathF.Round(12f * MathF.Log2(pitch));

    [Fact]
    public void A_laser_storm_is_a_softening_pulse_at_a_bounded_rate_that_never_ducks_the_music()
    {
        // The music's voice must be looked up before the record is cleared, as its entry goes with
        // the rest.
        var music = _f.Audio.Played.LastOrDefault(p => p.Loop);
        var full = _f.Audio.VoiceVolume(music.Voice);
        _f.Audio.ClearRecord();
        // Asked every frame for two seconds, as when fifty balls keep crossing lasers.
        for (var frame = 0; frame < 120; frame++)
        {
            Sound.PlaySoundFx(SoundName.Laser);
            _f.Host.Step();
            Assert.Equal(full, _f.Audio.VoiceVolume(music.Voice));
        }
        var lasers = Of(SoundName.Laser).ToList();
        // The extra one is the laser at the very start: with a gap of 0.1 seconds, two seconds
        // would hold 20 more after it.
        Assert.InRange(lasers.Count, 2, (int)(2f / SoundManager.LaserRepeatSeconds) + 1);
        for (var i = 1; i < lasers.Count; i++)
        {
            Assert.True(lasers[i].Time - lasers[i - 1].Time >= SoundManager.LaserRepeatSeconds - 1e-6);
            // Equal volumes are allowed, since the storm stops softening once it reaches its
            // floor.
            Assert.True(lasers[i].Volume <= lasers[i - 1].Volume);
        }
        // The clip's own volume is the reference: the first laser sounds at it, the last at that
        // volume times FloorGain.
        var table = Sound.GetClip(SoundName.Laser)!.volume;
        Assert.Equal(table, lasers[0].Volume, 3);
        Assert.Equal(table * EffectStorm.FloorGain, lasers[^1].Volume, 3);

        // After a pause the next laser is a new event, at full strength.
        _f.Host.StepSeconds(EffectStorm.WindowSeconds + 0.1f);
        Sound.PlaySoundFx(SoundName.Laser);
        Assert.Equal(table, Of(SoundName.Laser).Last().Volume, 3);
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
            // The peak lasts only moments, so it is taken frame by frame. The lower bound of 1
            // below keeps a silent volley from passing.
            most = Math.Max(most, _f.Audio.OneShotsSounding);
            return _f.GM.m_MainRW.IsCompleted() && !_f.AnyBallOut;
        }, StageFixture.TurnFrameLimit);
        // The host's StepUntil reports a timeout through its result, which has to be checked here.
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
        // The duck is given a few frames to take hold before the volume is read.
        _f.Host.Step(4);
        Assert.Equal(full * SoundManager.DuckGain, _f.Audio.VoiceVolume(music.Voice), 3);

        // Hold time plus release time, with 0.1 seconds to spare, brings the music back to full.
        _f.Host.StepSeconds(SoundManager.DuckHoldSeconds + AudioSystem.DuckReleaseSeconds + 0.1f);
        Assert.Equal(full, _f.Audio.VoiceVolume(music.Voice), 3);
    }
}
