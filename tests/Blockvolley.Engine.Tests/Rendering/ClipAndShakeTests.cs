/*
 * Renders sprites into a recording backend and checks the resulting quads in pixels: clip areas
 * cut what is visible, and the camera's draw offset shifts picture and clip but not the conversion
 * from screen to world. The camera made in the constructor fixes the scale from which the expected
 * numbers follow.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.Tests.Rendering;

public sealed class ClipAndShakeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingDrawBackend _draw = new();
    private readonly Camera _camera;

    public ClipAndShakeTests()
    {
        var cam = new GameObject("cam");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        _camera = cam.AddComponent<Camera>();
        _camera.OrthographicSize = 8f; // 80 pixels a unit, the view's centre at (360, 640)
    }

    public void Dispose() => _host.Dispose();

    private SpriteRenderer Sprite(string name, float x, int order, ClipArea? clip)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, 0f, 0f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(new Texture2D(400, 100, name), 100f); // 4 × 1 units
        sr.SortingOrder = order;
        sr.Clip = clip;
        return sr;
    }

    [Fact]
    public void A_clip_rectangle_cuts_what_shows_and_ends_with_its_run()
    {
        var box = new ClipArea(new RectF(-1f, -1f, 2f, 2f));
        Sprite("a", 0f, 0, box);
        Sprite("b", 2f, 1, box);
        Sprite("free", 0f, 2, null);
        _host.Context.Rendering.Render(_draw);

        var quads = _draw.Quads;
        Assert.Equal(3, quads.Count);
        // The box reaches one unit, 80 pixels, to each side of the view's centre: 360 - 80 = 280
        // and 640 - 80 = 560, with sides of 160.
        var pixels = new RectF(280f, 560f, 160f, 160f);
        Assert.Equal(pixels, quads[0].Clip);
        Assert.Equal(pixels, quads[1].Clip);
        Assert.Equal(new RectF(280f, 600f, 160f, 80f), quads[0].Visible); // 4 units wide, cut to the 2 of the box
        // Sprite b spans 0 to 4 in world x, or 360 to 680 in pixels, and the clip ends at 440,
        // which leaves 80.
        Assert.Equal(new RectF(360f, 600f, 80f, 80f), quads[1].Visible);
        Assert.Null(quads[2].Clip);                                       // the unclipped one after the run is whole
        Assert.Equal(0, _draw.OpenClips);
    }

    [Fact]
    public void The_draw_offset_moves_the_picture_and_its_clips_but_not_the_pointer()
    {
        Sprite("a", 0f, 0, new ClipArea(new RectF(-1f, -1f, 2f, 2f)));
        // Taken before the offset is set, so the last assertion compares the same screen point
        // with and without it.
        var pointer = _camera.ScreenToWorld(new Vector2(100f, 200f));
        _camera.DrawOffset = new Vector2(0.5f, 0f);
        _host.Context.Rendering.Render(_draw);

        var q = Assert.Single(_draw.Quads);
        // Half a unit at 80 pixels a unit is 40 pixels.
        Assert.Equal(360f - 40f, q.Bounds.X + q.Bounds.Width / 2f, 3); // the picture moved half a unit left
        Assert.Equal(280f - 40f, q.Clip!.Value.X, 3);                   // and its clip with it
        Assert.Equal(pointer, _camera.ScreenToWorld(new Vector2(100f, 200f)));
    }
}
