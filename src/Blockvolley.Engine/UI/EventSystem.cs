using System.Numerics;
using System.Runtime.InteropServices;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.UI;

/// <summary>
/// The user interface of a context: its canvases, what the pointer is over, presses, releases,
/// clicks, drags and the wheel, the current selection, and the drawing of every canvas over the world.
/// <para>
/// Each frame, right after input, the interface is laid out and the pointer is tested against it:
/// the topmost raycast-target graphic under the pointer (last drawn wins; inactive objects and
/// disabled components do not count) is what the pointer is over. A press there selects the nearest
/// interactable widget above it, or clears the selection when there is none (a press on nothing
/// clears it too), then sends pointer-down. The release goes to the element that took the press,
/// and a click follows when the release lands on that same element and no drag came between. A
/// drag that starts on a button inside a scroll view becomes the scroll view's drag and cancels
/// the button's press.
/// </para>
/// Game code reaches it as <see cref="current"/>.
/// </summary>
public sealed partial class EventSystem
{
    private enum EventKind { Down, Up, Click, InitDrag, BeginDrag, Drag, EndDrag, Scroll }

    /// <summary>What a branch of the hierarchy hands to its children during layout.</summary>
    private struct Branch
    {
        public Matrix3x2 ToCanvas;
        public RectF Rect;
        public float Alpha;
        public bool Raycasts;
        public bool Interactable;
        public bool Clipped;
        public RectF Clip;
    }

    private readonly EngineContext _ctx;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIDrawItem> _items = new(256);
    private readonly UIPainter _painter;
    private readonly PointerEventData _data = new();
    private float _walkScale;

    private GameObject? _selected;
    private GameObject? _hovered;
    private GameObject? _pressTarget;
    private GameObject? _dragTarget;
    private bool _pressing;
    private Vector2 _previous;

    internal EventSystem(EngineContext ctx)
    {
        _ctx = ctx;
        var white = new Texture2D(1, 1, "ui-white");
        white.SetPixel(0, 0, Color.White);
        white.Apply();
        _painter = new UIPainter(white);
    }

    /// <summary>The interface of the running game.</summary>
    public static EventSystem current => EngineContext.Current.UI;

    /// <summary>The selected widget, or null: set by a press on an interactable widget, cleared by a press elsewhere or when it goes inactive.</summary>
    public GameObject? CurrentSelected => _selected;

    public void SetSelected(GameObject? selected) => _selected = selected;

    /// <summary>True when a raycast-target element of any canvas was under the pointer this frame.</summary>
    public bool IsPointerOverUI() => CurrentHover() != null;

    /// <summary>The topmost element under the pointer this frame.</summary>
    public GameObject? Hovered => CurrentHover();

    // While the pointer is idle (nothing pressed, no wheel) the frame step does not lay the canvases
    // out to find what is under it: most frames of play nobody asks, and headless runs never do.
    private bool _hoverStale;

    private GameObject? CurrentHover()
    {
        if (_hoverStale)
        {
            _hoverStale = false;
            BuildLayout();
            _hovered = Hit(_ctx.Input.PointerPosition);
        }
        return _hovered;
    }

    /// <summary>Screen pixels the pointer must move before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Canvases taking part (enabled on active objects), in drawing order as of the last frame.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The topmost element at a screen point (pixels, origin bottom-left), laid out as things stand now.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        BuildLayout();
        return Hit(screen);
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal bool IsHovering(GameObject go)
    {
        for (var t = CurrentHover()?.Transform; t != null; t = t.Parent)
            if (t.GameObject == go) return true;
        return false;
    }

    // ---- pointer ----

    /// <summary>Frame step after input: hover, press, drag, release, click and wheel.</summary>
    internal void Process()
    {
        var input = _ctx.Input;
        if (_selected != null && (_selected.IsDestroyed || !_selected.ActiveInHierarchy)) _selected = null;
        ProcessFocus();
        var pos = input.PointerPosition;
        if (!input.PointerDown && !_pressing && input.ScrollDelta == 0f)
        {
            _hoverStale = true;
            _previous = pos;
            return;
        }
        BuildLayout();
        _hoverStale = false;
        _hovered = Hit(pos);
        _data.Position = pos;
        _data.Hovered = _hovered;
        _data.Delta = pos - _previous;
        _data.ScrollDelta = input.ScrollDelta;

        if (input.PointerDown)
        {
            if (_pressing) Release();
            Press(pos);
        }
        else if (_pressing && input.PointerHeld) Move(pos);
        if (_pressing && !input.PointerHeld) Release();

        if (input.ScrollDelta != 0f && _hovered != null)
        {
            var wheel = FindHandler(_hovered, EventKind.Scroll);
            if (wheel != null) Send(wheel, EventKind.Scroll);
        }
        _previous = pos;
    }

    private void Press(Vector2 pos)
    {
        _pressing = true;
        _data.Dragging = false;
        _data.UseDragThreshold = true;
        _data.PressPosition = pos;
        _data.Delta = Vector2.Zero;

        var hit = _hovered;
        _selected = hit == null ? null : FindSelectable(hit);
        FocusByPointer(_selected);
        _pressTarget = _dragTarget = null;
        if (hit != null)
        {
            var down = FindHandler(hit, EventKind.Down);
            if (down != null) Send(down, EventKind.Down);
            _pressTarget = down ?? FindHandler(hit, EventKind.Click);
            _dragTarget = FindHandler(hit, EventKind.Drag);
        }
        _data.PointerPress = _pressTarget;
        _data.PointerDrag = _dragTarget;
        if (_dragTarget != null) Send(_dragTarget, EventKind.InitDrag);
    }

    private void Move(Vector2 pos)
    {
        if (_dragTarget == null || !IsLive(_dragTarget) || _data.Delta == Vector2.Zero) return;
        if (!_data.Dragging)
        {
            var threshold = _data.UseDragThreshold ? DragThreshold : 0f;
            if ((pos - _data.PressPosition).LengthSquared() < threshold * threshold) return;
            _data.Dragging = true;
            Send(_dragTarget, EventKind.BeginDrag);
        }
        if (_pressTarget != null && _pressTarget != _dragTarget)
        {
            // The drag belongs to another element (a scroll view): the press under it ends unclicked.
            if (IsLive(_pressTarget)) Send(_pressTarget, EventKind.Up);
            _pressTarget = null;
            _data.PointerPress = null;
        }
        Send(_dragTarget, EventKind.Drag);
    }

    private void Release()
    {
        var press = _pressTarget;
        if (press != null && IsLive(press))
        {
            Send(press, EventKind.Up);
            var clickTarget = _hovered == null ? null : FindHandler(_hovered, EventKind.Click);
            if (clickTarget == press) Send(press, EventKind.Click);
        }
        if (_data.Dragging && _dragTarget != null && IsLive(_dragTarget)) Send(_dragTarget, EventKind.EndDrag);
        _pressing = false;
        _pressTarget = _dragTarget = null;
        _data.PointerPress = _data.PointerDrag = null;
        _data.Dragging = false;
    }

    private static bool IsLive(GameObject go) => !go.IsDestroyed && go.ActiveInHierarchy;

    /// <summary>The nearest enabled widget from <paramref name="hit"/> upwards decides: it is selected when interactable.</summary>
    private static GameObject? FindSelectable(GameObject hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<Selectable>();
            if (s != null && s.IsActiveAndEnabled) return s.IsInteractable() ? s.GameObject : null;
        }
        return null;
    }

    private static GameObject? FindHandler(GameObject start, EventKind kind)
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i].IsActiveAndEnabled && Handles(comps[i], kind)) return t.GameObject;
        }
        return null;
    }

    private static bool Handles(Component c, EventKind kind) => kind switch
    {
        EventKind.Down => c is IPointerDownHandler,
        EventKind.Up => c is IPointerUpHandler,
        EventKind.Click => c is IPointerClickHandler,
        EventKind.InitDrag => c is IInitializePotentialDragHandler,
        EventKind.BeginDrag => c is IBeginDragHandler,
        EventKind.Drag => c is IDragHandler,
        EventKind.EndDrag => c is IEndDragHandler,
        _ => c is IScrollHandler,
    };

    /// <summary>Delivers to every enabled handler on the object; one that throws is logged and the rest still run.</summary>
    private void Send(GameObject target, EventKind kind)
    {
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Down: (c as IPointerDownHandler)?.OnPointerDown(_data); break;
                    case EventKind.Up: (c as IPointerUpHandler)?.OnPointerUp(_data); break;
                    case EventKind.Click: (c as IPointerClickHandler)?.OnPointerClick(_data); break;
                    case EventKind.InitDrag: (c as IInitializePotentialDragHandler)?.OnInitializePotentialDrag(_data); break;
                    case EventKind.BeginDrag: (c as IBeginDragHandler)?.OnBeginDrag(_data); break;
                    case EventKind.Drag: (c as IDragHandler)?.OnDrag(_data); break;
                    case EventKind.EndDrag: (c as IEndDragHandler)?.OnEndDrag(_data); break;
                    default: (c as IScrollHandler)?.OnScroll(_data); break;
                }
            }
            catch (Exception e)
            {
                _ctx.Log.Write(LogLevel.Error, $"{kind} of {c} failed: {e}");
            }
        }
    }

    private GameObject? Hit(Vector2 screen)
    {
        var items = CollectionsMarshal.AsSpan(_items);
        for (var i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var item = ref items[i];
            if (!item.Raycast || item.Scale <= 0f) continue;
            var p = screen / item.Scale;
            if (item.Clipped && !item.Clip.Contains(p)) continue;
            var rt = item.Graphic.RectTransform;
            if (!Matrix3x2.Invert(rt._toCanvas, out var inv)) continue;
            if (rt._rect.Contains(Vector2.Transform(p, inv))) return item.Graphic.GameObject;
        }
        return null;
    }

    // ---- layout and drawing ----

    /// <summary>
    /// Lays out the frame's interface for <paramref name="backend"/> and finds the topmost graphic that paints the
    /// whole view opaquely: drawing starts there, and true means the world under the interface is hidden as well.
    /// <see cref="Render"/> lays out itself when this was not called first.
    /// </summary>
    internal bool LayOut(IDrawBackend backend)
    {
        BuildLayout();
        _laidOut = true;
        _cover = -1;
        var items = CollectionsMarshal.AsSpan(_items);
        for (var i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var item = ref items[i];
            if (item.Scale <= 0f) continue;
            var view = new RectF(0f, 0f, backend.Width / item.Scale, backend.Height / item.Scale);
            if (!item.Graphic.Hides(item, view)) continue;
            _cover = i;
            break;
        }
        return _cover >= 0;
    }

    private bool _laidOut;

    /// <summary>Whether a graphic of <paramref name="go"/> is drawn this frame (not hidden under a cover).</summary>
    private bool DrawnThisFrame(GameObject go)
    {
        if (_cover < 0) return true;
        foreach (ref readonly var item in CollectionsMarshal.AsSpan(_items)[_cover..])
            if (item.Graphic.GameObject == go) return true;
        return false;
    }
    // The item drawing starts from this frame: the topmost that hides everything below it, or -1.
    private int _cover = -1;

    /// <summary>
    /// Draws every canvas, in sorting order, over the world, from the topmost graphic that hides all below it; the
    /// graphics under it go to <paramref name="hidden"/> when given, which draws nothing (it readies their textures).
    /// </summary>
    public void Render(IDrawBackend backend, IDrawBackend? hidden = null)
    {
        if (!_laidOut) LayOut(backend);
        _laidOut = false;
        var p = _painter;
        p.ScreenHeight = _ctx.Screen.Height;
        var items = CollectionsMarshal.AsSpan(_items);
        if (hidden != null && _cover > 0)
        {
            p.Backend = hidden;
            foreach (ref readonly var item in items[.._cover]) item.Graphic.Draw(p, item);
        }
        p.Backend = backend;
        var clipOn = false;
        var clip = default(RectF);
        foreach (ref readonly var item in items[Math.Max(0, _cover)..])
        {
            if (item.Clipped)
            {
                var rt = item.Graphic.RectTransform;
                if (!UILayout.Overlaps(UILayout.Bounds(rt._toCanvas, rt._rect, 1f), item.Clip)) continue;
                if (!clipOn || clip != item.Clip)
                {
                    if (clipOn) backend.PopClip();
                    p.PushClip(item.Clip, item.Scale);
                    clip = item.Clip;
                    clipOn = true;
                }
            }
            else if (clipOn)
            {
                backend.PopClip();
                clipOn = false;
            }
            item.Graphic.Draw(p, item);
        }
        if (clipOn) backend.PopClip();
        DrawFocus(backend);
    }

    /// <summary>Lays out every root canvas from the top down into the frame's list of graphics, in drawing order.</summary>
    private void BuildLayout()
    {
        SortCanvases();
        _items.Clear();
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            _walkScale = canvas.ScaleFactor;
            canvas.RootLayout(out var toCanvas, out var rect);
            var top = new Branch { ToCanvas = toCanvas, Rect = rect, Alpha = 1f, Raycasts = true, Interactable = true };
            Walk(canvas.Transform, top, isRoot: true);
        }
    }

    private void Walk(Transform t, in Branch parent, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        RectTransform? rt = null;
        Graphic? graphic = null;
        CanvasGroup? group = null;
        Selectable? selectable = null;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r when rt == null: rt = r; break;
                case Graphic g when graphic == null: graphic = g; break;
                case CanvasGroup c when group == null: group = c; break;
                case Selectable s when selectable == null: selectable = s; break;
            }
        }

        var b = parent;
        if (!isRoot && rt != null)
        {
            rt.LayoutIn(parent.Rect, out b.Rect, out var toParent);
            b.ToCanvas = toParent * parent.ToCanvas;
        }
        if (rt != null)
        {
            rt._toCanvas = b.ToCanvas;
            rt._rect = b.Rect;
        }
        if (group != null && group.IsActiveAndEnabled)
        {
            b.Alpha *= group.Alpha;
            b.Raycasts &= group.BlocksRaycasts;
            b.Interactable &= group.Interactable;
        }
        selectable?.RefreshTint(b.Interactable);
        if (graphic != null && graphic.IsActiveAndEnabled && rt != null)
        {
            _items.Add(new UIDrawItem
            {
                Graphic = graphic, Scale = _walkScale, Alpha = b.Alpha,
                Raycast = b.Raycasts && graphic.RaycastTarget, Clipped = b.Clipped, Clip = b.Clip,
            });
        }
        if (rt != null && rt.ClipChildren)
        {
            var box = UILayout.Bounds(b.ToCanvas, b.Rect, 1f);
            b.Clip = b.Clipped ? UILayout.Intersect(b.Clip, box) : box;
            b.Clipped = true;
        }
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), b, isRoot: false);
    }

    /// <summary>Stable insertion sort by sorting order: linear when nothing changed since the last frame.</summary>
    private void SortCanvases()
    {
        var list = CollectionsMarshal.AsSpan(_canvases);
        for (var i = 1; i < list.Length; i++)
        {
            var c = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].SortingOrder > c.SortingOrder)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }
}
