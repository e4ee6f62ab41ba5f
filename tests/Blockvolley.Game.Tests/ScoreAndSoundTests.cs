/*
 * Covers the score bar, the stage label, the sprite digits and the sound manager in a running
 * stage scene. The tests set scores or play clips through the game's own objects, step the host
 * where time matters, and read the result from the scene, the preferences or the list of played
 * clips. That list keeps growing until it is cleared, so tests that count sounds clear it first or
 * use a clip that hasn't played yet.
 */
using Blockvolley.Engine.Audio;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Tests;

public sealed class ScoreAndSoundTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no score, lock or switch carries over to
    /// the next.
    /// </summary>
    private readonly StageFixture _f = new();
    public void Dispose() => _f.Dispose();

    private StageController GM => _f.GM;
    private IEnumerable<string> Sounds => _f.Audio.Played.Select(p => p.Clip);

    /// <summary>
    /// The thresholds are inclusive: 240 already gives the second star and 480 the third, while 239
    /// and 479 fall just short. A score of 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(239, 1)]
    [InlineData(240, 2)]
    [InlineData(479, 2)]
    [InlineData(480, 3)]
    [InlineData(0, 0)]
    public void Stars_follow_the_stage_thresholds(int score, int stars)
    {
        var bar = GM.scoreBar!;
        bar.FirstSetup(240, 480);
        GM.score = score;
        bar.Setup();
        Assert.Equal(stars, GM.star);
        Assert.Equal(stars, bar.stars.Count(s => s.ActiveSelf));
    }

    [Fact]
    public void A_jump_past_two_stars_lights_both_marks_with_their_sounds_in_order_once()
    {
        GM.scoreBar!.FirstSetup(40, 80);
        _f.Audio.ClearRecord();
        // 50 points pass the first star and the mark at 40 in one step but stay below 80. The 5
        // added after that cross nothing, so no star sounds again.
        GM.AddScore(50);
        GM.AddScore(5);
        Assert.Equal(new[] { "Star1", "Star2" }, Sounds.Where(s => s.StartsWith("Star")));
        var star1 = _f.Audio.Played.First(p => p.Clip == "Star1");
        Assert.Equal(StageSounds().First(m => m.soundName == SoundName.Star1).volume * 0.5f, star1.Volume, 3);
        _f.Host.Step(60); // the score text counts up to the score
        Assert.Equal("55", GM.scoreBar.textScore!.Value);
    }

    [Fact]
    public void The_bar_fills_toward_the_score_and_drains_five_times_faster()
    {
        var bar = GM.scoreBar!;
        bar.FirstSetup(50, 100);
        // In 0.1 s the bar rises by 0.05 and falls by 0.25, that is 0.5 against 2.5 a second.
        var up = bar.NextFill(0f, 50, 0.1f);
        var down = bar.NextFill(1f, 50, 0.1f);
        Assert.Equal(0.05f, up, 4);
        Assert.Equal(0.75f, down, 4);
        // A score of 500 is far past the top mark of 100, and the fill still stops at 1.
        Assert.Equal(1f, bar.NextFill(0.99f, 500, 1f));
    }

    [Fact]
    public void The_stage_label_reads_stage_dash_number()
    {
        GM.currentMap = 12;
        _f.Host.Step();
        Assert.Equal("stage - 12", GM.scoreBar!.stageText!.Value);
    }

    [Theory]
    [InlineData(7, "7")]
    [InlineData(1234, "999")]
    [InlineData(40, "40")]
    public void Sprite_digits_are_centred_and_capped(int value, string shown)
    {
        var text = GM.ballCountText!;
        text.SetScore(value);
        var digits = text.m_Characters.Where(c => c.GameObject.ActiveSelf).ToList();
        Assert.Equal(shown.Length, digits.Count);
        // Subtracting '0' turns a character into its digit, which is the index of its sprite.
        Assert.All(digits.Zip(shown), p => Assert.Same(text.m_SpriteList[p.Second - '0'], p.First.Sprite));
        // Halfway between the left edge of the first digit and the right edge of the last, which
        // must be the text's own position.
        var mid = (digits.First().Transform.Position.X - digits.First().WorldSize.X / 2 + digits.Last().Transform.Position.X + digits.Last().WorldSize.X / 2) / 2;
        Assert.Equal(text.Transform.Position.X, mid, 3);
        // A negative score is ignored: as many digits stay lit as before.
        text.SetScore(-1);
        Assert.Equal(shown.Length, text.m_Characters.Count(c => c.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_clip_never_overlaps_itself_but_collect_and_laser_unlock_early()
    {
        var sm = SoundManager.Instance;
        _f.Audio.ClearRecord();
        sm.PlaySoundFx(SoundName.Col);
        sm.PlaySoundFx(SoundName.Col);
        Assert.Equal(1, _f.Played(SoundName.Col));

        var collect = sm.GetClip(SoundName.Collect)!.clip!;
        sm.PlaySoundFx(SoundName.Collect);
        // Waits a little over a tenth of the clip, enough to unlock Collect. Win, tried below
        // after half its length, is still locked.
        _f.Host.StepSeconds(collect.Length * 0.11f + 0.02f);
        sm.PlaySoundFx(SoundName.Collect);
        Assert.Equal(2, _f.Played(SoundName.Collect));

        var win = sm.GetClip(SoundName.Win)!.clip!;
        sm.PlaySoundFx(SoundName.Win);
        _f.Host.StepSeconds(win.Length / 2f);
        sm.PlaySoundFx(SoundName.Win);
        Assert.Equal(1, _f.Played(SoundName.Win));
    }

    [Fact]
    public void The_lock_stands_still_while_paused()
    {
        var sm = SoundManager.Instance;
        sm.PlaySoundFx(SoundName.Win);
        _f.Context.Time.TimeScale = 0f;
        // Five seconds of frames at time scale 0 must not release the lock; the same five at scale
        // 1 do.
        _f.Host.StepSeconds(5f);
        Assert.NotEmpty(sm.LockedClips);
        _f.Context.Time.TimeScale = 1f;
        _f.Host.StepSeconds(5f);
        Assert.Empty(sm.LockedClips);
    }

    [Fact]
    public void The_switches_persist_and_the_sound_switch_carries_the_music()
    {
        var sm = SoundManager.Instance;
        var prefs = _f.Context.Prefs;
        var image = new Engine.UI.Image();
        sm.SoundClick(image);
        // The default of -1 tells a switch saved as 0 from one that was not saved at all.
        Assert.Equal((0, 0), (prefs.GetInt("key_setting_sound", -1), prefs.GetInt("key_setting_music", -1)));
        Assert.Same(sm.SoundOff, image.Sprite);
        _f.Audio.ClearRecord();
        sm.PlaySoundFx(SoundName.Bomb, 5f);
        Assert.Empty(_f.Audio.Played);
        sm.SoundClick(image);
        Assert.Equal((1, 1), (prefs.GetInt("key_setting_sound", -1), prefs.GetInt("key_setting_music", -1)));
        Assert.Contains(_f.Audio.Played, p => p.Loop); // the music came back
        sm.MusicClick(image);
        Assert.Equal((1, 0), (prefs.GetInt("key_setting_sound", -1), prefs.GetInt("key_setting_music", -1)));
        sm.PlaySoundFx(SoundName.Bomb);
        // Counts one because the list was cleared while the sound was off, and the muted attempt
        // left no entry.
        Assert.Equal(1, _f.Played(SoundName.Bomb));
        var before = image.Sprite;
        // An index outside the known switches leaves the picture as it was.
        sm.SetSprite(5, image);
        Assert.Same(before, image.Sprite);
    }

    /// <summary>
    /// The expected volume comes from the game's own sound table, so changing a volume there
    /// doesn't break the test.
    /// </summary>
    private static List<SoundModel> StageSounds() => Content.Audio.StageSounds.Table();
}
