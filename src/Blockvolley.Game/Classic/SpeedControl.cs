using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Classic;

/// <summary>
/// The volley's speed: a button that steps x1 → x2 → x3 → x1 while balls are out, and a volley left
/// alone speeds itself up as it drags on. Every volley starts at x1, and the turn between volleys runs
/// at x1. A pause's frozen clock is never overridden here.
/// </summary>
public sealed class SpeedControl : Component
{
    private static readonly string[] Labels = { "x1", "x2", "x3" };

    public Player? player;
    public Text? label;
    /// <summary>Shown only while a volley is out: the speed button and the recall button.</summary>
    public GameObject? volleyButtons;
    /// <summary>Seconds of a volley (game time) after which it goes to x2, and to x3 at twice that.</summary>
    public float autoSpeedUpAfter = 6f;

    public int step;
    private bool _chosen;
    private float _elapsed;

    public float Scale => step + 1;

    protected override void Start()
    {
        if (player == null) return;
        player.VolleyStarted += OnVolleyStarted;
        player.TurnEnded += Reset;
        Reset();
    }

    private void OnVolleyStarted()
    {
        _elapsed = 0f;
        _chosen = false;
        SetStep(0);
        volleyButtons?.SetActive(true);
    }

    public void Reset()
    {
        _chosen = false;
        _elapsed = 0f;
        SetStep(0);
        volleyButtons?.SetActive(false);
    }

    /// <summary>The button: the player's choice holds for the rest of the volley.</summary>
    public void OnClick() => Choose((step + 1) % 3);

    /// <summary>A speed step the player chose (a replay chooses it again here).</summary>
    public void Choose(int s)
    {
        if (ClassicController.HasInstance) ClassicController.Instance.recorder.Add(Replays.ReplayIntent.Speed, s);
        _chosen = true;
        SetStep(s);
    }

    protected override void Update()
    {
        if (_chosen || player == null || !player.VolleyRunning) return;
        _elapsed += Time.deltaTime / Scale; // seconds as the player lives them at x1
        var want = _elapsed >= 2f * autoSpeedUpAfter ? 2 : _elapsed >= autoSpeedUpAfter ? 1 : 0;
        if (want > step) SetStep(want);
    }

    public void SetStep(int s)
    {
        step = Math.Clamp(s, 0, 2);
        if (label != null) label.Value = Labels[step];
        if (Time.timeScale != 0f) Time.timeScale = Scale;
    }
}
