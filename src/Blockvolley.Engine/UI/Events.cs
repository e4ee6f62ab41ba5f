using System.Numerics;
using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.UI;

/// <summary>
/// The pointer as the event system saw it for the event being delivered. One instance serves every
/// event of a context: read it inside the handler, never keep it. Positions are screen pixels of the
/// game view, origin bottom-left, y up.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData() { }

    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel movement this frame, positive away from the user.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The element that got the press and will get the release and the click.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The element that the press would drag.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The topmost element under the pointer.</summary>
    public GameObject? Hovered { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>A drag starts only after the pointer has moved a little; a handler may turn that off at the press.</summary>
    public bool UseDragThreshold { get; set; } = true;
}

// Events go to the nearest object, from the element hit upwards, that has an enabled component
// handling them; every such component on that object receives it.

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>Sent to the pressed element on release, wherever the pointer is then.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>Sent when the press and the release land on the same element, with no drag between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>Sent to the element a press may drag, at the press (a scroll view stops gliding).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>Mouse wheel over the element.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }

/// <summary>
/// Handlers of a widget event. Handlers may add or remove handlers while it is raised: the change
/// counts from the next raise. A handler that throws is logged and the others still run. Copies of an
/// object get their own handlers, and handlers bound to components of the template are bound to the
/// copies' components.
/// </summary>
public abstract class ListenerList<TDelegate> : ICopyableField where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new(1);
    private TDelegate[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(TDelegate listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        _listeners.Clear();
        _dirty = true;
    }

    /// <summary>The handlers as of this raise; rebuilt only after a change, so raising allocates nothing.</summary>
    protected TDelegate[] Snapshot()
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }

    protected static void Report(Exception e, TDelegate listener) =>
        Debug.LogError($"UI handler {listener.Method.DeclaringType?.Name}.{listener.Method.Name} failed: {e}");

    protected abstract ListenerList<TDelegate> CreateEmpty();

    object ICopyableField.CopyFor(Func<object?, object?> remap)
    {
        var copy = CreateEmpty();
        foreach (var l in _listeners) copy.AddListener((TDelegate)remap(l)!);
        return copy;
    }
}

/// <summary>A widget event without arguments (a button's click).</summary>
public sealed class UIEvent : ListenerList<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot())
        {
            try { l(); }
            catch (Exception e) { Report(e, l); }
        }
    }

    protected override ListenerList<Action> CreateEmpty() => new UIEvent();
}

/// <summary>A widget event with a value (a slider's new value).</summary>
public sealed class UIEvent<T> : ListenerList<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var l in Snapshot())
        {
            try { l(value); }
            catch (Exception e) { Report(e, l); }
        }
    }

    protected override ListenerList<Action<T>> CreateEmpty() => new UIEvent<T>();
}
