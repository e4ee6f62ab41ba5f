namespace Blockvolley.Game.Classic;

/// <summary>The tags Classic mode recognises its objects by.</summary>
public static class Constants
{
    public static readonly string BALL_TAG = "Ball";
    public static readonly string FLOOR_TAG = "Floor";
    public static readonly string HITTABLE_TAG = "Hittable";
    public static readonly string PICKABLE_TAG = "Pickable";
}

/// <summary>
/// The physics layers of the "main" scene. The ball's ray leaves out <see cref="Ball"/>; the loss ray
/// leaves out <see cref="Pickup"/> and <see cref="Decor"/>, so below the oldest cell it can only meet
/// the floor (or nothing). Balls touch only the floor and the pickups: their bounces come from rays.
/// </summary>
public static class ClassicLayers
{
    public const int Ball = 8, Cell = 10, Wall = 11, Floor = 12, Pickup = 13, Decor = 14;

    /// <summary>Every layer but the balls'.</summary>
    public const int BallRayMask = -257;

    /// <summary>Every layer but 13 and 14.</summary>
    public const int LossRayMask = -24577;
}
