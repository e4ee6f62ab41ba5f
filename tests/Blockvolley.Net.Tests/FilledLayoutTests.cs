/*
 * Drives one ShellSession through the filled menu, the quit dialog, the exit screen and both
 * full-screen ad formats, measuring the layout in each state. The session draws into a
 * MeasuringBackend, which LayoutCheck then searches for faults. The order matters: the window is
 * resized and the backend attached before the first check, and the dialogs are reached from one
 * another by key presses and clicks. Faults are gathered in one list and asserted at the end, so a
 * single run reports the faults of several states.
 */
using Blockvolley.Engine.Ads;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;
using Blockvolley.Game.Ads;
using Blockvolley.Game.Promotion;
using Blockvolley.Game.Shell;
using Blockvolley.Game.Testing;
using Blockvolley.Game.Testing.Layout;

namespace Blockvolley.Net.Tests;

/// <summary>
/// The menu as the services server fills it (native ad, promoted apps, the exit screen's banners) and the
/// full-screen ads themselves, at the window shapes of the layout check: nothing pressable covered or out of
/// the window, no text out of its box.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class FilledLayoutTests
{
    private readonly ServicesServer _server;

    public FilledLayoutTests(ServicesServer server) => _server = server;

    /// <summary>
    /// Static because xUnit builds a new instance for each window size, while the metrics can be
    /// shared.
    /// </summary>
    private static readonly FontMetrics Font = FontMetrics.OfTheGame();

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(400, 1000)]
    public void The_filled_menu_its_dialogs_and_the_full_screen_ads_fit(int width, int height)
    {
        using var s = new ShellSession(new SessionOptions { Scene = MainMenuScene.Name, ServicesUrl = _server.BaseUrl, HttpLimits = TestNetLimits.Patient });
        var backend = new MeasuringBackend(s.Context.Screen, Font);
        s.Context.Screen.Resize(width, height);
        s.Host.DrawInto(backend);
        var problems = new List<string>();
        // Two frames are stepped first, so that the state just entered has been drawn before it is
        // measured. The state's name is put before each fault to tell them apart in the final
        // message.
        void Check(string state, GameObject? root = null)
        {
            s.Step(2);
            problems.AddRange(LayoutCheck.Find(s.Context, backend, root).Select(p => $"{state}: {p}"));
        }
        void WaitFor(string what, Func<bool> condition) => SessionWait.Until(s, what, condition);

        var native = GameObject.Find("NativeAdStrip")!.GetComponent<NativeAdStrip>()!;
        var promotion = GameObject.Find("Promotion")!;
        // Icon counts above zero only show that some icons have arrived. Waiting for no active
        // transfers as well keeps a late icon from changing the layout after the check.
        WaitFor("the native ad and the promotion's icons", () => native.panel!.ActiveSelf && promotion.GetComponent<AppInfo>()!.IconsShown > 0
            && promotion.GetComponent<ExitBanners>()!.IconsShown > 0 && s.Context.Net.Http.ActiveCount == 0);
        Check("menu with its native ad");
        s.Host.PressKey(Key.Escape);
        Check("quit dialog with the promoted apps", s.Menu.exitMenu);
        s.Click(s.Object("ButtonYes"));
        Check("exit screen with its banners", s.Menu.spaceExit);
        s.Host.PressKey(Key.Escape);

        foreach (var format in new[] { AdFormat.Interstitial, AdFormat.Rewarded })
        {
            var ad = MobileAds.Sdk.Create(format, "unit-1");
            ad.Load();
            WaitFor($"the {format} ad", () => ad.IsLoaded);
            ad.Show();
            var overlay = AdOverlay.Current(s.Context)!;
            // The ad is measured once its close button is due: 5.2 s for a rewarded video, or the
            // longest close delay plus a tenth of a second for an interstitial.
            s.Host.StepSeconds(format == AdFormat.Rewarded ? 5.2f : AdCreative.MaxCloseAfterSeconds + 0.1f);
            Check($"{format} ad with its close button", overlay.GameObject);
            // The ad is destroyed before the next format is created, so that AdOverlay.Current
            // then refers to the new one.
            ad.Destroy();
        }
        Assert.True(problems.Count == 0, $"{problems.Count} layout faults at {width}×{height}:\n" + string.Join("\n", problems));
    }
}
