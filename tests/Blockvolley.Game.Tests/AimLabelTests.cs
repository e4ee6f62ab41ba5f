using System.Numerics;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Tests;

/// <summary>The ball count at the launch point stays readable while the player aims.</summary>
public sealed class AimLabelTests : IDisposable
{
    private readonly StageFixture _f = new();

    // A later launch opens on the stage list: play a shipped stage.
    public AimLabelTests() => _f.TryLoad(3);
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    [InlineData(-45f)]
    [InlineData(80f)]
    public void No_aiming_dot_lands_on_the_ball_count_digits(float angle)
    {
        var gm = _f.GM;
        gm.BuildPreviewAt(angle);
        var digits = gm.ballCountText!.m_Characters.Where(c => c.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(digits);
        var dots = gm.dots.Where(d => d.ActiveSelf).Select(d => d.Transform.Position).ToList();
        Assert.True(dots.Count > 10, "the preview drew almost nothing");
        const float dotRadius = 0.08f;
        foreach (var d in digits)
        {
            var c = d.Transform.Position;
            var half = d.WorldSize / 2f + new Vector2(dotRadius, dotRadius);
            Assert.DoesNotContain(dots, p => MathF.Abs(p.X - c.X) < half.X && MathF.Abs(p.Y - c.Y) < half.Y);
        }
        // The line still starts just past the label, in the aimed direction.
        var nearest = dots.Min(p => Vector2.Distance(new Vector2(p.X, p.Y), gm.LaunchPoint));
        Assert.InRange(nearest, StageController.DotClearance - 0.01f, StageController.DotClearance + 0.35f);
    }
}
