using Blockvolley.Engine.Input;

namespace Blockvolley.Game.Stage;

/// <summary>Aiming from the keyboard on the desktop: Left and Right turn the aim, Space or Enter launches.</summary>
public sealed class KeyboardAim : AimDevice
{
    /// <summary>Degrees a second while a key is held.</summary>
    public float turnSpeed = 60f;

    /// <summary>Degrees a single press turns, for fine aiming.</summary>
    public float tapStep = 1f;

    protected override float ReadTurn(InputState input, float dt)
    {
        var turn = 0f;
        if (input.GetKeyDown(Key.Left)) turn += tapStep;
        if (input.GetKeyDown(Key.Right)) turn -= tapStep;
        if (input.GetKey(Key.Left)) turn += turnSpeed * dt;
        if (input.GetKey(Key.Right)) turn -= turnSpeed * dt;
        return turn;
    }

    protected override bool ReadLaunch(InputState input) => input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter);
}
