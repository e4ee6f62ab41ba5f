using Blockvolley.Engine.Core;

namespace Blockvolley.Game.Stage;

// Pause, resume, leave for the main menu, and the undo pair the scene may bind.
public sealed partial class StageController
{
    public void PauseBtn() => Time.timeScale = 0f;
    public void Resume() => Time.timeScale = 1f;
    public const string MenuScene = "MainMenu";

    public void Home() => SceneManager.LoadScene(MenuScene);

    public void Undo() { }

    public void OnUndo()
    {
        if (playerInfo.m_Diamond < 200) return;
        playerInfo.m_Diamond -= 200;
        playerInfo.Save();
    }
}
