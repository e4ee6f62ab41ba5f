/*
 * Plays stages 1 to 10 in one session over a temporary data folder, then opens a second session on
 * the same folder to prove that the progress was stored. For each stage PlayUntilWon returns the
 * stars earned, the test compares them with the saved preferences, and GoOn moves to the next
 * stage through the panels. GoOn has to finish its wait before the loop comes round, because each
 * pass begins by expecting the new stage to be current.
 */
using Blockvolley.Engine.Core;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage.Screens;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests;

/// <summary>The shipped stages played from a fresh install the way a player goes through them: list, stage, panel, next.</summary>
public sealed class StageRunTests
{
    private const int LastStage = 10;

    [Fact]
    public void Stages_one_to_ten_are_played_through_the_list_and_the_panels_and_all_of_it_is_kept()
    {
        var folder = Directory.CreateTempSubdirectory("blockvolley-run-").FullName;
        try
        {
            // Indexed by stage number, so entry 0 stays zero: it adds nothing to the sums and is
            // skipped when the star list is compared.
            var best = new int[LastStage + 1];
            using (var f = new StageSession(new SessionOptions { FirstLaunch = true, DataFolder = folder }))
            {
                for (var stage = 1; stage <= LastStage; stage++)
                {
                    Assert.Equal(stage, f.GM.currentMap);
                    best[stage] = PlayUntilWon(f, stage);
                    var prefs = f.Context.Prefs;
                    // The next stage is already stored at the moment of winning, before any button
                    // on the result panel is clicked.
                    Assert.Equal(stage + 1, prefs.GetInt(KeyString.KEY_CURRENT_LEVEL));
                    Assert.Equal(best[stage], prefs.GetInt(KeyString.KEY_STAR_LEVEL + stage));
                    f.WaitReveal();
                    GoOn(f, stage);
                }
                Assert.Empty(f.Context.Log.Lines.Where(l => l.level >= LogLevel.Error).Select(l => l.message));
            }
            // The first session has been disposed by now, so what this one knows comes from the
            // folder. It is not a first launch, and it opens on the main menu.
            using (var again = new StageSession(new SessionOptions { DataFolder = folder }))
            {
                var p = again.GM.playerInfo;
                Assert.True(again.IsOpen(PopupName.PopupMainMenu));
                Assert.Equal(LastStage + 1, p.m_CurrentLevel);
                Assert.Equal(best.Skip(1), p.m_LevelStars);
                Assert.Equal(best.Sum(), p.m_Star);
                Assert.Equal(best.Sum() % 100, p.m_RewardProgress);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Plays the running stage until it is won: a continue is paid for when offered, a failure retried with another aim.</summary>
    private static int PlayUntilWon(StageSession f, int stage)
    {
        for (var attempt = 0; ; attempt++)
        {
            // Attempts 0 to 5 may run. Apart from a win or a failed wait, this assertion is what
            // ends the loop.
            Assert.True(attempt < 6, $"stage {stage} not won in {attempt} attempts; {f.Snapshot()}");
            var offset = Autoplayer.Offsets[attempt % Autoplayer.Offsets.Count];
            f.PlayToEnd(offset);
            if (f.IsOpen(PopupName.PopupContinue))
            {
                f.Click(f.PopupButton(PopupName.PopupContinue, "CLEAR 2 ROWS"));
                f.Host.StepSeconds(0.5f);
                // Clearing the rows can leave the game over, and then there is nothing to play on;
                // the popups checked below decide what happened.
                if (!f.GM.gameOver) f.PlayToEnd(offset);
            }
            if (f.IsOpen(PopupName.PopupResult)) return f.GM.star;
            f.WaitOpen(PopupName.PopupFailed);
            f.Click(f.PopupButton(PopupName.PopupFailed, "RETRY"));
            f.StepUntil($"stage {stage} to start again", () => !f.GM.gameOver && f.GM.m_MainRW.IsCompleted(), 120);
        }
    }

    /// <summary>Odd stages go on with NEXT; even ones go back to the list and pick the next stage there.</summary>
    private static void GoOn(StageSession f, int stage)
    {
        var note = f.Play.panelResult!.gameOverPanel!;
        if (note.GameObject.ActiveSelf) f.Click(f.PopupButton(PopupName.PopupResult, "BACK TO STAGES"));
        else if (stage % 2 == 1) f.Click(f.PopupButton(PopupName.PopupResult, "NEXT"));
        else f.Click(f.PopupButton(PopupName.PopupResult, "STAGES"));
        // No stage follows the last one in this run, so the wait below would never be met.
        if (stage == LastStage) return;
        if (f.IsOpen(PopupName.PopupMainMenu))
        {
            // The panel takes clicks until it has faded out over the list.
            var result = f.Play.GetPopup(PopupName.PopupResult)!.GameObject;
            f.StepUntil("the result panel to fade out", () => !result.ActiveSelf, 60);
            Assert.True(f.StageButton(stage + 1).Playable);
            f.PickOnList(stage + 1);
        }
        f.StepUntil($"stage {stage + 1} to start", () => f.GM.currentMap == stage + 1 && !f.GM.gameOver && f.GM.m_MainRW.IsCompleted(), 120);
    }
}
