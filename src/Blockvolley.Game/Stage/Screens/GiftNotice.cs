using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>
/// Tells a new player what the first launch gave them, on the first stage's screen: it slides in under the
/// score bar, stays a few seconds and fades on real time. It takes no presses, so aiming goes on under it.
/// </summary>
public sealed class GiftNotice : Component
{
    public float showSeconds = 5f;
    public float fadeSeconds = 0.6f;
    public float slidePixels = 60f;

    private CanvasGroup? _group;
    private RectTransform? _rect;
    private System.Numerics.Vector2 _home;
    private float _age;

    public void Show()
    {
        _group ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        _rect ??= RectTransform.Of(GameObject);
        if (!GameObject.ActiveSelf) _home = _rect.AnchoredPosition;
        _age = 0f;
        GameObject.SetActive(true);
        Place();
    }

    protected override void Update()
    {
        _age += Time.unscaledDeltaTime;
        Place();
        if (_age >= showSeconds + fadeSeconds) GameObject.SetActive(false);
    }

    private void Place()
    {
        if (_group == null || _rect == null) return;
        var slide = Math.Clamp(_age / 0.25f, 0f, 1f);
        _rect.AnchoredPosition = _home + new System.Numerics.Vector2(0f, (1f - slide) * slidePixels);
        _group.Alpha = Math.Clamp(Math.Min(slide, 1f - (_age - showSeconds) / fadeSeconds), 0f, 1f);
    }
}
