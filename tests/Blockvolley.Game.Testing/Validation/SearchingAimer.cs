using System.Numerics;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Testing.Validation;

/// <summary>
/// The strong aimer: before each turn it plays a fan of angles on a copy of the field and takes the one
/// that did the most good. The copy is a second session of the same seed, loaded with the field as it
/// stands (every row, the hits each block still needs), the balls, the score and the launch point; the
/// real turn is then played in the real session. The fan is drawn from the seed, so a seed gives the
/// same game every time.
/// </summary>
public sealed class SearchingAimer(int number, int seed, int candidates = SearchingAimer.DefaultCandidates) : IStageAimer
{
    public const int DefaultCandidates = 24;
    private const float Widest = 80f;

    // Not HashCode: it is salted per process, and a seed must give the same fan in every run.
    private readonly Random _random = new(unchecked(seed * 1_000_003 + number) & int.MaxValue);
    private StageSession? _probe;

    public string Name => "strong";

    /// <summary>Candidate volleys played so far, for the report's measure of the search's cost.</summary>
    public int Tried { get; private set; }

    public float Aim(StageSession session, int turn)
    {
        var field = Capture(session);
        // A fan across the whole field, shifted by the seed, then a closer look either side of the best.
        var step = 2f * Widest / candidates;
        var shift = _random.NextSingle();
        var best = (angle: 0f, value: double.NegativeInfinity);
        for (var i = 0; i < candidates; i++) Consider(-Widest + step * (i + shift));
        var centre = best.angle;
        Consider(centre - step / 3f);
        Consider(centre + step / 3f);
        return best.angle;

        void Consider(float angle)
        {
            angle = Math.Clamp(angle, -Widest, Widest);
            var value = Try(field, angle);
            if (value > best.value) best = (angle, value);
        }
    }

    private sealed record Field(string Text, int Balls, int Score, Vector3 LaunchPoint, Totals Before);

    /// <summary>What is left on the field, the blocks nearest the floor counting most: they must go first.</summary>
    private readonly record struct Totals(double Urgency);

    private static Field Capture(StageSession s)
    {
        s.Context.MakeCurrent();
        var gm = s.GM;
        return new Field(StagePlayer.BoardText(s.Board), gm.ballCount, gm.score, gm.ballAnchor.Transform.Position, Measure(s.Board));
    }

    private static Totals Measure(Board b)
    {
        var urgency = 0.0;
        for (var x = 0; x < b.boardWidth; x++)
            for (var y = 0; y < b.boardHeight; y++)
            {
                var t = b.board[x, y];
                if (!BlockKind.IsNumbered(t.Id)) continue;
                var hits = Math.Max(1, t.Block?.count ?? t.Count);
                // A block in the bottom row loses the stage at the next scroll unless this volley breaks it.
                urgency += (hits + 10.0) * (0.25 + 2.0 / (y + 1) + (y == 0 ? 3.0 : 0.0));
            }
        return new Totals(urgency);
    }

    /// <summary>How good a volley at <paramref name="angle"/> is from <paramref name="field"/>: a win beats everything, a loss is worst.</summary>
    private double Try(Field field, float angle)
    {
        Tried++;
        var probe = _probe ??= new StageSession(new SessionOptions { Seed = seed, SavesInMemory = true });
        probe.Context.MakeCurrent();
        if (probe.TryLoad(number, field.Text) != null) return double.NegativeInfinity;
        var gm = probe.GM;
        probe.Context.MakeCurrent();
        gm.ballCount = field.Balls;
        gm.score = field.Score;
        gm.ballAnchor.Transform.Position = field.LaunchPoint;
        gm.ShowBallCountText(true);
        try { probe.PlayTurn(angle); }
        catch (StepLimitException) { return Drop(double.NegativeInfinity); }
        probe.Context.MakeCurrent();
        if (probe.IsOpen(PopupName.PopupResult)) return Drop(1e9 + gm.score);
        if (probe.IsOpen(PopupName.PopupFailed)) return Drop(-1e9);
        return -Measure(probe.Board).Urgency
            + 30.0 * (gm.ballCount - field.Balls)
            + 0.05 * (gm.score - field.Score);
    }

    // A stage that ended (or hung) in the copy leaves its popups and flags behind: the next try starts afresh.
    private double Drop(double value)
    {
        _probe?.Dispose();
        _probe = null;
        return value;
    }

    public void Dispose() => Drop(0);
}
