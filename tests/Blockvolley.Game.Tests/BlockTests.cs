/*
 * Checks what blocks do when hit, passed or scrolled: counting down, breaking, blasting their
 * neighbours and warning at the bottom. Stages are written as text rows, top row first, with each
 * filled cell as an id and an optional count, while At and Alive take x from the left and y from
 * the bottom. Most tests call TakeDamage or PowerUp directly instead of shooting, so a result
 * depends on no ball path. Host steps are needed only where an animation is being checked.
 */
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Tests;

public sealed class BlockTests : IDisposable
{
    private readonly StageFixture _f = new();
    public void Dispose() => _f.Dispose();

    private Block? At(int x, int y) => _f.Board.board[x, y].Block;
    /// <summary>
    /// A broken block may still be referenced by its cell, so it counts as alive only while its
    /// object is active.
    /// </summary>
    private bool Alive(int x, int y) => At(x, y) is { } b && b.GameObject.ActiveInHierarchy;

    private void Load(params string[] rowsTopFirst) => _f.Load(StageFixture.Stage(rowsTopFirst));

    [Fact]
    public void Hits_count_down_tint_and_break_scoring_ten_times_the_break_order()
    {
        Load("1:1 3:0 4:2 . . . . . .");
        var palette = _f.GM.blockColors;
        var b = At(2, 0)!;
        // A count of 2 picks entry 1, and one hit later the count of 1 picks entry 0.
        Assert.Equal(palette[1], b.sprite!.Color);
        b.TakeDamage();
        Assert.Equal(palette[0], b.sprite.Color);
        Assert.Equal(1, b.textCount!.Shown);
        At(0, 0)!.TakeDamage(); // count 1: breaks at once
        At(1, 0)!.TakeDamage(); // count 0 from the stage: shows 0, breaks at the first hit
        b.TakeDamage();
        Assert.False(Alive(0, 0) || Alive(1, 0) || Alive(2, 0));
        // Points depend on the order of breaking, not on id or count: first 10, second 20, third
        // 30.
        Assert.Equal(10 + 20 + 30, _f.GM.score);
        Assert.Equal(3, _f.GM.breakCount);
        Assert.Equal(0, _f.Board.board[2, 0].Id);
    }

    [Fact]
    public void A_row_blast_breaking_another_row_blast_ends_and_a_column_blast_sets_off_a_square()
    {
        // The last string is row 0. Its two blasts with id 7 lie in each other's reach, so the
        // test can only return if a broken blast does not fire again.
        Load(
            ". . . . 2:3 . . . .",
            ". . . . 10:50 . . . .",
            "7:1 . 7:1 . 8:1 . . 5:20 .");
        At(0, 0)!.TakeDamage();
        Assert.False(Alive(2, 0));          // the second row blast broke and blasted again
        Assert.False(Alive(7, 0));          // 999 clears any count
        Assert.False(Alive(4, 0));          // the column blast in the row went off ...
        Assert.False(Alive(4, 1));          // ... breaking the square blast above it ...
        Assert.False(Alive(4, 2));          // ... which cleared its 3×3
        Assert.True(_f.Played(SoundName.Bomb) >= 1);
    }

    [Fact]
    public void A_corner_square_blast_reaches_only_the_cells_that_exist()
    {
        Load(
            "4:5 4:5 4:5 . . . . . .",
            "4:5 4:5 4:5 . . . . . .",
            "10:1 4:5 4:5 . . . . . .");
        // The blast sits in the corner, so only three of its eight neighbours exist. Blocks two
        // cells away must survive, which fixes the reach at one cell.
        At(0, 0)!.TakeDamage();
        Assert.False(Alive(1, 0) || Alive(0, 1) || Alive(1, 1));
        Assert.True(Alive(2, 0) && Alive(0, 2) && Alive(2, 2));
    }

    [Fact]
    public void A_laser_fires_at_every_pass_and_goes_at_the_turn_end()
    {
        Load(". . . 18 . . 5:9 . 2:3");
        var laser = At(3, 0)!;
        // Five passes take 9 down to 4 and use up the 3 of the other block. The laser itself stays
        // until the end-of-turn cleanup, which removes only power-ups marked as contacted.
        for (var i = 0; i < 5; i++) laser.PowerUp();
        Assert.Equal(4, At(6, 0)!.count);
        Assert.False(Alive(8, 0));
        Assert.True(laser.contacted);
        _f.Board.DestroyContactedPowerUp();
        Assert.False(laser.GameObject.ActiveInHierarchy);
        Assert.Equal(0, _f.Board.board[3, 0].Id);
    }

    [Fact]
    public void An_extra_ball_adds_one_whether_passed_or_blasted()
    {
        // One pickup is collected by a pass and the other by the blast's damage; both paths must
        // add a ball and remove the pickup.
        Load("21 . . . 21 . . . 7:1");
        var before = _f.GM.ballCount;
        At(0, 0)!.PowerUp();
        At(8, 0)!.TakeDamage(); // the row blast reaches the second pickup
        Assert.Equal(before + 2, _f.GM.ballCount);
        Assert.False(Alive(0, 0) || Alive(4, 0));
    }

    [Fact]
    public void Reaching_the_bottom_row_wobbles_both_ways_and_warns_once()
    {
        // Of the five rows, the fourth string is row 1 and scrolls into row 0, while the first is
        // row 4 and ends in row 3 as the control.
        Load(". 4:5 . . . . . . .", ". . . . . . . . .", ". . . . . . . . .", "3:5 . . . . . . . .", ". . . . . . . . .");
        _f.Board.ScrollDown();
        _f.Host.Step(12); // the slide into row 0 takes 0.2 s
        var block = At(0, 0)!;
        var angles = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            _f.Host.Step();
            var a = block.Transform.LocalRotation;
            // Rotation is read as 0 to 360, so 345 becomes -15 and both swings can be compared
            // around zero.
            angles.Add(a > 180f ? a - 360f : a);
        }
        Assert.Equal(1, _f.Played(SoundName.Warning));
        Assert.InRange(angles.Max(), 12f, 15.01f);
        Assert.InRange(angles.Min(), -15.01f, -12f);
        // The largest angle must occur again after the smallest one, which proves the swing goes
        // right back over.
        Assert.True(angles.LastIndexOf(angles.Max()) > angles.IndexOf(angles.Min()), "the second swing back to +15 is missing");
        Assert.Equal(0f, block.Transform.LocalRotation, 3);
        Assert.Equal(3, At(1, 3)!.y); // arrived in row 3: no wobble, no warning
    }

    [Fact]
    public void A_hit_during_the_count_pop_does_not_restart_it()
    {
        Load("5:9 . . . . . . . .");
        var b = At(0, 0)!;
        b.TakeDamage();
        _f.Host.Step(3);
        var scale = b.textCount!.Transform.LocalScale.X;
        // No frame passes between the two readings, so a scale that changed here could only come
        // from the pop starting again.
        b.TakeDamage();
        Assert.True(b.bubbleAnim);
        Assert.Equal(scale, b.textCount.Transform.LocalScale.X);
        _f.Host.Step(20);
        Assert.False(b.bubbleAnim);
        Assert.Equal(1f, b.textCount.Transform.LocalScale.X);
    }
}

/// <summary>The palette entry a count picks, without a scene.</summary>
public sealed class BlockPaletteTests
{
    /// <summary>
    /// The entries follow (count - 1) modulo 10: 11 gives 0, and 20 gives 9 because 19 leaves 9.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(9, 8)]
    [InlineData(10, 9)]
    [InlineData(11, 0)]
    [InlineData(19, 8)]
    [InlineData(20, 9)]
    [InlineData(30, 9)]
    public void Count_picks_its_palette_entry(int count, int entry) => Assert.Equal(entry, Block.PaletteIndex(count));
}
