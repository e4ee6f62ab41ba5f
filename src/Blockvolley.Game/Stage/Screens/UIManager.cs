/*
 * Forwards popup requests to the canvas that last registered itself through UICanvas.Init, and
 * applies the screen and input settings when it wakes. Until a canvas registers, show and hide
 * requests are dropped silently.
 */
using System.Collections;
using Blockvolley.Engine.Core;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>Takes show and hide requests for popups by name and passes them to the scene's canvas.</summary>
public sealed class UIManager : Component
{
    public UIState m_UIState;
    public UICanvas? m_CurrentCanvas;

    public static UIManager Instance => ContextSingleton.GetOrCreate<UIManager>("UIManager");

    protected override void Awake()
    {
        // Makes this component the one Instance returns; OnDestroy releases it again.
        ContextSingleton<UIManager>.Current = this;
        var screen = Context.Screen;
        screen.TargetFrameRate = 60;
        screen.QualityLevel = 0;
        screen.VSyncCount = 1;
        Context.Input.MultiTouchEnabled = false;
    }

    protected override void OnDestroy() => ContextSingleton<UIManager>.Release(this);

    public void ShowPopup(PopupName name) => m_CurrentCanvas?.ShowPopup(name);
    public void HidePopup(PopupName name) => m_CurrentCanvas?.HidePopup(name);

    public void ShowPopupWithDelay(PopupName name, float wait) => StartRoutine(coShowPopup(name, wait));

    /// <summary>
    /// The canvas is looked up after the wait, so the popup opens on whichever one is current by
    /// then. The losing sound waits too, so it comes with the failed popup.
    /// </summary>
    public IEnumerator coShowPopup(PopupName name, float wait)
    {
        yield return new WaitForSeconds(wait);
        if (name == PopupName.PopupFailed) SoundManager.Instance.PlaySoundFx(SoundName.Lose, 1f);
        ShowPopup(name);
    }

    public void ExitGame() => Context.App.Quit();
}
