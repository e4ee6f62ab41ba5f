using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage;

/// <summary>A booster button: fires from the stock, or for 100 diamonds when the stock is empty.</summary>
public sealed class ButtonBooster : Component
{
    public const int Price = 100;

    public BOOST_TYPE boostType;
    public Text? textCout;
    public Text? textBuy;

    protected override void OnEnable() => Setup();

    public void Setup()
    {
        if (!GManager.HasInstance) return;
        var n = GManager.Instance.playerInfo.GetBoostAmountOrZero(boostType);
        if (n <= 0)
        {
            textCout?.GameObject.SetActive(false);
            textBuy?.GameObject.SetActive(true);
        }
        else
        {
            if (textCout != null)
            {
                textCout.GameObject.SetActive(true);
                textCout.Value = "x " + n;
            }
            textBuy?.GameObject.SetActive(false);
        }
    }

    public void OnClick()
    {
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        var gm = GManager.Instance;
        var info = gm.playerInfo;
        var n = info.GetBoostAmount(boostType);
        if (n <= 0)
        {
            if (info.m_Diamond < Price)
            {
                Setup();
                return;
            }
            info.m_Diamond -= Price;
            info.Save();
        }
        else info.SetBoostAmount(boostType, n - 1);
        gm.DoBoost(boostType);
        Setup();
    }
}
