using System.Collections;
using Blockvolley.Engine.Core;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage;

// Restart: every ball called in without reporting back, then (usually) the stage loaded afresh.
public sealed partial class StageController
{
    public void Restart(bool loadMap = true, float delay = 0f) => StartRoutine(coRestart(loadMap, delay));

    public IEnumerator coRestart(bool loadMap, float delay)
    {
        yield return new WaitForSeconds(delay);
        forceMoveBack = true;
        foreach (var b in balls) b.ForceDespawn();
        foreach (var b in ballAdds) b.ForceDespawn();
        if (_hurrying)
        {
            // The balls of a won volley are gone without coming home: its rush ends here.
            EndHurry();
            Faster(0);
        }
        yield return _tick;
        yield return _tick;
        yield return _tick;
        if (loadMap) LoadMap(currentMap);
    }

    public void OnRetry()
    {
        if (pressed) return;
        pressed = true;
        Time.timeScale = 1f;
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        StartRoutine(coRestart(true, 0.1f));
    }
}
