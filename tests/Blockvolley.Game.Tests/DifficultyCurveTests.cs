/*
 * Checks DifficultyCurve against a made-up run of the whole game instead of real play. Curve
 * builds 2,000 outcomes, twenty for each of a hundred stages, from three per-chapter tables chosen
 * to stay inside the bounds. A test judges that list as it is, cuts it short, or passes a change
 * that rewrites chosen outcomes so that a known bound breaks. Check answers with texts for the
 * broken bounds and the tests match on them, so the tables, the changes and the expected wording
 * have to move together.
 */
using Blockvolley.Game.Testing.Validation;

namespace Blockvolley.Game.Tests;

/// <summary>The validator's difficulty curve: its chapter figures, and the bound that breaks named with its figure or stage.</summary>
public sealed class DifficultyCurveTests
{
    /// <summary>
    /// Each step down is 12 wins, or 8 points out of 150 plays; the last is 15 wins, or 10 points,
    /// which still keeps within the allowed fall of 12.
    /// </summary>
    private static readonly int[] PlainWins = [138, 126, 114, 102, 90, 78, 66, 54, 42, 27]; // of a chapter's 150 plays
    private static readonly int[] ThreeStars = [5, 5, 4, 4, 3, 2, 2, 1, 1, 0];     // of 5 strong plays a stage
    /// <summary>
    /// Chapters 6 and 8 take 8 and 9 turns, which gives the neighbours' mean of 8.5 that the spike
    /// case expects for chapter 7.
    /// </summary>
    private static readonly int[] Turns = [4, 5, 5, 6, 7, 8, 9, 9, 10, 11];

    /// <summary>A hundred stages that keep every bound: three plain aimers and the strong one, five seeds each.</summary>
    private static List<StageOutcome> Curve(Func<int, int, StageOutcome, StageOutcome>? change = null)
    {
        var plays = new List<StageOutcome>();
        for (var stage = 1; stage <= 100; stage++)
        {
            int c = (stage - 1) / 10, k = (stage - 1) % 10;
            // Spreads a chapter's wins over its ten stages, the remainder going to the first ones:
            // 138 gives 13 each and one more to stages 1 to 8.
            var wins = PlainWins[c] / 10 + (k < PlainWins[c] % 10 ? 1 : 0);
            for (var i = 0; i < 15; i++) plays.Add(new StageOutcome(stage, false, i < wins, 12, 2, stage % 3 == 0));
            // The strong runs follow the fifteen plain ones, so within a stage's twenty they hold
            // positions 15 to 19; a change that picks runs by their index in the whole list relies
            // on this order.
            for (var i = 0; i < 5; i++) plays.Add(new StageOutcome(stage, true, true, Turns[c], i < ThreeStars[c] ? 3 : 1, stage % 3 == 0));
        }
        return change == null ? plays : plays.Select((p, i) => change(p.Stage, i, p)).ToList();
    }

    [Fact]
    public void A_curve_that_falls_as_it_should_keeps_its_bounds_and_prints_its_figures()
    {
        var plays = Curve();
        Assert.Empty(DifficultyCurve.Check(plays));
        var lines = DifficultyCurve.FigureLines(plays).ToList();
        Assert.Contains("plain_win_rate_chapter_1: 92", lines);
        Assert.Contains("strong_three_star_rate_chapter_10: 0", lines);
        Assert.Contains("strong_mean_turns_chapter_10: 11", lines);
        // ThreeStars adds up to 27 of 50 over the ten chapters, which is 54 percent.
        Assert.Contains("strong_three_star_rate_all: 54", lines);
        Assert.Contains("strong_one_star_rate_chapter_10: 100", lines);
    }

    public static TheoryData<string, Func<int, int, StageOutcome, StageOutcome>, string> Breaks => new()
    {
        { "plain rise", (s, _, p) => s is >= 51 and <= 60 && !p.Strong ? p with { Won = true } : p, "plain_win_rate_chapter_6 is 100, 40 above chapter 5's 60: it rises at most 3" },
        { "plain cliff", (s, _, p) => s is >= 41 and <= 50 && !p.Strong ? p with { Won = false } : p, "plain_win_rate_chapter_5 is 0, 68 below chapter 4's 68: it falls at most 12 (stages 41-50; fewest plain wins: stage 41 (0/15))" },
        { "a stage the strong aimer loses", (s, i, p) => s == 57 && p.Strong && i % 20 >= 17 ? p with { Won = false } : p, "stage 57: the strong aimer won 2 of 5 seeds, at least 4 needed" },
        { "a spike in turns", (s, _, p) => s is >= 61 and <= 70 && p.Strong ? p with { Turns = 20 } : p, "strong_mean_turns_chapter_7 is 20, 2.35 times its neighbours' mean 8.5" },
        { "stars too easy at the end", (s, _, p) => s > 90 && p.Strong ? p with { Stars = 3 } : p, "strong_three_star_rate_chapter_10 is 100, at most 25 wanted" },
        { "more stars than the chapter before", (s, _, p) => s is >= 41 and <= 50 && p.Strong ? p with { Stars = 3 } : p, "strong_three_star_rate_chapter_5 is 100, above chapter 4's 80: three stars only get rarer" },
        { "a first chapter too quick", (s, _, p) => s <= 10 && p.Strong ? p with { Turns = 3 } : p, "strong_mean_turns_chapter_1 is 3, 3.5-4.5 wanted" },
    };

    [Theory, MemberData(nameof(Breaks))]
    public void A_broken_bound_is_named_with_its_figure_or_stage(string what, Func<int, int, StageOutcome, StageOutcome> change, string expected)
    {
        // One change can break several bounds, so it is enough that the expected text is among
        // them: lifting chapter 6 to 100 also makes chapter 7, at 44, a fall of 56.
        var broken = DifficultyCurve.Check(Curve(change));
        Assert.True(broken.Any(b => b.Contains(expected, StringComparison.Ordinal)), $"{what}: {string.Join(" | ", broken)}");
    }

    [Fact]
    public void Free_stars_from_blasts_and_a_late_game_without_one_star_wins_break_the_curve()
    {
        var broken = DifficultyCurve.Check(Curve((s, _, p) => s == 3 ? p with { Stars = 3 } : s > 80 && p.Strong ? p with { Stars = 2 } : p));
        // The 19 are stage 3's 14 plain wins and 5 strong ones; its lost plain play carries three
        // stars here too but is not counted.
        Assert.Contains("stage 3: every win (19) reached three stars: its blasts make the stars free", broken);
        Assert.Contains(broken, b => b.StartsWith("strong_one_star_rate_chapter_9 is 0, at least 20 wanted", StringComparison.Ordinal));
        Assert.DoesNotContain(broken, b => b.StartsWith("stage 6:", StringComparison.Ordinal)); // its plain winners stop at two
        Assert.DoesNotContain(broken, b => b.StartsWith("strong_one_star_rate_chapter_7", StringComparison.Ordinal)); // not a late chapter
    }

    [Fact]
    public void A_run_over_part_of_the_game_judges_only_what_it_played()
    {
        var firstTwo = Curve().Where(p => p.Stage <= 20).ToList();
        Assert.Empty(DifficultyCurve.Check(firstTwo)); // no chapter 10, no all-stage star rate to judge
    }
}
