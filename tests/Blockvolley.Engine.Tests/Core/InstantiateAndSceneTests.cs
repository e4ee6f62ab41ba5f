/*
 * Tests copying of object hierarchies and the loading of scenes. The copy tests build a template,
 * instantiate it and compare the fields of a Holder component on both sides. The scene tests
 * register builder callbacks by name, then load through LoadNow, which acts at once, or through
 * SceneManager, whose loads finish only as the host is stepped. Each test has its own host, so
 * scene names and layers registered in one do not reach another.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;

namespace Blockvolley.Engine.Tests.Core;

public sealed class InstantiateAndSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Has one field for each kind of value a copy must treat differently: references inside and
    /// outside the hierarchy, collections, a plain value and a field marked NotCopied.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? Child;
        public Holder? Self;
        public GameObject? Outside;
        public List<GameObject> Items = new();
        public int[] Numbers = { 1, 2 };
        public int Value;
        [NotCopied] public object? Handle;
        public int AwakeCount;
        protected internal override void Awake() => AwakeCount++;
    }

    [Fact]
    public void Copy_remaps_references_inside_the_hierarchy_and_owns_its_collections()
    {
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("Ball");
        var child = GameObject.CreateTemplate("Shine");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        var h = template.AddComponent<Holder>();
        h.Child = child;
        h.Self = h;
        h.Outside = outside;
        h.Items.Add(child);
        h.Value = 7;
        h.Handle = new object();
        template.Layer = 8;
        template.Tag = "Ball";

        var copy = GameObject.Instantiate(template, new Vector3(1, 2, 0), 0f);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal(1, ch.AwakeCount);
        // The template itself never woke; only its copy did.
        Assert.Equal(0, h.AwakeCount);
        Assert.NotSame(child, ch.Child);
        // A reference to an object inside the copied hierarchy must point to that object's
        // counterpart. If it still named the template's child, the copy would act on the template.
        Assert.Same(copy.Transform.GetChild(0).GameObject, ch.Child);
        Assert.Same(ch, ch.Self);
        // The target is not part of the hierarchy, so the reference is kept as it is.
        Assert.Same(outside, ch.Outside);
        Assert.NotSame(h.Items, ch.Items);
        // The list is new and its elements are remapped too; a plain list copy would still hold
        // the template's child.
        Assert.Same(ch.Child, ch.Items[0]);
        Assert.NotSame(h.Numbers, ch.Numbers);
        Assert.Equal(7, ch.Value);
        Assert.Null(ch.Handle);
        Assert.Equal((8, "Ball"), (copy.Layer, copy.Tag));
        // The child keeps its local offset under the moved parent: (1, 2, 0) + (0.5, 0, 0).
        Assert.Equal(new Vector3(1.5f, 2, 0), ch.Child!.Transform.Position);
        Assert.True(ch.Child.ActiveInHierarchy);
    }

    [Fact]
    public void Copy_of_an_inactive_template_stays_asleep_until_activated()
    {
        var template = GameObject.CreateTemplate("Popup");
        template.AddComponent<Holder>();
        // The inactive flag is copied along with the template, so this copy starts out asleep.
        template.SetActive(false);
        var copy = GameObject.Instantiate(template);
        Assert.False(copy.ActiveSelf);
        // GetComponent still finds the component although its object is inactive.
        Assert.Equal(0, copy.GetComponent<Holder>()!.AwakeCount);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Holder>()!.AwakeCount);
    }

    [Fact]
    public void Scene_load_destroys_everything_but_kept_objects_and_templates()
    {
        var built = new List<string>();
        _host.Context.Scenes.Register("A", _ => { new GameObject("a-thing"); built.Add("A"); });
        _host.Context.Scenes.Register("B", _ => { new GameObject("b-thing"); built.Add("B"); });
        _host.Context.Scenes.LoadNow("A");
        var kept = new GameObject("manager");
        GameObject.DontDestroyOnLoad(kept);
        var keptChild = new GameObject("manager-child");
        keptChild.Transform.SetParent(kept.Transform);
        var template = GameObject.CreateTemplate("tpl");
        // Looked up before the load, since Find could no longer return it afterwards.
        var aThing = GameObject.Find("a-thing")!;

        SceneManager.LoadScene("B");
        Assert.Equal("A", _host.Context.Scenes.ActiveSceneName); // takes effect at the end of the frame
        _host.Step();
        Assert.Equal("B", _host.Context.Scenes.ActiveSceneName);
        Assert.True(aThing.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        // Only the parent was marked to be kept; the child survives by being under it.
        Assert.False(keptChild.IsDestroyed);
        Assert.False(template.IsDestroyed);
        Assert.NotNull(GameObject.Find("b-thing"));
        Assert.Equal(new[] { "A", "B" }, built);
        // An unknown name fails at the call itself, not later when the load would take effect.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
    }

    [Fact]
    public void Background_load_holds_at_ninety_percent_until_allowed()
    {
        _host.Context.Scenes.Register("Menu", _ => new GameObject("menu"));
        var op = SceneManager.LoadSceneAsync("Menu");
        // Must be set before stepping, or the load could finish and activate the scene by itself.
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        // Runs ten frames past the loading time, so the last reading shows progress being held and
        // not merely passing through 0.9.
        for (var i = 0; i < SceneRegistry.BackgroundLoadFrames + 10; i++) { _host.Step(); progress.Add(op.Progress); }
        Assert.Equal(0.9f, progress[^1], 3);
        // Pairs each reading with the next to check that progress never goes backwards.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First));
        Assert.False(op.IsDone);
        // The scene's builder has not run yet: loading and activation are separate steps.
        Assert.Null(GameObject.Find("menu"));

        var completed = false;
        op.Completed += _ => completed = true;
        op.AllowSceneActivation = true;
        // One frame is enough to activate the scene once it is allowed.
        _host.Step();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(GameObject.Find("menu"));
    }

    [Fact]
    public void Each_scene_names_and_pairs_its_own_layers()
    {
        var ctx = _host.Context;
        var layers = ctx.Physics.Layers;
        ctx.Scenes.Register("Stage", _ =>
        {
            layers.SetName(9, "Floor");
            ctx.Physics.IgnoreLayerCollision(8, 11);
        });
        ctx.Scenes.Register("Endless", _ => layers.SetName(12, "Floor"));
        ctx.Scenes.LoadNow("Stage");
        Assert.True(ctx.Physics.GetIgnoreLayerCollision(8, 11));

        ctx.Scenes.LoadNow("Endless"); // the same name on another layer is no clash with a scene gone
        Assert.Equal(12, layers.NameToLayer("Floor"));
        Assert.False(ctx.Physics.GetIgnoreLayerCollision(8, 11)); // and its pairs went with it
        // The built-in layer name is not a scene's own, so it outlives the change.
        Assert.Equal(0, layers.NameToLayer("Default"));
    }
}
