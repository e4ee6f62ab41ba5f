using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Promotion;
using Blockvolley.Game.Shell;
using Hostile = Blockvolley.Services.Hostile;

namespace Blockvolley.Game.Tests.Promotion;

/// <summary>The promotion list and the exit screen filled from the local services server, as a player meets them.</summary>
public sealed class PromotionFeedTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _fixture;

    public PromotionFeedTests(ServerFixture fixture) => _fixture = fixture;

    private string Root => _fixture.Server.BaseUrl;

    public static TheoryData<int, int, string[]> Feeds => new()
    {
        // records, tiles in the list, slots of the exit screen that fill (large, pair, pair, large, …)
        { 0, 0, [] },
        { 2, 2, [] },
        { 4, 3, ["1"] },
        { 34, 3, Enumerable.Range(1, 19).Select(n => n.ToString()).ToArray() },
        { 60, 3, Enumerable.Range(1, 31).Select(n => n.ToString()).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Feeds))]
    public void The_list_takes_the_first_three_apps_and_the_exit_screen_the_rest_in_numbered_slots(int records, int tiles, string[] slots)
    {
        using var g = new PromotionGame(Root, feed: records);
        g.WaitSettled();

        Assert.Equal(tiles, g.Tiles.Count);
        for (var i = 0; i < tiles; i++) Assert.EndsWith($" {i + 1}", PromotionGame.Name(g.Tiles[i], 0));

        Assert.Equal(slots, g.ActiveSlots.Select(s => s.Name));
        // Banner number c (from 5) goes to slot 3q-2 alone when c = 5q, else two to slot 3q-1 or 3q; record i+1 is banner i+2.
        var banners = g.ActiveSlots.SelectMany(s => PromotionGame.Children(s).Select(b => (slot: s.Name, b))).ToList();
        Assert.Equal(Math.Clamp(records - 3, 0, 51), banners.Count);
        if (records >= 4) Assert.Equal(("1", "Banner"), (banners[0].slot, banners[0].b.Name));
        for (var k = 0; k < banners.Count; k++)
        {
            var c = k + 5;
            int q = c / 5, r = c % 5;
            var expected = r == 0 ? 3 * q - 2 : r <= 2 ? 3 * q - 1 : 3 * q;
            Assert.Equal(expected.ToString(), banners[k].slot);
            Assert.Equal(r == 0 ? "Banner" : "SmallBanner", banners[k].b.Name);
            Assert.EndsWith($" {k + 4}", PromotionGame.Name(banners[k].b, 1)); // the first three records never appear here
            if (r != 0) Assert.Same(g.Banners.bannerSprites[r - 1], banners[k].b.GetComponent<Image>()!.Sprite);
        }
        Assert.Equal(4 + Math.Max(0, records - 3), g.Banners.count); // the counter runs on past the last slot

        // Every icon arrived and took the placeholder's place.
        Assert.Equal(tiles, g.List.IconsShown);
        Assert.Equal(banners.Count, g.Banners.IconsShown);
        Assert.All(g.Tiles, t => Assert.NotSame(g.List.logo, t.GetComponent<Image>()!.Sprite));
        Assert.All(banners, b => Assert.Equal(128, b.b.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite!.Texture.Width));
        Assert.Equal(records >= 4, g.Menu.spaceExit!.GetComponent<SpaceExitPanel>()!.HasContent);
    }

    [Fact]
    public void A_tile_shows_the_placeholder_and_opens_nothing_until_its_icon_arrives_then_opens_its_link()
    {
        using var g = new PromotionGame(Root, feed: 5);
        g.StepUntil("the feed to be read", () => g.List.appFeed != null && g.Banners.appFeed != null);
        // The icons were only asked for in the frame the feed was read: none can have arrived yet.
        Assert.All(g.Tiles, t => Assert.Same(g.List.logo, t.GetComponent<Image>()!.Sprite));
        Assert.All(g.Tiles, t => Assert.Equal(0, t.GetComponent<Button>()!.OnClick.ListenerCount));
        Assert.All(g.BannerCopies, b => Assert.Same(g.Banners.logo, b.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite));

        g.WaitSettled();
        Assert.All(g.Tiles, t => Assert.NotSame(g.List.logo, t.GetComponent<Image>()!.Sprite));

        // Open the exit dialog and press the second tile, as a player would.
        g.Session.Host.PressKey(Key.Escape);
        g.Session.Step();
        Assert.True(g.Menu.exitMenu!.ActiveSelf);
        Assert.True(g.Session.Object("PromotionList").ActiveSelf); // the dialog makes room for the list once it has tiles
        g.Session.Click(g.Tiles[1]);
        Assert.Equal([Root + "/apps/2"], g.Opener.Opened);
        Assert.False(g.Context.App.QuitRequested);

        // Yes: the exit screen comes first, its banner opens record 4's page, Escape closes only it.
        g.Session.Click(g.Session.Object("ButtonYes"));
        Assert.True(g.Menu.spaceExit!.ActiveSelf);
        g.Session.Step();
        g.Session.Click(g.BannerCopies.First().Transform.GetChild(2).GameObject);
        Assert.Equal([Root + "/apps/2", Root + "/apps/4"], g.Opener.Opened);
        g.Session.Host.PressKey(Key.Escape);
        Assert.False(g.Menu.spaceExit!.ActiveSelf);
        Assert.False(g.Context.App.QuitRequested);
    }

    [Fact]
    public void The_exit_screen_scrolls_under_the_wheel_down_to_its_last_banner_and_no_further()
    {
        using var g = new PromotionGame(Root, feed: 60);
        g.WaitSettled();
        g.Session.Host.PressKey(Key.Escape);
        g.Session.Click(g.Session.Object("ButtonYes"));
        var view = g.Session.Object("BannerView");
        var last = g.ActiveSlots.Last();
        var viewRect = RectTransform.Of(view).GetScreenRect();
        var content = RectTransform.Of(g.Banners.content!.GameObject);
        bool InView(GameObject slot) => RectTransform.Of(slot).GetScreenRect() is var r && r.Y >= viewRect.Y - 1f && r.YMax <= viewRect.YMax + 1f;
        Assert.False(InView(last)); // below the fold at first
        Assert.Equal(viewRect.YMax, content.GetScreenRect().YMax, 1f); // the list starts at the top

        var centre = GameSession.ScreenCentre(g.BannerCopies.Skip(2).First()); // over a banner, not between them
        for (var i = 0; i < 200; i++) g.Session.Wheel(centre, -1f);
        g.Session.Step(60);
        Assert.True(InView(last));
        Assert.Equal(viewRect.Y, content.GetScreenRect().Y, 1f); // and stops at the end of the list, not past it
    }

    [Fact]
    public void Icons_that_fail_in_every_way_leave_the_placeholder_and_a_button_without_a_link()
    {
        // One icon drips forever: the short limits end it, and lockstep waits for that.
        using var g = new PromotionGame(Root + "/hostile/bad-icons", feed: Hostile.BadIcons.Length + 3, limits: Testing.TestNetLimits.Short);
        g.WaitSettled();
        var banners = g.BannerCopies.ToList();
        Assert.Equal(3, g.Tiles.Count);
        Assert.Equal(Hostile.BadIcons.Length, banners.Count);
        Assert.Equal(0, g.List.IconsShown + g.Banners.IconsShown);
        Assert.All(g.Tiles, t => Assert.Same(g.List.logo, t.GetComponent<Image>()!.Sprite));
        Assert.All(g.Tiles, t => Assert.Equal(0, t.GetComponent<Button>()!.OnClick.ListenerCount));
        Assert.All(banners, b => Assert.Same(g.Banners.logo, b.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite));
        Assert.All(banners, b => Assert.Equal(0, b.Transform.GetChild(2).GameObject.GetComponent<Button>()!.OnClick.ListenerCount));
        // One line for each of the twelve icons, saying why.
        Assert.Equal(12, g.Log.Count(l => l.StartsWith("Image download", StringComparison.Ordinal) && l.Contains(" failed: ", StringComparison.Ordinal)));
        foreach (var why in new[] { "over the limit", "damaged", "not an image", "unexpected content type", "404", "refused address", "only http and https", "empty" })
            Assert.Contains(g.Log, l => l.Contains(why, StringComparison.Ordinal));
        Assert.Empty(g.Opener.Opened);
    }

    [Fact]
    public void Links_that_are_not_plain_http_or_https_are_refused_with_a_log_line_and_open_nothing()
    {
        var links = Hostile.UnsafeLinks;
        using var g = new PromotionGame(Root + "/hostile/unsafe-links", feed: links.Length);
        g.WaitSettled();
        var buttons = g.Tiles.Select(t => t.GetComponent<Button>()!)
            .Concat(g.BannerCopies.Select(b => b.Transform.GetChild(2).GameObject.GetComponent<Button>()!)).ToList();
        Assert.Equal(links.Length, buttons.Count);
        foreach (var b in buttons) b.OnClick.Invoke();

        Assert.Empty(g.Opener.Opened);
        var refusals = g.Log.Where(l => l.StartsWith("Refused to open", StringComparison.Ordinal)).ToList();
        Assert.Equal(links.Length, refusals.Count);
        foreach (var (line, reason) in refusals.Zip(new[]
        {
            "only http and https", "only http and https", "contains '<'", "blanks", "not an absolute address", "only http and https", "contains ';'", "empty",
        }))
            Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Orbit Hop 1", "Orbit Hop 1")]
    [InlineData("a\nb\u0000", "a b")]
    [InlineData("\u202Eevil.exe\u202C Maze", "evil.exe Maze")] // a right-to-left override would draw as "?" and turn the name around
    [InlineData("Cafe\u0301 Run", "Cafe Run")]                  // a combining mark the font has no glyph for
    [InlineData("Z\u0336\u0337a\u0338l\u0335g\u0334o", "Zalgo")]
    [InlineData("\U0001F680\U0001F525\U0001F3AE", "Game 7")]  // emoji only: nothing to draw, so a readable stand-in
    [InlineData("\u202E \u200B\u0301 !!", "Game 7")]
    [InlineData("", "Game 7")]
    [InlineData("Château Rêve", "Château Rêve")]                // what the font does draw stays
    public void Names_from_the_feed_keep_to_one_short_line_the_font_can_draw(string name, string shown)
    {
        Assert.Equal(shown, PromotionTiles.TileName(name, 7));
        Assert.All(shown, c => Assert.True(Blockvolley.Engine.Rendering.FontGlyphs.CanDraw(c), $"U+{(int)c:X4} cannot be drawn"));
    }

    [Fact]
    public void A_long_name_is_cut_with_an_ellipsis()
    {
        var cut = PromotionTiles.TileName(new string('x', 1 << 20), 1);
        Assert.Equal(PromotionTiles.MaxNameLength, cut.Length);
        Assert.EndsWith("…", cut);
    }
}
