using System.Numerics;
using Blockvolley.Engine.UI;

namespace Blockvolley.Engine.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    private readonly UiScene _s = new();
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;
    private readonly Button _button;
    private int _clicks;

    /// <summary>
    /// A 400 x 400 view at (100, 200) over a content 1000 tall resting on the view's bottom edge, so
    /// the content's y runs from −600 (top shown) to 0; a button near the content's bottom.
    /// </summary>
    public ScrollRectTests()
    {
        var canvas = _s.Canvas();
        var view = UiScene.Box(canvas, "view", 100, 200, 400, 400);
        _scroll = view.GameObject.AddComponent<ScrollRect>();
        _scroll.Inertia = false;
        _content = RectTransform.Create("content", view.Transform);
        _content.AnchorMin = Vector2.Zero;
        _content.AnchorMax = new Vector2(1, 0);
        _content.Pivot = new Vector2(0.5f, 0);
        _content.SizeDelta = new Vector2(0, 1000);
        _scroll.Content = _content;
        _button = UiScene.ButtonBox(_content, "stage1", 50, 50, 300, 100); // canvas 150..450, 250..350
        _button.OnClick.AddListener(() => _clicks++);
    }

    public void Dispose() => _s.Dispose();

    private float ContentY => _content.AnchoredPosition.Y;

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_within_its_bounds()
    {
        _s.Press(300, 500);
        _s.MoveTo(300, 200);
        Assert.Equal(-300f, ContentY, 3);
        _s.MoveTo(300, -1500);
        Assert.Equal(-600f, ContentY, 3);
        _s.MoveTo(300, 2000);
        Assert.Equal(0f, ContentY, 3);
        _s.Release();

        // Set out of bounds by code, it comes back on the next frame.
        _content.AnchoredPosition = new Vector2(0, -5000);
        _s.Host.Step();
        Assert.Equal(-600f, ContentY, 3);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer()
    {
        _s.MoveTo(300, 400);
        _s.Ctx.Input.AddScroll(1f); // away from the user: show what is above
        _s.Host.Step();
        Assert.Equal(-60f, ContentY, 3);
        _s.Ctx.Input.AddScroll(-5f);
        _s.Host.Step();
        Assert.Equal(0f, ContentY, 3);

        _s.MoveTo(600, 400); // off the view
        _s.Ctx.Input.AddScroll(1f);
        _s.Host.Step();
        Assert.Equal(0f, ContentY, 3);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_and_does_not_click()
    {
        _s.Press(300, 300);
        Assert.True(_button.IsPressed);
        _s.MoveTo(300, 250);
        _s.Release();
        Assert.Equal(0, _clicks);
        Assert.False(_button.IsPressed);
        Assert.Equal(-50f, ContentY, 3);

        _s.Press(300, 250); // a few pixels of wobble is still a tap
        _s.MoveTo(304, 246);
        _s.Release();
        Assert.Equal(1, _clicks);
        Assert.Equal(-50f, ContentY, 3);
    }

    [Fact]
    public void Content_outside_the_view_is_neither_hit_nor_drawn()
    {
        _content.AnchoredPosition = new Vector2(0, -200); // the button now sits at y 50..150, under the view
        _s.Host.Step();
        _s.Tap(300, 100);
        Assert.Equal(0, _clicks);
        Assert.False(_s.UI.IsPointerOverUI());

        var backend = new RecordingBackend();
        _s.UI.Render(backend);
        Assert.Single(backend.Quads); // the view only
        Assert.Equal(0, backend.OpenClips);

        _content.AnchoredPosition = new Vector2(0, -100); // half in: drawn, clipped to the view's pixels
        _s.Host.Step();
        backend.Reset();
        _s.UI.Render(backend);
        Assert.Equal(2, backend.Quads.Count);
        RectAssert.Near(backend.Clips.Single(), 100, 1280 - 600, 400, 400);
    }

    [Fact]
    public void A_flick_glides_on_and_stops_at_the_bound()
    {
        _scroll.Inertia = true;
        _s.Press(300, 500);
        for (var y = 480; y >= 380; y -= 20) _s.MoveTo(300, y);
        _s.Release();
        var atRelease = ContentY;
        _s.Host.Step(10);
        Assert.True(ContentY < atRelease - 20f, $"glided from {atRelease} to {ContentY}");
        _s.Host.Step(600);
        Assert.True(ContentY >= -600f);
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
    }

    [Fact]
    public void A_smooth_wheel_glides_to_where_the_notches_point_and_stops_at_the_end()
    {
        _scroll.SmoothScrollTime = 0.08f;
        _s.MoveTo(300, 400);
        _s.Ctx.Input.AddScroll(2f);
        _s.Host.Step();
        Assert.InRange(ContentY, -119f, -1f); // on its way, not there at once
        _s.Host.Step(60);
        Assert.Equal(-120f, ContentY, 2);
        Assert.Equal(Vector2.Zero, _scroll.PendingScroll);

        _scroll.ScrollBy(new Vector2(0, -5000)); // far past the top: it stops at the end and forgets the rest
        _s.Host.Step(120);
        Assert.Equal(-600f, ContentY, 2);
        Assert.Equal(Vector2.Zero, _scroll.PendingScroll);
        _scroll.ScrollBy(new Vector2(0, 100));
        _s.Host.Step(120);
        Assert.Equal(-500f, ContentY, 2);
    }

    [Fact]
    public void The_focus_keys_scroll_the_focused_button_into_view()
    {
        // The content's top is shown first; a second button far down it, below the view.
        _content.AnchoredPosition = new Vector2(0, -600);
        _scroll.GameObject.AddComponent<FocusScope>().DefaultSelection = UiScene.ButtonBox(_content, "stage9", 50, 850, 300, 100).GameObject;
        _s.Host.Step();
        _s.Host.PressKey(Input.Key.Down); // the focus shows on stage 9, at the top
        Assert.Equal(-600f, ContentY, 3);
        _s.Host.PressKey(Input.Key.Down); // down to stage 1, 800 below: the content rises to show it whole
        Assert.Equal("stage1", _s.UI.Focused?.Name);
        Assert.Equal(-38f, ContentY, 3); // its bottom edge 12 units above the view's
        Assert.True(RectTransform.Of(_button.GameObject).GetScreenRect() is var r && r.Y >= 200f && r.YMax <= 600f);
    }
}
