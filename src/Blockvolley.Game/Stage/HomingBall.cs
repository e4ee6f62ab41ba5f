using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Physics;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.Tweening;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage;

/// <summary>
/// What a ball of the volley and a falling extra-ball pickup share: a pooled circle body in the player's
/// skin, sent off with an impulse, that lands on the floor wall, slides to the launch point and goes back
/// to the pool. What arriving home means is each one's own.
/// </summary>
public abstract class HomingBall : Component
{
    public Rigidbody2D? rigidBody;
    public CircleCollider2D? circleCollider;
    public SpriteRenderer? sprite;

    private Action? _moveBackComplete;

    protected override void Awake()
    {
        _moveBackComplete = MoveBackComplete;
        rigidBody ??= GetComponent<Rigidbody2D>();
        circleCollider ??= GetComponent<CircleCollider2D>();
        sprite ??= GetComponent<SpriteRenderer>();
        if (StageController.HasInstance) Register(StageController.Instance);
    }

    /// <summary>Adds this to the controller's list, for recall and restart.</summary>
    protected abstract void Register(StageController gm);

    /// <summary>Arrived at the launch point: counts itself in and returns to the pool.</summary>
    public abstract void MoveBackComplete();

    /// <summary>Wears the skin, turns solid and sets off with <paramref name="impulse"/> from standing.</summary>
    protected void Launch(StageController gm, Vector2 impulse)
    {
        if (sprite != null && gm.CurrentBallSprite is { } skinSprite) sprite.Sprite = skinSprite;
        if (circleCollider != null) circleCollider.Enabled = true;
        if (rigidBody != null)
        {
            rigidBody.Velocity = Vector2.Zero;
            rigidBody.AddForce(impulse, ForceMode2D.Impulse);
        }
    }

    /// <summary>Comes to a stand and stops touching anything.</summary>
    protected virtual void Stop()
    {
        if (rigidBody != null) rigidBody.Velocity = Vector2.Zero;
        if (circleCollider != null) circleCollider.Enabled = false;
    }

    /// <summary>On the floor wall: onto the launch line at once, then along it to <paramref name="to"/>.</summary>
    protected void Land(Vector3 to)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, to.Y, p.Z);
        SlideHome(to);
    }

    protected void SlideHome(Vector3 to) => Transform.DOMove(to, Ball.ReturnTime).OnComplete(_moveBackComplete);

    /// <summary>Back to the pool at once, without arriving (restart, continue, leaving the stage).</summary>
    public void ForceDespawn()
    {
        if (!GameObject.ActiveInHierarchy) return;
        Transform.DOKill();
        Stop();
        SimplePool.Despawn(GameObject);
    }
}
