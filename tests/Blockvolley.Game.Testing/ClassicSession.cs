using System.Globalization;
using System.Numerics;
using System.Text;
using Blockvolley.Engine.Core;
using Blockvolley.Game.Classic;

namespace Blockvolley.Game.Testing;

/// <summary>
/// The real Classic scene ("main"), headless. It is built but has not run a frame when the constructor
/// returns, so a test may change the controller's settings before its first frame (<see cref="Open"/>).
/// Steps read as the player's: swipe at an angle, run until the volley is home or the game is over.
/// </summary>
public class ClassicSession : GameSession
{
    /// <summary>Two minutes of frames: no volley of a sane game lasts that long, even at x1.</summary>
    public const int TurnFrameLimit = 60 * 120;

    public ClassicSession(SessionOptions? options = null)
        : base((options ?? new SessionOptions()) with { Scene = ClassicScene.Name })
    {
    }

    public ClassicController GM => Context.GetSingleton<ClassicController>() ?? throw new InvalidOperationException("The \"main\" scene has no ClassicController now");
    public Player Player => GM.player!;
    public ClassicPanels UI => GM.panels!;

    /// <summary>Runs the first frames and waits until the first turn hands over to the player.</summary>
    public ClassicSession Open()
    {
        StepUntil("the first turn to let the player aim", () => CanAim, 120);
        return this;
    }

    public bool CanAim => GM.GameRunning && !GM.pause && Player.GameObject.ActiveInHierarchy && Player.endTurnPlayer && !Player.VolleyRunning;

    /// <summary>A world point a finger dragging from the launcher at <paramref name="angle"/> degrees from straight up (positive: left) ends on.</summary>
    public Vector2 AimPoint(float angle, float length = 4f)
    {
        var from = Player.Transform.Position2D;
        var (sin, cos) = MathF.SinCos(angle * MathF.PI / 180f);
        return from + new Vector2(-sin, cos) * length;
    }

    /// <summary>Presses at <paramref name="from"/>, drags to <paramref name="to"/> over a few frames and lets go.</summary>
    public void Swipe(Vector2 from, Vector2 to)
    {
        Host.PointerDown(ToScreen(from));
        Host.Step();
        for (var i = 1; i <= 3; i++)
        {
            Host.PointerMove(ToScreen(Vector2.Lerp(from, to, i / 3f)));
            Host.Step();
        }
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>Drags from the launcher towards <paramref name="angle"/> and lets go, without waiting for the volley.</summary>
    public void Shoot(float angle) => Swipe(Player.Transform.Position2D, AimPoint(angle));

    /// <summary>Waits until the volley is home and the next turn lets the player aim, or the game is over.</summary>
    public void WaitTurn() =>
        StepUntil("the volley to come home and the next turn to begin (or the game to end)", () => CanAim || GM.gameOverMenu!.ActiveSelf, TurnFrameLimit);

    /// <summary>Shoots at <paramref name="angle"/> and waits for the next turn (or the game over).</summary>
    public void PlayTurn(float angle)
    {
        Shoot(angle);
        WaitTurn();
    }

    /// <summary>An aimer: at the oldest cell still on the field, a little to one side by turn.</summary>
    public float Aim(int turn)
    {
        var from = Player.Transform.Position2D;
        foreach (var go in GM.cells)
        {
            if (go.IsDestroyed || !go.CompareTag(Constants.HITTABLE_TAG)) continue;
            var d = go.Transform.Position2D - from;
            var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - 90f + (turn % 2 == 0 ? 5f : -5f);
            return Math.Clamp(angle, -75f, 75f);
        }
        return turn % 2 == 0 ? 25f : -25f;
    }

    public IEnumerable<string> Errors => Context.Log.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message);

    protected override void Describe(StringBuilder s)
    {
        var gm = Context.GetSingleton<ClassicController>();
        if (gm == null) return;
        var p = gm.player;
        s.Append(CultureInfo.InvariantCulture,
            $", turn {gm.nTurn}, running {gm.GameRunning}, pause {gm.pause}, cells {gm.cells.Count}, balls {p?.balls.Count}, " +
            $"home {p?.stoppedBallsCount}, in flight {p?.BallsInFlight}, volley {p?.VolleyRunning}, may aim {p?.endTurnPlayer}");
        if (gm.StartUpError != null) s.Append(", start-up error: ").Append(gm.StartUpError);
    }
}
