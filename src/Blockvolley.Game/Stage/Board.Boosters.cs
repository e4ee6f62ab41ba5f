/*
 * Carries out boosters on the visible field: damage to numbered blocks, a cleared row, lasers in
 * random empty tiles and an iron shelf under row 0. New pieces come from the pool and pass through
 * Enter with growing delays. The shelf's columns go into ironX, which makes ScrollDown hold them
 * still.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage;

public sealed partial class Board
{
    /// <summary>
    /// Scratch list, refilled on each call; 81 is 9 × 9 visible cells.
    /// </summary>
    private readonly List<Tile> _emptyTiles = new(81);

    /// <summary>Booster placements (lasers, the iron shelf) land one after another, this far apart.</summary>
    private const float BoosterEntryStep = 0.07f;

    /// <summary>Lightning: 40 % off every visible numbered block, at least one hit.</summary>
    public void Lighting()
    {
        for (var x = 0; x < boardWidthVisible; x++)
            for (var y = 0; y < boardHeightVisible && y < boardHeight; y++)
            {
                var b = board[x, y].Block;
                if (b == null || !BlockKind.IsNumbered(b.id)) continue;
                // The cast drops the fraction: 8 loses 3, while 2 gives 0.8, so 0, and the minimum
                // below makes it 1.
                var damage = (int)(b.count / 100f * 40f);
                b.TakeDamage(Math.Max(1, damage));
            }
    }

    public void RemoveLine(int y) => ExplodeH(y, 999);

    public void Place4Rays()
    {
        _emptyTiles.Clear();
        for (var x = 0; x < boardWidthVisible; x++)
            for (var y = 0; y < boardHeightVisible && y < boardHeight; y++)
                if (board[x, y].Id == 0) _emptyTiles.Add(board[x, y]);
        var n = Math.Min(4, _emptyTiles.Count);
        if (n == 0) return;
        // One kind serves the whole batch: 4 or 2 free tiles give column lasers, 3 or 1 give row
        // lasers.
        var id = n % 2 == 0 ? BlockKind.LaserColumn : BlockKind.LaserRow;
        for (var i = 0; i < n; i++)
        {
            var k = Rand.Range(0, _emptyTiles.Count);
            var tile = _emptyTiles[k];
            // Removed so that no tile is drawn twice.
            _emptyTiles.RemoveAt(k);
            tile.Id = id;
            tile.Count = 0;
            tile.Block = Place(id, tile.X, tile.Y, 0, tile.Position);
            Enter(tile.Block, BoosterEntryStep * i);
        }
    }

    public void IronBlock(int xMin, int xMax)
    {
        // xMax is exclusive: 0 and 9 cover columns 0 to 8.
        for (var x = xMin; x < xMax; x++)
        {
            var at = new Vector3(CellPosition(x, -1), 0f); // the board's columns, one row under row 0
            var go = SimplePool.Spawn(BlockKind.TemplateName(BlockKind.Iron), at);
            go.Transform.SetParent(Transform);
            Enter(go.GetComponent<Block>(), BoosterEntryStep * (x - xMin));
            ironBlocks.Add(go);
            ironX.Add(x);
        }
    }
}
