/*
 * Checks the game's speed, the retry, the continue after a loss and the pause on a real stage
 * scene run without a window. Each test loads a small stage written as text, calls the controller,
 * the board or the popups, steps the host and reads the state back. Time scale is the thread
 * through the speed and pause tests: the speed button, the untimed volley and the pause popup all
 * change it, and a finished turn or a resume returns it to 1 with the button at state 0.
 */
using System.Numerics;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Tests;

public sealed class SpeedAndRestartTests : IDisposable
{
    private readonly StageFixture _f = new();
    public void Dispose() => _f.Dispose();

    private StageController GM => _f.GM;

    /// <summary>
    /// The first line of text is the board's highest row and the position in the line is the
    /// column, so board[0, 8] is the first block here, with a count of 400. The eight rows below it
    /// are empty.
    /// </summary>
    private void LoadTall() => _f.Load(StageFixture.Stage(
        "5:400 5:400 5:400 5:400 5:400 5:400 5:400 5:400 5:400",
        ". . . . . . . . .", ". . . . . . . . .", ". . . . . . . . .", ". . . . . . . . .",
        ". . . . . . . . .", ". . . . . . . . .", ". . . . . . . . .", ". . . . . . . . ."));

    [Fact]
    public void The_speed_button_cycles_x2_x3_x1()
    {
        LoadTall();
        var labels = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            GM.buttonFaster!.OnClick();
            labels.Add(GM.buttonFaster.textSpeed!.Value);
        }
        Assert.Equal(new[] { "x2", "x3", "x1" }, labels);
        Assert.Equal(1f, _f.Context.Time.TimeScale);
    }

    [Fact]
    public void An_untouched_volley_runs_five_seconds_at_x1_then_five_game_seconds_at_x3()
    {
        LoadTall();
        GM.ballSpeed = 2f; // slow balls: the volley outlasts both windows
        _f.AimAndRelease(GM.LaunchPoint + new Vector2(0.3f, 6f));
        var t = _f.Context.Time;
        // Measured on the game's clock, which runs faster with the time scale: five game seconds
        // at x3 pass in under two seconds of play.
        var start = t.TimeAsDouble;
        _f.StepUntil("the volley to speed up to x3", () => t.TimeScale == 3f, 60 * 8);
        Assert.InRange(t.TimeAsDouble - start, 4.9, 5.1);
        Assert.True(GM.spriteFaster!.ActiveSelf);
        var fast = t.TimeAsDouble;
        _f.StepUntil("the speed to come back to x1", () => t.TimeScale == 1f, 60 * 8);
        // The upper limit is wider than for the first window because a frame at x3 moves the game
        // clock three times as far.
        Assert.InRange(t.TimeAsDouble - fast, 4.9, 5.2);
        // Calls the slow balls home instead of waiting for them, then checks that the turn's end
        // leaves normal speed behind.
        GM.OnBackBalls();
        Assert.True(_f.WaitTurnEnd());
        Assert.Equal((1f, 0), (t.TimeScale, GM.buttonFaster!.state));
    }

    [Fact]
    public void Retry_reloads_the_stage_once_per_scene()
    {
        LoadTall();
        _f.Board.board[0, 8].Block!.TakeDamage(100);
        GM.OnRetry();
        _f.Host.Step(15);
        // The first retry brings the block back from 300 to 400. The second is ignored, so the
        // damage done after the reload still stands at 300 below.
        Assert.Equal(400, _f.Board.board[0, 8].Block!.count);
        _f.Board.board[0, 8].Block!.TakeDamage(100);
        GM.OnRetry();
        _f.Host.Step(15);
        Assert.Equal(300, _f.Board.board[0, 8].Block!.count);
    }

    [Theory]
    [InlineData(3, false, false)]
    [InlineData(1, true, false)]
    [InlineData(3, false, true)] // a stage of one row: the blast of row 1 lies above the grid
    [InlineData(1, true, true)]
    public void Either_continue_clears_the_fallen_blocks_and_the_bottom_row_so_the_next_scroll_cannot_lose(int rows, bool secondRowKept, bool oneRow)
    {
        _f.Load(oneRow ? StageFixture.Stage("2:30 . . . . . . . .") : StageFixture.Stage(
            ". . . . . 3:5 . . .",
            ". . . . . . . . .", ". . . . . . . . .", ". . . . . . . . .", ". . . . . . . . .",
            ". . . . . . . . .",
            ". . 5:9 . . . . . .",
            ". 4:20 . . . . . . .",
            "2:30 . . . . . . . ."));
        // Each block moves down one row: 2:30 leaves row 0 and lands in ironBlocks, 4:20 goes from
        // row 1 to 0, 5:9 from 2 to 1 and 3:5 from 8 to 7. The lookups further down use these new
        // places.
        _f.Board.ScrollDown(); // the block in row 0 falls off: lost
        Assert.True(_f.IsOpen(PopupName.PopupFailed));
        var fallen = _f.Board.ironBlocks.Single();
        GM.Continue(rows);
        _f.Host.Step(20);
        Assert.False(fallen.ActiveInHierarchy);
        Assert.Empty(_f.Board.ironBlocks);
        Assert.Equal(1, _f.Played(SoundName.Bomb));
        Assert.DoesNotContain(_f.Context.Log.Lines, l => l.level == Engine.Core.LogLevel.Error);
        // A stage of one row has no blocks at the places checked next.
        if (oneRow) return;
        Assert.Null(_f.Board.board[1, 0].Block);
        // An emptied cell and a block switched off both count as cleared. Continue(1) spares this
        // block in row 1, Continue(3) takes it; the one in row 7 survives either.
        Assert.Equal(secondRowKept, _f.Board.board[2, 1].Block?.GameObject.ActiveInHierarchy ?? false);
        Assert.NotNull(_f.Board.board[5, 7].Block);

        // The player misses everything: the next scroll still finds room.
        _f.Board.ScrollDown();
        Assert.False(GM.gameOver);
    }

    [Fact]
    public void Pause_stops_the_clock_and_resume_restarts_it_at_normal_speed()
    {
        LoadTall();
        // Sped up first, so that the resume has something to reset: it returns to scale 1 and
        // state 0, not to the earlier speed.
        GM.Faster(2);
        UIManager.Instance.ShowPopup(PopupName.PopupPause);
        // Showing the open popup again must not add a second entry: the list below holds the play
        // screen and one pause.
        UIManager.Instance.ShowPopup(PopupName.PopupPause);
        Assert.Equal(0f, _f.Context.Time.TimeScale);
        Assert.Equal(2, _f.Play.m_ListPopupOpening.Count); // over the play screen
        GM.Faster(2); // the auto speed-up landing in the frame the pause opened must not start the game under it
        Assert.Equal(0f, _f.Context.Time.TimeScale);
        var ticks = _f.Context.Time.PhysicsTickCount;
        _f.Host.Step(30);
        Assert.Equal(ticks, _f.Context.Time.PhysicsTickCount);
        Assert.Equal(1f, _f.Play.GetPopup(PopupName.PopupPause)!.Transform.LocalScale.X, 2); // the show ran on real time
        // Hiding drops the popup from the open list and restarts the clock at once, while its
        // object stays active until the closing ends.
        UIManager.Instance.HidePopup(PopupName.PopupPause);
        Assert.Equal((1f, 0), (_f.Context.Time.TimeScale, GM.buttonFaster!.state));
        Assert.Equal(PopupName.PopupIngame, Assert.Single(_f.Play.m_ListPopupOpening).m_PopUpName);
        Assert.True(_f.Play.GetPopup(PopupName.PopupPause)!.GameObject.ActiveSelf); // closing, still visible
        _f.Host.Step(30);
        Assert.False(_f.Play.GetPopup(PopupName.PopupPause)!.GameObject.ActiveSelf);
    }
}
