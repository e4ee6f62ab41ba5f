using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Ads;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>
/// A popup's root: its name, and its show and hide animations. The builders give every popup over the
/// play screen a <see cref="FocusScope"/> (so it takes the focus keys while open) and a
/// <see cref="PopupMotion"/> (its reduced-motion look); this class adds nothing of its own.
/// </summary>
public sealed class UIPopup : Component
{
    public PopupName m_PopUpName;
    public PopupAnimator? m_Anim;

    protected override void Awake() => m_Anim ??= GetComponent<PopupAnimator>();

    public void OnShow()
    {
        GameObject.SetActive(true);
        if (m_PopUpName is PopupName.PopupFailed or PopupName.PopupResult) InterstitialAds.Instance.ShowAd();
        m_Anim ??= GetComponent<PopupAnimator>();
        if (m_Anim != null && m_PopUpName != PopupName.PopupMainMenu && m_Anim.Enabled) m_Anim.SetTrigger("Show");
    }

    public void OnHide()
    {
        m_Anim ??= GetComponent<PopupAnimator>();
        if (m_Anim == null || m_PopUpName == PopupName.PopupMainMenu)
        {
            PlayScene.Instance.RemoveFromOpening(this);
            GameObject.SetActive(false);
        }
        else if (!m_Anim.Enabled) GameObject.SetActive(false);
        else m_Anim.SetTrigger("Hide");
    }

    protected override void Update()
    {
        if (m_Anim == null || m_Anim.CurrentStateName != "End") return;
        PlayScene.Instance.RemoveFromOpening(this);
        GameObject.SetActive(false);
    }
}
