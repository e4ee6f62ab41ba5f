using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.UI;

/// <summary>
/// Base of the widgets the player works: a press on one selects it (the event system's current
/// selection) when it is interactable. A widget that is not interactable, or sits in a
/// non-interactable canvas group, ignores the pointer but still covers what is below it. Its target
/// graphic (by default the graphic on its object) is tinted for the pressed and disabled states.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _target;
    [NotCopied] private bool _pressed;

    public bool Interactable { get; set; } = true;

    /// <summary>Takes part in focus navigation by keys and gamepad (see <see cref="FocusScope"/>).</summary>
    public bool Navigable { get; set; } = true;

    public Graphic? TargetGraphic
    {
        get => _target ??= GetComponent<Graphic>();
        set => _target = value;
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(200, 200, 200);
    public Color DisabledColor { get; set; } = new(200, 200, 200, 128);

    /// <summary>Held down by the pointer since a press on it.</summary>
    public bool IsPressed => _pressed;

    /// <summary>Takes the pointer: interactable, enabled, active and in no canvas group that forbids it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && !g.Interactable) return false;
        }
        return true;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) _pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => _pressed = false;

    /// <summary>Called by the layout pass with what the canvas groups above allow.</summary>
    internal void RefreshTint(bool groupsAllow)
    {
        var target = TargetGraphic;
        if (target == null) return;
        Color tint;
        if (!IsActiveAndEnabled) tint = Color.White;
        else if (!Interactable || !groupsAllow) tint = DisabledColor;
        else if (_pressed && Context.UI.IsHovering(GameObject)) tint = PressedColor;
        else tint = NormalColor;
        target.StateTint = tint;
    }

    protected internal override void OnDisable() => _pressed = false;
}

/// <summary>A press and a release on the same button, with no drag between, raise <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; private set; } = new();

    /// <summary>The focus pressed it: the same as a click.</summary>
    public void OnSubmit()
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>Pointer events of a plain element (a play area behind the interface) as events handlers can be bound to.</summary>
public sealed class EventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UIEvent PointerDown { get; private set; } = new();
    public UIEvent PointerUp { get; private set; } = new();
    public UIEvent PointerClick { get; private set; } = new();

    public void OnPointerDown(PointerEventData eventData) => PointerDown.Invoke();
    public void OnPointerUp(PointerEventData eventData) => PointerUp.Invoke();
    public void OnPointerClick(PointerEventData eventData) => PointerClick.Invoke();
}
