using Blockvolley.Engine.Core;
using Blockvolley.Engine.Storage;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Ui;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage;

/// <summary>
/// A booster button: fires from the stock, or for 100 diamonds when the stock is empty. Its label
/// follows the profile whenever it changes; until the profile has been read and the first-launch gift
/// has been given it shows neither a count nor a price, so a new player never sees a price flash by.
/// A booster that cannot act now (nothing left and too few diamonds, or the bottom-row blast with nothing in
/// the bottom row) looks greyed; pressed, it says why and takes nothing.
/// </summary>
public sealed class ButtonBooster : Component
{
    public const int Price = 100;
    /// <summary>What the label shows while the stock is not known yet.</summary>
    private const int Unknown = -1;

    public BOOST_TYPE boostType;
    public Text? textCount;
    public Text? textBuy;
    /// <summary>Where a refused press says why.</summary>
    public RefusalCue? refusal;
    private bool _greyed;

    private int _shown = int.MinValue;
    // The first-launch flag never goes back, so once seen it is not read again.
    private bool _giftSettled;

    protected override void OnEnable() => Setup();

    // A check, not a timer: the label is rewritten only in the frame the stock it shows has changed.
    protected override void Update()
    {
        if (StockNow() != _shown) Setup();
        // Every frame: only whether it is refused, so the reason's text is made only when a press asks for it.
        var greyed = Refused() != Refusals.None;
        if (greyed != _greyed && GetComponent<Button>() is { } button)
        {
            _greyed = greyed;
            RefusalCue.Grey(button, greyed);
        }
    }

    /// <summary>Why a press would do nothing now, or null when it would act.</summary>
    public string? Refusal() => Refused() switch
    {
        Refusals.BottomRowEmpty => "Nothing in the bottom row to clear",
        Refusals.TooFewDiamonds => $"Not enough diamonds: {Price} needed",
        _ => null,
    };

    private enum Refusals { None, BottomRowEmpty, TooFewDiamonds }

    private Refusals Refused()
    {
        if (!StageController.HasInstance) return Refusals.None;
        var info = StageController.Instance.playerInfo;
        if ((int)boostType >= info.m_BoostAmount.Count) return Refusals.None;
        if (boostType == BOOST_TYPE.REMOVE_BOTTOM_LINE && Board.HasInstance && !Board.Instance.RowHoldsNumbered(0))
            return Refusals.BottomRowEmpty;
        if (info.GetBoostAmount(boostType) <= 0 && info.m_Diamond < Price) return Refusals.TooFewDiamonds;
        return Refusals.None;
    }

    public void Setup() => Show(StockNow());

    /// <summary>The stock to show, or <see cref="Unknown"/> before the profile is read or while the first-launch gift is pending.</summary>
    private int StockNow()
    {
        if (!StageController.HasInstance) return Unknown;
        var info = StageController.Instance.playerInfo;
        if ((int)boostType >= info.m_BoostAmount.Count) return Unknown;
        if (!_giftSettled)
        {
            if (PlayerPrefs.GetInt(KeyString.KEY_FIRST_OPEN, 0) != 1) return Unknown;
            _giftSettled = true;
        }
        return Math.Max(0, info.GetBoostAmount(boostType));
    }

    private void Show(int stock)
    {
        _shown = stock;
        textCount?.GameObject.SetActive(stock > 0);
        textBuy?.GameObject.SetActive(stock == 0);
        if (stock > 0 && textCount != null) textCount.Value = "x " + stock;
    }

    public void OnClick()
    {
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        var gm = StageController.Instance;
        var info = gm.playerInfo;
        var n = info.GetBoostAmount(boostType);
        // Spending a bottom-row blast on an empty row would buy nothing: it is refused like a lack of diamonds.
        if (Refusal() is { } why)
        {
            refusal?.Refuse(RectTransform.Of(GameObject), why);
            Setup();
            return;
        }
        if (n <= 0)
        {
            info.m_Diamond -= Price;
            info.Save();
        }
        else info.SetBoostAmount(boostType, n - 1);
        gm.DoBoost(boostType);
        Setup();
    }
}
