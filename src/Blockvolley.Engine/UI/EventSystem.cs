using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.UI;

/// <summary>Stub: replaced by the user-interface event system.</summary>
public sealed class EventSystem
{
    private readonly EngineContext _ctx;
    internal EventSystem(EngineContext ctx) => _ctx = ctx;

    /// <summary>Frame step after input: hover, press, release and click of interface elements.</summary>
    internal void Process() { _ = _ctx; }

    /// <summary>Draws every canvas, in sorting order, over the world.</summary>
    public void Render(Blockvolley.Engine.Rendering.IDrawBackend backend) { _ = backend; }
}
