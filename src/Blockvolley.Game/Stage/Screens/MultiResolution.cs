using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>
/// Publishes how much wider or narrower the screen is than 9:16; the floor wall moves up on tall screens.
/// A desktop window can be resized at any time, so the scale is worked out again whenever the game view
/// changes size, always from the placement the object had on its first frame.
/// </summary>
public sealed class MultiResolution : Component
{
    private const float BASE_WIDTH = 720f;
    private const float BASE_HEIGHT = 1280f;
    private Vector3 m_BaseScale = Vector3.One;
    private float baseRatio;
    public float percentScale = 1f;
    private int _fittedWidth, _fittedHeight;

    protected override void Start()
    {
        m_BaseScale = Transform.LocalScale;
        setScale();
    }

    protected override void Update()
    {
        var screen = Context.Screen;
        if (screen.Width == _fittedWidth && screen.Height == _fittedHeight) return;
        setScale();
        if (StageController.HasInstance) StageController.Instance.SetPos();
    }

    public void setScale()
    {
        var screen = Context.Screen;
        _fittedWidth = screen.Width;
        _fittedHeight = screen.Height;
        baseRatio = BASE_WIDTH / BASE_HEIGHT * screen.Height;
        percentScale = screen.Width / baseRatio;
        var s = m_BaseScale;
        Transform.LocalScale = new Vector3(s.X * percentScale, s.Y + s.X - percentScale, s.Z);
    }
}
