using System.Numerics;
using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Physics;

/// <summary>Queries and settings of the current context's physics world.</summary>
public static class Physics2D
{
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << PhysicsLayers.IgnoreRaycast;
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    private static PhysicsWorld2D W => EngineContext.Current.Physics;

    /// <summary>Whether queries report triggers; on unless the game turns it off.</summary>
    public static bool QueriesHitTriggers
    {
        get => W.QueriesHitTriggers;
        set => W.QueriesHitTriggers = value;
    }

    /// <summary>
    /// The nearest shape on the mask's layers that the ray meets within <paramref name="distance"/>.
    /// A shape that contains the origin is not reported.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.Queries.Raycast(origin, direction, distance, layerMask);

    /// <summary>A shape on the mask's layers containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
        => W.Queries.OverlapPoint(point, layerMask);

    /// <summary>A shape on the mask's layers touching the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
        => W.Queries.OverlapCircle(point, radius, layerMask);

    /// <summary>Shapes on the two layers pass through each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => W.GetIgnoreLayerCollision(layerA, layerB);
}
