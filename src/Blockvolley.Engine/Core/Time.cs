namespace Blockvolley.Engine.Core;

/// <summary>The game clock of one context. Game time follows the time scale; real time does not.</summary>
public sealed class TimeState
{
    /// <summary>Longest real frame the loop will account for, so a stall does not turn into a burst of physics.</summary>
    public const float MaxFrameDelta = 1f / 3f;

    private float _timeScale = 1f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    public float UnscaledDeltaTime { get; private set; }
    internal float FrameDeltaTime { get; private set; }
    internal bool InPhysicsTick { get; set; }
    /// <summary>True while a frame runs; false between frames (a test or a tool acting on the game from outside).</summary>
    public bool InFrame { get; internal set; }

    /// <summary>Scaled frame time; inside a physics tick, the fixed step.</summary>
    public float DeltaTime => InPhysicsTick ? FixedDeltaTime : FrameDeltaTime;

    public double TimeAsDouble { get; private set; }
    public float Time => (float)TimeAsDouble;
    public double FixedTimeAsDouble { get; private set; }

    // Game time not yet stepped by physics, kept as a small number of its own: the ticks of a frame then depend
    // only on the time scales and steps since a run began, never on how long the game had been running before
    // (rounding at a large clock would move a tick by a frame now and then).
    private double _physicsDebt;

    /// <summary>Game time (seconds) the physics ticks are behind the game clock; under one step between frames.</summary>
    public double PhysicsDebt => _physicsDebt;

    /// <summary>
    /// Sets how far the physics ticks are behind the game clock. A run started with the debt another run started
    /// with steps its ticks at the same moments of its frames as that one did, so it can be played back tick for tick.
    /// </summary>
    public void SetPhysicsDebt(double debt)
    {
        _physicsDebt = debt;
        FixedTimeAsDouble = TimeAsDouble - debt;
    }

    internal void ConsumeTick()
    {
        FixedTimeAsDouble += FixedDeltaTime;
        _physicsDebt -= FixedDeltaTime;
        PhysicsTickCount++;
    }

    /// <summary>Drops the ticks still owed (a frame too slow to catch up), keeping only the part of a step.</summary>
    internal void DropOwedTicks()
    {
        while (_physicsDebt >= FixedDeltaTime) _physicsDebt -= FixedDeltaTime;
        FixedTimeAsDouble = TimeAsDouble - _physicsDebt;
    }
    public double RealtimeSinceStartupAsDouble { get; private set; }
    public float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;
    public long FrameCount { get; internal set; }
    public long PhysicsTickCount { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        if (realDelta > MaxFrameDelta) realDelta = MaxFrameDelta;
        UnscaledDeltaTime = realDelta;
        FrameDeltaTime = realDelta * _timeScale;
        RealtimeSinceStartupAsDouble += realDelta;
        TimeAsDouble += FrameDeltaTime;
        _physicsDebt += FrameDeltaTime;
    }

    /// <summary>True while another physics tick is owed to catch the physics clock up with game time.</summary>
    internal bool PhysicsTickDue() => _physicsDebt >= FixedDeltaTime - 1e-7;
}

/// <summary>Static view of the current context's clock, in the vocabulary game code expects.</summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.Time;
    public static float timeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static float deltaTime => S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float fixedDeltaTime => S.FixedDeltaTime;
    public static float time => S.Time;
    public static float realtimeSinceStartup => S.RealtimeSinceStartup;
    public static long frameCount => S.FrameCount;
}
