using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>
/// Fills its parent while drawn at <see cref="scale"/>: a layout made in larger units (the stage list's
/// grid) fits the screen at any window shape.
/// </summary>
public sealed class ScaledFill : Component
{
    public float scale = 1f;

    protected override void Awake() => Fit();
    protected override void Update() => Fit();

    private void Fit()
    {
        var rt = RectTransform.Of(GameObject);
        var parent = rt.ParentRect;
        if (parent == null || scale <= 0f) return;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = parent.Size / scale;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
