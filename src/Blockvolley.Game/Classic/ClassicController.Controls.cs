using System.Collections;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;
using Blockvolley.Game.Replays;

namespace Blockvolley.Game.Classic;

// The buttons and the back key: play, pause and resume, replay, and the way home.
public sealed partial class ClassicController
{
    private const string ResumeRoutine = "coResume";

    public void OnPlayButtonClicked()
    {
        // The game the scene opened with may already be running: it keeps its HUD and is not started twice.
        // A scene opened to play a replay starts no game of the player's.
        if (Replaying) return;
        if (GameRunning) panels?.DisplayHUD(true);
        else StartGame();
    }

    public void OnPauseButtonClicked()
    {
        if (!GameRunning || Replaying) return;
        recorder.Add(ReplayIntent.Pause);
        pause = true;
        Time.timeScale = 0f;
        pauseMenu?.SetActive(true);
    }

    public void OnResumeButtonClicked()
    {
        pauseMenu?.SetActive(false);
        Resume();
    }

    private void Resume()
    {
        recorder.Add(ReplayIntent.Resume);
        StopRoutine(ResumeRoutine);
        StartRoutine(coResume(), ResumeRoutine);
    }

    /// <summary>The clock runs again at once (at the volley's speed step); aiming waits half a second more.</summary>
    public IEnumerator coResume()
    {
        Time.timeScale = speedControl?.Scale ?? 1f;
        yield return _half;
        pause = false;
    }

    public void OnReplayButtonClicked()
    {
        Time.timeScale = 1f;
        panels?.DisplayGameOver(false);
        if (pauseMenu is { ActiveSelf: true })
        {
            pauseMenu.SetActive(false);
            Resume();
        }
        // From the pause panel the game in play counts as reached before the new one starts.
        RecordTurnReached();
        GameRunning = false;
        StartGame();
    }

    /// <summary>A game left while running (from the pause panel) counts its turn for the best score; one that ended already has.</summary>
    private void RecordTurnReached()
    {
        if (GameRunning) ClassicRecords.SetBestScore(nTurn);
    }

    /// <summary>
    /// To the main menu when the game has one; until then the title card is the way home: the game in
    /// play (from the pause panel) ends where it stands, its turn counting for the best score.
    /// </summary>
    public void OnMainMenuButtonClicked()
    {
        panels?.DisplayGameOver(false);
        // Left from the pause panel, the game in play counts as reached, as it does for replay.
        RecordTurnReached();
        if (Context.Scenes.Has(MainMenuScene))
        {
            Time.timeScale = 1f;
            SceneManager.LoadScene(MainMenuScene);
            return;
        }
        StopTurnRoutine();
        GameRunning = false;
        ClearGrid();
        DisplayPlayer(false);
        speedControl?.Reset();
        pauseMenu?.SetActive(false);
        StopRoutine(ResumeRoutine);
        pause = false;
        Time.timeScale = 1f;
        panels?.DisplayHUD(false);
        panels?.SetTitleBestScore(ClassicRecords.GetBestScore());
        panels?.DisplayTitlecard(true);
    }

    public void OnRestartClicked()
    {
        RecordTurnReached();
        SceneManager.LoadScene(Context.Scenes.ActiveSceneName);
    }

    protected override void Update()
    {
        if (!Input.BackPressed) return;
        if (Replaying) return; // the watch has its own way back
        if (gameOverMenu is { ActiveSelf: true }) return;
        if (panels?.titlecard is { ActiveSelf: true }) return;
        if (pauseMenu is { ActiveSelf: true })
        {
            pauseMenu.SetActive(false);
            Resume();
        }
        else if (GameRunning)
        {
            recorder.Add(ReplayIntent.Pause);
            Time.timeScale = 0f;
            pauseMenu?.SetActive(true);
            pause = true;
        }
    }
}
