/*
 * Turns a click on a button into one stock action, chosen by the name set on the component. Start
 * hooks OnClick to the Button on the same object; each click plays the click sound, then a switch
 * acts through UIManager, StageController or the app. Stage actions first check that a controller
 * exists, so the same component works in a scene without one.
 */
using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>A button whose name picks one of the stock actions: open a popup, close its own, pause, retry, quit, rate.</summary>
public sealed class UIButton : Component
{
    public ButtonName m_ButtonName;

    protected override void Start() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    public void OnClick()
    {
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        var ui = UIManager.Instance;
        switch (m_ButtonName)
        {
            case ButtonName.ButtonSetting: ui.ShowPopup(PopupName.PopupSetting); break;
            case ButtonName.ButtonClose:
                // The popup is looked for exactly two levels up, so a close button must be a
                // grandchild of the popup's root; at any other depth nothing closes.
                var popup = Transform.Parent?.Parent?.GameObject.GetComponent<UIPopup>();
                if (popup != null) ui.HidePopup(popup.m_PopUpName);
                break;
            case ButtonName.ButtonRetry:
                // Hiding a popup that is not shown does nothing, so all three are asked without
                // checking which is open. Hiding the pause also sets the clock running again,
                // before the restart.
                ui.HidePopup(PopupName.PopupPause);
                ui.HidePopup(PopupName.PopupResult);
                ui.HidePopup(PopupName.PopupFailed);
                if (StageController.HasInstance) StageController.Instance.Restart(true, 0f);
                break;
            case ButtonName.ButtonResume: ui.HidePopup(PopupName.PopupPause); break;
            case ButtonName.ButtonQuit: Context.App.Quit(); break;
            // On the desktop there is no store page to send a rating to: both answers record it.
            case ButtonName.Button4Star or ButtonName.Button5Star:
                if (StageController.HasInstance)
                {
                    StageController.Instance.playerInfo.m_UserRate = 1;
                    StageController.Instance.playerInfo.Save();
                }
                ui.HidePopup(PopupName.PopupRateUs);
                break;
            case ButtonName.ButtonMainMenu:
                // When this returns true the case ends here: no restart, and the main menu is not
                // opened.
                if (StageController.HasInstance && StageController.Instance.BackToEditorAfterRun()) break;
                if (StageController.HasInstance) StageController.Instance.Restart(false, 0f);
                ui.HidePopup(PopupName.PopupPause);
                ui.ShowPopup(PopupName.PopupMainMenu);
                break;
            case ButtonName.ButtonPause: ui.ShowPopup(PopupName.PopupPause); break;
            case ButtonName.ButtonShop or ButtonName.ButtonShopBall: ui.ShowPopup(PopupName.PopupShop); break;
            case ButtonName.ButtonHowToPlay: ui.ShowPopup(PopupName.PopupHowToPlay); break;
            case ButtonName.ButtonRate: ui.ShowPopup(PopupName.PopupRateUs); break;
            case ButtonName.ButtonCloseRateUs: ui.HidePopup(PopupName.PopupRateUs); break;
        }
    }
}
