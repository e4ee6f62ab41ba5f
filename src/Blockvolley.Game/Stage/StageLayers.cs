namespace Blockvolley.Game.Stage;

/// <summary>
/// The physics layers of the Stage scene. Blocks react only to balls on <see cref="Ball"/>, balls come
/// home from the floor wall on <see cref="Floor"/>, and the aiming ray meets the layers named
/// <see cref="WallName"/> and <see cref="BlockName"/>.
/// </summary>
public static class StageLayers
{
    public const int Ball = 8, Floor = 9, Wall = 10, Block = 11, PowerUp = 12;

    public const string BallName = "Ball", FloorName = "Floor", WallName = "Wall", BlockName = "Block", PowerUpName = "PowerUp";
}
