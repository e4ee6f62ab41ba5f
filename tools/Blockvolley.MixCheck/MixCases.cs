using Blockvolley.Engine.Core;
using Blockvolley.Game.Services;
using Blockvolley.Game.Testing;

namespace Blockvolley.MixCheck;

/// <summary>One case's render: the mix, the music alone under it, and what was played when.</summary>
internal sealed record MixRun(List<float> Mix, List<float> Music, int SampleRate, float DeepestLimiterGain, int OneShots, int HitPitchStepsPerTurn, string Clips,
    double MusicResumeJumpSeconds, long LimiterSafetyClamps);

internal sealed record MixCase(string Name, Func<MixRun> Run);

/// <summary>
/// The scripted runs. Each plays the real scenes headless with a fixed seed, so a run sounds the same every
/// time; none waits on the clock.
/// </summary>
internal static class MixCases
{
    private const int Rate = 44100;
    private static readonly string[] HitClips = [nameof(SoundName.Col), "classic-hit"];

    public static IReadOnlyList<MixCase> All { get; } =
    [
        new("stage_volley", StageVolley),
        new("laser_storm", LaserStorm),
        new("win", Win),
        new("loss", Loss),
        new("classic", Classic),
        new("menu", Menu),
        new("menu_switch", MenuSwitch),
    ];

    /// <summary>Seven full rows of three-hit blocks and 50 balls into them: the densest patter of hits and breaks.</summary>
    private static MixRun StageVolley() => Stage((s, _) =>
    {
        var rows = Enumerable.Repeat(StageTexts.Row("."), 9).ToArray();
        for (var r = 0; r < 7; r++) rows[r] = StageTexts.Row((r % 6 + 1) + ":3");
        s.Load(StageSession.Stage(rows));
        s.PlayTurn(8f);
        s.Step(30);
    });

    /// <summary>The shipped stage 50, aimed into its laser columns: balls cross lasers for seconds on end.</summary>
    private static MixRun LaserStorm() => Stage((s, _) =>
    {
        s.TryLoad(50);
        s.PlayTurn(25.6f);
        s.Step(30);
    });

    /// <summary>One two-hit block straight ahead cleared by the first volley, then the result panel and its stars.</summary>
    private static MixRun Win() => Stage((s, _) =>
    {
        var rows = Enumerable.Repeat(StageTexts.Row("."), 9).ToArray();
        rows[6] = ". . . . 1:2 . . . .";
        s.Load(StageSession.Stage(rows));
        s.PlayTurn(0f);
        s.Step(60 * 4);
    });

    /// <summary>Blocks too strong to break pushed off the bottom by three volleys straight up, then the panel.</summary>
    private static MixRun Loss() => Stage((s, _) =>
    {
        var rows = Enumerable.Repeat(". . . . . . . . .", 9).ToArray();
        rows[2] = ". . 5:900 . . . . . .";
        rows[4] = ". . . . . . . 2:900 .";
        rows[5] = ". . . . . . 2:900 . .";
        rows[6] = "5:900 . . . . . . . 5:900";
        s.Load(StageSession.Stage(rows));
        for (var turn = 0; !s.GM.gameOver && turn < 6; turn++) s.PlayTurn(0f);
        s.Step(60 * 4);
    });

    private static MixRun Stage(Action<StageSession, MixdownBackend> script)
    {
        var audio = new MixdownBackend();
        using var s = new StageSession(new SessionOptions { Audio = audio, Seed = 11, SavesInMemory = true });
        s.Context.MakeCurrent();
        script(s, audio);
        return Finish(audio, [0]);
    }

    /// <summary>Ten Classic turns aimed by the harness's aimer, the field growing as it goes.</summary>
    private static MixRun Classic()
    {
        var audio = new MixdownBackend();
        using var s = new ClassicSession(new SessionOptions { Audio = audio, Seed = 11, SavesInMemory = true }).Open();
        var turnStarts = new List<int>();
        for (var turn = 0; turn < 10 && !s.GM.gameOverMenu!.ActiveSelf; turn++)
        {
            turnStarts.Add(audio.OneShots.Count);
            s.PlayTurn(s.Aim(turn));
        }
        s.Step(60);
        return Finish(audio, turnStarts);
    }

    /// <summary>The main menu's music for ten seconds, nothing pressed.</summary>
    private static MixRun Menu()
    {
        var audio = new MixdownBackend();
        using var s = new ShellSession(new SessionOptions { Audio = audio, Seed = 11, SavesInMemory = true, Scene = "MainMenu" });
        s.Step(60 * 10);
        return Finish(audio, [0]);
    }

    /// <summary>The menu's music switched off after four seconds and on again two seconds later.</summary>
    private static MixRun MenuSwitch()
    {
        var audio = new MixdownBackend();
        using var s = new ShellSession(new SessionOptions { Audio = audio, Seed = 11, SavesInMemory = true, Scene = "MainMenu" });
        s.Step(60 * 4);
        s.Menu.MusicClick(s.Menu.MusicImage!);
        s.Step(60 * 2);
        s.Menu.MusicClick(s.Menu.MusicImage!);
        s.Step(60 * 4);
        return Finish(audio, [0]);
    }

    /// <summary>The most distinct hit notes (whole semitones) heard in any one turn.</summary>
    private static MixRun Finish(MixdownBackend audio, List<int> turnStarts)
    {
        var most = 0;
        for (var t = 0; t < turnStarts.Count; t++)
        {
            var end = t + 1 < turnStarts.Count ? turnStarts[t + 1] : audio.OneShots.Count;
            var steps = audio.OneShots.Skip(turnStarts[t]).Take(end - turnStarts[t])
                .Where(o => HitClips.Contains(o.Clip))
                .Select(o => (int)Math.Round(12 * Math.Log2(o.Pitch)))
                .Distinct().Count();
            most = Math.Max(most, steps);
        }
        var clips = string.Join(" ", audio.OneShots.GroupBy(o => o.Clip).Select(g => $"{g.Key}×{g.Count()}"));
        // Where the music was left when it stopped and where it picked up when it started again, in seconds of the loop.
        var stops = audio.LoopEvents.Where(e => !e.Started).Select(e => e.ClipSample).ToList();
        var resumes = audio.LoopEvents.Where(e => e.Started).Skip(1).Select(e => e.ClipSample).ToList();
        var jump = stops.Count > 0 && resumes.Count > 0 ? (resumes[0] - stops[0]) / (double)Game.Content.Audio.StageSounds.MusicSampleRate : double.NaN;
        return new MixRun(audio.Mix, audio.Music, Rate, audio.DeepestLimiterGain, audio.OneShots.Count, most, clips, jump, audio.LimiterSafetyClamps);
    }
}
