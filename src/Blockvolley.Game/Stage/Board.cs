using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage;

/// <summary>
/// The stage grid. The view shows the bottom rows; the rest of the stage waits above and comes down one
/// row per turn. The board object sits at the origin with unit scale, so tile positions are both world
/// positions and positions local to the board.
/// </summary>
public sealed partial class Board : Component
{
    public Tile[,] board = new Tile[0, 0];
    public int boardWidth = 9;
    public int boardHeight;
    public int boardWidthVisible = 9;
    public int boardHeightVisible = 9;
    public float tileSize = 1.18f;
    /// <summary>The height of the bottom row's centres; the rows above follow at <see cref="tileSize"/>.</summary>
    public const float BottomRowY = -5.72f;
    public List<GameObject> ironBlocks = new();
    public List<int> ironX = new();

    public static Board Instance => ContextSingleton<Board>.Current!;
    public static bool HasInstance => ContextSingleton<Board>.Current is { IsDestroyed: false };

    /// <summary>The next scroll would push a numbered block off the bottom (the iron shelf's columns stay put).</summary>
    public bool BottomRowAtRisk()
    {
        for (var x = 0; x < boardWidthVisible && x < board.GetLength(0); x++)
            if (BlockKind.IsNumbered(board[x, 0].Id) && !ironX.Contains(x)) return true;
        return false;
    }

    /// <summary>Row <paramref name="y"/> holds a numbered block (something a blast of the row would hit).</summary>
    public bool RowHoldsNumbered(int y)
    {
        if (y < 0 || y >= board.GetLength(1)) return false;
        for (var x = 0; x < boardWidthVisible && x < board.GetLength(0); x++)
            if (BlockKind.IsNumbered(board[x, y].Id)) return true;
        return false;
    }

    /// <summary>Why the last stage load failed, for the screen that offered it; null after a good load.</summary>
    public string? lastLoadError;

    protected override void Awake()
    {
        ContextSingleton<Board>.Current = this;
        InitBoard();
    }

    protected override void OnDestroy() => ContextSingleton<Board>.Release(this);

    public void InitBoard()
    {
        board = new Tile[boardWidth, boardHeight];
        for (var x = 0; x < boardWidth; x++)
            for (var y = 0; y < boardHeight; y++)
                board[x, y] = new Tile { X = x, Y = y, Position = CellPosition(x, y) };
    }

    /// <summary>Centre of cell (k, j): columns centred on the board object, rows on a fixed ladder.</summary>
    public Vector2 CellPosition(int k, int j)
    {
        var a = boardWidth % 2 == 0 ? tileSize / 2f : 0f;
        var x = a + Transform.Position.X + tileSize * (k - boardWidth / 2);
        var y = tileSize * j + BottomRowY;
        return new Vector2(x, y);
    }

    /// <summary>
    /// Centre of tile (x, y); a cell outside the grid (row 1 of a stage one row high, the line under the grid)
    /// has its place on the same ladder, so an effect aimed there lands where the row would be.
    /// </summary>
    public Vector2 GetTilePosition(int x, int y) =>
        x >= 0 && y >= 0 && x < board.GetLength(0) && y < board.GetLength(1) ? board[x, y].Position : CellPosition(x, y);

    /// <summary>Loads stage <paramref name="map"/>; false (with <see cref="lastLoadError"/>) when its text is missing or broken.</summary>
    public bool LoadMap(int map)
    {
        Reset();
        var text = StageController.HasInstance ? StageController.Instance.StageTextOf(map) : StageController.GetTextAsset(StageResource.Name(map));
        StageData data;
        try
        {
            if (text == null) throw new StageFormatException("there is no such stage");
            data = StageData.Parse(text, boardWidthVisible);
        }
        catch (StageFormatException e)
        {
            lastLoadError = $"Stage {map} could not be loaded: {e.Message}";
            Debug.LogError(lastLoadError);
            return false;
        }
        lastLoadError = null;

        boardWidth = boardWidthVisible;
        boardHeight = data.Height;
        InitBoard();
        var n = 0;
        for (var j = 0; j < boardHeight; j++)
        {
            for (var k = 0; k < data.RowLengths[j]; k++)
            {
                var id = data.Ids[k, j];
                var tile = board[k, j];
                tile.Id = id;
                tile.Count = data.Counts[k, j];
                tile.Position = CellPosition(k, j);
                tile.Block = null;
                if (id <= 0) continue;
                if (j < boardHeightVisible && BlockKind.IsPlaced(id))
                {
                    tile.Block = Place(id, k, j, tile.Count, tile.Position);
                    Enter(tile.Block, StageEntryDelay(k, j));
                }
                if (BlockKind.IsNumbered(id)) n++;
            }
        }

        int star2, star3;
        if (map < 3)
        {
            star3 = 10 * n;
            star2 = 10 * n / 2;
        }
        else
        {
            star2 = 20 * n;
            star3 = 40 * n;
        }
        StageController.Instance.scoreBar?.FirstSetup(star2, star3);
        return true;
    }

    /// <summary>
    /// The stage's blocks pop in as a wave from the top row down, left to right, in about half a second;
    /// only their drawing waits, so the stage can be aimed at from the first frame.
    /// </summary>
    private float StageEntryDelay(int k, int j) => 0.012f * k + 0.03f * (boardHeightVisible - 1 - j);

    /// <summary>Lets a freshly placed block grow into its cell after <paramref name="delay"/> seconds.</summary>
    private static void Enter(Block? block, float delay)
    {
        if (block != null) BlockFeel.Instance?.Appear(block, delay);
    }

    /// <summary>Takes a block of kind <paramref name="id"/> from the pool into cell (x, y).</summary>
    private Block? Place(int id, int x, int y, int count, Vector2 at)
    {
        var go = SimplePool.Spawn(BlockKind.TemplateName(id), new Vector3(at, 0f));
        go.Transform.SetParent(Transform);
        var block = go.GetComponent<Block>();
        block?.Setup(x, y, count);
        return block;
    }

    public void Reset()
    {
        for (var x = 0; x < board.GetLength(0) && x < boardWidth; x++)
            for (var y = 0; y < board.GetLength(1) && y < boardHeight; y++)
            {
                var tile = board[x, y];
                if (tile.Block != null) DestroyBlock(tile.Block);
                tile.Block = null;
            }
        DestroyIronBlock();
    }

    public void ScrollDown()
    {
        var lost = false;
        for (var i = 0; i < boardWidthVisible; i++)
        {
            if (ironX.Contains(i)) continue;
            for (var j = 0; j < boardHeight; j++)
            {
                var tile = board[i, j];
                if (j == 0)
                {
                    var block = tile.Block;
                    if (block == null) continue;
                    if (block.id >= BlockKind.FirstPickup)
                    {
                        DestroyBlock(block);
                        continue;
                    }
                    StageController.Instance.ShowResult(false);
                    tile.Count = 0;
                    tile.Id = 0;
                    block.ScrollDown(1);
                    tile.Block = null;
                    ironBlocks.Add(block.GameObject);
                    lost = true;
                    continue;
                }

                var below = board[i, j - 1];
                below.Count = tile.Count;
                below.Id = tile.Id;
                tile.Count = 0;
                tile.Id = 0;
                (below.Block, tile.Block) = (tile.Block, below.Block);
                if (below.Block != null) below.Block.ScrollDown(1);
                else if (j == boardHeightVisible && BlockKind.IsPlaced(below.Id))
                {
                    // It comes in from the first hidden row and slides down in step with the rows below,
                    // from under the top wall, instead of appearing on the block that is leaving the row.
                    below.Block = Place(below.Id, i, j, below.Count, tile.Position);
                    below.Block?.ScrollDown(1);
                }
            }
        }
        if (lost) return;
        CheckWin();
    }

    /// <summary>The win rule: a stage is won once no numbered block is left, in the rows seen or still to come.</summary>
    public bool AnyNumberedLeft()
    {
        for (var x = 0; x < boardWidthVisible && x < board.GetLength(0); x++)
            for (var y = 0; y < boardHeight && y < board.GetLength(1); y++)
                if (BlockKind.IsNumbered(board[x, y].Id)) return true;
        return false;
    }

    public void CheckWin()
    {
        if (!AnyNumberedLeft()) StageController.Instance.ShowResult(true);
    }

    public void DebugTile()
    {
        for (var x = 0; x < boardWidthVisible; x++)
            for (var y = 0; y < boardHeight; y++)
                if (board[x, y].Block is { } b) FindTileContainBlock(b);
    }

    public void FindTileContainBlock(Block block)
    {
        var holders = 0;
        for (var x = 0; x < boardWidthVisible; x++)
            for (var y = 0; y < boardHeight; y++)
                if (board[x, y].Block == block) holders++;
        if (holders >= 2) Debug.Log($"ERROR:{block.x}-{block.y}");
    }
}
