/*
 * Feeds AppFeed.TryRead bodies of many shapes and checks which are refused, with what reason, and
 * what is kept of odd records. It also checks that TextureFit.Fit bounds a large icon and leaves a
 * small one alone. Both run directly, without a server or a scene.
 */
using Blockvolley.Engine.Rendering;
using Blockvolley.Game.Promotion;

namespace Blockvolley.Game.Tests.Promotion;

/// <summary>What the feed reader makes of bodies of every shape, and the icon shrink that bounds what a feed's icons may cost.</summary>
public sealed class FeedShapeTests
{
    /// <summary>
    /// One bad element refuses the whole feed: the 7 beside a good record leaves no records at all.
    /// Nesting that goes too deep is reported as invalid JSON.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"error\":\"boom\"}", "no \"data\" array")]
    [InlineData("{\"data\":{\"app_id\":\"1\"}}", "no \"data\" array")]
    [InlineData("{\"data\":[{\"application_name\":\"A\"}, 7]}", "not a JSON object")]
    [InlineData("{\"data\":[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]}", "not valid JSON")]
    [InlineData("<html>Not the feed</html>", "not valid JSON")]
    public void A_body_that_is_not_a_feed_is_refused_with_a_reason(string body, string reason)
    {
        Assert.False(AppFeed.TryRead(body, out var feed, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // Even on failure the feed is an object with an empty list, so it can be read without a
        // null check.
        Assert.Empty(feed.data);
    }

    [Fact]
    public void Members_are_matched_by_exact_name_and_a_missing_or_non_string_one_stays_empty()
    {
        const string body = """
            {"data": [
              {"application_name": "Orbit Hop", "application_link": "https://example.com/a", "icon_link": "https://example.com/i.png", "extra": [1, {"x": 2}]},
              {"Application_Name": "wrong case", "application_link": 12, "icon_link": null, "status": true},
              {}
            ], "more": "ignored"}
            """;
        Assert.True(AppFeed.TryRead(body, out var feed, out _));
        Assert.Equal(3, feed.data.Count);
        Assert.Equal(("Orbit Hop", "https://example.com/a", "https://example.com/i.png"), (feed.data[0].application_name, feed.data[0].application_link, feed.data[0].icon_link));
        // A wrong-case name, a number, a null and a boolean all read as empty text, and the record
        // itself still counts, as does the empty one.
        Assert.All(feed.data.Skip(1), r => Assert.Equal(("", "", "", ""), (r.application_name, r.application_link, r.icon_link, r.status)));
    }

    [Fact]
    public void A_big_icon_is_shrunk_to_the_tile_size_with_its_aspect_and_colour_and_a_small_one_is_kept()
    {
        var big = new Texture2D(2048, 1024);
        for (var y = 0; y < big.Height; y++)
            for (var x = 0; x < big.Width; x++) big.SetPixel(x, y, x < big.Width / 2 ? new Color(255, 0, 0) : new Color(0, 0, 255));
        // The longer side sets the scale: 2048 to 256 is a factor of 8, so 1024 becomes 128.
        var fit = Blockvolley.Engine.Net.TextureFit.Fit(big, PromotionTiles.MaxIconSide);
        Assert.Equal((256, 128), (fit.Width, fit.Height));
        // Columns 10 and 245 lie far from the colour seam at 128, where shrinking may blend red
        // and blue.
        Assert.Equal(new Color(255, 0, 0), fit.GetPixel(10, 60));
        Assert.Equal(new Color(0, 0, 255), fit.GetPixel(245, 60));

        var small = new Texture2D(128, 128);
        // The very same object comes back, so a small icon costs no copy.
        Assert.Same(small, Blockvolley.Engine.Net.TextureFit.Fit(small, PromotionTiles.MaxIconSide));
    }
}
