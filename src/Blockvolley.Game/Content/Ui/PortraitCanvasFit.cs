using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Content.Ui;

/// <summary>
/// Keeps a portrait interface whole in any window: the canvas matches the screen's width while the
/// window is 9:16 or taller, and its height once it is wider, so nothing is cut off at the top or bottom
/// of a landscape window. Followed at every size change.
/// </summary>
public sealed class PortraitCanvasFit : Component
{
    private const float PortraitAspect = 9f / 16f;
    private Canvas? _canvas;
    private int _width, _height;

    protected override void Awake() => _canvas = GetComponent<Canvas>();

    protected override void OnEnable() => Fit();

    protected override void Update()
    {
        if (Context.Screen.Width != _width || Context.Screen.Height != _height) Fit();
    }

    private void Fit()
    {
        if (_canvas == null) return;
        (_width, _height) = (Context.Screen.Width, Context.Screen.Height);
        _canvas.MatchWidthOrHeight = _height > 0 && (float)_width / _height > PortraitAspect ? 1f : 0f;
    }
}

/// <summary>
/// Keeps a band of the interface over the portrait field: the whole canvas while the window is 9:16 or
/// taller, a centred column of the reference width once it is wider, so bars and buttons stay over the
/// field instead of running to the window's far edges. Followed at every size change.
/// </summary>
public sealed class PortraitColumn : Component
{
    private const float PortraitAspect = 9f / 16f;
    /// <summary>Canvas units across the column: the reference width.</summary>
    public float width = 720f;
    private int _width, _height;

    protected override void OnEnable() => Fit();

    protected override void Update()
    {
        if (Context.Screen.Width != _width || Context.Screen.Height != _height) Fit();
    }

    private void Fit()
    {
        (_width, _height) = (Context.Screen.Width, Context.Screen.Height);
        var wide = _height > 0 && (float)_width / _height > PortraitAspect;
        var r = RectTransform.Of(GameObject);
        r.AnchorMin = wide ? new System.Numerics.Vector2(0.5f, 0f) : System.Numerics.Vector2.Zero;
        r.AnchorMax = wide ? new System.Numerics.Vector2(0.5f, 1f) : System.Numerics.Vector2.One;
        r.SizeDelta = wide ? new System.Numerics.Vector2(width, 0f) : System.Numerics.Vector2.Zero;
        r.AnchoredPosition = System.Numerics.Vector2.Zero;
    }
}
