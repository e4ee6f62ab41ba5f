/*
 * Falls from the moment it is enabled, ignores contacts until one with the floor layer, then heads
 * for the anchor; MoveBackComplete pays its balls into the stage and returns it to the pool.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Physics;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage;

/// <summary>A falling extra-ball pickup: drops, slides home on the floor wall and adds its balls.</summary>
public sealed class BallAdd : HomingBall
{
    public int numAdd = 1;

    protected override void Register(StageController gm) => gm.PushToBallAddList(this);

    protected override void OnEnable()
    {
        if (!StageController.HasInstance) return;
        Launch(StageController.Instance, new Vector2(0, -10f));
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.GameObject?.Layer != StageLayers.Floor) return;
        Stop();
        Land(StageController.Instance.GetAnchorPos());
    }

    public override void MoveBackComplete()
    {
        var gm = StageController.Instance;
        gm.ballCount += numAdd;
        // The total has grown either way; only the label depends on the next anchor being known.
        if (gm.foundNextAnchor) gm.ShowBallCountText(true);
        BlockFeel.Instance?.PopPlus(Transform.Position, numAdd);
        // Comes last, because the plus above still reads this object's position.
        SimplePool.Despawn(GameObject);
    }
}
