namespace Blockvolley.Engine.Core;

/// <summary>What can be destroyed at the end of a frame: scene objects and their components.</summary>
public abstract class EngineObject
{
    /// <summary>True once the end-of-frame destroy has run; a pool must never hand such an object out.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Asked to be destroyed and waiting for the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Destroys at the end of the current frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        var ctx = EngineContext.Current;
        if (delay > 0f) DestroyLater(ctx, obj, delay);
        else ctx.QueueDestroy(obj);
    }

    // Apart, so that only a delayed destroy makes the closure: a capture in the method above would be
    // allocated on every call, delayed or not.
    private static void DestroyLater(EngineContext ctx, EngineObject obj, float delay) =>
        ctx.DelayedCalls.Add(() => Destroy(obj), delay, false, null);

    /// <summary>True for a live reference; the game's idiom for "exists" (a destroyed object reads as gone).</summary>
    public static bool Alive(EngineObject? obj) => obj != null && !obj.IsDestroyed;
}
