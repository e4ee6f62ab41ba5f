/*
 * Brings stages to their end in a test session and checks the panels, the saved profile and the
 * sounds that follow. Progress writes a starting profile, Win swaps in a one-block field and wins
 * it with a chosen number of stars, and Losing with LoseOnce lead to a loss. The tests then press
 * the panels' buttons and step the game's clock, because reveals, fades and clearing take game
 * time. After a win they call WaitReveal first, since NEXT cannot be used until the stars are out.
 * Several values are checked both in memory and in the preferences.
 */
using Blockvolley.Engine.Input;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests;

/// <summary>The panels a stage ends on: the result and what it saves, the continue offer, the failure panel, the back key.</summary>
public sealed class EndOfStageTests
{
    /// <summary>
    /// One block of count 4 in the left column; Win relies on both the cell and the count.
    /// </summary>
    private const string OneBlock = "3:4 . . . . . . . .";

    /// <summary>
    /// A field lost on the third turn straight up: the bottom pair falls off, the rows above come down to
    /// rows 0 and 1, and a block higher up survives a continue.
    /// </summary>
    private static string Losing()
    {
        // Rows are listed from the top, so rows[8] is board row 0 and rows[6] starts on row 2. The
        // field comes down a row each turn: after three turns that pair is below row 0, and the
        // blocks of rows[5], rows[4] and rows[2] stand on rows 0, 1 and 3.
        var rows = Enumerable.Repeat(". . . . . . . . .", 9).ToArray();
        // A count of 900 is far more than the few turns of a test can wear down, so the blocks
        // fall rather than break.
        rows[2] = ". . 5:900 . . . . . .";
        rows[4] = ". . . . . . . 2:900 .";
        rows[5] = ". . . . . . 2:900 . .";
        rows[6] = "5:900 . . . . . . . 5:900";
        return StageSession.Stage(rows);
    }

    /// <summary>A profile with stages 1 to <paramref name="current"/> − 1 finished with <paramref name="best"/> stars each.</summary>
    private static void Progress(StageSession f, int current, int best = 1, int rewardProgress = 0)
    {
        var p = f.GM.playerInfo;
        p.m_CurrentLevel = current;
        // The list holds one entry for each finished stage, so its length must be one less than
        // the current stage and its sum must match m_Star.
        p.m_LevelStars.Clear();
        p.m_LevelStars.AddRange(Enumerable.Repeat(best, current - 1));
        p.m_Star = best * (current - 1);
        p.m_RewardProgress = rewardProgress;
        p.Save();
        p.SaveStarLevelsToPrefs();
    }

    /// <summary>Wins stage <paramref name="stage"/> (one block, played from the list) with <paramref name="stars"/> stars.</summary>
    private static void Win(StageSession f, int stage, int stars)
    {
        // Registered before the stage is loaded, so that the load finds the one-block field under
        // this stage's name.
        f.Context.Resources.Register("mapdata" + stage, StageSession.Stage(OneBlock));
        // With the list open the stage is started from there, as a player would; otherwise, as
        // after an earlier result, it is loaded directly.
        if (f.IsOpen(PopupName.PopupMainMenu)) f.List.OnSelectedMap(stage);
        else f.GM.LoadMap(stage);
        f.Step();
        // Exactly the block's count, so the field is cleared and CheckWin below can decide the
        // win.
        f.Board.board[0, 0].Block!.TakeDamage(4);
        var bar = f.GM.scoreBar!;
        f.GM.score = 0; // the break's points must not lift the stars asked for
        // Scores exactly the bar's threshold for the stars asked for; the assert after it confirms
        // that reaching a threshold is enough.
        f.GM.AddScore(stars switch { 3 => bar.star3, 2 => bar.star2, 1 => bar.star1, _ => 0 });
        Assert.Equal(stars, f.GM.star);
        f.Board.CheckWin();
        Assert.True(f.IsOpen(PopupName.PopupResult));
    }

    private static void LoseOnce(StageSession f)
    {
        for (var turns = 0; !f.GM.gameOver; turns++)
        {
            // At most ten turns are played, so a field that no longer loses fails the test instead
            // of looping for ever.
            Assert.True(turns < 10, "the losing field never lost");
            f.PlayTurn(0f);
        }
    }

    [Fact]
    public void A_win_is_saved_when_decided_revealed_star_by_star_and_kept_by_the_next_run()
    {
        var folder = Directory.CreateTempSubdirectory("blockvolley-win-").FullName;
        try
        {
            int stars;
            // The first session is closed before the second opens the same folder, so the second
            // starts from what was written to disk.
            using (var f = new StageSession(new SessionOptions { DataFolder = folder }))
            {
                f.PickOnList(1);
                f.PlayToEnd(3f, 30);
                Assert.True(f.IsOpen(PopupName.PopupResult), f.Snapshot());
                stars = f.GM.star;
                var prefs = f.Context.Prefs;
                // Saved before the reveal has shown a single star.
                Assert.All(f.Play.panelResult!.stars, s => Assert.False(s.ActiveSelf));
                Assert.Equal(2, prefs.GetInt(KeyString.KEY_CURRENT_LEVEL));
                Assert.Equal(stars, prefs.GetInt(KeyString.KEY_STAR_LEVEL + 1));
                Assert.Equal(stars, prefs.GetInt(KeyString.KEY_STAR));
                Assert.Equal(stars, prefs.GetInt(KeyString.KEY_REWARD_PROGRESS));

                var panel = f.Play.panelResult!;
                Assert.False(panel.buttonNext!.Interactable);
                f.Audio.ClearRecord(); // the score bar's own star sounds came during play
                // After 0.9 seconds the first star is out and a second is not yet due.
                f.Host.StepSeconds(0.6f + 0.25f + 0.05f);
                Assert.Equal(1, panel.stars.Count(s => s.ActiveSelf));
                Assert.Equal(1, f.Played(SoundName.Star1));
                f.WaitReveal();
                Assert.Equal(stars, panel.stars.Count(s => s.ActiveSelf));
                Assert.True(panel.buttonNext.Interactable && panel.buttonClose!.Interactable);
                Assert.Equal(stars.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.textTotalStars!.Value);
            }
            using (var again = new StageSession(new SessionOptions { DataFolder = folder }))
            {
                Assert.True(again.IsOpen(PopupName.PopupMainMenu));
                var p = again.GM.playerInfo;
                // Only stage 1 has been won, so its stars are also the total.
                Assert.Equal((2, stars, stars), (p.m_CurrentLevel, p.m_Star, p.GetStarLevel(1)));
                Assert.Same(Content.Art.StageListArt.Shared.Current, again.StageButton(2).imageBG!.Sprite);
                Assert.Equal(stars, again.StageButton(1).stars.Count(s => s.ActiveSelf));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    // stage, best before, stars, reward progress before → after, diamonds paid, level after
    [InlineData(4, 0, 3, 48, 51, 50, 5)]   // first win: 49, 50 (+50), 51
    [InlineData(4, 0, 3, 98, 1, 100, 5)]   // 99, 100 (+100, back to 0), 1
    [InlineData(3, 1, 3, 10, 12, 0, 4)]    // a replay two stars better counts two
    [InlineData(3, 3, 1, 10, 10, 0, 4)]    // a replay no better leaves the profile alone
    public void The_star_reward_counts_new_stars_and_pays_at_fifty_and_a_hundred(int stage, int best, int stars, int before, int after, int paid, int level)
    {
        using var f = new StageFixture();
        Progress(f, current: 4, best: 1, rewardProgress: before);
        var p = f.GM.playerInfo;
        // Progress gives stages 1 to 3 one star each; a replay of stage 3 may need another best,
        // so the total is summed again: 1 + 1 + 3 = 5.
        if (stage == 3) p.SetStarLevel(3, best);
        var total = p.m_Star = p.m_LevelStars.Sum();
        p.Save();
        var diamonds = p.m_Diamond;

        Win(f, stage, stars);
        // Only stars above the earlier best count: going from 1 to 3 gains 2 and moves the
        // progress from 10 to 12, while 1 after 3 gains none.
        var gained = Math.Max(0, stars - best);
        Assert.Equal((after, diamonds + paid, total + gained, level), (p.m_RewardProgress, p.m_Diamond, p.m_Star, p.m_CurrentLevel));
        Assert.Equal(after, f.Context.Prefs.GetInt(KeyString.KEY_REWARD_PROGRESS));
        Assert.Equal(Math.Max(best, stars), f.Context.Prefs.GetInt(KeyString.KEY_STAR_LEVEL + stage));

        f.WaitReveal();
        var panel = f.Play.panelResult!;
        // The gain text and its sound belong to a payment, so both stay away when no threshold was
        // reached.
        Assert.Equal(paid > 0, panel.textRewardGain!.GameObject.ActiveSelf);
        Assert.Equal(paid > 0 ? 1 : 0, f.Played(SoundName.Collect));
        Assert.StartsWith(after + " / 100", panel.textReward!.Value);
    }

    [Fact]
    public void Next_double_clicked_plays_the_following_stage_once_and_the_last_stage_replays()
    {
        using var f = new StageFixture();
        Progress(f, current: 4);
        Win(f, 4, 1);
        f.WaitReveal();
        f.DoubleClick(f.PopupButton(PopupName.PopupResult, "NEXT"));
        f.Host.StepSeconds(1f);
        Assert.Equal(5, f.GM.currentMap);
        Assert.False(f.GM.gameOver);
        Assert.Equal(2, f.Played(SoundName.StartLevel)); // stage 4, then 5 once

        Progress(f, current: 100);
        f.GM.currentMap = 100;
        Win(f, 100, 2);
        // The level moves past the last stage to 101, yet NEXT must not follow it there: it loads
        // stage 100 again.
        Assert.Equal(101, f.GM.playerInfo.m_CurrentLevel);
        f.WaitReveal();
        f.Click(f.PopupButton(PopupName.PopupResult, "NEXT"));
        f.Host.StepSeconds(1f);
        Assert.Equal(100, f.GM.currentMap);
        Assert.False(f.GM.gameOver);
        // Win left this cell empty, so a block here shows that the field was loaded afresh.
        Assert.NotNull(f.Board.board[0, 0].Block);
    }

    [Fact]
    public void Retry_and_next_clicked_at_once_only_retry()
    {
        using var f = new StageFixture();
        Progress(f, current: 4);
        Win(f, 4, 1);
        f.WaitReveal();
        f.Click(f.PopupButton(PopupName.PopupResult, "RETRY"));
        f.Click(f.PopupButton(PopupName.PopupResult, "NEXT")); // the panel is still fading out under the pointer
        f.Host.StepSeconds(1f);
        // Had the second click counted too, this would be stage 5.
        Assert.Equal(4, f.GM.currentMap);
        Assert.Equal(2, f.Played(SoundName.StartLevel)); // the win's stage, then its retry once
    }

    [Fact]
    public void Stages_goes_back_to_a_repainted_list_and_a_no_better_win_changes_nothing()
    {
        using var f = new StageFixture();
        Progress(f, current: 4);
        // Copied, because comparing the list with itself would pass even after a rebuild.
        var before = f.List.buttons.ToList();
        Win(f, 4, 2);
        f.WaitReveal();
        f.Click(f.PopupButton(PopupName.PopupResult, "STAGES"));
        f.Step(3);
        Assert.True(f.IsOpen(PopupName.PopupMainMenu));
        Assert.Equal(before, f.List.buttons); // repainted, not rebuilt
        // The win was the first on stage 4, so stage 5 is now the current one.
        Assert.Same(Content.Art.StageListArt.Shared.Current, f.StageButton(5).imageBG!.Sprite);
        Assert.Equal(2, f.StageButton(4).stars.Count(s => s.ActiveSelf));
    }

    [Fact]
    public void Clearing_the_last_stage_the_game_carries_offers_the_way_back_once_per_visit()
    {
        using var f = new StageFixture();
        // Finds the first stage whose successor is not available, or 100: with stages 1 to 30 at
        // hand it is 30.
        var last = Enumerable.Range(1, 100).First(n => n == 100 || !PanelMainMenu.IsAvailable(n + 1));
        if (last == 100) return; // every stage ships: the last one replays instead
        Progress(f, current: last);
        Win(f, last, 1);
        f.WaitReveal();
        var note = f.Play.panelResult!.gameOverPanel!;
        Assert.True(note.GameObject.ActiveSelf);
        f.DoubleClick(f.PopupButton(PopupName.PopupResult, "BACK TO STAGES"));
        f.Step(3);
        Assert.True(f.IsOpen(PopupName.PopupMainMenu));
        Assert.False(f.IsOpen(PopupName.PopupResult));

        Win(f, last, 2); // again in the same visit: the plain panel, whose NEXT leads to the list
        f.WaitReveal();
        Assert.False(note.GameObject.ActiveSelf);
        f.Click(f.PopupButton(PopupName.PopupResult, "NEXT"));
        f.Step(3);
        Assert.True(f.IsOpen(PopupName.PopupMainMenu));
    }

    [Fact]
    public void A_loss_offers_one_continue_that_clears_the_two_bottom_rows_and_a_second_loss_fails()
    {
        using var f = new StageFixture();
        f.Load(Losing());
        // 450 covers the price of 200 twice: a double click charged twice would leave 50, and a
        // lack of diamonds cannot be why the second loss brings no offer.
        f.GM.playerInfo.m_Diamond = 450;
        LoseOnce(f);
        Assert.True(f.IsOpen(PopupName.PopupContinue));
        Assert.False(f.IsOpen(PopupName.PopupFailed));
        Assert.Equal(1, f.Played(SoundName.AskContinue));
        Assert.Equal(0, f.Played(SoundName.Lose));
        Assert.NotNull(f.Board.board[6, 0].Block);
        Assert.NotNull(f.Board.board[7, 1].Block);

        f.DoubleClick(f.PopupButton(PopupName.PopupContinue, "CLEAR 2 ROWS"));
        Assert.Equal(250, f.GM.playerInfo.m_Diamond); // paid once
        Assert.Equal(250, f.Context.Prefs.GetInt(KeyString.KEY_DIAMOND));
        f.Host.StepSeconds(0.4f);
        Assert.Null(f.Board.board[6, 0].Block);
        Assert.Null(f.Board.board[7, 1].Block);
        Assert.NotNull(f.Board.board[2, 3].Block);
        Assert.Empty(f.Board.ironBlocks); // the fallen pair is gone
        Assert.False(f.GM.gameOver);
        Assert.False(f.GM.AimBlocked, f.Snapshot());

        // The surviving block stands on row 3, so it takes four more turns to drop below row 0.
        LoseOnce(f); // play on, until the surviving block falls too
        Assert.True(f.IsOpen(PopupName.PopupFailed));
        Assert.False(f.IsOpen(PopupName.PopupContinue));
        Assert.Equal(250, f.GM.playerInfo.m_Diamond);
        Assert.Equal(1, f.Played(SoundName.Lose));
    }

    /// <summary>
    /// None at all, and one diamond below the price of 200; the next test starts at exactly 200 and
    /// gets the offer.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(199)]
    public void Without_the_price_and_with_no_video_a_loss_goes_straight_to_the_failure_panel(int diamonds)
    {
        using var f = new StageFixture();
        f.Load(Losing());
        f.GM.playerInfo.m_Diamond = diamonds;
        LoseOnce(f);
        Assert.True(f.IsOpen(PopupName.PopupFailed));
        Assert.False(f.IsOpen(PopupName.PopupContinue));
        Assert.Equal(diamonds, f.GM.playerInfo.m_Diamond);
    }

    [Fact]
    public void An_offer_short_of_diamonds_takes_nothing_and_declining_fails_half_a_second_later()
    {
        using var f = new StageFixture();
        f.Load(Losing());
        f.GM.playerInfo.m_Diamond = 200;
        LoseOnce(f);
        var offer = f.Play.panelContinue!;
        Assert.NotEqual(Engine.Rendering.Color.White, offer.buttonAd!.NormalColor); // greyed: no video ever loads yet
        // The price is checked again while the offer is open and when the button is pressed, not
        // only at the loss.
        f.GM.playerInfo.m_Diamond = 150; // spent meanwhile
        f.Step();
        Assert.NotEqual(Engine.Rendering.Color.White, offer.buttonPay!.NormalColor); // greyed: short of the price
        f.Click(f.PopupButton(PopupName.PopupContinue, "CLEAR 2 ROWS"));
        Assert.True(f.IsOpen(PopupName.PopupContinue));
        Assert.True(offer.notEnough!.ActiveSelf);
        Assert.Equal("Not enough diamonds: 200 needed", offer.refusal!.LastMessage);
        Assert.Equal(150, f.GM.playerInfo.m_Diamond);

        var ads = Ads.InterstitialAds.Instance;
        f.Click(offer.buttonAd.GameObject); // greyed, it still answers
        Assert.Equal(1, ads.RewardedRequests);
        Assert.StartsWith("No video is ready", offer.refusal.LastMessage);
        Assert.True(f.IsOpen(PopupName.PopupContinue));

        f.DoubleClick(f.PopupButton(PopupName.PopupContinue, "NO THANKS"));
        // The failure panel is due at 0.5 seconds: not yet open at 0.4, open at 0.55.
        f.Host.StepSeconds(0.4f);
        Assert.False(f.IsOpen(PopupName.PopupFailed));
        Assert.Equal(0, f.Played(SoundName.Lose));
        f.Host.StepSeconds(0.15f);
        Assert.True(f.IsOpen(PopupName.PopupFailed));
        Assert.Equal(1, f.Played(SoundName.Lose));

        offer.OnContinueAdComplete(); // a reward arriving after the answer continues nothing
        f.Step(30);
        Assert.True(f.GM.gameOver);
        // The fallen blocks are still there, so the late reward cleared nothing.
        Assert.NotEmpty(f.Board.ironBlocks);
    }

    [Fact]
    public void A_watched_video_continues_by_clearing_the_fallen_blocks_and_the_bottom_row()
    {
        using var f = new StageFixture();
        f.Load(Losing());
        f.GM.playerInfo.m_Diamond = 300;
        LoseOnce(f);
        // Calls the reward's handler directly, because no video loads that could bring it.
        f.Play.panelContinue!.OnContinueAdComplete();
        f.Host.StepSeconds(0.4f);
        Assert.False(f.IsOpen(PopupName.PopupContinue));
        Assert.Empty(f.Board.ironBlocks);
        Assert.Null(f.Board.board[6, 0].Block);
        // The video clears one row less than the paid continue: row 1 stays.
        Assert.NotNull(f.Board.board[7, 1].Block);
        // 300 would have paid for the offer, so an unchanged count shows that the video costs no
        // diamonds.
        Assert.Equal(300, f.GM.playerInfo.m_Diamond);
        Assert.False(f.GM.gameOver);
    }

    [Fact]
    public void The_failure_panel_retries_once_on_a_double_click_and_leads_back_to_the_list()
    {
        using var f = new StageFixture();
        f.Load(Losing());
        LoseOnce(f);
        // Counted after the loss, so that only the retry's own start adds to it.
        var starts = f.Played(SoundName.StartLevel);
        f.DoubleClick(f.PopupButton(PopupName.PopupFailed, "RETRY"));
        f.Host.StepSeconds(0.5f);
        Assert.Equal(starts + 1, f.Played(SoundName.StartLevel));
        Assert.False(f.GM.gameOver);

        LoseOnce(f);
        f.Click(f.PopupButton(PopupName.PopupFailed, "STAGES"));
        f.Step(3);
        Assert.True(f.IsOpen(PopupName.PopupMainMenu));
        Assert.False(f.IsOpen(PopupName.PopupFailed));
    }

    [Fact]
    public void Escape_steps_back_once_per_press_and_a_burst_leaves_nothing_stacked_or_half_open()
    {
        using var f = new StageFixture();
        f.Load(Losing()); // (Escape on the list itself leaves for the main menu: see the shell's tests)
        f.Host.PressKey(Key.Escape);
        Assert.Equal(PopupName.PopupPause, f.Play.TopPopup);
        Assert.Equal(0f, f.Context.Time.TimeScale);
        // The first press pauses and each further one switches between pause and play, so an even
        // total ends in play.
        for (var i = 0; i < 5; i++) f.Host.PressKey(Key.Escape); // six in all: back to play
        f.Step(30);
        Assert.Equal(PopupName.PopupIngame, Assert.Single(f.Play.m_ListPopupOpening).m_PopUpName);
        Assert.False(f.GM.PauseMenu!.ActiveSelf);
        Assert.Equal(1f, f.Context.Time.TimeScale);

        f.Host.PressKey(Key.Escape);
        f.Click(f.PopupButton(PopupName.PopupPause, "STAGES")); // the pause panel's way back to the list
        f.Step(30);
        Assert.Equal(PopupName.PopupMainMenu, f.Play.TopPopup);
        // A pause sets the time scale to 0, so leaving it through the list has to set it back to 1
        // as well.
        Assert.Equal(1f, f.Context.Time.TimeScale);

        f.Load(Losing());
        // Enough for the offer, so that both end panels come up in turn.
        f.GM.playerInfo.m_Diamond = 200;
        LoseOnce(f);
        foreach (var panel in new[] { PopupName.PopupContinue, PopupName.PopupFailed })
        {
            f.Host.PressKey(Key.Escape); // the end-of-stage panels want an answer of their own
            Assert.Equal(panel, f.Play.TopPopup);
            if (panel == PopupName.PopupContinue) f.Click(f.PopupButton(panel, "NO THANKS"));
            // On the first pass this waits for the failure panel after NO THANKS; on the second it
            // is already open.
            f.WaitOpen(PopupName.PopupFailed);
        }
    }
}
