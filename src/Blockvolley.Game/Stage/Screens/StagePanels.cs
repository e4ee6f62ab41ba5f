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
        // The cover goes whatever the entry does: left up, it would hold the back key and hide the screen.
        try { PlayScene.Instance.GameAppear(); }
        finally { GameObject.SetActive(false); }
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
