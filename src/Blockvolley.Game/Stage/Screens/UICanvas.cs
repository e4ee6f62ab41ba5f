using Blockvolley.Engine.Core;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>The interface root of a scene; its direct children that carry a popup are its popups.</summary>
public class UICanvas : Component
{
    public List<UIPopup> m_ListUIPopup = new();
    public UIState m_UIState;
    public List<UIPopup> m_ListPopupOpening = new();

    public void Init()
    {
        var manager = UIManager.Instance;
        manager.m_UIState = m_UIState;
        manager.m_CurrentCanvas = this;
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponent<UIPopup>() is { } popup) m_ListUIPopup.Add(popup);
    }

    public UIPopup? GetPopup(PopupName name)
    {
        foreach (var p in m_ListUIPopup)
            if (p.m_PopUpName == name) return p;
        return null;
    }

    public void ShowPopup(PopupName name)
    {
        var popup = GetPopup(name);
        if (popup == null || m_ListPopupOpening.Contains(popup)) return;
        if (name == PopupName.PopupPause)
        {
            Time.timeScale = 0f;
            if (StageController.HasInstance) StageController.Instance.NotePause(true);
        }
        m_ListPopupOpening.Add(popup);
        popup.OnShow();
    }

    public void HidePopup(PopupName name)
    {
        var popup = GetPopup(name);
        if (popup == null || !popup.GameObject.ActiveInHierarchy) return;
        m_ListPopupOpening.Remove(popup);
        if (name == PopupName.PopupPause) PauseClosed();
        popup.OnHide();
    }

    public void RemoveFromOpening(UIPopup popup) => m_ListPopupOpening.Remove(popup);

    /// <summary>A popup named <paramref name="name"/> is open.</summary>
    public bool IsOpen(PopupName name)
    {
        foreach (var p in m_ListPopupOpening)
            if (p.m_PopUpName == name) return true;
        return false;
    }

    /// <summary>
    /// Drops from the open list every popup whose object is no longer shown (destroyed, or switched off by
    /// something other than its own hide), as its hide would have. Left in, such a popup would sit on top of
    /// the list for good: the back key would try to close it, its hide would find it inactive and do nothing.
    /// </summary>
    public void ForgetUnshown()
    {
        for (var i = m_ListPopupOpening.Count - 1; i >= 0; i--)
        {
            var p = m_ListPopupOpening[i];
            if (!p.IsDestroyed && p.GameObject.ActiveInHierarchy) continue;
            m_ListPopupOpening.RemoveAt(i);
            if (p.m_PopUpName == PopupName.PopupPause && !IsOpen(PopupName.PopupPause)) PauseClosed();
        }
    }

    /// <summary>The pause is over, however it went: the clock runs again, the run's record says so, the speed is back to normal.</summary>
    private static void PauseClosed()
    {
        Time.timeScale = 1f;
        if (!StageController.HasInstance) return;
        StageController.Instance.NotePause(false);
        StageController.Instance.Faster(0);
    }

    /// <summary>Whether the back key may close <paramref name="name"/>; the stage list and the game ask to quit instead.</summary>
    public bool CanBack(PopupName name)
    {
        switch (name)
        {
            case PopupName.PopupResult or PopupName.PopupFailed or PopupName.PopupContinue:
                return false;
            // The quit popup opens as a side effect of the question, so ask only on a real back
            // press.
            case PopupName.PopupMainMenu or PopupName.PopupIngame:
                ShowPopup(PopupName.PopupQuit);
                return false;
            default:
                return true;
        }
    }
}
