using Blockvolley.Game.Services;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Stage;

// The end of a stage: a win records the result, a loss offers the continue once, else it fails.
public sealed partial class StageController
{
    // One per scene: the result panel plays the last stage's back, and only one stage ends at a time.
    private readonly StageOutcome _outcome = new();

    public void ShowResult(bool isWin)
    {
        // A loss is reported once for every column that overflowed: the first report decides the end.
        if (gameOver) return;
        gameOver = true;
        Blockvolley.Engine.Core.Debug.Log(EndLine(isWin));
        RunReachedResult(isWin);
        // A replay's end is the watch's own to show: no panel, nothing written to the profile.
        if (Replaying) return;
        if (isWin)
        {
            // Saved before any panel animates: closing the game during the reveal loses nothing. The player's
            // own stages keep their best stars apart and pay no reward, or a stage of one block would farm diamonds.
            if (customRun != null) new Editor.CustomStageProgress(Context.Prefs).RecordStars(customRun.Fingerprint, star);
            else
            {
                var outcome = StageOutcome.Record(playerInfo, currentMap, star, _outcome);
                if (PlayScene.Current?.panelResult is { } panel) panel.outcome = outcome;
            }
            UIManager.Instance.ShowPopup(PopupName.PopupResult);
            SoundManager.Instance.PlaySoundFx(SoundName.Win, 1f);
        }
        else if (ShouldOfferContinue())
        {
            continueOffered = true;
            UIManager.Instance.ShowPopup(PopupName.PopupContinue);
            SoundManager.Instance.PlaySoundFx(SoundName.AskContinue, 1f);
        }
        else
        {
            UIManager.Instance.ShowPopup(PopupName.PopupFailed);
            SoundManager.Instance.PlaySoundFx(SoundName.Lose, 1f);
        }
    }

    private (int Stage, bool Won, string Text) _endLine;

    // A stage ending as it ended last time logs the line it logged then: a stage played over and over makes no text at its end.
    private string EndLine(bool won)
    {
        if (_endLine.Text == null || _endLine.Stage != currentMap || _endLine.Won != won)
            _endLine = (currentMap, won, $"Stage {currentMap} {(won ? "won" : "lost")}");
        return _endLine.Text;
    }

    /// <summary>True when this stage has not been continued yet and the player can pay for it (or watch a video).</summary>
    private bool ShouldOfferContinue() =>
        // A test run of the player's own stage is played as it is drawn: no diamonds bought past its loss.
        customRun == null && !continueOffered && PanelContinue.CanOffer(playerInfo) && PlayScene.Current?.GetPopup(PopupName.PopupContinue) != null;
}
