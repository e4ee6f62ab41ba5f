/*
 * Gives the game one place to ask for popups without knowing the scene. Instance finds the manager
 * in the current engine context or creates it, and Awake registers it and sets frame rate,
 * quality, vsync and single touch. Requests go to m_CurrentCanvas, which UICanvas.Init sets; while
 * it is null they are dropped.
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

    // One per engine context, so that every test (and the one game) has its own.
    private static UIManager? m_Instance
    {
        get => EngineContext.TryGetCurrent(out var ctx) ? ctx.GetSingleton<UIManager>() : null;
        set => EngineContext.Current.SetSingleton(value);
    }

    public static UIManager Instance
    {
        get
        {
            // A destroyed manager counts as missing, and a new one takes its place.
            if (m_Instance == null || m_Instance.IsDestroyed)
                m_Instance = new GameObject("UIManager").AddComponent<UIManager>();
            return m_Instance;
        }
    }

    protected override void Awake()
    {
        m_Instance = this;
        var screen = Context.Screen;
        screen.TargetFrameRate = 60;
        screen.QualityLevel = 0;
        screen.VSyncCount = 1;
        Context.Input.MultiTouchEnabled = false;
    }

    protected override void OnDestroy()
    {
        // Only the registered manager clears the slot, so the late destruction of an older one
        // leaves its successor in place.
        if (m_Instance == this) m_Instance = null;
    }

    public void ShowPopup(PopupName name) => m_CurrentCanvas?.ShowPopup(name);
    public void HidePopup(PopupName name) => m_CurrentCanvas?.HidePopup(name);

    public void ShowPopupWithDelay(PopupName name, float wait) => StartRoutine(coShowPopup(name, wait));

    public IEnumerator coShowPopup(PopupName name, float wait)
    {
        yield return new WaitForSeconds(wait);
        // The losing sound waits with the popup, so both start together.
        if (name == PopupName.PopupFailed) SoundManager.Instance.PlaySoundFx(SoundName.Lose, 1f);
        ShowPopup(name);
    }

    public void ExitGame() => Context.App.Quit();
}
