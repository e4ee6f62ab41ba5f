using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Tweening;

namespace Blockvolley.Game.Classic;

/// <summary>
/// A straight move in world space on game time. It runs as one of the engine's pooled tweens (a routine per move made
/// an iterator and a wait for each of the grid's entries, every turn); it ends with the object when that is destroyed,
/// and the grid's stock ends it when the object leaves the field.
/// </summary>
public static class SimpleTween
{
    public static void DOMove(GameObject target, Vector3 start, Vector3 end, float time = 1f, float delay = 0f)
    {
        if (!target.ActiveInHierarchy) return;
        target.Transform.Position = start;
        target.Transform.DOMove(end, time).SetDelay(delay);
    }
}
