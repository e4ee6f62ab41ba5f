using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Tests;

/// <summary>A won volley does not leave the player watching balls bounce in an empty field.</summary>
public sealed class WinHurryTests : IDisposable
{
    private readonly StageFixture _f = new();
    public void Dispose() => _f.Dispose();

    private const string LastBlockAtTheTop = "1:1";

    private static string TopRowStage(string middle, string corner = ".", int row = 8)
    {
        var rows = Enumerable.Repeat(". . . . . . . . .", 9).ToArray();
        rows[8 - row] = $"{corner} . . . {middle} . . . .";
        return StageFixture.Stage(rows);
    }

    [Theory]
    [InlineData(8, 0f)] // the last block at the top: balls in flight all over the field
    [InlineData(6, 2f)]
    [InlineData(0, 0f)] // broken by the first ball: most of the volley never leaves
    public void The_result_comes_within_a_second_of_the_last_break_with_every_ball_home(int row, float angle)
    {
        _f.Load(TopRowStage(LastBlockAtTheTop, row: row));
        var gm = _f.GM;
        var time = _f.Context.Time;
        gm.Launch(angle);
        Assert.True(_f.Host.StepUntil(() => gm.score > 0, 60 * 30), "the block was never broken");
        var brokeAt = time.TimeAsDouble;
        var frameAt = time.FrameCount;
        Assert.True(gm.Hurrying);
        Assert.True(gm.forceMoveBack, "balls were still being launched into an empty field");

        Assert.True(_f.Host.StepUntil(() => _f.IsOpen(PopupName.PopupResult), 60 * 10), "no result panel");
        Assert.InRange(time.TimeAsDouble - brokeAt, 0.0, 1.0);
        Assert.InRange(time.FrameCount - frameAt, 0, 60);

        // Nothing lost on the way: every ball is home and counted, and the clock is back to normal.
        Assert.False(_f.AnyBallOut);
        Assert.Equal(StageController.BallsForStage(5), gm.ballCount);
        Assert.False(gm.Hurrying);
        Assert.Equal(1f, time.TimeScale);
    }

    [Fact]
    public void A_volley_that_leaves_a_numbered_block_keeps_its_pace()
    {
        _f.Load(TopRowStage(LastBlockAtTheTop, corner: "1:900"));
        var gm = _f.GM;
        gm.Launch(0f);
        Assert.True(_f.Host.StepUntil(() => gm.score > 0, 60 * 10));
        _f.Host.Step(5);
        Assert.False(gm.Hurrying);
        Assert.False(gm.forceMoveBack);
        Assert.True(_f.WaitTurnEnd());
        Assert.False(_f.IsOpen(PopupName.PopupResult));
    }
}
