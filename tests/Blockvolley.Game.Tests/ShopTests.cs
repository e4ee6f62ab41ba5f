/*
 * Works the shop popup by tapping its controls by path, then checks the diamonds, the unlocked
 * skins and boosters, the messages and the balls in play. Each test runs on its own temporary
 * saves folder, since xunit builds a new instance of the class per test. The folder belongs to the
 * test class and not to the fixture, so that one test can close its fixture and open a second on
 * the same saves.
 */
using Blockvolley.Engine.Storage;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests;

public sealed class ShopTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("blockvolley-shop-").FullName;
    /// <summary>
    /// Not readonly, because the restart test replaces it; Dispose closes whichever fixture is
    /// current.
    /// </summary>
    private MenuFixture _f;

    public ShopTests() => _f = new MenuFixture(_folder);

    /// <summary>
    /// The fixture goes first, as it works on the folder that is then deleted with its content.
    /// </summary>
    public void Dispose()
    {
        _f.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The skin's number is appended to this path: Cell + 15 is "Panel/PageBalls/Skin15".
    /// </summary>
    private const string Cell = "Panel/PageBalls/Skin";

    [Fact]
    public void A_bought_skin_is_paid_once_worn_by_the_next_volley_and_kept_after_a_restart()
    {
        _f.GiveDiamonds(1000);
        _f.Open(PopupName.PopupShop);
        _f.Tap(PopupName.PopupShop, Cell + 15);   // a large ball: offered, not bought
        Assert.Equal(1000, _f.Profile.m_Diamond);
        _f.Tap(PopupName.PopupShop, "Panel/PageBalls/ButtonBuy");
        _f.Tap(PopupName.PopupShop, "Panel/PageBalls/ButtonBuy"); // a double click: the offer has ended
        // Exactly one price is missing after two presses, so the second took nothing.
        Assert.Equal(1000 - BallSkins.Price(15), _f.Profile.m_Diamond);
        Assert.Equal((15, 1), (_f.Profile.m_UsingBall, _f.Profile.GetBallUnlocked(15)));
        _f.Tap(PopupName.PopupShop, "Panel/ButtonClose");
        // Closing takes some frames: the popup's object stays active until its hiding ends.
        _f.StepUntil("the shop to close", () => !_f.Popup(PopupName.PopupShop).GameObject.ActiveSelf, 60);

        _f.Load(StageSession.Stage("1:50 . . . . . . . ."));
        _f.LaunchAt(10f);
        _f.Host.Step(20);
        // Inactive balls in the list are left out. The NotEmpty check matters because Assert.All
        // passes on an empty list.
        var flying = _f.GM.balls.Where(b => b.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(flying);
        Assert.All(flying, b => Assert.Same(StageArt.Shared.Balls[15], b.sprite!.Sprite));
        Assert.All(flying, b => Assert.Equal(Ball.LargeRadius, b.circleCollider!.Radius));

        // A restart in small: the first fixture is closed before the second opens the same folder,
        // so the values below must have come through the saves.
        _f.Dispose();
        _f = new MenuFixture(_folder);
        Assert.Equal((15, 1, 1000 - BallSkins.Price(15)), (_f.Profile.m_UsingBall, _f.Profile.GetBallUnlocked(15), _f.Profile.m_Diamond));
    }

    [Fact]
    public void Too_few_diamonds_says_so_and_takes_nothing()
    {
        // 120 has to stay below BallSkins.Price(20), or the purchase would go through.
        _f.GiveDiamonds(120);
        _f.Open(PopupName.PopupShop);
        _f.Tap(PopupName.PopupShop, Cell + 20);
        Assert.Equal("BUY FOR " + BallSkins.Price(20), _f.Find(PopupName.PopupShop, "Panel/PageBalls/ButtonBuy/Label").GetComponent<Text>()!.Value);
        _f.Tap(PopupName.PopupShop, "Panel/PageBalls/ButtonBuy");
        Assert.Equal((120, 0, 0), (_f.Profile.m_Diamond, _f.Profile.m_UsingBall, _f.Profile.GetBallUnlocked(20)));
        Assert.Contains("Not enough diamonds", _f.Find(PopupName.PopupShop, "Panel/Message").GetComponent<Text>()!.Value);
        // The stored key is read as well as the profile; the default of 0 makes a key that was
        // never written count as not unlocked.
        Assert.Equal(0, PlayerPrefs.GetInt(KeyString.KEY_BALL_UNLOCKED + 20, 0));
    }

    [Fact]
    public void An_owned_skin_is_worn_with_one_click_and_a_volley_in_flight_keeps_its_own()
    {
        // Ownership is set directly, so the single tap on the cell has nothing to buy and only
        // changes the skin worn.
        _f.Profile.SetBallUnlocked(3);
        _f.Load(StageSession.Stage("1:50 . . . . . . . ."));
        _f.LaunchAt(0f);
        _f.Host.Step(10);
        _f.Open(PopupName.PopupShop);
        _f.Tap(PopupName.PopupShop, Cell + 3);
        Assert.Equal(3, _f.Profile.m_UsingBall);
        _f.Tap(PopupName.PopupShop, "Panel/ButtonClose");
        _f.Host.Step(40);
        // The balls out keep the sprite of skin 0, worn at launch; only after the turn ends does
        // the ball at the anchor show skin 3.
        Assert.All(_f.GM.balls.Where(b => b.GameObject.ActiveInHierarchy), b => Assert.Same(StageArt.Shared.Balls[0], b.sprite!.Sprite));
        _f.WaitTurnEnd();
        Assert.Same(StageArt.Shared.Balls[3], _f.GM.ballAnchorSR!.Sprite);
    }

    [Fact]
    public void Boosters_bought_ahead_cost_their_price_once_per_press()
    {
        _f.GiveDiamonds(250);
        _f.Open(PopupName.PopupShop);
        _f.Tap(PopupName.PopupShop, "Panel/TabBOOSTERS");
        var message = _f.Find(PopupName.PopupShop, "Panel/Message").GetComponent<Text>()!;
        _f.Tap(PopupName.PopupShop, "Panel/PageBoosters/Row0/Buy");
        Assert.Equal("Lightning: you now have 1.", message.Value);
        Assert.Equal(Stage.Screens.MenuKit.Done, message.Color); // a confirmation, not an error's red
        // The balance goes 250, 150, 50 over the first two purchases, so the third press is
        // refused and leaves 50 diamonds and 2 boosters.
        for (var i = 0; i < 2; i++) _f.Tap(PopupName.PopupShop, "Panel/PageBoosters/Row0/Buy");
        Assert.Equal((50, 2), (_f.Profile.m_Diamond, _f.Profile.GetBoostAmount(BOOST_TYPE.LIGHTING)));
        Assert.Contains("Not enough diamonds", message.Value);
        Assert.Equal(Stage.Screens.MenuKit.Warning, message.Color);
    }

    [Fact]
    public void The_shop_always_opens_on_its_first_tab_and_an_unknown_tab_shows_no_page()
    {
        _f.Open(PopupName.PopupShop);
        _f.Tap(PopupName.PopupShop, "Panel/TabBOOSTERS");
        _f.Tap(PopupName.PopupShop, "Panel/ButtonClose");
        _f.StepUntil("the shop to close", () => !_f.Popup(PopupName.PopupShop).GameObject.ActiveSelf, 60);
        var shop = _f.Open(PopupName.PopupShop).GameObject.GetComponent<PanelShop>()!;
        Assert.Equal((true, false), (shop.listTab[0].ActiveSelf, shop.listTab[1].ActiveSelf));
        Assert.Equal((shop.spriteInUse, shop.spriteNormal), (shop.listImageTab[0].Sprite, shop.listImageTab[1].Sprite));
        // An index that matches no page hides them all and gives each header its normal sprite, so
        // the page shown before does not stay up.
        shop.OnSelectTab(5);
        Assert.All(shop.listTab, page => Assert.False(page.ActiveSelf));
        Assert.All(shop.listImageTab, header => Assert.Same(shop.spriteNormal, header.Sprite));
    }
}
