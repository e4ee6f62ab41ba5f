using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>The cover shown while the scene starts; it fades on real time and then ends the scene entry.</summary>
public sealed class LoadingCover : Component
{
    public float holdSeconds = 0.35f;
    public float fadeSeconds = 0.35f;
    private float _age;
    private bool _appeared;
    private CanvasGroup? _group;

    protected override void Awake() => _group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    protected override void Update()
    {
        _age += Time.unscaledDeltaTime;
        if (_group != null) _group.Alpha = Math.Clamp(1f - (_age - holdSeconds) / fadeSeconds, 0f, 1f);
        if (_appeared || _age < holdSeconds + fadeSeconds) return;
        _appeared = true;
        PlayScene.Instance.GameAppear();
    }
}

/// <summary>What the end-of-stage popups show of the stage just played: its stars, its score, its number.</summary>
public sealed class StageSummary : Component
{
    public List<GameObject> stars = new();
    public Text? textScore;
    public Text? textStage;

    protected override void OnEnable()
    {
        if (!GManager.HasInstance) return;
        var gm = GManager.Instance;
        for (var i = 0; i < stars.Count; i++) stars[i].SetActive(i < gm.star);
        if (textScore != null) textScore.Value = gm.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (textStage != null) textStage.Value = "Stage - " + gm.currentMap;
    }

    /// <summary>Next stage: the following one (the last one replays), after the popup has gone.</summary>
    public void OnNext()
    {
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        var gm = GManager.Instance;
        UIManager.Instance.HidePopup(PopupName.PopupResult);
        gm.currentMap = Math.Min(gm.currentMap + 1, GlobalConfig.MAX_LEVEL);
        gm.Restart(true, 0.5f);
    }
}

/// <summary>Shown over the field when a stage text cannot be read; the player picks another stage or retries.</summary>
public sealed class StageErrorBanner : Component
{
    public Text? message;
    public float showSeconds = 4f;
    private float _left;

    public void Show(string text)
    {
        if (message != null) message.Value = text;
        GameObject.SetActive(true);
        _left = showSeconds;
    }

    protected override void Update()
    {
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f) GameObject.SetActive(false);
    }
}
