using System.Numerics;
using System.Runtime.InteropServices;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.UI;

/// <summary>
/// Marks a panel whose widgets the keyboard and a gamepad can walk through (a popup). The scope enabled
/// last is the one that takes the keys; with none enabled, focus keys are left to the game (aiming).
/// <see cref="DefaultSelection"/> is where the focus lands first; without it, the first widget drawn.
/// </summary>
public sealed class FocusScope : Component
{
    public GameObject? DefaultSelection { get; set; }

    protected internal override void OnEnable() => Context.UI.AddScope(this);
    protected internal override void OnDisable() => Context.UI.RemoveScope(this);
}

/// <summary>What a widget does when the focus presses it (Enter, Space, a pad's South button).</summary>
public interface ISubmitHandler { void OnSubmit(); }

// Focus navigation: arrows, Tab, Enter and Space, or a pad's d-pad, stick and South button, move a
// visible focus through the interactable widgets of the active scope and press the focused one.
public sealed partial class EventSystem
{
    private const float StickThreshold = 0.6f;
    private const float StickFirstRepeat = 0.4f, StickRepeat = 0.16f;

    private enum Nav { None, Next, Previous, Up, Down, Left, Right, Submit }

    private readonly List<FocusScope> _scopes = new();
    private readonly List<Selectable> _candidates = new();
    private readonly List<Vector2> _centres = new();
    private GameObject? _focused;
    private FocusScope? _lastScope;
    private Nav _stickNav;
    private float _stickWait;

    /// <summary>The widget the keys act on, or null. Set by navigation, by a press on a widget, or by <see cref="SetFocus"/>.</summary>
    public GameObject? Focused => _focused != null && !_focused.IsDestroyed && _focused.ActiveInHierarchy ? _focused : null;

    /// <summary>True once keys or a pad moved the focus; a press of the mouse hides the ring again.</summary>
    public bool FocusVisible { get; private set; }

    public Color FocusColor { get; set; } = new(255, 201, 60);

    /// <summary>The scope that takes the focus keys now (the one enabled last), or null.</summary>
    public FocusScope? ActiveScope => _scopes.Count == 0 ? null : _scopes[^1];

    public void SetFocus(GameObject? target, bool visible = true)
    {
        _focused = target;
        FocusVisible = visible && target != null;
    }

    internal void AddScope(FocusScope scope)
    {
        _scopes.Remove(scope);
        _scopes.Add(scope);
    }

    internal void RemoveScope(FocusScope scope) => _scopes.Remove(scope);

    /// <summary>A press of the mouse: the widget it selected takes the focus, without the ring.</summary>
    private void FocusByPointer(GameObject? selected)
    {
        if (selected != null) _focused = selected;
        FocusVisible = false;
    }

    /// <summary>Frame step before the pointer: follows the active scope and acts on the focus keys.</summary>
    private void ProcessFocus()
    {
        var scope = ActiveScope;
        var changed = scope != _lastScope;
        _lastScope = scope;
        if (scope == null)
        {
            _focused = null;
            return;
        }
        if (Focused is { } f && !IsUnder(f.Transform, scope.Transform)) _focused = null;
        var nav = ReadNav();
        // A new panel opened while the keys were in use: the focus goes straight to it, ring showing.
        if (nav == Nav.None && !(changed && FocusVisible)) return;

        BuildLayout();
        CollectCandidates(scope);
        if (_candidates.Count == 0) return;
        var current = Focused == null ? -1 : IndexOf(Focused);
        if (current < 0)
        {
            // The first key shows where the focus is; it does not act yet.
            var start = scope.DefaultSelection != null && IndexOf(scope.DefaultSelection) >= 0 ? IndexOf(scope.DefaultSelection) : 0;
            MoveFocus(start);
            return;
        }
        switch (nav)
        {
            case Nav.Submit:
                FocusVisible = true;
                Submit(_candidates[current]);
                break;
            case Nav.Next: MoveFocus((current + 1) % _candidates.Count); break;
            case Nav.Previous: MoveFocus((current - 1 + _candidates.Count) % _candidates.Count); break;
            case Nav.None: FocusVisible = true; break;
            default:
                var dir = nav switch { Nav.Up => Vector2.UnitY, Nav.Down => -Vector2.UnitY, Nav.Left => -Vector2.UnitX, _ => Vector2.UnitX };
                var best = Nearest(current, dir);
                MoveFocus(best >= 0 ? best : current);
                break;
        }
    }

    private void MoveFocus(int index)
    {
        var s = _candidates[index];
        _focused = s.GameObject;
        FocusVisible = true;
        BringIntoView(s);
    }

    private void Submit(Selectable s)
    {
        if (!s.IsInteractable()) return;
        var comps = s.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!comps[i].IsActiveAndEnabled || comps[i] is not ISubmitHandler h) continue;
            try { h.OnSubmit(); }
            catch (Exception e) { _ctx.Log.Write(LogLevel.Error, $"Submit of {comps[i]} failed: {e}"); }
        }
    }

    private Nav ReadNav()
    {
        var input = _ctx.Input;
        // A field being typed in keeps Space and the side arrows as its own.
        var typing = Focused?.GetComponent<TextInput>() is { } field && field.IsActiveAndEnabled;
        if (input.GetKeyDown(Key.Tab)) return input.GetKey(Key.LeftShift) ? Nav.Previous : Nav.Next;
        if (input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.DpadUp)) return Nav.Up;
        if (input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.DpadDown)) return Nav.Down;
        if (!typing && input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.DpadLeft)) return Nav.Left;
        if (!typing && input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.DpadRight)) return Nav.Right;
        if (input.GetKeyDown(Key.Enter) || (!typing && input.GetKeyDown(Key.Space)) || input.GetPadButtonDown(PadButton.South)) return Nav.Submit;
        return ReadStick(input);
    }

    /// <summary>The stick moves the focus once when pushed, then again at a steady pace while held.</summary>
    private Nav ReadStick(InputState input)
    {
        var s = input.GamepadStick;
        var nav = Nav.None;
        if (MathF.Abs(s.X) >= StickThreshold || MathF.Abs(s.Y) >= StickThreshold)
            nav = MathF.Abs(s.X) > MathF.Abs(s.Y) ? (s.X > 0 ? Nav.Right : Nav.Left) : (s.Y > 0 ? Nav.Up : Nav.Down);
        if (nav != _stickNav)
        {
            _stickNav = nav;
            _stickWait = StickFirstRepeat;
            return nav;
        }
        if (nav == Nav.None) return Nav.None;
        _stickWait -= _ctx.Time.UnscaledDeltaTime;
        if (_stickWait > 0f) return Nav.None;
        _stickWait = StickRepeat;
        return nav;
    }

    /// <summary>The interactable widgets of the scope, in drawing order, with their centres in screen pixels.</summary>
    private void CollectCandidates(FocusScope scope)
    {
        _candidates.Clear();
        _centres.Clear();
        foreach (ref readonly var item in CollectionsMarshal.AsSpan(_items))
        {
            var go = item.Graphic.GameObject;
            var s = go.GetComponent<Selectable>();
            if (s == null || !s.Navigable || !s.IsInteractable() || _candidates.Contains(s) || !IsUnder(go.Transform, scope.Transform)) continue;
            var rt = item.Graphic.RectTransform;
            var r = rt._rect;
            _candidates.Add(s);
            _centres.Add(Vector2.Transform(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), rt._toCanvas) * item.Scale);
        }
    }

    private int IndexOf(GameObject go)
    {
        for (var i = 0; i < _candidates.Count; i++)
            if (_candidates[i].GameObject == go) return i;
        return -1;
    }

    /// <summary>The widget ahead in <paramref name="dir"/>: near, and as little off the line as may be.</summary>
    private int Nearest(int from, Vector2 dir)
    {
        var origin = _centres[from];
        var best = -1;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _centres.Count; i++)
        {
            if (i == from) continue;
            var d = _centres[i] - origin;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            // Only what lies within 60° of the direction counts, and the nearer row wins over the straighter line.
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (across > 1.732f * along) continue;
            var score = along + 1.5f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    private static void BringIntoView(Selectable s)
    {
        for (var t = s.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<ScrollRect>() is { } scroll && scroll.IsActiveAndEnabled)
            {
                scroll.ScrollIntoView(RectTransform.Of(s.GameObject));
                return;
            }
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>A ring around the focused widget, drawn over every canvas while the keys lead.</summary>
    private void DrawFocus(IDrawBackend backend)
    {
        if (!FocusVisible || Focused is not { } f || !DrawnThisFrame(f)) return;
        var rt = f.GetComponent<RectTransform>();
        Canvas? canvas = null;
        for (var t = f.Transform; t != null && canvas == null; t = t.Parent) canvas = t.GameObject.GetComponent<Canvas>();
        if (rt == null || canvas == null) return;
        var b = UILayout.Bounds(rt._toCanvas, rt._rect, canvas.ScaleFactor);
        var h = _ctx.Screen.Height;
        var pad = 6f;
        var x0 = b.X - pad; var x1 = b.XMax + pad;
        var y0 = h - b.YMax - pad; var y1 = h - b.Y + pad;
        const float w = 5f;
        backend.DrawLine(new Vector2(x0, y0), new Vector2(x1, y0), w, FocusColor);
        backend.DrawLine(new Vector2(x1, y0), new Vector2(x1, y1), w, FocusColor);
        backend.DrawLine(new Vector2(x1, y1), new Vector2(x0, y1), w, FocusColor);
        backend.DrawLine(new Vector2(x0, y1), new Vector2(x0, y0), w, FocusColor);
    }
}
