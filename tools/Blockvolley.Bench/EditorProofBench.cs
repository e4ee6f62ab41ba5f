using System.Diagnostics;
using Blockvolley.Game.Editor;
using Blockvolley.Game.Testing;

namespace Blockvolley.Bench;

/// <summary>
/// The stage editor's frames while a proof runs beside them: the editor scene stepped frame by frame on this
/// thread, each frame timed, first with no proof, then while the strong aimer proves a stage of a few rows
/// on its own thread. What the proof costs a frame is the difference: the worst and the 99th percentile.
/// The window's own drawing is not in these frames; what a proof can take from a frame (cores, collections)
/// is.
/// </summary>
internal static class EditorProofBench
{
    public const string Argument = "--editor-proof";

    // Twelve rows of a middling stage: a proof of it takes the strong aimer some seconds a seed.
    private static readonly string Stage = StageTexts.FromRows(
        "3:30 . 3:30 . 7:20 . 3:30 . 3:30",
        ". 5:40 . 5:40 . 5:40 . 5:40 .",
        "1:25 1:25 1:25 . 18 . 1:25 1:25 1:25",
        "4:30 . 4:30 4:30 . 4:30 4:30 . 4:30",
        ". 8:20 . . 21 . . 8:20 .",
        "2:35 2:35 . 2:35 2:35 2:35 . 2:35 2:35",
        ". . 10:15 . . . 10:15 . .",
        "6:20 6:20 6:20 6:20 . 6:20 6:20 6:20 6:20",
        StageTexts.Row("."), StageTexts.Row("."), StageTexts.Row("."), StageTexts.Row("."));

    public static void Run(bool quick, Action<string, double> print)
    {
        using var session = new GameSession(new SessionOptions { Scene = EditorScene.Name, SavesInMemory = true });
        session.Step(30);
        var frames = quick ? 60 : 600;
        var idle = Time(session, frames, () => false);

        var clock = Stopwatch.StartNew();
        using var proof = new StageProof(Stage, seeds: quick ? 1 : StageProof.DefaultSeeds).Start();
        var busy = Time(session, quick ? 60 : int.MaxValue, () => proof.IsDone);
        print("editor_proof_seconds", clock.Elapsed.TotalSeconds);
        print("editor_proof_frames", busy.Length);
        print("editor_frame_worst_ms_idle", idle[^1]);
        print("editor_frame_p99_ms_idle", idle[(int)(idle.Length * 0.99)]);
        print("editor_frame_worst_ms_with_proof", busy[^1]);
        print("editor_frame_p99_ms_with_proof", busy[(int)(busy.Length * 0.99)]);
        print("editor_frames_over_16_7ms_with_proof", busy.Count(t => t > 1000.0 / 60.0));
        if (!quick && proof.Wait(TimeSpan.FromMinutes(10)) && proof.Report is { } report)
        {
            // What was proved, so that a quick proof shows whether it was quick or short-cut.
            print("editor_proof_wins", report.Wins);
            print("editor_proof_seeds", report.Seeds.Count);
            print("editor_proof_mean_turns", report.Summary?.MeanTurns ?? 0);
        }
        proof.Cancel();
    }

    /// <summary>Frame times in milliseconds, sorted, for <paramref name="frames"/> frames or until <paramref name="stop"/>.</summary>
    private static double[] Time(GameSession session, int frames, Func<bool> stop)
    {
        var times = new List<double>();
        var frame = new Stopwatch();
        for (var i = 0; i < frames && !stop(); i++)
        {
            frame.Restart();
            session.Step();
            times.Add(frame.Elapsed.TotalMilliseconds);
            // The window paces itself to 60 frames a second; the proof has the time between them, as there.
            var rest = 1000.0 / 60.0 - frame.Elapsed.TotalMilliseconds;
            if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        }
        times.Sort();
        return times.Count == 0 ? [0] : times.ToArray();
    }
}
