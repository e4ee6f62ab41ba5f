using System.Collections;
using Blockvolley.Engine.Core;

namespace Blockvolley.Game.Stage;

// The speed step of a volley: the speed button and the auto speed-up.
public sealed partial class StageController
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
        // The pause screen holds the clock at 0. A change that lands while it is open (the auto speed-up's wait
        // ending in the very frame the pause opened) must not start the game again under it; closing the pause
        // returns to normal speed anyway.
        if (Screens.PlayScene.Current is { } play && play.IsOpen(Screens.PopupName.PopupPause)) Time.timeScale = 0f;
        else Time.timeScale = _hurrying ? HurryTimeScale : faster + 1;
        buttonFaster?.SetState(faster);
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
