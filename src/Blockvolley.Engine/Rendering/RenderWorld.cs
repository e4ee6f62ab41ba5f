using System.Runtime.InteropServices;
using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Rendering;

/// <summary>
/// The cameras and renderers of a context, and the frame's drawing: the world through the main
/// camera, back to front, then the user interface on top.
/// </summary>
public sealed class RenderWorld
{
    private readonly EngineContext _ctx;
    private readonly List<Camera> _cameras = new();

    // Kept in drawing order between frames: orders rarely change, so the per-frame sort is one pass.
    // A renderer taken out leaves a hole at its slot (it knows its slot), so digits and effects that
    // switch on and off every hit cost no search; holes are closed in one ordered pass when they
    // would outnumber the renderers, or before drawing.
    private readonly List<Renderer?> _renderers = new(256);
    private int _holes;
    private long _nextSequence;

    internal RenderWorld(EngineContext ctx) => _ctx = ctx;

    public Camera? MainCamera => _cameras.Count > 0 ? _cameras[0] : null;
    internal void AddCamera(Camera c) => _cameras.Add(c);
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    /// <summary>Renderers currently taking part (enabled on active objects).</summary>
    public int RendererCount => _renderers.Count - _holes;

    internal void Register(Renderer r)
    {
        if (r._registered) return;
        r._registered = true;
        r._drawSequence = ++_nextSequence;
        r._drawSlot = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Unregister(Renderer r)
    {
        if (!r._registered) return;
        r._registered = false;
        _renderers[r._drawSlot] = null;
        r._drawSlot = -1;
        // Headless play draws nothing, so holes are also closed here, before they could pile up.
        if (++_holes > 32 && _holes * 2 > _renderers.Count) CloseHoles();
    }

    /// <summary>Drops the holes, keeping the order of the rest and their slots true.</summary>
    private void CloseHoles()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r == null) continue;
            r._drawSlot = w;
            _renderers[w++] = r;
        }
        _renderers.RemoveRange(w, _renderers.Count - w);
        _holes = 0;
    }

    private readonly HiddenDrawing _hidden = new();
    private bool _drawnBefore;

    /// <summary>
    /// Draws the world through the main camera, then the user interface, leaving out what an opaque graphic over the
    /// whole view hides. From the second picture on, what is hidden readies its textures a few a frame (the first
    /// picture waits for nothing it does not show).
    /// </summary>
    public void Render(IDrawBackend backend)
    {
        var camera = MainCamera;
        backend.Clear(camera?.BackgroundColor ?? Color.Black);
        var worldHidden = _ctx.UI.LayOut(backend);
        var hidden = _drawnBefore ? _hidden.Over(backend) : null;
        _drawnBefore = true;
        if (camera != null && (!worldHidden || hidden != null))
        {
            var target = worldHidden ? hidden! : backend;
            var view = WorldView.Of(camera, backend);
            CloseHoles();
            var list = CollectionsMarshal.AsSpan(_renderers);
            SortStable(list);
            ClipArea? clip = null;
            for (var i = 0; i < list.Length; i++)
            {
                var r = list[i]!;
                r._drawSlot = i;
                if (!r.GameObject.ActiveInHierarchy) continue;
                var next = r._clip;
                if (next != clip) clip = SwitchClip(target, view, clip, next);
                r.Draw(target, view);
            }
            if (clip != null) target.PopClip();
        }
        _ctx.UI.Render(backend, hidden);
    }

    /// <summary>Closes the open clip, if any, and opens the next renderer's; a run sharing one area costs one.</summary>
    private static ClipArea? SwitchClip(IDrawBackend backend, in WorldView view, ClipArea? open, ClipArea? next)
    {
        if (open != null) backend.PopClip();
        if (next != null) backend.PushClip(view.ToPixelRect(next.World));
        return next;
    }

    /// <summary>
    /// Insertion sort by (order, enable sequence): stable, allocation-free and linear on the usual
    /// frame where nothing changed order since the last one.
    /// </summary>
    private static void SortStable(Span<Renderer?> items)
    {
        for (var i = 1; i < items.Length; i++)
        {
            var item = items[i]!;
            var j = i - 1;
            while (j >= 0 && DrawsAfter(items[j]!, item))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    private static bool DrawsAfter(Renderer a, Renderer b) =>
        a.SortingOrder > b.SortingOrder || (a.SortingOrder == b.SortingOrder && a._drawSequence > b._drawSequence);
}
