/*
 * Checks that one tap on an ad or promotion adds exactly one entry to the recording URL opener.
 * The single test moves through the menu in a fixed order: the native ad, a tile in the exit
 * dialog, a banner on the screen that follows ButtonYes, then a native card and three SDK ad
 * formats. WaitFor steps the session until the content has arrived, and PressOnce then taps and
 * counts. The server comes from the collection fixture, while the session is built and disposed
 * here.
 */
using Blockvolley.Engine.Ads;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.Net;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Ads;
using Blockvolley.Game.Promotion;
using Blockvolley.Game.Shell;
using Blockvolley.Game.Testing;

namespace Blockvolley.Net.Tests;

/// <summary>Every ad and promotion the player can press, in the menu as the server fills it: one press opens one page.</summary>
[Collection(ServerCollection.Name)]
public sealed class OneOpenPerPressTests : IDisposable
{
    private readonly ServicesServer _server;
    private readonly ShellSession _menu;

    public OneOpenPerPressTests(ServicesServer server)
    {
        _server = server;
        _menu = new ShellSession(new SessionOptions { Scene = MainMenuScene.Name, ServicesUrl = server.BaseUrl, HttpLimits = TestNetLimits.Patient });
    }

    public void Dispose() => _menu.Dispose();

    private EngineContext Context => _menu.Context;
    /// <summary>
    /// Fails the test if the session runs with another kind of opener, since the presses are
    /// counted from its record.
    /// </summary>
    private RecordingUrlOpener Opener => Assert.IsType<RecordingUrlOpener>(Context.Net.UrlOpener);

    private void WaitFor(string what, Func<bool> condition) => SessionWait.Until(_menu, what, condition);

    /// <summary>
    /// Walks from the hit object up through its parents, because a raycast may land on a child of
    /// the target, such as a picture inside a button.
    /// </summary>
    private static bool Under(GameObject hit, GameObject root)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    /// <summary>Presses <paramref name="target"/> where the player sees it, after checking that nothing covers it there.</summary>
    private void PressOnce(GameObject target, string what)
    {
        _menu.Step();
        var at = GameSession.ScreenCentre(target);
        var hit = Context.UI.Raycast(at);
        Assert.True(hit != null && Under(hit, target), $"{what}: the press lands on {hit?.Name ?? "nothing"}");
        // Only the difference counts, so pages opened by earlier presses in the same session do
        // not matter.
        var before = Opener.Opened.Count;
        _menu.Host.Tap(at);
        _menu.Step(2);
        Assert.True(Opener.Opened.Count - before == 1, $"{what}: one press opened {Opener.Opened.Count - before} pages");
    }

    [Fact]
    public void One_press_on_any_ad_or_promotion_opens_its_page_once()
    {
        var native = GameObject.Find("NativeAdStrip")!.GetComponent<NativeAdStrip>()!;
        var list = GameObject.Find("Promotion")!.GetComponent<AppInfo>()!;
        var banners = GameObject.Find("Promotion")!.GetComponent<ExitBanners>()!;
        // The last condition also waits until no request is in flight, so the press does not
        // happen in the middle of a download.
        WaitFor("the native ad and the promoted apps' icons", () => native.panel!.ActiveSelf && list.IconsShown > 0 && banners.IconsShown > 0
            && Context.Net.Http.ActiveCount == 0);
        PressOnce(NativeAdPanel.Instance!.CallToAction!.GameObject, "the menu's native ad");

        _menu.Host.PressKey(Key.Escape);
        _menu.Step();
        var tile = list.content!.GetChild(0).GameObject;
        PressOnce(tile, "a promoted app in the exit dialog");
        _menu.Click(_menu.Object("ButtonYes"));
        _menu.Step();
        var slots = banners.content!;
        // Slots can be inactive, so the first active one is pressed.
        var slot = Enumerable.Range(0, slots.ChildCount).Select(i => slots.GetChild(i).GameObject).First(s => s.ActiveSelf);
        PressOnce(slot.Transform.GetChild(0).GetChild(2).GameObject, "a banner of the exit screen");
        _menu.Host.PressKey(Key.Escape);
        _menu.Step();

        // The card of the exit dialog, drawn from an ad of its own on a canvas of its own.
        var canvas = new GameObject("CardCanvas").AddComponent<Canvas>();
        canvas.SortingOrder = 100;
        var card = NativeAdViews.Card(canvas.Transform, new System.Numerics.Vector2(500, 410), System.Numerics.Vector2.Zero);
        WaitFor("the native card", () => card.nativeObject!.ActiveSelf);
        PressOnce(card.callToAction!, "the native card's button");
        PressOnce(card.bigImage!.GameObject, "the native card's picture");
        // Hidden before the next ads appear, so that the card cannot take their presses.
        canvas.GameObject.SetActive(false);

        foreach (var format in new[] { AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.Banner })
        {
            var ad = MobileAds.Sdk.Create(format, "unit-1");
            ad.Load();
            WaitFor($"the {format} ad", () => ad.IsLoaded);
            ad.Show();
            var overlay = AdOverlay.Current(Context, banner: format == AdFormat.Banner)!;
            PressOnce(overlay.GameObject.GetComponentInChildren<RawImage>()!.GameObject, $"the {format} ad");
            // Each ad is destroyed before the next format is created, so two of them are not up at
            // once.
            ad.Destroy();
        }
    }
}
