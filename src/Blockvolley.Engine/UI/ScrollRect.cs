using System.Numerics;
using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.UI;

public enum ScrollMovement { Clamped, Unrestricted }

/// <summary>
/// A scroll view: <see cref="Content"/>, a child of the viewport larger than it, moves under a drag
/// and the mouse wheel, and glides on after a flick. Clamped content always covers the viewport (a
/// shorter one rests where its pivot puts it). The viewport (by default the scroll view itself)
/// clips its children. A drag that starts on a button inside the view scrolls and does not click it.
/// Runs on real time, so a paused game can still scroll its lists.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    [NotCopied] private bool _dragging;
    [NotCopied] private Vector2 _pointerStart, _contentStart, _previous;

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            if (value != null) value.ClipChildren = true;
        }
    }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Clamped;
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per notch of the wheel.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>
    /// Time constant, in seconds, of the glide that carries out a wheel notch or <see cref="ScrollBy"/>;
    /// 0 moves the content at once.
    /// </summary>
    public float SmoothScrollTime { get; set; }

    /// <summary>Glide speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>What a smooth scroll still has to move the content by.</summary>
    public Vector2 PendingScroll => _pending;

    [NotCopied] private Vector2 _pending;

    private RectTransform ViewRect => _viewport ?? RectTransform.Of(GameObject);

    public void StopMovement()
    {
        Velocity = Vector2.Zero;
        _pending = Vector2.Zero;
    }

    /// <summary>
    /// Moves the content by <paramref name="delta"/> canvas units (within its bounds), gliding there when
    /// <see cref="SmoothScrollTime"/> is set: the keys of a list and the wheel go through here.
    /// </summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content == null) return;
        Velocity = Vector2.Zero;
        delta = Masked(delta);
        if (SmoothScrollTime > 0f) _pending += delta;
        else MoveContentTo(Content.AnchoredPosition + delta);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => StopMovement();

    public void OnBeginDrag(PointerEventData eventData)
    {
        // From the press, not from where the drag threshold was passed: the content stays under the finger.
        if (Content == null || !ViewRect.ScreenToLocal(eventData.PressPosition, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null || !ViewRect.ScreenToLocal(eventData.Position, out var local)) return;
        var target = _contentStart + Masked(local - _pointerStart);
        MoveContentTo(target);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        // Wheel away from the user shows what is above: the content goes down.
        var d = eventData.ScrollDelta * ScrollSensitivity;
        ScrollBy(Vertical ? new Vector2(0f, -d) : new Vector2(d, 0f));
    }

    protected internal override void Awake()
    {
        if (_viewport == null) RectTransform.Of(GameObject).ClipChildren = true;
    }

    protected internal override void OnDisable() => _dragging = false;

    protected internal override void Update()
    {
        if (Content == null) return;
        var dt = Context.Time.UnscaledDeltaTime;
        var pos = Content.AnchoredPosition;
        if (!_dragging && Inertia && Velocity != Vector2.Zero && dt > 0f)
        {
            pos += Velocity * dt;
            var v = Velocity * MathF.Pow(DecelerationRate, dt);
            Velocity = v.LengthSquared() < 1f ? Vector2.Zero : v;
        }
        else if (!Inertia) Velocity = Vector2.Zero;
        if (_pending != Vector2.Zero && !_dragging) pos = Glide(pos, dt);
        MoveContentTo(pos);
        if (_dragging && dt > 0f)
        {
            var now = Content.AnchoredPosition;
            Velocity = Vector2.Lerp(Velocity, (now - _previous) / dt, MathF.Min(1f, dt * 10f));
        }
        _previous = Content.AnchoredPosition;
    }

    /// <summary>One frame of a smooth scroll; one that runs into an end of the content stops there.</summary>
    private Vector2 Glide(Vector2 pos, float dt)
    {
        var share = SmoothScrollTime <= 0f ? 1f : 1f - MathF.Exp(-dt / SmoothScrollTime);
        var step = _pending.LengthSquared() < 0.25f ? _pending : _pending * share;
        MoveContentTo(pos + step);
        var blocked = Vector2.DistanceSquared(Content!.AnchoredPosition, pos + step) > 0.01f;
        _pending = blocked ? Vector2.Zero : _pending - step;
        return Content!.AnchoredPosition;
    }

    /// <summary>Scrolls just enough that <paramref name="target"/>, inside the content, lies wholly in the viewport.</summary>
    public void ScrollIntoView(RectTransform target, float margin = 12f)
    {
        if (Content == null) return;
        var view = ViewRect;
        view.Resolve(out var viewToCanvas, out var viewRect, out _);
        target.Resolve(out var targetToCanvas, out var targetRect, out _);
        if (!Matrix3x2.Invert(viewToCanvas, out var canvasToView)) return;
        var b = UILayout.Bounds(targetToCanvas * canvasToView, targetRect, 1f);
        var move = Vector2.Zero;
        if (Vertical)
        {
            if (b.YMax + margin > viewRect.YMax) move.Y = viewRect.YMax - (b.YMax + margin);
            else if (b.Y - margin < viewRect.Y) move.Y = viewRect.Y - (b.Y - margin);
        }
        if (Horizontal)
        {
            if (b.XMax + margin > viewRect.XMax) move.X = viewRect.XMax - (b.XMax + margin);
            else if (b.X - margin < viewRect.X) move.X = viewRect.X - (b.X - margin);
        }
        if (move == Vector2.Zero) return;
        StopMovement();
        MoveContentTo(Content.AnchoredPosition + move);
    }

    private Vector2 Masked(Vector2 d) => new(Horizontal ? d.X : 0f, Vertical ? d.Y : 0f);

    private void MoveContentTo(Vector2 position)
    {
        var content = Content!;
        var offset = MovementType == ScrollMovement.Clamped ? OffsetToCover(position - content.AnchoredPosition) : Vector2.Zero;
        if (offset.X != 0f) Velocity = Velocity with { X = 0f };
        if (offset.Y != 0f) Velocity = Velocity with { Y = 0f };
        var next = position + offset;
        if (next != content.AnchoredPosition) content.AnchoredPosition = next;
    }

    /// <summary>
    /// How far the content, moved by <paramref name="delta"/>, must still move so that it covers the
    /// viewport on the axes that scroll.
    /// </summary>
    private Vector2 OffsetToCover(Vector2 delta)
    {
        var view = ViewRect;
        view.Resolve(out var viewToCanvas, out var viewRect, out _);
        Content!.Resolve(out var contentToCanvas, out var contentRect, out _);
        if (!Matrix3x2.Invert(viewToCanvas, out var canvasToView)) return Vector2.Zero;
        var b = UILayout.Bounds(contentToCanvas * canvasToView, contentRect, 1f);
        var min = new Vector2(b.X, b.Y) + delta;
        var max = new Vector2(b.XMax, b.YMax) + delta;
        var pivot = Content.Pivot;
        var offset = Vector2.Zero;
        if (Horizontal) offset.X = AxisOffset(min.X, max.X, viewRect.X, viewRect.XMax, pivot.X);
        if (Vertical) offset.Y = AxisOffset(min.Y, max.Y, viewRect.Y, viewRect.YMax, pivot.Y);
        return offset;
    }

    private static float AxisOffset(float min, float max, float viewMin, float viewMax, float pivot)
    {
        var excess = (viewMax - viewMin) - (max - min);
        if (excess > 0f)
        {
            min -= excess * pivot;
            max += excess * (1f - pivot);
        }
        var toTop = viewMax - max;
        if (toTop > 0.001f) return toTop;
        var toBottom = viewMin - min;
        return toBottom < -0.001f ? toBottom : 0f;
    }
}
