using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests;

/// <summary>
/// The stages that ship: every one reads, and a plain aimer wins each with the 50 balls it gives.
/// The stages are spread over a few classes because xunit plays one class's cases one after another.
/// </summary>
internal static class ShippedStage
{
    public static void ReadsAndIsWonByAPlainAimer(int stage)
    {
        var results = new List<PlayResult>();
        foreach (var offset in Autoplayer.Offsets)
        {
            var r = Autoplayer.Play(stage, offset);
            Assert.Null(r.LoadError);
            Assert.Equal(50, r.BallsAtStart);
            Assert.Empty(r.Errors);
            if (r.Won) return;
            results.Add(r);
        }
        Assert.Fail($"stage {stage} was won by no aimer: {string.Join("; ", results)}");
    }
}

public sealed class ShippedStagesOneToFourTests
{
    [Theory, InlineData(1), InlineData(2), InlineData(3), InlineData(4)]
    public void Each_stage_reads_and_one_of_three_plain_aimers_wins_it(int stage) => ShippedStage.ReadsAndIsWonByAPlainAimer(stage);
}

public sealed class ShippedStagesFiveToSevenTests
{
    [Theory, InlineData(5), InlineData(6), InlineData(7)]
    public void Each_stage_reads_and_one_of_three_plain_aimers_wins_it(int stage) => ShippedStage.ReadsAndIsWonByAPlainAimer(stage);
}

public sealed class ShippedStagesEightToTenTests
{
    [Theory, InlineData(8), InlineData(9), InlineData(10)]
    public void Each_stage_reads_and_one_of_three_plain_aimers_wins_it(int stage) => ShippedStage.ReadsAndIsWonByAPlainAimer(stage);
}
