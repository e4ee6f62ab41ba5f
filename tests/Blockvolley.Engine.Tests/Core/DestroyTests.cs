/*
 * Tests that destroying a GameObject is deferred, reaches its whole hierarchy and notifies each
 * component once. Tree builds a small hierarchy with a counting probe on each object; the tests
 * request the destroy, step the host and read the counts.
 */
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;

namespace Blockvolley.Engine.Tests.Core;

public sealed class DestroyTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Probe : Component
    {
        /// <summary>
        /// A count rather than a flag, so a second notification would show.
        /// </summary>
        public int Destroyed;
        protected internal override void OnDestroy() => Destroyed++;
    }

    /// <summary>
    /// Root holds A and B, and A holds A1, so the probes cover two levels below the object being
    /// destroyed.
    /// </summary>
    private static (GameObject root, Probe[] probes) Tree()
    {
        var root = new GameObject("Root");
        var a = new GameObject("A");
        var b = new GameObject("B");
        var a1 = new GameObject("A1");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(root.Transform);
        a1.Transform.SetParent(a.Transform);
        return (root, new[] { root.AddComponent<Probe>(), a.AddComponent<Probe>(), b.AddComponent<Probe>(), a1.AddComponent<Probe>() });
    }

    [Fact]
    public void Destroying_an_object_takes_its_whole_tree_at_the_end_of_the_frame_once()
    {
        var (root, probes) = Tree();
        GameObject.Destroy(root);
        GameObject.Destroy(root); // a second request changes nothing
        Assert.All(probes, p => Assert.False(p.IsDestroyed));
        _host.Step();
        Assert.All(probes, p => Assert.Equal(1, p.Destroyed));
        Assert.All(probes, p => Assert.True(p.GameObject.IsDestroyed));
    }

    [Fact]
    public void A_delayed_destroy_waits_its_game_time()
    {
        var (root, probes) = Tree();
        GameObject.Destroy(root, 0.5f);
        _host.StepSeconds(0.4f);
        Assert.False(root.IsDestroyed);
        // 0.4 s and 0.2 s of steps add up to 0.6 s, so the two checks fall either side of the 0.5
        // s delay.
        _host.StepSeconds(0.2f);
        Assert.True(root.IsDestroyed);
        Assert.All(probes, p => Assert.Equal(1, p.Destroyed));
    }
}
