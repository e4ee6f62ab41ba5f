using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Physics;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.Tweening;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage;

/// <summary>A falling extra-ball pickup: drops, slides home on the floor wall and adds its balls.</summary>
public sealed class BallAdd : Component
{
    public Rigidbody2D? rigidBody;
    public CircleCollider2D? circleCollider;
    public int numAdd = 1;
    public SpriteRenderer? sprite;

    private Action? _moveBackComplete;

    protected override void Awake()
    {
        _moveBackComplete = MoveBackComplete;
        rigidBody ??= GetComponent<Rigidbody2D>();
        circleCollider ??= GetComponent<CircleCollider2D>();
        sprite ??= GetComponent<SpriteRenderer>();
        if (StageController.HasInstance) StageController.Instance.PushToBallAddList(this);
    }

    protected override void OnEnable()
    {
        if (!StageController.HasInstance) return;
        var gm = StageController.Instance;
        if (sprite != null && gm.CurrentBallSprite is { } skinSprite) sprite.Sprite = skinSprite;
        if (circleCollider != null) circleCollider.Enabled = true;
        if (rigidBody != null)
        {
            rigidBody.Velocity = Vector2.Zero;
            rigidBody.AddForce(new Vector2(0, -10f), ForceMode2D.Impulse);
        }
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.GameObject?.Layer != StageLayers.Floor) return;
        if (rigidBody != null) rigidBody.Velocity = Vector2.Zero;
        if (circleCollider != null) circleCollider.Enabled = false;
        var to = StageController.Instance.GetAnchorPos();
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, to.Y, p.Z);
        Transform.DOMove(to, Ball.ReturnTime).OnComplete(_moveBackComplete);
    }

    public void MoveBackComplete()
    {
        var gm = StageController.Instance;
        gm.ballCount += numAdd;
        if (gm.foundNextAnchor) gm.ShowBallCountText(true);
        BlockFeel.Instance?.PopPlus(Transform.Position, numAdd);
        SimplePool.Despawn(GameObject);
    }

    public void ForceDespawn()
    {
        if (!GameObject.ActiveInHierarchy) return;
        Transform.DOKill();
        if (rigidBody != null) rigidBody.Velocity = Vector2.Zero;
        if (circleCollider != null) circleCollider.Enabled = false;
        SimplePool.Despawn(GameObject);
    }
}
