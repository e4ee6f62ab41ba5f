using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;

namespace Blockvolley.Game.Stage;

/// <summary>
/// Aiming from a device other than the finger (keys, a gamepad): it turns the aim, the preview follows,
/// and a launch press fires. It goes through the same gate and launch as the finger; the last angle is
/// kept, so a good shot is easy to repeat.
/// </summary>
public abstract class AimDevice : Component
{
    private float _angle;
    private bool _aiming;

    /// <summary>Degrees to turn this frame (positive: to the left).</summary>
    protected abstract float ReadTurn(InputState input, float dt);

    protected abstract bool ReadLaunch(InputState input);

    /// <summary>True when a launch press with no aim showing shows it first instead of firing blind.</summary>
    protected virtual bool LaunchShowsAimFirst => false;

    protected override void Update()
    {
        if (!StageController.HasInstance) return;
        var gm = StageController.Instance;
        var input = Context.Input;
        // A control the mouse selected (a booster just used) keeps the finger out of the field, not these.
        if (gm.AimBlocked || gm.looking)
        {
            // The finger wins, and a closed gate ends this aim as it ends a touch aim.
            if (_aiming && !gm.looking) gm.HideDots();
            _aiming = false;
            return;
        }

        var turn = ReadTurn(input, Time.unscaledDeltaTime);
        var launch = ReadLaunch(input);
        var wasAiming = _aiming;
        if (turn != 0f || (launch && LaunchShowsAimFirst))
        {
            _aiming = true;
            _angle = Math.Clamp(_angle + turn, -StageController.MaxAimAngle, StageController.MaxAimAngle);
            gm.tutorial?.Hide();
            gm.BuildPreviewAt(_angle);
        }

        if (launch && (LaunchShowsAimFirst ? wasAiming : _aiming))
        {
            _aiming = false;
            gm.foundNextAnchor = false;
            gm.HideDots();
            gm.Door.Enter(Replays.ReplayIntent.Launch, _angle);
        }
    }
}
