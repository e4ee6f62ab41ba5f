/*
 * Exercises SimplePool, which keeps a stack of inactive copies under each pool name and makes a
 * numbered copy when none is left. The tests call Init, Preload, Spawn and Despawn, and read the
 * static pools to see what is waiting. xUnit builds a new instance of the class for each test, so
 * each has its own headless host and template.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Tests;

public sealed class PoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameObject _template = GameObject.CreateTemplate("Ball");
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_dry_pool_makes_numbered_copies_and_reuse_is_last_in_first_out()
    {
        SimplePool.Init(_template, 3, "Ball");
        var spawned = Enumerable.Range(0, 4).Select(_ => SimplePool.Spawn("Ball", Vector3.Zero)).ToList();
        Assert.Equal("Ball (4)", spawned[3].Name);
        // The first copy goes back before the second, so the second lies on top and comes out
        // first.
        SimplePool.Despawn(spawned[0]);
        SimplePool.Despawn(spawned[1]);
        Assert.Same(spawned[1], SimplePool.Spawn("Ball", new Vector3(1, 2, 0)));
        var a = SimplePool.Spawn("Ball", Vector3.Zero);
        Assert.Same(spawned[0], a);
        Assert.True(a.ActiveSelf);
    }

    [Fact]
    public void Preload_leaves_copies_waiting_with_the_last_made_on_top_and_keeps_the_first_template()
    {
        SimplePool.Preload(_template, 100, "Ball");
        Assert.Equal(100, SimplePool.pools!["Ball"].inactive.Count);
        Assert.Equal("Ball (100)", SimplePool.pools["Ball"].inactive.Peek().Name);
        SimplePool.Preload(GameObject.CreateTemplate("Other"), 5, "Ball");
        Assert.Same(_template, SimplePool.pools["Ball"].prefab);
        Assert.Equal(100, SimplePool.pools["Ball"].inactive.Count); // reused, none made
        // Preloading 5 takes copies 100 down to 96 and returns them in that order, which leaves 96
        // on top.
        Assert.Equal("Ball (96)", SimplePool.Spawn("Ball", Vector3.Zero).Name); // given back in the order taken
    }

    [Fact]
    public void Copies_destroyed_with_their_scene_are_skipped_and_numbering_goes_on()
    {
        _host.Context.Scenes.Register("S", _ => { });
        SimplePool.Preload(_template, 2, "Ball");
        // The load destroys both waiting copies while the pool still lists them, so Spawn has to
        // pass over them and make number 3.
        _host.Context.Scenes.LoadNow("S");
        var fresh = SimplePool.Spawn("Ball", Vector3.Zero);
        Assert.False(fresh.IsDestroyed);
        Assert.Equal("Ball (3)", fresh.Name);
    }

    [Fact]
    public void Despawning_an_object_the_pool_did_not_make_destroys_it()
    {
        var stranger = new GameObject("stranger");
        SimplePool.Despawn(stranger);
        _host.Step();
        Assert.True(stranger.IsDestroyed);
    }
}
