using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;

namespace Blockvolley.Game.Stage;

/// <summary>
/// Aiming from the keyboard on the desktop: Left and Right turn the aim (the preview follows), Space or
/// Enter launches. It goes through the same gate and launch as the finger; the last angle is kept.
/// </summary>
public sealed class KeyboardAim : Component
{
    /// <summary>Degrees a second while a key is held.</summary>
    public float turnSpeed = 60f;

    /// <summary>Degrees a single press turns, for fine aiming.</summary>
    public float tapStep = 1f;

    private float _angle;
    private bool _aiming;

    protected override void Update()
    {
        if (!GManager.HasInstance) return;
        var gm = GManager.Instance;
        var input = Context.Input;
        // A control the mouse selected (a booster just used) keeps the finger out of the field, not the keys.
        if (gm.AimBlocked || gm.looking)
        {
            // The finger wins, and a closed gate ends a keyboard aim as it ends a touch aim.
            if (_aiming && !gm.looking) gm.HideDots();
            _aiming = false;
            return;
        }

        var turn = 0f;
        if (input.GetKeyDown(Key.Left)) turn += tapStep;
        if (input.GetKeyDown(Key.Right)) turn -= tapStep;
        if (input.GetKey(Key.Left)) turn += turnSpeed * Time.unscaledDeltaTime;
        if (input.GetKey(Key.Right)) turn -= turnSpeed * Time.unscaledDeltaTime;
        if (turn != 0f)
        {
            // The last keyboard shot's angle is kept, so a good shot is easy to repeat.
            _aiming = true;
            _angle = Math.Clamp(_angle + turn, -GManager.MaxAimAngle, GManager.MaxAimAngle);
            gm.tutorial?.Hide();
            gm.BuildPreviewAt(_angle);
        }

        if (_aiming && (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter)))
        {
            _aiming = false;
            gm.foundNextAnchor = false;
            gm.HideDots();
            gm.Launch(_angle);
        }
    }
}
