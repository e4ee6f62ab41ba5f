using Blockvolley.Game.Testing;
using static Blockvolley.Game.Testing.StageTexts;

namespace Blockvolley.Game.Tests.Editor;

/// <summary>The editor's proof: the validator's answer on a thread of its own, never holding up a frame.</summary>
public sealed class StageProofTests
{
    // A proof waits on its thread; this is far past any small stage's proof and only ends a broken run.
    private static readonly TimeSpan ProofLimit = TimeSpan.FromMinutes(5);

    private static ProofReport Finish(StageProof proof)
    {
        Assert.True(proof.Wait(ProofLimit), $"the proof did not end within {ProofLimit.TotalMinutes} minutes (progress {proof.Progress:P0})");
        return proof.Report!;
    }

    [Fact]
    public void A_proof_gives_the_validators_own_answer_for_the_same_text_and_seeds()
    {
        var text = FromRows(". 3:6 . . 3:6 . . . .", "1:3 . 7:4 . . 1:3 . . .", Row("."), Row("."));
        using var proof = new StageProof(text, seeds: 2).Start();
        var report = Finish(proof);

        Assert.False(report.Cancelled);
        Assert.Empty(report.Problems);
        for (var seed = 1; seed <= 2; seed++)
        {
            using var aimer = new SearchingAimer(StageProof.PlayedAs, seed);
            var direct = StagePlayer.Play(StageProof.PlayedAs, text, aimer, seed);
            var seen = report.Seeds[seed - 1];
            Assert.Equal((direct.Won, direct.Turns, direct.Stars, direct.ClosestRow, direct.Fault),
                (seen.Won, seen.Turns, seen.Stars, seen.ClosestRow, seen.Fault));
        }
        Assert.Equal(report.Wins == 2, report.Summary!.Proven);
    }

    [Theory]
    // Each answer points at the cell it is about: column from the left, row from the bottom.
    [InlineData(new[] { "22 22 22 . . . . . .", "22 3:4 22 . . . . . .", "22 22 22 . . . . . ." }, "walled in", 1, 1)]
    [InlineData(new[] { "18 22 . 21" }, "no numbered block", null, null)]
    public void A_stage_that_cannot_be_won_is_answered_by_the_checks_without_playing(string[] rows, string message, int? column, int? row)
    {
        using var proof = new StageProof(FromRows(rows), seeds: 2).Start();
        var report = Finish(proof);
        var error = Assert.Single(report.Problems, p => p.IsError);
        Assert.Contains(message, error.Message);
        Assert.Equal((column, row), (error.Column, error.Row));
        Assert.Empty(report.Seeds);
        Assert.Null(report.Summary);
    }

    [Fact]
    public void The_frame_loop_steps_on_while_a_proof_is_held_up_and_a_cancel_ends_it()
    {
        using var gate = new ManualResetEventSlim(false);
        var text = FromRows(Row("3:5"), Row("."));
        using var proof = new StageProof(text, seeds: 3, (seed, cancel) => new HeldAimer(gate, cancel)).Start();
        using var game = new StageSession();
        var before = game.Context.Time.FrameCount;

        // The proof's thread waits inside its aimer until the gate opens: frames go on regardless.
        game.Step(120);
        Assert.Equal(before + 120, game.Context.Time.FrameCount);
        Assert.False(proof.IsDone);

        proof.Cancel();
        gate.Set();
        var report = Finish(proof);
        Assert.True(report.Cancelled);
        Assert.Null(report.Summary);
    }

    /// <summary>An aimer that holds its thread until the test lets it go, then aims straight up.</summary>
    private sealed class HeldAimer(ManualResetEventSlim gate, CancellationToken cancel) : IStageAimer
    {
        public string Name => "held";

        public float Aim(HeadlessStage session, int turn)
        {
            gate.Wait(ProofLimit);
            cancel.ThrowIfCancellationRequested();
            return 0f;
        }

        public void Dispose() { }
    }
}
