/*
 * Drives the popup manager through the real stage scene of StageFixture, so shows, hides, delays
 * and button presses run on the host's stepped clock and not on real time. A request goes to
 * UIManager or the stage controller, the host is stepped, and the play screen's open list is then
 * read. That list and a popup's active state are separate facts, since an animated popup leaves
 * the list before it leaves the screen.
 */
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Tests;

public sealed class PopupTests : IDisposable
{
    private readonly StageFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_animated_popup_leaves_the_open_list_at_once_and_the_screen_at_its_end()
    {
        _f.Load(StageFixture.Stage("3:4 . . . . . . . ."));
        var ui = UIManager.Instance;
        ui.ShowPopup(PopupName.PopupResult);
        ui.ShowPopup(PopupName.PopupResult);
        // PopupIngame is already open, and the second show of PopupResult adds no further entry,
        // hence 2 and not 3.
        Assert.Equal(2, _f.Play.m_ListPopupOpening.Count); // over the play screen
        _f.Host.Step(20);
        ui.HidePopup(PopupName.PopupResult);
        // GetPopup still finds a popup that has left the open list, which lets its fade be watched
        // until it turns inactive.
        var popup = _f.Play.GetPopup(PopupName.PopupResult)!;
        Assert.Equal(PopupName.PopupIngame, Assert.Single(_f.Play.m_ListPopupOpening).m_PopUpName);
        Assert.True(popup.GameObject.ActiveSelf);
        _f.Host.Step(30);
        Assert.False(popup.GameObject.ActiveSelf);
        ui.HidePopup(PopupName.PopupResult); // hidden: ignored
        ui.ShowPopup(PopupName.PopupUnlockPackage); // no such popup in this scene: ignored
        Assert.Equal(PopupName.PopupIngame, Assert.Single(_f.Play.m_ListPopupOpening).m_PopUpName);
    }

    [Fact]
    public void Result_and_failed_popups_ask_for_an_interstitial_first()
    {
        var ads = Ads.InterstitialAds.Instance;
        // The counter belongs to a shared instance, so only its growth is compared: PopupFailed
        // adds one request, PopupPause none.
        var before = ads.ShowRequests;
        UIManager.Instance.ShowPopup(PopupName.PopupFailed);
        UIManager.Instance.ShowPopup(PopupName.PopupPause);
        Assert.Equal(before + 1, ads.ShowRequests);
    }

    [Fact]
    public void The_delayed_failure_plays_its_sound_with_the_popup_not_at_the_request()
    {
        _f.Audio.ClearRecord();
        UIManager.Instance.ShowPopupWithDelay(PopupName.PopupFailed, 0.5f);
        _f.Host.StepSeconds(0.4f);
        Assert.Equal(0, _f.Played(SoundName.Lose));
        Assert.False(_f.IsOpen(PopupName.PopupFailed));
        // 0.4 s + 0.15 s = 0.55 s, just past the 0.5 s delay.
        _f.Host.StepSeconds(0.15f);
        Assert.Equal(1, _f.Played(SoundName.Lose));
        Assert.True(_f.IsOpen(PopupName.PopupFailed));
    }

    [Fact]
    public void Retry_closes_the_panel_it_is_on_and_restarts_the_stage()
    {
        _f.Load(StageFixture.Stage("3:4 . . . . . . . ."));
        // The stage's one block stands on this cell with a count of 4, so 4 damage clears the
        // board and CheckWin opens the result.
        _f.Board.board[0, 0].Block!.TakeDamage(4);
        _f.Board.CheckWin();
        Assert.True(_f.IsOpen(PopupName.PopupResult));
        _f.Click(_f.PopupButton(PopupName.PopupResult, "RETRY"));
        _f.Host.Step(10);
        Assert.False(_f.IsOpen(PopupName.PopupResult));
        Assert.Equal(4, _f.Board.board[0, 0].Block!.count);
        Assert.Equal(0, _f.GM.score);

        // The stock retry of the pause panel hides whichever of the three panels is open.
        _f.GM.ShowResult(false);
        Assert.True(_f.IsOpen(PopupName.PopupFailed));
        // The pause panel is not open here, so its button is found only with includeInactive;
        // Single fails the test if the panel does not hold exactly one retry button.
        var retry = _f.Play.GetPopup(PopupName.PopupPause)!.GameObject.GetComponentsInChildren<UIButton>(includeInactive: true)
            .Single(b => b.m_ButtonName == ButtonName.ButtonRetry);
        retry.OnClick();
        _f.Host.Step(10);
        Assert.False(_f.IsOpen(PopupName.PopupFailed));
        Assert.False(_f.GM.gameOver);
    }

    [Fact]
    public void Back_key_rules_for_the_panels()
    {
        var play = _f.Play;
        Assert.False(play.CanBack(PopupName.PopupResult));
        Assert.True(play.CanBack(PopupName.PopupShop));
        // A value outside the named panels falls to the permissive side, so only listed panels
        // block the back key.
        Assert.True(play.CanBack((PopupName)99));
    }

    [Fact]
    public void The_back_key_pauses_and_resumes_until_a_result_is_shown()
    {
        _f.Load(StageFixture.Stage("3:4 . . . . . . . ."));
        _f.Host.PressKey(Engine.Input.Key.Escape);
        Assert.Equal(0f, _f.Context.Time.TimeScale);
        Assert.True(_f.GM.PauseMenu!.ActiveSelf);
        Assert.True(_f.IsOpen(PopupName.PopupPause)); // it closes the aim gate like any popup over the field
        _f.Host.PressKey(Engine.Input.Key.Escape);
        Assert.Equal(1f, _f.Context.Time.TimeScale);
        _f.GM.ShowResult(false);
        _f.Host.PressKey(Engine.Input.Key.Escape);
        // The press that set the scale to 0 at first now leaves it at 1: a shown result takes
        // pausing away.
        Assert.Equal(1f, _f.Context.Time.TimeScale);
    }
}
