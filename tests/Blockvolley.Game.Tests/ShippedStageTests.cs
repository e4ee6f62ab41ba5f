using Blockvolley.Autoplay;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Tests;

/// <summary>The stages that ship: every one reads, and a plain aimer wins each with the 50 balls it gives.</summary>
public sealed class ShippedStageTests
{
    public static IEnumerable<object[]> Stages => Enumerable.Range(1, 10).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Stages))]
    public void Each_stage_reads_and_one_of_three_plain_aimers_wins_it(int stage)
    {
        var results = new List<string>();
        foreach (var offset in new[] { 4f, 8f, 2f })
        {
            using var f = new StageFixture(seed: stage);
            f.GM.LoadMap(stage);
            f.Host.Step();
            Assert.Null(f.Board.lastLoadError);
            Assert.Equal(50, f.GM.ballCount);
            var turns = 0;
            while (!f.GM.gameOver && turns < 60)
            {
                Assert.True(f.PlayTurn(Autoplayer.Aim(f.GM, f.Board, turns, offset)), $"stage {stage}: turn {turns} never ended");
                turns++;
            }
            Assert.DoesNotContain(f.Context.Log.Lines, l => l.level == Engine.Core.LogLevel.Error);
            if (f.IsOpen(PopupName.PopupResult)) return;
            results.Add($"offset {offset}: lost after {turns} turns, score {f.GM.score}");
        }
        Assert.Fail($"stage {stage} was won by no aimer: {string.Join("; ", results)}");
    }
}
