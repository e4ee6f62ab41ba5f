using System.Globalization;
using Blockvolley.Autoplay;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Game.Stage;
using Blockvolley.Game;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage.Screens;

// Usage: dotnet run --project tools/Blockvolley.Autoplay -- [STAGE | FILE]...   (default: every shipped stage)
// Each stage is read, then played by three plain aimers (at the lowest block, 4°, 8° and 2° to alternate
// sides); one line a stage: whether it reads, and for each aimer the turns it took and how it ended.
const int turnLimit = 60;
float[] offsets = { 4f, 8f, 2f };

var targets = args.Length > 0 ? args : Enumerable.Range(1, 100).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();
var failures = 0;
foreach (var target in targets)
{
    var isFile = File.Exists(target);
    string? text = isFile ? File.ReadAllText(target) : null;
    var number = isFile ? 99 : int.Parse(target, CultureInfo.InvariantCulture);
    if (!isFile && !StageExists(number))
    {
        if (args.Length > 0) { Console.WriteLine($"{target}: no such stage"); failures++; }
        continue;
    }
    var results = new List<string>();
    var won = false;
    foreach (var offset in offsets)
    {
        var (ok, message) = Play(number, text, offset);
        results.Add(message);
        won |= ok;
        if (message.StartsWith("unreadable", StringComparison.Ordinal)) break;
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

static (bool won, string message) Play(int number, string? text, float offset)
{
    using var host = new HeadlessHost(new EngineOptions { EchoLog = false, Seed = number });
    var ctx = host.Context;
    ctx.Prefs.SetInt(KeyString.KEY_FIRST_OPEN, 1);
    GameScenes.RegisterAll(ctx.Scenes);
    ctx.Scenes.LoadNow(LevelScene.Name);
    host.Step(90);
    if (text != null) ctx.Resources.Register("mapdata" + number, text);
    var gm = GManager.Instance;
    gm.LoadMap(number);
    host.Step();
    if (Board.Instance.lastLoadError != null) return (false, "unreadable: " + Board.Instance.lastLoadError);
    var turns = 0;
    while (!gm.gameOver && turns < turnLimit)
    {
        gm.Launch(Autoplayer.Aim(gm, Board.Instance, turns, offset));
        if (!host.StepUntil(() => gm.m_MainRW.IsCompleted(), 60 * 120)) return (false, $"±{offset}°: turn {turns} never ended");
        turns++;
    }
    var won = PlayScene.Instance.m_ListPopupOpening.Any(p => p.m_PopUpName == PopupName.PopupResult);
    return (won, $"±{offset}°: {(won ? "won" : "lost")} in {turns} turns, {gm.score} points, {gm.star} stars");
}
