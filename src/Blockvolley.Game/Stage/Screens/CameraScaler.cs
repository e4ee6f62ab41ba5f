using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>
/// Widens the camera for screens taller than 16:9 and picks the decorations that fit the ratio. It fits
/// again whenever the game view changes size (a resized window). On screens wider than the field the
/// interface follows the screen's height and the play screen's bars stay in a 9:16 column over the field.
/// </summary>
public sealed class CameraScaler : Component
{
    public Canvas? m_Canvas;
    public float scale = 1f;
    public List<GameObject> tallDecos = new();
    public List<GameObject> wideDecos = new();

    /// <summary>The play screen's bars; on wide screens they stay over the field.</summary>
    public RectTransform? column;

    /// <summary>The world height that stays put on the screen when a banner lifts the field (the top of the field); NaN keeps the view's top edge.</summary>
    public float keepY = float.NaN;

    /// <summary>
    /// Canvas units of the bottom bar that the field sits just above: under a banner the bar moves up by
    /// the banner's height, so the field must too, or the bar would cover the launch line.
    /// </summary>
    public float barHeight;

    /// <summary>Canvas units the column spans on a wide screen: the width of a 9:16 view.</summary>
    public float columnWidth = 720f;

    private float _baseSize = -1f;
    private float _baseMatch = -1f;
    private Vector3 _basePosition;
    private int _fittedWidth, _fittedHeight, _fittedBanner;

    protected override void Awake() => Fit();

    protected override void Update()
    {
        var screen = Context.Screen;
        if (screen.Width != _fittedWidth || screen.Height != _fittedHeight || (m_Canvas != null && _baseMatch < 0f)
            || Ads.BannerSpace.Of(Context).Pixels != _fittedBanner) Fit();
    }

    public void Fit()
    {
        var screen = Context.Screen;
        _fittedWidth = screen.Width;
        _fittedHeight = screen.Height;
        var cam = GetComponent<Camera>();
        if (cam != null && _baseSize < 0f)
        {
            _baseSize = cam.OrthographicSize;
            _basePosition = Transform.Position;
        }
        if (m_Canvas != null && _baseMatch < 0f) _baseMatch = m_Canvas.MatchWidthOrHeight;
        var r = (float)screen.Height / screen.Width;
        scale = 1f;
        var match = _baseMatch;
        if (r > 1.8f)
        {
            scale = r / 1.7777778f;
            match = 0f;
            SetAll(tallDecos, true);
            SetAll(wideDecos, false);
        }
        else if (r < 1.7f)
        {
            match = 1f;
            SetAll(tallDecos, false);
            SetAll(wideDecos, true);
        }
        else
        {
            SetAll(tallDecos, false);
            SetAll(wideDecos, false);
        }
        if (cam != null) cam.OrthographicSize = _baseSize * scale;
        if (m_Canvas != null && match >= 0f) m_Canvas.MatchWidthOrHeight = match;
        FitColumn(r < 1.7f);
        FitAboveBanner(cam);
    }

    /// <summary>
    /// A banner takes a strip at the bottom: the view widens just enough for the whole field to sit above
    /// it, its top edge staying where it was, and the bars move up by the strip's height.
    /// </summary>
    private void FitAboveBanner(Camera? cam)
    {
        _fittedBanner = Ads.BannerSpace.Of(Context).Pixels;
        var share = Math.Clamp((float)_fittedBanner / Context.Screen.Height, 0f, 0.3f);
        if (cam != null && _baseSize > 0f)
        {
            // The line kept in place sits at fraction `at` of the view's height; the old bottom edge moves up to `share`.
            var size = cam.OrthographicSize;
            var bottom = _basePosition.Y - size;
            var keep = float.IsNaN(keepY) ? _basePosition.Y + size : keepY;
            var at = (keep - bottom) / (2f * size);
            // The world line at the bar's top edge moves up by the banner's share, the kept line stays:
            // two points fix the new view.
            var bar = m_Canvas != null && share > 0f ? Math.Clamp(barHeight * m_Canvas.ScaleFactor / Context.Screen.Height, 0f, 0.5f) : 0f;
            var span = at - bar;
            var widened = span > share ? size * span / (span - share) : size / (1f - share);
            cam.OrthographicSize = widened;
            Transform.Position = _basePosition with { Y = keep + widened - 2f * widened * at };
        }
        if (column == null || m_Canvas == null) return;
        var lift = share > 0f ? Ads.BannerSpace.InCanvas(m_Canvas) : 0f;
        column.SizeDelta = new Vector2(column.SizeDelta.X, -lift);
        column.AnchoredPosition = new Vector2(0f, lift * 0.5f);
    }

    private void FitColumn(bool wide)
    {
        if (column == null) return;
        column.AnchorMin = wide ? new Vector2(0.5f, 0f) : Vector2.Zero;
        column.AnchorMax = wide ? new Vector2(0.5f, 1f) : Vector2.One;
        column.SizeDelta = wide ? new Vector2(columnWidth, 0f) : Vector2.Zero;
        column.AnchoredPosition = Vector2.Zero;
    }

    private static void SetAll(List<GameObject> list, bool active)
    {
        foreach (var d in list) d.SetActive(active);
    }
}
