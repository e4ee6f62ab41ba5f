using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Physics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Blockvolley.Bench;

/// <summary>
/// The benchmark's field: the 9 × 9 grid of blocks between four walls, as the Stage scene lays it
/// out, and a volley of balls flying under it. The same field is built twice, once as scene objects
/// of the engine and once as bare Aether bodies, from the same numbers.
/// </summary>
public sealed class BenchField
{
    public const int BallLayer = 8, WallLayer = 10, BlockLayer = 11;
    public const int Columns = 9, Rows = 9;
    public const float TileSize = 1.18f, BlockSize = 1.08f;
    public const float GridLeft = -4.72f, GridBottom = -5.72f;
    public const float WallX = 5.31f, TopY = 4.35f, FloorY = -8f, WallThickness = 1f;

    public int BallCount { get; init; } = 130;
    public float BallRadius { get; init; } = 0.1475f;
    public float BallSpeed { get; init; } = 20f;
    public float BallMass { get; init; } = 0.5f;
    public int Seed { get; init; } = 7;

    public readonly record struct Box(string Name, Vector2 Center, Vector2 Size, int Layer);
    public readonly record struct BallStart(Vector2 Position, Vector2 Velocity);

    public IEnumerable<Box> Walls()
    {
        var width = 2 * WallX;
        var height = TopY - FloorY;
        var t = WallThickness;
        yield return new("Top", new(0, TopY + t / 2), new(width + 2 * t, t), WallLayer);
        yield return new("Bottom", new(0, FloorY - t / 2), new(width + 2 * t, t), WallLayer);
        yield return new("Left", new(-WallX - t / 2, (TopY + FloorY) / 2), new(t, height), WallLayer);
        yield return new("Right", new(WallX + t / 2, (TopY + FloorY) / 2), new(t, height), WallLayer);
    }

    public IEnumerable<Box> Blocks()
    {
        for (var c = 0; c < Columns; c++)
            for (var r = 0; r < Rows; r++)
                yield return new($"Block{c}_{r}", new(GridLeft + c * TileSize, GridBottom + r * TileSize), new(BlockSize, BlockSize), BlockLayer);
    }

    /// <summary>Balls spread over the band under the grid, each heading off at its own angle, well off the axes.</summary>
    public BallStart[] Balls()
    {
        var random = new GameRandom(Seed);
        var top = GridBottom - BlockSize / 2 - BallRadius - 0.05f;
        var bottom = FloorY + BallRadius + 0.05f;
        var balls = new BallStart[BallCount];
        for (var i = 0; i < BallCount; i++)
        {
            var x = -WallX + BallRadius + 0.05f + random.Range(0f, 2 * (WallX - BallRadius - 0.05f));
            var y = random.Range(bottom, top);
            var angle = random.Range(15f, 75f) * MathF.PI / 180f + MathF.PI / 2 * random.Range(0, 4);
            balls[i] = new(new(x, y), BallSpeed * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        }
        return balls;
    }

    /// <summary>The field as scene objects, the way a scene builder makes them; returns the balls.</summary>
    public List<Rigidbody2D> BuildEngine(EngineContext ctx, ContactTally tally)
    {
        var layers = ctx.Physics.Layers;
        layers.SetName(BallLayer, "Ball");
        layers.SetName(WallLayer, "Wall");
        layers.SetName(BlockLayer, "Block");
        ctx.Physics.IgnoreLayerCollision(BallLayer, BallLayer);

        foreach (var w in Walls()) MakeBox(w, null);
        var board = new GameObject("Board");
        foreach (var b in Blocks()) MakeBox(b, board.Transform).GameObject.AddComponent<HitCounter>().Tally = tally;

        var balls = new List<Rigidbody2D>(BallCount);
        foreach (var start in Balls())
        {
            var go = new GameObject("Ball") { Layer = BallLayer };
            go.Transform.Position = new Vector3(start.Position, 0);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.Bullet = true;
            rb.FreezeRotation = true;
            rb.Mass = BallMass;
            var circle = go.AddComponent<CircleCollider2D>();
            circle.Radius = BallRadius;
            circle.Friction = 0f;
            circle.Restitution = 1f;
            var counter = go.AddComponent<HitCounter>();
            counter.Tally = tally;
            counter.CountsContacts = true;
            rb.Velocity = start.Velocity;
            balls.Add(rb);
        }
        return balls;
    }

    /// <summary>Whether a ball's centre is still inside the walls.</summary>
    public static bool InField(Vector2 p) => MathF.Abs(p.X) < WallX && p.Y < TopY && p.Y > FloorY;

    /// <summary>The same field as bare Aether bodies in <paramref name="world"/>.</summary>
    public List<Body> BuildBare(World world)
    {
        foreach (var box in Walls().Concat(Blocks()))
        {
            var body = world.CreateBody(new AVector2(box.Center.X, box.Center.Y), 0f, BodyType.Static);
            var f = body.CreateRectangle(box.Size.X, box.Size.Y, 1f, AVector2.Zero);
            f.Friction = 0f;
            f.Restitution = 1f;
            f.CollisionCategories = (Category)(1 << box.Layer);
        }
        var balls = new List<Body>(BallCount);
        foreach (var start in Balls())
        {
            var body = world.CreateBody(new AVector2(start.Position.X, start.Position.Y), 0f, BodyType.Dynamic);
            body.IsBullet = true;
            body.FixedRotation = true;
            body.SleepingAllowed = false;
            var f = body.CreateCircle(BallRadius, 1f);
            f.Friction = 0f;
            f.Restitution = 1f;
            f.CollisionCategories = (Category)(1 << BallLayer);
            f.CollidesWith = Category.All & ~(Category)(1 << BallLayer);
            body.Mass = BallMass;
            body.LinearVelocity = new AVector2(start.Velocity.X, start.Velocity.Y);
            balls.Add(body);
        }
        return balls;
    }

    private static BoxCollider2D MakeBox(Box b, Transform? parent)
    {
        var go = new GameObject(b.Name) { Layer = b.Layer };
        if (parent != null) go.Transform.SetParent(parent);
        go.Transform.Position = new Vector3(b.Center, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = b.Size;
        box.Friction = 0f;
        box.Restitution = 1f;
        return box;
    }
}

/// <summary>What the field's handlers saw: contacts (each counted once) and calls into components.</summary>
public sealed class ContactTally
{
    public long Contacts, HandlerCalls;
}

/// <summary>
/// Stands in for the game's handlers: every entry is a call into a component. Every contact in the
/// field has a ball in it, so the balls' counters count contacts; blocks' calls are only calls.
/// </summary>
public sealed class HitCounter : Component
{
    public ContactTally? Tally;
    public bool CountsContacts;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        Tally!.HandlerCalls++;
        if (CountsContacts) Tally.Contacts++;
    }
}
