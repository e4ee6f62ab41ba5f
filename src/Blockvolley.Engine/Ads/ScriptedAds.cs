using System.Collections;
using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Ads;

/// <summary>
/// An advertising SDK for the tests: it reaches no network and shows nothing by itself but a loaded
/// banner's strip (so a test sees what the strip covers). Each load either
/// waits for the test to answer it (<see cref="ScriptedSlot.CompleteLoad"/>, <see cref="ScriptedSlot.FailLoad"/>)
/// or is answered on the next frame as <see cref="Answer"/> says; a shown ad stays open until the test
/// finishes or closes it. Events come on the main loop, like the real one's.
/// </summary>
public sealed class ScriptedAds : IAdsSdk
{
    public enum AutoAnswer { None, Fill, NoFill }

    private readonly EngineContext _ctx;

    public ScriptedAds(EngineContext ctx) => _ctx = ctx;

    public AutoAnswer Answer { get; set; }
    public string? AppId { get; private set; }
    public bool IsInitialized => AppId != null;
    public List<ScriptedSlot> Slots { get; } = new();

    /// <summary>Every load asked for a format so far, across its slots.</summary>
    public int Loads(AdFormat format) => Slots.Where(s => s.Format == format).Sum(s => s.LoadCount);

    public ScriptedSlot? Last(AdFormat format) => Slots.LastOrDefault(s => s.Format == format && !s.IsDestroyed);

    public void Initialize(string appId) => AppId = appId;

    public AdSlot Create(AdFormat format, string unitId)
    {
        var slot = new ScriptedSlot(this, format, unitId);
        Slots.Add(slot);
        return slot;
    }

    public sealed class ScriptedSlot : AdSlot
    {
        private readonly ScriptedAds _sdk;

        internal ScriptedSlot(ScriptedAds sdk, AdFormat format, string unitId) : base(format, unitId) => _sdk = sdk;

        public int LoadCount { get; private set; }
        public int ShowCount { get; private set; }
        /// <summary>A load was asked for and has not been answered yet.</summary>
        public bool Pending { get; private set; }

        public override void Load()
        {
            if (IsDestroyed) return;
            LoadCount++;
            Pending = true;
            IsLoaded = false;
            if (Format == AdFormat.Banner) CloseBanner();
            if (_sdk.Answer != AutoAnswer.None) _sdk._ctx.StartRoutine(AnswerNextFrame(LoadCount));
        }

        private IEnumerator AnswerNextFrame(int load)
        {
            yield return null;
            if (!Pending || load != LoadCount) yield break;
            if (_sdk.Answer == AutoAnswer.Fill) CompleteLoad();
            else FailLoad("no fill");
        }

        private AdOverlay? _banner;

        public void CompleteLoad(NativeAd? native = null)
        {
            Pending = false;
            Native = native;
            RaiseLoaded();
            if (Format != AdFormat.Banner || IsDestroyed) return;
            IsShowing = true;
            // The strip itself, as the real network draws it, so a test sees what it covers.
            CloseBanner();
            if (AdCreative.TryParse(BannerJson, AdFormat.Banner, out var creative, out _)) _banner = AdOverlay.ShowBanner(_sdk._ctx, creative);
        }

        private const string BannerJson = "{\"headline\":\"Example banner\",\"image\":{\"url\":\"http://ads.invalid/banner.png\"},\"click_url\":\"http://ads.invalid/\"}";

        private void CloseBanner()
        {
            var b = _banner;
            _banner = null;
            if (b != null && !b.IsDestroyed) b.Dismiss();
        }

        protected override void OnDestroyed() => CloseBanner();

        public void FailLoad(string message = "no fill")
        {
            Pending = false;
            RaiseFailed(message);
        }

        public override void Show()
        {
            if (IsDestroyed || !IsLoaded || Format is AdFormat.Banner or AdFormat.Native) return;
            ShowCount++;
            RaiseOpening();
        }

        /// <summary>The rewarded video ran to its end.</summary>
        public void FinishVideo(AdReward? reward = null) => RaiseRewarded(reward ?? new AdReward("continue", 1));

        public void Close() => RaiseClosed();
    }
}
