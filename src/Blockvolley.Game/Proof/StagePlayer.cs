using System.Globalization;
using System.Text;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Proof;

/// <summary>Chooses the angle of each turn of a stage, as a player would, from what the session shows.</summary>
public interface IStageAimer : IDisposable
{
    string Name { get; }

    /// <summary>Degrees from straight up (positive to the left) for turn <paramref name="turn"/> (from 0).</summary>
    float Aim(HeadlessStage session, int turn);
}

/// <summary>How one aimer fared on one stage with one seed.</summary>
public sealed record StagePlay(
    string Aimer, int Seed, bool Won, int Turns, int Score, int Stars, int BallsAtEnd, int ClosestRow,
    string? Fault, IReadOnlyList<float> Angles)
{
    /// <summary>How long the play took on the clock; the game's own code never reads one, so the caller who timed it sets it.</summary>
    public TimeSpan WallTime { get; init; }

    public override string ToString() => Fault != null
        ? $"{Aimer} seed {Seed}: {Fault}"
        : $"{Aimer} seed {Seed}: {(Won ? "won" : "lost")} in {Turns} turns, {Score} points, {Stars} stars, {BallsAtEnd} balls, closest row {ClosestRow}";
}

/// <summary>Plays a stage text on the real stage scene, headless, turn by turn with one aimer.</summary>
public static class StagePlayer
{
    /// <summary>
    /// Plays <paramref name="text"/> as stage <paramref name="number"/> in a fresh session seeded with
    /// <paramref name="seed"/> until it is won, lost or <see cref="Autoplayer.TurnLimit"/> turns have gone.
    /// A volley that never ends, a turn that launches nothing, or a game error in the log, is the play's fault.
    /// A cancel is seen between turns and ends the play with <see cref="OperationCanceledException"/>;
    /// <paramref name="turnDone"/> hears the number of turns played after each.
    /// </summary>
    public static StagePlay Play(int number, string text, IStageAimer aimer, int seed, CancellationToken cancel = default,
        Action<int>? turnDone = null, Func<Engine.Audio.IAudioBackend>? audio = null, string? replayFile = null)
    {
        var angles = new List<float>();
        using var s = new HeadlessStage(new SessionOptions { Seed = seed, SavesInMemory = true, Audio = audio?.Invoke() });
        // The run is written as a replay the game can play, as --record would in the window.
        if (replayFile != null) Replays.ReplayService.Of(s.Context).RecordFile = replayFile;
        var gm = s.GM;
        var turns = 0;
        var closest = int.MaxValue;
        string? fault;
        try
        {
            s.Context.MakeCurrent();
            fault = s.TryLoad(number, text);
            for (; fault == null && !gm.gameOver && turns < Autoplayer.TurnLimit; turns++)
            {
                cancel.ThrowIfCancellationRequested();
                closest = Math.Min(closest, LowestNumberedRow(s.Board));
                var angle = aimer.Aim(s, turns);
                angles.Add(angle);
                s.Context.MakeCurrent();
                var launched = gm.m_MainRW.GetTaskCount();
                s.PlayTurn(angle);
                // A turn with no volley would hold the field still and make a stage look easier than it is.
                if (gm.m_MainRW.GetTaskCount() == launched) fault = $"turn {turns + 1}: no ball left at {angle:0.#}°";
                turnDone?.Invoke(turns + 1);
            }
        }
        catch (StepLimitException e)
        {
            fault = e.Message;
        }
        s.Context.MakeCurrent();
        fault ??= s.Context.Log.Lines.Where(l => l.level == Engine.Core.LogLevel.Error).Select(l => "game error: " + l.message).FirstOrDefault();
        var won = fault == null && s.IsOpen(PopupName.PopupResult);
        return new StagePlay(aimer.Name, seed, won, turns, gm.score, gm.star, gm.ballCount,
            closest == int.MaxValue ? 0 : closest, fault, angles);
    }

    /// <summary>The row of the lowest numbered block in view (0 = the bottom row, one scroll from losing).</summary>
    public static int LowestNumberedRow(Board b)
    {
        for (var y = 0; y < b.boardHeight; y++)
            for (var x = 0; x < b.boardWidth; x++)
                if (BlockKind.IsNumbered(b.board[x, y].Id)) return y;
        return int.MaxValue;
    }

    /// <summary>
    /// The board as a stage text, every row (hidden ones too) with the hits each block still needs: loaded
    /// into another session it gives the same field to play from.
    /// </summary>
    public static string BoardText(Board b)
    {
        var ids = new StringBuilder();
        var counts = new StringBuilder();
        for (var y = b.boardHeight - 1; y >= 0; y--)
        {
            for (var x = 0; x < b.boardWidth; x++)
            {
                var t = b.board[x, y];
                var count = t.Block is { } block && BlockKind.IsNumbered(block.id) ? block.count : t.Count;
                ids.Append(t.Id.ToString(CultureInfo.InvariantCulture)).Append(',');
                counts.Append(count.ToString(CultureInfo.InvariantCulture)).Append(',');
            }
            ids.Append('\n');
            counts.Append('\n');
        }
        return ids.Append("c\n").Append(counts).ToString();
    }
}

/// <summary>
/// One of the three plain aimers: at the lowest numbered block in view, <see cref="Offset"/> degrees to
/// alternate sides turn by turn, with a small wobble drawn from the seed so that seeds differ.
/// </summary>
public sealed class PlainAimer(float offset, int seed) : IStageAimer
{
    /// <summary>The widest wobble, in degrees either way; seed 0 has none.</summary>
    public const float Wobble = 1.5f;

    private readonly Random _random = new(seed);

    public float Offset { get; } = offset;
    public string Name => $"plain ±{Offset.ToString(CultureInfo.InvariantCulture)}°";

    public float Aim(HeadlessStage session, int turn)
    {
        var angle = Autoplayer.Aim(session.GM, session.Board, turn, Offset);
        if (seed != 0) angle += (_random.NextSingle() * 2f - 1f) * Wobble;
        return Math.Clamp(angle, -80f, 80f);
    }

    public void Dispose() { }
}
