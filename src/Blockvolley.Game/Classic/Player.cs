using System.Collections;
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Game.Classic;

/// <summary>
/// The launcher: shows the aim as a line of dots, checks the shot, sends its balls off one after another
/// and counts them back in. The first ball home decides where it stands next turn.
/// </summary>
public sealed class Player : Component
{
    public ClassicBall? ballPrefab;
    public DigitLabel? nRemainingBalls;
    public SpriteRenderer? spriteRenderer;
    public float offsetRotation = 10f;
    public float numberOfDots = 10f;
    public GameObject? dotPrefab;
    public List<GameObject> trajectoryDots = new();
    public List<ClassicBall> balls = new();
    public int stoppedBallsCount;
    public float threshold = 0.1f;
    public event Action? TurnEnded;
    public bool endTurnPlayer = true;

    public RectF ScreenRect { get; set; }
    public float Speed { get; set; }
    public float SpawnFrequency { get; set; }
    public float BallScale { get; set; } = 1f;

    public bool AllBallsStopped => stoppedBallsCount == balls.Count;

    /// <summary>True from a shot until its last ball is home.</summary>
    public bool VolleyRunning { get; private set; }

    /// <summary>Balls of the running volley that have left the launcher.</summary>
    public int FiredCount { get; private set; }

    /// <summary>The direction of the last shot fired, or zero.</summary>
    public Vector3 LastShot { get; private set; }

    /// <summary>Raised when a volley leaves (the speed control listens).</summary>
    public event Action? VolleyStarted;

    // Cached waits are immutable: a new pair is made only when the spawn rate changes.
    private WaitForSeconds _spawnWait = new(0.25f);
    private WaitForSeconds _labelWait = new(0.5f);
    private Action<ClassicBall>? _onBallHitWall;
    private Action<Vector3>? _startFiring, _fire, _endFiring;
    private Routine? _volley;

    protected override void Awake()
    {
        _onBallHitWall = OnBallHitWall;
        _startFiring = StartFiring;
        _fire = Fire;
        _endFiring = SwipeEnded;
    }

    /// <summary>A swipe let go: the shot is taken once every component has updated, where a replay takes it too.</summary>
    private void SwipeEnded(Vector3 movement)
    {
        if (ClassicController.HasInstance) ClassicController.Instance.Door.Enter(Replays.ReplayIntent.Shot, movement.X, movement.Y);
        else EndFiring(movement);
    }

    protected override void OnEnable() => SubscribeToInputManager();
    protected override void OnDisable() => UnsubscribeFromInputManager();

    private void SubscribeToInputManager()
    {
        InputManager.OnSwipeStarted += _startFiring;
        InputManager.OnSwipe += _fire;
        InputManager.OnSwipeEnded += _endFiring;
    }

    private void UnsubscribeFromInputManager()
    {
        InputManager.OnSwipeStarted -= _startFiring;
        InputManager.OnSwipe -= _fire;
        InputManager.OnSwipeEnded -= _endFiring;
    }

    public void SetUpTrajectoryDots()
    {
        trajectoryDots = new List<GameObject>();
        if (dotPrefab == null) return;
        for (var i = 0; i < numberOfDots; i++)
        {
            var dot = GameObject.Instantiate(dotPrefab);
            dot.Transform.LocalScale *= BallScale;
            dot.Transform.Position = Vector3.Zero;
            dot.SetActive(false);
            trajectoryDots.Add(dot);
        }
    }

    /// <summary>A fresh list with one ball; the balls of an earlier game are left behind and removed.</summary>
    public void SetUpBalls()
    {
        _volley?.Stop();
        _volley = null;
        HideDots();
        foreach (var old in balls)
            if (!old.IsDestroyed) Destroy(old.GameObject);
        balls = new List<ClassicBall>();
        stoppedBallsCount = 0;
        VolleyRunning = false;
        // Aiming opens when the first turn hands over, after the first line has moved in.
        endTurnPlayer = false;
        AddBall();
    }

    public void AddBall()
    {
        if (ballPrefab == null) return;
        var ball = GameObject.Instantiate(ballPrefab);
        ball.Transform.Position = Transform.Position;
        ball.Transform.LocalScale *= BallScale;
        ball.GameObject.SetActive(false);
        ball.HitFloor += _onBallHitWall;
        balls.Add(ball);
    }

    public void StartTurn()
    {
        DisplayNRemainingBalls(true);
        SetNRemainingBalls(balls.Count);
        endTurnPlayer = true;
        var scale = Transform.LocalScale.X;
        var rect = ScreenRect;
        var p = Transform.Position;
        var x = Math.Clamp(p.X, rect.X + scale, rect.X + rect.Width - scale);
        Transform.Position = new Vector3(x, p.Y, 0f);
    }

    public void StartFiring(Vector3 startPos)
    {
        foreach (var dot in trajectoryDots)
        {
            dot.Transform.Position = startPos;
            dot.SetActive(true);
        }
    }

    public void Fire(Vector3 movement)
    {
        if (movement == Vector3.Zero || IsDestroyed) return;
        SetTrajectoryPoints(Transform.Position, new Vector2(-movement.X, -movement.Y));
    }

    public void SetTrajectoryPoints(Vector3 posStart, Vector2 direction)
    {
        if (ClassicController.HasInstance)
            ClassicController.Instance.recorder.Aim(MathF.Atan2(-direction.X, direction.Y) * 180f / MathF.PI, direction.Length());
        var l = MathF.Sqrt(direction.X * direction.X + direction.Y * direction.Y / 2f);
        var theta = MathF.Atan2(direction.Y, direction.X);
        var (sin, cos) = MathF.SinCos(theta);
        for (var i = 0; i < trajectoryDots.Count; i++)
        {
            var k = i + 1;
            var dot = trajectoryDots[i];
            dot.Transform.Position = new Vector3(posStart.X + 0.1f * k * l * cos, posStart.Y + 0.1f * k * l * sin, 0f);
            dot.SetActive(true);
            dot.Transform.Rotation = theta * 180f / MathF.PI;
        }
    }

    public void HideDots()
    {
        if (ClassicController.HasInstance) ClassicController.Instance.recorder.AimOff();
        foreach (var dot in trajectoryDots) dot.SetActive(false);
    }

    /// <summary>Whether a shot along <paramref name="d"/> (the drag vector) may leave from where the launcher stands.</summary>
    public bool AcceptsShot(Vector3 d)
    {
        // A release that never moved gives no direction at all: no shot.
        if (d == Vector3.Zero) return false;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(d), Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
        if (angle > 90f - offsetRotation) return false;
        var p = Transform.Position;
        var reach = Transform.LocalScale.X + threshold;
        var rect = ScreenRect;
        if (Vector3.Distance(p, new Vector3(rect.X, p.Y, 0f)) < reach && d.X < 0f) return false;
        if (Vector3.Distance(p, new Vector3(rect.X + rect.Width, p.Y, 0f)) < reach && d.X > 0f) return false;
        return true;
    }

    public void EndFiring(Vector3 movement)
    {
        if (ClassicController.HasInstance) ClassicController.Instance.recorder.Add(Replays.ReplayIntent.Shot, movement.X, movement.Y);
        HideDots();
        var d = -movement;
        if (!AcceptsShot(d))
        {
            endTurnPlayer = true;
            return;
        }
        DisplayPlayer(false);
        stoppedBallsCount = 0;
        FiredCount = 0;
        VolleyRunning = true;
        LastShot = Vector3.Normalize(d);
        _volley = StartRoutine(Volley(d));
        VolleyStarted?.Invoke();
    }

    private IEnumerator Volley(Vector3 d)
    {
        var s0 = Transform.Position;
        var dir = Vector3.Normalize(d);
        if (_spawnWait.Seconds != SpawnFrequency)
        {
            _spawnWait = new WaitForSeconds(SpawnFrequency);
            _labelWait = new WaitForSeconds(2f * SpawnFrequency);
        }
        for (var i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            ball.Transform.Position = s0;
            ball.GameObject.SetActive(true);
            ball.Direction = dir;
            ball.Speed = Speed;
            FiredCount = i + 1;
            SetNRemainingBalls(balls.Count - i - 1);
            yield return _spawnWait;
        }
        yield return _labelWait;
        DisplayNRemainingBalls(false);
    }

    public void OnBallHitWall(ClassicBall ball)
    {
        ball.GameObject.SetActive(false);
        if (stoppedBallsCount == 0)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(ball.Transform.Position.X, p.Y, 0f);
            DisplayPlayer(true);
        }
        ball.Transform.Position = Transform.Position;
        stoppedBallsCount += 1;
        if (AllBallsStopped) EndTurn();
    }

    /// <summary>
    /// Brings the volley home at once: balls in the air land where they are (the first of them still
    /// decides the launcher's place), balls not yet fired count as home without leaving.
    /// </summary>
    public void Recall()
    {
        if (!VolleyRunning) return;
        if (ClassicController.HasInstance) ClassicController.Instance.recorder.Add(Replays.ReplayIntent.Recall);
        _volley?.Stop();
        _volley = null;
        DisplayNRemainingBalls(false);
        var unfired = balls.Count - FiredCount;
        FiredCount = balls.Count;
        for (var i = 0; i < balls.Count && VolleyRunning; i++)
        {
            var ball = balls[i];
            if (ball.GameObject.ActiveSelf) OnBallHitWall(ball);
        }
        if (!VolleyRunning) return;
        // Only unfired balls are left: they were never out, so the launcher stays where it stood.
        if (stoppedBallsCount == 0) DisplayPlayer(true);
        stoppedBallsCount += unfired;
        for (var i = 0; i < balls.Count; i++) balls[i].Transform.Position = Transform.Position;
        if (AllBallsStopped) EndTurn();
    }

    public int BallsInFlight
    {
        get
        {
            var n = 0;
            for (var i = 0; i < balls.Count; i++)
                if (balls[i].GameObject.ActiveSelf) n++;
            return n;
        }
    }

    public void EndTurn()
    {
        VolleyRunning = false;
        if (TurnEnded != null) TurnEnded();
        Debug.Log("End");
    }

    public void DisplayPlayer(bool isShown)
    {
        if (spriteRenderer != null) spriteRenderer.Enabled = isShown;
    }

    public void DisplayNRemainingBalls(bool isShown) => nRemainingBalls?.GameObject.SetActive(isShown);

    public void SetNRemainingBalls(int count) => nRemainingBalls?.SetValue(count);
}
