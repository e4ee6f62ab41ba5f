/*
 * Adapts the stage scene to the screen's shape through two independent components that both read
 * the size from Context.Screen. MultiResolution stretches its own transform on Start, and
 * CameraScaler adjusts the camera, canvas and decorations once in Awake.
 */
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>Publishes how much wider or narrower the screen is than 9:16; the floor wall moves up on tall screens.</summary>
public sealed class MultiResolution : Component
{
    private const float BASE_WIDTH = 720f;
    private const float BASE_HEIGHT = 1280f;
    private float baseRatio;
    public float percentScale = 1f;

    protected override void Start() => setScale();

    public void setScale()
    {
        var screen = Context.Screen;
        // Despite its name this is a width: what a 9:16 screen of this height would have.
        baseRatio = BASE_WIDTH / BASE_HEIGHT * screen.Height;
        percentScale = screen.Width / baseRatio;
        var s = Transform.LocalScale;
        // Works on top of the current scale, so it expects to start from the authored one. On
        // 1080x2400, percentScale is 1080 / 1350 = 0.8 and a scale of (1, 1) becomes (0.8, 1.2).
        Transform.LocalScale = new System.Numerics.Vector3(s.X * percentScale, s.Y + s.X - percentScale, s.Z);
    }
}

/// <summary>Widens the camera for screens taller than 16:9 and picks the decorations that fit the ratio.</summary>
public sealed class CameraScaler : Component
{
    public Canvas? m_Canvas;
    public float scale = 1f;
    public List<GameObject> decos = new();
    public List<GameObject> decos2 = new();

    protected override void Awake()
    {
        var screen = Context.Screen;
        var r = (float)screen.Height / screen.Width;
        if (r > 1.8f)
        {
            // 1080x2400 gives 2.22 / 1.78 = 1.25; enlarging the orthographic size by that keeps
            // the visible width of a 16:9 screen.
            scale = r / 1.7777778f;
            var cam = GetComponent<Camera>();
            if (cam != null) cam.OrthographicSize *= scale;
            if (m_Canvas != null) m_Canvas.MatchWidthOrHeight = 0f;
            foreach (var d in decos) d.SetActive(true);
            foreach (var d in decos2) d.SetActive(false);
        }
        else if (r < 1.7f)
        {
            foreach (var d in decos) d.SetActive(false);
            foreach (var d in decos2) d.SetActive(true);
        }
        else
        {
            foreach (var d in decos) d.SetActive(false);
            foreach (var d in decos2) d.SetActive(false);
        }
    }
}
