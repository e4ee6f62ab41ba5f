/*
 * Checks the block field on a live stage: loading a stage text, scrolling, losing, winning,
 * falling back from a bad stage, and the warning on the lowest row. A typical test writes its
 * field as text, loads it through the fixture, calls the board or the controller directly and
 * reads the tiles back with At. The grid changes at once while the objects on screen follow over
 * later frames, so the host is stepped before transforms are compared. xUnit builds a new instance
 * per test case, so each starts on its own StageFixture.
 */
using System.Numerics;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Tests;

public sealed class BoardTests : IDisposable
{
    private readonly StageFixture _f = new();
    public void Dispose() => _f.Dispose();

    private Board B => _f.Board;
    private Block? At(int x, int y) => B.board[x, y].Block;

    /// <summary>
    /// Rows count from the bottom, as on the board, while the stage text lists the top row first,
    /// hence height - 1 - row: with height 10, row 0 becomes the last string and row 9 the first.
    /// Rows not named stay empty.
    /// </summary>
    private static string Rows(int height, params (int row, string cells)[] filled)
    {
        var rows = new string[height];
        for (var i = 0; i < height; i++) rows[i] = ". . . . . . . . .";
        foreach (var (row, cells) in filled) rows[height - 1 - row] = cells;
        return StageFixture.Stage(rows);
    }

    /// <summary>
    /// The thresholds grow with the number of blocks: 35 and 70 are 5 and 10 for each of the seven
    /// on stages 1 and 2, while 140 and 280 are 20 and 40 for each on stage 3.
    /// </summary>
    [Theory]
    [InlineData(1, 35, 70)]
    [InlineData(2, 35, 70)]
    [InlineData(3, 140, 280)]
    public void Stage_load_places_visible_blocks_and_sets_star_thresholds(int stage, int two, int three)
    {
        // Seven numbered blocks, one of them waiting in a hidden row; the laser is not counted.
        _f.Load(Rows(10, (0, "3:2 . . . . . . . ."), (1, "1:4 1:4 1:4 . . 18 . . ."), (2, ". 1:5 . . 2:9 . . . ."), (9, "4:1 . . . . . . . .")), stage);
        Assert.Equal((3, 2), (At(0, 0)!.id, At(0, 0)!.count));
        Assert.Equal(18, At(5, 1)!.id);
        // Row 9 lies above the nine visible rows, so its tile keeps the id but has no Block yet.
        Assert.Null(At(0, 9));
        Assert.Equal(4, B.board[0, 9].Id);
        Assert.Equal((two, three), (_f.GM.scoreBar!.star2, _f.GM.scoreBar.star3));
        // Tiles are 1.18 apart with column 4 at x = 0: column 0 is at -4 * 1.18 = -4.72, and row 8
        // is at -5.72 + 8 * 1.18 = 3.72.
        Assert.Equal(new Vector2(-4.72f, -5.72f), B.GetTilePosition(0, 0));
        Assert.Equal(4.72f, B.GetTilePosition(8, 8).X, 4);
        Assert.Equal(3.72f, B.GetTilePosition(8, 8).Y, 4);
    }

    /// <summary>
    /// With eight columns the centre falls between columns 3 and 4, so positions shift by half a
    /// tile (0.59): column 0 sits at -4.13 and column 7 at 4.13.
    /// </summary>
    [Fact]
    public void An_even_board_keeps_its_columns_centred()
    {
        B.boardWidth = 8;
        B.InitBoard();
        Assert.Equal(-1.18f * 4 + 0.59f, B.GetTilePosition(0, 0).X, 4);
        Assert.Equal(1.18f * 3 + 0.59f, B.GetTilePosition(7, 0).X, 4);
    }

    [Fact]
    public void A_stage_without_numbered_blocks_has_zero_thresholds_and_a_sane_bar()
    {
        _f.Load(Rows(2, (1, "18 . . . . . . . .")), 4);
        Assert.Equal((0, 0), (_f.GM.scoreBar!.star2, _f.GM.scoreBar.star3));
        // A fill worked out as a share of a zero threshold could be NaN or infinite; the range
        // check after 30 frames rejects both.
        _f.Host.Step(30);
        Assert.InRange(_f.GM.scoreBar.progressImage!.FillAmount, 0f, 1f);
    }

    [Fact]
    public void Scroll_brings_the_hidden_row_into_view_and_slides_blocks_down()
    {
        _f.Load(Rows(10, (3, "2:5 . . . . . . . ."), (9, ". 5:3 . . . . . . .")));
        // The reference is kept to tell a moved block from a new one made in the tile below.
        var block = At(0, 3)!;
        B.ScrollDown();
        Assert.Same(block, At(0, 2));
        Assert.Null(At(0, 3));
        Assert.Equal(2, block.y);
        Assert.Equal((5, 3), (At(1, 8)!.id, At(1, 8)!.count)); // entered the top visible row
        _f.Host.Step(20);
        Assert.Equal(B.GetTilePosition(0, 2), block.Transform.Position2D);
    }

    [Fact]
    public void A_numbered_block_pushed_out_loses_once_the_rest_still_scrolls()
    {
        _f.Load(Rows(9, (0, "2:5 . . . . . . . 19"), (4, ". . . . 3:1 . . . .")));
        // Held before the scroll, because the block leaves the grid and At can no longer find it.
        var fallen = At(0, 0)!;
        B.ScrollDown();
        Assert.True(_f.GM.gameOver);
        Assert.True(_f.IsOpen(PopupName.PopupFailed));
        Assert.Contains(fallen.GameObject, B.ironBlocks);
        Assert.Equal(-1, fallen.y);
        Assert.False(At(8, 0)?.GameObject.ActiveInHierarchy ?? false); // the laser in row 0 went without a loss
        Assert.NotNull(At(4, 3));
        _f.Host.Step(20);
        Assert.Equal(-5.72f - 1.18f, fallen.Transform.Position.Y, 3);
        B.DestroyIronBlock();
        Assert.False(fallen.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void No_win_while_a_numbered_id_waits_in_a_hidden_row()
    {
        // Row 10 is above the visible top row 8, so the field looks empty while the waiting id
        // still holds back the win.
        _f.Load(Rows(11, (10, "3:1 . . . . . . . .")));
        B.CheckWin();
        Assert.False(_f.GM.gameOver);
        _f.Board.board[0, 10].Id = 0;
        B.CheckWin();
        Assert.True(_f.IsOpen(PopupName.PopupResult));
    }

    [Fact]
    public void Ids_that_place_nothing_neither_count_nor_block_the_win()
    {
        // Ids 11 and 15 create no Block, and 22 creates one that needs no breaking, so CheckWin
        // finds nothing left to do.
        _f.Load(Rows(2, (1, "11 15 23 22 . . . . .")));
        Assert.Null(At(0, 1));
        Assert.Null(At(1, 1));
        Assert.Equal(22, At(3, 1)!.id);
        B.CheckWin();
        Assert.True(_f.GM.gameOver);
    }

    [Fact]
    public void A_broken_stage_text_leaves_a_message_and_a_playable_field()
    {
        _f.Load(Rows(9, (5, "3:9 . . . . . . . .")), 6);
        _f.Context.Resources.Register("mapdata7", "1,2,\nno counts here");
        _f.GM.LoadMap(7);
        _f.Host.Step(2);
        Assert.True(_f.Context.Log.Contains("Stage 7 could not be loaded"));
        Assert.Equal(6, _f.GM.currentMap); // back on the stage that works
        Assert.NotNull(At(0, 5));
        // Restored blocks alone would not show that control came back, so a whole turn is played.
        Assert.True(_f.PlayTurn(10f));
    }

    [Fact]
    public void A_missing_stage_falls_back_to_one_that_loads_and_an_unreadable_one_holds_aiming()
    {
        _f.GM.LoadMap(157);
        Assert.Equal(1, _f.GM.currentMap);
        Assert.True(_f.Context.Log.Contains("Stage 157 could not be loaded: there is no such stage"));
        Assert.True(_f.GM.m_MainRW.IsCompleted());
        // Stage 1 was the fallback a moment ago; with its text broken too, m_MainRW stays
        // uncompleted.
        _f.Context.Resources.Register("mapdata1", "broken");
        _f.GM.LoadMap(1);
        Assert.False(_f.GM.m_MainRW.IsCompleted()); // nothing to play on: no volley into an empty field
    }

    [Fact]
    public void The_danger_row_warns_while_the_next_scroll_would_lose_and_holds_still_with_reduced_motion()
    {
        using var f = new StageFixture();
        f.Load(StageFixture.Stage("5:9 . . . . . . . .", ". . . . . . . . ."));
        var danger = Engine.Core.GameObject.Find("DangerRow")!.GetComponent<DangerRow>()!;
        f.Step();
        Assert.False(danger.Showing);
        f.Board.ScrollDown(); // the block reaches the bottom row
        // Collects the distinct alpha values of the line over 60 frames: many values mean a pulse,
        // exactly one means a steady light.
        var seen = new HashSet<byte>();
        for (var i = 0; i < 60; i++)
        {
            f.Step();
            seen.Add(danger.line!.Color.A);
        }
        Assert.True(danger.Showing && danger.wash!.Enabled);
        Assert.True(seen.Count > 10, "the warning does not pulse");

        Services.GameSettings.ReducedMotion = true;
        seen.Clear();
        for (var i = 0; i < 60; i++)
        {
            f.Step();
            seen.Add(danger.line!.Color.A);
        }
        Assert.Single(seen);

        // 999 is far above the block's count of 9, so the blast empties row 0 and the warning
        // loses its cause.
        f.Board.ExplodeH(0, 999);
        f.Step();
        Assert.False(danger.Showing || danger.line!.Enabled);
    }
}
