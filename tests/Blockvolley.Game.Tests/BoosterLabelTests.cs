/*
 * Checks whether a booster button shows its price or its stock count. The first test opens the
 * level scene on a bare headless host, without the fixture, so that the earliest frames can be
 * watched; the second uses StageFixture and changes the stock behind the button's back.
 */
using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Tests;

/// <summary>The booster buttons' labels, from the first frame a new player sees.</summary>
public sealed class BoosterLabelTests
{
    /// <summary>
    /// ActiveInHierarchy is also false when a parent is hidden, so this asks what the player can
    /// see.
    /// </summary>
    private static bool PriceShown(ButtonBooster b) => b.textBuy!.GameObject.ActiveInHierarchy;
    private static bool CountShown(ButtonBooster b) => b.textCount!.GameObject.ActiveInHierarchy;

    [Fact]
    public void A_first_launch_never_shows_a_price_from_the_first_frame_to_the_gift()
    {
        using var host = new HeadlessHost(new EngineOptions { EchoLog = false, Seed = 3, Audio = new HeadlessAudioBackend() });
        GameScenes.RegisterAll(host.Context.Scenes);
        host.Context.Scenes.LoadNow(LevelScene.Name);
        List<ButtonBooster> buttons = new();
        for (var frame = 0; frame < 120; frame++)
        {
            host.Step();
            // Fetched once the first step has run; the count of five keeps the loop below from
            // passing on an empty list.
            if (buttons.Count == 0) buttons = StageController.Instance.buttonBoosters;
            Assert.Equal(5, buttons.Count);
            foreach (var b in buttons)
                Assert.False(PriceShown(b), $"frame {frame}: {b.boostType} shows its price");
        }
        Assert.Equal(1, host.Context.Prefs.GetInt(KeyString.KEY_FIRST_OPEN, 0)); // the gift has been given
        Assert.All(buttons, b => Assert.Equal((true, "x 2"), (CountShown(b), b.textCount!.Value)));
    }

    [Fact]
    public void The_label_follows_the_stock_however_it_changes()
    {
        using var f = new StageFixture();
        // The cast relies on buttonBoosters being in the order of the BOOST_TYPE values.
        var button = f.GM.buttonBoosters[(int)BOOST_TYPE.ADDBALL];
        var info = f.GM.playerInfo;

        info.SetBoostAmount(BOOST_TYPE.ADDBALL, 0); // straight into the profile, as an import or a sale would
        // One frame is enough for the label to pick up the stock, with no click or AddBooster
        // call.
        f.Host.Step();
        Assert.Equal((true, false), (PriceShown(button), CountShown(button)));

        info.SetBoostAmount(BOOST_TYPE.ADDBALL, 4);
        f.Host.Step();
        Assert.Equal((false, true, "x 4"), (PriceShown(button), CountShown(button), button.textCount!.Value));
    }
}
