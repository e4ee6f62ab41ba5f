using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Blockvolley.Autoplay;
using Blockvolley.Game.Testing;
using Blockvolley.Game.Testing.Validation;

// The stage designer's validator: reads each stage text as the game does and checks it, then plays it
// headless on the real stage scene with the three plain aimers and the strong (searching) aimer over
// several seeds, one session per worker on every core. Exit code 0: every stage reads, and every stage
// played by the strong aimer was won by it on at least one seed (and, with --check-curve, the difficulty
// curve keeps its bounds); 1: a stage or the curve failed; 2: bad command line.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var options = Options.Parse(args, out var usageError);
if (options == null)
{
    Console.Error.WriteLine($"autoplay: {usageError}");
    Console.Error.WriteLine(Options.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}

if (options.ContactSheetPath != null)
{
    var present = options.Targets.Where(t => t.Path == null && StageSource.Stage(t.Number) != null).Select(t => t.Number).ToList();
    return ContactSheet.Make(present, options.ContactSheetPath, options.Jobs);
}

var wall = Stopwatch.StartNew();
var stages = new List<StageResult>();
foreach (var target in options.Targets)
{
    var source = target.Path != null ? StageSource.FromFile(target.Path) : StageSource.Stage(target.Number);
    if (source == null)
    {
        if (!options.All) stages.Add(StageResult.Missing(target.Number));
        continue;
    }
    var (problems, data) = StageChecker.Check(source.Text, source.File);
    stages.Add(new StageResult(source, problems, data));
}
// In stage order, however the shell listed the files.
stages = stages.OrderBy(s => s.Source?.Number ?? s.MissingNumber).ThenBy(s => s.Source?.File, StringComparer.Ordinal).ToList();
foreach (var p in stages.SelectMany(s => s.Problems)) Console.WriteLine(p);

// One play per (stage, aimer, seed); the strong ones first, as they take longest.
var plays = new List<(StageResult stage, Func<IStageAimer> aimer, bool strong, int seed)>();
foreach (var stage in stages.Where(s => s.Playable && !options.CheckOnly))
    for (var seed = 1; seed <= options.Seeds; seed++)
    {
        var sd = seed;
        if (options.PlaysStrong(stage.Source!.Number))
        {
            stage.StrongPlanned = true;
            plays.Add((stage, () => new SearchingAimer(stage.Source.Number, sd, options.Candidates, options.LookAhead), true, sd));
        }
        foreach (var offset in Autoplayer.Offsets)
            plays.Add((stage, () => new PlainAimer(offset, sd), false, sd));
    }
plays.Sort((a, b) => b.strong.CompareTo(a.strong));

var done = new ConcurrentBag<(StageResult stage, StagePlay play)>();
var played = 0;
// One play at a time to each worker: they differ a hundredfold in cost, so handing them out in chunks would leave workers idle.
Parallel.ForEach(Partitioner.Create(plays, EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { MaxDegreeOfParallelism = options.Jobs }, job =>
{
    using var aimer = job.aimer();
    StagePlay play;
    var replay = options.ReplayDir == null ? null
        : Path.Combine(options.ReplayDir, $"stage-{job.stage.Source!.Number}-{new string(aimer.Name.Where(char.IsAsciiLetterOrDigit).ToArray())}-seed{job.seed}.bvreplay");
    var clock = Stopwatch.StartNew();
    try { play = StagePlayer.Play(job.stage.Source!.Number, job.stage.Source.Text, aimer, job.seed, replayFile: replay) with { WallTime = clock.Elapsed }; }
    catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException or IndexOutOfRangeException)
    {
        play = new StagePlay(aimer.Name, job.seed, false, 0, 0, 0, 0, 0, "the game threw " + e.GetType().Name + ": " + e.Message, []);
    }
    done.Add((job.stage, play));
    var n = Interlocked.Increment(ref played);
    if (options.Progress && n % 20 == 0) Console.Error.Write($"\r{n}/{plays.Count} plays");
});
if (options.Progress && plays.Count >= 20) Console.Error.WriteLine();
foreach (var (stage, play) in done) stage.Plays.Add(play);
wall.Stop();

var report = new Report(stages, wall.Elapsed, options);
foreach (var fault in stages.SelectMany(s => s.Plays.Where(p => p.Fault != null).Select(p => $"{s.Name}: {p}")).Order(StringComparer.Ordinal))
    Console.WriteLine(fault);
Console.Write(report.Text());
foreach (var line in report.FigureLines()) Console.WriteLine(line);
if (options.ReportPath != null)
{
    var dir = Path.GetDirectoryName(Path.GetFullPath(options.ReportPath));
    if (dir != null) Directory.CreateDirectory(dir);
    string? chart = null;
    if (report.Outcomes.Count > 0)
    {
        // Beside the table, under the same name.
        chart = Path.ChangeExtension(options.ReportPath, ".png");
        Chart.Save(report.Outcomes, chart);
        Console.WriteLine($"chart: {chart}");
    }
    File.WriteAllText(options.ReportPath, options.ReportPath.EndsWith(".csv", StringComparison.OrdinalIgnoreCase)
        ? report.Csv() : report.Markdown(chart == null ? null : Path.GetFileName(chart)));
    Console.WriteLine($"report: {options.ReportPath}");
}
var curveBroken = options.CheckCurve ? DifficultyCurve.Check(report.Outcomes) : [];
foreach (var broken in curveBroken) Console.WriteLine("curve: " + broken);
if (options.CheckCurve)
if (options.CheckCurve && curveBroken.Count == 0) Console.WriteLine("curve: holds");
return stages.Any(s => s.Failed) || curveBroken.Count > 0 ? 1 : 0;
