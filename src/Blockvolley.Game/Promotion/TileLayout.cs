using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Promotion;

/// <summary>
/// Lines up the active children of its object, each at its own size: side by side and centred (a row of
/// tiles, a slot of two small banners), or stacked from the top (the exit screen's slots), where the
/// object grows to hold them all so a scroll view can move it. Inactive children take no room.
/// Laid out when asked (<see cref="Arrange"/>), not every frame: tiles only ever arrive, never move.
/// </summary>
public sealed class TileLayout : Component
{
    public Axis axis = Axis.Horizontal;
    public float spacing = 16f;
    /// <summary>Room above the first and below the last child of a column.</summary>
    public float padding;

    public void Arrange()
    {
        var rect = RectTransform.Of(GameObject);
        if (axis == Axis.Horizontal) ArrangeRow(rect);
        else ArrangeColumn(rect);
    }

    /// <summary>Lays out <paramref name="root"/> and every layout below it, innermost first.</summary>
    public static void ArrangeAll(Transform root)
    {
        for (var i = 0; i < root.ChildCount; i++) ArrangeAll(root.GetChild(i));
        root.GameObject.GetComponent<TileLayout>()?.Arrange();
    }

    private void ArrangeRow(RectTransform rect)
    {
        var total = -spacing;
        foreach (var child in Active(rect)) total += child.SizeDelta.X + spacing;
        var x = -total / 2f;
        foreach (var child in Active(rect))
        {
            child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 0.5f);
            child.AnchoredPosition = new Vector2(x + child.SizeDelta.X / 2f, 0f);
            x += child.SizeDelta.X + spacing;
        }
    }

    private void ArrangeColumn(RectTransform rect)
    {
        var y = padding;
        foreach (var child in Active(rect))
        {
            child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 1f);
            child.AnchoredPosition = new Vector2(0f, -(y + child.SizeDelta.Y / 2f));
            y += child.SizeDelta.Y + spacing;
        }
        rect.SizeDelta = rect.SizeDelta with { Y = y - spacing + padding };
    }

    private static IEnumerable<RectTransform> Active(RectTransform rect)
    {
        var t = rect.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject is { ActiveSelf: true } go && go.GetComponent<RectTransform>() is { } r) yield return r;
    }
}
