using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Rendering;

/// <summary>The cameras and drawables of a context. (Drawing is filled in by the rendering work.)</summary>
public sealed class RenderWorld
{
    private readonly EngineContext _ctx;
    private readonly List<Camera> _cameras = new();

    internal RenderWorld(EngineContext ctx) => _ctx = ctx;

    public Camera? MainCamera => _cameras.Count > 0 ? _cameras[0] : null;
    internal void AddCamera(Camera c) => _cameras.Add(c);
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    /// <summary>Draws the world through the main camera, then the user interface.</summary>
    public void Render(IDrawBackend backend) { _ctx.UI.Render(backend); }
}
