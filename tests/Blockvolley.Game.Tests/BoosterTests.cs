/*
 * Covers what a booster costs, when its button refuses, and what each effect does to the field.
 * Payment and refusal go through ButtonBooster.OnClick, which spends stock or diamonds; the effect
 * tests call DoBoost on the controller and so skip payment. Effects may land some frames after the
 * call, so tests step the host before reading the board.
 */
using System.Numerics;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Tests;

public sealed class BoosterTests : IDisposable
{
    private readonly StageFixture _f = new();
    public void Dispose() => _f.Dispose();

    private StageController GM => _f.GM;
    /// <summary>
    /// Finds the button by its type, not by its place in the list; First throws if there is none.
    /// </summary>
    private ButtonBooster Button(BOOST_TYPE t) => GM.buttonBoosters.First(b => b.boostType == t);
    private Block? At(int x, int y) => _f.Board.board[x, y].Block;

    [Fact]
    public void A_booster_is_paid_from_stock_then_with_diamonds_and_shows_what_is_left()
    {
        _f.Load(StageFixture.Stage("5:9 . . . . . . . ."));
        var info = GM.playerInfo;
        GM.AddBooster(BOOST_TYPE.ADDBALL, 2);
        var b = Button(BOOST_TYPE.ADDBALL);
        Assert.Equal("x 2", b.textCount!.Value);
        b.OnClick();
        Assert.Equal(("x 1", 1), (b.textCount.Value, info.GetBoostAmount(BOOST_TYPE.ADDBALL)));
        // The default of -1 tells a saved value from a missing key.
        Assert.Equal(1, _f.Context.Prefs.GetInt("key_boosterADDBALL", -1));
        b.OnClick();
        Assert.True(b.textBuy!.GameObject.ActiveSelf);
        Assert.False(b.textCount.GameObject.ActiveSelf);

        // With no stock left, one click takes 100 diamonds and uses the booster at once: 150 - 100
        // = 50, and the stock stays at 0.
        info.m_Diamond = 150;
        b.OnClick();
        Assert.Equal((50, 0), (info.m_Diamond, info.GetBoostAmount(BOOST_TYPE.ADDBALL)));
        Assert.Equal(50, _f.Context.Prefs.GetInt("key_diamond", -1));
        _f.Host.Step(10);
        Assert.Equal(90, GM.ballBoostCount); // three uses, 30 balls each, for the next volley

        // One diamond short of the price. The button takes its grey colour during the next frame,
        // hence the step before the check.
        info.m_Diamond = 99;
        _f.Host.Step();
        Assert.NotEqual(Engine.Rendering.Color.White, b.GetComponent<Engine.UI.Button>()!.NormalColor); // greyed
        b.OnClick();
        _f.Host.Step(10);
        Assert.Equal((99, 90), (info.m_Diamond, GM.ballBoostCount));
        Assert.Equal("Not enough diamonds: 100 needed", b.refusal!.LastMessage);
        Assert.True(b.refusal.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_bottom_row_blast_is_greyed_and_refused_while_the_bottom_row_is_empty()
    {
        // The first string is the upper row, so the block starts in row 1 and row 0 is empty until
        // the scroll.
        _f.Load(StageFixture.Stage("5:9 . . . . . . . .", ". . . . . . . . ."));
        GM.AddBooster(BOOST_TYPE.REMOVE_BOTTOM_LINE, 1);
        var b = Button(BOOST_TYPE.REMOVE_BOTTOM_LINE);
        _f.Host.Step();
        Assert.NotEqual(Engine.Rendering.Color.White, b.GetComponent<Engine.UI.Button>()!.NormalColor);
        b.OnClick();
        Assert.Equal(1, GM.playerInfo.GetBoostAmount(BOOST_TYPE.REMOVE_BOTTOM_LINE)); // nothing spent
        Assert.Equal("Nothing in the bottom row to clear", b.refusal!.LastMessage);

        _f.Board.ScrollDown(); // the block reaches the bottom row
        _f.Host.Step();
        Assert.Equal(Engine.Rendering.Color.White, b.GetComponent<Engine.UI.Button>()!.NormalColor);
        b.OnClick();
        Assert.Equal(0, GM.playerInfo.GetBoostAmount(BOOST_TYPE.REMOVE_BOTTOM_LINE));
    }

    [Fact]
    public void Lightning_takes_forty_percent_at_least_one_and_scores_the_breaks()
    {
        // Each count loses 40 percent rounded down, but at least 1: 1 breaks, 2 - 1 = 1, 5 - 2 =
        // 3, 10 - 4 = 6, 99 - 39 = 60 and 250 - 100 = 150. The single break brings the score of
        // 10.
        _f.Load(StageFixture.Stage("1:1 2:2 3:5 4:10 5:99 6:250 18 . ."));
        GM.DoBoost(BOOST_TYPE.LIGHTING);
        _f.Host.Step(3);
        Assert.Equal(5, At(2, 0)!.count); // not yet: the strike lands after 0.25 s
        _f.Host.Step(20);
        // An emptied tile and an inactive block both count as cleared.
        Assert.False(At(0, 0)?.GameObject.ActiveInHierarchy ?? false);
        Assert.Equal(new[] { 1, 3, 6, 60, 150 }, new[] { At(1, 0)!.count, At(2, 0)!.count, At(3, 0)!.count, At(4, 0)!.count, At(5, 0)!.count });
        Assert.Equal(10, GM.score);
        Assert.True(_f.Played(SoundName.Bomb) >= 1);
    }

    [Fact]
    public void The_bottom_row_blast_clears_row_zero_and_may_win()
    {
        // Counts of 500 and 999 show that the blast ignores the numbers; with no rows above,
        // clearing this one wins the stage.
        _f.Load(StageFixture.Stage("7:500 . 3:999 . . . . . ."));
        GM.DoBoost(BOOST_TYPE.REMOVE_BOTTOM_LINE);
        _f.Host.Step(20);
        Assert.True(_f.IsOpen(Stage.Screens.PopupName.PopupResult));
    }

    /// <summary>
    /// The parity is that of the rays placed, not of the empty tiles: five empty tiles take four
    /// rays, which gives id 19 just as two do, while three and one give id 18.
    /// </summary>
    [Theory]
    [InlineData(3, 18)]
    [InlineData(5, 19)]
    [InlineData(2, 19)]
    [InlineData(1, 18)]
    public void Rays_land_on_empty_visible_tiles_vertical_for_an_even_number(int empties, int id)
    {
        // Fill the view but for a few empty cells.
        var rows = Enumerable.Range(0, 9).Select(_ => "4:3 4:3 4:3 4:3 4:3 4:3 4:3 4:3 4:3").ToArray();
        // rows[0] is the top line, board row 8, so the free tiles are all there and the rays can
        // be looked for in that row alone.
        var cells = rows[0].Split(' ');
        for (var i = 0; i < empties; i++) cells[i] = ".";
        rows[0] = string.Join(' ', cells);
        _f.Load(StageFixture.Stage(rows));
        GM.DoBoost(BOOST_TYPE.PLACE_4_RAYS);
        var placed = Enumerable.Range(0, 9).Select(x => At(x, 8)).Where(b => b != null && b.id is 18 or 19).ToList();
        Assert.Equal(Math.Min(4, empties), placed.Count);
        Assert.All(placed, b => Assert.Equal(id, b!.id));
    }

    /// <summary>
    /// A launch point left of the middle puts the four-tile shelf under columns 5 to 8; one at 0
    /// puts it under columns 0 to 3.
    /// </summary>
    [Theory]
    [InlineData(-1.2f, 5)]
    [InlineData(0f, 0)]
    public void The_iron_shelf_goes_under_the_side_away_from_the_launch_point(float launchX, int firstColumn)
    {
        _f.Load(StageFixture.Stage("5:9 . . . . . . . ."));
        GM.ballAnchor.Transform.Position = new Vector3(launchX, StageController.LaunchYSmall, 0);
        GM.DoBoost(BOOST_TYPE.IRONBLOCK);
        Assert.Equal(Enumerable.Range(firstColumn, 4), _f.Board.ironX);
        // The shelf lies one tile below row 0: -5.72 - 1.18 = -6.90.
        Assert.All(_f.Board.ironBlocks, go => Assert.Equal(-5.72f - 1.18f, go.Transform.Position.Y, 3));
        Assert.Equal(_f.Board.GetTilePosition(firstColumn, 0).X, _f.Board.ironBlocks[0].Transform.Position.X, 3);
        _f.Board.DestroyIronBlock();
        Assert.Empty(_f.Board.ironX);
    }
}
