using System.Collections;
using System.Numerics;
using Blockvolley.Engine.Core;

namespace Blockvolley.Game.Classic;

/// <summary>A straight move in world space, run by the moved object's own component so that it ends with the object.</summary>
public static class SimpleTween
{
    public static void DOMove(GameObject target, Vector3 start, Vector3 end, float time = 1f, float delay = 0f)
    {
        Component? owner = null;
        foreach (var c in target.Components)
            if (c is Cell or AddBall or AddCoin or ClassicBall or Player) { owner = c; break; }
        owner ??= target.Components.Count > 0 ? target.Components[0] : null;
        if (owner == null || !target.ActiveInHierarchy) return;
        owner.StartRoutine(Move(target.Transform, start, end, time, delay));
    }

    private static IEnumerator Move(Transform t, Vector3 start, Vector3 end, float time, float delay)
    {
        yield return new WaitForSeconds(delay);
        t.Position = start;
        var elapsed = 0f;
        while (elapsed < time)
        {
            elapsed += Time.deltaTime;
            t.Position = Vector3.Lerp(start, end, Math.Min(1f, elapsed / time));
            yield return null;
        }
        t.Position = end;
    }
}
