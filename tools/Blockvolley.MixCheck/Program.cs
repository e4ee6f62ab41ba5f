using System.Diagnostics;
using System.Globalization;
using Blockvolley.Game.Content.Audio;
using Blockvolley.Game.Testing;
using Blockvolley.MixCheck;

// Plays scripted runs of the game headless into the engine's own mixer (the code that feeds the desktop's
// device), and measures what comes out: a dense volley, a laser storm, a win, a loss, a Classic game and the
// main menu's music. One "case.name: value" line per figure; a WAV and a spectrogram (when sox is on the PATH)
// per case under out/mix-check. Exits 1 when a case breaks a bound (peak at or over −1 dBFS, a clipped sample,
// a sample the limiter's gain did not bring under its ceiling).
//   dotnet run -c Release --project tools/Blockvolley.MixCheck [-- --out DIR] [--no-pictures] [--only CASE]
var outDir = ArgValue("--out") ?? Path.Combine("out", "mix-check");
var pictures = !args.Contains("--no-pictures");
var only = ArgValue("--only");
Directory.CreateDirectory(outDir);

// The music loop first, while nothing has made it yet: what it costs to make, and the whole loop as a picture.
if (only is null or "music")
{
    var clock = Stopwatch.StartNew();
    var loop = StageSounds.Music.Samples;
    Print("music", "render_ms", clock.Elapsed.TotalMilliseconds, "0");
    Print("music", "seconds", StageSounds.Music.Length, "0.0");
    Print("music", "sample_rate", StageSounds.Music.SampleRate, "0");
    Print("music", "megabytes", loop.Length * sizeof(float) / 1e6, "0.0");
    var wav = Path.Combine(outDir, "music-loop.wav");
    Wav.Write(wav, loop, StageSounds.Music.SampleRate);
    if (pictures) Spectrogram(wav, Path.Combine(outDir, "music-loop.png"), "music loop");
}

var failures = new List<string>();
foreach (var c in MixCases.All)
{
    if (only != null && c.Name != only) continue;
    var run = c.Run();
    var m = Measures.Of(run);
    Print(c.Name, "seconds", m.Seconds, "0.0");
    Print(c.Name, "peak_dbfs", m.PeakDbfs, "0.00");
    Print(c.Name, "rms_dbfs", m.RmsDbfs, "0.00");
    Print(c.Name, "clipped_samples", m.ClippedSamples, "0");
    Print(c.Name, "music_rms_dbfs", m.MusicRmsDbfs, "0.00");
    Print(c.Name, "effects_rms_dbfs", m.EffectsRmsDbfs, "0.00");
    Print(c.Name, "limiter_deepest_db", m.LimiterDeepestDb, "0.00");
    Print(c.Name, "limiter_safety_clamps", run.LimiterSafetyClamps, "0");
    Print(c.Name, "hit_pitch_steps_per_turn", run.HitPitchStepsPerTurn, "0");
    Print(c.Name, "one_shots", run.OneShots, "0");
    if (!double.IsNaN(run.MusicResumeJumpSeconds)) Print(c.Name, "music_resume_jump_seconds", run.MusicResumeJumpSeconds, "0.000");
    if (args.Contains("--verbose")) Console.WriteLine($"{c.Name}.clips: {run.Clips}");
    if (m.PeakDbfs >= Measures.PeakBoundDbfs) failures.Add($"{c.Name}: peak {m.PeakDbfs:0.00} dBFS is not under {Measures.PeakBoundDbfs} dBFS");
    if (m.ClippedSamples > 0) failures.Add($"{c.Name}: {m.ClippedSamples} clipped samples");
    if (run.LimiterSafetyClamps > 0) failures.Add($"{c.Name}: the limiter's gain let {run.LimiterSafetyClamps} samples through to its last-resort clamp");

    var wav = Path.Combine(outDir, c.Name + ".wav");
    Wav.Write(wav, run.Mix, run.SampleRate);
    if (pictures) Spectrogram(wav, Path.Combine(outDir, c.Name + ".png"), c.Name);
}
foreach (var f in failures) Console.Error.WriteLine("mix-check: " + f);
return failures.Count == 0 ? 0 : 1;

string? ArgValue(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

static void Print(string @case, string name, double value, string format) =>
    Console.WriteLine($"{@case}.{name}: {value.ToString(format, CultureInfo.InvariantCulture)}");

static void Spectrogram(string wav, string png, string title)
{
    try
    {
        using var p = Process.Start(new ProcessStartInfo("sox", [wav, "-n", "spectrogram", "-x", "1200", "-y", "400", "-t", title, "-o", png])
        {
            RedirectStandardError = true,
        });
        p!.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"mix-check: no spectrogram for {title}: {p.StandardError.ReadToEnd().Trim()}");
    }
    catch (System.ComponentModel.Win32Exception)
    {
        Console.Error.WriteLine("mix-check: sox is not installed; no spectrograms");
    }
}
