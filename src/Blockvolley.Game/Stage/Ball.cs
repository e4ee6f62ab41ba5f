using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Physics;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage;

/// <summary>One ball of a volley: flies, wears down blocks, lands on the floor wall and slides home.</summary>
public sealed class Ball : HomingBall
{
    public const float SmallRadius = 0.1475f;
    public const float LargeRadius = 0.22f;
    public const float ReturnTime = 0.25f;
    /// <summary>Scene objects whose name holds this are deflectors: a ball passing one flies off at random.</summary>
    private static readonly string DeflectorName = BlockKind.TemplateName(BlockKind.Deflector);

    /// <summary>
    /// A ball may never travel closer than this to the horizontal (degrees), or it could bounce between the
    /// side walls for ever; a slower drift up or down always brings it home.
    /// </summary>
    public const float MinAngleFromHorizontal = 4f;

    public bool shooting;

    private static readonly float SinMin = MathF.Sin(MinAngleFromHorizontal * MathF.PI / 180f);
    private static readonly float CosMin = MathF.Cos(MinAngleFromHorizontal * MathF.PI / 180f);

    protected override void Register(StageController gm) => gm.PushToBallList(this);

    protected override void OnEnable()
    {
        if (!StageController.HasInstance) return;
        var gm = StageController.Instance;
        if (circleCollider != null) circleCollider.Radius = gm.BallRadius;
        Launch(gm, gm.shootDir);
        shooting = true;
    }

    protected override void OnDisable() => shooting = false;

    /// <summary>Speed stays what the launch gave, and the flight never goes flat.</summary>
    protected override void FixedUpdate()
    {
        if (!shooting || rigidBody == null || !StageController.HasInstance) return;
        var speed = StageController.Instance.ballSpeed / rigidBody.Mass;
        rigidBody.Velocity = KeepOffHorizontal(rigidBody.Velocity, speed);
    }

    /// <summary>
    /// Rescales <paramref name="v"/> to <paramref name="speed"/> and, when it lies within
    /// <see cref="MinAngleFromHorizontal"/> of the horizontal, tilts it to exactly that angle, keeping its
    /// horizontal direction and its vertical sense (a perfectly flat ball is sent downwards, home).
    /// </summary>
    public static Vector2 KeepOffHorizontal(Vector2 v, float speed)
    {
        var len = v.Length();
        if (len < 1e-6f) return v;
        var dir = v / len;
        if (MathF.Abs(dir.Y) < SinMin)
            dir = new Vector2(MathF.Sign(dir.X) * CosMin, (dir.Y > 0f ? 1f : -1f) * SinMin);
        return dir * speed;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.GameObject?.Layer != StageLayers.Floor || !shooting) return;
        Stop();
        Land(StageController.Instance.GetAnchorPos(Transform.Position));
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.Name.Contains(DeflectorName, StringComparison.Ordinal) || rigidBody == null) return;
        rigidBody.Velocity = Vector2.Zero;
        rigidBody.AddForce(StageController.Instance.GetRandomForce(), ForceMode2D.Impulse);
    }

    public override void MoveBackComplete()
    {
        StageController.Instance.OnBallMoveBackComplete(this);
        SimplePool.Despawn(GameObject);
    }

    public void ForceMoveBack()
    {
        Stop();
        SlideHome(StageController.Instance.GetAnchorPos(Transform.Position));
    }

    public bool IsShooting() => shooting;

    protected override void Stop()
    {
        shooting = false;
        base.Stop();
    }
}
