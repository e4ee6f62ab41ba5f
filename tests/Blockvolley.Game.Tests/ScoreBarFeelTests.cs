using Blockvolley.Engine.UI;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Tests;

/// <summary>The score bar as the player reads it: a score that counts up, and star marks where their stars light.</summary>
public sealed class ScoreBarFeelTests : IDisposable
{
    private readonly StageFixture _f = new();

    // A later launch opens on the stage list: play a shipped stage.
    public ScoreBarFeelTests() => _f.TryLoad(3);
    public void Dispose() => _f.Dispose();

    private ScoreBar Bar => _f.GM.scoreBar!;

    [Fact]
    public void The_score_text_counts_up_to_a_new_score_easing_out_and_a_reset_shows_at_once()
    {
        Bar.FirstSetup(400, 800);
        _f.GM.AddScore(300);
        Assert.Equal("0", Bar.textScore!.Value); // no jump
        var seen = new List<int>();
        Assert.True(_f.Host.StepUntil(() =>
        {
            seen.Add(Bar.ShownScore);
            return Bar.ShownScore == 300;
        }, 60), "the count never reached the score");
        Assert.InRange(seen.Count, 10, 40); // a visible roll, done well within a second
        Assert.Equal(seen.OrderBy(v => v), seen);
        var firstSteps = seen[1] - seen[0];
        var lastSteps = seen[^1] - seen[^2];
        Assert.True(firstSteps > lastSteps, $"the roll does not ease out ({firstSteps} then {lastSteps})");
        Assert.Equal("300", Bar.textScore.Value);

        _f.GM.AddScore(20); // a second break mid-roll carries on from where the count is
        _f.Host.Step();
        Assert.InRange(Bar.ShownScore, 301, 320);

        _f.GM.score = 0;
        Bar.Setup();
        Assert.Equal("0", Bar.textScore.Value);
    }

    [Theory]
    [InlineData(40, 80)]
    [InlineData(240, 480)]
    [InlineData(5, 300)]
    public void Each_star_mark_sits_where_its_threshold_lies_on_the_bar(int star2, int star3)
    {
        Bar.FirstSetup(star2, star3);
        _f.Host.Step();
        var fill = Bar.progressImage!.RectTransform;
        var thresholds = new[] { Bar.star1, star2, star3 };
        for (var i = 0; i < 3; i++)
        {
            var slot = Bar.stars[i].Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
            var f = (float)thresholds[i] / star3;
            var bar = fill.GetScreenRect();
            var mark = slot.GetScreenRect();
            Assert.InRange(mark.X + mark.Width / 2f - (bar.X + bar.Width * f), -0.05f, 0.05f);
            Assert.InRange(mark.Y + mark.Height / 2f - (bar.Y + bar.Height / 2f), -0.05f, 0.05f);
        }

        // The bar full at a threshold's score reaches that mark's centre.
        _f.GM.score = star2;
        Bar.Setup();
        Assert.True(Bar.stars[1].ActiveSelf);
        Assert.Equal(Bar.MarkFraction(1), Bar.NextFill(0f, star2, 1f), 3);
    }

    [Fact]
    public void A_star_lit_ahead_of_the_fill_waits_small_and_bursts_to_full_size_as_the_fill_reaches_its_mark()
    {
        Bar.FirstSetup(40, 80);
        _f.Host.Step(120); // the fill drains to nothing after the stage load
        _f.GM.AddScore(50);
        var second = Bar.stars[1];
        Assert.True(second.ActiveSelf); // lit at once, with its sound, as the score passed the threshold
        Assert.Equal(ScoreBar.WaitingStarScale, second.Transform.LocalScale.X, 3);

        var fill = Bar.progressImage!;
        Assert.True(_f.Host.StepUntil(() => Bar.StarReached(1), 180), "the fill never reached the second mark");
        Assert.InRange(fill.FillAmount, Bar.MarkFraction(1) - 0.01f, Bar.MarkFraction(1) + 0.05f);
        _f.Host.StepSeconds(0.3f);
        Assert.Equal(1f, second.Transform.LocalScale.X, 3);
        Assert.False(Bar.StarReached(2));

        _f.GM.score = 0; // a new stage: the marks go out and wait again next time
        Bar.Setup();
        Assert.False(second.ActiveSelf || Bar.StarReached(1));
    }
}
