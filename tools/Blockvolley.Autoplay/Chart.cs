/*
 * Draws the plays of a run as six plots in one PNG. Save groups the plays by stage for the left
 * column and takes the chapter figures from DifficultyCurve for the right one. Stage plots go
 * through Line and StageAxes, chapter plots through ChapterBars, HorizontalBound and ChapterAxes.
 * A stage or chapter with no figure for a series is left out of it and not drawn as zero. The
 * bounds are only drawn here, not checked.
 */
using Blockvolley.Game.Testing.Validation;
using ScottPlot;

namespace Blockvolley.Autoplay;

/// <summary>
/// The run's difficulty curve as a picture: win rates, star rates and turns, per stage on the left and per
/// chapter on the right, with the bounds the curve is tuned to drawn where they apply.
/// </summary>
internal static class Chart
{
    public const int Width = 1800, Height = 1500;

    private static readonly Color Plain = Color.FromHex("#3b82f6"), Strong = Color.FromHex("#f97316"),
        ThreeStars = Color.FromHex("#eab308"), OneStar = Color.FromHex("#a855f7"), Bound = Color.FromHex("#9ca3af");

    public static void Save(IReadOnlyList<StageOutcome> plays, string path)
    {
        // Sorted by stage number because the scatter lines join their points in the order given.
        var stages = plays.GroupBy(p => p.Stage).OrderBy(g => g.Key).ToList();
        var chapters = DifficultyCurve.Chapters(plays);
        var multiplot = new Multiplot();
        multiplot.AddPlots(6);
        // Three rows of two, filled row by row: even plot numbers land in the stage column and odd
        // ones in the chapter column.
        multiplot.Layout = new ScottPlot.MultiplotLayouts.Grid(3, 2);

        // StageX and StageY must be given the same filter for a line, so that both arrays have the
        // same length and the same stage at each index.
        double[] StageX(Func<IGrouping<int, StageOutcome>, bool> has) => stages.Where(has).Select(g => (double)g.Key).ToArray();
        double[] StageY(Func<IGrouping<int, StageOutcome>, bool> has, Func<IGrouping<int, StageOutcome>, double> value) => stages.Where(has).Select(value).ToArray();
        // The share is taken of the plays passed in, so 3 counted out of 4 gives 75. An empty
        // group would give NaN, which is why callers filter the stages with the matching Has
        // function first.
        static double Pct(IEnumerable<StageOutcome> ps, Func<StageOutcome, bool> counted) { var l = ps.ToList(); return 100.0 * l.Count(counted) / l.Count; }
        bool HasPlain(IGrouping<int, StageOutcome> g) => g.Any(p => !p.Strong);
        bool HasStrong(IGrouping<int, StageOutcome> g) => g.Any(p => p.Strong);
        bool HasStrongWin(IGrouping<int, StageOutcome> g) => g.Any(p => p.Strong && p.Won);
        bool HasPlainWin(IGrouping<int, StageOutcome> g) => g.Any(p => !p.Strong && p.Won);

        var winsByStage = multiplot.GetPlot(0);
        Line(winsByStage, StageX(HasPlain), StageY(HasPlain, g => Pct(g.Where(p => !p.Strong), p => p.Won)), Plain, "plain aimers");
        Line(winsByStage, StageX(HasStrong), StageY(HasStrong, g => Pct(g.Where(p => p.Strong), p => p.Won)), Strong, "strong aimer");
        StageAxes(winsByStage, "Win rate per stage", "% of plays won", 105);

        var winsByChapter = multiplot.GetPlot(1);
        ChapterBars(winsByChapter, [(chapters.Select(c => c.PlainWinRate).ToArray(), Plain, "plain aimers")], chapters);
        // The bound for the first chapter is a minimum and the one for the last a maximum; each is
        // drawn across its own chapter only.
        HorizontalBound(winsByChapter, DifficultyCurve.FirstPlainWinAtLeast, 1);
        HorizontalBound(winsByChapter, DifficultyCurve.LastPlainWinAtMost, 10);
        ChapterAxes(winsByChapter, "Plain win rate per chapter", "% of plays won", 105);

        var starsByStage = multiplot.GetPlot(2);
        // Star rates are shares of all the strong aimer's plays, lost ones included. With four
        // plays ending in 3, 3 and 1 stars and a loss, this line shows 50 and the next one 25.
        Line(starsByStage, StageX(HasStrong), StageY(HasStrong, g => Pct(g.Where(p => p.Strong), p => p.Won && p.Stars == 3)), ThreeStars, "strong: 3 stars");
        Line(starsByStage, StageX(HasStrong), StageY(HasStrong, g => Pct(g.Where(p => p.Strong), p => p.Won && p.Stars == 1)), OneStar, "strong: 1 star");
        Line(starsByStage, StageX(HasPlain), StageY(HasPlain, g => Pct(g.Where(p => !p.Strong), p => p.Won && p.Stars == 3)), Plain, "plain: 3 stars");
        StageAxes(starsByStage, "Star rates per stage", "% of plays", 105);

        var starsByChapter = multiplot.GetPlot(3);
        ChapterBars(starsByChapter, [
            (chapters.Select(c => c.StrongThreeStarRate).ToArray(), ThreeStars, "strong: 3 stars"),
            (chapters.Select(c => c.StrongOneStarRate).ToArray(), OneStar, "strong: 1 star")], chapters);
        HorizontalBound(starsByChapter, DifficultyCurve.FirstThreeStarAtLeast, 1);
        HorizontalBound(starsByChapter, DifficultyCurve.LastThreeStarAtMost, 10);
        ChapterAxes(starsByChapter, "Strong aimer's star rates per chapter", "% of plays", 105);

        var turnsByStage = multiplot.GetPlot(4);
        // Only wins count towards the mean. The filter asks for a win, not just a play, because
        // Average throws on an empty sequence.
        Line(turnsByStage, StageX(HasStrongWin), StageY(HasStrongWin, g => g.Where(p => p.Strong && p.Won).Average(p => p.Turns)), Strong, "strong aimer");
        Line(turnsByStage, StageX(HasPlainWin), StageY(HasPlainWin, g => g.Where(p => !p.Strong && p.Won).Average(p => p.Turns)), Plain, "plain aimers");
        StageAxes(turnsByStage, "Mean turns to win per stage", "turns", null);

        var turnsByChapter = multiplot.GetPlot(5);
        ChapterBars(turnsByChapter, [(chapters.Select(c => c.StrongMeanTurns).ToArray(), Strong, "strong aimer")], chapters);
        HorizontalBound(turnsByChapter, DifficultyCurve.LastTurnsAtLeast, 10);
        ChapterAxes(turnsByChapter, "Strong aimer's mean turns to win per chapter", "turns", null);

        multiplot.SavePng(path, Width, Height);
    }

    private static void Line(Plot plot, double[] xs, double[] ys, Color color, string label)
    {
        // A run without plays of this kind, such as one with plain aimers only, adds neither a
        // line nor a legend entry.
        if (xs.Length == 0) return;
        var s = plot.Add.Scatter(xs, ys, color);
        s.LegendText = label;
        s.MarkerSize = 4;
        s.LineWidth = 1.5f;
    }

    /// <summary>
    /// A null top leaves the vertical range to the plot's own scaling, as for turns, which have no
    /// fixed maximum.
    /// </summary>
    private static void StageAxes(Plot plot, string title, string y, double? top)
    {
        // Chapter boundaries, so a dip inside a chapter reads as one.
        for (var b = DifficultyCurve.ChapterLength + 0.5; b < 100; b += DifficultyCurve.ChapterLength)
        {
            // The half keeps the line between two stages: with chapters of 10 stages it falls at
            // 10.5, 20.5 and so on, up to 90.5.
            var v = plot.Add.VerticalLine(b, 1, Bound, LinePattern.Dotted);
            v.ExcludeFromLegend = true;
        }
        plot.Title(title);
        plot.XLabel("stage");
        plot.YLabel(y);
        plot.Axes.SetLimitsX(0, 101);
        // Starts a little below zero so that points at 0 % stay clear of the frame.
        if (top != null) plot.Axes.SetLimitsY(-3, top.Value);
        plot.ShowLegend(Alignment.UpperRight);
    }

    /// <summary>
    /// Each values array must run parallel to chapters, as both are read with the same index.
    /// </summary>
    private static void ChapterBars(Plot plot, (double?[] values, Color color, string label)[] series, IReadOnlyList<ChapterFigures> chapters)
    {
        // The series of a chapter share 0.8 of its unit width. With two series each gets 0.4, so
        // in chapter 3 the bars are centred at 2.8 and 3.2 and are 0.36 wide, which leaves a small
        // gap; a single series is centred on 3.
        var width = 0.8 / series.Length;
        for (var s = 0; s < series.Length; s++)
        {
            var bars = new List<Bar>();
            // A null value gives no bar, so a missing figure looks different from a rate of 0,
            // which is labelled.
            for (var i = 0; i < chapters.Count; i++)
                if (series[s].values[i] is { } v)
                    bars.Add(new Bar
                    {
                        Position = chapters[i].Chapter - 0.4 + width * (s + 0.5), Value = v, Size = width * 0.9,
                        FillColor = series[s].color, Label = v.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture),
                    });
            if (bars.Count == 0) continue;
            var plotted = plot.Add.Bars(bars);
            plotted.ValueLabelStyle.FontSize = 11;
            // The legend entry is added by hand, one for the whole series, and only once the
            // series is known to have bars.
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = series[s].label, FillColor = series[s].color });
        }
    }

    /// <summary>
    /// Spans the chapter's full unit width, for example from 9.5 to 10.5 for chapter 10.
    /// </summary>
    private static void HorizontalBound(Plot plot, double value, int chapter)
    {
        var l = plot.Add.Line(chapter - 0.5, value, chapter + 0.5, value);
        l.Color = Colors.Black;
        l.LineWidth = 2.5f;
        l.LinePattern = LinePattern.Dashed;
    }

    private static void ChapterAxes(Plot plot, string title, string y, double? top)
    {
        plot.Title(title);
        plot.XLabel("chapter (dashes: the bound at the first and last chapter)");
        plot.YLabel(y);
        // Fixed ticks give one whole number per chapter, 1 to 10; a change in the number of
        // chapters has to be made here and in the limits below.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            Enumerable.Range(1, 10).Select(n => (double)n).ToArray(), Enumerable.Range(1, 10).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        plot.Axes.SetLimitsX(0.4, 10.6);
        // Without a fixed top the height follows the data, and the zero bottom margin keeps the
        // bars standing on the axis.
        if (top != null) plot.Axes.SetLimitsY(0, top.Value);
        else plot.Axes.Margins(bottom: 0);
        plot.ShowLegend(top != null ? Alignment.UpperRight : Alignment.UpperLeft);
    }
}
