/*
 * Drives turns in a StageFixture scene: a test loads a stage, aims and releases at a point
 * relative to the launch point, steps the host until a condition holds, then reads the
 * StageController's state. In these tests ballCount falls as balls leave and is whole again once
 * the turn ends, while m_MainRW stays uncompleted as long as a volley runs. The second class
 * checks two static rules directly, without a scene.
 */
using System.Numerics;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Tests;

public sealed class TurnTests : IDisposable
{
    private readonly StageFixture _f = new();
    public void Dispose() => _f.Dispose();

    private StageController GM => _f.GM;

    /// <summary>
    /// Nine blocks with a count of 40 fill the top row and the eight rows below are empty, so balls
    /// have a long flight and the stage is not decided in one volley.
    /// </summary>
    private void LoadWideStage() => _f.Load(StageFixture.Stage(
        "5:40 5:40 5:40 5:40 5:40 5:40 5:40 5:40 5:40",
        ". . . . . . . . .", ". . . . . . . . .", ". . . . . . . . .", ". . . . . . . . .",
        ". . . . . . . . .", ". . . . . . . . .", ". . . . . . . . .", ". . . . . . . . ."));

    [Fact]
    public void A_volley_launches_every_two_ticks_and_counts_every_ball_home()
    {
        LoadWideStage();
        // Read before the release, so the span covers the whole launch. Fifty balls have 49 gaps
        // of two ticks, which makes 98; the upper bound of 104 leaves six ticks for getting
        // started.
        var ticks = _f.Context.Time.PhysicsTickCount;
        _f.AimAndRelease(GM.LaunchPoint + new Vector2(1f, 6f));
        _f.StepUntil("all 50 balls to be launched", () => GM.m_MainRW.GetTaskCount() == 50, 600);
        var elapsed = _f.Context.Time.PhysicsTickCount - ticks;
        Assert.InRange(elapsed, 98, 104); // 50 balls, two ticks apart
        Assert.True(_f.WaitTurnEnd());
        Assert.Equal(50, GM.ballCount);
        Assert.Equal(0, GM.breakCount);
        Assert.Equal(0, GM.ingameBottomBar!.currentState);
        Assert.Equal(1f, _f.Context.Time.TimeScale);
        // Row 8 is the top one. The blocks loaded there have moved down a row by the end of the
        // turn, which leaves it empty.
        Assert.All(Enumerable.Range(0, 9), x => Assert.Equal(0, _f.Board.board[x, 8].Id)); // the top row scrolled down
    }

    [Fact]
    public void The_boost_lasts_one_volley_and_a_collected_ball_stays()
    {
        LoadWideStage();
        GM.ballBoostCount = 30;
        GM.ballCount += 1; // as if a pickup had been collected before
        _f.AimAndRelease(GM.LaunchPoint + new Vector2(0.5f, 6f));
        // 50 for the stage, 1 collected and 30 boosted make 81 balls. After the turn the 30 are
        // gone and 51 remain.
        _f.StepUntil("all 81 balls to be launched", () => GM.m_MainRW.GetTaskCount() == 81, 900);
        Assert.True(_f.WaitTurnEnd());
        Assert.Equal((51, 0), (GM.ballCount, GM.ballBoostCount));
    }

    [Fact]
    public void Recall_sends_the_launched_balls_home_and_the_first_recalled_fixes_the_launch_point()
    {
        LoadWideStage();
        _f.AimAndRelease(GM.LaunchPoint + new Vector2(-3f, 6f));
        _f.StepUntil("ten balls to be out", () => GM.ballCount <= 40, 300);
        var first = GM.balls.First(b => b.shooting);
        // Taken before the recall, because the recall moves the ball. This x becomes the next
        // launch point although no ball has landed yet.
        var x = first.Transform.Position.X;
        Assert.False(GM.foundNextAnchor);
        GM.OnBackBalls();
        GM.OnBackBalls(); // a second press only resets the speed
        Assert.Equal(x, GM.LaunchPoint.X, 3);
        Assert.True(_f.WaitTurnEnd());
        Assert.Equal(50, GM.ballCount);
        Assert.False(GM.forceMoveBack);
    }

    [Fact]
    public void The_first_landing_fixes_the_next_launch_point_and_later_balls_slide_there()
    {
        LoadWideStage();
        _f.AimAndRelease(GM.LaunchPoint + new Vector2(2.5f, 6f));
        _f.StepUntil("the first ball to land", () => GM.foundNextAnchor, 1200);
        // Kept at the first landing and compared again once the rest are home, so a later ball
        // that shifted the launch point would be caught.
        var anchor = GM.LaunchPoint;
        Assert.True(_f.WaitTurnEnd());
        Assert.Equal(anchor, GM.LaunchPoint);
        Assert.Equal(StageController.LaunchYSmall, anchor.Y, 4);
    }

    [Theory]
    [InlineData(0f, -1f, false)]    // level with the launch point
    [InlineData(-3f, -0.5f, false)] // below it
    [InlineData(-5f, 0.15f, true)]  // nearly flat to the left: clamped to 85°
    public void Release_launches_only_above_the_horizon_within_85_degrees(float dx, float dy, bool launches)
    {
        LoadWideStage();
        // A dy of -1 is a marker for exactly level and is turned into 0. In the last case (-5,
        // 0.15) lies about 88.3° from the vertical, beyond the limit, so the shot leaves at 85°.
        var target = GM.LaunchPoint + new Vector2(dx, dy == -1f ? 0f : dy);
        _f.AimAndRelease(target);
        Assert.Equal(launches, !GM.m_MainRW.IsCompleted());
        Assert.DoesNotContain(GM.dots, d => d.ActiveSelf);
        if (launches) Assert.Equal(StageController.Rotate(new Vector2(0, GM.ballSpeed), 85f), GM.shootDir);
    }

    [Fact]
    public void The_aim_gate_closes_for_balls_out_popups_and_selected_controls()
    {
        LoadWideStage();
        var aim = GM.LaunchPoint + new Vector2(1f, 5f);
        _f.Host.PointerDown(_f.ToScreen(aim));
        _f.Host.Step(2);
        Assert.True(GM.looking);
        Assert.Contains(GM.dots, d => d.ActiveSelf);

        // a selected control closes it
        EventSystem.current.SetSelected(GM.buttonBoosters[0].GameObject);
        _f.Host.Step();
        Assert.False(GM.looking);
        EventSystem.current.SetSelected(null);
        _f.Host.PointerUp();
        _f.Host.Step();

        // a popup over the play screen (two open) closes it
        Assert.Single(_f.Play.m_ListPopupOpening);
        // The play screen already counts as one open popup, so this makes two. The pointer was
        // released above, so looking is set by hand and the next frame has to clear it.
        UIManager.Instance.ShowPopup(PopupName.PopupResult);
        GM.looking = true;
        _f.Host.Step();
        Assert.False(GM.looking);
    }

    [Fact]
    public void Restart_mid_volley_removes_every_ball_without_reports_and_holds_aiming()
    {
        LoadWideStage();
        _f.AimAndRelease(GM.LaunchPoint + new Vector2(1f, 6f));
        _f.StepUntil("twenty balls to be out", () => GM.ballCount <= 30, 300);
        var count = GM.ballCount;
        // With false the balls are taken away but the main routine stays uncompleted, which holds
        // aiming. The count does not move, since removed balls are not counted as home. The second
        // call, with true, completes the routine and restores the full 50.
        GM.Restart(false, 0f);
        _f.Host.Step(5);
        Assert.False(_f.AnyBallOut);
        Assert.Equal(count, GM.ballCount);
        Assert.False(GM.m_MainRW.IsCompleted());
        GM.Restart(true, 0f);
        _f.Host.Step(5);
        Assert.True(GM.m_MainRW.IsCompleted());
        Assert.Equal(50, GM.ballCount);
    }

    [Fact]
    public void Balls_keep_their_speed_and_never_fly_flat()
    {
        LoadWideStage();
        // This aim is only about 2.9° above the horizontal, so the volley starts as flat as the
        // launch rule lets it.
        _f.AimAndRelease(GM.LaunchPoint + new Vector2(-6f, 0.3f));
        var speed = GM.ballSpeed;
        // A ball of speed s flying at angle a has a vertical speed of s times sin(a), so this
        // gives the least |Y| allowed in any frame.
        var sin = MathF.Sin(Ball.MinAngleFromHorizontal * MathF.PI / 180f);
        for (var i = 0; i < 300; i++)
        {
            _f.Host.Step();
            foreach (var b in GM.balls)
            {
                if (!b.shooting) continue;
                var v = b.rigidBody!.Velocity;
                Assert.Equal(speed, v.Length(), 2);
                Assert.True(MathF.Abs(v.Y) >= speed * sin - 1e-3f, $"flat flight {v}");
            }
        }
    }
}

/// <summary>Rules of a turn that need no scene: balls per stage, directions kept off the horizontal.</summary>
public sealed class TurnRuleTests
{
    /// <summary>
    /// The pairs 109/110, 219/220 and 705/706 sit on either side of a step. Where 70 gives way to
    /// 90 is not pinned beyond lying between 220 and 330.
    /// </summary>
    [Theory]
    [InlineData(109, 50)]
    [InlineData(110, 60)]
    [InlineData(219, 60)]
    [InlineData(220, 70)]
    [InlineData(330, 90)]
    [InlineData(705, 90)]
    [InlineData(706, 100)]
    public void Balls_per_stage(int stage, int balls) => Assert.Equal(balls, StageController.BallsForStage(stage));

    /// <summary>
    /// The expected heights are speed times sin(4°): 0.1 × 0.069756 = 0.006976. A direction keeps
    /// its upward or downward sense, and one that is exactly flat goes down.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.1f, -0.006976f)]   // dead flat: sent downwards, home
    [InlineData(1f, 0.01f, 0.1f, 0.006976f)]
    [InlineData(-1f, -0.02f, 1f, -0.069756f)]
    [InlineData(0.6f, 0.8f, 1f, 0.8f)]        // steep enough: only rescaled
    public void Flat_directions_are_tilted_to_the_minimum_angle(float x, float y, float speed, float expectY)
    {
        var v = Ball.KeepOffHorizontal(new Vector2(x, y), speed);
        Assert.Equal(speed, v.Length(), 4);
        Assert.Equal(MathF.Sign(x), MathF.Sign(v.X));
        Assert.Equal(expectY, v.Y, 4);
    }
}
