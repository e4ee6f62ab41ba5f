using System.Collections;
using Blockvolley.Engine.Core;

namespace Blockvolley.Game.Stage;

// A volley that clears the last numbered block: the balls hurry home and the stage is won at the turn's end.
public sealed partial class StageController
{
    /// <summary>The clock of a won volley's last moments, faster than any speed step, so it reads as a rush home.</summary>
    public const float HurryTimeScale = 3.5f;
    /// <summary>Game seconds the balls may fall home by themselves before the stragglers are called in.</summary>
    public const float HurryWindow = 0.6f;
    private const string CoHurry = "coHurryHome";
    private readonly WaitForSeconds _hurryWait = new(HurryWindow);
    private bool _hurrying, _checkCleared;

    /// <summary>True from the moment a volley clears the last numbered block until its turn ends.</summary>
    public bool Hurrying => _hurrying;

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
        if (_hurrying || m_MainRW.IsCompleted() || Board.Instance.AnyNumberedLeft()) return;
        HurryHome();
    }
}
