using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>The ball shop's tabs: one page per tab and a header per tab; every opening returns to <see cref="openTab"/>.</summary>
public sealed class PanelShop : Component
{
    public List<GameObject> listTab = new();
    public List<Image> listImageTab = new();
    public Sprite? spriteInUse;
    public Sprite? spriteNormal;
    public GameObject? countDiamond;
    public int openTab;

    protected override void OnEnable() => OnSelectTab(openTab);

    public void OnSelectTab(int id)
    {
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        for (var i = 0; i < listTab.Count; i++)
        {
            listTab[i].SetActive(i == id);
            if (i < listImageTab.Count) listImageTab[i].Sprite = i == id ? spriteInUse : spriteNormal;
        }
    }
}
