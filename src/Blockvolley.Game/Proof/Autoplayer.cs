using Blockvolley.Engine.Core;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Proof;

/// <summary>How one plain aimer fared on a stage.</summary>
public sealed record PlayResult(float Offset, bool Won, int Turns, int Score, int Stars, int BallsAtStart, string? LoadError, IReadOnlyList<string> Errors)
{
    public override string ToString() => LoadError != null
        ? "unreadable: " + LoadError
        : $"±{Offset}°: {(Won ? "won" : "lost")} in {Turns} turns, {Score} points, {Stars} stars";
}

/// <summary>Plain aimers: at the lowest numbered block in view, a little to one side or the other by turn.</summary>
public static class Autoplayer
{
    /// <summary>The offsets a stage check tries, in this order: a stage is winnable when one of them wins it.</summary>
    public static readonly IReadOnlyList<float> Offsets = [4f, 8f, 2f];

    /// <summary>Turns an aimer gets before a stage counts as not won by it.</summary>
    public const int TurnLimit = 60;

    /// <summary>Degrees from straight up (positive to the left) for turn <paramref name="turn"/>.</summary>
    public static float Aim(StageController gm, Board b, int turn, float offset = 4f)
    {
        for (var y = 0; y < b.boardHeightVisible; y++)
            for (var x = 0; x < b.boardWidthVisible; x++)
                if (b.board[x, y].Block is { id: >= 1 and <= 10 } block)
                {
                    var d = block.Transform.Position2D - gm.LaunchPoint;
                    var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - 90f + (turn % 2 == 0 ? offset : -offset);
                    return Math.Clamp(angle, -80f, 80f);
                }
        return turn % 2 == 0 ? 20f : -20f;
    }

    /// <summary>
    /// Plays stage <paramref name="number"/> (or <paramref name="text"/> as that stage) in a fresh session
    /// seeded with its number, aiming by touch as a player would, until it ends or the turns run out.
    /// A volley that never ends throws <see cref="StepLimitException"/> with what it saw.
    /// </summary>
    public static PlayResult Play(int number, float offset, string? text = null)
    {
        using var s = new HeadlessStage(new SessionOptions { Seed = number });
        var loadError = s.TryLoad(number, text);
        var gm = s.GM;
        var startBalls = gm.ballCount;
        var turns = 0;
        if (loadError == null)
            for (; !gm.gameOver && turns < TurnLimit; turns++)
                s.PlayTurn(Aim(gm, s.Board, turns, offset));
        var errors = s.Context.Log.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();
        return new PlayResult(offset, loadError == null && s.IsOpen(PopupName.PopupResult), turns, gm.score, gm.star, startBalls, loadError, errors);
    }
}
