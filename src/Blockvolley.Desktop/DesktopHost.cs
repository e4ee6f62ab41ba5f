using System.Diagnostics;
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Blockvolley.Desktop;

/// <summary>
/// The game in a window: the frame loop runs against the clock, and the scene is drawn straight into the
/// window, scaled from the game view to the window's pixels and letterboxed (no render target in between: under
/// a software GL driver its pixels and the copy out of it every frame cost memory and time). A screenshot draws
/// the last state once more into a target the size of the game view.
/// </summary>
internal sealed unsafe class DesktopHost : IFrameRenderer
{
    private const int DefaultWindowWidth = 540;
    private const int DefaultWindowHeight = 960;

    // OpenGL blend factors: colour blends as usual, alpha accumulates so the target stays opaque.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Set by tools/startup-bench: print the monotonic clock at the first presented frame.</summary>
    private static readonly bool StartupReport = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("BLOCKVOLLEY_STARTUP_REPORT"));

    private readonly DesktopOptions _options;
    private readonly Func<EngineContext> _makeContext;
    // Both set once the window is open and the context and its first scene are ready.
    private EngineContext _ctx = null!;
    private FrameLoop _loop = null!;
    // Made on a worker while the window opens (its key tables are built then), set once it is open.
    private RaylibInput _input = null!;
    private RaylibDrawBackend? _draw;
    // Set while a picture is being drawn into the window (between raylib's BeginDrawing and EndDrawing).
    private bool _drawing;
    // The last picture at the game view's own size, for --screenshot: drawn beside the window's when it is known to
    // be the last (a run out of frames), else once more at the end from the state as it stands.
    private bool _shootNext;
    private RenderTexture2D _shot;
    private int _appliedFrameRate = int.MinValue;
    private Action<EngineContext>? _afterFirstPicture;

    /// <summary><paramref name="makeContext"/> makes the context (with its scenes registered); the host disposes it.</summary>
    public DesktopHost(DesktopOptions options, Func<EngineContext> makeContext)
    {
        _options = options;
        _makeContext = makeContext;
    }

    /// <summary>
    /// Opens the window, loads <paramref name="scene"/> and runs until closed, quit or out of frames; returns the exit code.
    /// <paramref name="afterFirstPicture"/> runs once the first picture is on the screen (work that should not hold it up).
    /// The context is made and the scene built on a worker while this thread waits for the display: both are plain
    /// objects (textures reach the GPU when first drawn, here), and the audio device opens only once they are done,
    /// so nothing on the worker touches Raylib. From the first frame on, the frame loop runs them on this thread.
    /// </summary>
    public int Run(string scene, Action? afterWindowOpened = null, Action<EngineContext>? afterFirstPicture = null)
    {
        // The font's file and its two smaller sizes, the circle texture, the mouse hook, the key tables and the
        // window's icon are made on one more worker, one after the other: together they take a fraction of the
        // window's opening, and each thread started meanwhile maps memory of its own, which holds up the window
        // thread's page faults while it lasts.
        var parts = StartupThread.Run("window parts", WindowParts.Make);
        var ready = StartupThread.Run("first scene", () =>
        {
            var ctx = _makeContext();
            StartupTrace.Mark("context-made");
            ctx.Scenes.LoadNow(scene);
            // Making the art, the sounds and the scene leaves megabytes of scratch arrays in a heap never yet
            // collected. Collected here, and handed back to the system, while the window is still opening, they
            // never add to the peak; the window thread, inside the native window call meanwhile, is not held up by it.
            // The window's parts (above) leave scratch of their own, so the collection waits for them (they are done
            // first, as a rule); a failure among them is the window thread's to report.
            ((IAsyncResult)parts).AsyncWaitHandle.WaitOne();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            StartupTrace.Mark("scene-built");
            return ctx;
        });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        StartupTrace.Mark("window-opening");
        var (windowWidth, windowHeight) = _options.Window ?? (DefaultWindowWidth, DefaultWindowHeight);
        Raylib.InitWindow(windowWidth, windowHeight, "");
        StartupTrace.Mark("window-open");
        try
        {
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("blockvolley: could not open a window");
                return 1;
            }
            // Escape is the game's back key, not a way out of the program.
            Raylib.SetExitKey(KeyboardKey.Null);
            var made = parts.GetAwaiter().GetResult();
            _input = made.Input;
            _input.HookWindow((nint)Raylib.GetWindowHandle(), made.MouseSetter);
            if (_options.Window == null) FitToMonitor();
            SetIcon(made.Icon);
            Raylib.SetWindowMinSize(180, 320);
            // Sized to the game view by its first picture.
            _draw = new RaylibDrawBackend(0, 0, made.FontPath, made.Disc, made.FontsAhead);
            StartupTrace.Mark("draw-backend-made");

            _ctx = ready.GetAwaiter().GetResult();
            _ctx.MakeCurrent();
            _loop = new FrameLoop(_ctx) { Renderer = this };
            Raylib.SetWindowTitle(_ctx.App.ProductName);
            afterWindowOpened?.Invoke();
            _afterFirstPicture = afterFirstPicture;
            var code = Loop();
            _options.BeforeExit?.Invoke();
            return code;
        }
        finally
        {
            if (_drawing) Raylib.EndDrawing();
            if (_shot.Id != 0) Raylib.UnloadRenderTexture(_shot);
            _draw?.Dispose();
            Raylib.CloseWindow();
            // A context still in the making is waited for, so its preference store closes cleanly; a failure to
            // make it has already been thrown above, unless the window never opened.
            ((IAsyncResult)ready).AsyncWaitHandle.WaitOne();
            if (ready.IsCompletedSuccessfully) ready.Result.Dispose();
        }
    }

    private int Loop()
    {
        var scripted = _options.Frames > 0;
        var script = _options.Script;
        var frame = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose()) return 0;
            ApplyFrameRate(scripted);
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) _ctx.Screen.FullScreen = !_ctx.Screen.FullScreen;
            ApplyFullScreen();

            FitGameView();
            var box = new Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _ctx.Screen.Width, _ctx.Screen.Height);
            if (script == null) _input.Feed(_ctx.Input, box);
            // The game always steps 1/60 s a frame, whatever the display's rate: a run played here plays back
            // identically anywhere. A scripted run takes one step a picture, so its pictures never depend on the
            // machine's speed; a window steps as many as the clock owes (none on some pictures of a fast display).
            var steps = (scripted ? 1 : _clock.StepsOwed(Raylib.GetFrameTime())) * _ctx.FrameBatch;
            var batchStart = Stopwatch.GetTimestamp(); // a timestamp, not a Stopwatch: nothing made a picture
            for (var i = 0; i < steps; i++)
            {
                frame++;
                if (script != null) script.Apply(frame, _ctx.Input, _ctx.Screen.Height);
                // A fast-forward never holds the window up for long: what is left waits for the next picture.
                var last = i == steps - 1 || (_ctx.FrameBatch > 1 && Stopwatch.GetElapsedTime(batchStart).TotalMilliseconds > FastForwardBudgetMs);
                // Only the last step of a batch is drawn; the ones before it are never seen.
                _loop.Renderer = last ? this : null;
                _shootNext = _options.Screenshot != null && scripted && frame >= _options.Frames;
                _loop.RunFrame(FixedStep.Seconds);
                if (last || (scripted && frame >= _options.Frames) || _ctx.App.QuitRequested) break;
            }
            _loop.Renderer = this;

            // A picture no step drew (none was owed) shows the same state again.
            if (!_drawing) Render(_ctx);
            Raylib.EndDrawing();
            _drawing = false;
            // Every half second through the start, then every ten: a mark allocates a little itself, and over a
            // long run marks every half second would be most of what the heap gains.
            if (StartupTrace.Enabled && (frame <= 2 || frame % (frame <= 600 ? 30 : 600) == 0)) StartupTrace.Mark($"frame-{frame}");
            if (frame == 1 && StartupReport)
            {
                // All read before the first line is written: readying the console compiles code and takes memory of its own.
                var at = Stopwatch.GetTimestamp() * (1_000_000_000.0 / Stopwatch.Frequency);
                // Methods compiled at run time, on this thread and in all: code the ahead-of-time image lacks. Read
                // before the peak, whose file reading compiles code of its own.
                long compiledHere = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
                var peak = StartupTrace.PeakKilobytes();
                Console.WriteLine($"first_frame_monotonic_ns: {at:F0}");
                Console.WriteLine($"first_frame_peak_rss_kb: {peak}");
                Console.WriteLine($"first_frame_jit_methods: {compiledHere} {compiled}");
            }
            if (_afterFirstPicture is { } first)
            {
                _afterFirstPicture = null;
                first(_ctx);
            }

            if (scripted && frame >= _options.Frames) return Finish();
            if (_options.StopWhen?.Invoke() == true) return Finish();
            if (_ctx.App.QuitRequested) return 0;
            TakeDroppedFile();
        }
    }

    /// <summary>A file dropped on the window goes to the game (a replay plays at once); only the first of several counts.</summary>
    private void TakeDroppedFile()
    {
        if (!Raylib.IsFileDropped()) return;
        var files = Raylib.LoadDroppedFiles();
        try
        {
            if (files.Count > 0 && files.Paths[0] != null)
                _options.FileDropped?.Invoke(System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)files.Paths[0]) ?? "");
        }
        finally { Raylib.UnloadDroppedFiles(files); }
    }

    /// <summary>Milliseconds of stepping a fast-forwarded picture may take before it is shown.</summary>
    private const int FastForwardBudgetMs = 12;

    private readonly FixedStep _clock = new();

    /// <summary>The game view takes the window's shape, so a wide or a tall window is filled, not barred (see <see cref="GameView"/>).</summary>
    private void FitGameView()
    {
        var (w, h) = GameView.SizeFor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (w != _ctx.Screen.Width || h != _ctx.Screen.Height) _ctx.Screen.Resize(w, h);
    }

    /// <summary>The frame loop's drawing step: the scene into the window, the game view scaled to its letterbox.</summary>
    public void Render(EngineContext ctx)
    {
        if (_draw == null) return;
        var screen = ctx.Screen;
        if (_draw.Width != screen.Width || _draw.Height != screen.Height) _draw.Resize(screen.Width, screen.Height);
        if (!_renderedOnce) StartupTrace.Mark("first-scene-drawing");
        int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
        var box = new Letterbox(windowWidth, windowHeight, screen.Width, screen.Height).Destination;
        // The view takes the window's shape (GameView), so it usually fills it: then there are no bars to clear, and
        // the view's own clear is a whole one (a clear cut to a rectangle costs a software driver a shader of its own).
        var fills = box.X <= 0f && box.Y <= 0f && box.Width >= windowWidth && box.Height >= windowHeight;
        if (!_drawing)
        {
            Raylib.BeginDrawing();
            if (!fills) Raylib.ClearBackground(RlColor.Black);
            _drawing = true;
        }
        // The letterbox keeps the view's shape, so one scale serves both ways.
        var scale = box.Width / screen.Width;
        _draw.Place(box.X, box.Y, scale, fills);
        Rlgl.PushMatrix();
        Rlgl.Translatef(box.X, box.Y, 0f);
        Rlgl.Scalef(scale, scale, 1f);
        DrawScene(ctx, _draw);
        Rlgl.PopMatrix();
        _draw.Place(0f, 0f, 1f, fillsFramebuffer: true);
        if (_shootNext) Shoot(ctx);
        StartupTrace.Once(ref _renderedOnce, "first-scene-drawn");
    }

    /// <summary>The scene of <paramref name="ctx"/> drawn into <paramref name="target"/>, its draw calls counted (tools/draw-bench too).</summary>
    internal static void RenderScene(EngineContext ctx, RaylibDrawBackend draw, RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        DrawScene(ctx, draw);
        Raylib.EndTextureMode();
    }

    private static void DrawScene(EngineContext ctx, RaylibDrawBackend draw)
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        draw.BeginFrame();
        draw.Stats.BeginFrame();
        ctx.Rendering.Render(draw);
        draw.Stats.EndFrame();
        draw.BeginFrame();
        Raylib.EndBlendMode();
    }

    private bool _renderedOnce;

    private void Shoot(EngineContext ctx)
    {
        if (_shot.Id != 0) Raylib.UnloadRenderTexture(_shot);
        _shot = CreateTarget(ctx.Screen.Width, ctx.Screen.Height);
        RenderScene(ctx, _draw!, _shot);
    }

    private int Finish()
    {
        if (_options.Screenshot == null) return 0;
        int colours;
        try
        {
            if (_shot.Id == 0) Shoot(_ctx);
            colours = Screenshot.Save(_shot, _options.Screenshot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"blockvolley: {e.Message}");
            return 1;
        }
        var count = colours >= Screenshot.CountLimit ? $"{colours}+ colours" : colours == 1 ? "1 colour" : $"{colours} colours";
        Console.WriteLine($"screenshot: {_options.Screenshot} ({_ctx.Scenes.ActiveSceneName}, frame {_options.Frames}, {count})");
        if (_options.CheckNotBlank && colours < Screenshot.MinDistinctColours)
        {
            Console.Error.WriteLine($"blockvolley: the frame is blank ({count}; a real picture has at least {Screenshot.MinDistinctColours})");
            return 3;
        }
        return 0;
    }

    /// <summary>A colour-only render target: 2D drawing needs no depth buffer, and one the size of the view is memory for nothing.</summary>
    internal static RenderTexture2D CreateTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Raylib_cs.Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(target.Texture.Id);
            target = Raylib.LoadRenderTexture(width, height);
        }
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target;
    }

    private void ApplyFrameRate(bool scripted)
    {
        var screen = _ctx.Screen;
        var fps = scripted ? 0 : screen.TargetFrameRate;
        // -1 means "as fast as the display refreshes": pace to the monitor rather than spin.
        if (fps <= 0 && !scripted && screen.VSyncCount > 0) fps = Math.Max(30, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        if (fps < 0) fps = 0;
        if (fps == _appliedFrameRate) return;
        _appliedFrameRate = fps;
        Raylib.SetTargetFPS(fps);
    }

    private void ApplyFullScreen()
    {
        var want = _ctx.Screen.FullScreen;
        var have = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        // Borderless rather than exclusive: no mode switch, and the letterbox covers any monitor shape.
        if (want != have) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Shrinks the portrait window to fit a small monitor and centres it.</summary>
    private static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var h = Math.Min(DefaultWindowHeight, mh - 96);
        var w = Math.Min(h * 9 / 16, mw - 32);
        if (w <= 0 || h <= 0) return;
        h = w * 16 / 9;
        if (w != DefaultWindowWidth || h != DefaultWindowHeight) Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
    }

    private static void SetIcon(Engine.Rendering.Texture2D icon) => GameIcon.WithImage(icon, image =>
    {
        Raylib.SetWindowIcon(image);
        return true;
    });
}
