using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Game.Classic;

/// <summary>
/// The playfield is laid out in one fixed world rectangle, the 9:16 view the camera was built with
/// (<see cref="FieldRect"/>), whatever the window's shape. The camera then shows that whole rectangle,
/// walls included, centred and never cut: a taller window widens the view above and below it, a wider
/// one leaves room at its sides. It fits again whenever the view's shape changes (a resized window).
/// </summary>
public sealed class ClassicScreenFit : Component
{
    private const float PortraitAspect = 9f / 16f;
    public Camera? cam;
    private float _fieldHalfHeight = -1f, _aspect;

    /// <summary>The world rectangle the field is laid out in: the built camera's height, 9:16 across.</summary>
    public RectF FieldRect { get; private set; }

    protected override void Awake() => Measure();

    protected override void Start() => Measure();

    private void Measure()
    {
        cam ??= GetComponent<Camera>() ?? Context.Rendering.MainCamera;
        if (cam == null || _fieldHalfHeight > 0f) return;
        _fieldHalfHeight = cam.OrthographicSize;
        var c = cam.Transform.Position;
        var w = 2f * _fieldHalfHeight * PortraitAspect;
        FieldRect = new RectF(c.X - w / 2f, c.Y - _fieldHalfHeight, w, 2f * _fieldHalfHeight);
        Fit();
    }

    protected override void Update()
    {
        if (cam != null && cam.Aspect != _aspect) Fit();
    }

    private void Fit()
    {
        if (cam == null || _fieldHalfHeight <= 0f) return;
        _aspect = cam.Aspect;
        cam.OrthographicSize = MathF.Max(_fieldHalfHeight, FieldRect.Width / (2f * MathF.Max(0.01f, _aspect)));
    }
}
