using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Tweening;

namespace Blockvolley.Engine.UI;

/// <summary>
/// The animation controller of a popup. States: "Idle" (at rest, where it starts each time its object
/// is enabled), "Show" (growing and fading in), "Hide" (shrinking and fading out) and "End", reached
/// when the hide animation has finished and held until the object is disabled. The trigger "Show"
/// plays the show animation from wherever the popup is (a popup hidden half-way comes back), the
/// trigger "Hide" the hide animation; other triggers are ignored. The fade drives a
/// <see cref="CanvasGroup"/> on the same object (added when missing). Runs on real time unless
/// told otherwise, so the pause popup animates while the game clock is stopped.
/// </summary>
public sealed class PopupAnimator : Component
{
    public const string IdleState = "Idle";
    public const string ShowState = "Show";
    public const string HideState = "Hide";
    public const string EndState = "End";
    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";

    [NotCopied] private string _state = IdleState;
    [NotCopied] private float _elapsed;
    [NotCopied] private float _fromScale = 1f, _fromAlpha = 1f;
    private Vector3 _restScale = Vector3.One;
    private CanvasGroup? _group;

    public float ShowDuration { get; set; } = 0.25f;
    public float HideDuration { get; set; } = 0.2f;

    /// <summary>Scale, as a share of the resting scale, that the show starts from and the hide ends at.</summary>
    public float HiddenScale { get; set; } = 0.6f;

    public Ease ShowEase { get; set; } = Ease.OutBack;
    public Ease HideEase { get; set; } = Ease.InQuad;
    public bool Fade { get; set; } = true;
    public bool UseRealTime { get; set; } = true;

    public string CurrentStateName => _state;
    public bool IsInState(string name) => string.Equals(_state, name, StringComparison.Ordinal);

    public void SetTrigger(string trigger)
    {
        if (trigger == ShowTrigger)
        {
            if (_state == ShowState) return;
            var fromRest = _state == IdleState;
            Begin(ShowState, fromRest ? HiddenScale : CurrentScale(), fromRest ? 0f : CurrentAlpha());
        }
        else if (trigger == HideTrigger)
        {
            if (_state is HideState or EndState) return;
            Begin(HideState, CurrentScale(), CurrentAlpha());
        }
    }

    protected internal override void Awake()
    {
        _restScale = Transform.LocalScale;
        _group = GetComponent<CanvasGroup>() ?? (Fade ? AddComponent<CanvasGroup>() : null);
    }

    protected internal override void OnEnable()
    {
        _state = IdleState;
        Apply(1f, 1f);
    }

    protected internal override void Update()
    {
        if (_state is not (ShowState or HideState)) return;
        var time = Context.Time;
        _elapsed += UseRealTime ? time.UnscaledDeltaTime : time.DeltaTime;
        var showing = _state == ShowState;
        var duration = showing ? ShowDuration : HideDuration;
        var t = duration <= 0f ? 1f : _elapsed / duration;
        if (t > 0.9999f) t = 1f; // frame steps that add up to the duration finish on that frame
        var k = Tween.Evaluate(showing ? ShowEase : HideEase, t);
        var toScale = showing ? 1f : HiddenScale;
        var toAlpha = showing ? 1f : 0f;
        Apply(_fromScale + (toScale - _fromScale) * k, _fromAlpha + (toAlpha - _fromAlpha) * t);
        if (t < 1f) return;
        _state = showing ? IdleState : EndState;
    }

    private void Begin(string state, float fromScale, float fromAlpha)
    {
        _state = state;
        _elapsed = 0f;
        _fromScale = fromScale;
        _fromAlpha = fromAlpha;
        Apply(fromScale, fromAlpha);
    }

    private float CurrentScale() => _restScale.X == 0f ? 1f : Transform.LocalScale.X / _restScale.X;
    private float CurrentAlpha() => _group?.Alpha ?? 1f;

    private void Apply(float scale, float alpha)
    {
        Transform.LocalScale = _restScale * scale;
        if (_group != null && Fade) _group.Alpha = alpha;
    }
}
