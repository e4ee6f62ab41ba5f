using System.Numerics;
using Blockvolley.Engine.Physics;

namespace Blockvolley.Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    private const int WallLayer = 10;
    private readonly PhysicsScene _scene = new();
    public void Dispose() => _scene.Dispose();

    /// <summary>Blocks along +x at 2, 4, 6 and 8 (made far first, so Aether's order is not the answer).</summary>
    private BoxCollider2D[] Row()
    {
        var blocks = new BoxCollider2D[4];
        for (var i = 3; i >= 0; i--) blocks[i] = _scene.Box($"B{i}", new(2 + 2 * i, 0), new(1.08f, 1.08f));
        _scene.Ticks(1);
        return blocks;
    }

    [Fact]
    public void A_ray_reports_the_nearest_hit_with_its_point_normal_and_distance()
    {
        var blocks = Row();

        var hit = Physics2D.Raycast(new(0, 0.2f), new(3, 0), 10f, LayerMask.GetMask("Block"));

        Assert.True(hit);
        Assert.Same(blocks[0], hit.Collider);
        Assert.Equal(1.46f, hit.Point.X, 3);
        Assert.Equal(0.2f, hit.Point.Y, 3);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);
        Assert.Equal(1.46f, hit.Distance, 3);
        Assert.Equal(0.146f, hit.Fraction, 3);
        Assert.Equal("B0", hit.Collider!.Name);
    }

    [Fact]
    public void Queries_find_a_shape_where_it_was_moved_to_not_where_it_was_made()
    {
        // Made at the origin, then moved, as the pool and the turn-end slide move blocks; one on
        // another layer in the way of the ray, nearer, which must win across layers.
        var moved = _scene.Box("Moved", Vector2.Zero, new(1f, 1f));
        var wall = _scene.Box("Wall", new(2, 3), new(0.2f, 1f), layer: WallLayer);
        _scene.Ticks(1);
        moved.Transform.Position = new Vector3(4, 3, 0);
        _scene.Ticks(1);

        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Null(Physics2D.OverlapCircle(new(0, -0.7f), 0.5f));
        Assert.Same(moved, Physics2D.OverlapPoint(new(4.3f, 3.2f)));
        Assert.Same(moved, Physics2D.OverlapCircle(new(4, 2.2f), 0.35f));
        Assert.Same(wall, Physics2D.Raycast(new(0, 3), new(1, 0)).Collider);
        var hit = Physics2D.Raycast(new(0, 3), new(1, 0), 20f, LayerMask.GetMask("Block"));
        Assert.Same(moved, hit.Collider);
        Assert.Equal(3.5f, hit.Point.X, 3);
    }

    [Theory]
    [InlineData("layer", 1)]       // the nearest block is on another layer
    [InlineData("ignore-ray", 1)]  // the nearest block is on "Ignore Raycast", left out by default
    [InlineData("trigger", 0)]     // triggers are hit by default
    [InlineData("no-triggers", 1)] // ... unless the game turns that off
    [InlineData("disabled", 1)]    // a deactivated block is out of the world
    [InlineData("short", -1)]      // the ray stops before the first block
    [InlineData("behind", -1)]     // nothing that way
    public void A_ray_skips_what_its_mask_and_the_trigger_switch_leave_out(string case_, int expected)
    {
        var blocks = Row();
        var mask = Physics2D.DefaultRaycastLayers;
        var distance = 10f;
        var direction = new Vector2(1, 0);
        switch (case_)
        {
            case "layer": blocks[0].GameObject.Layer = WallLayer; mask = LayerMask.GetMask("Block"); break;
            case "ignore-ray": blocks[0].GameObject.Layer = 2; break;
            case "trigger": blocks[0].IsTrigger = true; break;
            case "no-triggers": blocks[0].IsTrigger = true; Physics2D.QueriesHitTriggers = false; break;
            case "disabled": blocks[0].GameObject.SetActive(false); break;
            case "short": distance = 1.4f; break;
            case "behind": direction = new Vector2(-1, 0); break;
        }

        var hit = Physics2D.Raycast(new(0, 0), direction, distance, mask);

        if (expected < 0) Assert.False(hit.Hit);
        else Assert.Same(blocks[expected], hit.Collider);
    }

    [Fact]
    public void Overlap_queries_find_the_shape_under_a_point_or_touching_a_circle_within_the_mask()
    {
        var blocks = Row();
        var ball = _scene.Ball(new(10, 0), Vector2.Zero);
        _scene.Ticks(1);
        var blockMask = LayerMask.GetMask("Block");

        Assert.Same(blocks[1], Physics2D.OverlapPoint(new(4.5f, 0.5f), blockMask));
        Assert.Null(Physics2D.OverlapPoint(new(3f, 0f), blockMask));
        Assert.Same(ball.GetComponent<CircleCollider2D>(), Physics2D.OverlapPoint(new(10.1f, 0f)));
        Assert.Null(Physics2D.OverlapPoint(new(10.1f, 0f), blockMask));
        // Near a corner: the circle reaches the corner only when its radius spans the diagonal gap.
        Assert.Same(blocks[0], Physics2D.OverlapCircle(new(2.64f, 0.64f), 0.15f, blockMask));
        Assert.Null(Physics2D.OverlapCircle(new(2.64f, 0.64f), 0.13f, blockMask));
        Assert.Same(ball.GetComponent<CircleCollider2D>(), Physics2D.OverlapCircle(new(10f, 0.4f), 0.3f));
    }

    [Fact]
    public void Layer_names_are_per_context_and_a_mask_of_an_unknown_name_is_an_error()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal("Ball", LayerMask.LayerToName(8));
        Assert.Equal((1 << 8) | (1 << 11), LayerMask.GetMask("Ball", "Block"));
        Assert.Equal(-1, LayerMask.NameToLayer("Floor"));
        Assert.Equal("", LayerMask.LayerToName(20));
        Assert.Throws<ArgumentException>(() => LayerMask.GetMask("Ball", "Flor"));
        Assert.Throws<ArgumentException>(() => _scene.World.Layers.SetName(9, "Ball"));
        Assert.Throws<ArgumentOutOfRangeException>(() => _scene.World.Layers.SetName(32, "Far"));

        using var other = new PhysicsScene(); // a fresh context: its own names and matrix
        other.World.Layers.SetName(9, "Floor");
        Assert.Equal(9, LayerMask.NameToLayer("Floor"));
        Assert.Equal(-1, _scene.World.Layers.NameToLayer("Floor"));
        other.World.IgnoreLayerCollision(8, 8);
        Assert.False(_scene.World.GetIgnoreLayerCollision(8, 8));
    }
}
