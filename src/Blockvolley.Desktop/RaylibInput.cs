using System.Numerics;
using Blockvolley.Engine.Input;
using Raylib_cs;

namespace Blockvolley.Desktop;

/// <summary>
/// Feeds the mouse (the finger), the wheel, the keys, typed characters and the first gamepad into the
/// engine's input, mapping the window's pixels back through the letterbox into game-view pixels with
/// the origin at the bottom left. A pad is read only while connected, so plugging one in or out
/// mid-game changes nothing but what it holds.
/// <para>
/// Presses shorter than a frame are handed over as queued edges, so none is lost: keys from raylib's queue
/// of presses (a key pressed in it and not held now was let go after), the left button from GLFW's events
/// when <see cref="MouseButtonEvents"/> could hook them. A pad is read once a frame: GLFW itself only polls
/// pads, so a pad press shorter than a frame cannot be seen by any means here.
/// </para>
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey raylib, Key key)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> KeyOf = KeysByRaylibKey(KeyMap);
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    // What the engine has been told, so that every change reaches it as one edge.
    private readonly bool[] _reported = new bool[Enum.GetValues<Key>().Length];
    private bool _pointerReported;
    private MouseButtonEvents? _buttons;
    private readonly List<bool> _buttonChanges = new();

    /// <summary>Once the window is open: listen to the mouse button's own events where raylib's build allows.</summary>
    public void HookWindow(nint window, MouseButtonEvents.Setter setter)
    {
        _buttons = MouseButtonEvents.TryHook(window, setter, out var reason);
        if (_buttons == null) Console.Error.WriteLine($"blockvolley: the mouse button is read once a frame ({reason})");
    }

    public void Feed(InputState input, in Letterbox box)
    {
        input.ClipboardSource ??= Raylib.GetClipboardText_;
        input.RumbleSink ??= Rumble;
        var mouse = Raylib.GetMousePosition();
        var button = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_buttons != null)
        {
            _buttons.Drain(_buttonChanges);
            foreach (var down in _buttonChanges) ReportPointer(input, down);
            _buttonChanges.Clear();
        }
        ReportPointer(input, button);
        input.SetPointer(box.WindowToGame(mouse), button);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);

        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (!KeyOf.TryGetValue((KeyboardKey)code, out var pressed)) continue;
            // Held, then pressed again within one frame: it was let go in between.
            if (_reported[(int)pressed]) input.QueueKey(pressed, false);
            input.QueueKey(pressed, true);
            _reported[(int)pressed] = true;
        }
        Array.Clear(_held);
        foreach (var (raylib, key) in KeyMap)
            if (Raylib.IsKeyDown(raylib)) _held[(int)key] = true;
        for (var k = 1; k < _held.Length; k++)
        {
            if (_held[k] != _reported[k]) input.QueueKey((Key)k, _held[k]);
            _reported[k] = _held[k];
            input.SetKey((Key)k, _held[k]);
        }

        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue) input.AddChar((char)c);
        FeedGamepad(input);
    }

    private void ReportPointer(InputState input, bool down)
    {
        if (down == _pointerReported) return;
        input.QueuePointer(down);
        _pointerReported = down;
    }

    private const int Pad = 0;
    private bool _noRumble;

    // Raylib 5.5 drives a pad's motors, but the C# binding does not carry the call.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "SetGamepadVibration")]
    private static extern void SetGamepadVibration(int gamepad, float leftMotor, float rightMotor, float duration);

    private void Rumble(float strength, float seconds)
    {
        if (_noRumble) return;
        try { SetGamepadVibration(Pad, strength, strength, seconds); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _noRumble = true; }
    }
    private const float StickDeadZone = 0.2f;

    private static readonly (GamepadButton raylib, PadButton pad)[] PadMap =
    {
        (GamepadButton.RightFaceDown, PadButton.South), (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West), (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Select),
    };

    private static void FeedGamepad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(Pad))
        {
            input.SetGamepad(false, Vector2.Zero, PadButton.None);
            return;
        }
        var held = PadButton.None;
        foreach (var (raylib, pad) in PadMap)
            if (Raylib.IsGamepadButtonDown(Pad, raylib)) held |= pad;
        // Raylib's stick y grows downwards; the engine's grows up.
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        if (stick.Length() < StickDeadZone) stick = Vector2.Zero;
        input.SetGamepad(true, stick, held);
    }

    // A loop, not ToDictionary: LINQ over an array of this tuple is compiled at run time, and the first frame reads keys.
    private static Dictionary<KeyboardKey, Key> KeysByRaylibKey((KeyboardKey raylib, Key key)[] map)
    {
        var keys = new Dictionary<KeyboardKey, Key>(map.Length);
        foreach (var (raylib, key) in map) keys[raylib] = key;
        return keys;
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.KpSubtract, Key.Minus), (KeyboardKey.Equal, Key.Equal),
            (KeyboardKey.KpAdd, Key.Plus), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.LeftShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.LeftControl),
        };
        for (var i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
            map.Add((KeyboardKey.Kp0 + i, Key.Digit0 + i));
        }
        return map.ToArray();
    }
}

/// <summary>Where the game view sits in the window: as large as fits, centred, with bars on the other sides.</summary>
internal readonly struct Letterbox
{
    public Letterbox(int windowWidth, int windowHeight, int gameWidth, int gameHeight)
    {
        GameWidth = gameWidth;
        GameHeight = gameHeight;
        Scale = MathF.Min(windowWidth / (float)gameWidth, windowHeight / (float)gameHeight);
        var w = gameWidth * Scale;
        var h = gameHeight * Scale;
        Destination = new Rectangle((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, w, h);
    }

    public int GameWidth { get; }
    public int GameHeight { get; }
    public float Scale { get; }
    public Rectangle Destination { get; }

    /// <summary>Window pixels (y down) to game-view pixels with the origin at the bottom left.</summary>
    public Vector2 WindowToGame(Vector2 window)
    {
        if (Scale <= 0f) return Vector2.Zero;
        var x = (window.X - Destination.X) / Scale;
        var y = (window.Y - Destination.Y) / Scale;
        return new Vector2(x, GameHeight - y);
    }
}

/// <summary>
/// The size of the game view for a window: the window's own shape (between 3:1 and 1:3), keeping the
/// 720 × 1280 reference's short side, so a 9:16 window gets exactly the reference view and scripted
/// pointer positions mean the same on every 9:16 window.
/// </summary>
internal static class GameView
{
    public const int ReferenceWidth = 720, ReferenceHeight = 1280;
    private const float MaxRatio = 3f;

    public static (int Width, int Height) SizeFor(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return (ReferenceWidth, ReferenceHeight);
        var r = Math.Clamp(windowHeight / (float)windowWidth, 1f / MaxRatio, MaxRatio);
        const float reference = ReferenceHeight / (float)ReferenceWidth;
        return r >= reference
            ? (ReferenceWidth, (int)MathF.Round(ReferenceWidth * r))
            : ((int)MathF.Round(ReferenceHeight / r), ReferenceHeight);
    }
}
