using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Stage;

// How a block looks when something happens to it. Only the drawing moves: the block's own object (its
// collider) keeps the place and size the rules give it, and everything drawn hangs under `visual`.
public sealed partial class Block
{
    /// <summary>The drawn part of the block (body, marks, count); scaled by hits and entries, never the collider.</summary>
    public Transform? visual;
    /// <summary>A white copy of the body over it, shown for a moment at every hit.</summary>
    public SpriteRenderer? flash;

    /// <summary>Where this block sits in <see cref="BlockFeel"/>'s running list, or -1.</summary>
    internal int feelSlot = -1;

    /// <summary>The colour the player sees on the body (the palette entry of its count).</summary>
    public Color BodyColor => sprite?.Color ?? Color.White;

    /// <summary>Template of the colour-matched shards of a break (blocks 1 and 2 keep their own).</summary>
    public const string ShardsEffect = "EffectBreakShards";

    private void HitFeel() => BlockFeel.Instance?.Hit(this);

    /// <summary>
    /// The look of a break: shards in the block's colour where it stood, and a shake for the kinds that
    /// blast their row, column or square.
    /// </summary>
    private void BreakFeel(Vector3 at, Color color)
    {
        var name = id is BlockKind.FirstOrange or BlockKind.LastOrange ? "EffectBreakOrange" : ShardsEffect;
        if (BlockFeel.Instance is { } feel) feel.Broken(name, at, color);
        else if (name != ShardsEffect) Services.SimplePool.Spawn(name, at);
        if (id >= BlockKind.RowBlast) ScreenShake.Kick(ScreenShake.Blast);
    }

    private void PickupFeel() => BlockFeel.Instance?.PopPlus(Transform.Position, 1);

    private void ResetFeel()
    {
        BlockFeel.Instance?.Forget(this);
        if (visual != null) visual.LocalScale = Vector3.One;
        if (flash != null) flash.Color = Color.White.WithAlpha(0f);
    }
}
