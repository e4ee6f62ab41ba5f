/*
 * Carries out the boosters on the running stage. DoBoost notes the use in the recorder, then
 * either acts on the board at once or starts a routine that shows an effect, waits briefly and
 * then applies the change. It leaves the player's stock alone; AddBooster is what alters that.
 */
using System.Collections;
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Stage;

public sealed partial class StageController
{
    public void DoBoost(BOOST_TYPE boostType)
    {
        recorder.Add(Replays.ReplayIntent.Boost, (int)boostType);
        switch (boostType)
        {
            case BOOST_TYPE.LIGHTING: StartRoutine(coLighting()); break;
            case BOOST_TYPE.ADDBALL: StartRoutine(coAddBall()); break;
            case BOOST_TYPE.REMOVE_BOTTOM_LINE: StartRoutine(coRemoveBottomLine()); break;
            case BOOST_TYPE.PLACE_4_RAYS: Board.Instance.Place4Rays(); break;
            case BOOST_TYPE.IRONBLOCK:
                // The launch point's side picks the range: at x = -1.5 it is 5 to 9, at x = 0 or
                // more it is 0 to 4.
                if (ballAnchor.Transform.Position.X < 0f) Board.Instance.IronBlock(5, 9);
                else Board.Instance.IronBlock(0, 4);
                break;
        }
    }

    public void AddBooster(BOOST_TYPE boostType, int num)
    {
        // The sum is stored before the buttons run Setup again: 2 held plus 3 added stores 5.
        playerInfo.SetBoostAmount(boostType, playerInfo.GetBoostAmount(boostType) + num);
        foreach (var b in buttonBoosters) b.Setup();
    }

    public IEnumerator coLighting()
    {
        SimplePool.Spawn("EffectLighting", Vector3.Zero);
        yield return new WaitForSeconds(0.25f);
        SoundManager.Instance.PlaySoundFx(SoundName.Bomb, 1f);
        Board.Instance.Lighting();
        ScreenShake.Kick(ScreenShake.Strong);
        // The win check must follow the board change, which happens only after the wait, so the
        // routine makes it rather than DoBoost.
        Board.Instance.CheckWin();
    }

    public IEnumerator coAddBall()
    {
        var at = ballCountText != null ? ballCountText.Transform.Position : ballAnchor.Transform.Position;
        SimplePool.Spawn("EffectBallAdd", at);
        yield return new WaitForSeconds(0.1f);
        SoundManager.Instance.PlaySoundFx(SoundName.Collect, 1f);
        // The 30 balls go into a count of their own, apart from the ballCount that AddBall raises.
        ballBoostCount += 30;
        ShowBallCountText(true);
    }

    public IEnumerator coRemoveBottomLine()
    {
        SimplePool.Spawn("EffectRemoveBottomLine", new Vector3(Board.Instance.GetTilePosition(4, 0), 0f));
        yield return new WaitForSeconds(0.25f);
        SoundManager.Instance.PlaySoundFx(SoundName.Bomb, 1f);
        Board.Instance.ExplodeH(0, 999);
        ScreenShake.Kick(ScreenShake.Blast);
        Board.Instance.CheckWin();
    }
}
