using Blockvolley.Engine.Core;

namespace Blockvolley.Game.Stage;

// Pause, resume, leave for the main menu, and the undo pair the scene may bind.
public sealed partial class StageController
{
    public void PauseBtn() => Time.timeScale = 0f;
    public void Resume() => Time.timeScale = 1f;
    public const string MenuScene = "MainMenu";

    /// <summary>Leaves the stage: for the main menu, or back to the editor after a run of the player's own stage.</summary>
    public void Home() => SceneManager.LoadScene(customRun != null ? Editor.EditorScene.Name : MenuScene);

    /// <summary>
    /// Ends a run of the player's own stage where the built-in stages would go back to the stage list: the
    /// editor opens again, with the field as it was. False for a built-in stage, which carries on as it would.
    /// </summary>
    public bool BackToEditorAfterRun()
    {
        if (customRun == null) return false;
        Home();
        return true;
    }

    public void Undo() { }

    public void OnUndo()
    {
        if (playerInfo.m_Diamond < 200) return;
        playerInfo.m_Diamond -= 200;
        playerInfo.Save();
    }
}
