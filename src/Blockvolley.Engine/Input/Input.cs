using System.Numerics;
using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger; the desktop's left mouse button is the first finger.</summary>
public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    /// <summary>Screen position in pixels of the game view, origin bottom-left, y up.</summary>
    public Vector2 Position;
    public Vector2 DeltaPosition;
}

/// <summary>Keys the game reads. Escape is the back key.</summary>
public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down, F1, F2, F3, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Minus, Equal, Plus, PageUp, PageDown, Home, End, LeftShift, LeftControl,
}

/// <summary>Buttons of a gamepad, named by where they sit (South is A on most pads, East is B).</summary>
[Flags]
public enum PadButton
{
    None = 0,
    South = 1 << 0, East = 1 << 1, West = 1 << 2, North = 1 << 3,
    DpadUp = 1 << 4, DpadDown = 1 << 5, DpadLeft = 1 << 6, DpadRight = 1 << 7,
    LeftShoulder = 1 << 8, RightShoulder = 1 << 9, Start = 1 << 10, Select = 1 << 11,
}

/// <summary>
/// The pointer and keys as the host saw them this frame. The host calls <see cref="SetPointer"/> and
/// <see cref="SetKey"/> before the frame runs; edges (down/up this frame) are worked out here.
/// A host that sees each press and release as it happens also hands them over with <see cref="QueueKey"/>
/// and <see cref="QueuePointer"/>: those edges reach the game in order, one change of an input per frame,
/// so a press let go before the next frame still gives a frame down and then a frame up.
/// Screen positions are pixels of the game view with the origin at the bottom left and y up.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.LeftControl + 1;

    // Full-screen layers (an ad over the game) that take the back key for themselves while they show.
    private readonly List<Component> _backOwners = new();

    /// <summary><paramref name="owner"/> takes the back key while it is alive and shown; taking it twice is taking it once.</summary>
    public void TakeBackKey(Component owner)
    {
        if (!_backOwners.Contains(owner)) _backOwners.Add(owner);
    }

    public void ReleaseBackKey(Component owner) => _backOwners.Remove(owner);

    /// <summary>
    /// True while a layer that took the back key is alive and shown. One destroyed or hidden without giving it
    /// back loses it here, so the back key can never be left held by something the player cannot see.
    /// </summary>
    public bool BackKeyTaken
    {
        get
        {
            _backOwners.RemoveAll(o => o.IsDestroyed || !o.IsActiveAndEnabled);
            return _backOwners.Count > 0;
        }
    }

    /// <summary>The back key went down this frame, whoever it belongs to.</summary>
    public bool BackKeyDown => GetKeyDown(Key.Escape) || GetPadButtonDown(PadButton.East);
    /// <summary>Characters typed in one frame beyond this are dropped; nobody types that fast.</summary>
    public const int MaxTypedPerFrame = 32;
    private readonly EngineContext _ctx;
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysPrev = new bool[KeyCount];
    private readonly bool[] _keysNext = new bool[KeyCount];
    private bool _pointerNext, _pointer, _pointerPrev;
    private Vector2 _pointerPosNext, _pointerPos, _pointerPosPrev;
    private Touch _touch;
    private readonly char[] _typedNext = new char[MaxTypedPerFrame];
    private readonly char[] _typed = new char[MaxTypedPerFrame];
    private int _typedNextCount, _typedCount;
    private bool _padNext, _pad;
    private Vector2 _stickNext, _stick;
    private PadButton _padButtonsNext, _padButtons, _padButtonsPrev;

    /// <summary>Edges waiting for a frame; more than this between two frames is no player, and the oldest go.</summary>
    public const int MaxQueuedEdges = 256;
    private readonly record struct Edge(int Input, bool Down);
    // Key k is input k; the pointer is the one after the last key.
    private const int PointerInput = KeyCount;
    private readonly Queue<Edge> _edges = new();
    private readonly bool[] _changed = new bool[KeyCount + 1];
    private readonly bool[] _pending = new bool[KeyCount + 1];

    internal InputState(EngineContext ctx) => _ctx = ctx;

    /// <summary>With multi-touch off only the first finger counts; the desktop only has one anyway.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Scroll wheel movement this frame (positive away from the user).</summary>
    public float ScrollDelta { get; private set; }
    private float _scrollNext;

    // ---- host side ----
    public void SetPointer(Vector2 screenPosition, bool held)
    {
        _pointerPosNext = screenPosition;
        _pointerNext = held;
    }

    public void SetPointerPosition(Vector2 screenPosition) => _pointerPosNext = screenPosition;
    public void SetPointerHeld(bool held) => _pointerNext = held;
    public void SetKey(Key key, bool held) => _keysNext[(int)key] = held;

    /// <summary>A key went down or up, in the order it happened; the state from <see cref="SetKey"/> should agree once all are in.</summary>
    public void QueueKey(Key key, bool down)
    {
        if (key != Key.None) Enqueue((int)key, down);
    }

    /// <summary>The primary button went down or up, in the order it happened.</summary>
    public void QueuePointer(bool down) => Enqueue(PointerInput, down);

    private void Enqueue(int input, bool down)
    {
        if (_edges.Count >= MaxQueuedEdges) _edges.Dequeue();
        _edges.Enqueue(new Edge(input, down));
    }
    public void AddScroll(float delta) => _scrollNext += delta;

    /// <summary>Where a rumble goes (strength 0..1, seconds): the first gamepad's motors on the desktop; none by default.</summary>
    public Action<float, float>? RumbleSink { get; set; }

    /// <summary>Rumbles the connected gamepad, if there is one; with no pad nothing happens.</summary>
    public void Rumble(float strength, float seconds)
    {
        if (!_pad || seconds <= 0f) return;
        RumbleSink?.Invoke(Math.Clamp(strength, 0f, 1f), seconds);
    }

    /// <summary>Where a paste comes from: the system clipboard on the desktop, a script in tests; none by default.</summary>
    public Func<string?>? ClipboardSource { get; set; }

    /// <summary>The clipboard's text, or null when there is none (or no clipboard).</summary>
    public string? ReadClipboard()
    {
        try { return ClipboardSource?.Invoke(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { return null; }
    }

    /// <summary>A character the keyboard typed (after layout and shift); control characters are ignored.</summary>
    public void AddChar(char c)
    {
        if (char.IsControl(c) || _typedNextCount >= MaxTypedPerFrame) return;
        _typedNext[_typedNextCount++] = c;
    }

    /// <summary>
    /// The first gamepad as it is now: whether one is connected, its left stick (x right, y up, each -1..1)
    /// and the buttons held. A pad that is unplugged reads as nothing held.
    /// </summary>
    public void SetGamepad(bool connected, Vector2 stick, PadButton held)
    {
        _padNext = connected;
        _stickNext = connected ? Vector2.Clamp(stick, -Vector2.One, Vector2.One) : Vector2.Zero;
        _padButtonsNext = connected ? held : PadButton.None;
    }

    /// <summary>Frame start: the host's latest state becomes this frame's.</summary>
    internal void BeginFrame()
    {
        Array.Copy(_keys, _keysPrev, KeyCount);
        _pointerPrev = _pointer;
        _pointerPosPrev = _pointerPos;
        ApplyEdges();
        for (var k = 0; k < KeyCount; k++)
            if (!_changed[k] && !_pending[k]) _keys[k] = _keysNext[k];
        if (!_changed[PointerInput] && !_pending[PointerInput]) _pointer = _pointerNext;
        _pointerPos = _pointerPosNext;
        ScrollDelta = _scrollNext;
        _scrollNext = 0;
        Array.Copy(_typedNext, _typed, _typedNextCount);
        _typedCount = _typedNextCount;
        _typedNextCount = 0;
        _pad = _padNext;
        _stick = _stickNext;
        _padButtonsPrev = _padButtons;
        _padButtons = _padButtonsNext;

        if (_pointer && !_pointerPrev) _touch = new Touch { Phase = TouchPhase.Began, Position = _pointerPos };
        else if (_pointer)
        {
            var d = _pointerPos - _pointerPosPrev;
            _touch = new Touch { Phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, Position = _pointerPos, DeltaPosition = d };
        }
        else if (_pointerPrev) _touch = new Touch { Phase = TouchPhase.Ended, Position = _pointerPos, DeltaPosition = _pointerPos - _pointerPosPrev };
    }

    /// <summary>
    /// Applies the queued edges in order until one would change an input a second time this frame; that one and
    /// every later edge wait for the next frame, so the game never sees them out of order. Inputs with no edge
    /// applied or waiting follow the held state the host reported.
    /// </summary>
    private void ApplyEdges()
    {
        Array.Clear(_changed);
        Array.Clear(_pending);
        while (_edges.TryPeek(out var e) && !_changed[e.Input])
        {
            _edges.Dequeue();
            _changed[e.Input] = true;
            if (e.Input == PointerInput) _pointer = e.Down;
            else _keys[e.Input] = e.Down;
        }
        foreach (var e in _edges) _pending[e.Input] = true;
    }

    // ---- game side ----
    public Vector2 PointerPosition => _pointerPos;
    public bool PointerHeld => _pointer;
    public bool PointerDown => _pointer && !_pointerPrev;
    public bool PointerUp => !_pointer && _pointerPrev;

    /// <summary>Fingers on the glass this frame; a finger lifted this frame still counts, in its Ended phase.</summary>
    public int TouchCount => _pointer || _pointerPrev ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), index, "no such touch");
        return _touch;
    }

    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_keysPrev[(int)key];
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysPrev[(int)key];

    /// <summary>Characters typed since the last frame, in order.</summary>
    public ReadOnlySpan<char> TypedChars => _typed.AsSpan(0, _typedCount);

    /// <summary>A gamepad is connected.</summary>
    public bool GamepadConnected => _pad;

    /// <summary>The left stick, x right and y up, each -1..1 (zero with no pad).</summary>
    public Vector2 GamepadStick => _stick;

    public bool GetPadButton(PadButton button) => (_padButtons & button) != 0;
    public bool GetPadButtonDown(PadButton button) => (_padButtons & button) != 0 && (_padButtonsPrev & button) == 0;

    /// <summary>The pointer in world coordinates, through the main camera (the origin when there is none).</summary>
    public Vector2 PointerWorld => _ctx.Rendering.MainCamera?.ScreenToWorld(_pointerPos) ?? Vector2.Zero;
}

/// <summary>Static view of the current context's input, in the vocabulary game code expects.</summary>
public static class Input
{
    private static InputState S => EngineContext.Current.Input;
    public static Vector2 mousePosition => S.PointerPosition;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerDown;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerUp;
    public static int touchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    /// <summary>
    /// The back key: Escape on the desktop, or a gamepad's East button (B); never while something covering
    /// the whole screen has taken it (<see cref="InputState.TakeBackKey"/>), so it cannot act on what lies beneath.
    /// </summary>
    public static bool BackPressed => S.BackKeyDown && !S.BackKeyTaken;
    public static bool multiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
}
