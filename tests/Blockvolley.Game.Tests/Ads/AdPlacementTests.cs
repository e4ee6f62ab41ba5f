/*
 * Plays the ad network and the player against the game's ad placements, with a scripted SDK
 * answering the requests. Where a test needs that SDK, Online installs it before a manager's
 * Instance is first touched; the test then completes, fails or closes slots by hand and steps
 * frames, since some reactions come inside the SDK's event and others on a later frame. Tests that
 * need a stage or its popups run on a StageFixture, the others on a bare HeadlessHost.
 * LostWithAVideoLoaded brings a stage to the continue offer, and Native builds the ads for the
 * native views.
 */
using System.Numerics;
using Blockvolley.Engine.Ads;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Net;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Ads;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests;

/// <summary>The placements with the scriptable SDK: when they ask, what they show, and what the continue offer does with a video.</summary>
public sealed class AdPlacementTests
{
    /// <summary>
    /// With Fill a requested ad loads by itself, with NoFill each request fails, and with None a
    /// slot stays pending until the test completes or fails it.
    /// </summary>
    private static ScriptedAds Online(EngineContext ctx, ScriptedAds.AutoAnswer answer = ScriptedAds.AutoAnswer.Fill)
    {
        var sdk = new ScriptedAds(ctx) { Answer = answer };
        MobileAds.Use(sdk);
        // Reachability is forced on because a placement holds its ad back while the network is
        // out, as the interstitial test checks.
        ctx.Net.ReachabilityOverride = NetworkReachability.Reachable;
        return sdk;
    }

    /// <summary>
    /// Two blocks of 900 hits stand in the outermost columns. A volley straight up the middle
    /// passes between them, so turns at angle 0 bring them down to the loss without breaking them.
    /// </summary>
    private static string Losing()
    {
        var rows = Enumerable.Repeat(". . . . . . . . .", 9).ToArray();
        rows[6] = "5:900 . . . . . . . 5:900";
        return StageSession.Stage(rows);
    }

    /// <summary>
    /// The caller owns the returned fixture and must dispose it. The video has to be loaded before
    /// the stage is lost, so that the continue popup opens with its offer ready.
    /// </summary>
    private static (StageFixture f, ScriptedAds sdk) LostWithAVideoLoaded()
    {
        var f = new StageFixture();
        var sdk = Online(f.Context);
        // Reading Instance is enough to start the manager, which then asks for its first video;
        // the frames after it let the automatic fill arrive.
        _ = RewardedAds.Instance;
        f.Step(3);
        Assert.True(InterstitialAds.Instance.IsRewardedLoaded);
        f.Load(Losing());
        f.GM.playerInfo.m_Diamond = 0; // the video is the only way on
        for (var turns = 0; !f.GM.gameOver; turns++)
        {
            // Bounds the loop: if the field stops losing, the test fails after ten turns and does
            // not hang.
            Assert.True(turns < 10, "the losing field never lost");
            f.PlayTurn(0f);
        }
        // The popup opens some frames after gameOver is set, so it has to be waited for.
        f.WaitOpen(PopupName.PopupContinue);
        return (f, sdk);
    }

    /// <summary>
    /// Follows the whole paid path: press, show, end, close, grant, and the stage running again.
    /// </summary>
    [Fact]
    public void A_video_watched_to_its_end_and_closed_continues_the_lost_stage()
    {
        var (f, sdk) = LostWithAVideoLoaded();
        using var _ = f;
        var button = f.PopupButton(PopupName.PopupContinue, PanelContinue.VideoOffer);
        Assert.True(button.GetComponent<Button>()!.Interactable);
        f.Click(button);
        f.Play.panelContinue!.OnContinueAd(); // a second press before it shows starts no second video
        f.Step(5); // the short wait before the show
        // Single also checks that one rewarded slot serves both loads: the video on screen and the
        // next one share it.
        var video = sdk.Slots.Single(s => s.Format == AdFormat.Rewarded);
        Assert.Equal(1, video.ShowCount);
        Assert.Equal(2, video.LoadCount); // the next one is asked for as this one shows
        video.FinishVideo();
        Assert.True(f.IsOpen(PopupName.PopupContinue)); // paid on close, not under the open video
        video.Close();
        // Read with no frame stepped since the close, so the grant has to happen inside the close
        // event.
        Assert.Equal(1, RewardedAds.Instance.Granted);
        // Clearing the loss takes frames, unlike the grant, and gets up to 600 of them.
        Assert.True(f.Host.StepUntil(() => !f.GM.gameOver, 600), "the continue never cleared the loss");
        Assert.False(f.IsOpen(PopupName.PopupContinue));
        Assert.False(f.IsOpen(PopupName.PopupFailed));
        // Counted again after those frames, to catch a second payment arriving late.
        Assert.Equal(1, RewardedAds.Instance.Granted);
    }

    [Fact]
    public void A_video_closed_before_its_end_grants_nothing_and_the_offer_stays()
    {
        var (f, sdk) = LostWithAVideoLoaded();
        using var _ = f;
        f.Click(f.PopupButton(PopupName.PopupContinue, PanelContinue.VideoOffer));
        f.Step(5);
        var video = sdk.Slots.Single(s => s.Format == AdFormat.Rewarded);
        video.Close();
        // Half a minute is not needed here: 30 frames leave room for a late grant or a late hide
        // to show itself before the checks.
        f.Step(30);
        Assert.True(f.IsOpen(PopupName.PopupContinue));
        Assert.True(f.GM.gameOver);
        Assert.Equal(0, RewardedAds.Instance.Granted);
        Assert.False(RewardedAds.Instance.reward);
    }

    /// <summary>What the network and the player do once the video shows: the next video's load answers or fails, the video ends, the player closes it.</summary>
    [Theory]
    [InlineData("earned fail close", 1)]
    [InlineData("earned load close", 1)]
    [InlineData("earned close fail", 1)]
    [InlineData("earned close load", 1)]
    [InlineData("fail earned close", 1)]
    [InlineData("earned fail retry fail close", 1)]
    [InlineData("earned close close earned", 1)]
    [InlineData("fail close", 0)]
    [InlineData("close earned", 0)]
    public void A_reward_earned_is_paid_exactly_once_whatever_the_next_load_does(string events, int paid)
    {
        // The slot holds the video on screen and the pending next load together. So "earned" and
        // "close" act on the shown video while "fail" and "load" answer the next one, and the
        // orders above mix the two. In "earned fail retry fail close" the reward must outlast two
        // failed loads and is paid at the close; in "close earned" the end comes after the close
        // and pays nothing.
        using var host = new HeadlessHost(new EngineOptions { EchoLog = false });
        var sdk = Online(host.Context, ScriptedAds.AutoAnswer.None);
        var rewarded = RewardedAds.Instance;
        host.Step(2);
        var video = sdk.Last(AdFormat.Rewarded)!;
        video.CompleteLoad();
        // Counts the caller's callback apart from the manager's own Granted total; the two must
        // agree at the end.
        var grants = 0;
        rewarded.ShowRewarded(() => grants++);
        host.Step(5);
        Assert.Equal(1, video.ShowCount);
        Assert.True(video.Pending); // the next one is asked for as this one shows
        foreach (var e in events.Split(' '))
        {
            switch (e)
            {
                case "earned": video.FinishVideo(); break;
                case "fail": video.FailLoad("the ad server answered 404"); break;
                case "load": video.CompleteLoad(); break;
                case "close": video.Close(); break;
                // Waits up to 300 frames for the manager to ask again, since the next "fail" needs
                // a pending load to answer.
                case "retry": Assert.True(host.StepUntil(() => video.Pending, 60 * 5), "the failed load was never asked again"); break;
            }
            // A frame after each event lets deferred work run before the next one, so the order in
            // the string is the order the manager sees.
            host.Step();
        }
        Assert.Equal(paid, grants);
        Assert.Equal(paid, rewarded.Granted);
    }

    /// <summary>
    /// Opening the failed popup is one of the moments that shows an interstitial. Each load is good
    /// for one show, and closing the ad opens a new slot, where the rewarded video reuses its own.
    /// </summary>
    [Fact]
    public void An_interstitial_shows_once_per_load_at_its_moments_and_never_while_offline()
    {
        using var f = new StageFixture();
        var sdk = Online(f.Context, ScriptedAds.AutoAnswer.None);
        var ads = InterstitialAds.Instance;
        ads.RequestInterstitial();
        var slot = sdk.Last(AdFormat.Interstitial)!;
        slot.CompleteLoad();
        UIManager.Instance.ShowPopup(PopupName.PopupFailed);
        UIManager.Instance.HidePopup(PopupName.PopupFailed);
        UIManager.Instance.ShowPopup(PopupName.PopupFailed); // nothing new has loaded in between
        Assert.Equal(1, slot.ShowCount);
        slot.Close(); // the next one is asked for at once
        var next = sdk.Last(AdFormat.Interstitial)!;
        Assert.NotSame(slot, next);
        Assert.True(next.Pending);
        next.CompleteLoad();
        // An ad is loaded and waiting at this point, so the lost network is what must stop ShowAd.
        f.Context.Net.ReachabilityOverride = NetworkReachability.NotReachable;
        ads.ShowAd();
        Assert.Equal(0, next.ShowCount);
    }

    /// <summary>
    /// The waits run 2, 4, 8, 16 and 32 s; the next doubling would give 64 and is held at 60.
    /// Adding them up gives the expected seconds: 0, 2, 6, 14, 30, 62, 122, 182.
    /// </summary>
    [Fact]
    public void Failed_loads_are_retried_after_a_wait_that_doubles_up_to_a_minute()
    {
        using var host = new HeadlessHost(new EngineOptions { EchoLog = false });
        var sdk = Online(host.Context, ScriptedAds.AutoAnswer.NoFill);
        _ = InterstitialAds.Instance;
        var loadsAt = new List<int>();
        for (var second = 0; second < 200; second++)
        {
            // The count is read before the step, so a request is filed under the second in which
            // it was made. The first must fall in the first second's frames to appear as 0.
            var before = sdk.Loads(AdFormat.Interstitial);
            host.StepSeconds(1f);
            if (sdk.Loads(AdFormat.Interstitial) > before) loadsAt.Add(second);
        }
        // Asked at 0, then 2, 4, 8, 16, 32 s after each failure, then every 60 s.
        Assert.Equal(new[] { 0, 2, 6, 14, 30, 62, 122, 182 }, loadsAt);
    }

    [Fact]
    public void A_banner_lifts_the_field_and_its_bars_above_it_and_they_come_back_when_it_goes()
    {
        using var f = new StageFixture();
        var sdk = Online(f.Context, ScriptedAds.AutoAnswer.None);
        f.Load(Losing());
        f.Step(60); // the bars have slid in
        var banner = f.Context.Objects.Single(o => o.Name == "BannerAd");
        var cam = Camera.main!;
        var bars = cam.GameObject.GetComponent<CameraScaler>()!.column!;
        // A function, not a value, because it is measured three times: before the banner, above
        // it, and after it has gone.
        float Lowest() => bars.GameObject.GetComponentsInChildren<Button>().Min(b => b.GetComponent<RectTransform>()!.GetScreenRect().Y);
        // Taken before the banner loads, as the state that must return once it is switched off.
        var (size, position, barsBottom) = (cam.OrthographicSize, cam.Transform.Position, Lowest());
        var floor = f.GM.floorWall!.Transform;
        var fieldTop = LevelScene.TopWallInner + 1f; // the top wall's upper edge, under the score bar
        var top = cam.WorldToScreen(new Vector2(0, fieldTop)).Y;
        banner.SetActive(false);
        banner.SetActive(true);
        f.Step(2);
        sdk.Last(AdFormat.Banner)!.CompleteLoad();
        f.Step(2);

        var strip = BannerSpace.Of(f.Context).Pixels;
        Assert.Equal(112, strip); // 112 of 1280 at the reference width
        Assert.True(cam.WorldToScreen(new Vector2(0, floor.Position.Y)).Y >= strip, "the floor wall sits under the banner");
        // Half a pixel is allowed for rounding in the camera's size.
        Assert.True(cam.WorldToScreen(new Vector2(0, -9.6f)).Y >= strip - 0.5f, "the bottom of the old view sits under the banner");
        // The top edge stays put while the floor rises, so the field is drawn smaller and not just
        // slid upwards. That takes a change of both camera size and position, which is why both
        // are checked on the way back.
        Assert.Equal(top, cam.WorldToScreen(new Vector2(0, fieldTop)).Y, 1); // the score bar keeps its room
        Assert.True(Lowest() >= strip, $"the bottom bar's buttons ({Lowest()}) sit on the banner ({strip})");

        banner.SetActive(false);
        f.Step(2);
        Assert.Equal(0, BannerSpace.Of(f.Context).Pixels);
        Assert.Equal(size, cam.OrthographicSize, 3);
        Assert.Equal(position, cam.Transform.Position);
        Assert.Equal(barsBottom, Lowest(), 1);
    }

    /// <summary>
    /// The manager is a single object for the whole run: a duplicate gives way within a frame, and
    /// the first is carried through a scene load.
    /// </summary>
    [Fact]
    public void A_second_manager_in_a_later_scene_removes_itself()
    {
        using var host = new HeadlessHost(new EngineOptions { EchoLog = false });
        var first = InterstitialAds.Instance;
        var copy = new GameObject("InterstitialAds").AddComponent<InterstitialAds>();
        host.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, InterstitialAds.Instance);
        // The new scene holds no manager of its own, so the one found after the load can only be
        // the first.
        host.Context.Scenes.Register("Elsewhere", _ => new GameObject("Other"));
        host.Context.Scenes.LoadNow("Elsewhere");
        Assert.False(first.IsDestroyed);
        Assert.Same(first, InterstitialAds.Instance);
    }

    /// <summary>
    /// Takes the members of a JSON object without the braces and fails with the parser's message if
    /// they do not parse. The textures are set by hand, as nothing is downloaded; image: false
    /// gives an ad without its picture.
    /// </summary>
    private static NativeAd Native(string members, bool image = true)
    {
        Assert.True(AdCreative.TryParse("{" + members + "}", AdFormat.Native, out var c, out var error), error);
        c.Icon = new Texture2D(8, 8, "icon");
        if (image) c.Image = new Texture2D(60, 31, "picture");
        return new NativeAd(c);
    }

    /// <summary>
    /// A test cuts the advertiser out by replacing its exact text, trailing comma included. If the
    /// spelling or order here changes, that Replace matches nothing and the ad stays whole.
    /// </summary>
    private const string Full = "\"headline\":\"Lantern Maze\",\"advertiser\":\"Example Games\",\"body\":\"Find the way out.\",\"call_to_action\":\"Play now\",\"click_url\":\"http://ads.example/apps/1\"";

    [Fact]
    public void A_native_card_draws_the_ad_on_the_frame_after_it_loads_and_hides_for_an_ad_missing_a_text()
    {
        using var host = new HeadlessHost(new EngineOptions { EchoLog = false });
        var sdk = Online(host.Context, ScriptedAds.AutoAnswer.None);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // The order of creation matters: the first card gets Slots[0] and the second Slots[1], and
        // the ads are handed out below by those indexes.
        var card = NativeAdViews.Card(canvas.Transform, new Vector2(500, 410), Vector2.Zero);
        var partial = NativeAdViews.Card(canvas.Transform, new Vector2(500, 410), Vector2.Zero);
        host.Step(2);
        Assert.Equal(2, sdk.Slots.Count(s => s.Format == AdFormat.Native && s.Pending));
        Assert.False(card.nativeObject!.ActiveSelf); // nothing until an ad is there

        var ad = Native(Full);
        sdk.Slots[0].CompleteLoad(ad);
        Assert.False(card.nativeObject.ActiveSelf); // drawn on the next frame tick, not inside the SDK's event
        sdk.Slots[1].CompleteLoad(Native(Full.Replace("\"advertiser\":\"Example Games\",", "")));
        host.Step();
        Assert.True(card.nativeObject.ActiveSelf);
        Assert.Equal(("Lantern Maze", "Example Games", "Find the way out.", "Play now"),
            (card.headlines!.Value, card.advertiserText!.Value, card.bodyText!.Value, card.text!.Value));
        Assert.NotNull(card.bigImage!.Texture);
        // The ad must be told which objects stand for its assets, and they have to be the very
        // ones the card draws.
        Assert.Same(card.callToAction, ad.Registered[NativeAsset.CallToAction]);
        Assert.Same(card.bigImage.GameObject, ad.Registered[NativeAsset.Image]);
        ad.Click();
        // The opener only records addresses, so the click can be checked without a browser; Single
        // also rules out a second opening.
        Assert.Equal("http://ads.example/apps/1", Assert.Single(((RecordingUrlOpener)host.Context.Net.UrlOpener).Opened));
        Assert.False(partial.nativeObject!.ActiveSelf); // no advertiser: the view hides
        Assert.Equal(2, sdk.Loads(AdFormat.Native)); // each view asked once and never again
    }

    [Fact]
    public void The_native_ad_strip_shows_a_whole_ad_hides_one_without_a_picture_and_hides_on_a_failed_load()
    {
        using var host = new HeadlessHost(new EngineOptions { EchoLog = false });
        var sdk = Online(host.Context, ScriptedAds.AutoAnswer.None);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var native = NativeAdViews.Strip(canvas.Transform, new Vector2(640, 140), Vector2.Zero);
        host.Step(2);
        sdk.Last(AdFormat.Native)!.CompleteLoad(Native(Full));
        host.Step();
        Assert.True(native.panel!.ActiveSelf);
        var ui = NativeAdPanel.Instance!;
        Assert.Equal("Lantern Maze", ui.Heading!.Value);
        Assert.True(ui.CallToActionObject!.ActiveSelf);

        // Another placement's ad without a picture, drawn into a view that has never shown one.
        var other = NativeAdViews.Strip(canvas.Transform, new Vector2(640, 140), Vector2.Zero);
        host.Step(2);
        // Fetched from this strip's own panel, since two panels now exist and Instance may be the
        // other.
        var fresh = other.panel!.GetComponent<NativeAdPanel>()!;
        // Switched on by hand, as no ad has loaded into this strip; otherwise the check that it
        // hides would pass without UpdateAd doing anything.
        other.panel.SetActive(true);
        fresh.UpdateAd("Lantern Maze", Array.Empty<Texture2D>(), "Body", null, "", Native(Full, image: false));
        Assert.False(other.panel.ActiveSelf);
        other.panel.SetActive(true);
        // The strip looks again about once a second, so a little over one second must be enough to
        // hide a panel that was switched back on.
        host.StepSeconds(1.05f);
        Assert.False(other.panel.ActiveSelf); // and again a second later

        // The last native slot belongs to the second strip, created after the first. Its panel is
        // already hidden, so the log line is what shows that the failure was handled.
        sdk.Last(AdFormat.Native)!.FailLoad("no fill");
        Assert.False(other.panel.ActiveSelf);
        Assert.Contains(host.Context.Log.Lines, l => l.message == "Native ad failed to load: no fill");
    }
}
