using System.Numerics;
using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.UI;

/// <summary>
/// A horizontal slider. A press jumps the value to the pointer (or, on the handle, grabs it where it
/// was pressed) and a drag follows it at once, with no drag threshold. The handle and the fill are
/// placed by their anchors: the handle's x anchors sit at the value, the fill's right anchor too.
/// Other components on the slider's object (an aiming control) get its pointer-down and pointer-up.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    [NotCopied] private float _grabOffset;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public float MinValue { get => _min; set { _min = value; Set(_value, notify: true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, notify: true); } }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 at the left end.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        var changed = value != _value;
        _value = value;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = FillRect.AnchorMin with { X = 0f };
            FillRect.AnchorMax = FillRect.AnchorMax with { X = t };
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = HandleRect.AnchorMin with { X = t };
            HandleRect.AnchorMax = HandleRect.AnchorMax with { X = t };
        }
    }

    /// <summary>The rectangle the value spans: the handle's parent, else the fill's, else the slider itself.</summary>
    private RectTransform SlideArea => HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform.Of(GameObject);

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        _grabOffset = 0f;
        var area = SlideArea;
        if (HandleRect != null && HandleRect.ContainsScreenPoint(eventData.Position) && area.ScreenToLocal(eventData.Position, out var local))
        {
            HandleRect.LayoutIn(area.Rect, out _, out var handleToArea);
            _grabOffset = local.X - handleToArea.M31;
            return;
        }
        Follow(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) Follow(eventData.Position);
    }

    private void Follow(Vector2 screen)
    {
        var area = SlideArea;
        if (!area.ScreenToLocal(screen, out var local)) return;
        var r = area.Rect;
        if (r.Width <= 0f) return;
        NormalizedValue = (local.X - _grabOffset - r.X) / r.Width;
    }

    protected internal override void OnEnable() => UpdateVisuals();
}
