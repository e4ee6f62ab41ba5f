using System.Globalization;
using System.Numerics;
using System.Text;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Proof;

/// <summary>
/// The real stage scene, headless: built, past its loading cover, ready for a stage text a caller gives.
/// The tests, the stage validator and the editor's proof all play stages on it.
/// Steps read as the player's: aim at a point or an angle, release, run until the volley is home.
/// </summary>
public class HeadlessStage : GameSession
{
    /// <summary>Two minutes of frames: no volley of a sane stage lasts that long.</summary>
    public const int TurnFrameLimit = 60 * 120;

    /// <summary>The cover holds and fades in about 40 frames; three times that is a fault.</summary>
    public const int CoverFrameLimit = 120;

    public HeadlessStage(SessionOptions? options = null)
        : base((options ?? new SessionOptions()) with { Scene = LevelScene.Name })
    {
        try
        {
            StepUntil("the loading cover to go", () => !Play.panelLoading!.ActiveSelf, CoverFrameLimit);
            Host.Step();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    // This session's own, whichever context was made last on the thread.
    public StageController GM => Own<StageController>();
    public Board Board => Own<Board>();
    public PlayScene Play => Own<PlayScene>();

    private T Own<T>() where T : class =>
        Context.GetSingleton<T>() ?? throw new InvalidOperationException($"The stage scene has no {typeof(T).Name} now");

    /// <summary>Loads a stage from a text given here (as stage <paramref name="number"/>).</summary>
    public void Load(string text, int number = 5) => TryLoad(number, text);

    /// <summary>
    /// Loads stage <paramref name="number"/> (from <paramref name="text"/> when given) and returns why it
    /// could not be read, or null. The board alone would not tell: the game goes back to the last stage
    /// that loaded, which clears the board's error.
    /// </summary>
    public string? TryLoad(int number, string? text = null)
    {
        // The game reaches its board through the thread's current context: make it this session's.
        Context.MakeCurrent();
        if (text != null) Context.Resources.Register("mapdata" + number, text);
        string? error = null;
        void Failed(string why) => error ??= why;
        var gm = GM;
        gm.StageLoadFailed += Failed;
        // As a pick on the stage list does: the list closes, the stage starts.
        try { Play.panelMainMenu!.OnSelectedMap(number); }
        finally { gm.StageLoadFailed -= Failed; }
        Host.Step();
        return error;
    }

    /// <summary>
    /// Where a finger aiming at <paramref name="angle"/> degrees from straight up (positive: left) lets go:
    /// six units out along the aim, or nearer where that would leave the field between the side walls.
    /// </summary>
    public Vector2 AimPoint(float angle)
    {
        var from = GM.LaunchPoint;
        var dir = StageController.Rotate(Vector2.UnitY, angle);
        var distance = 6f;
        if (MathF.Abs(dir.X) > 1e-4f) distance = MathF.Min(distance, (FieldHalfWidth - MathF.Sign(dir.X) * from.X) / MathF.Abs(dir.X));
        // A ball that came home against a side wall sits a hair beyond the touchable band: aiming towards
        // that wall would put the release point behind the launch point, so keep it a short way ahead.
        distance = MathF.Max(distance, MinAimDistance);
        return from + dir * distance;
    }

    /// <summary>Half the width of the field a finger can touch, just inside the side walls.</summary>
    private const float FieldHalfWidth = 5.1f;

    /// <summary>The nearest to the launch point a release is made: far enough that the angle reads true.</summary>
    private const float MinAimDistance = 0.5f;

    /// <summary>
    /// Launches by touch at <paramref name="angle"/> degrees from straight up, without waiting for the volley.
    /// Like a player's finger, it presses on the field above the launch point and drags to where it lets go,
    /// so a wide aim that lets go near the floor still starts on the field.
    /// </summary>
    public void LaunchAt(float angle)
    {
        var release = AimPoint(angle);
        var press = new Vector2(Math.Clamp(release.X, -4f, 4f), GM.LaunchPoint.Y + 3f);
        var s = ToScreen(press);
        Host.PointerDown(s);
        Host.Step(2);
        Host.PointerMove(ToScreen(release));
        Host.Step();
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>Launches by touch at <paramref name="angle"/> degrees from straight up and waits for every ball to come home.</summary>
    public bool PlayTurn(float angle)
    {
        LaunchAt(angle);
        return WaitTurnEnd();
    }

    /// <summary>
    /// Waits until the volley is over and every ball is home; past <see cref="TurnFrameLimit"/> it throws
    /// with what it saw. True for the callers that assert on it.
    /// </summary>
    public bool WaitTurnEnd()
    {
        StepUntil("the volley to end with every ball home", () => GM.m_MainRW.IsCompleted() && !AnyBallOut, TurnFrameLimit);
        return true;
    }

    public bool AnyBallOut => GM.balls.Any(b => b.GameObject.ActiveInHierarchy);

    public bool IsOpen(PopupName name) => Play.m_ListPopupOpening.Any(p => p.m_PopUpName == name);

    protected override void Describe(StringBuilder s)
    {
        // Read the singletons as they are: a snapshot must not create what is missing.
        var gm = Context.GetSingleton<StageController>();
        if (gm == null) return;
        var play = Context.GetSingleton<PlayScene>();
        var popups = play == null ? "" : string.Join(" ", play.m_ListPopupOpening.Select(p => p.m_PopUpName));
        s.Append(CultureInfo.InvariantCulture,
            $", stage {gm.currentMap}, volley {gm.m_MainRW.GetTaskFinished()}/{gm.m_MainRW.GetTaskCount()} home, " +
            $"balls out {gm.balls.Count(b => b.GameObject.ActiveInHierarchy)}, ball count {gm.ballCount}, score {gm.score}, stars {gm.star}, " +
            $"game over {gm.gameOver}, aiming {gm.looking}, popups open [{popups}]");
        if (Context.GetSingleton<Board>()?.lastLoadError is { } error) s.Append(", load error: ").Append(error);
    }
}
