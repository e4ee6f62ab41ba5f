/*
 * Gathers what happened to each stage and turns it into the run's exit verdict and its reports. A
 * StageResult starts with the reader's findings, then receives its plays once the workers have
 * finished, and works out wins, failure and curve outcomes from them on demand. Report must
 * therefore be built after the plays are in, as it takes its Outcomes snapshot on construction.
 * One set of row cells and one list of summary pairs feed the console and Markdown forms, while
 * CSV reuses part of the rows; cells are matched to titles by position, so their order is shared
 * by all three.
 */
using System.Globalization;
using System.Text;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Testing;
using Blockvolley.Game.Testing.Validation;

namespace Blockvolley.Autoplay;

/// <summary>One stage's checks and plays.</summary>
internal sealed class StageResult(StageSource? source, IReadOnlyList<StageProblem> problems, StageData? data)
{
    /// <summary>
    /// With no source and no data the stage does not read, so it is never played; the number is
    /// kept apart because sorting and naming still need it.
    /// </summary>
    public static StageResult Missing(int number) =>
        new(null, [new StageProblem("mapdata" + number, 0, $"there is no stage {number}")], null) { MissingNumber = number };

    /// <summary>The game's reader took the text.</summary>
    public bool Reads { get; } = data != null;

    /// <summary>It holds a block that blasts when it breaks (row, column, cross or square).</summary>
    public bool HasBlasts { get; } = data != null && data.Ids.Cast<int>().Any(id => id is >= BlockKind.RowBlast and <= BlockKind.SquareBlast);

    public StageSource? Source { get; } = source;
    public int MissingNumber { get; private init; }
    public IReadOnlyList<StageProblem> Problems { get; } = problems;
    /// <summary>It reads and breaks no rule, so it is worth playing.</summary>
    public bool Playable => Reads && Errors == 0;
    /// <summary>
    /// Set when strong plays are queued. It lets a stage the strong aimer was never meant to play
    /// be told from one it played and lost; only the latter fails.
    /// </summary>
    public bool StrongPlanned { get; set; }
    /// <summary>
    /// Filled from one thread after the parallel run, in no fixed order, which is why Of sorts by
    /// seed.
    /// </summary>
    public List<StagePlay> Plays { get; } = new();

    /// <summary>
    /// A stage of the game is named by number, whether built in or from the checkout ("mapdata12
    /// (built in)" becomes "stage 12"); any other file keeps its path, since its number may be only
    /// the default.
    /// </summary>
    public string Name => Source == null ? "stage " + MissingNumber
        : Source.File.EndsWith("(built in)", StringComparison.Ordinal) || Source.File.Contains("Content/Stages/mapdata", StringComparison.Ordinal)
            ? "stage " + Source.Number : Source.File;

    public int Errors => Problems.Count(p => p.IsError);
    public int Warnings => Problems.Count(p => !p.IsError);

    public IEnumerable<StagePlay> Of(string aimer) => Plays.Where(p => p.Aimer == aimer).OrderBy(p => p.Seed);
    public IEnumerable<StagePlay> Strong => Of("strong");
    public bool StrongWon => Strong.Any(p => p.Won);

    /// <summary>Unreadable, breaking a rule, a play that hung or threw, or a strong aimer that won on no seed.</summary>
    public bool Failed => Errors > 0 || Plays.Any(p => p.Fault != null) || (StrongPlanned && !StrongWon);

    /// <summary>
    /// Adds up the time of plays that ran side by side, so it can exceed the wall time of the run.
    /// </summary>
    public TimeSpan PlayTime => TimeSpan.FromTicks(Plays.Sum(p => p.WallTime.Ticks));

    /// <summary>The plays as the difficulty curve reads them; a play that faulted counts as not won.</summary>
    public IEnumerable<StageOutcome> Outcomes => Source == null ? [] :
        Plays.Select(p => new StageOutcome(Source.Number, p.Aimer == "strong", p.Won, p.Turns, p.Stars, HasBlasts));
}

/// <summary>The validator's table and summary, as console text, Markdown or CSV.</summary>
internal sealed class Report(IReadOnlyList<StageResult> stages, TimeSpan wall, Options options)
{
    /// <summary>
    /// The aimers are made only to ask their names; these must equal the Aimer text of the plays,
    /// as Of and the summary match on it exactly.
    /// </summary>
    private static readonly string[] PlainNames = Autoplayer.Offsets.Select(o => new PlainAimer(o, 0).Name).ToArray();

    /// <summary>
    /// A dash means nothing was played, while 0/5 means five plays and no win.
    /// </summary>
    private static string Rate(IEnumerable<StagePlay> plays)
    {
        var list = plays.ToList();
        return list.Count == 0 ? "-" : $"{list.Count(p => p.Won)}/{list.Count}";
    }

    /// <summary>
    /// Losses are left out: wins in 12 and 13 turns and a loss after 40 give 12.5. The empty check
    /// is needed because Average throws on an empty list.
    /// </summary>
    private static string Mean(IEnumerable<StagePlay> plays, Func<StagePlay, int> value)
    {
        var wins = plays.Where(p => p.Won).ToList();
        return wins.Count == 0 ? "-" : wins.Average(value).ToString("0.#", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Shows the spread over the wins: 1-3 when they differ, a single 2 when all earned two stars.
    /// </summary>
    private static string Stars(IEnumerable<StagePlay> plays)
    {
        var wins = plays.Where(p => p.Won).Select(p => p.Stars).ToList();
        return wins.Count == 0 ? "-" : wins.Min() == wins.Max() ? $"{wins.Min()}" : $"{wins.Min()}-{wins.Max()}";
    }

    /// <summary>The strong aimer's plays when it played the stage, else the plain aimers' wins.</summary>
    private static IEnumerable<StagePlay> Measured(StageResult s) => s.StrongPlanned ? s.Strong : s.Plays.Where(p => p.Aimer != "strong");

    /// <summary>
    /// The first matching cause wins, so a stage with both a fault and no strong win shows FAULT.
    /// The four bad verdicts cover the same conditions as StageResult.Failed; a change to one needs
    /// the other changed too.
    /// </summary>
    private static string Verdict(StageResult s) =>
        s.Errors > 0 ? (s.Reads ? "BREAKS A RULE" : "UNREADABLE")
        : s.Plays.Any(p => p.Fault != null) ? "FAULT"
        : s.StrongPlanned && !s.StrongWon ? "NOT WON"
        : s.Plays.Count == 0 ? "reads" : "ok";

    /// <summary>
    /// Yields one row per stage in list order, with cells in the order of Header. Csv pairs rows
    /// with stages by position and skips a fixed number of leading cells, so a column added or
    /// moved here must be carried through there.
    /// </summary>
    private IEnumerable<string[]> Rows()
    {
        foreach (var s in stages)
        {
            var cells = new List<string> { s.Name, Verdict(s) };
            cells.AddRange(PlainNames.Select(n => Rate(s.Of(n))));
            var measured = Measured(s).ToList();
            cells.Add(Rate(s.Strong));
            cells.Add(Mean(s.Plays.Where(p => p.Aimer != "strong"), p => p.Turns));
            cells.Add(Mean(measured, p => p.Turns));
            cells.Add(Mean(measured, p => p.BallsAtEnd));
            var wins = measured.Where(p => p.Won).ToList();
            // Takes the closest approach over the wins, so one narrow win sets the figure; Min
            // would throw with no wins.
            cells.Add(wins.Count == 0 ? "-" : wins.Min(p => p.ClosestRow).ToString(CultureInfo.InvariantCulture));
            cells.Add(Stars(s.Plays.Where(p => p.Aimer != "strong")));
            cells.Add(Stars(s.Strong));
            // The divisor is every strong play, lost ones included: five seeds with four wins, two
            // of them with three stars, give 2/5.
            cells.Add(s.StrongPlanned ? $"{s.Strong.Count(p => p.Won && p.Stars == 3)}/{s.Strong.Count()}" : "-");
            cells.Add(s.StrongPlanned ? $"{s.Strong.Count(p => p.Won && p.Stars == 1)}/{s.Strong.Count()}" : "-");
            cells.Add(s.PlayTime.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture));
            yield return cells.ToArray();
        }
    }

    /// <summary>
    /// The first two columns are text and the rest figures; Text and Markdown align by that index.
    /// </summary>
    private string[] Header => ["stage", "verdict", .. PlainNames, "strong", "turns plain", "turns", "balls to spare", "closest row", "stars plain", "stars strong", "strong 3★", "strong 1★", "play s"];

    private IEnumerable<(string name, string value)> Summary()
    {
        // Stages without plays are left out, so they do not pull down the mean play time.
        var played = stages.Where(s => s.Plays.Count > 0).ToList();
        var plain = played.SelectMany(s => s.Plays.Where(p => p.Aimer != "strong")).ToList();
        var strongStages = played.Where(s => s.StrongPlanned).ToList();
        var strong = strongStages.SelectMany(s => s.Strong).ToList();
        // The 100.0 keeps the division out of whole numbers: 3 of 8 gives 37.5% (3/8). A zero
        // divisor gives a dash.
        string Pct(int a, int b) => b == 0 ? "-" : $"{100.0 * a / b:0.#}% ({a}/{b})";
        // A requested stage that does not exist has no source and is not counted here.
        yield return ("stages checked", stages.Count(s => s.Source != null).ToString(CultureInfo.InvariantCulture));
        yield return ("stages with errors", stages.Count(s => s.Errors > 0).ToString(CultureInfo.InvariantCulture));
        yield return ("warnings", stages.Sum(s => s.Warnings).ToString(CultureInfo.InvariantCulture));
        yield return ("seeds per aimer", options.CheckOnly ? "0" : options.Seeds.ToString(CultureInfo.InvariantCulture));
        yield return ("plain win rate", Pct(plain.Count(p => p.Won), plain.Count));
        foreach (var n in PlainNames)
            yield return ($"{n} win rate", Pct(plain.Count(p => p.Aimer == n && p.Won), plain.Count(p => p.Aimer == n)));
        yield return ("strong win rate", Pct(strong.Count(p => p.Won), strong.Count));
        yield return ("stages won by the strong aimer", $"{strongStages.Count(s => s.StrongWon)}/{strongStages.Count}");
        yield return ("plays with a fault", played.Sum(s => s.Plays.Count(p => p.Fault != null)).ToString(CultureInfo.InvariantCulture));
        yield return ("stages failed", stages.Count(s => s.Failed).ToString(CultureInfo.InvariantCulture));
        yield return ("wall time", $"{wall.TotalSeconds:0.0} s on {options.Jobs} workers");
        // Average throws and MaxBy gives null on an empty list, so these lines appear only when
        // something was played.
        if (played.Count > 0)
        {
            yield return ("play time per stage, mean", $"{played.Average(s => s.PlayTime.TotalSeconds):0.0} s");
            var slowest = played.MaxBy(s => s.PlayTime)!;
            yield return ("play time, slowest stage", $"{slowest.PlayTime.TotalSeconds:0.0} s ({slowest.Name})");
            if (strong.Count > 0) yield return ("strong play time, mean", $"{strong.Average(p => p.WallTime.TotalSeconds):0.0} s");
            if (plain.Count > 0) yield return ("plain play time, mean", $"{plain.Average(p => p.WallTime.TotalSeconds):0.00} s");
        }
    }

    /// <summary>Every play of the run, for the difficulty curve.</summary>
    public IReadOnlyList<StageOutcome> Outcomes { get; } = stages.SelectMany(s => s.Outcomes).ToList();

    /// <summary>The curve's figures per chapter, one <c>name: value</c> line each (rates in percent).</summary>
    public IEnumerable<string> FigureLines() => DifficultyCurve.FigureLines(Outcomes);

    public string Text()
    {
        // The header joins the rows before measuring, so a long title widens its column too. Each
        // row must have as many cells as the header, or the width lookup fails.
        var rows = Rows().Prepend(Header).ToList();
        var widths = Enumerable.Range(0, Header.Length).Select(i => rows.Max(r => r[i].Length)).ToArray();
        var s = new StringBuilder();
        foreach (var r in rows) s.AppendLine(string.Join("  ", r.Select((c, i) => i < 2 ? c.PadRight(widths[i]) : c.PadLeft(widths[i]))).TrimEnd());
        foreach (var (name, value) in Summary()) s.AppendLine($"{name}: {value}");
        return s.ToString();
    }

    /// <param name="chart">The chart's file name beside the report, or null when none was drawn.</param>
    public string Markdown(string? chart)
    {
        var s = new StringBuilder();
        s.AppendLine("# Stage validator report").AppendLine();
        if (chart != null) s.AppendLine($"![Win rates, stars and turns per stage and per chapter]({chart})").AppendLine();
        s.AppendLine("Win rates are wins/plays over the seeds; turns plain is over the plain aimers' wins; turns, balls to spare (the ball count at the end) and the closest row");
        s.AppendLine("(0: a block reached the bottom row) are over the strong aimer's wins where it played, else the plain aimers' wins;");
        s.AppendLine("play s is the time all the stage's plays took on their workers.").AppendLine();
        s.AppendLine("| " + string.Join(" | ", Header) + " |");
        // Markdown's ---: marks a right-aligned column, used for all but the first two.
        s.AppendLine("|" + string.Concat(Header.Select((_, i) => i < 2 ? "---|" : "---:|")));
        foreach (var r in Rows()) s.AppendLine("| " + string.Join(" | ", r) + " |");
        s.AppendLine().AppendLine("## Summary").AppendLine();
        foreach (var (name, value) in Summary()) s.AppendLine($"- {name}: {value}");
        // The fence keeps each figure on its own line; Markdown would otherwise run them together
        // into one paragraph.
        s.AppendLine().AppendLine("## Per chapter").AppendLine().AppendLine("```");
        foreach (var line in FigureLines()) s.AppendLine(line);
        s.AppendLine("```");
        var problems = stages.SelectMany(st => st.Problems).ToList();
        var faults = stages.SelectMany(st => st.Plays.Where(p => p.Fault != null).Select(p => $"{st.Name}: {p}")).ToList();
        // The section is left out altogether when there is neither a problem nor a fault; warnings
        // count as problems here.
        if (problems.Count + faults.Count > 0)
        {
            s.AppendLine().AppendLine("## Problems").AppendLine();
            foreach (var p in problems) s.AppendLine($"- `{p}`");
            foreach (var f in faults) s.AppendLine($"- {f}");
        }
        return s.ToString();
    }

    public string Csv()
    {
        var s = new StringBuilder();
        s.AppendLine("stage,file,verdict,errors,warnings," + string.Join(",", PlainNames.Select(n => $"\"{n} wins\"")) +
                     ",strong wins,plays per aimer,turns plain,turns,balls to spare,closest row,stars plain,stars strong,strong 3 stars,strong 1 star,play seconds");
        // Zip is sound because Rows walks the same list in the same order and skips no stage.
        foreach (var (st, r) in stages.Zip(Rows()))
        {
            // A value with a comma or quote is wrapped in quotes and its own quotes doubled, so
            // a,b stays one field.
            string Q(string v) => v.Contains(',') || v.Contains('"') ? "\"" + v.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : v;
            var number = st.Source?.Number ?? st.MissingNumber;
            // Wins are written as bare counts in place of the row's 3/5 form, with the plays in
            // their own column, taken from the first plain aimer. The skip passes name, verdict,
            // the plain rates and the strong rate, 6 cells for three plain aimers, so the copied
            // cells start at "turns plain".
            s.AppendLine(string.Join(",", new[]
            {
                number.ToString(CultureInfo.InvariantCulture), Q(st.Source?.File ?? ""), r[1], st.Errors.ToString(CultureInfo.InvariantCulture), st.Warnings.ToString(CultureInfo.InvariantCulture),
            }.Concat(PlainNames.Select(n => st.Of(n).Count(p => p.Won).ToString(CultureInfo.InvariantCulture)))
             .Append(st.Strong.Count(p => p.Won).ToString(CultureInfo.InvariantCulture))
             .Append(st.Of(PlainNames[0]).Count().ToString(CultureInfo.InvariantCulture))
             .Concat(r.Skip(3 + PlainNames.Length))));
        }
        return s.ToString();
    }
}
