using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Game.Classic;

/// <summary>
/// The playfield is laid out once, to the view the scene opened with. When the view's shape changes
/// (the window resized), the camera widens or heightens its view so that the whole laid-out field, walls
/// included, stays in sight and centred, never cut.
/// </summary>
public sealed class ClassicScreenFit : Component
{
    public Camera? cam;
    private float _fieldWidth, _fieldHalfHeight;
    private float _aspect;

    protected override void Start()
    {
        cam ??= Context.Rendering.MainCamera;
        if (cam == null) return;
        _fieldHalfHeight = cam.OrthographicSize;
        _fieldWidth = 2f * cam.OrthographicSize * cam.Aspect;
        _aspect = cam.Aspect;
    }

    protected override void Update()
    {
        if (cam == null || cam.Aspect == _aspect) return;
        _aspect = cam.Aspect;
        cam.OrthographicSize = MathF.Max(_fieldHalfHeight, _fieldWidth / (2f * _aspect));
    }
}
