using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Content.Ui;

/// <summary>
/// How a screen says no: the control that was refused gives a short sideways shake and this line says why,
/// for a moment. Both run on real time, so they play over a paused game too; with reduced motion the shake
/// is a small nudge. Sits on the line's own label, which stays hidden in between.
/// </summary>
public sealed class RefusalCue : Component
{
    public float shakeSeconds = 0.32f;
    public float shakePixels = 14f;
    public float reducedShakePixels = 4f;
    public float lineSeconds = 1.8f;

    private Text? _line;
    private RectTransform? _target;
    private Vector2 _home;
    private float _shakeLeft, _lineLeft;

    /// <summary>What the line says (or last said).</summary>
    public string? LastMessage => GetComponent<Text>()?.Value;

    /// <summary>Shakes <paramref name="target"/> (may be null) and shows <paramref name="message"/>.</summary>
    public void Refuse(RectTransform? target, string message)
    {
        if (_target != null && _target != target) Settle();
        if (target != null && _target != target)
        {
            _target = target;
            _home = target.AnchoredPosition;
        }
        _shakeLeft = target != null ? shakeSeconds : 0f;
        _lineLeft = lineSeconds;
        // Looked up here: the line is built hidden, so it may never have woken before its first refusal.
        _line ??= GetComponent<Text>();
        if (_line != null)
        {
            _line.Value = message;
            _line.Color = _line.Color with { A = 255 };
        }
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        if (_target != null)
        {
            _shakeLeft -= dt;
            if (_shakeLeft <= 0f || _target.IsDestroyed) Settle();
            else
            {
                var pixels = GameSettings.ReducedMotion ? reducedShakePixels : shakePixels;
                var fade = _shakeLeft / shakeSeconds;
                _target.AnchoredPosition = _home + new Vector2(MathF.Sin(_shakeLeft * 62f) * pixels * fade, 0f);
            }
        }
        _lineLeft -= dt;
        if (_line != null && _lineLeft < 0.3f) _line.Color = _line.Color with { A = (byte)(255 * Math.Clamp(_lineLeft / 0.3f, 0f, 1f)) };
        if (_lineLeft <= 0f && _target == null) GameObject.SetActive(false);
    }

    protected override void OnDisable() => Settle();

    private void Settle()
    {
        if (_target != null && !_target.IsDestroyed) _target.AnchoredPosition = _home;
        _target = null;
        _shakeLeft = 0f;
    }

    /// <summary>A label for the cue: hidden until a refusal, drawn over what is under it.</summary>
    public static RefusalCue Make(Transform parent, Vector2 anchor, Vector2 position, float width = 560f, float size = 30f)
    {
        var line = UiKit.Label(parent, "Refusal", "", size, Warning, anchor, new Vector2(width, size * 1.6f), position);
        line.RaycastTarget = false;
        var cue = line.GameObject.AddComponent<RefusalCue>();
        line.GameObject.SetActive(false);
        return cue;
    }

    /// <summary>The warm yellow of a refusal: it asks for attention without reading as an error.</summary>
    public static readonly Color Warning = Color.FromHex(0xFFB74D);

    /// <summary>How a control that cannot act now looks; it still takes the press, so it can say why.</summary>
    public static void Grey(Selectable control, bool unavailable) =>
        control.NormalColor = unavailable ? new Color(120, 125, 150, 200) : Color.White;
}
