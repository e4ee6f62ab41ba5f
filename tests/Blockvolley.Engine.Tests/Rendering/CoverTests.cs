/*
 * Renders small scenes of world sprites and canvas images into a recording backend and checks what
 * reaches it when a view-sized image lies on top. The backend keeps two lists: draws, emptied by
 * Clear, and readied names, which build up over a test. The scene is built first and then rendered
 * through Frame, and the number of frames matters: the first one only draws, while later ones also
 * ready what is hidden. Boxes on the canvas are layered by creation, so one made after the cover
 * lies above it.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.Tests.UI;
using Blockvolley.Engine.UI;

namespace Blockvolley.Engine.Tests.Rendering;

/// <summary>
/// A graphic that paints the whole view opaquely (a loading cover) hides the world and the interface under it: they
/// are not drawn, and from the second picture on their textures are readied a few a frame instead.
/// </summary>
public sealed class CoverTests : IDisposable
{
    private readonly UiScene _s = new();
    private readonly Canvas _canvas;
    private readonly Backend _draw = new();

    /// <summary>
    /// A sprite missing from a frame proves something only if it would otherwise be drawn, so a
    /// camera exists before any sprite is made; the uncovering cases, which expect "field" first,
    /// confirm that it is drawn.
    /// </summary>
    public CoverTests()
    {
        var cam = new GameObject("cam");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>().OrthographicSize = 8f;
        _canvas = _s.Canvas();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>Names what is drawn, and what it is asked to ready, frame by frame.</summary>
    private sealed class Backend : IDrawBackend
    {
        public readonly List<string> Drawn = new(), Readied = new();
        public int Width => 720;
        public int Height => 1280;
        public void Clear(Color color) => Drawn.Clear();
        public void DrawTexture(Texture2D texture, RectF source, Vector2 center, Vector2 size, float rotation, Color tint) => Drawn.Add(texture.Name);
        public void FillRect(RectF rect, Color color) => Drawn.Add("fill");
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Drawn.Add("line");
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextAlign align) => Drawn.Add("text:" + text.ToString());
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => new(text.Length * size * 0.5f, size);
        public void PushClip(RectF rect) { }
        public void PopClip() { }

        /// <summary>
        /// Answers true only the first time a name comes up. The name is the key, so two textures
        /// sharing one would count as a single texture; names within a test must differ.
        /// </summary>
        public bool Prepare(Texture2D texture)
        {
            if (Readied.Contains(texture.Name)) return false;
            Readied.Add(texture.Name);
            return true;
        }

        public bool PrepareText(ReadOnlySpan<char> text, float size)
        {
            // Keyed by size alone: two labels of one size are readied once, whatever they say.
            var key = "text:" + size;
            if (Readied.Contains(key)) return false;
            Readied.Add(key);
            return true;
        }
    }

    private static Texture2D Solid(string name, byte alpha = 255)
    {
        var t = new Texture2D(4, 4, name);
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++) t.SetPixel(x, y, new Color(255, 255, 255, alpha));
        t.Apply();
        return t;
    }

    private void WorldSprite(string name)
    {
        var sr = new GameObject(name).AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(new Texture2D(10, 10, name));
    }

    /// <summary>
    /// The box equals the backend's 720 x 1280 view exactly, with no pixel to spare. A null texture
    /// leaves the image without a sprite, and it is then drawn as a plain fill of its colour.
    /// </summary>
    private Image Cover(Texture2D? texture)
    {
        var cover = UiScene.Box(_canvas, "cover", 0, 0, 720, 1280);
        if (texture != null) cover.Sprite = new Sprite(texture);
        return cover;
    }

    /// <summary>
    /// Hands back the live list, not a copy: the next call empties and refills it, so check a
    /// result before drawing again.
    /// </summary>
    private List<string> Frame()
    {
        _s.Ctx.Rendering.Render(_draw);
        return _draw.Drawn;
    }

    [Fact]
    public void An_opaque_cover_hides_the_world_and_the_interface_under_it_but_not_what_is_over_it()
    {
        WorldSprite("field");
        UiScene.Box(_canvas, "list", 0, 0, 100, 100).Sprite = new Sprite(Solid("list"));
        Cover(Solid("cover"));
        UiScene.Box(_canvas, "title", 100, 100, 100, 100).Sprite = new Sprite(Solid("title"));

        Assert.Equal(["cover", "title"], Frame());
    }

    /// <summary>
    /// Each entry spoils one condition for covering, several by the smallest possible step: alpha
    /// 254 of 255, one clear pixel in sixteen, a height of 1279 in a view of 1280. A test for
    /// covers that rounded or sampled would miss these.
    /// </summary>
    public static TheoryData<string, Action<Image>> Uncovering => new()
    {
        { "faded by its group", c => c.GameObject.AddComponent<CanvasGroup>().Alpha = 0.99f },
        { "tinted see-through", c => c.Color = new Color(255, 255, 255, 254) },
        { "a texture with a clear pixel", c => { c.Sprite!.Texture.SetPixel(3, 3, Color.Clear); c.Sprite.Texture.Apply(); } },
        { "one pixel short of the view", c => c.RectTransform.SizeDelta = new Vector2(720, 1279) },
        { "turned", c => c.Transform.LocalRotation = 0.5f },
        { "filled part way", c => { c.Type = ImageType.Filled; c.FillAmount = 0.5f; } },
        { "sliced", c => c.Type = ImageType.Sliced },
        { "switched off", c => c.Enabled = false },
    };

    [Theory]
    [MemberData(nameof(Uncovering))]
    public void A_cover_that_leaves_any_pixel_showing_hides_nothing(string why, Action<Image> change)
    {
        WorldSprite("field");
        UiScene.Box(_canvas, "list", 0, 0, 100, 100).Sprite = new Sprite(Solid("list"));
        var cover = Cover(Solid("cover"));
        // Shows that the cover hides everything before the change, so the next frame also proves
        // that this verdict is not kept once the image or its pixels alter.
        Assert.Equal(["cover"], Frame());

        change(cover);

        // Just the first two draws are compared because the rest differs by case: a cover switched
        // off adds nothing, while a sliced one may come in pieces.
        Assert.True(Frame().Take(2).SequenceEqual(["field", "list"]), why);
    }

    [Fact]
    public void Only_a_graphic_over_the_whole_view_has_its_pixels_looked_at()
    {
        // The backend here records the name and reads no pixels, so if the star were painted after
        // the frame, the renderer itself would have asked for it.
        var star = Texture2D.Painted(8, 8, "star", t => t.Apply());
        UiScene.Box(_canvas, "star", 10, 10, 100, 100).Sprite = new Sprite(star);

        Assert.Equal(["star"], Frame());
        Assert.False(star.IsPainted); // a frame's test for covers paints no art a backend has not asked for
    }

    [Fact]
    public void A_plain_coloured_cover_counts_and_the_focus_ring_of_a_hidden_button_is_not_drawn()
    {
        var button = UiScene.ButtonBox(_canvas, "play", 0, 0, 100, 100);
        Cover(null).Color = new Color(10, 20, 30);
        // The focused button lies under the cover and must add neither its box nor a ring; the one
        // fill expected is the cover's.
        _s.UI.SetFocus(button.GameObject);

        Assert.Equal(["fill"], Frame());
    }

    [Fact]
    public void What_a_cover_hides_is_readied_from_the_second_picture_on_a_few_textures_a_frame()
    {
        // Three more than one frame's allowance, so readying has to run over into a third frame.
        var hidden = Enumerable.Range(0, HiddenDrawing.ReadiedPerFrame + 3).Select(i => $"world{i}").ToList();
        foreach (var name in hidden) WorldSprite(name);
        var label = RectTransform.Create("label", _canvas.Transform).GameObject.AddComponent<Text>();
        label.Value = "Stage 1";
        Cover(Solid("cover"));

        Assert.Equal(["cover"], Frame());
        Assert.Empty(_draw.Readied); // the first picture waits for nothing it does not show

        Assert.Equal(["cover"], Frame());
        Assert.Equal(hidden.Take(HiddenDrawing.ReadiedPerFrame), _draw.Readied);

        Assert.Equal(["cover"], Frame());
        // Checks order as well as content: sprites in the order they were made, then the
        // interface, nothing twice. The label shows up under its font size, the key PrepareText
        // records.
        Assert.Equal([.. hidden, "text:" + label.FontSize], _draw.Readied);
    }
}
