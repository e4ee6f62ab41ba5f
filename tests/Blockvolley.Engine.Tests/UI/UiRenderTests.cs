/*
 * Checks what the interface sends to the drawing backend: order, colours, rectangles, image fills
 * and text layout. Each test places elements on a canvas in canvas units, renders into the
 * recording backend and compares the result in pixels. A box (x, y, w, h) on the canvas is
 * expected at (1.5x, 1920 - 1.5(y + h), 1.5w, 1.5h), since the canvas counts upwards and the
 * pixels downwards. The test framework makes a new instance for each test, so scene, backend and
 * canvas start fresh, but a second render within one test needs a Reset first.
 */
using System.Numerics;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;

namespace Blockvolley.Engine.Tests.UI;

/// <summary>Drawn into a 1080 x 1920 view: 1.5 pixels per canvas unit, origin of the pixels top-left.</summary>
public sealed class UiRenderTests : IDisposable
{
    private readonly UiScene _s = new(1080, 1920);
    private readonly RecordingBackend _b = new(1080, 1920);
    private readonly Canvas _canvas;

    public UiRenderTests() => _canvas = _s.Canvas();
    public void Dispose() => _s.Dispose();

    private static readonly Color Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255);

    [Fact]
    public void Canvases_draw_in_sorting_order_then_in_hierarchy_order()
    {
        // The higher canvas gets its box first, so drawing in order of creation would put red
        // ahead of green and fail.
        var top = _s.Canvas("top", order: 5);
        UiScene.Box(top, "red", 10, 20, 100, 50).Color = Red;
        var green = UiScene.Box(_canvas, "green", 0, 0, 720, 1280);
        green.Color = Green;
        UiScene.Box(green, "blue", 0, 0, 10, 10).Color = Blue;
        // An inactive object, a disabled image and a fully clear colour must each leave no quad;
        // any of them drawn would add a fourth colour to the list below.
        UiScene.Box(_canvas, "hidden", 0, 0, 10, 10).GameObject.SetActive(false);
        UiScene.Box(_canvas, "off", 0, 0, 10, 10).Enabled = false;
        UiScene.Box(_canvas, "clear", 0, 0, 10, 10).Color = Color.Clear;

        _s.UI.Render(_b);

        Assert.Equal([Green, Blue, Red], _b.Quads.Select(q => q.Color));
        RectAssert.Near(_b.Quads[0].Rect, 0, 0, 1080, 1920);
        // The top edge is at 20 + 50 = 70 units, or 105 pixels up, which gives y = 1815.
        RectAssert.Near(_b.Quads[2].Rect, 15, 1920 - 70 * 1.5f, 150, 75);
    }

    [Fact]
    public void Turned_mirrored_and_faded_elements_keep_their_look()
    {
        var turned = UiScene.Box(_canvas, "turned", 100, 100, 100, 50);
        // The position now places the centre instead of the corner, so the box spans x 50 to 150
        // and y 75 to 125, with its centre at pixel (150, 1770).
        turned.RectTransform.Pivot = new Vector2(0.5f, 0.5f); // turns about (100, 100)
        turned.Transform.LocalRotation = 30f;
        var sprite = new Sprite(new Texture2D(8, 4));
        var mirrored = UiScene.Box(_canvas, "mirrored", 300, 300, 80, 40);
        mirrored.Sprite = sprite;
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        var faded = UiScene.Box(_canvas, "faded", 0, 0, 10, 10);
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        _s.UI.Render(_b);

        var t = _b.Quads[0];
        Assert.Equal("tex", t.Kind); // solid but turned: the white pixel, stretched
        Assert.Equal(-30f, t.Rotation, 3); // counter-clockwise on screen is a negative clockwise angle
        RectAssert.Near(t.Rect, 150 - 75, 1920 - 150 - 37.5f, 150, 75);
        // Mirroring shows as a negative source width, while the source's X stays 0.
        Assert.Equal(new RectF(0, 0, -8, 4), _b.Quads[1].Source);
        // Half of 255 is 127.5, and the fraction is expected to be dropped.
        Assert.Equal(127, _b.Quads[2].Color.A);
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_filled_images_draw_their_share()
    {
        var texture = new Texture2D(40, 40);
        var framed = new Sprite(texture) { Border = (10, 10, 10, 10) };
        var sliced = UiScene.Box(_canvas, "sliced", 0, 0, 200, 100);
        sliced.Sprite = framed;
        sliced.Type = ImageType.Sliced;
        _s.UI.Render(_b);
        // Three rows of three pieces, bottom row first and left to right, so index 4 is the middle
        // and index 6 the top-left corner.
        Assert.Equal(9, _b.Quads.Count);
        var corner = _b.Quads[6]; // top-left piece: the last row drawn is the top one
        Assert.Equal(new RectF(0, 0, 10, 10), corner.Source);
        RectAssert.Near(corner.Rect, 0, 1920 - 150, 15, 15);
        // The box is 300 x 150 pixels and each 10-unit border takes 15, which leaves 270 x 120 for
        // the middle.
        RectAssert.Near(_b.Quads[4].Rect, 15, 1920 - 135, 270, 120);

        // Hidden so that Single() below finds the bar alone.
        sliced.GameObject.SetActive(false);
        var bar = UiScene.Box(_canvas, "bar", 100, 0, 400, 100);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        bar.FillOrigin = 1;
        _b.Reset();
        _s.UI.Render(_b);
        // Origin 1 fills from the right: a quarter of 400 units is 100, from 400 to 500, so x
        // starts at pixel 600 and the width is 150.
        RectAssert.Near(_b.Quads.Single().Rect, 400 * 1.5f, 1920 - 150, 150, 150);

        bar.FillMethod = FillMethod.Vertical;
        bar.FillOrigin = 0;
        bar.FillAmount = 0.5f;
        _b.Reset();
        _s.UI.Render(_b);
        // Origin 0 of a vertical fill is the bottom: half of 100 units is 75 pixels, across the
        // full 600.
        RectAssert.Near(_b.Quads.Single().Rect, 150, 1920 - 75, 600, 75);
    }

    [Fact]
    public void A_radial_fill_covers_its_share_of_the_pie_from_its_origin()
    {
        var dial = UiScene.Box(_canvas, "dial", 100, 100, 200, 200); // pixels 150..450, centre (300, 1920 - 300)
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillOrigin = 2; // from twelve o'clock, clockwise: the top-right quarter
        dial.FillAmount = 0.25f;

        _s.UI.Render(_b);

        // Summing areas counts an overlap twice, so the pieces must tile the quarter without
        // overlapping to reach about 22500 of the 90000 square pixels.
        var area = _b.Quads.Sum(q => q.Rect.Width * q.Rect.Height);
        Assert.InRange(area / (300f * 300f), 0.24f, 0.26f);
        Assert.All(_b.Quads, q => Assert.True(q.Rect.X >= 299.9f && q.Rect.YMax <= 1920 - 300 + 0.1f, q.Rect.ToString()));
    }

    [Fact]
    public void A_number_is_made_into_text_only_when_drawn_or_read()
    {
        var label = RectTransform.Create("score", _canvas.Transform).GameObject.AddComponent<Text>();
        // One call before counting keeps any first-use cost out of the measured loop.
        label.SetNumber(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var score = 20; score <= 2000; score += 10) label.SetNumber(score);
        // Even a single number turned into a string would allocate, so zero bytes proves the
        // conversion waits. The counter covers this thread alone, so tests running in parallel do
        // not disturb it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        _s.UI.Render(_b);
        Assert.Equal(["2000"], _b.Labels.Select(l => l.Text));
        label.SetNumber(-35);
        Assert.Equal("-35", label.Value);
        label.Value = "BEST";                                              // text set directly wins
        label.SetNumber(-35);                                              // and the number shows again
        Assert.Equal("-35", label.Value);
        _b.Reset();
        label.SetNumber(-35);                                              // the same number: nothing to do
        _s.UI.Render(_b);
        Assert.Equal(["-35"], _b.Labels.Select(l => l.Text));
    }

    [Fact]
    public void Text_wraps_aligns_and_is_laid_out_again_only_when_it_changes()
    {
        var rt = RectTransform.Create("label", _canvas.Transform);
        rt.SizeDelta = new Vector2(300, 200); // 450 x 300 pixels, centred on (540, 960)
        var label = rt.GameObject.AddComponent<Text>();
        label.FontSize = 40; // 60 pixels; the test backend's characters are 30 wide
        label.Alignment = TextAnchor.UpperLeft;
        label.Value = "one two three four";

        _s.UI.Render(_b);
        // "one two three" is 13 x 30 = 390 pixels and fits in 450; with " four" it would be 540.
        Assert.Equal(["one two three", "four"], _b.Labels.Select(l => l.Text));
        // The box runs from x 315 to 765 and y 810 to 1110, and the second line starts one text
        // size, 60, lower.
        Assert.Equal(new Vector2(315, 810), _b.Labels[0].Position);
        Assert.Equal(new Vector2(315, 870), _b.Labels[1].Position);
        Assert.All(_b.Labels, l => Assert.Equal((60f, TextAlign.Left), (l.Size, l.Align)));

        _b.Reset();
        label.Value = string.Concat("one two ", "three four"); // the same text in another string
        _s.UI.Render(_b);
        // Text is compared by content, so an equal string in a new object must not cause a new
        // layout.
        Assert.Equal(0, _b.Measures);

        label.Alignment = TextAnchor.LowerRight;
        label.OutlineColor = Color.Black;
        _b.Reset();
        _s.UI.Render(_b);
        Assert.Equal(0, _b.Measures); // alignment and outline do not change the lines
        // Two lines of five draws each: four outline copies, then the text itself. Index 4 is
        // therefore the first line in its true place, right edge 765 and top 120 above the bottom
        // at 1110.
        Assert.Equal(10, _b.Labels.Count);
        Assert.Equal(new Vector2(765, 1110 - 120), _b.Labels[4].Position);

        label.Value = new string('x', 30);
        label.Wrap = false;
        label.BestFit = true; // 30 characters fit 450 pixels at 30 pixels, canvas size 20
        _b.Reset();
        _s.UI.Render(_b);
        // This size is in pixels, whereas FontSize is in canvas units. At the set 40 units, or 60
        // pixels, the line would be 900 wide, twice the box.
        Assert.Equal(30f, label.DrawnPixelSize);
        Assert.Equal(1, label.LineCount);
    }
}
