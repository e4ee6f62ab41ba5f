using System.Numerics;

namespace Blockvolley.Game.Stage;

/// <summary>One cell of the stage grid: what the stage puts there, and the block placed for it, if any.</summary>
public sealed class Tile
{
    public int X { get; set; }
    public int Y { get; set; }
    public int Id { get; set; }
    public int Count { get; set; }
    public Vector2 Position { get; set; }
    public Block? Block { get; set; }
}
