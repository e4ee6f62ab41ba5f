using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.UI;

public enum Axis { Horizontal, Vertical }

/// <summary>
/// The rectangle of a user-interface object, laid out inside its parent's rectangle (or the canvas).
/// Anchors are fractions of the parent rectangle; the pivot is a fraction of this one.
/// <see cref="AnchoredPosition"/> is the object's <c>Transform.LocalPosition</c> x and y: the pivot's
/// offset from the anchor point, in canvas units (reference pixels), so local tweens move elements.
/// Local rotation and scale turn and scale about the pivot and carry over to the children.
/// An object under a canvas without a RectTransform is a plain group that fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size minus the span of the anchors: with both anchors at one point it is the size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Children are drawn and hit only inside this rectangle (a scroll view's viewport).</summary>
    public bool ClipChildren { get; set; }

    // Written by the event system's layout pass, read by drawing and hit testing in the same pass.
    [NotCopied] internal Matrix3x2 _toCanvas;
    [NotCopied] internal RectF _rect;

    /// <summary>This rectangle in its own space: the pivot is at the origin.</summary>
    public RectF Rect
    {
        get { Resolve(out _, out var rect, out _); return rect; }
    }

    public Vector2 Size { get { var r = Rect; return new Vector2(r.Width, r.Height); } }

    /// <summary>The RectTransform of the nearest parent that has one, or null at the top of the interface.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var rt = t.GameObject.GetComponent<RectTransform>();
                if (rt != null) return rt;
            }
            return null;
        }
    }

    /// <summary>Fills the parent: anchors at its corners, no size or offset of its own.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRectSize();
        var d = SizeDelta;
        if (axis == Axis.Horizontal) d.X = size - (AnchorMax.X - AnchorMin.X) * parent.X;
        else d.Y = size - (AnchorMax.Y - AnchorMin.Y) * parent.Y;
        SizeDelta = d;
    }

    /// <summary>
    /// Creates an interface object under <paramref name="parent"/> at its local origin. Under a template it is part of the template, never live:
    /// a live child of a template belongs to no scene, so no scene load would ever take it away.
    /// </summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var go = parent is { GameObject.IsTemplate: true } ? GameObject.CreateTemplate(name) : new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>The RectTransform of <paramref name="go"/>, added when it has none (graphics and widgets bring one).</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    // ---- screen helpers (screen pixels of the game view, origin bottom-left, y up) ----

    /// <summary>The screen rectangle that holds this element (its bounding box when turned).</summary>
    public RectF GetScreenRect()
    {
        Resolve(out var m, out var r, out var scale);
        return UILayout.Bounds(m, r, scale);
    }

    public Vector2 LocalToScreen(Vector2 local)
    {
        Resolve(out var m, out _, out var scale);
        return Vector2.Transform(local, m) * scale;
    }

    /// <summary>A screen point in this rectangle's own space; false when the element is collapsed to nothing.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        Resolve(out var m, out _, out var scale);
        if (!Matrix3x2.Invert(m, out var inv) || scale <= 0f)
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen / scale, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var p) && Rect.Contains(p);

    // ---- layout ----

    /// <summary>This rectangle laid out in <paramref name="parentRect"/>; <paramref name="toParent"/> maps own space into the parent's.</summary>
    internal void LayoutIn(in RectF parentRect, out RectF rect, out Matrix3x2 toParent)
    {
        var min = new Vector2(parentRect.X + _anchorMin.X * parentRect.Width, parentRect.Y + _anchorMin.Y * parentRect.Height);
        var max = new Vector2(parentRect.X + _anchorMax.X * parentRect.Width, parentRect.Y + _anchorMax.Y * parentRect.Height);
        var size = Vector2.Max(Vector2.Zero, max - min + SizeDelta);
        var pivot = Pivot;
        var t = Transform;
        var lp = t.LocalPosition;
        var at = min + (max - min) * pivot + new Vector2(lp.X, lp.Y);
        rect = new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        toParent = UILayout.Local(t, at);
    }

    /// <summary>
    /// Works the layout out from the top: own space to canvas space, own rectangle, and the canvas's
    /// pixels per unit. The frame's layout pass does the same from the top down for every element.
    /// </summary>
    internal void Resolve(out Matrix3x2 toCanvas, out RectF rect, out float scale)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.IsRoot)
        {
            canvas.RootLayout(out toCanvas, out rect);
            scale = canvas.ScaleFactor;
            return;
        }
        var parent = ParentRect;
        if (parent == null)
        {
            // Not under a canvas: lay out against the whole screen at one unit per pixel.
            var s = Context.Screen;
            var screen = new RectF(0, 0, s.Width, s.Height);
            LayoutIn(screen, out rect, out toCanvas);
            scale = 1f;
            return;
        }
        parent.Resolve(out var parentToCanvas, out var parentRect, out scale);
        LayoutIn(parentRect, out rect, out var toParent);
        toCanvas = toParent * parentToCanvas;
    }

    private Vector2 ParentRectSize()
    {
        var parent = ParentRect;
        if (parent != null) return parent.Size;
        var canvas = GetComponent<Canvas>();
        if (canvas != null) return canvas.Size;
        return new Vector2(Context.Screen.Width, Context.Screen.Height);
    }
}

/// <summary>The small pieces of layout maths the pass, the helpers and drawing share.</summary>
internal static class UILayout
{
    /// <summary>Scale, then turn, then place at <paramref name="at"/>: a Transform's order.</summary>
    public static Matrix3x2 Local(Transform t, Vector2 at)
    {
        var s = t.LocalScale;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        var rot = t.LocalRotation;
        if (rot != 0f) m *= Matrix3x2.CreateRotation(rot * (MathF.PI / 180f));
        m.M31 = at.X; // the translation row: scale and rotation leave it at zero
        m.M32 = at.Y;
        return m;
    }

    /// <summary>Axis-aligned box around a rectangle mapped by <paramref name="m"/>, times <paramref name="scale"/>.</summary>
    public static RectF Bounds(in Matrix3x2 m, in RectF r, float scale)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)) * scale;
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)) * scale;
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    public static RectF Intersect(in RectF a, in RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var w = MathF.Min(a.XMax, b.XMax) - x;
        var h = MathF.Min(a.YMax, b.YMax) - y;
        return new RectF(x, y, MathF.Max(0f, w), MathF.Max(0f, h));
    }

    public static bool Overlaps(in RectF a, in RectF b) => a.X <= b.XMax && b.X <= a.XMax && a.Y <= b.YMax && b.Y <= a.YMax;
}
