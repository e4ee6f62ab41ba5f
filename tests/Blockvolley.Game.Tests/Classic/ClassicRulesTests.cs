/*
 * Exercises the Classic rules piece by piece: what a line spawns, how difficulty grows, when the
 * loss ray ends a game, how cells colour, break and return, and which shots the launcher accepts.
 * Most tests open the session, empty the grid with ClearGrid, place a few objects by hand and step
 * the engine before asking GM or Player for the verdict. Template draws and the colour ramp are
 * static functions, called with plain values and no open game. The start-up test uses a session of
 * its own, because its weights must be wrong before the first step.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Physics;
using Blockvolley.Engine.Rendering;
using Blockvolley.Game.Classic;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests.Classic;

/// <summary>The rules of the Classic controller, the launcher and the cells, on the real scene where they need one.</summary>
public sealed class ClassicRulesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so changes to the controller's
    /// fields do not carry over into the next case.
    /// </summary>
    private readonly ClassicSession _s = new();
    public void Dispose() => _s.Dispose();

    private ClassicController GM => _s.GM;
    private Player Player => _s.Player;

    [Fact]
    public void Lines_follow_the_configured_weights_over_many_seeded_draws()
    {
        _s.Open();
        const int lines = 600;
        // The number of grid slots drawn, since each line makes one draw per column; cells and
        // pickups are measured as shares of it.
        var n = GM.numberOfColumn * lines;
        int cells = 0, pickups = 0, addBalls = 0;
        var shapes = new int[GM.brickPrefabs.Length];
        for (var i = 0; i < lines; i++)
        {
            // Drops the entries of the line before, whose objects are already destroyed, so that
            // the loop below counts just the new line.
            GM.cells.Clear();
            GM.CreateLine();
            foreach (var go in GM.cells)
            {
                // An entry without a Cell is a pickup. The cell's type doubles as the index of its
                // template, which lets shapes line up with brickProbabilities.
                if (go.GetComponent<Cell>() is { } c) { cells++; shapes[(int)c.type]++; }
                else { pickups++; if (go.GetComponent<AddBall>() != null) addBalls++; }
                GameObject.Destroy(go);
            }
            _s.Step();
        }
        var total = GM.maxSpawnProbability;
        Assert.InRange(cells / (double)n, GM.brickProbability / total - 0.03, GM.brickProbability / total + 0.03);
        Assert.InRange(pickups / (double)n, GM.powerUpProbability / total - 0.02, GM.powerUpProbability / total + 0.02);
        // Extra balls are a share of the pickups, not of the slots. That is a smaller sample,
        // hence the wider margin.
        Assert.InRange(addBalls / (double)pickups, GM.addBallProbability - 0.06, GM.addBallProbability + 0.06);
        for (var t = 0; t < shapes.Length; t++)
        {
            var expected = GM.brickProbabilities[t] / GM.maxCellProbability;
            Assert.InRange(shapes[t] / (double)cells, expected - 0.03, expected + 0.03);
        }
    }

    /// <summary>
    /// With weights 0.5 and 0.5 the running sums are 0.5 and 1. A draw of 0.5 does not lie below
    /// the first, so index 1 is taken; a draw of 1 lies below neither and falls back to the last
    /// index whose weight is above 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f, 0.5f }, 0f, 0)]
    [InlineData(new[] { 0.5f, 0.5f }, 0.5f, 1)]   // a running sum must pass the draw, not reach it
    [InlineData(new[] { 0.5f, 0.5f }, 1f, 1)]     // a draw of the whole weight picks the last
    [InlineData(new[] { 0.3f, 0.7f, 0f }, 1f, 1)] // ... the last that can be chosen at all
    [InlineData(new[] { 0f, 1f }, 0f, 1)]         // a weight of 0 is never chosen
    public void A_template_draw_picks_the_first_running_weight_past_it(float[] weights, float draw, int expected) =>
        Assert.Equal(expected, ClassicController.PickTemplate(weights, draw));

    /// <summary>
    /// Each row gives the minimum and maximum for turns 1 to 5. In the third, the minimum gains 3
    /// after turns 2 and 4 (1, 1, 4, 4, 7) and the maximum gains 5 after turn 3 (2, 2, 2, 7, 7).
    /// The two ends grow independently, so the minimum may stand above the maximum for a turn.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 1, 2, new[] { 1, 2, 1, 4, 1, 6, 1, 8, 2, 10 })]
    [InlineData(0, 1, 1, 2, new[] { 1, 2, 1, 4, 1, 6, 1, 8, 1, 10 })] // a period of 0 never grows
    [InlineData(2, 3, 3, 5, new[] { 1, 2, 1, 2, 4, 2, 4, 7, 7, 7 })]
    public void Difficulty_grows_by_period_after_each_line(int minPeriod, int maxPeriod, int minStep, int maxStep, int[] rangesFromTurn1)
    {
        GM.nTurnToUpgradeMinCellCount = minPeriod;
        GM.nTurnToUpgradeMaxCellCount = maxPeriod;
        GM.upgradeMinCellCount = minStep;
        GM.upgradeMaxCellCount = maxStep;
        _s.Open();
        // The first line was made at turn 1's range; each upgrade affects the next line.
        GM.currentMinCellCount = GM.startMinCellCount;
        GM.currentMaxCellCount = GM.startMaxCellCount;
        var seen = new List<int>();
        for (var turn = 1; turn <= 5; turn++)
        {
            // Noted before the upgrade, so each pair is the range in force for that turn's line;
            // the upgrade of turn 5 is not seen.
            seen.Add(GM.currentMinCellCount);
            seen.Add(GM.currentMaxCellCount);
            GM.nTurn = turn;
            GM.UpgradeDifficulty();
        }
        Assert.Equal(rangesFromTurn1, seen);
    }

    [Fact]
    public void New_cells_draw_their_counts_within_the_current_range()
    {
        _s.Open();
        GM.currentMinCellCount = 7;
        GM.currentMaxCellCount = 9;
        var counts = new HashSet<int>();
        // Sixty draws among three values make it practically certain that each turns up at least
        // once.
        for (var i = 0; i < 60; i++) GM.CreateBrick(i % GM.numberOfColumn, 0);
        // Cells of the opening line are still in the list with their lower counts, and the limit
        // of 7 keeps them out of the set.
        foreach (var go in GM.cells)
            if (go.GetComponent<Cell>() is { } c && c._count >= 7) counts.Add(c._count);
        // Both ends of the range can be drawn: 7 and 9 must appear as well as 8.
        Assert.Equal(new HashSet<int> { 7, 8, 9 }, counts);
    }

    /// <summary>Which object, if any, lies under the oldest cell in the row just above the launcher's.</summary>
    public enum Below { Nothing, Pickup, Decor, AnotherCell }

    [Theory]
    [InlineData(7, Below.Nothing, true)]      // one step from the launcher's row: the floor is in reach
    [InlineData(6, Below.Nothing, false)]     // two steps: not yet
    [InlineData(7, Below.Pickup, true)]       // pickups never cause or prevent a loss
    [InlineData(7, Below.Decor, true)]        // nor does anything on the other ignored layer
    [InlineData(7, Below.AnotherCell, false)] // the first thing the ray meets must be the floor
    public void The_loss_ray_looks_for_the_floor_below_the_oldest_cell(int row, Below below, bool lost)
    {
        _s.Open();
        ClearGrid();
        // With no cell on the field there is nothing to cast from, so the answer is no loss.
        Assert.False(GM.CheckLoss());
        // Made before the brick, so the pickup is the older entry in the list; the check must pass
        // over it to find the oldest cell.
        if (below == Below.Pickup) GM.CreatePowerUp(3, row + 1);
        GM.CreateBrick(3, row);
        if (below == Below.AnotherCell)
        {
            // Not a cell of the list (it was made later), but solid and on a layer the ray sees.
            var box = new GameObject("Crate").AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.4f, 0.4f);
            // The brick was added last, so cells[^1] is the one under test, and the crate lands
            // exactly one row beneath it.
            box.Transform.Position = GM.cells[^1].Transform.Position - new Vector3(0, GM.stepX, 0);
        }
        if (below == Below.Decor)
        {
            // The same box in the same place as the crate, but on the Decor layer: the layer alone
            // turns the result from no loss to loss.
            var decor = new GameObject("Decor") { Layer = ClassicLayers.Decor }.AddComponent<BoxCollider2D>();
            decor.Size = new Vector2(0.4f, 0.4f);
            decor.Transform.Position = GM.cells[^1].Transform.Position - new Vector3(0, GM.stepX, 0);
        }
        _s.Step(3);
        Assert.Equal(lost, GM.CheckLoss());
    }

    [Fact]
    public void The_loss_ray_looks_through_a_triangle_it_starts_on()
    {
        _s.Open();
        ClearGrid();
        foreach (var t in new[] { CellType.Triangle0, CellType.Triangle90, CellType.Triangle180, CellType.Triangle270 })
        {
            // CreateBrick would draw the shape by chance, so the wanted template is copied
            // directly, and its scale, position and list entry are set by hand. Without the list
            // entry CheckLoss would not know the cell.
            var cell = GameObject.Instantiate(GM.brickPrefabs[(int)t], GM.gridContainer!.Transform);
            cell.Transform.LocalScale *= GM.stepX;
            cell.Transform.LocalPosition = GM.GetPositionFromModel(2, 7);
            GM.cells.Add(cell.GameObject);
            _s.Step(2);
            Assert.True(GM.CheckLoss(), t.ToString());
            // The check looks at the oldest cell, so each triangle has to be gone before the next
            // one is tried.
            ClearGrid();
            _s.Step();
        }
    }

    [Fact]
    public void Pickups_alone_never_lose_the_game()
    {
        _s.Open();
        ClearGrid();
        // Row 8 is even lower than row 7, where a cell already loses; the result depends on the
        // kind of object, not on its row.
        GM.CreatePowerUp(1, 8);
        _s.Step(2);
        Assert.False(GM.CheckLoss());
    }

    /// <summary>
    /// Empties both the scene and the controller's list, then steps once so that the old objects
    /// are out of the way before a test places its own.
    /// </summary>
    private void ClearGrid()
    {
        foreach (var go in GM.cells) GameObject.Destroy(go);
        GM.cells.Clear();
        _s.Step();
    }

    // ---------------------------------------------------------------- colour ramp

    private static readonly Color[] Ramp = { new(0, 0, 0), new(100, 0, 0), new(0, 100, 0), new(0, 0, 100) };

    /// <summary>
    /// With bands of 10, count 5 lies halfway from Ramp[0] to Ramp[1], giving red 50. Count 10
    /// jumps to Ramp[2] and holds it up to 19, and from 20 on it is Ramp[3]. Ramp[1] is thus only
    /// approached, at most 90 of its 100 at count 9.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(5, 50, 0, 0)]   // halfway between the first two colours
    [InlineData(9, 90, 0, 0)]
    [InlineData(10, 0, 100, 0)] // exactly a band's edge belongs to the next band
    [InlineData(15, 0, 100, 0)]
    [InlineData(25, 0, 0, 100)]
    [InlineData(30, 0, 0, 100)] // from the last band on, the last colour
    [InlineData(999, 0, 0, 100)]
    public void The_colour_ramp_blends_below_one_band_and_steps_after(int count, int r, int g, int b) =>
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b), Cell.ColorRamp(Ramp, 10, count));

    /// <summary>
    /// The first band normally blends towards a second colour; with only one, counts 0 and 1 must
    /// not reach past the end of the array.
    /// </summary>
    [Fact]
    public void A_ramp_of_one_colour_shows_it_for_every_count()
    {
        var one = new[] { new Color(9, 8, 7) };
        Assert.All(new[] { 0, 1, 10, 500 }, c => Assert.Equal(one[0], Cell.ColorRamp(one, 10, c)));
    }

    [Fact]
    public void A_hit_counts_down_recolours_squashes_and_the_last_breaks_the_cell_once_listened()
    {
        _s.Open();
        ClearGrid();
        // Equal ends leave the draw a single outcome, so the cell starts at exactly 2.
        GM.currentMinCellCount = GM.currentMaxCellCount = 2;
        GM.CreateBrick(2, 0);
        var cell = GM.cells[0].GetComponent<Cell>()!;
        var before = cell.Color;
        cell.BallHit(null!);
        Assert.Equal(1, cell._count);
        Assert.Equal(1, cell.number!.Value);
        Assert.NotEqual(before, cell.Color);
        Assert.True(cell.IsPunching);
        // Two steps land inside the squash, when the sprite is smaller than at rest; ten more see
        // it finished and back at exactly its starting scale.
        _s.Step(2);
        Assert.True(cell.spriteRenderer!.Transform.LocalScale.X < cell.startScale.X);
        _s.Step(10);
        Assert.Equal(cell.startScale, cell.spriteRenderer.Transform.LocalScale);

        cell.BallHit(null!);
        cell.BallHit(null!); // a second last hit before the end of the frame
        // The counter runs on below zero, from 1 through 0 to -1, while the label stops at 0.
        Assert.Equal(-1, cell._count);
        Assert.Same(cell.number.digits[0], cell.number.places[0].Sprite); // the label reads 0 to the end
        Assert.False(cell.number.places[1].GameObject.ActiveSelf);
        // The cell leaves the list at the hit itself, but its object is switched off only during
        // the step that follows. Code running in between can still meet an active cell that is no
        // longer in the list.
        Assert.Empty(GM.cells);
        _s.Step();
        Assert.False(cell.GameObject.ActiveSelf); // off the field, kept for a later line
        // Two hits at or below zero still give a single burst.
        Assert.Equal(1, GM.bursts!.Playing);
    }

    [Fact]
    public void A_broken_cell_comes_back_in_a_later_line_as_a_fresh_one()
    {
        _s.Open();
        ClearGrid();
        GM.brickProbabilities = [1f, 0f, 0f, 0f, 0f]; // one template, so the line takes the broken cell's kind
        GM.maxCellProbability = 1f;
        GM.currentMinCellCount = GM.currentMaxCellCount = 1;
        GM.CreateBrick(2, 0);
        var cell = GM.cells[0].GetComponent<Cell>()!;
        // Leaves the cell in the middle of a squash when it breaks, so its return has to reset
        // both the animation and the sprite's scale.
        cell.Punch(0.5f);
        _s.Step(2);
        cell.BallHit(null!);
        _s.Step();
        Assert.Empty(GM.cells);

        // Count, column and row all differ from the cell's first life, so that any value left over
        // from it would show in the checks below.
        GM.currentMinCellCount = GM.currentMaxCellCount = 7;
        GM.CreateBrick(5, 1);
        var again = GM.cells[0].GetComponent<Cell>()!;
        Assert.Same(cell, again);
        Assert.True(again.GameObject.ActiveSelf);
        // The object's name ends in its column, so it must be renamed when the cell is reused
        // elsewhere.
        Assert.EndsWith("_5", again.GameObject.Name);
        Assert.Equal(7, again._count);
        Assert.Equal(7, again.number!.Value);
        Assert.Equal(again.GetColorFromCount(7), again.Color);
        Assert.False(again.IsPunching);
        Assert.Equal(again.startScale, again.spriteRenderer!.Transform.LocalScale);
        Assert.Equal(GM.GetPositionFromModel(5, 1), again.Transform.LocalPosition);
        again.BallHit(null!); // still wired to the controller, once
        Assert.Equal(6, again._count);
        Assert.Single(GM.cells);
    }

    // ---------------------------------------------------------------- the launcher

    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(80f, 0f, true)]        // exactly 80° from straight up
    [InlineData(80.1f, 0f, false)]
    [InlineData(-80f, 0f, true)]
    [InlineData(-80.1f, 0f, false)]
    [InlineData(170f, 0f, false)]      // downwards
    public void A_shot_must_lie_within_the_cone(float degrees, float _, bool accepted)
    {
        _s.Open();
        // Angles are measured from straight up and positive ones lean left: 0 gives (0, 1), 80
        // about (-0.98, 0.17), and 170 has a negative Y, pointing down.
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        Assert.Equal(accepted, Player.AcceptsShot(new Vector3(-sin, cos, 0f)));
    }

    [Fact]
    public void A_zero_drag_is_rejected_and_the_player_may_aim_again()
    {
        _s.Open();
        // Set to false first, so that the true below can only come from EndFiring giving the turn
        // back.
        Player.endTurnPlayer = false;
        Player.EndFiring(Vector3.Zero);
        Assert.True(Player.endTurnPlayer);
        Assert.False(Player.VolleyRunning);
    }

    [Theory]
    [InlineData(true, -0.5f, false)]  // against the left edge, shooting into it
    [InlineData(true, 0.5f, true)]    // against the left edge, shooting away
    [InlineData(false, 0.5f, false)]
    [InlineData(false, -0.5f, true)]
    public void A_shot_into_the_side_the_launcher_stands_against_is_rejected(bool left, float dx, bool accepted)
    {
        _s.Open();
        var rect = Player.ScreenRect;
        // The launcher counts as standing against a side when it is within its own scale plus the
        // threshold of that edge. The positions below lie 0.01 inside that distance.
        var reach = Player.Transform.LocalScale.X + Player.threshold;
        var x = left ? rect.X + reach - 0.01f : rect.X + rect.Width - reach + 0.01f;
        Player.Transform.Position = new Vector3(x, Player.Transform.Position.Y, 0f);
        Assert.Equal(accepted, Player.AcceptsShot(new Vector3(dx, 1f, 0f)));
        // EndFiring takes the drag, which points opposite to the shot, so both signs are turned: a
        // shot of (0.5, 1) is a drag of (-0.5, -1).
        Player.EndFiring(new Vector3(-dx, -1f, 0f));
        Assert.Equal(accepted, Player.VolleyRunning);
    }

    [Theory]
    [InlineData(-100f, true)]
    [InlineData(100f, false)]
    public void A_turn_starts_with_the_launcher_clamped_off_the_edges(float x, bool left)
    {
        _s.Open();
        var rect = Player.ScreenRect;
        var scale = Player.Transform.LocalScale.X;
        // Far outside the screen and off the plane, so StartTurn has to correct both X and Z.
        Player.Transform.Position = new Vector3(x, Player.Transform.Position.Y, 3f);
        Player.StartTurn();
        var p = Player.Transform.Position;
        // The nearest place allowed is one launcher scale inside the edge: with an edge at -3 and
        // a scale of 0.5 it would be -2.5.
        Assert.Equal(left ? rect.X + scale : rect.X + rect.Width - scale, p.X, 4);
        Assert.Equal(0f, p.Z);
        Assert.True(Player.endTurnPlayer);
        Assert.True(Player.nRemainingBalls!.GameObject.ActiveSelf);
        Assert.Equal(Player.balls.Count, Player.nRemainingBalls.Value);
    }

    [Fact]
    public void The_aim_dots_start_at_the_launcher_and_grow_with_the_drag()
    {
        _s.Open();
        var from = Player.Transform.Position;
        Player.SetTrajectoryPoints(from, new Vector2(0f, 4f));
        var dots = Player.trajectoryDots;
        Assert.Equal(10, dots.Count);
        var l = MathF.Sqrt(16f / 2f); // the vertical part counts half
        Assert.Equal(from.Y + l, dots[^1].Transform.Position.Y, 3);
        // The dots are a tenth of the length apart. A drag of 4 gives a length of about 2.83, so
        // the first dot is 0.28 above the launcher and the tenth 2.83.
        Assert.Equal(from.Y + 0.1f * l, dots[0].Transform.Position.Y, 3);
        Assert.All(dots, d => Assert.True(d.ActiveSelf));
    }

    [Fact]
    public void A_ball_that_bounces_without_touching_a_cell_for_long_gets_nudged_down()
    {
        _s.Open();
        ClearGrid();
        var ball = Player.balls[0];
        // No volley is fired here; the ball is switched on, placed and aimed by hand, so that
        // nothing else steers it.
        ball.GameObject.SetActive(true);
        ball.MoveTo(new Vector3(0f, -1f, 0f));
        ball.Speed = 10f;
        ball.Direction = new Vector3(1f, 0f, 0f); // flat: it would cross between the walls for ever
        _s.StepUntil("the first bounce", () => ball.Direction.X < 0f, 120);
        // The first bounce comes while the timer is still short of its limit, so the heading stays
        // perfectly flat.
        Assert.Equal(0f, ball.Direction.Y);
        // Puts the timer at its limit instead of waiting for it. The nudge is applied at a bounce,
        // so the ball must still reach the other wall.
        ball.timer = ball.timeToConsiderBeingStuck;
        _s.StepUntil("the next bounce", () => ball.Direction.X > 0f, 120);
        Assert.Equal(-0.1f, ball.Direction.Y, 4);
        Assert.True(ball.timer < 1f);
    }

    [Fact]
    public void Mismatched_templates_and_weights_stop_start_up_with_the_error()
    {
        using var s = new ClassicSession();
        // One weight cannot match the several templates. It is set before the first step because
        // start-up compares the two then, and no game is begun or grid made once they differ.
        s.GM.brickProbabilities = new[] { 1f };
        s.Step(5);
        Assert.Equal(ClassicController.MismatchError, s.GM.StartUpError);
        Assert.Contains(s.Errors, e => e.Contains(ClassicController.MismatchError, StringComparison.Ordinal));
        Assert.Equal(0, s.GM.GamesStarted);
        Assert.Null(s.GM.gridContainer);
    }
}
