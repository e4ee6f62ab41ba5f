using Blockvolley.Engine.Input;

namespace Blockvolley.Game.Stage;

/// <summary>
/// Aiming with a gamepad: the stick turns the aim as fast as it is pushed (coarse), the d-pad turns it
/// steadily, each shoulder button steps one degree (fine), and South (A) launches; a first A with no aim
/// showing shows it. A pad plugged in or out changes nothing else: with no pad every reading is zero,
/// and an aim it started simply waits.
/// </summary>
public sealed class GamepadAim : AimDevice
{
    /// <summary>Degrees a second with the stick pushed all the way.</summary>
    public float stickSpeed = 90f;

    /// <summary>Degrees a second while the d-pad is held.</summary>
    public float padSpeed = 45f;

    /// <summary>Degrees a shoulder press turns.</summary>
    public float fineStep = 1f;

    protected override bool LaunchShowsAimFirst => true;

    protected override float ReadTurn(InputState input, float dt)
    {
        var turn = -input.GamepadStick.X * stickSpeed * dt;
        if (input.GetPadButton(PadButton.DpadLeft)) turn += padSpeed * dt;
        if (input.GetPadButton(PadButton.DpadRight)) turn -= padSpeed * dt;
        if (input.GetPadButtonDown(PadButton.LeftShoulder)) turn += fineStep;
        if (input.GetPadButtonDown(PadButton.RightShoulder)) turn -= fineStep;
        return turn;
    }

    protected override bool ReadLaunch(InputState input) => input.GetPadButtonDown(PadButton.South);
}
