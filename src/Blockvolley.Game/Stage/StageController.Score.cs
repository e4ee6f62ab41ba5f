/*
 * Turns broken blocks into points, which last one attempt at a stage, and adds diamonds to the
 * saved profile.
 */
using System.Numerics;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Stage;

public sealed partial class StageController
{
    /// <summary>The n-th break of a turn is worth 10·n, shown where the block was.</summary>
    public void OnBreakBlock(Block block)
    {
        // Raised before use, so three breaks add 10 + 20 + 30 = 60; the turn's end sets it back to
        // 0.
        breakCount++;
        // Only a flag: Update then checks the board once, however many blocks broke.
        _checkCleared = true;
        SoundManager.Instance.PlayBreakFx(breakCount);
        var points = 10 * breakCount;
        var fx = SimplePool.Spawn("EffectScoreAdd", block.Transform.Position);
        fx.GetComponentInChildren<ScoreText>()?.SetScore(points);
        AddScore(points);
    }

    public void AddScore(int add)
    {
        score += add;
        scoreBar?.Setup();
    }

    public void AddDiamond(int num)
    {
        SoundManager.Instance.PlaySoundFx(SoundName.Collect, 1f);
        playerInfo.m_Diamond += num;
        playerInfo.Save();
    }
}
