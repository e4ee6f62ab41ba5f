using System.Globalization;
using Blockvolley.Bench;
using Blockvolley.Desktop;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Rendering;
using Raylib_cs;

// Two of the game's busiest frames drawn by the desktop's Raylib backend into a window, as the game draws them: the
// Stage volley of 130 balls (VolleyBench) and 1000 Classic balls kept in flight (ClassicBench). For each, over its
// frames: the texture switches and draw calls of the worst frame, and the mean. One "name: value" a line.
// --quick: a few frames of each, a smoke run.
var quick = args.Contains("--quick");
if (!Raylib.IsWindowReady() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("draw-bench: no display (tools/draw-bench starts one under Xvfb)");
    return 1;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "draw bench");
if (!Raylib.IsWindowReady()) return 1;
try
{
    using var draw = new RaylibDrawBackend(0, 0, FontLocator.Find(), RaylibDrawBackend.MakeDisc());
    var renderer = new WindowRenderer(draw);

    var stage = new Tally();
    VolleyBench.Run(maxFrames: quick ? 120 : 60 * 120, renderer, flying => stage.Add(draw.Stats.LastFrame, flying));
    stage.Print("stage");

    var classic = new Tally();
    ClassicBench.InFlight(1000, warmupFrames: quick ? 5 : 30, frames: quick ? 10 : 120, renderer, flying => classic.Add(draw.Stats.LastFrame, flying));
    classic.Print("classic");
    renderer.Dispose();
}
finally
{
    Raylib.CloseWindow();
}
return 0;

/// <summary>The frame loop's drawing step, as the desktop host's: the scene into a target, the target into the window.</summary>
internal sealed class WindowRenderer(RaylibDrawBackend draw) : IFrameRenderer, IDisposable
{
    private RenderTexture2D _target;

    public void Render(EngineContext ctx)
    {
        var screen = ctx.Screen;
        if (_target.Texture.Width != screen.Width || _target.Texture.Height != screen.Height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = DesktopHost.CreateTarget(screen.Width, screen.Height);
            draw.Resize(screen.Width, screen.Height);
        }
        DesktopHost.RenderScene(ctx, draw, _target);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var t = _target.Texture;
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()),
            System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
    }
}

/// <summary>Per-frame figures of one run: the worst frame and the means.</summary>
internal sealed class Tally
{
    private int _frames, _maxSwitches, _maxCalls, _maxFlying, _flyingAtWorst;
    private long _switches, _calls, _flying;

    public void Add((int TextureSwitches, int DrawCalls, int Quads) frame, int flying)
    {
        _frames++;
        _switches += frame.TextureSwitches;
        _calls += frame.DrawCalls;
        _flying += flying;
        _maxFlying = Math.Max(_maxFlying, flying);
        if (frame.TextureSwitches > _maxSwitches) (_maxSwitches, _flyingAtWorst) = (frame.TextureSwitches, flying);
        _maxCalls = Math.Max(_maxCalls, frame.DrawCalls);
    }

    public void Print(string prefix)
    {
        Line($"{prefix}_frames", _frames);
        Line($"{prefix}_balls_in_flight_max", _maxFlying);
        Line($"{prefix}_balls_in_flight_mean", _flying / (double)Math.Max(1, _frames));
        Line($"{prefix}_texture_switches_per_frame", _maxSwitches);
        Line($"{prefix}_texture_switches_per_frame_mean", _switches / (double)Math.Max(1, _frames));
        Line($"{prefix}_balls_in_flight_at_most_switches", _flyingAtWorst);
        Line($"{prefix}_draw_calls_per_frame", _maxCalls);
        Line($"{prefix}_draw_calls_per_frame_mean", _calls / (double)Math.Max(1, _frames));
    }

    private static void Line(string name, double value) =>
        Console.WriteLine($"{name}: {value.ToString(value == Math.Floor(value) ? "0" : "0.00", CultureInfo.InvariantCulture)}");
}
