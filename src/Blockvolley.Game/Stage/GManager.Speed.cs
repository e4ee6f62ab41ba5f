using System.Collections;
using Blockvolley.Engine.Core;

namespace Blockvolley.Game.Stage;

// The speed step of a volley: the speed button and the auto speed-up.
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
    public IEnumerator coFaster()
    {
        yield return _autoSpeedWait;
        if (!SpeedButtonShown) yield break;
        if (buttonFaster!.state != 0)
        {
            RestartAutoSpeed();
            yield break;
        }
        Faster(2);
        yield return _autoSpeedWait;
        if (SpeedButtonShown)
        {
            Faster(0);
            RestartAutoSpeed();
        }
    }

    private void RestartAutoSpeed()
    {
        StopRoutine(CoFaster);
        StartRoutine(coFaster(), CoFaster);
    }
}
