using System.Globalization;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Testing.Validation;

/// <summary>One play of a stage, as the difficulty curve reads it.</summary>
public readonly record struct StageOutcome(int Stage, bool Strong, bool Won, int Turns, int Stars, bool HasBlasts);

/// <summary>What a chapter of ten stages measured; a figure is null when no play fed it.</summary>
public sealed record ChapterFigures(
    int Chapter, int PlainPlays, int StrongPlays,
    double? PlainWinRate, double? StrongThreeStarRate, double? StrongOneStarRate, double? StrongMeanTurns)
{
    public int FirstStage => (Chapter - 1) * DifficultyCurve.ChapterLength + 1;
    public int LastStage => Chapter * DifficultyCurve.ChapterLength;
}

/// <summary>
/// The game's difficulty curve as the validator measures it, chapter by chapter, and the bounds it must keep:
/// plain aimers win less and less, the strong aimer needs more and more turns and earns three stars less often,
/// and still wins every stage. Rates are percentages.
/// </summary>
public static class DifficultyCurve
{
    public const int ChapterLength = 10;

    // The shape the stages are tuned to.
    public const double FirstPlainWinAtLeast = 85, LastPlainWinAtMost = 20, PlainFallAtMost = 12, PlainRiseAtMost = 3;
    public const double FirstThreeStarAtLeast = 80, LastThreeStarAtMost = 25, AllThreeStarFrom = 35, AllThreeStarTo = 60;
    /// <summary>"About four" turns in the first chapter.</summary>
    public const double FirstTurnsFrom = 3.5, FirstTurnsTo = 4.5, LastTurnsAtLeast = 10, NeighbourTurnsFrom = 0.75, NeighbourTurnsTo = 1.5;
    /// <summary>How often the strong aimer's wins stop at one star in each of the last <see cref="LateChapters"/> chapters, at least.</summary>
    public const double LateOneStarAtLeast = 20;
    public const int LateChapters = 3;
    /// <summary>The share of its seeds on which the strong aimer must win every stage (4 of 5).</summary>
    public const double StrongWinShare = 0.8;

    public static int ChapterOf(int stage) => (stage - 1) / ChapterLength + 1;

    public static IReadOnlyList<ChapterFigures> Chapters(IEnumerable<StageOutcome> plays) =>
        plays.GroupBy(p => ChapterOf(p.Stage)).OrderBy(g => g.Key).Select(g =>
        {
            var plain = g.Where(p => !p.Strong).ToList();
            var strong = g.Where(p => p.Strong).ToList();
            var strongWins = strong.Where(p => p.Won).ToList();
            return new ChapterFigures(g.Key, plain.Count, strong.Count,
                Rate(plain, p => p.Won), Rate(strong, p => p.Won && p.Stars == 3), Rate(strong, p => p.Won && p.Stars == 1),
                strongWins.Count == 0 ? null : strongWins.Average(p => p.Turns));
        }).ToList();

    /// <summary>The three-star rate of the strong aimer over every stage it played.</summary>
    public static double? StrongThreeStarRateAll(IEnumerable<StageOutcome> plays) =>
        Rate(plays.Where(p => p.Strong).ToList(), p => p.Won && p.Stars == 3);

    /// <summary>The figures as the validator prints them, one <c>name: value</c> line each.</summary>
    public static IEnumerable<string> FigureLines(IEnumerable<StageOutcome> plays)
    {
        var list = plays.ToList();
        var chapters = Chapters(list);
        string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        foreach (var c in chapters.Where(c => c.PlainWinRate != null)) yield return $"plain_win_rate_chapter_{c.Chapter}: {F(c.PlainWinRate!.Value)}";
        foreach (var c in chapters.Where(c => c.StrongThreeStarRate != null)) yield return $"strong_three_star_rate_chapter_{c.Chapter}: {F(c.StrongThreeStarRate!.Value)}";
        foreach (var c in chapters.Where(c => c.StrongOneStarRate != null)) yield return $"strong_one_star_rate_chapter_{c.Chapter}: {F(c.StrongOneStarRate!.Value)}";
        foreach (var c in chapters.Where(c => c.StrongMeanTurns != null)) yield return $"strong_mean_turns_chapter_{c.Chapter}: {F(c.StrongMeanTurns!.Value)}";
        if (StrongThreeStarRateAll(list) is { } all) yield return $"strong_three_star_rate_all: {F(all)}";
    }

    /// <summary>
    /// Every bound the plays break, each naming the figure or the stage: empty when the curve holds. A chapter
    /// figure is judged only where it was measured, so a run over part of the game judges that part; the first
    /// and last chapters' bounds apply when those chapters were played.
    /// </summary>
    public static IReadOnlyList<string> Check(IEnumerable<StageOutcome> plays)
    {
        var list = plays.ToList();
        var broken = new List<string>();
        var chapters = Chapters(list).ToDictionary(c => c.Chapter);
        const int last = GlobalConfig.MAX_LEVEL / ChapterLength;
        string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        string Range(ChapterFigures c) => $"stages {c.FirstStage}-{c.LastStage}";

        // The strong aimer proves every stage it played.
        foreach (var stage in list.Where(p => p.Strong).GroupBy(p => p.Stage).OrderBy(g => g.Key))
        {
            var need = (int)Math.Ceiling(StrongWinShare * stage.Count() - 1e-9);
            var won = stage.Count(p => p.Won);
            if (won < need) broken.Add($"stage {stage.Key}: the strong aimer won {won} of {stage.Count()} seeds, at least {need} needed");
        }

        double? Plain(int n) => chapters.TryGetValue(n, out var c) ? c.PlainWinRate : null;
        if (Plain(1) is { } p1 && p1 < FirstPlainWinAtLeast) broken.Add($"plain_win_rate_chapter_1 is {F(p1)}, at least {F(FirstPlainWinAtLeast)} wanted ({Range(chapters[1])}; {Weakest(list, 1, false)})");
        if (Plain(last) is { } pl && pl > LastPlainWinAtMost) broken.Add($"plain_win_rate_chapter_{last} is {F(pl)}, at most {F(LastPlainWinAtMost)} wanted ({Range(chapters[last])}; {Weakest(list, last, true)})");
        for (var n = 2; n <= last; n++)
        {
            if (Plain(n - 1) is not { } before || Plain(n) is not { } now) continue;
            if (now < before - PlainFallAtMost)
                broken.Add($"plain_win_rate_chapter_{n} is {F(now)}, {F(before - now)} below chapter {n - 1}'s {F(before)}: it falls at most {F(PlainFallAtMost)} ({Range(chapters[n])}; {Weakest(list, n, false)})");
            if (now > before + PlainRiseAtMost)
                broken.Add($"plain_win_rate_chapter_{n} is {F(now)}, {F(now - before)} above chapter {n - 1}'s {F(before)}: it rises at most {F(PlainRiseAtMost)} ({Range(chapters[n])}; {Weakest(list, n, true)})");
        }

        double? Stars(int n) => chapters.TryGetValue(n, out var c) ? c.StrongThreeStarRate : null;
        if (Stars(1) is { } s1 && s1 < FirstThreeStarAtLeast) broken.Add($"strong_three_star_rate_chapter_1 is {F(s1)}, at least {F(FirstThreeStarAtLeast)} wanted");
        // Three stars get rarer chapter by chapter: a chapter that gives more of them than the one before breaks the curve.
        for (var n = 2; n <= last; n++)
            if (Stars(n - 1) is { } before && Stars(n) is { } now && now > before)
                broken.Add($"strong_three_star_rate_chapter_{n} is {F(now)}, above chapter {n - 1}'s {F(before)}: three stars only get rarer ({Range(chapters[n])}; {MostStars(list, n)})");
        foreach (var c in chapters.Values.Where(c => c.Chapter > last - LateChapters && c.StrongOneStarRate is < LateOneStarAtLeast).OrderBy(c => c.Chapter))
            broken.Add($"strong_one_star_rate_chapter_{c.Chapter} is {F(c.StrongOneStarRate!.Value)}, at least {F(LateOneStarAtLeast)} wanted: one star on a win stays common late ({Range(c)})");
        // A stage whose blasts give every win three stars, plain ones too, hands its stars out for free.
        foreach (var stage in list.Where(p => p.HasBlasts && p.Won).GroupBy(p => p.Stage).OrderBy(g => g.Key))
            if (stage.Any(p => !p.Strong) && stage.All(p => p.Stars == 3))
                broken.Add($"stage {stage.Key}: every win ({stage.Count()}) reached three stars: its blasts make the stars free");
        if (Stars(last) is { } sl && sl > LastThreeStarAtMost) broken.Add($"strong_three_star_rate_chapter_{last} is {F(sl)}, at most {F(LastThreeStarAtMost)} wanted ({Range(chapters[last])}; {MostStars(list, last)})");
        if (chapters.Count == last && StrongThreeStarRateAll(list) is { } all && (all < AllThreeStarFrom || all > AllThreeStarTo))
            broken.Add($"strong_three_star_rate_all is {F(all)}, {F(AllThreeStarFrom)}-{F(AllThreeStarTo)} wanted");

        double? Turns(int n) => chapters.TryGetValue(n, out var c) ? c.StrongMeanTurns : null;
        if (Turns(1) is { } t1 && (t1 < FirstTurnsFrom || t1 > FirstTurnsTo)) broken.Add($"strong_mean_turns_chapter_1 is {F(t1)}, {F(FirstTurnsFrom)}-{F(FirstTurnsTo)} wanted");
        if (Turns(last) is { } tl && tl < LastTurnsAtLeast) broken.Add($"strong_mean_turns_chapter_{last} is {F(tl)}, at least {F(LastTurnsAtLeast)} wanted");
        for (var n = 1; n <= last; n++)
        {
            if (Turns(n) is not { } t) continue;
            var neighbours = new[] { Turns(n - 1), Turns(n + 1) }.Where(v => v != null).Select(v => v!.Value).ToList();
            if (neighbours.Count == 0) continue;
            var mean = neighbours.Average();
            if (t > NeighbourTurnsTo * mean || t < NeighbourTurnsFrom * mean)
                broken.Add($"strong_mean_turns_chapter_{n} is {F(t)}, {F(t / mean)} times its neighbours' mean {F(mean)}: {F(NeighbourTurnsFrom)}-{F(NeighbourTurnsTo)} wanted");
        }
        return broken;
    }

    // The stage of a chapter that pulls its plain win rate hardest the wrong way, to start looking there.
    private static string Weakest(List<StageOutcome> plays, int chapter, bool mostWon)
    {
        var stages = plays.Where(p => !p.Strong && ChapterOf(p.Stage) == chapter).GroupBy(p => p.Stage)
            .Select(g => (stage: g.Key, won: g.Count(p => p.Won), count: g.Count())).ToList();
        if (stages.Count == 0) return "no plain plays";
        var pick = mostWon ? stages.MaxBy(s => (double)s.won / s.count) : stages.MinBy(s => (double)s.won / s.count);
        return $"{(mostWon ? "most" : "fewest")} plain wins: stage {pick.stage} ({pick.won}/{pick.count})";
    }

    private static string MostStars(List<StageOutcome> plays, int chapter)
    {
        var pick = plays.Where(p => p.Strong && ChapterOf(p.Stage) == chapter).GroupBy(p => p.Stage)
            .MaxBy(g => g.Count(p => p.Won && p.Stars == 3));
        return pick == null ? "no strong plays" : $"most three-star wins: stage {pick.Key} ({pick.Count(p => p.Won && p.Stars == 3)}/{pick.Count()})";
    }

    private static double? Rate(List<StageOutcome> plays, Func<StageOutcome, bool> counted) =>
        plays.Count == 0 ? null : 100.0 * plays.Count(counted) / plays.Count;
}
