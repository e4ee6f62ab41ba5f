/*
 * Runs the shop's two pages: a click changes the player's profile, and Refresh repaints the page
 * from it. Diamonds, ownership and stock are reread from the profile instead of being copied, and
 * without a StageController the handlers change nothing. The skin page keeps one piece of state,
 * the skin on offer, which links a click on a locked ball to a later press on BUY. Its cells and
 * the booster page's stock labels must already be in index order, since the index serves as skin
 * number or BOOST_TYPE.
 */
using System.Globalization;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>One ball of the skin page: its button, its picture, the frame that marks it worn, its price or state.</summary>
public sealed class SkinCell
{
    public Button button = null!;
    public Image ball = null!;
    public Image frame = null!;
    public Text label = null!;
}

/// <summary>
/// The 24 ball skins: an owned one is worn with one click; a locked one shows its price, and a second
/// press, on BUY, pays for it and wears it. Too few diamonds: a message, and nothing is taken.
/// </summary>
public sealed class BallSkinPage : Component
{
    public List<SkinCell> cells = new();
    public Text? balance;
    public Text? message;
    public Button? buyButton;
    public Text? buyLabel;

    /// <summary>
    /// The skin that BUY would pay for, or -1 for none, since 0 is a valid skin. Call Refresh after
    /// changing it, or the frame and the BUY button show the old offer.
    /// </summary>
    private int _offered = -1;

    /// <summary>
    /// Looked up at each use and null while there is no stage controller; callers then leave the
    /// page as it is.
    /// </summary>
    private static PlayerInfo? Info => StageController.HasInstance ? StageController.Instance.playerInfo : null;

    /// <summary>
    /// Opening the page drops an offer left from last time, so BUY cannot pay for a ball picked in
    /// an earlier visit.
    /// </summary>
    protected override void OnEnable()
    {
        _offered = -1;
        if (message != null) message.Value = "";
        Refresh();
    }

    public void OnCellClick(int skin)
    {
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        var info = Info;
        if (info == null) return;
        // Wear reports whether the skin could be put on. If it could, any offer ends; if not, this
        // skin becomes the offer, replacing an earlier one, and no diamonds are spent yet.
        if (BallSkins.Wear(info, skin))
        {
            _offered = -1;
            Say("");
        }
        else
        {
            _offered = skin;
            Say(BallSkins.IsLarge(skin) ? "A big ball: it hits as any other, and is easier to follow." : "", MenuKit.Muted);
        }
        Refresh();
    }

    /// <summary>Pays for the skin on offer and wears it; the offer ends, so a second press does nothing.</summary>
    public void OnBuy()
    {
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        var info = Info;
        if (info == null || _offered < 0) return;
        var skin = _offered;
        switch (BallSkins.Buy(info, skin))
        {
            case BallSkins.Purchase.Bought:
                _offered = -1;
                SoundManager.Instance.PlaySoundFx(SoundName.Collect, 1f);
                Say("It is yours: the next volley wears it.", MenuKit.Done);
                break;
            // The offer is kept here, so BUY stays visible with its price; the other outcomes end
            // it.
            case BallSkins.Purchase.NotEnoughDiamonds:
                Say(string.Create(CultureInfo.InvariantCulture,
                    $"Not enough diamonds: this ball costs {BallSkins.Price(skin)} and you have {info.m_Diamond}. Nothing was taken."), MenuKit.Warning);
                break;
            default:
                _offered = -1;
                break;
        }
        Refresh();
    }

    /// <summary>
    /// Without a colour the text keeps its last one, which is enough for clearing the line with an
    /// empty string.
    /// </summary>
    private void Say(string text, Color? color = null)
    {
        if (message == null) return;
        message.Value = text;
        if (color is { } c) message.Color = c;
    }

    public void Refresh()
    {
        var info = Info;
        if (info == null) return;
        if (balance != null) balance.Value = info.m_Diamond.ToString(CultureInfo.InvariantCulture);
        var wearing = info.m_UsingBall;
        for (var i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            var owned = BallSkins.IsOwned(info, i);
            c.ball.Color = owned ? Color.White : new Color(255, 255, 255, 90);
            // Worn wins over offered, and offered over plain. With skin 3 worn and 7 on offer,
            // cell 3 gets the accent frame and IN USE, cell 7 a muted frame and its price, and the
            // rest a transparent frame.
            c.frame.Color = i == wearing ? StageArt.Accent : i == _offered ? MenuKit.Muted : new Color(255, 255, 255, 0);
            c.label.Value = i == wearing ? "IN USE" : owned ? "" : BallSkins.Price(i).ToString(CultureInfo.InvariantCulture);
            c.label.Color = i == wearing ? StageArt.Accent : Color.FromHex(0x7FE7FF);
        }
        if (buyButton != null)
        {
            // The button exists only while there is an offer, and its label is rewritten just
            // then, as Price needs a real skin number and not -1.
            buyButton.GameObject.SetActive(_offered >= 0);
            if (buyLabel != null && _offered >= 0)
                buyLabel.Value = string.Create(CultureInfo.InvariantCulture, $"BUY FOR {BallSkins.Price(_offered)}");
        }
    }
}

/// <summary>The boosters bought ahead for diamonds, one at a time, at the price a booster costs in play.</summary>
public sealed class BoosterShopPage : Component
{
    /// <summary>
    /// Entry i shows the stock of the BOOST_TYPE with number i.
    /// </summary>
    public List<Text> stock = new();
    public Text? balance;
    public Text? message;

    protected override void OnEnable()
    {
        if (message != null) message.Value = "";
        Refresh();
    }

    public void OnBuy(int type)
    {
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        if (!StageController.HasInstance) return;
        var gm = StageController.Instance;
        var info = gm.playerInfo;
        // Checked before anything changes; a balance equal to the price is enough and leaves 0.
        if (info.m_Diamond < ButtonBooster.Price)
        {
            if (message != null)
            {
                message.Value = string.Create(CultureInfo.InvariantCulture,
                    $"Not enough diamonds: a booster costs {ButtonBooster.Price} and you have {info.m_Diamond}. Nothing was taken.");
                message.Color = MenuKit.Warning;
            }
            return;
        }
        // Payment and booster belong to one batch of preference writes; apart, the diamonds could
        // be stored as spent without the booster being stored too.
        using (Engine.Storage.PlayerPrefs.Batch())
        {
            info.m_Diamond -= ButtonBooster.Price;
            // Saved after the subtraction, so the stored balance is the reduced one.
            info.Save();
            gm.AddBooster((BOOST_TYPE)type, 1);
        }
        if (message != null)
        {
            // The amount is read after AddBooster, so it includes the one just bought.
            message.Value = string.Create(CultureInfo.InvariantCulture,
                $"{ShopBuilder.BoosterNames[type]}: you now have {info.GetBoostAmountOrZero((BOOST_TYPE)type)}.");
            message.Color = MenuKit.Done;
        }
        Refresh();
    }

    /// <summary>
    /// With no stage controller the labels keep their previous text.
    /// </summary>
    public void Refresh()
    {
        if (!StageController.HasInstance) return;
        var info = StageController.Instance.playerInfo;
        if (balance != null) balance.Value = info.m_Diamond.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < stock.Count; i++) stock[i].Value = "x " + info.GetBoostAmountOrZero((BOOST_TYPE)i).ToString(CultureInfo.InvariantCulture);
    }
}
