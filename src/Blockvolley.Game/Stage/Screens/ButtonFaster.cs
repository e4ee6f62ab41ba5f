/*
 * Each click advances a zero-based speed index and passes it to the stage controller; the label is
 * written in SetState, not by the click itself.
 */
using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>The game-speed button: x1 → x2 → x3 → x1.</summary>
public sealed class ButtonFaster : Component
{
    private static readonly string[] Labels = { "x1", "x2", "x3" };

    public Text? textSpeed;
    public int state;

    public void OnClick()
    {
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        state = (state + 1) % 3;
        StageController.Instance.ChooseSpeed(state);
    }

    public void SetState(int s)
    {
        state = s;
        // Indexes 0 to 2 reuse fixed strings; others build one, so 3 gives "x4".
        if (textSpeed != null) textSpeed.Value = s is >= 0 and <= 2 ? Labels[s] : "x" + (s + 1);
    }
}
