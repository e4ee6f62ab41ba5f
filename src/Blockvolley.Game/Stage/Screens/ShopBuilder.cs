/*
 * Assembles the shop's object tree in code and wires it to the components that run it. Build makes
 * the popup, the diamond balance, the two tab headers and one message line, then calls SkinPage
 * and BoosterPage. Those two create the page components, give both the same balance and message
 * texts, and fill the lists the pages repaint from. Clicks pass a loop index to the page, so the
 * order of building decides which skin or booster type a button stands for. The player's profile
 * is not read here; the pages do that in Refresh.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Ui;
using static Blockvolley.Game.Stage.Screens.MenuKit;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>The ball shop popup: a BALLS tab with the 24 skins and a BOOSTERS tab, the diamond balance above both.</summary>
internal sealed class ShopBuilder
{
    private static readonly Vector2 PanelSize = new(660, 1100);
    /// <summary>
    /// Indexed by the number of a BOOST_TYPE, and in the same order as the icons in BoosterPage.
    /// BoosterShopPage also reads it for its purchase message, so a new icon needs a name at the
    /// same index or the lookup throws.
    /// </summary>
    internal static readonly string[] BoosterNames = { "Lightning", "Extra balls", "Clear bottom row", "Four rays", "Iron block" };

    private readonly StageArt _art;
    private readonly UiIcons _icons = UiIcons.Shared;
    private readonly MenuIcons _menu = MenuIcons.Shared;

    public ShopBuilder(StageArt art) => _art = art;

    public GameObject Build(Transform canvas)
    {
        var (root, panel) = Popup(canvas, PopupName.PopupShop, "SHOP", PanelSize);
        var shop = root.AddComponent<PanelShop>();
        shop.spriteInUse = _menu.TabOn;
        shop.spriteNormal = _menu.TabOff;
        shop.openTab = 0;

        var count = UiKit.Rect("CountDiamond", panel, new Vector2(1f, 1f), new Vector2(200, 60), new Vector2(-120, -62));
        var gem = UiKit.Icon(count.Transform, "Diamond", _icons.Diamond, new Vector2(44, 44));
        gem.RectTransform.AnchoredPosition = new Vector2(-70, 0);
        var balance = UiKit.Label(count.Transform, "Balance", "0", 36, Color.FromHex(0x7FE7FF), Middle, new Vector2(140, 56), new Vector2(24, 0),
            TextAnchor.MiddleLeft);
        shop.countDiamond = count.GameObject;

        string[] tabs = { "BALLS", "BOOSTERS" };
        for (var i = 0; i < tabs.Length; i++)
        {
            // A for loop has one variable shared by its lambdas; without this copy both headers
            // would select tab 2, the value left after the loop.
            var k = i;
            var header = Button(panel, "Tab" + tabs[i], tabs[i], Dark, new Vector2(-150 + 300 * i, 420), width: 270, height: 76, fontSize: 34);
            var face = header.GetComponent<Image>()!;
            face.Color = Color.White; // the tab's own picture carries its colour
            shop.listImageTab.Add(face);
            header.OnClick.AddListener(() => shop.OnSelectTab(k));
        }

        // Both pages write to this one line, and each clears it when enabled, so a message from
        // one tab does not linger on the other.
        var message = Line(panel, "Message", "", 28, Warning, new Vector2(600, 96), new Vector2(0, -285));
        // Pages go in the same order as the headers above, balls 0 and boosters 1, so one index
        // names both a tab and its page.
        shop.listTab.Add(SkinPage(panel, balance, message).gameObject);
        shop.listTab.Add(BoosterPage(panel, balance, message));
        var close = Button(panel, "ButtonClose", "CLOSE", Blue, new Vector2(0, -490), ButtonName.ButtonClose, 300);
        root.AddComponent<FocusScope>().DefaultSelection = close.GameObject;
        return root;
    }

    private (GameObject gameObject, BallSkinPage page) SkinPage(Transform panel, Text balance, Text message)
    {
        var pageRt = UiKit.Stretch("PageBalls", panel);
        var page = pageRt.GameObject.AddComponent<BallSkinPage>();
        page.balance = balance;
        page.message = message;
        for (var i = 0; i < GlobalSkinCount; i++)
        {
            var k = i;
            // Six columns 100 apart, rows 132 apart going down: skin 8 is column 2, row 1, at
            // (-50, 158). The 24 skins fill four rows, the last at -106; a fifth would land at
            // -238, on top of the note at -205.
            var at = new Vector2(-250 + 100 * (i % 6), 290 - 132 * (i / 6));
            // Shares the button's centre but is 6 units wider on each side, so it shows as a
            // border once Refresh gives it a colour.
            var frame = UiKit.Panel(pageRt.Transform, "Frame" + i, Color.Clear, Middle, new Vector2(100, 100), at);
            frame.RaycastTarget = false;
            var b = UiKit.Button(pageRt.Transform, "Skin" + i, "", Dark, Middle, new Vector2(88, 88), at);
            var size = BallSkins.IsLarge(i) ? 64f : 44f;
            var ball = UiKit.Icon(b.Transform, "Ball", _art.Balls[i], new Vector2(size, size));
            var label = UiKit.Label(pageRt.Transform, "Label" + i, "", 24, Color.White, Middle, new Vector2(100, 30), at + new Vector2(0, -60));
            b.OnClick.AddListener(() => page.OnCellClick(k));
            // The position in this list is the skin's number: Refresh uses it to ask for ownership
            // and price, so cells must be added in skin order.
            page.cells.Add(new SkinCell { button = b, ball = ball, frame = frame, label = label });
        }
        UiKit.Label(pageRt.Transform, "BigNote", "500 diamonds and up: big balls", 24, Muted, Middle, new Vector2(400, 30), new Vector2(0, -205));
        var buy = Button(pageRt.Transform, "ButtonBuy", "BUY", Green, new Vector2(0, -375), width: 360, height: 84);
        page.buyButton = buy;
        page.buyLabel = buy.GetComponentInChildren<Text>(includeInactive: true);
        buy.OnClick.AddListener(page.OnBuy);
        // Hidden until a locked skin is on offer; Refresh of the page switches it on and off from
        // then on.
        buy.GameObject.SetActive(false);
        return (pageRt.GameObject, page);
    }

    private const int GlobalSkinCount = Services.GlobalConfig.MAX_BALL_SKIN;

    private GameObject BoosterPage(Transform panel, Text balance, Text message)
    {
        var pageRt = UiKit.Stretch("PageBoosters", panel);
        var page = pageRt.GameObject.AddComponent<BoosterShopPage>();
        page.balance = balance;
        page.message = message;
        // The order here must follow BOOST_TYPE, because the index k is cast to it when Buy is
        // pressed and the stock labels are read back the same way.
        var icons = new[] { _icons.Lightning, _icons.AddBall, _icons.BottomLine, _icons.Rays, _icons.Iron };
        for (var i = 0; i < icons.Length; i++)
        {
            var k = i;
            // Rows step down by 115, from 300 to -160 for the fifth, which ends just above the
            // message line.
            var y = 300 - 115 * i;
            var row = UiKit.Panel(pageRt.Transform, "Row" + i, Dark, Middle, new Vector2(600, 100), new Vector2(0, y));
            row.RaycastTarget = false;
            var icon = UiKit.Icon(row.Transform, "Icon", icons[i], new Vector2(64, 64));
            icon.RectTransform.AnchoredPosition = new Vector2(-250, 0);
            UiKit.Label(row.Transform, "Name", BoosterNames[i], 30, Color.White, Middle, new Vector2(260, 50), new Vector2(-70, 0), TextAnchor.MiddleLeft);
            page.stock.Add(UiKit.Label(row.Transform, "Stock", "x 0", 28, Muted, Middle, new Vector2(80, 50), new Vector2(95, 0)));
            // The price is written once, when the shop is built, while OnBuy reads
            // ButtonBooster.Price at each press.
            var buy = UiKit.Button(row.Transform, "Buy", ButtonBooster.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), Green,
                Middle, new Vector2(130, 72), new Vector2(218, 0), 30);
            buy.OnClick.AddListener(() => page.OnBuy(k));
        }
        return pageRt.GameObject;
    }

    /// <summary>The shop button of the score bar; like the Part's shop-ball button it rests while a volley is out.</summary>
    public Button ScoreBarButton(Transform scoreBar)
    {
        var b = UiKit.Button(scoreBar, "ButtonShopBall", "", Dark, new Vector2(1f, 1f), new Vector2(80, 80), new Vector2(-62, -140));
        UiKit.Icon(b.Transform, "Icon", _menu.Shop, new Vector2(52, 52));
        // No click listener is added here; the button is identified by the name set on its
        // UIButton.
        b.GameObject.AddComponent<UIButton>().m_ButtonName = ButtonName.ButtonShopBall;
        return b;
    }
}
