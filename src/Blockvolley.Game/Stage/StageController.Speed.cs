using System.Collections;
using Blockvolley.Engine.Core;

namespace Blockvolley.Game.Stage;

// The speed step of a volley: the speed button and the auto speed-up.
public sealed partial class StageController
{
    private readonly WaitForSeconds _autoSpeedWait = new(5f);

    /// <summary>The clock of a won volley's last moments, faster than any speed step, so it reads as a rush home.</summary>
    public const float HurryTimeScale = 3.5f;
    /// <summary>Game seconds the balls may fall home by themselves before the stragglers are called in.</summary>
    public const float HurryWindow = 0.6f;
    private const string CoHurry = "coHurryHome";
    private readonly WaitForSeconds _hurryWait = new(HurryWindow);
    private bool _hurrying, _checkCleared;

    /// <summary>True from the moment a volley clears the last numbered block until its turn ends.</summary>
    public bool Hurrying => _hurrying;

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
        Time.timeScale = _hurrying ? HurryTimeScale : faster + 1;
        buttonFaster?.SetState(faster);
    }

    /// <summary>
    /// The stage is won once the volley is home: no ball is launched after the last numbered block, the
    /// clock runs fast while the balls fall, and whatever is still up after a moment slides home.
    /// </summary>
    private void HurryHome()
    {
        _hurrying = true;
        forceMoveBack = true;
        StopRoutine(CoFaster);
        spriteFaster?.SetActive(true);
        Time.timeScale = HurryTimeScale;
        StartRoutine(coHurryHome(), CoHurry);
    }

    private IEnumerator coHurryHome() => (_hurrySteps ??= new(() => new HurrySteps(this))).Take();

    private RoutineStepsPool<HurrySteps>? _hurrySteps;

    // Once a stage: pooled steps all the same, so a stage played again allocates nothing at its end.
    private sealed class HurrySteps : RoutineSteps
    {
        private readonly StageController _gm;

        public HurrySteps(StageController gm) => _gm = gm;

        protected override object? Step(int step)
        {
            if (step == 0) return _gm._hurryWait;
            foreach (var b in _gm.balls)
                if (b.shooting) b.ForceMoveBack();
            return Done;
        }
    }

    /// <summary>Ends a hurry (turn end, stage reset) so that the next speed change sets the clock again.</summary>
    private void EndHurry()
    {
        if (!_hurrying) return;
        _hurrying = false;
        StopRoutine(CoHurry);
    }

    /// <summary>After a frame with breaks during a volley: has the last numbered block gone?</summary>
    private void CheckFieldCleared()
    {
        if (!_checkCleared) return;
        _checkCleared = false;
        if (_hurrying || m_MainRW.IsCompleted() || AnyNumberedLeft(Board.Instance)) return;
        HurryHome();
    }

    // The same question the board's win check asks, over every row, seen or still to come.
    private static bool AnyNumberedLeft(Board board)
    {
        var tiles = board.board;
        for (var x = 0; x < board.boardWidthVisible && x < tiles.GetLength(0); x++)
            for (var y = 0; y < board.boardHeight && y < tiles.GetLength(1); y++)
                if (BlockKind.IsNumbered(tiles[x, y].Id)) return true;
        return false;
    }

    private bool SpeedButtonShown => buttonFaster != null && buttonFaster.GameObject.ActiveInHierarchy;

    /// <summary>An untouched volley speeds itself up: 5 s at x1, then 5 game seconds at x3, and again.</summary>
    public IEnumerator coFaster() => (_fasterSteps ??= new(() => new FasterSteps(this))).Take();

    private RoutineStepsPool<FasterSteps>? _fasterSteps;

    // Restarted by name several times a volley (from inside itself too): pooled steps allocate nothing.
    private sealed class FasterSteps : RoutineSteps
    {
        private readonly StageController _gm;

        public FasterSteps(StageController gm) => _gm = gm;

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
}
