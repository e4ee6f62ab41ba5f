using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;

namespace Blockvolley.Game.Classic;

/// <summary>
/// Aiming from the keyboard: Left and Right turn the aim (the dots follow), Space or Enter fires. The
/// shot goes through the launcher's own checks; the last angle is kept, so a good shot is easy to repeat.
/// A finger on the field wins over the keys.
/// </summary>
public sealed class ClassicKeyboardAim : Component
{
    public Player? player;
    public InputManager? inputManager;
    /// <summary>Degrees a second while a key is held.</summary>
    public float turnSpeed = 60f;
    /// <summary>Degrees a single press turns, for fine aiming.</summary>
    public float tapStep = 1f;
    /// <summary>Length of the shown aim in world units.</summary>
    public float aimLength = 7f;

    /// <summary>Degrees from straight up, positive to the left.</summary>
    public float Angle { get; private set; }
    public bool Aiming { get; private set; }

    protected override void Update()
    {
        var p = player;
        var gm = ClassicController.HasInstance ? ClassicController.Instance : null;
        var input = Context.Input;
        if (p == null || gm == null || gm.Replaying || !gm.GameRunning || gm.pause || !p.GameObject.ActiveInHierarchy || !p.endTurnPlayer
            || input.PointerHeld || (inputManager?.drag ?? false) || Engine.Ads.AdOverlay.FullScreenShowing(Context))
        {
            if (Aiming && !input.PointerHeld) p?.HideDots();
            Aiming = false;
            return;
        }

        var max = 90f - p.offsetRotation;
        var turn = 0f;
        if (input.GetKeyDown(Key.Left)) turn += tapStep;
        if (input.GetKeyDown(Key.Right)) turn -= tapStep;
        if (input.GetKey(Key.Left)) turn += turnSpeed * Time.unscaledDeltaTime;
        if (input.GetKey(Key.Right)) turn -= turnSpeed * Time.unscaledDeltaTime;
        if (turn != 0f)
        {
            Aiming = true;
            Angle = Math.Clamp(Angle + turn, -max, max);
            p.SetTrajectoryPoints(p.Transform.Position, new Vector2(Direction.X, Direction.Y) * aimLength);
        }
        if (Aiming && (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter)))
        {
            Aiming = false;
            p.endTurnPlayer = false;
            var shot = -Direction;
            gm.Door.Enter(Replays.ReplayIntent.Shot, shot.X, shot.Y);
        }
    }

    private Vector3 Direction
    {
        get
        {
            var (sin, cos) = MathF.SinCos(Angle * MathF.PI / 180f);
            return new Vector3(-sin, cos, 0f);
        }
    }
}
