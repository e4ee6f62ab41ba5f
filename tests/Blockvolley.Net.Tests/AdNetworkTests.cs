/*
 * Runs ad slots against a local services server and checks what they load, show, report and
 * refuse. A slot made by Slot writes its callbacks into the shared _events list, LoadAndWait steps
 * the game until something is written there, and the tests then read the list and the AdOverlay on
 * screen. Slots come from the static MobileAds.Sdk, which follows the game made last, so a test
 * that builds its own game must also step that one. The last tests give JSON straight to
 * AdCreative.TryParse and need no ad on screen.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Blockvolley.Engine.Ads;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Net;
using Blockvolley.Game.Ads;
using Blockvolley.Game.Testing;

namespace Blockvolley.Net.Tests;

/// <summary>Our ad network against the real services server: what each placement loads, shows and reports, and what it refuses.</summary>
[Collection(ServerCollection.Name)]
public sealed class AdNetworkTests : IDisposable
{
    private readonly ServicesServer _server;
    private readonly NetGame _game;
    /// <summary>
    /// The callbacks in the order they were raised. Tests read the last entry to see what has just
    /// happened, and clear the list before they wait for another load.
    /// </summary>
    private readonly List<string> _events = new();

    public AdNetworkTests(ServicesServer server)
    {
        _server = server;
        _game = new NetGame(server.BaseUrl);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The handlers are attached before anything is loaded, so no callback is missed. Each is
    /// stored as plain text, with a failure's reason or a reward's type and amount in it.
    /// </summary>
    private AdSlot Slot(AdFormat format, string unit = "unit-1")
    {
        var slot = MobileAds.Sdk.Create(format, unit);
        slot.OnAdLoaded += () => _events.Add("loaded");
        slot.OnAdFailedToLoad += m => _events.Add("failed: " + m);
        slot.OnAdOpening += () => _events.Add("opening");
        slot.OnAdClosed += () => _events.Add("closed");
        slot.OnAdRewarded += r => _events.Add($"rewarded {r.Type} {r.Amount}");
        return slot;
    }

    /// <summary>
    /// Returns at the first recorded event, be it success or failure. The list must be empty on
    /// entry, or the wait ends at once on an old event. Pass the game when the slot belongs to
    /// another one than _game.
    /// </summary>
    private void LoadAndWait(AdSlot slot, NetGame? game = null)
    {
        slot.Load();
        (game ?? _game).StepUntil(() => _events.Count > 0, $"the {slot.Format} load to answer");
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    public void A_full_screen_ad_loads_with_its_pictures_shows_with_the_ad_mark_and_closes(AdFormat format)
    {
        var slot = Slot(format);
        Assert.False(slot.IsLoaded);
        LoadAndWait(slot);
        Assert.Equal(new[] { "loaded" }, _events);
        Assert.Null(AdOverlay.Current(_game.Context)); // loading shows nothing

        slot.Show();
        var overlay = Assert.IsType<AdOverlay>(AdOverlay.Current(_game.Context));
        Assert.Equal("opening", _events[^1]);
        // Showing uses up the loaded ad, so the slot must load again before it can show another.
        Assert.False(slot.IsLoaded); // one show per load
        Assert.NotNull(overlay.GameObject.Transform.Find("AdMark"));
        Assert.False(overlay.CanClose);
        var picture = overlay.GetComponentInChildren<Blockvolley.Engine.UI.RawImage>()!;
        Assert.NotNull(picture.Texture);
        Assert.Equal((720, 1280), (picture.Texture!.Width, picture.Texture.Height));

        _game.Host.StepSeconds(format == AdFormat.Rewarded ? 5.1f : 1.1f); // the close delay, or the whole video
        Assert.True(overlay.CanClose);
        overlay.Dismiss();
        _game.Host.Step();
        Assert.Equal("closed", _events[^1]);
        Assert.Null(AdOverlay.Current(_game.Context));
        // The reward must come exactly once for a video that ran to its end, and not at all for an
        // interstitial, though both were dismissed the same way.
        Assert.Equal(format == AdFormat.Rewarded ? 1 : 0, _events.Count(e => e == "rewarded continue 1"));
    }

    [Fact]
    public void A_full_screen_ad_takes_the_back_key_and_closes_on_it_once_its_close_button_shows()
    {
        var slot = Slot(AdFormat.Interstitial);
        LoadAndWait(slot);
        slot.Show();
        _game.Host.Step();
        var overlay = AdOverlay.Current(_game.Context)!;
        // Input.BackPressed is static and reads the current context, so this game has to be the
        // current one.
        _game.Context.MakeCurrent();
        // The key is held down by hand instead of with PressKey, so that the state can be read in
        // the very frame in which it is down.
        _game.Context.Input.SetKey(Blockvolley.Engine.Input.Key.Escape, true);
        _game.Host.Step();
        Assert.False(Blockvolley.Engine.Input.Input.BackPressed); // the screen beneath never hears it
        _game.Context.Input.SetKey(Blockvolley.Engine.Input.Key.Escape, false);
        _game.Host.Step();
        Assert.Same(overlay, AdOverlay.Current(_game.Context)); // not closable yet: it stays

        // Past the one-second mark the same key that was ignored before now closes the ad.
        _game.Host.StepSeconds(1.1f);
        _game.Host.PressKey(Blockvolley.Engine.Input.Key.Escape);
        _game.Host.Step();
        Assert.Null(AdOverlay.Current(_game.Context));
        Assert.Equal("closed", _events[^1]);
        Assert.False(_game.Context.Input.BackKeyTaken); // and the key is the game's again
    }

    [Fact]
    public void The_rewarded_video_counts_down_and_pays_only_when_its_last_frame_has_run()
    {
        var slot = Slot(AdFormat.Rewarded);
        LoadAndWait(slot);
        slot.Show();
        var video = AdOverlay.Current(_game.Context)!;
        Assert.Equal("Reward in 5 s", video.CountdownText);
        _game.Host.StepSeconds(3.5f);
        // After 3.5 of 5 seconds 1.5 are left, and the text rounds up to 2.
        Assert.Equal("Reward in 2 s", video.CountdownText);
        Assert.True(video.CanClose); // it may be skipped…
        video.Dismiss();             // …and then pays nothing
        Assert.DoesNotContain(_events, e => e.StartsWith("rewarded", StringComparison.Ordinal));
        Assert.Equal("closed", _events[^1]);

        // The slot is used again, but its one show is spent, so it loads anew. Without the clear,
        // the old "closed" entry would end the wait before the new ad had arrived.
        _events.Clear();
        LoadAndWait(slot);
        slot.Show();
        video = AdOverlay.Current(_game.Context)!;
        // 4.9 and then 0.2 seconds straddle the end of the five-second video: no reward just
        // before it, the reward just after.
        _game.Host.StepSeconds(4.9f);
        Assert.DoesNotContain("rewarded continue 1", _events);
        _game.Host.StepSeconds(0.2f);
        Assert.Contains("rewarded continue 1", _events);
        Assert.Equal("Reward earned", video.CountdownText);
    }

    [Fact]
    public void A_video_plays_on_real_time_while_the_game_is_paused()
    {
        var slot = Slot(AdFormat.Rewarded);
        LoadAndWait(slot);
        // Set only after the load, so the pause covers just the showing. The countdown would stand
        // still and the reward would never come if the video ran on scaled game time.
        Time.timeScale = 0f;
        slot.Show();
        _game.Host.StepSeconds(5.1f);
        Assert.Contains("rewarded continue 1", _events);
    }

    [Fact]
    public void A_banner_shows_as_soon_as_it_loads_and_goes_when_destroyed_and_a_native_ad_hands_over_its_assets()
    {
        var banner = Slot(AdFormat.Banner);
        LoadAndWait(banner);
        // No Show call is made here: for a banner the load alone puts it on screen.
        Assert.True(banner.IsShowing);
        var strip = Assert.IsType<AdOverlay>(AdOverlay.Current(_game.Context, banner: true));
        // Without the banner argument Current answers only for full-screen ads, so the two kinds
        // are looked up separately.
        Assert.Null(AdOverlay.Current(_game.Context)); // not a full-screen ad
        banner.Destroy();
        _game.Host.Step();
        Assert.True(strip.IsDestroyed);

        _events.Clear();
        var native = Slot(AdFormat.Native);
        LoadAndWait(native);
        Assert.Equal("loaded", Assert.Single(_events));
        var ad = Assert.IsType<NativeAd>(native.Native);
        Assert.StartsWith("Lantern Maze", ad.GetHeadlineText());
        Assert.Equal("Example Games", ad.GetAdvertiserText());
        Assert.Equal((600, 314), (ad.GetImageTextures()[0].Width, ad.GetImageTextures()[0].Height));
        Assert.Equal(128, ad.GetIconTexture()!.Width);
        Assert.NotNull(ad.GetAdChoicesLogoTexture());
        ad.Click();
        // The opener in these games records addresses instead of opening a browser, so a click can
        // be checked by what it would have opened.
        var opened = Assert.Single(((RecordingUrlOpener)_game.Context.Net.UrlOpener).Opened);
        Assert.StartsWith(_server.BaseUrl + "/apps/", opened);
    }

    [Fact]
    public void A_full_screen_ad_covers_a_banner_that_loads_after_it_and_takes_every_press_until_it_closes()
    {
        var full = Slot(AdFormat.Interstitial);
        LoadAndWait(full);
        full.Show();
        var ad = AdOverlay.Current(_game.Context)!;
        _events.Clear();
        var banner = Slot(AdFormat.Banner);
        LoadAndWait(banner); // as in Stage mode: the scene's banner arrives while the owed interstitial is up
        var strip = AdOverlay.Current(_game.Context, banner: true)!;
        _game.Host.Step();
        // Halfway across the screen and half a banner high. The last assertion of the test, which
        // finds the banner under this same point, proves that the press was aimed at it.
        var onBanner = new System.Numerics.Vector2(_game.Context.Screen.Width / 2f, AdOverlay.BannerPixels(_game.Context) / 2f);
        var hit = _game.Context.UI.Raycast(onBanner);
        Assert.NotNull(hit);
        // The ray may hit a child such as a picture, so the test asks whether the hit object lies
        // anywhere within the ad. The banner was loaded later and still must not come out on top.
        Assert.True(Under(hit!, ad.GameObject), $"the press lands on {hit!.Name}, not on the ad");
        _game.Host.Tap(onBanner);
        Assert.Empty(((RecordingUrlOpener)_game.Context.Net.UrlOpener).Opened);

        _game.Host.StepSeconds(1.1f);
        // Single also demands that the ad holds exactly one button; more than one would make this
        // throw.
        var close = ad.GameObject.GetComponentsInChildren<Blockvolley.Engine.UI.Button>().Single();
        var centre = GameSession.ScreenCentre(close.GameObject);
        Assert.Same(close.GameObject, _game.Context.UI.Raycast(centre));
        _game.Host.Tap(centre);
        _game.Host.Step();
        Assert.Null(AdOverlay.Current(_game.Context));
        hit = _game.Context.UI.Raycast(onBanner);
        Assert.True(hit != null && Under(hit, strip.GameObject), "the banner is back once the ad has closed");
    }

    [Fact]
    public void While_a_full_screen_ad_is_up_the_keys_do_not_aim_or_launch_the_stage_beneath()
    {
        // Building this session makes it the current one, so the InterstitialAds instance read
        // below belongs to it and not to _game.
        using var stage = new Blockvolley.Game.Testing.StageSession(new SessionOptions { ServicesUrl = _server.BaseUrl, HttpLimits = TestNetLimits.Patient });
        stage.Load(Blockvolley.Game.Testing.StageSession.Stage(". . . . 5:3 . . . ."));
        var ads = InterstitialAds.Instance;
        stage.StepUntil("an interstitial to load", () => ads.IsLoaded, 600); // in lockstep: each request takes a frame
        ads.ShowAd();
        stage.Step();
        Assert.True(AdOverlay.FullScreenShowing(stage.Context));
        stage.Host.PressKey(Blockvolley.Engine.Input.Key.Left);
        stage.Host.PressKey(Blockvolley.Engine.Input.Key.Space);
        stage.Step(10);
        Assert.False(stage.AnyBallOut, "a volley left under the ad");

        // Waits out the longest close delay a creative may have, so the test does not depend on
        // which delay the server sends.
        stage.Host.StepSeconds(AdCreative.MaxCloseAfterSeconds + 0.1f);
        stage.Host.PressKey(Blockvolley.Engine.Input.Key.Escape);
        Assert.False(AdOverlay.FullScreenShowing(stage.Context));
        // The same two keys as before, now with the ad gone. A launch here shows that it was the
        // ad that held them back, and not keys that do nothing on this stage.
        stage.Host.PressKey(Blockvolley.Engine.Input.Key.Left);
        stage.Host.PressKey(Blockvolley.Engine.Input.Key.Space);
        stage.Step(10);
        Assert.True(stage.AnyBallOut, "the keys did not launch once the ad had closed");
    }

    /// <summary>
    /// Climbs from the hit object through its parents. The object itself counts as being under the
    /// root, and running out of parents means it lies elsewhere.
    /// </summary>
    private static bool Under(GameObject hit, GameObject root)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    [Theory]
    [InlineData("no-fill", "answered 404")]
    [InlineData("hostile/huge-image", "over the limit")]
    [InlineData("hostile/corrupt-image", "picture of the ad could not be fetched")]
    [InlineData("hostile/text-as-image", "picture of the ad could not be fetched")]
    [InlineData("hostile/no-response", "picture of the ad could not be fetched")]
    public void A_unit_without_fill_or_with_hostile_pictures_fails_cleanly_and_shows_nothing(string unit, string reason)
    {
        // A picture that never comes is given up on by the short limits (the game made last is the current one).
        using var game = new NetGame(_server.BaseUrl, unit.EndsWith("no-response", StringComparison.Ordinal) ? TestNetLimits.Short : TestNetLimits.Patient);
        // The picture is needed by the full-screen ad and the native one alike, so both must fail
        // with the same reason. Slot picks up the game made just above, which is why that game is
        // handed to LoadAndWait.
        foreach (var format in new[] { AdFormat.Interstitial, AdFormat.Native })
        {
            _events.Clear();
            var slot = Slot(format, unit);
            LoadAndWait(slot, game);
            // Exactly one event: a load that failed must not also report itself as loaded, nor
            // fail twice.
            var failure = Assert.Single(_events);
            Assert.StartsWith("failed: ", failure);
            Assert.Contains(reason, failure);
            Assert.False(slot.IsLoaded);
            Assert.Null(slot.Native);
            // Showing a slot that holds no ad must do nothing: no overlay appears.
            slot.Show();
            Assert.Null(AdOverlay.Current(game.Context));
        }
    }

    [Fact]
    public void Every_event_is_raised_between_frames_never_inside_the_call_that_asked()
    {
        // Built without a server address, so the load is bound to fail with no network involved.
        using var offline = new NetGame();
        var slot = MobileAds.Sdk.Create(AdFormat.Interstitial, "u");
        var failed = "";
        slot.OnAdFailedToLoad += m => failed = m;
        slot.Load();
        // The failure is already certain here, yet the callback has not run when Load returns.
        // Callers can therefore finish their own work before they hear the answer; it arrives with
        // the frames stepped next.
        Assert.Equal("", failed);
        offline.Host.Step(2);
        Assert.Equal("no ad server is configured", failed);
    }

    /// <summary>Creatives the server could send: each breaks one rule and is refused whole, with its reason.</summary>
    [Theory]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{\"placement\":\"banner\"}", "a banner ad came for a interstitial request")]
    [InlineData("{\"headline\":\"x\"}", "no \"image\"")]
    [InlineData("{\"image\":\"http://a/b.png\"}", "\"image\" is not an image")]
    [InlineData("{\"image\":{\"url\":\"file:///etc/passwd\"}}", "\"url\" is refused")]
    [InlineData("{\"image\":{\"url\":\"javascript:alert(1)\"}}", "\"url\" is refused")]
    [InlineData("{\"image\":{\"url\":42}}", "\"url\" is not text")]
    [InlineData("{\"image\":{\"url\":\"http://a/b.png\"},\"headline\":7}", "\"headline\" is not text")]
    [InlineData("{\"image\":{\"url\":\"http://a/b.png\"},\"close_after_seconds\":\"soon\"}", "not a number")]
    [InlineData("{\"image\":{\"url\":\"http://a/b.png\"},\"click_url\":\"data:text/html,x\"}", "\"click_url\" is refused")]
    [InlineData("{\"image\":[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]}", "not valid JSON")]
    [InlineData("<html>", "not valid JSON")]
    public void A_creative_that_breaks_a_rule_is_refused_whole(string json, string reason)
    {
        // Refusal is all or nothing: the result is false, the creative null, and the error names
        // the broken rule. The cases are parsed as interstitials, which is why one marked as a
        // banner is turned away.
        Assert.False(AdCreative.TryParse(json, AdFormat.Interstitial, out var creative, out var error));
        Assert.Null(creative);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_video_is_kept_to_sane_lengths_and_texts()
    {
        // A single frame that oversteps the limits on length and caption; the reward below
        // oversteps its own. Such values are cut down and the creative is still accepted: 999
        // seconds to MaxFrameSeconds, 5000 letters to MaxTextLength and an amount of 1e9 to 100.
        var frame = "{\"image\":{\"url\":\"http://a/f.png\"},\"seconds\":999,\"caption\":\"" + new string('x', 5000) + "\"}";
        var json = "{\"video\":{\"frames\":[" + frame + "],\"reward\":{\"type\":\"continue\",\"amount\":1e9}}}";
        Assert.True(AdCreative.TryParse(json, AdFormat.Rewarded, out var c, out var error), error);
        // With one frame the length of the video is that frame's length, so the total equals the
        // limit for a single frame.
        Assert.Equal(AdCreative.MaxFrameSeconds, c.VideoSeconds);
        Assert.Equal(AdCreative.MaxTextLength, c.Frames[0].Caption.Length);
        Assert.Equal(100, c.Reward.Amount);
        // The number of frames is treated differently from their lengths: one frame too many, or
        // none at all, refuses the whole creative instead of trimming it.
        var many = "{\"video\":{\"frames\":[" + string.Join(",", Enumerable.Repeat(frame, AdCreative.MaxFrames + 1)) + "]}}";
        Assert.False(AdCreative.TryParse(many, AdFormat.Rewarded, out _, out error));
        Assert.False(AdCreative.TryParse("{\"video\":{\"frames\":[]}}", AdFormat.Rewarded, out _, out _));
        // A full-screen ad never keeps the player from the game longer than a short wait.
        Assert.True(AdCreative.TryParse("{\"image\":{\"url\":\"http://a/b.png\"},\"close_after_seconds\":86400}", AdFormat.Interstitial, out c, out error), error);
        // A whole day, 86400 seconds, is cut to 5 and the ad is still accepted.
        Assert.Equal(5f, c.CloseAfterSeconds);
    }
}
