using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Game;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;

namespace Blockvolley.Bench;

/// <summary>
/// What a player hears in one ordinary turn: a shipped stage, its 50 balls launched by the controller at
/// a fixed angle and seed, every sound that reaches the device counted from the launch to the turn's end.
/// </summary>
internal static class VolleySounds
{
    public const int Stage = 5;
    public const float Angle = -15f;

    public sealed record Result(int Balls, int Frames, int Score, int Total, IReadOnlyList<(string Clip, int Count)> ByClip);

    public static Result Run(float angle = Angle)
    {
        var audio = new HeadlessAudioBackend();
        using var host = new HeadlessHost(new EngineOptions { EchoLog = false, Seed = 11, Audio = audio });
        var ctx = host.Context;
        ctx.Prefs.SetInt(KeyString.KEY_FIRST_OPEN, 1);
        GameScenes.RegisterAll(ctx.Scenes);
        ctx.Scenes.LoadNow(LevelScene.Name);
        host.Step(90); // past the loading cover
        var gm = StageController.Instance;
        gm.tutorial?.Hide();
        gm.LoadMap(Stage);
        host.Step(30);
        audio.ClearRecord();
        var balls = gm.ballCount;
        var turns = 0;
        gm.TurnEnded += () => turns++;
        var start = ctx.Time.FrameCount;
        gm.Launch(angle);
        host.StepUntil(() => turns > 0, 60 * 120);
        var played = audio.Played.Where(p => p.IsOneShot).ToList();
        var byClip = played.GroupBy(p => p.Clip).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => (g.Key, g.Count())).ToList();
        return new Result(balls, (int)(ctx.Time.FrameCount - start), gm.score, played.Count, byClip);
    }
}
