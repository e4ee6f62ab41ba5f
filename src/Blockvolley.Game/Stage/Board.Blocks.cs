/*
 * Removes blocks from the grid and spreads damage along its lines and squares. The Explode methods
 * call TakeDamage on the blocks in reach, and a block that breaks calls DestroyBlock and perhaps
 * another Explode method, so they nest. Tiles are therefore read afresh at each step, and one
 * emptied by an inner blast is skipped.
 */
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage;

public sealed partial class Board
{
    /// <summary>Returns a placed block to the pool and empties its tile; a block already gone is left alone.</summary>
    public void DestroyBlock(Block block)
    {
        if (!block.GameObject.ActiveInHierarchy) return;
        SimplePool.Despawn(block.GameObject);
        if (block.x < 0 || block.y < 0 || block.x >= board.GetLength(0) || block.y >= board.GetLength(1)) return;
        var tile = board[block.x, block.y];
        tile.Id = 0;
        tile.Count = 0;
        tile.Block = null;
    }

    public void ExplodeH(int y, int damage)
    {
        if (y < 0 || y >= board.GetLength(1)) return;
        for (var x = 0; x < boardWidthVisible; x++) board[x, y].Block?.TakeDamage(damage);
    }

    public void ExplodeV(int x, int damage)
    {
        if (x < 0 || x >= board.GetLength(0)) return;
        for (var y = 0; y < boardHeightVisible && y < boardHeight; y++) board[x, y].Block?.TakeDamage(damage);
    }

    /// <summary>
    /// The crossing tile lies in both lines, so a plain block there with count 5 and damage 1 ends
    /// at 3.
    /// </summary>
    public void ExplodeVH(int x, int y, int damage)
    {
        ExplodeV(x, damage);
        ExplodeH(y, damage);
    }

    public void ExplodeSquare(int x, int y, int damage)
    {
        for (var i = Math.Max(0, x - 1); i <= Math.Min(boardWidthVisible - 1, x + 1); i++)
            for (var j = Math.Max(0, y - 1); j <= Math.Min(Math.Min(boardHeightVisible, boardHeight) - 1, y + 1); j++)
                board[i, j].Block?.TakeDamage(damage);
    }

    public void DestroyContactedPowerUp()
    {
        for (var x = 0; x < boardWidthVisible; x++)
            for (var y = 0; y < boardHeightVisible && y < boardHeight; y++)
                if (board[x, y].Block is { contacted: true } b) DestroyBlock(b);
    }

    public void DestroyIronBlock()
    {
        // The list also holds blocks that ScrollDown pushed out under row 0. Clearing ironX lets
        // the held columns move again.
        foreach (var go in ironBlocks)
            if (go.ActiveInHierarchy) SimplePool.Despawn(go);
        ironBlocks.Clear();
        ironX.Clear();
    }
}
