/*
 * Turns the command line into the settings of an autoplay run. Parse is the way in: it walks the
 * arguments once, stops at the first problem and returns either a filled Options or null with a
 * message. Stage numbers and ranges go through AddList, whether they follow --stages or stand
 * alone, while existing files become targets by path. When no target is named, the 100 stages of
 * the game are put in.
 */
using System.Globalization;

namespace Blockvolley.Autoplay;

/// <summary>A stage to check: a stage number of the game, or a stage text's path.</summary>
internal readonly record struct Target(int Number, string? Path);

internal sealed class Options
{
    /// <summary>
    /// Repeats by hand the defaults and limits held by the properties and by Parse, so a change to
    /// either has to be made here too.
    /// </summary>
    public const string Usage = """
        Usage: dotnet run -c Release --project tools/Blockvolley.Autoplay -- [STAGES] [OPTIONS]
        Stages (any mix; default --all):
          --all                 every stage the game has, 1 to 100
          --stages LIST         numbers and ranges, e.g. 11-20 or 3,7,40-45
          N | FILE              a stage number, or a stage text file (mapdataN.txt plays as stage N)
        Options:
          --seeds N             seeds each aimer plays (default 3)
          --strong-every N      the strong aimer plays only stages whose number is a multiple of N (default 1: all)
          --no-strong           plain aimers only
          --candidates N        angles the strong aimer tries per turn (default 24, plus 2 around the best)
          --look-ahead N        first angles the strong aimer plays a second turn from (default 0: one turn only; slower)
          --check-only          read and check the texts, play nothing
          --jobs N              workers (default: one per core)
          --report FILE         also write the report as Markdown (.md) or CSV (.csv), and its chart beside it (.png)
          --check-curve         also fail when the difficulty curve leaves its bounds (plain win rates falling by
                                chapter, the strong aimer's stars and turns, every stage won on 4 of 5 seeds)
          --no-progress         no play counter on the error stream
          --replays DIR         write each play as a replay file in DIR (stage-N-AIMER-seedS.bvreplay), to watch
                                with the game's --replay
          --contact-sheet FILE  instead of checking: draw each stage's opening board in the game's window and lay
                                them out in one PNG (needs a display: tools/stage-sheet runs it under Xvfb)
        Exit code: 0 all good; 1 a stage does not read, breaks a rule, hangs or is not won by the strong aimer, or the
        curve (with --check-curve) leaves its bounds; 2 bad usage.
        """;

    /// <summary>
    /// Kept in the order of the arguments, duplicates included: "5 3-4 5" gives 5, 3, 4, 5.
    /// </summary>
    public List<Target> Targets { get; } = new();
    public bool All { get; private set; }
    public int Seeds { get; private set; } = 3;
    public int StrongEvery { get; private set; } = 1;
    public int Candidates { get; private set; } = SearchingAimer.DefaultCandidates;
    public int LookAhead { get; private set; } = SearchingAimer.DefaultLookAhead;
    public bool CheckOnly { get; private set; }
    public bool CheckCurve { get; private set; }
    public int Jobs { get; private set; } = Environment.ProcessorCount;
    public string? ReportPath { get; private set; }
    public bool Progress { get; private set; } = true;
    public bool Help { get; private set; }
    public string? ContactSheetPath { get; private set; }
    public string? ReplayDir { get; private set; }

    /// <summary>
    /// Zero means the strong aimer is off, and testing it first also avoids a division by zero.
    /// With 10 it plays stages 10, 20, 30 and so on.
    /// </summary>
    public bool PlaysStrong(int stage) => StrongEvery > 0 && stage % StrongEvery == 0;

    /// <summary>
    /// Exactly one of the result and error is null. Options filled in before a problem was met are
    /// dropped with the rest.
    /// </summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        string? problem = null;
        for (var i = 0; i < args.Length && problem == null; i++)
        {
            var a = args[i];
            // Moves the loop's index on, so the value is not read again as an argument of its own.
            // Null means the command line has ended.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            int Number(int min)
            {
                var v = Value();
                // NumberStyles.None takes digits only, so signs, spaces and separators are
                // refused, as is a number too large for an int.
                if (v != null && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min) return n;
                problem = $"{a} needs a whole number of at least {min}";
                // The value only satisfies the caller: with problem set, the loop ends and Parse
                // returns null.
                return min;
            }
            switch (a)
            {
                case "--all": o.All = true; break;
                case "--stages":
                    // A list that fails halfway may already have added some targets, which does no
                    // harm because the whole Options is then discarded.
                    if (Value() is not { } list || !o.AddList(list)) problem = "--stages needs numbers and ranges such as 11-20 or 3,7,40-45";
                    break;
                case "--seeds": o.Seeds = Number(1); break;
                case "--strong-every": o.StrongEvery = Number(1); break;
                // The only way to reach 0, since --strong-every starts at 1. If both are given,
                // the later one wins.
                case "--no-strong": o.StrongEvery = 0; break;
                case "--candidates": o.Candidates = Number(2); break;
                case "--look-ahead": o.LookAhead = Number(0); break;
                case "--check-only": o.CheckOnly = true; break;
                case "--check-curve": o.CheckCurve = true; break;
                case "--jobs": o.Jobs = Number(1); break;
                case "--report":
                    o.ReportPath = Value();
                    // The ending is compared without regard to case, so "run.MD" passes.
                    if (o.ReportPath == null || !(o.ReportPath.EndsWith(".md", StringComparison.OrdinalIgnoreCase) || o.ReportPath.EndsWith(".csv", StringComparison.OrdinalIgnoreCase)))
                        problem = "--report needs a file ending in .md or .csv";
                    break;
                case "--no-progress": o.Progress = false; break;
                case "--replays":
                    if (Value() is { } dir) o.ReplayDir = dir;
                    else problem = "--replays needs a folder";
                    break;
                case "--contact-sheet":
                    o.ContactSheetPath = Value();
                    if (o.ContactSheetPath == null || !o.ContactSheetPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        problem = "--contact-sheet needs a file ending in .png";
                    break;
                // Parsing goes on after this, so a bad argument later in the line still gives an
                // error instead of the help.
                case "--help" or "-h": o.Help = true; break;
                default:
                    // The order of these tests decides what a bare argument means: a file named
                    // "7" in the working directory is taken as a file, and only without one is it
                    // stage 7.
                    if (a.StartsWith("--", StringComparison.Ordinal)) problem = $"unknown option {a}";
                    else if (File.Exists(a)) o.Targets.Add(new Target(0, a));
                    else if (!o.AddList(a)) problem = $"{a} is neither a stage number nor a file";
                    break;
            }
        }
        error = problem;
        if (error != null) return null;
        if (o.Targets.Count == 0) o.All = true;
        // Added after any targets named along with --all, which stay at the front of the list.
        if (o.All) o.Targets.AddRange(Enumerable.Range(1, 100).Select(n => new Target(n, null)));
        return o;
    }

    /// <summary>
    /// Empty parts are dropped, so "3,,7" means 3 and 7. Returns false at the first part that is
    /// not a number or a rising range.
    /// </summary>
    private bool AddList(string list)
    {
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // A single number gives one piece, which then serves as both ends; "40-45" gives two.
            // A missing end, as in "7-", is an empty piece and fails the check below.
            var ends = part.Split('-');
            // Having passed here, both ends are sure to parse below. Numbers up to 999 are let
            // through, beyond the 100 that --all adds.
            if (ends.Length > 2 || !ends.All(e => int.TryParse(e, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 999)) return false;
            int from = int.Parse(ends[0], CultureInfo.InvariantCulture), to = int.Parse(ends[^1], CultureInfo.InvariantCulture);
            // A falling range such as "20-11" is refused, while "5-5" is simply stage 5.
            if (to < from) return false;
            for (var n = from; n <= to; n++) Targets.Add(new Target(n, null));
        }
        return true;
    }
}
