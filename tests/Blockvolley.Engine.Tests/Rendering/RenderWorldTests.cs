/*
 * Drives the scene renderer without a window and checks the calls it makes on a recording backend:
 * where points land, how a transform alters a sprite, what is drawn in which order, and how sliced
 * sprites and text break into pieces. The host is made before the camera, and objects created
 * later are drawn through that host's context. Each render begins with Clear, which empties the
 * recording, so assertions see one frame only. Y grows upward in the world and downward in the
 * backend, hence the flipped signs in expected values.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.Tests.Rendering;

public sealed class RenderWorldTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Recorder _draw = new();

    public RenderWorldTests()
    {
        var cam = new GameObject("cam");
        // Off the origin on both axes, so a renderer that ignored the camera's position would put
        // every point in the wrong place.
        cam.Transform.Position = new Vector3(1f, 2f, -10f);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        camera.BackgroundColor = new Color(1, 2, 3);
    }

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : IDrawBackend
    {
        /// <summary>
        /// One tuple shape serves all kinds of call, so some fields change meaning: a line keeps
        /// its ends in center and size and its thickness in rotation, while text keeps its font
        /// size in both parts of size and its alignment in rotation.
        /// </summary>
        public readonly List<(string kind, string name, RectF source, Vector2 center, Vector2 size, float rotation, Color color)> Calls = new();
        public int Width => 720;
        public int Height => 1280;
        public void Clear(Color color) { Calls.Clear(); Calls.Add(("clear", "", default, default, default, 0, color)); }
        public void DrawTexture(Texture2D texture, RectF source, Vector2 center, Vector2 size, float rotation, Color tint) =>
            Calls.Add(("texture", texture.Name, source, center, size, rotation, tint));
        public void FillRect(RectF rect, Color color) => Calls.Add(("rect", "", rect, default, default, 0, color));
        public void FillCircle(Vector2 center, float radius, Color color) => Calls.Add(("circle", "", default, center, new(radius), 0, color));
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Calls.Add(("line", "", default, from, to, thickness, color));
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextAlign align) =>
            Calls.Add(("text", text.ToString(), default, position, new(size), (float)align, color));
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => new(text.Length * size * 0.5f, size);
        public void PushClip(RectF rect) { }
        public void PopClip() { }
        public List<string> Names(string kind) => Calls.Where(c => c.kind == kind).Select(c => c.name).ToList();
    }

    /// <summary>
    /// The texture is 100 x 50 texels, so at the default 50 a unit the sprite measures 2 x 1 units,
    /// or 160 x 80 pixels in this view.
    /// </summary>
    private SpriteRenderer AddSprite(string name, Vector3 position, int order = 0, float pixelsPerUnit = 50f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(new Texture2D(100, 50, name), pixelsPerUnit);
        sr.SortingOrder = order;
        return sr;
    }

    /// <summary>
    /// Renders a new frame on each call, so it picks up changes made since the last one, and fails
    /// unless exactly one texture of that name is drawn.
    /// </summary>
    private (string kind, string name, RectF source, Vector2 center, Vector2 size, float rotation, Color color) Only(string name)
    {
        _host.Context.Rendering.Render(_draw);
        return Assert.Single(_draw.Calls, c => c.kind == "texture" && c.name == name);
    }

    // The view is 720 x 1280 with an orthographic size of 8: 80 pixels a unit both ways.
    [Theory]
    [InlineData(1f, 2f, 360f, 640f)]        // the camera's centre is the view's centre
    [InlineData(5.5f, 10f, 720f, 0f)]       // top-right corner of the view
    [InlineData(-3.5f, -6f, 0f, 1280f)]     // bottom-left corner
    [InlineData(2f, 3f, 440f, 560f)]        // up in the world is up on the screen
    public void World_points_land_on_view_pixels_and_agree_with_the_camera(float x, float y, float px, float py)
    {
        AddSprite("s", new Vector3(x, y, 0f));
        var call = Only("s");
        Assert.Equal(px, call.center.X, 3);
        Assert.Equal(py, call.center.Y, 3);

        // The camera counts screen height from the bottom and the backend from the top. World
        // point (2, 3) is one unit right of and above the camera, so the backend gets (360 + 80,
        // 640 - 80) = (440, 560), while the camera gives a height of 720 and 1280 - 720 = 560.
        var screen = Camera.main!.WorldToScreen(new Vector2(x, y));
        Assert.Equal(new Vector2(screen.X, 1280f - screen.Y), call.center);
    }

    [Fact]
    public void Size_rotation_scale_flips_and_pivot_follow_the_transform()
    {
        var sr = AddSprite("s", new Vector3(1f, 2f, 0f));
        var t = sr.Transform;
        var call = Only("s");
        Assert.Equal(new Vector2(160f, 80f), call.size);                 // 100 x 50 texels at 50 a unit: 2 x 1 units
        Assert.Equal(new RectF(0, 0, 100, 50), call.source);
        Assert.Equal(0f, call.rotation);

        t.LocalRotation = 30f;                                           // counter-clockwise in the world
        t.LocalScale = new Vector3(-2f, 0.5f, 1f);                       // a negative scale mirrors
        sr.Size = new Vector2(1f, 1f);
        call = Only("s");
        Assert.Equal(-30f, call.rotation);                               // clockwise for the backend
        // Size replaces the sprite's natural 2 x 1 units before scaling: 1 x 2 x 80 = 160 wide and
        // 1 x 0.5 x 80 = 40 high. The mirror never shows in the size, which stays positive; it is
        // carried by the negative source width below.
        Assert.Equal(new Vector2(160f, 40f), call.size);
        Assert.Equal(new RectF(0, 0, -100, 50), call.source);
        sr.FlipX = true;                                                 // and a flip on top cancels it
        sr.FlipY = true;
        Assert.Equal(new RectF(0, 0, 100, -50), Only("s").source);

        var pivoted = new GameObject("p");
        pivoted.Transform.Position = new Vector3(1f, 2f, 0f);
        // The sprite is 1 unit high, so its middle is half a unit, or 40 pixels, from the pivot;
        // turned left, that gives x = 360 - 40 = 320.
        pivoted.Transform.LocalRotation = 90f;
        var psr = pivoted.AddComponent<SpriteRenderer>();
        psr.Sprite = new Sprite(new Texture2D(100, 50, "p"), 50f) { Pivot = new Vector2(0.5f, 0f) };   // pivot at the bottom edge
        // Turned a quarter left about its bottom edge, the sprite's middle lies half its height to the left.
        Assert.Equal(new Vector2(320f, 640f), Only("p").center);
    }

    [Fact]
    public void Draw_order_is_by_sorting_order_then_by_enabling_and_skips_what_is_off()
    {
        var a = AddSprite("a", default, order: 2);
        AddSprite("b", default, order: 0);
        var c = AddSprite("c", default, order: 1);
        AddSprite("d", default, order: 0);
        _host.Context.Rendering.Render(_draw);
        Assert.Equal(("clear", new Color(1, 2, 3)), (_draw.Calls[0].kind, _draw.Calls[0].color));
        Assert.Equal(["b", "d", "c", "a"], _draw.Names("texture"));

        // Changing the order of a live renderer must move it in the next frame, here from last to
        // first.
        a.SortingOrder = -1;
        c.GameObject.SetActive(false);
        _host.Context.Rendering.Render(_draw);
        Assert.Equal(["a", "b", "d"], _draw.Names("texture"));

        c.GameObject.SetActive(true);                                    // back on: after its equals
        c.SortingOrder = 0;
        a.Enabled = false;
        _host.Context.Rendering.Render(_draw);
        Assert.Equal(["b", "d", "c"], _draw.Names("texture"));
        // The count covers only renderers that are on: b, d and c, with a disabled.
        Assert.Equal(3, _host.Context.Rendering.RendererCount);

        EngineObject.Destroy(c.GameObject);
        // The host takes a step after Destroy, and only then is the renderer expected to be gone.
        _host.Step();
        _host.Context.Rendering.Render(_draw);
        Assert.Equal(["b", "d"], _draw.Names("texture"));
    }

    [Theory]
    [InlineData(false)] // many switches between two drawn frames (holes closed while nothing is drawn)
    [InlineData(true)]  // drawn every frame by the host
    public void Renderers_switched_off_and_on_in_any_number_keep_the_draw_order(bool drawEveryFrame)
    {
        var sprites = Enumerable.Range(0, 120).Select(i => AddSprite($"s{i}", default, order: i % 3)).ToList();
        if (drawEveryFrame) _host.DrawInto(_draw);
        var on = new bool[sprites.Count];
        Array.Fill(on, true);
        var expected = new List<(int order, int seq, string name)>();
        // A model of the expected order: sprites start with places 0 to 119, and each one switched
        // back on takes the next higher number, which puts it behind those of equal sorting order.
        var seq = sprites.Select((_, i) => i).ToArray();
        var next = sprites.Count;
        for (var round = 0; round < 6; round++)
        {
            // Start and stride change each round, so sprites toggle at different times. Round 0
            // switches off all 40 sprites of order 0; sprite 9 goes off in rounds 0 and 3 and
            // comes back in rounds 1 and 5, with a new place each time.
            for (var i = round % 4; i < sprites.Count; i += 3 + round)
            {
                on[i] = !on[i];
                sprites[i].GameObject.SetActive(on[i]);
                if (on[i]) seq[i] = next++;                              // back on: after its equals
            }
            // Only the hosted case draws between rounds; in the other, all six rounds of switching
            // pile up before the single render below.
            if (drawEveryFrame) _host.Step();
        }
        if (drawEveryFrame) _host.Step();
        else _host.Context.Rendering.Render(_draw);

        var order = Enumerable.Range(0, sprites.Count).Where(i => on[i])
            .OrderBy(i => sprites[i].SortingOrder).ThenBy(i => seq[i]).Select(i => sprites[i].GameObject.Name);
        Assert.Equal(order, _draw.Names("texture"));
        Assert.Equal(on.Count(x => x), _host.Context.Rendering.RendererCount);
    }

    [Fact]
    public void Sliced_sprites_keep_their_corners_and_stretch_the_middle()
    {
        var sr = AddSprite("s", new Vector3(1f, 2f, 0f));
        sr.Sprite = new Sprite(sr.Sprite!.Texture, 50f) { Border = (10, 10, 10, 10) };
        sr.DrawMode = SpriteDrawMode.Sliced;
        sr.Size = new Vector2(4f, 2f);                                   // 320 x 160 pixels; borders 10 texels = 16 pixels
        _host.Context.Rendering.Render(_draw);
        var pieces = _draw.Calls.Where(c => c.kind == "texture").ToList();
        Assert.Equal(9, pieces.Count);
        // Pieces come row by row from the top left, so index 0 is the top-left corner and index 4
        // the middle.
        var topLeft = pieces[0];
        Assert.Equal(new RectF(0, 0, 10, 10), topLeft.source);
        Assert.Equal(new Vector2(16f, 16f), topLeft.size);
        // The sprite's top-left is at (200, 560); half of the 16-pixel corner further in gives
        // (208, 568).
        Assert.Equal(new Vector2(360f - 160f + 8f, 640f - 80f + 8f), topLeft.center);
        var middle = pieces[4];
        Assert.Equal(new RectF(10, 10, 80, 30), middle.source);
        // What the borders leave over: 320 - 2 x 16 = 288 and 160 - 2 x 16 = 128.
        Assert.Equal(new Vector2(288f, 128f), middle.size);
        Assert.Equal(new Vector2(360f, 640f), middle.center);
    }

    [Fact]
    public void World_text_is_centred_on_its_object_line_by_line_with_the_outline_beneath()
    {
        var go = new GameObject("label");
        go.Transform.Position = new Vector3(1f, 2f, 0f);
        var text = go.AddComponent<TextMesh>();
        text.Text = "12\n34";
        text.CharacterSize = 0.5f;                                       // 40 pixels
        text.LineSpacing = 1.5f;                                         // 60 pixels between lines
        text.Color = new Color(200, 100, 50, 128);
        text.OutlineWidth = 0.05f;
        text.OutlineColor = new Color(0, 0, 0, 255);
        _host.Context.Rendering.Render(_draw);

        var texts = _draw.Calls.Where(c => c.kind == "text").ToList();
        Assert.Equal(18, texts.Count);                                   // eight outline copies and the text, two lines each
        Assert.All(texts.Take(16), c => Assert.Equal(new Color(0, 0, 0, 128), c.color));  // the outline fades with the text
        var (first, second) = (texts[16], texts[17]);
        Assert.Equal(("12", "34"), (first.name, second.name));
        // Y is the top of a line: the block runs from 590 to 690, with the second line starting 60
        // below the first, at 650.
        Assert.Equal(new Vector2(360f, 640f - 50f), first.center);      // block of 40 + 60 pixels centred on the object
        Assert.Equal(new Vector2(360f, 640f + 10f), second.center);
        Assert.Equal(40f, first.size.X);
    }

    [Fact]
    public void A_frame_of_drawing_allocates_nothing()
    {
        for (var i = 0; i < 50; i++) AddSprite($"s{i}", new Vector3(i * 0.1f, 0f, 0f), order: i % 3).FlipX = i % 2 == 0;
        var label = new GameObject("label").AddComponent<TextMesh>();
        label.Text = "99\nBEST";
        label.OutlineWidth = 0.05f;
        var line = new GameObject("ray").AddComponent<LineRenderer>();
        line.SetPositions([Vector2.Zero, Vector2.One, new Vector2(2f, 0f)]);
        // The recorder would allocate through its own list and strings, so a backend that keeps no
        // such record is used for measuring.
        var backend = new NullDrawBackend();
        var world = _host.Context.Rendering;
        // The first picture and the ones after it take their own paths (only later ones ready what a cover hides):
        // one of each runs first, so every line the measured frames run has run once.
        world.Render(backend);
        world.Render(backend);

        // Allocated before the first reading, so the array itself stays out of the figures. The
        // counter covers this thread alone, so tests running on other threads do not disturb it.
        var allocated = new long[20];
        for (var i = 0; i < allocated.Length; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Render(backend);
            allocated[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(allocated.All(b => b == 0), "bytes allocated by each measured frame: " + string.Join(" ", allocated));
        // Guards against passing emptily: frames that drew nothing would allocate nothing too.
        Assert.True(backend.DrawCalls > 50);
    }
}
