using Blockvolley.Engine.Hosting;

namespace Blockvolley.Game.Replays;

public enum ReplayMode : byte { Stage, Classic }

/// <summary>What the player did, as the game understood it (not where the mouse was).</summary>
public enum ReplayIntent : byte
{
    /// <summary>The aim shown at an angle (A, degrees from straight up, positive to the left).</summary>
    Aim,
    /// <summary>The aim put away without a launch.</summary>
    AimOff,
    /// <summary>A Stage volley launched at an angle (A).</summary>
    Launch,
    /// <summary>A Classic volley fired along the swipe (A, B).</summary>
    Shot,
    /// <summary>A booster fired (A: its kind).</summary>
    Boost,
    /// <summary>The speed button set a speed step (A).</summary>
    Speed,
    /// <summary>The volley called home.</summary>
    Recall,
    /// <summary>A continue after a loss (A: the rows it clears).</summary>
    Continue,
    Pause,
    Resume,
}

/// <summary>One intent at a frame of the run (counted from its start) and the stretch of that frame it came in.</summary>
public readonly record struct ReplayEvent(int Frame, FramePhase Phase, ReplayIntent Intent, float A = 0f, float B = 0f);

/// <summary>
/// How a recorded run ended: the frame of its result and what the field held then. A cut run was left before
/// it had a result (the player went back to the list, the program was closed): it ends at that frame as it stood.
/// </summary>
public sealed record ReplayOutcome(int EndFrame, bool Won, int Score, int Stars, int Balls, string Board, bool Cut = false);

/// <summary>The field of a Classic game, which is laid out to the window's shape it was played in.</summary>
public readonly record struct ReplayField(float X, float Y, float Width, float Height);

/// <summary>
/// One run, enough to play it again exactly: the game's version, the stage and its text's fingerprint (or the
/// Classic field), the seed of its random numbers, the frame and stretch of the frame it began in, every intent,
/// and how it ended.
/// </summary>
public sealed class Replay
{
    public required string GameVersion { get; init; }
    public required ReplayMode Mode { get; init; }
    /// <summary>The stage (1-based); 0 for Classic.</summary>
    public int Stage { get; init; }
    /// <summary>Fingerprint of the stage's text, so a stage edited since is never played wrongly.</summary>
    public string StageText { get; init; } = "";
    public ReplayField Field { get; init; }
    /// <summary>Where the game's random numbers stood when the run began (see <c>GameRandom.State</c>).</summary>
    public required string Seed { get; init; }
    public FramePhase StartPhase { get; init; }
    /// <summary>How far the physics ticks were behind the game clock when the run began (see <c>TimeState.PhysicsDebt</c>).</summary>
    public double StartDebt { get; init; }
    public required IReadOnlyList<ReplayEvent> Events { get; init; }
    public required ReplayOutcome Outcome { get; init; }

    /// <summary>Stars first, then score: the run a player would rather have kept.</summary>
    public bool IsBetterThan(Replay? other) =>
        other == null || Beats(Outcome.Stars, Outcome.Score, other.Outcome.Stars, other.Outcome.Score);

    /// <summary>Whether a run with <paramref name="stars"/> and <paramref name="score"/> is better than one with the others.</summary>
    public static bool Beats(int stars, int score, int otherStars, int otherScore) =>
        stars > otherStars || (stars == otherStars && score > otherScore);

    /// <summary>What a player reads about this run in one line.</summary>
    public string Title => Mode == ReplayMode.Stage ? $"Stage {Stage}" : "Classic";
}
