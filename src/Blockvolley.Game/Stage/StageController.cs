using System.Collections;
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Ads;
using Blockvolley.Game.Replays;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Stage;

/// <summary>
/// The stage-mode controller: loads a stage, runs the turn loop (aim, volley, count the balls home,
/// scroll) and owns the player's actions around it. Everything else in the scene reaches it here.
/// </summary>
public sealed partial class StageController : Component
{
    /// <summary>The launch line: where a volley starts and the balls come home (small skins).</summary>
    public const float LaunchYSmall = -7.3f;
    public const float LaunchYLarge = -7.25f;
    public const int LargeSkinFrom = 14;
    public const float MaxAimAngle = 85f;
    /// <summary>The floor wall's height; on narrow screens it sits higher, on the launch line.</summary>
    public const float FloorWallY = -8f;

    public bool gameOver;
    /// <summary>Set once the continue offer was made in this attempt at the stage: a second loss goes to the failure panel.</summary>
    public bool continueOffered;
    public bool isPress;
    public PlayerInfo playerInfo = null!;
    public IngameBottomBar? ingameBottomBar;
    public List<Sprite> ballSprites = new();
    public List<Color> blockColors = new();
    public GameObject? ballPrefab;
    public GameObject? effectLightingPrefab;
    public GameObject? effectRemoveBottomLinePrefab;
    public GameObject? effectBallAdd;
    public GameObject? effectScoreAdd;
    public List<GameObject> blockPrefabs = new();
    public List<GameObject> effectBreakPrefabs = new();
    public List<ButtonBooster> buttonBoosters = new();
    public GameObject? dotPrefab;
    public GameObject ballAnchor = null!;
    public GameObject? ballAnchorDots;
    public SpriteRenderer? ballAnchorSR;
    public ScoreText? ballCountText;
    public List<GameObject> dots = new();
    public List<Vector3> castList = new();
    public List<Ball> balls = new();
    public List<BallAdd> ballAdds = new();
    public float castLength;
    public float targetCastLength = 15f;
    public float ballSpeed = 10f;
    public bool looking;
    public Vector2 shootDir;
    public Vector2 shootPos;
    public int ballCount = 50;
    public int ballBoostCount;
    public int currentMap = 1;
    public bool foundNextAnchor;
    public bool forceMoveBack;
    public int breakCount;
    public int star = 1;
    public int score;
    public ScoreBar? scoreBar;
    public Button? buttonShopBall;
    public GameObject? spriteFaster;
    public ButtonFaster? buttonFaster;
    public Tutorial? tutorial;
    public Slider? sliderGun;
    public RoutineWaiter m_MainRW = new("main");
    public bool aimWhileBallsOut;
    public GameObject? PauseMenu;
    public GameObject? mainMenu;
    public bool pressed;
    public GameObject? floorWall;

    public static StageController Instance => ContextSingleton<StageController>.Current!;
    public static bool HasInstance => ContextSingleton<StageController>.Current != null;

    private const string CoFaster = "coFaster";
    private readonly WaitForFixedUpdate _tick = WaitForFixedUpdate.Instance;

    /// <summary>Balls a stage gives, by stage number.</summary>
    public static int BallsForStage(int map) => map switch
    {
        < 110 => 50,
        < 220 => 60,
        < 330 => 70,
        < 706 => 90,
        _ => 100,
    };

    protected override void Awake()
    {
        Time.timeScale = 1f;
        ContextSingleton<StageController>.Current = this;
        SimplePool.Preload(ballPrefab, 100, "Ball");
        SimplePool.Preload(effectLightingPrefab, 1, "EffectLighting");
        SimplePool.Preload(effectRemoveBottomLinePrefab, 1, "EffectRemoveBottomLine");
        SimplePool.Preload(effectBallAdd, 2, "EffectBallAdd");
        SimplePool.Preload(effectScoreAdd, 15, "EffectScoreAdd");
        foreach (var b in blockPrefabs) SimplePool.Preload(b, 10, b.Name);
        foreach (var e in effectBreakPrefabs) SimplePool.Preload(e, 15, e.Name);

        if (dotPrefab != null && ballAnchorDots != null)
        {
            for (var i = 0; i < 60; i++)
            {
                var dot = GameObject.Instantiate(dotPrefab, ballAnchorDots.Transform);
                dot.Transform.LocalPosition = new Vector3(0, i, 0.3f);
                dot.SetActive(false);
                dots.Add(dot);
            }
        }
        Input.multiTouchEnabled = false;
        Invoke(SetPos, 1f);
    }

    protected override void OnDestroy()
    {
        CloseDoor();
        ContextSingleton<StageController>.Release(this);
    }

    /// <summary>
    /// Places the floor wall, on every screen shape where the launch line rides on it. Lifting it 0.7 on
    /// narrow screens would put its top above the launch line, and every ball would be home the moment it
    /// left; the camera scaler already widens the view on tall screens, so nothing needs to move up.
    /// </summary>
    public void SetPos()
    {
        if (floorWall == null) return;
        floorWall.Transform.LocalPosition = new Vector3(0, FloorWallY, 0);
    }

    protected override void Start()
    {
        var ads = InterstitialAds.Instance;
        if (ads.fullShow)
        {
            ads.ShowAd();
            ads.fullShow = false;
        }
        playerInfo.Load();
        // The booster buttons drew themselves before the profile was read.
        foreach (var b in buttonBoosters) b.Setup();
    }

    /// <summary>The stage text named <paramref name="path"/> (case does not matter), or null.</summary>
    public static string? GetTextAsset(string path) => Blockvolley.Engine.Storage.Resources.LoadText(path.ToLowerInvariant());

    /// <summary>The player's own stage being played (from the editor), or null while the built-in stages are.</summary>
    public Editor.CustomStageRun? customRun;

    /// <summary>Plays the player's own stage under the rules of a built-in one, its stars kept apart from theirs.</summary>
    public void PlayCustom(Editor.CustomStageRun run)
    {
        customRun = run;
        LoadMap(Proof.StageProof.PlayedAs);
    }

    /// <summary>The text of stage <paramref name="map"/>: the player's own during a run from the editor, else the built-in one.</summary>
    public string? StageTextOf(int map) => customRun?.Text ?? GetTextAsset(StageResource.Name(map));

    public void LoadMap(int map)
    {
        ingameBottomBar?.SetState(0);
        currentMap = map;
        BeginRunClock();
        Reset();
        RefreshBallAnchorSprite();
        if (!Board.Instance.LoadMap(currentMap))
        {
            StageLoadFailed?.Invoke(Board.Instance.lastLoadError ?? $"Stage {map} could not be loaded");
            // An empty field would be "won" by the first volley: go back to the stage that last loaded
            // (the first stage if none has), or hold aiming when even that one cannot be read.
            var fallback = _lastLoadedMap > 0 ? _lastLoadedMap : 1;
            // The player hears what happened and that nothing is lost; the reader's detail stays in the log.
            StageLoadNotice?.Invoke(LoadFailureNotice(map, fallback));
            if (fallback != map) LoadMap(fallback);
            else m_MainRW.AddTask();
            return;
        }
        _lastLoadedMap = currentMap;
        BeginRecording();
        ballCount = BallsForStage(currentMap);
        ShowBallCountText(true);
        SoundManager.Instance.PlaySoundFx(SoundName.StartLevel, 1f);
        // The hand shows the aiming gesture until the first stage has been won once.
        if (currentMap == 1 && playerInfo.m_CurrentLevel <= 1) tutorial?.Show();
    }

    private int _lastLoadedMap;

    /// <summary>Raised with the reader's own account (stage, line, fault) when a stage cannot be loaded.</summary>
    public event Action<string>? StageLoadFailed;

    /// <summary>Raised with the words a player is shown when a stage cannot be loaded.</summary>
    public event Action<string>? StageLoadNotice;

    /// <summary>What a player reads when stage <paramref name="map"/> cannot be opened and <paramref name="fallback"/> is played instead.</summary>
    public static string LoadFailureNotice(int map, int fallback) => fallback != map
        ? $"Stage {map} could not be opened, so stage {fallback} is ready instead. Your stars and progress are safe."
        : $"Stage {map} could not be opened. Your stars and progress are safe: pick another stage to play.";

    public void Reset()
    {
        // The scene outlives many stages: a new attempt is not over, and may be continued once again.
        gameOver = false;
        continueOffered = false;
        m_MainRW.Reset();
        _volleySkin = -1;
        ballBoostCount = 0;
        foundNextAnchor = false;
        forceMoveBack = false;
        star = 1;
        score = 0;
        breakCount = 0;
        if (buttonShopBall != null) buttonShopBall.Interactable = true;
        EndHurry();
        Faster(0);
        var start = Board.Instance.GetTilePosition(4, 0);
        ballAnchor.Transform.Position = new Vector3(start.X, LaunchY, 0);
        ShowBallCountText(true);
        scoreBar?.Setup();
    }

    private float LaunchY => SkinInUse >= LargeSkinFrom ? LaunchYLarge : LaunchYSmall;

    public void RefreshBallAnchorSprite()
    {
        if (ballAnchorSR != null && CurrentBallSprite is { } skinSprite) ballAnchorSR.Sprite = skinSprite;
        var p = ballAnchor.Transform.Position;
        ballAnchor.Transform.Position = new Vector3(p.X, LaunchY, p.Z);
    }

    public void ShowBallCountText(bool show)
    {
        if (ballCountText == null) return;
        ballCountText.GameObject.SetActive(show);
        ballCountText.SetScore(ballCount + ballBoostCount);
        var p = ballAnchor.Transform.Position;
        ballCountText.Transform.Position = new Vector3(p.X, p.Y + 0.4f, 0.1f);
    }

    public void IsPressedDown() => isPress = true;
    public void IsPressedUp() => isPress = true;

    protected override void Update()
    {
        CheckFieldCleared();
        // The back key is the canvas's (StageBackKey): one step back, whatever is open.
        // A replay aims and launches by itself; the player's pointer leaves its field alone.
        if (Replaying)
        {
            looking = false;
            return;
        }
        var pointer = Context.Input.PointerWorld;
        if (Input.GetMouseButtonDown(0) && isPress)
        {
            looking = true;
            tutorial?.Hide();
        }

        if (AimGateClosed)
        {
            looking = false;
            return;
        }

        if (looking) LookingTarget(pointer);

        if (Input.GetMouseButtonUp(0) && looking)
        {
            foundNextAnchor = false;
            looking = false;
            HideDots();
            var d = pointer - LaunchPoint;
            var angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI) - 90f;
            Door.Enter(ReplayIntent.Launch, Math.Clamp(angle, -MaxAimAngle, MaxAimAngle));
        }
    }

    public Vector2 LaunchPoint => ballAnchor.Transform.Position2D;

    /// <summary>No aiming while balls are out, while a popup covers the play screen or while a control is selected.</summary>
    public bool AimGateClosed => AimBlocked || EventSystem.current.CurrentSelected != null;

    /// <summary>The part of the gate that holds for every way of aiming: a replay playing, balls out, a popup over the play screen, or a full-screen ad.</summary>
    public bool AimBlocked => Replaying || (!m_MainRW.IsCompleted() && !aimWhileBallsOut) || PlayScene.OpenPopupCount >= 2
        || Engine.Ads.AdOverlay.FullScreenShowing(Context);

    /// <summary>The launch steps shared by the touch release and the aim slider.</summary>
    public void Launch(float angle)
    {
        recorder.Add(ReplayIntent.Launch, angle);
        shootDir = Rotate(new Vector2(0, ballSpeed), angle);
        shootPos = LaunchPoint;
        _volleySkin = playerInfo.m_UsingBall;
        ShowBallCountText(false);
        ingameBottomBar?.SetState(2);
        if (buttonShopBall != null) buttonShopBall.Interactable = false;
        StopRoutine(CoFaster);
        StartRoutine(coFaster(), CoFaster);
        StartRoutine(coSpawnBall());
    }

    /// <summary>One ball from the pool every two physics ticks, until the volley is out or called back.</summary>
    public IEnumerator coSpawnBall() => (_spawnBallSteps ??= new(() => new SpawnBallSteps(this))).Take();

    private RoutineStepsPool<SpawnBallSteps>? _spawnBallSteps;

    // Started at every launch: pooled steps, so a volley allocates nothing.
    private sealed class SpawnBallSteps : RoutineSteps
    {
        private readonly StageController _gm;
        private int _launched, _total;

        public SpawnBallSteps(StageController gm) => _gm = gm;

        protected override object? Step(int step)
        {
            var gm = _gm;
            if (step == 0) { _total = gm.ballCount + gm.ballBoostCount; _launched = 0; }
            else if (step % 2 == 1) return gm._tick; // the second tick after each ball
            else _launched++;
            if (_launched >= _total || gm.forceMoveBack) return Done;
            gm.ballCount -= 1;
            gm.m_MainRW.AddTask();
            SimplePool.Spawn("Ball", new Vector3(gm.shootPos, 0f));
            return gm._tick;
        }
    }

    public void OnBallMoveBackComplete(Ball ball)
    {
        _ = ball;
        m_MainRW.OnTaskComplete();
        ballCount += 1;
        ShowBallCountText(true);
        if (!m_MainRW.IsCompleted()) return;

        forceMoveBack = false;
        breakCount = 0;
        _volleySkin = -1;
        RefreshBallAnchorSprite();
        if (ballBoostCount > 0)
        {
            ballBoostCount = 0;
            ShowBallCountText(true);
        }
        ingameBottomBar?.SetState(0);
        if (buttonShopBall != null) buttonShopBall.Interactable = true;
        EndHurry();
        Faster(0);
        var board = Board.Instance;
        board.DestroyContactedPowerUp();
        board.DestroyIronBlock();
        board.ScrollDown();
        foundNextAnchor = false;
        looking = false;
        TurnEnded?.Invoke();
    }

    /// <summary>Raised after every turn end (tests and tools follow the game through it).</summary>
    public event Action? TurnEnded;

    public void OnBackBalls()
    {
        recorder.Add(ReplayIntent.Recall);
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        if (_hurrying) return; // already on its way home, and faster than a recall
        Faster(0);
        if (forceMoveBack) return;
        forceMoveBack = true;
        foreach (var b in balls)
            if (b.shooting) b.ForceMoveBack();
    }

    public void OnSwitch()
    {
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        if (ingameBottomBar == null) return;
        if (ingameBottomBar.currentState != 0) ingameBottomBar.SetState(0);
        else
        {
            ingameBottomBar.SetState(1);
            if (sliderGun != null) sliderGun.Value = 0.5f;
        }
    }
}
