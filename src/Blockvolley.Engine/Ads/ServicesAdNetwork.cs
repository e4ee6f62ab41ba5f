using System.Collections;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Net;

namespace Blockvolley.Engine.Ads;

/// <summary>
/// Our own ad network: creatives are asked of the services server (<c>/ads/{placement}?unit=ID</c>)
/// through the engine's HTTP client, checked as untrusted (<see cref="AdCreative"/>), their pictures
/// downloaded under the same limits, and then drawn by our own panels (<see cref="AdOverlay"/>). Every
/// step runs as a routine of the main loop, so every event is raised there. With no server configured a
/// load fails without asking anything.
/// </summary>
public sealed class ServicesAdNetwork : IAdsSdk
{
    private readonly EngineContext _ctx;
    private string? _appId;

    public ServicesAdNetwork(EngineContext ctx) => _ctx = ctx;

    public bool IsInitialized => _appId != null;

    public void Initialize(string appId)
    {
        if (_appId == appId) return;
        _appId = appId;
        _ctx.Log.Write(LogLevel.Info, $"Ads initialised for {appId}");
    }

    public AdSlot Create(AdFormat format, string unitId) => new Slot(_ctx, format, unitId ?? "");

    /// <summary>The largest side of an ad picture kept: a full-screen picture is drawn within the 720 × 1280 reference screen.</summary>
    public const int MaxPictureSide = 1280;

    private sealed class Slot : AdSlot
    {
        private readonly EngineContext _ctx;
        private Routine? _loading;
        private readonly List<WebRequest> _requests = new();
        private AdCreative? _creative;
        private AdOverlay? _overlay;

        public Slot(EngineContext ctx, AdFormat format, string unitId) : base(format, unitId) => _ctx = ctx;

        public override void Load()
        {
            if (IsDestroyed) return;
            StopLoading();
            // A new banner replaces the old one; a full-screen ad on the screen stays until it is closed,
            // so the next one can load while it shows.
            if (Format == AdFormat.Banner) CloseOverlay();
            IsLoaded = false;
            _creative = null;
            _loading = _ctx.StartRoutine(Fetch());
        }

        private IEnumerator Fetch()
        {
            // Never answer inside Load: the caller is still in the middle of its own step.
            yield return null;
            var url = _ctx.Net.ServicesAddress($"/ads/{AdCreative.Name(Format)}?unit={Uri.EscapeDataString(UnitId)}");
            if (url == null)
            {
                Fail("no ad server is configured");
                yield break;
            }
            var description = Start(WebRequestKind.Get, url);
            yield return description;
            if (description.isError)
            {
                Fail(description.isHttpError ? $"the ad server answered {description.responseCode}" : description.error);
                yield break;
            }
            if (!AdCreative.TryParse(description.text, Format, out var creative, out var error))
            {
                Fail("the ad is unusable: " + error);
                yield break;
            }
            // Every picture is fetched at once; the ad loads only when all of them have arrived.
            var pictures = new List<(WebRequest request, Action<Rendering.Texture2D> put)>();
            foreach (var (u, put) in creative.ImageUrls()) pictures.Add((Start(WebRequestKind.Image, u), put));
            foreach (var (request, put) in pictures)
            {
                yield return request;
                if (request.isError || request.texture == null)
                {
                    Fail($"a picture of the ad could not be fetched: {(request.isHttpError ? "status " + request.responseCode : request.error)}");
                    yield break;
                }
                put(request.texture);
            }
            _requests.Clear();
            _loading = null;
            _creative = creative;
            if (Format == AdFormat.Native) Native = new NativeAd(creative);
            RaiseLoaded();
            if (Format == AdFormat.Banner && !IsDestroyed) ShowBanner();
        }

        private WebRequest Start(WebRequestKind kind, string url)
        {
            // Ads outlive scenes (the interstitial and rewarded managers do); a slot ends its own requests.
            // No ad picture is drawn larger than the reference screen, so none is kept larger either.
            var r = _ctx.Net.Http.Start(kind, url, null, null, keepAcrossLoads: true, maxSide: MaxPictureSide);
            _requests.Add(r);
            return r;
        }

        private void Fail(string message)
        {
            foreach (var r in _requests) r.Abort();
            _requests.Clear();
            _loading = null;
            RaiseFailed(message);
        }

        public override void Show()
        {
            if (IsDestroyed || !IsLoaded || _creative == null || Format is AdFormat.Banner or AdFormat.Native) return;
            RaiseOpening();
            _overlay = AdOverlay.ShowFullScreen(_ctx, _creative, RaiseRewarded, OnOverlayClosed);
        }

        private void ShowBanner()
        {
            if (_creative == null) return;
            _overlay = AdOverlay.ShowBanner(_ctx, _creative);
            IsShowing = true;
        }

        private void OnOverlayClosed()
        {
            _overlay = null;
            RaiseClosed();
        }

        private void StopLoading()
        {
            _loading?.Stop();
            _loading = null;
            foreach (var r in _requests) r.Abort();
            _requests.Clear();
        }

        private void CloseOverlay()
        {
            var o = _overlay;
            _overlay = null;
            o?.Dismiss();
        }

        protected override void OnDestroyed()
        {
            StopLoading();
            CloseOverlay();
        }
    }
}
