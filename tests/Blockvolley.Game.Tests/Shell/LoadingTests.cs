using Blockvolley.Engine.Core;
using Blockvolley.Game.Ads;
using Blockvolley.Game.Content;
using Blockvolley.Game.Shell;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests.Shell;

/// <summary>The loading screen: an honest bar, then the menu and the interstitial; where a start lands.</summary>
public sealed class LoadingTests
{
    [Fact]
    public void The_bar_follows_the_real_work_never_goes_back_and_lets_the_menu_in_only_after_it()
    {
        using var s = new ShellSession();
        using var slow = new ManualResetEventSlim();
        var content = ContentBuild.Start(
        [
            new("a slow part", 3, () => slow.Wait(TimeSpan.FromMinutes(1))),
            new("a broken part", 1, () => throw new InvalidOperationException("no pixels")),
        ]);
        s.Loading.content = content;
        Assert.True(SpinWait.SpinUntil(() => content.Progress > 0f, TimeSpan.FromMinutes(1))); // the broken part ends at once
        var fills = new List<float>();

        // Far past the bar's own timings, the slow part still holds it short of full and the menu out.
        for (var i = 0; i < 240; i++)
        {
            s.Step();
            fills.Add(s.Loading.Fill);
        }
        Assert.False(content.IsDone);
        Assert.InRange(fills[^1], 0.2f, 0.3f); // the broken part counts as done: its quarter of the bar
        Assert.Equal(LoadingScene.Name, s.SceneName);
        Assert.Equal(0, InterstitialAds.Instance.ShowRequests);

        slow.Set();
        Assert.True(SpinWait.SpinUntil(() => content.IsDone, TimeSpan.FromMinutes(1)));
        s.StepUntil("the menu to open", () =>
        {
            if (s.SceneName != LoadingScene.Name) return true;
            fills.Add(s.Loading.Fill);
            Assert.True(s.Loading.Fill < 1f || content.IsDone, "the bar was full before the content was made");
            return false;
        }, 240);
        Assert.Equal(MainMenuScene.Name, s.SceneName);
        Assert.Equal(fills.Order(), fills); // never decreasing
        Assert.Equal(1f, fills[^1]);
        Assert.Equal(1, InterstitialAds.Instance.ShowRequests); // the hand-over asks for one interstitial
        Assert.Contains(s.Context.Log.Lines, l => l.level == LogLevel.Error && l.message.Contains("no pixels", StringComparison.Ordinal));
    }

    [Fact]
    public void The_loading_screen_starts_the_art_and_sound_only_once_its_first_picture_is_drawn()
    {
        // A start that opens the loading screen makes nothing ahead of its first picture...
        Assert.True(GameContent.StartFirstScreen(LoadingScene.Name, music: false).IsDone);
        using var s = new ShellSession();
        s.Step();
        Assert.Null(s.Loading.content);
        // ...and the screen starts it all on the next frame.
        s.Step();
        Assert.NotNull(s.Loading.content);
        var content = s.Loading.content!;
        Assert.True(SpinWait.SpinUntil(() => content.IsDone, TimeSpan.FromMinutes(2)), "the art and sound were still being made after two minutes");
        s.WaitScene(MainMenuScene.Name, 240);
    }

    [Fact]
    public void Content_already_made_still_reads_as_a_short_fill_not_a_jump()
    {
        using var s = new ShellSession();
        var content = ContentBuild.Start([new("nothing much", 1, () => { })]);
        Assert.True(SpinWait.SpinUntil(() => content.IsDone, TimeSpan.FromMinutes(1)));
        s.Loading.content = content;
        // Finished content leaves only the bar's own pace: after 20 steps it must be under way but
        // not full, and the menu has to follow within 120 more.
        s.Step(20);
        Assert.InRange(s.Loading.Fill, 0.01f, 0.99f);
        s.WaitScene(MainMenuScene.Name, 120);
    }

    /// <summary>
    /// A named scene wins even when a stage is given too, as the last row shows; the stage counts
    /// only when the scene is null.
    /// </summary>
    [Theory]
    [InlineData(null, null, LoadingScene.Name)]
    [InlineData(null, 3, LevelScene.Name)]
    [InlineData("main", null, "main")]
    [InlineData("MainMenu", 3, "MainMenu")]
    public void A_start_opens_the_scene_asked_for_else_stage_mode_for_a_stage_else_the_loading_screen(string? scene, int? stage, string opened) =>
        Assert.Equal(opened, GameScenes.First(scene, stage));

    [Fact]
    public void The_rate_buttons_of_the_loading_screen_and_the_menu_open_the_store_page_of_the_game()
    {
        using var s = new ShellSession();
        s.Click(s.Object("ButtonRate"));
        s.WaitMenu();
        s.Click(s.Object("ButtonRate"));
        var opener = Assert.IsType<Engine.Net.RecordingUrlOpener>(s.Context.Net.UrlOpener);
        var page = "https://play.google.com/store/apps/details?id=" + s.Context.App.Identifier;
        Assert.Equal([page, page], opener.Opened);
        // Checks the address builder alone: the slash ending the base is not doubled, and the
        // identifier is escaped, so the space becomes %20 and the ampersand %26.
        Assert.Equal("https://store.example/store/apps/details?id=a%20b%26c", StorePage.Address("https://store.example/", "a b&c"));
    }
}
