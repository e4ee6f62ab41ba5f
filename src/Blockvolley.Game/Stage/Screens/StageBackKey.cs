using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>
/// The back key (Escape) of the stage scene: one step back per press. The topmost popup closes when
/// the canvas lets it (the end-of-stage panels want their own buttons); on the play screen it pauses;
/// on the stage list it leaves for the main menu. Each press acts on what is open at that moment, so a burst of
/// presses only toggles, never stacks popups or leaves one half open. It never waits on anything the player
/// cannot see: the loading cover counts only while it is drawn, and a popup switched off behind the canvas's
/// back is forgotten before the press is read.
/// </summary>
public sealed class StageBackKey : Component
{
    protected override void Update()
    {
        if (!Input.BackPressed) return;
        // A replay being watched has its own way back.
        if (StageController.HasInstance && StageController.Instance.Replaying) return;
        var play = PlayScene.Instance;
        if (play.CoverShowing) return;
        play.ForgetUnshown();
        var top = play.TopPopup;
        if (top == null)
        {
            // The play screen: pause, unless the stage has just ended and its panel is on its way.
            if (StageController.HasInstance && !StageController.Instance.gameOver) UIManager.Instance.ShowPopup(PopupName.PopupPause);
            return;
        }
        if (top == PopupName.PopupMainMenu)
        {
            if (StageController.HasInstance && Context.Scenes.Has(StageController.MenuScene)) StageController.Instance.Home();
            return;
        }
        if (play.CanBack(top.Value)) UIManager.Instance.HidePopup(top.Value);
    }
}
