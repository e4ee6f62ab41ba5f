using System.Collections;
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage;

public sealed partial class GManager
{
    private readonly WaitForSeconds _autoSpeedWait = new(5f);

    /// <summary>Speed step 0, 1 or 2: the game clock runs at step + 1.</summary>
    public void Faster(int faster)
    {
        if (faster != 0) spriteFaster?.SetActive(true);
        else
        {
            spriteFaster?.SetActive(false);
            StopRoutine(CoFaster);
            if (GameObject.ActiveInHierarchy) StartRoutine(coFaster(), CoFaster);
        }
        Time.timeScale = faster + 1;
        buttonFaster?.SetState(faster);
    }

    private bool SpeedButtonShown => buttonFaster != null && buttonFaster.GameObject.ActiveInHierarchy;

    /// <summary>An untouched volley speeds itself up: 5 s at x1, then 5 game seconds at x3, and again.</summary>
    public IEnumerator coFaster() => (_fasterSteps ??= new(() => new FasterSteps(this))).Take();

    private RoutineStepsPool<FasterSteps>? _fasterSteps;

    // Restarted by name several times a volley (from inside itself too): pooled steps allocate nothing.
    private sealed class FasterSteps : RoutineSteps
    {
        private readonly GManager _gm;

        public FasterSteps(GManager gm) => _gm = gm;

        protected override object? Step(int step)
        {
            var gm = _gm;
            switch (step)
            {
                case 0:
                    return gm._autoSpeedWait;
                case 1:
                    if (!gm.SpeedButtonShown) return Done;
                    if (gm.buttonFaster!.state != 0)
                    {
                        gm.RestartAutoSpeed();
                        return Done;
                    }
                    gm.Faster(2);
                    return gm._autoSpeedWait;
                default:
                    if (gm.SpeedButtonShown)
                    {
                        gm.Faster(0);
                        gm.RestartAutoSpeed();
                    }
                    return Done;
            }
        }
    }

    private void RestartAutoSpeed()
    {
        StopRoutine(CoFaster);
        StartRoutine(coFaster(), CoFaster);
    }

    public void Restart(bool loadMap = true, float delay = 0f) => StartRoutine(coRestart(loadMap, delay));

    public IEnumerator coRestart(bool loadMap, float delay)
    {
        yield return new WaitForSeconds(delay);
        forceMoveBack = true;
        foreach (var b in balls) b.ForceDespawn();
        foreach (var b in ballAdds) b.ForceDespawn();
        yield return _tick;
        yield return _tick;
        yield return _tick;
        if (loadMap) LoadMap(currentMap);
    }

    public void Continue(int row = 3)
    {
        StartRoutine(row == 3 ? coContinue() : coContinue1());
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

    public IEnumerator coContinue1()
    {
        var board = Board.Instance;
        SimplePool.Spawn("EffectRemoveBottomLine", new Vector3(board.GetTilePosition(4, 0) - new Vector2(0, board.tileSize), 0f));
        yield return new WaitForSeconds(0.25f);
        SoundManager.Instance.PlaySoundFx(SoundName.Bomb, 1f);
        board.DestroyIronBlock();
        board.CheckWin();
    }

    public void PauseBtn() => Time.timeScale = 0f;
    public void Resume() => Time.timeScale = 1f;
    public void Home() => SceneManager.LoadScene("MainMenu");

    public void OnRetry()
    {
        if (pressed) return;
        pressed = true;
        Time.timeScale = 1f;
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        StartRoutine(coRestart(true, 0.1f));
    }

    public void Undo() { }

    public void OnUndo()
    {
        if (playerInfo.m_Diamond < 200) return;
        playerInfo.m_Diamond -= 200;
        playerInfo.Save();
    }
}
