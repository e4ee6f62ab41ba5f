/*
 * Loads the playground scene into a headless host, runs it for 600 steps and judges the engine as
 * a whole by the state the scene ends in.
 */
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Physics;
using Blockvolley.Engine.Rendering;
using Blockvolley.Playground;

namespace Blockvolley.Engine.Tests.Samples;

public sealed class PlaygroundTests
{
    [Fact]
    public void The_demo_runs_clean_its_balls_keep_their_speed_and_the_band_counts_passes()
    {
        using var host = new HeadlessHost();
        host.Context.Scenes.Register(PlaygroundScene.Name, PlaygroundScene.Build);
        host.Context.Scenes.LoadNow(PlaygroundScene.Name);
        host.Step(600);
        var balls = host.Context.Objects.Where(o => o.Layer == PlaygroundScene.BallLayer)
            .Select(o => o.GetComponent<Rigidbody2D>()!).ToList();
        Assert.Equal(PlaygroundScene.BallCount, balls.Count);
        // Speed is compared to two decimals, which leaves room for rounding built up over many
        // bounces.
        Assert.All(balls, b => Assert.Equal(8f, b.Velocity.Length(), 2));
        Assert.All(balls, b => Assert.InRange(b.Position.Y, -9.6f, 5.1f)); // none escaped the walls
        // The label is found by its prefix; any text other than a count of 0 shows that the
        // trigger fired.
        Assert.Contains(host.Context.Objects, o => o.GetComponent<TextMesh>()?.Text.StartsWith("trigger passes: ") == true
            && o.GetComponent<TextMesh>()!.Text != "trigger passes: 0");
        Assert.DoesNotContain(host.Context.Log.Lines, l => l.level == LogLevel.Error);
    }
}
