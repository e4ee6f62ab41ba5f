using Blockvolley.Engine.Audio;
using Blockvolley.Game.Editor;

namespace Blockvolley.Game.Proof;

/// <summary>How the strong aimer fared with one seed.</summary>
public sealed record SeedOutcome(int Seed, bool Won, int Turns, int Stars, int ClosestRow, string? Fault);

/// <summary>What a proof found: the checks' problems (each at its cell), then one outcome per seed played.</summary>
public sealed record ProofReport(string Text, IReadOnlyList<StageProblem> Problems, IReadOnlyList<SeedOutcome> Seeds, bool Cancelled)
{
    public string Fingerprint { get; } = StageDraft.Fingerprint(Text);

    public int Wins => Seeds.Count(s => s.Won);

    public bool HasErrors => Problems.Any(p => p.IsError);

    /// <summary>The summary kept with the stage; null when the proof did not run to its end.</summary>
    public ProofSummary? Summary => Cancelled || HasErrors || Seeds.Count == 0 ? null : new ProofSummary(
        Seeds.Count,
        Wins,
        Wins == 0 ? 0 : Seeds.Where(s => s.Won).Average(s => s.Turns),
        Seeds.Min(s => s.ClosestRow),
        Seeds.Max(s => s.Won ? s.Stars : 0));
}

/// <summary>
/// Proves a stage text as the stage validator does: the checks first (it must read, hold something to
/// break and wall nothing in), then the strong aimer plays it on the real stage scene, headless, over
/// several seeds. It all runs on a thread of its own with its own engine context, so the game's frames go
/// on meanwhile; the game reads <see cref="Progress"/> each frame and takes <see cref="Report"/> once
/// <see cref="IsDone"/>. <see cref="Cancel"/> ends it within one tried volley.
/// </summary>
public sealed class StageProof : IDisposable
{
    /// <summary>Seeds a proof plays: the validator's own count for a stage to be called proven.</summary>
    public const int DefaultSeeds = 5;

    /// <summary>
    /// The stage number a drawn stage is played under. From 3 on every number gives the same balls and the
    /// same star rule, and 3 shows no tutorial; the proof's session is its own, so no real stage is touched.
    /// </summary>
    public const int PlayedAs = 3;

    private readonly string _text;
    private readonly int _seeds;
    private readonly CancellationTokenSource _cancel = new();
    private readonly Thread _thread;
    private int _seedsDone;
    private int _turnsThisSeed;
    private volatile ProofReport? _report;

    private readonly Func<int, CancellationToken, IStageAimer> _aimerFor;

    /// <param name="aimerFor">The aimer for a seed; the strong aimer unless a test gives its own.</param>
    public StageProof(string text, int seeds = DefaultSeeds, Func<int, CancellationToken, IStageAimer>? aimerFor = null)
    {
        _text = text;
        _seeds = Math.Max(1, seeds);
        _aimerFor = aimerFor ?? ((seed, cancel) => new SearchingAimer(PlayedAs, seed, cancel: cancel));
        // A background thread below the game's priority: the frames come first, and a proof left running
        // never keeps the game from quitting.
        _thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "stage proof" };
    }

    public StageProof Start()
    {
        _thread.Start();
        return this;
    }

    /// <summary>How far the proof has come, 0 to 1: seeds played, and the turns of the one being played.</summary>
    public float Progress
    {
        get
        {
            if (_report != null) return 1f;
            var turns = Math.Min(Volatile.Read(ref _turnsThisSeed), Autoplayer.TurnLimit) / (float)Autoplayer.TurnLimit;
            // A seed's turns rarely run to the limit: count them against a third of it, never past the seed.
            return Math.Min(1f, (Volatile.Read(ref _seedsDone) + MathF.Min(0.95f, turns * 3f)) / _seeds);
        }
    }

    public bool IsDone => _report != null;

    /// <summary>Seeds the proof plays, and how many it has played to their end.</summary>
    public int Seeds => _seeds;
    public int SeedsDone => Volatile.Read(ref _seedsDone);

    /// <summary>The finished report, or null while the proof runs.</summary>
    public ProofReport? Report => _report;

    public void Cancel() => _cancel.Cancel();

    /// <summary>Waits for the thread to end; for tests and tools, never for the game's frame loop.</summary>
    public bool Wait(TimeSpan timeout) => _thread.Join(timeout);

    private void Run()
    {
        var (problems, data) = StageChecker.Check(_text, "stage");
        var outcomes = new List<SeedOutcome>();
        var cancelled = false;
        if (data != null && !problems.Any(p => p.IsError))
        {
            try
            {
                for (var seed = 1; seed <= _seeds; seed++)
                {
                    Volatile.Write(ref _turnsThisSeed, 0);
                    using var aimer = _aimerFor(seed, _cancel.Token);
                    var play = StagePlayer.Play(PlayedAs, _text, aimer, seed, _cancel.Token,
                        turnDone: t => Volatile.Write(ref _turnsThisSeed, t), audio: Silent);
                    outcomes.Add(new SeedOutcome(seed, play.Won, play.Turns, play.Stars, play.ClosestRow, play.Fault));
                    Interlocked.Increment(ref _seedsDone);
                }
            }
            catch (OperationCanceledException) { cancelled = true; }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException or IndexOutOfRangeException)
            {
                // The stage broke the game itself: that is the proof's answer, not a crash of the editor.
                outcomes.Add(new SeedOutcome(outcomes.Count + 1, false, 0, 0, 0, "the game threw " + e.GetType().Name + ": " + e.Message));
            }
        }
        _report = new ProofReport(_text, problems, outcomes, cancelled);
    }

    // What the proof plays is never heard, so nothing of it is even recorded.
    private static HeadlessAudioBackend Silent() => new HeadlessAudioBackend { IsAvailable = false };

    // The token stays readable for a thread still winding down, so the source is cancelled, never disposed early.
    public void Dispose() => _cancel.Cancel();
}
