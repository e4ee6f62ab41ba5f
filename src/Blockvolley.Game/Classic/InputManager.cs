using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;

namespace Blockvolley.Game.Classic;

/// <summary>
/// Turns the pointer into swipes for the launcher: a press where aiming is allowed, then every move of
/// the finger, then the release. The swipe events are static as the launcher expects them, but kept per
/// engine context, so two games in one process (tests) never hear each other.
/// </summary>
public sealed class InputManager : Component
{
    private sealed class SwipeEvents
    {
        public Action<Vector3>? Started, Swipe, Ended;
    }

    private static SwipeEvents Events => EngineContext.Current.GetOrAddSingleton(static _ => new SwipeEvents());

    public static event Action<Vector3>? OnSwipeStarted { add => Events.Started += value; remove => Events.Started -= value; }
    public static event Action<Vector3>? OnSwipe { add => Events.Swipe += value; remove => Events.Swipe -= value; }
    public static event Action<Vector3>? OnSwipeEnded { add => Events.Ended += value; remove => Events.Ended -= value; }

    public bool drag;
    public Vector3 startPosition;
    public Player? player;

    /// <summary>Set while a press on a button of the interface is held: that press is not an aim.</summary>
    private bool _pressOnInterface;

    private bool PlayerExists => player != null && !player.IsDestroyed;

    protected override void Update()
    {
        var input = Context.Input;
        var events = Events;
        var gm = ClassicController.HasInstance ? ClassicController.Instance : null;
        var paused = gm != null && gm.pause;
        if (gm != null && gm.Replaying) return; // a replay aims by itself

        if (input.PointerDown)
        {
            _pressOnInterface = Context.UI.IsPointerOverUI();
            if (!_pressOnInterface && PlayerExists && player!.endTurnPlayer) startPosition = World(input);
        }
        if (_pressOnInterface)
        {
            if (!input.PointerHeld) _pressOnInterface = false;
            return;
        }
        if (paused) return;

        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Moved && PlayerExists && player!.endTurnPlayer)
        {
            if (events.Started != null && PlayerExists) events.Started(startPosition);
            drag = true;
            var movement = startPosition - World(input);
            if (events.Swipe != null && PlayerExists) events.Swipe(movement);
        }
        if (gm != null && gm.pause)
        {
            drag = false;
            return;
        }

        if (input.PointerUp && drag)
        {
            drag = false;
            var movement = startPosition - World(input);
            if (PlayerExists) player!.endTurnPlayer = false;
            if (events.Ended != null && PlayerExists) events.Ended(movement);
        }
    }

    private static Vector3 World(InputState input)
    {
        var w = input.PointerWorld;
        return new Vector3(w.X, w.Y, 0f);
    }
}
