using Blockvolley.Game.Testing;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Tests;

/// <summary>Whole stages played through the real scene with scripted aiming, as a player would.</summary>
public sealed class WholeStageTests
{
    [Fact]
    public void The_first_launch_grants_the_gift_and_stage_one_is_won_by_aiming()
    {
        using var f = new StageFixture(firstLaunch: true);
        Assert.Equal(300, f.GM.playerInfo.m_Diamond);
        Assert.All(Enum.GetValues<BOOST_TYPE>(), t => Assert.Equal(2, f.GM.playerInfo.GetBoostAmount(t)));
        Assert.Equal(1, f.GM.currentMap);
        Assert.True(f.GM.tutorial!.shown);

        for (var turn = 0; turn < 30 && !f.GM.gameOver; turn++)
            Assert.True(f.PlayTurn(Autoplayer.Aim(f.GM, f.Board, turn, 3f)), $"turn {turn} never ended");
        Assert.True(f.IsOpen(PopupName.PopupResult), $"stage 1 not won; score {f.GM.score}");
        Assert.False(f.IsOpen(PopupName.PopupFailed));
        Assert.False(f.GM.tutorial.shown);
        Assert.InRange(f.GM.star, 1, 3);
        Assert.Equal(1, f.Played(SoundName.Win));
    }

    [Fact]
    public void A_stage_is_lost_when_its_blocks_reach_the_floor()
    {
        using var f = new StageFixture();
        // Tough blocks three rows up, aimed away from: they come down turn by turn.
        var rows = Enumerable.Repeat(". . . . . . . . .", 9).ToArray();
        rows[6] = "5:900 . . . . . . . 5:900";
        f.Load(StageFixture.Stage(rows));
        var turns = 0;
        while (!f.GM.gameOver && turns++ < 10) Assert.True(f.PlayTurn(0f));
        Assert.Equal(3, turns);
        Assert.True(f.IsOpen(PopupName.PopupFailed));
        Assert.Equal(1, f.Played(SoundName.Lose)); // announced per block, but a clip never overlaps itself
        Assert.Equal(50, f.GM.ballCount);
    }
}
