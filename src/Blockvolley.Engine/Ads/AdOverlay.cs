using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;

namespace Blockvolley.Engine.Ads;

/// <summary>The panels and colours our ad network draws with; the game hands in its own look.</summary>
public sealed record AdLook
{
    public static readonly AdLook Plain = new();

    /// <summary>A nine-slice panel for the "Ad" mark, the banner's frame and the buttons; null draws plain rectangles.</summary>
    public Sprite? Panel { get; init; }
    public Sprite? Pill { get; init; }
    public Color Backdrop { get; init; } = new(8, 12, 30);
    public Color Accent { get; init; } = new(255, 196, 0);
    public Color Button { get; init; } = new(42, 53, 112);
    public Color Ink { get; init; } = new(14, 20, 44);
    /// <summary>Height of the banner strip at the bottom of the screen, in reference pixels (720 × 1280).</summary>
    public float BannerHeight { get; init; } = 112f;
}

/// <summary>How many full-screen ads are on the screen of a context; the banner stays hidden while any is.</summary>
internal sealed class FullScreenAds
{
    public int Showing { get; set; }

    public static FullScreenAds Of(EngineContext ctx) => ctx.GetOrAddSingleton(static _ => new FullScreenAds());
}

/// <summary>
/// An ad on the screen, drawn by our own code over everything else: a full-screen interstitial with its
/// close button after the creative's delay, a rewarded video that plays its frames with a countdown and
/// pays only when the last frame has run, or the banner strip at the bottom. Timing follows real time,
/// so a paused game (time scale 0) does not freeze the ad. Each carries a visible "Ad" mark.
/// </summary>
public sealed class AdOverlay : Component
{
    /// <summary>The banner: above every canvas of the game.</summary>
    public const int BannerSortingOrder = 30000;
    /// <summary>A full-screen ad: above the banner too, whichever of the two came first.</summary>
    public const int FullScreenSortingOrder = 30100;

    private AdCreative _creative = null!;
    private Action<AdReward>? _rewarded;
    private Action? _closed;
    private RawImage? _picture;
    private Text? _caption, _countdown;
    private Button? _close;
    private float _shown;
    private int _frame = -1;
    private bool _paid, _dismissed, _takesBack, _counted;
    private GameObject? _strip;

    public AdFormat Format => _creative.Format;
    /// <summary>Seconds of real time the ad has been on the screen.</summary>
    public float SecondsShown => _shown;
    /// <summary>True once the close button can be pressed.</summary>
    public bool CanClose => _close != null && _close.GameObject.ActiveSelf;
    /// <summary>True once a rewarded video has run to its end.</summary>
    public bool Finished => _paid;
    public string CountdownText => _countdown?.Value ?? "";

    /// <summary>True while a full-screen ad is on the screen: it takes every press, and the game's own keys wait too.</summary>
    public static bool FullScreenShowing(EngineContext ctx) => FullScreenAds.Of(ctx).Showing > 0;

    /// <summary>The overlay showing now in <paramref name="ctx"/>, if any (full-screen ads first).</summary>
    public static AdOverlay? Current(EngineContext ctx, bool banner = false)
    {
        foreach (var go in ctx.Objects)
            if (!go.IsDestroyed && go.GetComponent<AdOverlay>() is { _dismissed: false } o && (o.Format == AdFormat.Banner) == banner) return o;
        return null;
    }

    internal static AdOverlay ShowFullScreen(EngineContext ctx, AdCreative creative, Action<AdReward> rewarded, Action closed)
    {
        var look = ctx.GetSingleton<AdLook>() ?? AdLook.Plain;
        var (o, root) = Make(ctx, creative, "AdFullScreen", look);
        GameObject.DontDestroyOnLoad(o.GameObject);
        o._rewarded = rewarded;
        o._closed = closed;
        var backdrop = Add<Image>(Stretch("Backdrop", root));
        backdrop.Color = look.Backdrop;
        // Takes every press, so nothing of the game underneath reacts while the ad is up.
        backdrop.RaycastTarget = true;
        var size = o.GetComponent<Canvas>()!.Size;
        var first = creative.Format == AdFormat.Rewarded ? creative.Frames[0].Image : creative.Image;
        o._picture = Picture(root, first, new Vector2(size.X - 40f, size.Y - 300f), new Vector2(0, 20));
        AddClick(o._picture.GameObject, creative);
        if (creative.Format == AdFormat.Interstitial && creative.Headline != null)
            Label(root, "Headline", creative.Headline, 40, Color.White, new Vector2(0.5f, 1f), new Vector2(520, 70), new Vector2(20, -50), look);
        if (creative.Format == AdFormat.Rewarded)
        {
            o._caption = Label(root, "Caption", "", 44, Color.White, new Vector2(0.5f, 0f), new Vector2(680, 80), new Vector2(0, 150), look);
            o._countdown = Label(root, "Countdown", "", 34, look.Accent, new Vector2(1f, 1f), new Vector2(320, 60), new Vector2(-200, -50), look);
        }
        Mark(root, look, new Vector2(0f, 1f), new Vector2(60, -50));
        o._close = Button(root, "Close", creative.Format == AdFormat.Rewarded ? "SKIP" : "CLOSE", look, new Vector2(0.5f, 0f), new Vector2(300, 90), new Vector2(0, 60));
        o._close.OnClick.AddListener(o.Dismiss);
        o._close.GameObject.SetActive(false);
        // The keys walk only the ad's own button, never the game's beneath it.
        o.GameObject.AddComponent<FocusScope>().DefaultSelection = o._close.GameObject;
        o.Refresh();
        return o;
    }

    /// <summary>
    /// Screen pixels the banner strip takes at the bottom of the game view. Its height follows the view's
    /// width in a portrait view and its height once the view is wider than 9:16, as the game's portrait
    /// interface does: a landscape window would otherwise give it a quarter of the screen.
    /// </summary>
    public static int BannerPixels(EngineContext ctx)
    {
        var look = ctx.GetSingleton<AdLook>() ?? AdLook.Plain;
        var s = ctx.Screen;
        return (int)MathF.Ceiling(look.BannerHeight * Canvas.ComputeScaleFactor(new Vector2(s.Width, s.Height), new Vector2(720f, 1280f), BannerMatch(ctx)));
    }

    private static float BannerMatch(EngineContext ctx) => ctx.Screen.Width * 16 > ctx.Screen.Height * 9 ? 1f : 0f;

    internal static AdOverlay ShowBanner(EngineContext ctx, AdCreative creative)
    {
        var look = ctx.GetSingleton<AdLook>() ?? AdLook.Plain;
        var (o, root) = Make(ctx, creative, "AdBanner", look);
        var strip = RectTransform.Create("Strip", root);
        strip.AnchorMin = Vector2.Zero;
        strip.AnchorMax = new Vector2(1f, 0f);
        strip.Pivot = new Vector2(0.5f, 0f);
        strip.SizeDelta = new Vector2(0, look.BannerHeight);
        o._strip = strip.GameObject;
        var face = Add<Image>(strip);
        face.Color = look.Ink;
        face.RaycastTarget = true;
        var picture = Picture(strip.Transform, creative.Image, new Vector2(720, look.BannerHeight), Vector2.Zero);
        AddClick(picture.GameObject, creative);
        if (creative.Headline != null)
            Label(strip.Transform, "Headline", creative.CallToAction is { } cta ? $"{creative.Headline}  ·  {cta}" : creative.Headline,
                34, Color.White, new Vector2(0.5f, 0.5f), new Vector2(560, look.BannerHeight), new Vector2(30, 0), look);
        // On the picture, not at the strip's end: in a wide window the strip runs far past the picture.
        Mark(picture.Transform, look, new Vector2(0f, 1f), new Vector2(40, -22));
        strip.GameObject.SetActive(FullScreenAds.Of(ctx).Showing == 0);
        return o;
    }

    private static (AdOverlay, Transform) Make(EngineContext ctx, AdCreative creative, string name, AdLook look)
    {
        ctx.MakeCurrent();
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = creative.Format == AdFormat.Banner ? BannerSortingOrder : FullScreenSortingOrder;
        canvas.MatchWidthOrHeight = creative.Format == AdFormat.Banner ? BannerMatch(ctx) : 0.5f;
        var o = go.AddComponent<AdOverlay>();
        o._creative = creative;
        if (creative.Format != AdFormat.Banner)
        {
            o._counted = true;
            FullScreenAds.Of(ctx).Showing++;
            // A banner already up hides on this very frame, not one frame later.
            foreach (var other in ctx.Objects)
                if (other.GetComponent<AdOverlay>() is { _strip: { } strip }) strip.SetActive(false);
        }
        return (o, go.Transform);
    }

    /// <summary>Closes the ad now (the close button, a destroyed slot). A rewarded video closed before its end pays nothing.</summary>
    public void Dismiss()
    {
        if (_dismissed) return;
        _dismissed = true;
        Uncount();
        var closed = _closed;
        _closed = null;
        _rewarded = null;
        if (!GameObject.IsDestroyed) Destroy(GameObject);
        closed?.Invoke();
    }

    protected internal override void Update()
    {
        if (_dismissed) return;
        if (_creative.Format == AdFormat.Banner)
        {
            GetComponent<Canvas>()!.MatchWidthOrHeight = BannerMatch(Context);
            // Nothing may sit over a full-screen ad, and a banner pressed through one would open its link.
            var show = FullScreenAds.Of(Context).Showing == 0;
            if (_strip != null && _strip.ActiveSelf != show) _strip.SetActive(show);
            return;
        }
        // A full-screen ad owns the back key while it shows: it closes the ad once the close button is
        // there, and never reaches the screen beneath.
        if (!_takesBack)
        {
            _takesBack = true;
            Context.Input.TakeBackKey(this);
        }
        else if (Context.Input.BackKeyDown && CanClose)
        {
            Dismiss();
            return;
        }
        _shown += Time.unscaledDeltaTime;
        Refresh();
    }

    protected internal override void OnDisable() => ReleaseBack();

    protected internal override void OnDestroy() => Uncount();

    private void Uncount()
    {
        if (!_counted) return;
        _counted = false;
        FullScreenAds.Of(Context).Showing--;
    }

    private void ReleaseBack()
    {
        if (!_takesBack) return;
        _takesBack = false;
        Context.Input.ReleaseBackKey(this);
    }

    private void Refresh()
    {
        if (_creative.Format == AdFormat.Rewarded) PlayVideo();
        else if (_close != null && !_close.GameObject.ActiveSelf && _shown >= _creative.CloseAfterSeconds) _close.GameObject.SetActive(true);
    }

    private void PlayVideo()
    {
        var total = _creative.VideoSeconds;
        var at = 0f;
        var frame = _creative.Frames.Count - 1;
        for (var i = 0; i < _creative.Frames.Count; i++)
        {
            at += _creative.Frames[i].Seconds;
            if (_shown < at) { frame = i; break; }
        }
        if (frame != _frame)
        {
            _frame = frame;
            var f = _creative.Frames[frame];
            if (_picture != null) _picture.Texture = f.Image;
            if (_caption != null) _caption.Value = f.Caption;
        }
        var left = (int)MathF.Ceiling(total - _shown);
        if (!_paid && _shown >= total)
        {
            _paid = true;
            if (_countdown != null) _countdown.Value = "Reward earned";
            if (_close != null)
            {
                _close.GameObject.SetActive(true);
                _close.GetComponentInChildren<Text>()!.Value = "CLOSE";
            }
            _rewarded?.Invoke(_creative.Reward);
            return;
        }
        if (_paid) return;
        if (_countdown != null) _countdown.SetNumber(Math.Max(1, left), "Reward in ", " s");
        if (_close != null && !_close.GameObject.ActiveSelf && _shown >= Math.Min(_creative.CloseAfterSeconds, total)) _close.GameObject.SetActive(true);
    }

    // ---- small builders ----

    private static T Add<T>(RectTransform r) where T : Component, new() => r.GameObject.AddComponent<T>();

    private static RectTransform Stretch(string name, Transform parent) => RectTransform.Create(name, parent).Stretch();

    private static RawImage Picture(Transform parent, Texture2D? texture, Vector2 box, Vector2 at)
    {
        var r = RectTransform.Create("Picture", parent);
        var aspect = texture == null ? 1f : (float)texture.Width / texture.Height;
        var size = box.X / box.Y > aspect ? new Vector2(box.Y * aspect, box.Y) : new Vector2(box.X, box.X / aspect);
        r.SizeDelta = size;
        r.AnchoredPosition = at;
        var img = r.GameObject.AddComponent<RawImage>();
        img.Texture = texture;
        return img;
    }

    private static void AddClick(GameObject target, AdCreative creative)
    {
        var t = target.AddComponent<EventTrigger>();
        t.PointerClick.AddListener(() => EngineContext.Current.Net.OpenUrl(creative.ClickUrl));
    }

    private static Text Label(Transform parent, string name, string value, float size, Color color, Vector2 anchor, Vector2 box, Vector2 at, AdLook look)
    {
        var r = RectTransform.Create(name, parent);
        r.AnchorMin = r.AnchorMax = anchor;
        r.SizeDelta = box;
        r.AnchoredPosition = at;
        var t = r.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.OutlineColor = look.Ink;
        t.OutlineWidth = MathF.Max(2f, size / 14f);
        return t;
    }

    /// <summary>The "Ad" mark every ad carries, so it is never mistaken for the game's own screen.</summary>
    private static void Mark(Transform parent, AdLook look, Vector2 anchor, Vector2 at)
    {
        var r = RectTransform.Create("AdMark", parent);
        r.AnchorMin = r.AnchorMax = anchor;
        r.SizeDelta = new Vector2(72, 38);
        r.AnchoredPosition = at;
        var face = r.GameObject.AddComponent<Image>();
        face.Sprite = look.Pill;
        face.Type = ImageType.Sliced;
        face.Color = look.Accent;
        face.RaycastTarget = false;
        Label(r.Transform, "Label", "Ad", 26, look.Ink, new Vector2(0.5f, 0.5f), new Vector2(72, 38), Vector2.Zero, look with { Ink = Color.Clear });
    }

    private static Button Button(Transform parent, string name, string label, AdLook look, Vector2 anchor, Vector2 size, Vector2 at)
    {
        var r = RectTransform.Create(name, parent);
        r.AnchorMin = r.AnchorMax = anchor;
        r.SizeDelta = size;
        r.AnchoredPosition = at;
        var face = r.GameObject.AddComponent<Image>();
        face.Sprite = look.Pill;
        face.Type = ImageType.Sliced;
        face.Color = look.Button;
        var b = r.GameObject.AddComponent<Button>();
        Label(r.Transform, "Label", label, 36, Color.White, new Vector2(0.5f, 0.5f), size, Vector2.Zero, look);
        return b;
    }
}
