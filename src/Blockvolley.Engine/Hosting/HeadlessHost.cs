using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.Hosting;

/// <summary>
/// Runs the game with no window: fixed frames of 1/60 s of real time, scripted input, nothing drawn
/// unless a test asks for it with <see cref="DrawInto"/> (walking the draw list costs a tenth of a
/// frame, wasted where no one looks). Tests read as steps: press here, step n frames, run until a
/// condition or fail.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public HeadlessHost(EngineOptions? options = null)
    {
        Context = new EngineContext(options ?? new EngineOptions { EchoLog = false });
        Loop = new FrameLoop(Context);
    }

    public EngineContext Context { get; }
    public FrameLoop Loop { get; }

    /// <summary>The backend every frame is drawn into, at the frame's drawing point; null draws nothing.</summary>
    public IDrawBackend? Drawing { get; private set; }

    /// <summary>From the next frame on, draws each frame into <paramref name="backend"/> (a recorder a test reads); null stops drawing.</summary>
    public void DrawInto(IDrawBackend? backend)
    {
        Drawing = backend;
        Loop.Renderer = backend == null ? null : new BackendRenderer(backend);
    }

    private sealed class BackendRenderer : IFrameRenderer
    {
        private readonly IDrawBackend _backend;
        public BackendRenderer(IDrawBackend backend) => _backend = backend;
        public void Render(EngineContext ctx) => ctx.Rendering.Render(_backend);
    }

    /// <summary>
    /// When on, every frame first waits for the HTTP transfers on their way to end, so a request takes
    /// exactly one frame and a run against a real server is the same on an idle machine and a loaded one.
    /// Off (the default), frames run free while transfers go on, which is what a test of a stalling server needs.
    /// </summary>
    public bool NetworkInLockstep { get; set; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) RunFrame();
    }

    private void RunFrame()
    {
        if (NetworkInLockstep)
        {
            // Every transfer ends within its own time-out; the margin is only there so that a fault in the
            // client shows as an exception rather than a test that never ends.
            var limit = Context.Net.Http.Limits.Timeout + TimeSpan.FromSeconds(30);
            if (!Context.Net.Http.WaitForTransfers(limit))
                throw new TimeoutException($"an HTTP transfer outlived its own time-out of {Context.Net.Http.Limits.Timeout.TotalSeconds:0.#} s");
        }
        Loop.RunFrame(FrameSeconds);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    public void StepSeconds(float realSeconds) => Step((int)MathF.Ceiling(realSeconds / FrameSeconds - 1e-4f));

    // ---- scripted pointer, in screen pixels (origin bottom-left) ----
    public void PointerDown(Vector2 screen) { Context.Input.SetPointer(screen, true); }
    public void PointerMove(Vector2 screen) { Context.Input.SetPointerPosition(screen); }
    public void PointerUp() { Context.Input.SetPointerHeld(false); }

    /// <summary>Presses at a point, holds for a frame and releases: a tap.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp();
        Step();
    }

    public void PressKey(Key key)
    {
        Context.Input.SetKey(key, true);
        Step();
        Context.Input.SetKey(key, false);
        Step();
    }

    public void Dispose() => Context.Dispose();
}
