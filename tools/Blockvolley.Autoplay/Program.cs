using System.Globalization;
using Blockvolley.Engine.Core;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Testing;

// Usage: dotnet run --project tools/Blockvolley.Autoplay -- [STAGE | FILE]...   (default: every shipped stage)
// Each stage is read, then played by three plain aimers (at the lowest block, 4°, 8° and 2° to alternate
// sides); one line a stage: whether it reads, and for each aimer the turns it took and how it ended.
const int fileStage = 99;

var targets = args.Length > 0 ? args : Enumerable.Range(1, 100).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();
var failures = 0;
foreach (var target in targets)
{
    var isFile = File.Exists(target);
    string? text = isFile ? File.ReadAllText(target) : null;
    var number = fileStage;
    if (!isFile && !(int.TryParse(target, NumberStyles.None, CultureInfo.InvariantCulture, out number) && StageExists(number)))
    {
        if (args.Length > 0) { Console.WriteLine($"{target}: no such stage or file"); failures++; }
        continue;
    }
    var results = new List<string>();
    var won = false;
    foreach (var offset in Autoplayer.Offsets)
    {
        try
        {
            var r = Autoplayer.Play(number, offset, text);
            results.Add(r.ToString());
            won |= r.Won;
            if (r.LoadError != null) break;
        }
        catch (StepLimitException e)
        {
            results.Add($"±{offset}°: {e.Message}");
        }
    }
    if (!won) failures++;
    Console.WriteLine($"{(isFile ? target : "stage " + number)}: {(won ? "winnable" : "NOT WON")} | {string.Join(" | ", results)}");
}
return failures == 0 ? 0 : 1;

static bool StageExists(int n)
{
    using var ctx = new EngineContext(new EngineOptions { EchoLog = false });
    ctx.Resources.RegisterAssembly(typeof(LevelScene).Assembly);
    return ctx.Resources.Exists("mapdata" + n);
}
