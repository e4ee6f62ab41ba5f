using System.Globalization;
using System.Text;
using Blockvolley.StageMaker;

// Usage: dotnet run --project tools/Blockvolley.StageMaker -- [--check] [--list] [--chapters DIR] [--out DIR]
// Reads every picture file under tools/Blockvolley.StageMaker/Chapters and writes one stage text per stage
// to src/Blockvolley.Game/Content/Stages/mapdataN.txt, stages 1 to 100. --check writes nothing and fails when a committed
// stage text differs from what its picture makes; --list prints each stage's size, blocks, star scores and what it teaches;
// --chapters and --out read and write other folders (for trying out counts without touching the game).
var check = args.Contains("--check");
var list = args.Contains("--list");
var root = FindRepoRoot(AppContext.BaseDirectory) ?? FindRepoRoot(Directory.GetCurrentDirectory());
if (root == null)
{
    Console.Error.WriteLine("run this from inside the Blockvolley repository");
    return 2;
}
var chapters = Option("--chapters") ?? Path.Combine(root, "tools", "Blockvolley.StageMaker", "Chapters");
var output = Option("--out") ?? Path.Combine(root, "src", "Blockvolley.Game", "Content", "Stages");

List<StagePicture> stages;
try
{
    stages = Directory.GetFiles(chapters, "*.txt").Order(StringComparer.Ordinal)
        .SelectMany(f => PictureReader.Read(f, File.ReadAllText(f))).ToList();
    PictureReader.CheckNumbering(stages);
    PictureReader.CheckTeaching(stages);
}
catch (PictureException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

if (!check) Directory.CreateDirectory(output);
var stale = 0;
foreach (var s in stages)
{
    var text = StageWriter.Write(s);
    var path = Path.Combine(output, $"mapdata{s.Number.ToString(CultureInfo.InvariantCulture)}.txt");
    if (check)
    {
        if (!File.Exists(path) || File.ReadAllText(path) != text)
        {
            Console.WriteLine($"{Path.GetFileName(path)} differs from its picture in {Path.GetFileName(s.File)}");
            stale++;
        }
    }
    else if (!File.Exists(path) || File.ReadAllText(path) != text)
        File.WriteAllText(path, text, new UTF8Encoding(false));
    if (list)
        Console.WriteLine($"stage {s.Number,3}  {s.Height,2} rows  {s.Numbered,3} blocks  {s.TotalCount,5} hits  stars at {s.StarScores.two}/{s.StarScores.three}  {s.Name}" +
                          (s.Teaches != null ? $"  (teaches {s.Teaches})" : ""));
}
if (!check) Console.WriteLine($"{stages.Count} stages written to {output}");
return stale == 0 ? 0 : 1;

string? Option(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? Path.GetFullPath(args[i + 1]) : null;
}

static string? FindRepoRoot(string from)
{
    for (var d = new DirectoryInfo(from); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Blockvolley.slnx"))) return d.FullName;
    return null;
}
