/*
 * Checks how an aim becomes a preview and then a launch, whether it comes from a target point, the
 * slider or the arrow keys. The scene tests load a one-row field, aim, and read the bends in
 * castList, where [0] is the launch point and [1] the first bounce, or the dots laid along them.
 * Angles are in degrees from straight up, positive to the left, for Rotate, the slider and the
 * dots' rotation alike. Each scene test has its own StageFixture, as xUnit builds the class anew
 * for every test and disposes it afterwards.
 */
using System.Numerics;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Tests;

public sealed class AimingTests : IDisposable
{
    private readonly StageFixture _f = new();
    public void Dispose() => _f.Dispose();

    private StageController GM => _f.GM;
    /// <summary>
    /// World positions of the faces a ray meets: the left wall at x = -Wall and the top wall at y =
    /// Top. They are written out here, not read from the scene, so moving the walls means changing
    /// them too.
    /// </summary>
    private const float Wall = 5.31f, Top = 4.31f;

    /// <summary>
    /// Turns an angle into the point LookingTarget expects, three units from the launch point in
    /// that direction.
    /// </summary>
    private void Preview(float angle) => GM.LookingTarget(GM.LaunchPoint + StageController.Rotate(Vector2.UnitY, angle) * 3f);

    /// <summary>
    /// Compares x and y only, since the preview's points also carry a depth, and allows 0.002 units
    /// of error.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 2e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, Ball.SmallRadius)]
    [InlineData(14, Ball.LargeRadius)]
    public void A_wall_met_head_on_reflects_one_ball_radius_before_it(int skin, float radius)
    {
        GM.playerInfo.m_UsingBall = skin;
        _f.Load(StageFixture.Stage(". . . . . . . . ."));
        Preview(0f);
        Near(new Vector2(0f, Top - radius), GM.castList[1]);
        // Skin 14 uses the large ball, which also has its own launch height.
        Assert.Equal(skin >= 14 ? StageController.LaunchYLarge : StageController.LaunchYSmall, GM.castList[0].Y, 4);
    }

    /// <summary>
    /// At a wall the ball's centre turns one radius from the face, measured along the normal. Along
    /// the ray that is radius / cos(incidence), and cos 60° = 0.5 makes it two radii.
    /// </summary>
    [Fact]
    public void At_sixty_degrees_incidence_the_point_lies_two_radii_back_along_the_ray()
    {
        _f.Load(StageFixture.Stage(". . . . . . . . ."));
        Preview(30f); // 30° from straight up meets the left wall 60° from its normal
        var dir = StageController.Rotate(Vector2.UnitY, 30f);
        var launch = GM.LaunchPoint;
        // The launch point is at x = 0 and dir.X is -0.5, so the wall lies 5.31 / 0.5 = 10.62
        // units along the ray.
        var hit = launch + dir * ((Wall - 0f) / -dir.X);
        Near(hit - dir * (2 * Ball.SmallRadius), GM.castList[1]);
        // The next segment leaves mirrored about the wall's normal.
        var out1 = new Vector2(GM.castList[2].X - GM.castList[1].X, GM.castList[2].Y - GM.castList[1].Y);
        Assert.True(out1.X > 0 && out1.Y > 0);
        Assert.Equal(30f, GM.ballAnchorDots!.Transform.LocalRotation, 3);
    }

    /// <summary>
    /// Blocks follow another rule than walls: the bend is one radius back along the ray itself,
    /// with no division by the cosine.
    /// </summary>
    [Fact]
    public void A_block_reflects_one_radius_back_along_the_ray_whatever_the_angle()
    {
        _f.Load(StageFixture.Stage(". . . . 5:9 . . . ."));
        var block = _f.Board.GetTilePosition(4, 0);
        GM.LookingTarget(block);
        // The lower face lies 0.54 below the block's centre.
        var face = block.Y - 0.54f;
        Near(new Vector2(0f, face - Ball.SmallRadius), GM.castList[1]);

        GM.LookingTarget(block + new Vector2(0.4f, 0f)); // a slanted hit on the same face
        var d = Vector2.Normalize(block + new Vector2(0.4f, 0f) - GM.LaunchPoint);
        var p = new Vector2(GM.castList[1].X, GM.castList[1].Y);
        // Where the slanted ray crosses the height of that face: the climb divided by dir's y
        // gives the distance along the ray.
        var hitPoint = GM.LaunchPoint + d * ((face - GM.LaunchPoint.Y) / d.Y);
        Assert.Equal(Ball.SmallRadius, Vector2.Distance(p, hitPoint), 3);
    }

    [Fact]
    public void The_preview_keeps_to_ten_points_and_fifty_dots_spaced_point_three_apart()
    {
        _f.Load(StageFixture.Stage(". . . . . . . . ."));
        // A flat angle bounces between the side walls many times, which puts the limits under
        // load.
        Preview(80f);
        Assert.InRange(GM.castList.Count, 3, 10);
        var shown = GM.dots.Where(d => d.ActiveSelf).ToList();
        Assert.InRange(shown.Count, 1, 50);
        Assert.InRange(Vector3.Distance(shown[0].Transform.Position, shown[1].Transform.Position), 0.3f, 0.33f); // a whole number of gaps per segment
        Assert.All(shown, d => Assert.Equal(0.2f, d.Transform.Position.Z, 3));
        GM.HideDots();
        Assert.DoesNotContain(GM.dots, d => d.ActiveSelf);
    }

    /// <summary>
    /// Value 0 is the far left end, 85°. The release must launch at that angle before the slider
    /// springs back to 0.5, which stands for 0°.
    /// </summary>
    [Fact]
    public void The_slider_launches_on_release_and_recentres()
    {
        _f.Load(StageFixture.Stage(". . . . 5:9 . . . ."));
        GM.OnSwitch();
        Assert.Equal(1, GM.ingameBottomBar!.currentState);
        GM.sliderGun!.Value = 0f;
        GM.OnSlideDown();
        Assert.Contains(GM.dots, d => d.ActiveSelf);
        GM.OnSlideUp(true);
        Assert.Equal(StageController.Rotate(new Vector2(0, GM.ballSpeed), 85f), GM.shootDir);
        Assert.Equal(0.5f, GM.sliderGun.Value);
        Assert.Equal(2, GM.ingameBottomBar.currentState);
        Assert.True(_f.WaitTurnEnd());
    }
}

/// <summary>
/// The keys must pass the same check as the other ways of aiming: nothing turns or launches while
/// balls are out.
/// </summary>
public sealed class KeyboardAimTests : IDisposable
{
    private readonly StageFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Arrow_keys_turn_the_preview_and_space_launches_through_the_same_gate()
    {
        _f.Load(StageFixture.Stage(". . . . 5:9 . . . ."));
        var input = _f.Context.Input;
        input.SetKey(Engine.Input.Key.Left, true);
        _f.Host.Step(30); // half a second held
        input.SetKey(Engine.Input.Key.Left, false);
        _f.Host.Step();
        var angle = _f.GM.ballAnchorDots!.Transform.LocalRotation;
        // Half a second giving about 30° means the aim turns at roughly 60° a second; the margin
        // allows for a frame more or less.
        Assert.InRange(angle, 25f, 35f);
        Assert.Contains(_f.GM.dots, d => d.ActiveSelf);
        _f.Host.PressKey(Engine.Input.Key.Space);
        Assert.False(_f.GM.m_MainRW.IsCompleted());
        // The launch must use the very angle the preview showed, so it is compared with the
        // rotation read before the key press.
        Assert.Equal(Blockvolley.Game.Stage.StageController.Rotate(new System.Numerics.Vector2(0, _f.GM.ballSpeed), angle), _f.GM.shootDir);
        Assert.DoesNotContain(_f.GM.dots, d => d.ActiveSelf);

        _f.Host.PressKey(Engine.Input.Key.Right); // balls out: the gate is closed
        Assert.DoesNotContain(_f.GM.dots, d => d.ActiveSelf);
        Assert.True(_f.WaitTurnEnd());
    }
}

/// <summary>The angle the aiming slider gives, without a scene.</summary>
public sealed class SliderAimTests
{
    [Theory]
    [InlineData(0f, 85f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, -85f)]
    public void The_slider_value_sets_the_angle(float value, float angle) =>
        Assert.Equal(angle, StageController.AimAngleFromSlider(value), 3);
}
