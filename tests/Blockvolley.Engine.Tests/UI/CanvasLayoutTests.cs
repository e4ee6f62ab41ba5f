/*
 * Checks how anchors, pivots, sizes, scale and rotation turn into screen rectangles. Each test
 * builds its own UiScene, hangs rectangles under a canvas and compares GetScreenRect or a point
 * conversion with numbers worked out by hand. Y grows upwards, and sizes are in canvas units,
 * which become pixels when multiplied by the scale factor. Direct changes to a transform are read
 * back without a step, while the tween needs the host to advance time.
 */
using System.Numerics;
using Blockvolley.Engine.Tweening;
using Blockvolley.Engine.UI;

namespace Blockvolley.Engine.Tests.UI;

public sealed class CanvasLayoutTests
{
    [Theory]
    [InlineData(720, 1280, 0f, 1f)]
    [InlineData(1440, 2560, 0.5f, 2f)]
    [InlineData(720, 1600, 0f, 1f)]          // a taller phone matched on width keeps the width
    [InlineData(720, 1600, 1f, 1.25f)]       // ... matched on height fills the height
    [InlineData(1080, 1280, 0.5f, 1.2247449f)] // half-way: the geometric mean of 1.5 and 1
    [InlineData(540, 1280, 0.5f, 0.8660254f)]
    public void Scale_factor_blends_the_width_and_height_ratios_in_log_space(int width, int height, float match, float expected)
    {
        using var s = new UiScene(width, height);
        var canvas = s.Canvas();
        // The factor is (width / 720)^(1 - match) × (height / 1280)^match, so 1080 x 1280 at 0.5
        // gives the root of 1.5 × 1, about 1.2247.
        canvas.MatchWidthOrHeight = match;

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        Assert.Equal(width / expected, canvas.Size.X, 2);
        Assert.Equal(height / expected, canvas.Size.Y, 2);
    }

    [Fact]
    public void Anchors_pivot_and_size_delta_place_a_rectangle_in_its_parent()
    {
        using var s = new UiScene(1080, 1920); // 1.5 pixels per canvas unit
        var canvas = s.Canvas();
        var panel = RectTransform.Create("panel", canvas.Transform); // 400 x 300, centred: x 160..560, y 490..790
        panel.SizeDelta = new Vector2(400, 300);

        var corner = RectTransform.Create("corner", panel.Transform);
        corner.AnchorMin = corner.AnchorMax = new Vector2(0, 1);
        corner.Pivot = new Vector2(0, 1);
        corner.SizeDelta = new Vector2(100, 50);
        corner.AnchoredPosition = new Vector2(10, -20);

        var strip = RectTransform.Create("strip", panel.Transform); // across the bottom, 5 in from each side
        strip.AnchorMin = new Vector2(0, 0);
        strip.AnchorMax = new Vector2(1, 0);
        strip.Pivot = new Vector2(0.5f, 0);
        strip.SizeDelta = new Vector2(-10, 40);
        strip.AnchoredPosition = new Vector2(0, 5);

        // The corner hangs from the panel's top-left (160, 790): its own top-left lands on (170,
        // 770), and 50 down gives the bottom edge 720. The strip is 400 - 10 = 390 wide, starting
        // at x 165 and y 490 + 5.
        RectAssert.Near(corner.GetScreenRect(), 170 * 1.5f, 720 * 1.5f, 150, 75);
        RectAssert.Near(strip.GetScreenRect(), 165 * 1.5f, 495 * 1.5f, 390 * 1.5f, 60);
        RectAssert.Near(strip.Rect, -195, 0, 390, 40);
        // The local position is measured from the anchor point; from the parent's pivot it would
        // be (-190, 130).
        Assert.Equal(new Vector3(10, -20, 0), corner.Transform.LocalPosition);

        // The strip's anchors span the panel's 400, so a width of 200 takes a size delta of -200.
        strip.SetSizeWithCurrentAnchors(Axis.Horizontal, 200);
        Assert.Equal(200, strip.Size.X, 3);
        Assert.True(corner.ScreenToLocal(new Vector2(171 * 1.5f, 769 * 1.5f), out var local));
        Assert.Equal(new Vector2(1, -1), local, new Vector2Comparer(3));
    }

    [Fact]
    public void Scale_rotation_and_local_tweens_act_about_the_pivot_and_carry_to_children()
    {
        using var s = new UiScene();
        var canvas = s.Canvas();
        var panel = RectTransform.Create("panel", canvas.Transform);
        panel.SizeDelta = new Vector2(200, 100); // centred on (360, 640)
        var child = RectTransform.Create("child", panel.Transform);
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.One; // the panel's top-right corner
        child.SizeDelta = new Vector2(50, 50);

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        RectAssert.Near(panel.GetScreenRect(), 310, 615, 100, 50);
        RectAssert.Near(child.GetScreenRect(), 385, 640, 25, 25);

        panel.Transform.DOLocalMove(new Vector3(100, 0, 0), 0.5f);
        s.Host.StepSeconds(0.5f);
        RectAssert.Near(child.GetScreenRect(), 485, 640, 25, 25);

        panel.Transform.LocalRotation = 90f; // turned about its centre (460, 640)
        RectAssert.Near(panel.GetScreenRect(), 435, 590, 50, 100);
        // After halving, the child's pivot lies (50, 25) from the panel's centre; a quarter turn
        // counter-clockwise makes that (-25, 50), hence (435, 690).
        Assert.Equal(new Vector2(435, 690), child.LocalToScreen(new Vector2(0, 0)), new Vector2Comparer(2));
    }

    /// <summary>
    /// Rounds the difference, not the two values, so close numbers on either side of a rounding
    /// step still match. The constant hash agrees with that tolerance.
    /// </summary>
    private sealed class Vector2Comparer(int precision) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => MathF.Round(a.X - b.X, precision) == 0 && MathF.Round(a.Y - b.Y, precision) == 0;
        public int GetHashCode(Vector2 v) => 0;
    }
}
