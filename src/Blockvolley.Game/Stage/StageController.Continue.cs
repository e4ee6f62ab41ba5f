using System.Collections;
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage;

// Continue after a loss: the bottom rows (or the fallen row) are cleared and play goes on.
public sealed partial class StageController
{
    public void Continue(int row = 3)
    {
        recorder.Add(Replays.ReplayIntent.Continue, row);
        // Play goes on: the next end of this stage decides again (a continue that clears the last block wins).
        gameOver = false;
        StartRoutine(row == 3 ? coContinue() : coContinueFallenRow());
    }

    public IEnumerator coContinue()
    {
        var board = Board.Instance;
        var bottom = board.GetTilePosition(4, 0);
        SimplePool.Spawn("EffectRemoveBottomLine", new Vector3(bottom, 0f));
        SimplePool.Spawn("EffectRemoveBottomLine", new Vector3(board.GetTilePosition(4, 1), 0f));
        SimplePool.Spawn("EffectRemoveBottomLine", new Vector3(bottom - new Vector2(0, board.tileSize), 0f));
        yield return new WaitForSeconds(0.25f);
        SoundManager.Instance.PlaySoundFx(SoundName.Bomb, 1f);
        board.ExplodeH(0, 999);
        board.ExplodeH(1, 999);
        board.DestroyIronBlock();
        board.CheckWin();
    }

    /// <summary>
    /// The video's continue: the fallen blocks go, and so does the bottom row. Taking only the fallen ones
    /// left the next row on the floor line, so the very next scroll lost again whatever the player did;
    /// with the bottom row cleared too, the next scroll always has room.
    /// </summary>
    public IEnumerator coContinueFallenRow()
    {
        var board = Board.Instance;
        var bottom = board.GetTilePosition(4, 0);
        SimplePool.Spawn("EffectRemoveBottomLine", new Vector3(bottom, 0f));
        SimplePool.Spawn("EffectRemoveBottomLine", new Vector3(bottom - new Vector2(0, board.tileSize), 0f));
        yield return new WaitForSeconds(0.25f);
        SoundManager.Instance.PlaySoundFx(SoundName.Bomb, 1f);
        board.ExplodeH(0, 999);
        board.DestroyIronBlock();
        board.CheckWin();
    }
}
