using System.Numerics;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Proof;

/// <summary>
/// The strong aimer: before each turn it plays a fan of angles on a copy of the field and takes the one
/// that leaves the least behind, the blocks in the bottom two rows weighing most. With a look-ahead it also
/// plays a second, coarser fan from the few best outcomes and judges each first angle by the best turn
/// that can follow it. The copy is a second session of the same seed, loaded with the field as it stands
/// (every row, the hits each block still needs), the balls, the score and the launch point; it plays a
/// volley exactly as the real session does. The real turn is then played in the real session. The fans
/// are drawn from the seed, so a seed gives the same game every time. A cancel is seen before every
/// volley it tries, so a turn that would take seconds of searching ends at once.
/// </summary>
public sealed class SearchingAimer(int number, int seed, int candidates = SearchingAimer.DefaultCandidates, int lookAhead = SearchingAimer.DefaultLookAhead,
    CancellationToken cancel = default) : IStageAimer
{
    public const int DefaultCandidates = 24;

    /// <summary>First angles whose outcomes are played on for a second turn (0: judge by one turn alone).</summary>
    public const int DefaultLookAhead = 0;

    private const float Widest = 80f;

    // Not HashCode: it is salted per process, and a seed must give the same fan in every run.
    private readonly Random _random = new(unchecked(seed * 1_000_003 + number) & int.MaxValue);
    private HeadlessStage? _probe;

    public string Name => "strong";

    public float Aim(HeadlessStage session, int turn)
    {
        session.Context.MakeCurrent();
        var field = Capture(session);
        var first = Fan(field, candidates, keepOutcomes: lookAhead > 0);
        var best = first.MaxBy(c => c.value);
        if (lookAhead == 0 || best.outcome == null) return best.angle; // a win (or nothing but losses) needs no second look

        // The first turn that sets up the best second one; a second fan half as fine is enough to tell them apart.
        var chosen = (best.angle, value: double.NegativeInfinity);
        foreach (var c in first.Where(c => c.outcome != null).OrderByDescending(c => c.value).Take(lookAhead))
        {
            var next = Fan(c.outcome!, Math.Max(2, candidates / 2), keepOutcomes: false).Max(n => n.value);
            if (next > chosen.value) chosen = (c.angle, next);
        }
        return chosen.angle;
    }

    /// <summary>A fan across the whole field, shifted by the seed, then a closer look either side of the best.</summary>
    private List<(float angle, double value, Field? outcome)> Fan(Field field, int count, bool keepOutcomes)
    {
        var step = 2f * Widest / count;
        var shift = _random.NextSingle();
        var tried = new List<(float angle, double value, Field? outcome)>();
        for (var i = 0; i < count; i++) tried.Add(Try(field, -Widest + step * (i + shift), keepOutcomes));
        var centre = tried.MaxBy(t => t.value).angle;
        tried.Add(Try(field, centre - step / 3f, keepOutcomes));
        tried.Add(Try(field, centre + step / 3f, keepOutcomes));
        return tried;
    }

    private sealed record Field(string Text, int Balls, int Score, Vector3 LaunchPoint);

    private static Field Capture(HeadlessStage s)
    {
        var gm = s.GM;
        return new Field(StagePlayer.BoardText(s.Board), gm.ballCount, gm.score, gm.ballAnchor.Transform.Position);
    }

    /// <summary>What is left on the field, hits and blocks, those about to reach the floor counting five and two times over.</summary>
    private static double Urgency(Board b)
    {
        var urgency = 0.0;
        for (var x = 0; x < b.boardWidth; x++)
            for (var y = 0; y < b.boardHeight; y++)
            {
                var t = b.board[x, y];
                if (!BlockKind.IsNumbered(t.Id)) continue;
                var hits = Math.Max(1, t.Block?.count ?? t.Count);
                // A block in the bottom row loses the stage at the next scroll unless the next volley breaks it.
                urgency += (hits + 10.0) * (1.0 + (y == 0 ? 4.0 : y == 1 ? 1.0 : 0.0));
            }
        return urgency;
    }

    /// <summary>
    /// A volley at <paramref name="angle"/> from <paramref name="field"/> on the copy: how good it was (a win
    /// beats everything, a loss is worst) and, when asked and the stage goes on, the field it left.
    /// </summary>
    private (float angle, double value, Field? outcome) Try(Field field, float angle, bool keepOutcome)
    {
        cancel.ThrowIfCancellationRequested();
        angle = Math.Clamp(angle, -Widest, Widest);
        var probe = _probe ??= new HeadlessStage(new SessionOptions { Seed = seed, SavesInMemory = true });
        probe.Context.MakeCurrent();
        if (probe.TryLoad(number, field.Text) != null) return (angle, double.NegativeInfinity, null);
        var gm = probe.GM;
        probe.Context.MakeCurrent();
        gm.ballCount = field.Balls;
        gm.score = field.Score;
        gm.ballAnchor.Transform.Position = field.LaunchPoint;
        gm.ShowBallCountText(true);
        var launched = gm.m_MainRW.GetTaskCount();
        try { probe.PlayTurn(angle); }
        catch (StepLimitException) { return (angle, Drop(double.NegativeInfinity), null); }
        probe.Context.MakeCurrent();
        if (gm.m_MainRW.GetTaskCount() == launched) return (angle, double.NegativeInfinity, null); // not a turn a player can take
        if (probe.IsOpen(PopupName.PopupResult)) return (angle, Drop(1e9 + gm.score), null);
        if (probe.IsOpen(PopupName.PopupFailed)) return (angle, Drop(-1e9), null);
        var value = -Urgency(probe.Board) + 30.0 * (gm.ballCount - field.Balls) + 0.05 * (gm.score - field.Score);
        return (angle, value, keepOutcome ? Capture(probe) : null);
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
