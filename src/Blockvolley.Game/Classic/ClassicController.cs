using System.Collections;
using System.Numerics;
using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.Physics;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.Storage;
using Blockvolley.Game.Ads;
using Blockvolley.Game.Replays;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Classic;

/// <summary>
/// The Classic controller: lays the playfield out to the camera, adds a weighted line of cells and
/// pickups at the top every turn and moves the grid down, makes the counts grow, decides when a cell
/// has reached the floor, and keeps the score (the turn reached), the coins and the best score.
/// </summary>
public sealed partial class ClassicController : Component
{
    public const string MainMenuScene = "MainMenu";
    public const string MismatchError = "Cell Prefabs and Probabilities don't have the same length !";

    public float speed = 10f;
    public float spawnFrequency = 0.25f;
    public int numberOfRow = 8;
    public int numberOfColumn = 7;
    public int nTurnToUpgradeMaxCellCount = 1;
    public int upgradeMaxCellCount = 2;
    public int nTurnToUpgradeMinCellCount = 4;
    public int upgradeMinCellCount = 1;
    public int startMinCellCount = 1;
    public int startMaxCellCount = 2;
    public Color[] cellColors = Array.Empty<Color>();
    public int colorStep = 10;
    public float brickProbability = 0.3f;
    public float powerUpProbability = 0.1f;
    public float emptyProbability = 0.2f;
    public float addBallProbability = 0.75f;
    public Cell[] brickPrefabs = Array.Empty<Cell>();
    public float[] brickProbabilities = Array.Empty<float>();
    public AddBall? addBallPrefab;
    public AddCoin? addCoinPrefab;
    public BoxCollider2D? leftWall, rightWall, bottomWall, topWall;
    public GameObject? background;
    public ClassicPanels? panels;
    public Player? player;
    public AudioSource? source;
    /// <summary>The balls' hit sounds, which climb with the cells a turn breaks.</summary>
    public HitSoundGate? hitSounds;
    public AudioClip? gameOver;
    public GameObject? pauseMenu, gameOverMenu;
    /// <summary>The volley's speed step; resuming from a pause goes back to it.</summary>
    public SpeedControl? speedControl;
    /// <summary>The flash of a broken cell or a collected pickup, and the pickups' tints.</summary>
    public BreakBursts? bursts;
    public Color addBallBurstColor = Color.White, coinBurstColor = Color.White;

    public RectF screenRect;
    public float stepX;
    public float maxCellProbability;
    public float maxSpawnProbability;
    public int currentMinCellCount, currentMaxCellCount;
    public List<GameObject> cells = new();
    public GameObject? gridContainer;
    public Vector3 bottomLimit;
    public int nTurn;
    public int ballToAddCount;
    public bool pause;

    /// <summary>True from a game's start to its game over (the title card and game-over panel show none).</summary>
    public bool GameRunning { get; private set; }

    /// <summary>Games started since the scene opened.</summary>
    public int GamesStarted { get; private set; }

    /// <summary>Why start-up stopped, or null.</summary>
    public string? StartUpError { get; private set; }

    private readonly WaitForSeconds _half = new(0.5f);
    private readonly GridStock _stock = new();
    private Action? _finishTurn;
    private bool _turnPending, _turnLost;
    private bool _laidOut;

    public static ClassicController Instance => ContextSingleton<ClassicController>.Current ?? throw new InvalidOperationException("The \"main\" scene has no ClassicController");
    public static bool HasInstance => ContextSingleton<ClassicController>.Current != null;

    protected override void Awake() => ContextSingleton<ClassicController>.Current = this;

    protected override void OnDestroy()
    {
        CloseDoor();
        ContextSingleton<ClassicController>.Release(this);
    }

    protected override void Start()
    {
        Time.timeScale = 1f;
        var ads = InterstitialAds.Instance;
        if (ads.fullShow)
        {
            ads.ShowAd();
            ads.fullShow = false;
        }
        if (brickPrefabs.Length != brickProbabilities.Length)
        {
            StartUpError = MismatchError;
            Debug.LogError(MismatchError);
            return;
        }
        SubscribeToPanels();
        // A game being watched is laid out on the field it was played on, whatever the window's shape now; else the
        // field's own rectangle when the camera keeps it in view at every shape, or the view as it is now.
        var watch = TakePendingWatch();
        screenRect = watch is { Field: var f } ? new RectF(f.X, f.Y, f.Width, f.Height)
            : Context.Rendering.MainCamera?.GetComponent<ClassicScreenFit>() is { FieldRect.Height: > 0f } fit
                ? fit.FieldRect
                : PortraitColumn(CameraTools.GetScreenRect());
        SetUpGrid();
        SetUpLevelBounds();
        SetUpPlayer();
        _laidOut = true;
        if (watch != null) StartPendingWatch(watch);
        // The HUD's first frame asks for a game too; whichever comes first starts the only one.
        else if (!GameRunning) StartGame();
        ApplySoundSwitch();
    }

    /// <summary>The game-over and ball sounds follow the shared sound switch.</summary>
    public void ApplySoundSwitch()
    {
        if (source != null) source.Volume = SoundSwitches.Sound ? 1f : 0f;
    }

    public void SubscribeToPanels()
    {
        if (panels == null) return;
        panels.PlayButtonClicked += OnPlayButtonClicked;
        panels.ResumeButtonClicked += OnResumeButtonClicked;
        panels.PauseButtonClicked += OnPauseButtonClicked;
        panels.MainMenuButtonClicked += OnMainMenuButtonClicked;
        panels.ReplayButtonClicked += OnReplayButtonClicked;
        // The shop button has no handler: it stays hidden until the ball shop exists.
    }

    // ---------------------------------------------------------------- layout

    /// <summary>
    /// The part of the view the field is laid out in: all of it on a portrait screen; on a window wider
    /// than 9:16 a centred 9:16 column of its height, since the layout sizes cells by the shorter side and
    /// a landscape view would make the grid taller than the screen.
    /// </summary>
    public static RectF PortraitColumn(RectF view)
    {
        var w = MathF.Min(view.Width, view.Height * 9f / 16f);
        return new RectF(view.X + (view.Width - w) / 2f, view.Y, w, view.Height);
    }

    public void SetUpGrid()
    {
        var w = screenRect.Width;
        var h = screenRect.Height;
        stepX = MathF.Min(w, h) / (numberOfColumn + 2);
        gridContainer = new GameObject("Grid");
        cells = new List<GameObject>();
        maxCellProbability = 0f;
        foreach (var p in brickProbabilities) maxCellProbability += p;
        maxSpawnProbability = brickProbability + powerUpProbability + emptyProbability;
    }

    public void SetUpLevelBounds()
    {
        var (x0, y0, w, h) = (screenRect.X, screenRect.Y, screenRect.Width, screenRect.Height);
        var s = stepX;
        var half = s / 2f;
        var g = s * (numberOfRow + 1);
        var m = (h - g) / 2f;
        var b = MathF.Min(w, h) + 1f;

        bottomLimit = new Vector3(0f, y0 + m, 0f);
        Place(topWall, new Vector3(0f, y0 + h - m, 0f), new Vector2(w + 1f, 0.2f));
        Place(bottomWall, bottomLimit - new Vector3(0f, 0.3f * s, 0f), new Vector2(w + 1f, 0.2f));
        Place(leftWall, new Vector3(half - b / 2f, 0f, 0f), new Vector2(0.2f, h + 1f));
        Place(rightWall, new Vector3(b / 2f - half, 0f, 0f), new Vector2(0.2f, h + 1f));
        if (background != null && topWall != null && bottomWall != null)
        {
            background.Transform.Position = (topWall.Transform.Position + bottomWall.Transform.Position) / 2f + new Vector3(0f, 0f, 1f);
            background.Transform.LocalScale = new Vector3(b, g + 1f, 0f);
        }
        // Centred between the walls: the columns' middle lies on the camera's axis.
        gridContainer!.Transform.Position = new Vector3(-(numberOfColumn + 1) * s / 2f, y0 + h - half - m, 0f);
        gridContainer.Transform.LocalScale = Vector3.One;
    }

    private static void Place(BoxCollider2D? wall, Vector3 at, Vector2 size)
    {
        if (wall == null) return;
        wall.Transform.Position = at;
        wall.Size = size;
        if (wall.GetComponent<SpriteRenderer>() is { } sr) sr.Size = size;
    }

    public void SetUpPlayer()
    {
        if (player == null) return;
        player.Transform.LocalScale *= stepX;
        player.Speed = speed;
        player.SpawnFrequency = spawnFrequency;
        player.BallScale = stepX;
        player.ScreenRect = screenRect;
        player.SetUpTrajectoryDots();
        player.TurnEnded += OnTurnEnded;
    }

    public Vector3 GetPositionFromModel(int x, int y) => new(stepX * (x + 1), -stepX * y, 0f);

    // ---------------------------------------------------------------- a game

    public void StartGame()
    {
        if (!_laidOut) return;
        BeginRunClock();
        StopTurnRoutine();
        ClearGrid();
        GameRunning = true;
        GamesStarted++;
        panels?.DisplayTitlecard(false);
        panels?.SetHUDCoins(ClassicRecords.GetCoins());
        panels?.SetHUDBestScore(ClassicRecords.GetBestScore());
        panels?.DisplayHUD(true);
        nTurn = 1;
        ballToAddCount = 0;
        currentMinCellCount = startMinCellCount;
        currentMaxCellCount = startMaxCellCount;
        StartPlayer();
        BeginRecording();
        NextTurn();
    }

    public void StartPlayer()
    {
        if (player == null) return;
        player.Transform.Position = bottomLimit;
        speedControl?.Reset();
        DisplayPlayer(true);
        player.SetUpBalls();
        player.DisplayPlayer(true);
    }

    public void DisplayPlayer(bool isShown) => player?.GameObject.SetActive(isShown);

    /// <summary>
    /// The turn's line comes in and the grid moves; half a second later the game is over or the launcher's turn
    /// begins. The second half is a delayed call of one delegate made once, so a turn allocates nothing.
    /// </summary>
    public void NextTurn()
    {
        panels?.SetHUDCurrentScore(nTurn);
        StopTurnRoutine();
        CreateLine();
        MoveGrid();
        UpgradeDifficulty();
        _turnLost = CheckLoss();
        if (_turnLost)
        {
            ballToAddCount = 0;
            if (gameOver != null) source?.PlayOneShot(gameOver);
        }
        _turnPending = true;
        Invoke(_finishTurn ??= FinishTurn, 0.5f);
    }

    private void FinishTurn()
    {
        // A turn stopped by a new game or the menu leaves its call behind: it does nothing.
        if (!_turnPending) return;
        _turnPending = false;
        if (_turnLost)
        {
            GameOver();
            return;
        }
        if (player == null) return;
        for (var i = 0; i < ballToAddCount; i++) player.AddBall();
        ballToAddCount = 0;
        player.StartTurn();
    }

    private void StopTurnRoutine()
    {
        if (!_turnPending) return;
        _turnPending = false;
        CancelInvoke();
    }

    public void CreateLine()
    {
        for (var i = 0; i < numberOfColumn; i++)
        {
            var p = Context.Random.Range(0f, maxSpawnProbability);
            if (p < brickProbability)
            {
                if (pause) return;
                CreateBrick(i, 0);
            }
            else if (p < brickProbability + powerUpProbability) CreatePowerUp(i, 0);
        }
    }

    /// <summary>
    /// The template a draw of <paramref name="q"/> in [0, total weight] picks: the first whose running
    /// weight passes the draw; a draw of exactly the total picks the last template with any weight.
    /// </summary>
    public static int PickTemplate(float[] weights, float q)
    {
        var sum = 0f;
        var last = -1;
        for (var i = 0; i < weights.Length; i++)
        {
            sum += weights[i];
            if (sum > q) return i;
            if (weights[i] > 0f) last = i;
        }
        return last >= 0 ? last : weights.Length - 1;
    }

    public void CreateBrick(int x, int y)
    {
        if (brickPrefabs.Length == 0 || gridContainer == null) return;
        var q = Context.Random.Range(0f, maxCellProbability);
        var template = brickPrefabs[PickTemplate(brickProbabilities, q)];
        var cell = _stock.Take(template, gridContainer.Transform, x, out var made);
        var go = cell.GameObject;
        go.Transform.LocalScale *= stepX;
        go.Transform.LocalPosition = GetPositionFromModel(x, y);
        if (made) cell.OnDestroyedByBall += Cell_OnDestroyedByBall;
        cells.Add(go);
        var c = Context.Random.Range(currentMinCellCount, currentMaxCellCount + 1);
        cell._count = c;
        cell.SetCount(c);
        cell.SetColors(cellColors, colorStep);
    }

    public void CreatePowerUp(int x, int y)
    {
        if (gridContainer == null) return;
        var v = Context.Random.Range(0f, 1f);
        GameObject go;
        if (v < addBallProbability)
        {
            if (addBallPrefab == null) return;
            var pickup = _stock.Take(addBallPrefab, gridContainer.Transform, x, out var made);
            if (made) pickup.OnCollision += AddBall_OnCollision;
            go = pickup.GameObject;
        }
        else
        {
            if (addCoinPrefab == null) return;
            var pickup = _stock.Take(addCoinPrefab, gridContainer.Transform, x, out var made);
            if (made) pickup.OnCollision += AddCoin_OnCollision;
            go = pickup.GameObject;
        }
        go.Transform.LocalPosition = GetPositionFromModel(x, y);
        go.Transform.LocalScale *= stepX;
        cells.Add(go);
    }

    public void MoveGrid()
    {
        var down = new Vector3(0f, stepX, 0f);
        for (var i = cells.Count - 1; i >= 0; i--)
        {
            // A pickup the grid carried into the floor last turn is lost: it goes back to the stock.
            if (!cells[i].ActiveSelf && !cells[i].IsDestroyed)
            {
                _stock.GiveBack(cells[i]);
                cells.RemoveAt(i);
            }
        }
        foreach (var entry in cells)
        {
            var p = entry.Transform.Position;
            SimpleTween.DOMove(entry, p, p - down, 0.5f, 0f);
        }
    }

    public void UpgradeDifficulty()
    {
        if (nTurnToUpgradeMinCellCount != 0 && nTurn % nTurnToUpgradeMinCellCount == 0) currentMinCellCount += upgradeMinCellCount;
        if (nTurnToUpgradeMaxCellCount != 0 && nTurn % nTurnToUpgradeMaxCellCount == 0) currentMaxCellCount += upgradeMaxCellCount;
    }

    public bool CheckLoss()
    {
        if (cells.Count == 0) return false;
        GameObject? oldest = null;
        foreach (var entry in cells)
        {
            if (entry.CompareTag(Constants.PICKABLE_TAG)) continue;
            oldest = entry;
            break;
        }
        if (oldest == null) return false;
        var p = oldest.Transform.Position;
        var from = new Vector2(p.X, p.Y);
        var length = 2.25f * stepX;
        var hit = Physics2D.Raycast(from, -Vector2.UnitY, length, ClassicLayers.LossRayMask);
        // A triangle's centre can lie on its own edge: the ray looks through the cell it starts from.
        if (hit && hit.Collider!.GameObject == oldest)
        {
            const float through = 1e-3f;
            var gone = hit.Distance + through;
            hit = Physics2D.Raycast(from - Vector2.UnitY * gone, -Vector2.UnitY, length - gone, ClassicLayers.LossRayMask);
        }
        return hit && hit.Collider!.CompareTag(Constants.FLOOR_TAG);
    }

    public void GameOver()
    {
        // The best game's replay and the best score reach the file in one write.
        using var batch = PlayerPrefs.Batch();
        RunReachedEnd();
        ClearGrid();
        DisplayPlayer(false);
        GameRunning = false;
        if (Replaying) return; // a replay's end is the watch's to show, and nothing of it is saved
        ClassicRecords.SetBestScore(nTurn);
        var best = ClassicRecords.GetBestScore();
        panels?.DisplayHUD(false);
        panels?.SetGameOverBestScore(best);
        panels?.SetGameOverCurrentScore(nTurn);
        watchBestButton?.SetActive(ReplayService.Of(Context).Shelf.HasClassic);
        panels?.DisplayGameOver(true);
    }

    /// <summary>Takes every cell and pickup off the field, keeping them for later lines.</summary>
    public void ClearGrid()
    {
        for (var i = cells.Count - 1; i >= 0; i--)
        {
            _stock.GiveBack(cells[i]);
            cells.RemoveAt(i);
        }
    }

    // ---------------------------------------------------------------- events of the grid and the launcher

    public void OnTurnEnded()
    {
        hitSounds?.NewTurn();
        nTurn += 1;
        NextTurn();
    }

    public void Cell_OnDestroyedByBall(IHittableByBall sender)
    {
        if (sender is not Cell c) return;
        // A second last hit in the same frame finds it gone from the list, and shows no second burst.
        if (!cells.Remove(c.GameObject)) return;
        bursts?.Play(c.Transform.Position, c.Color, stepX);
        hitSounds?.CountBreak();
        _stock.GiveBack(c.GameObject);
    }

    public void AddBall_OnCollision(AddBall sender)
    {
        cells.Remove(sender.GameObject);
        _stock.GiveBack(sender.GameObject);
        bursts?.Play(sender.Transform.Position, addBallBurstColor, stepX * 0.8f);
        ballToAddCount += 1;
    }

    public void AddCoin_OnCollision(AddCoin sender)
    {
        cells.Remove(sender.GameObject);
        _stock.GiveBack(sender.GameObject);
        bursts?.Play(sender.Transform.Position, coinBurstColor, stepX * 0.7f);
        if (Replaying) return; // the coins of a replay were paid when it was played
        ClassicRecords.AddCoins(1);
        panels?.SetHUDCoins(ClassicRecords.GetCoins());
    }
}
