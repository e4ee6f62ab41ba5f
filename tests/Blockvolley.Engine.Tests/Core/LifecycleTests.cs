/*
 * Checks when component callbacks run as objects are created, switched on and off, copied and
 * destroyed. xUnit builds a new instance of the class for a test, so a test gets its own
 * HeadlessHost and its own journal, and Dispose tears the host down afterwards. The Recorder
 * component appends "Id.Callback" to the journal it finds in its context, and the tests compare
 * that list with the expected order. Time moves only through _host.Step, so whatever is journalled
 * before a Step came directly from the call that caused it.
 */
using System.Collections;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;

namespace Blockvolley.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CallJournal Journal = new();

    // Each test's recorders write to the journal of their own context, so tests never see each other's calls.
    public LifecycleTests() => _host.Context.SetSingleton(Journal);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A type of its own, because the context's singletons are looked up by type:
    /// GetSingleton&lt;CallJournal&gt; finds this list and no other list of strings.
    /// </summary>
    private sealed class CallJournal : List<string>;

    private sealed class Recorder : Component
    {
        /// <summary>
        /// Read at the moment of the callback. On an active object AddComponent runs Awake and
        /// OnEnable before it returns, so those two are noted under "r" even when the caller sets
        /// another Id on the next statement.
        /// </summary>
        public string Id = "r";
        public GameObject? SpawnInUpdate;
        private void Note(string callback) => Context.GetSingleton<CallJournal>()!.Add($"{Id}.{callback}");
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void Update()
        {
            Note("Update");
            if (SpawnInUpdate != null)
            {
                var t = SpawnInUpdate;
                // Cleared before the copy is made, so one assignment gives one spawn; left set, it
                // would make another copy on every later Update.
                SpawnInUpdate = null;
                GameObject.Instantiate(t);
            }
        }
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>
    /// Works on a parent and child pair, to show that the request made on the parent reaches the
    /// child's components too.
    /// </summary>
    [Fact]
    public void An_object_put_away_to_start_again_runs_Start_once_more_when_enabled_and_an_active_one_refuses()
    {
        var go = new GameObject("kept");
        go.AddComponent<Recorder>();
        var child = new GameObject("kept child");
        child.Transform.SetParent(go.Transform);
        child.AddComponent<Recorder>().Id = "c";
        // The first Start has to be over, or the one seen later would not be a second one.
        _host.Step();
        Assert.Throws<InvalidOperationException>(go.StartAgainWhenEnabled);

        // The request is accepted only once the object is inactive; the line above shows the same
        // call throwing while it is active.
        go.SetActive(false);
        go.StartAgainWhenEnabled();
        Journal.Clear();
        go.SetActive(true);
        Assert.Equal(new[] { "r.OnEnable", "c.OnEnable" }, Journal); // no Awake: it is the same object
        _host.Step();
        // Only the first four entries are compared, because the same frame goes on to note updates
        // after the two Starts.
        Assert.Equal(new[] { "r.OnEnable", "c.OnEnable", "r.Start", "c.Start" }, Journal.Take(4)); // in the order enabled
        Assert.Single(Journal, "r.Start");

        Journal.Clear();
        go.SetActive(false);
        go.SetActive(true); // put away without asking: no second Start
        _host.Step();
        Assert.DoesNotContain("r.Start", Journal);
    }

    [Fact]
    public void Callbacks_run_in_engine_order_from_creation_to_destroy()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Journal);

        _host.Step(2); // 2/60 s: one physics tick is due in the second frame
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.FixedUpdate", "r.Update" }, Journal);

        Journal.Clear();
        // Destroy only marks the object here. OnDisable and OnDestroy come with the next Step,
        // which is why the journal is still empty and IsDestroyed still false.
        EngineObject.Destroy(go);
        Assert.Empty(Journal); // deferred
        Assert.False(go.IsDestroyed);
        _host.Step();
        // Counted from the end, so the check holds whatever else that last frame noted before the
        // object went away.
        Assert.Equal("r.OnDisable", Journal[^2]);
        Assert.Equal("r.OnDestroy", Journal[^1]);
        Assert.True(go.IsDestroyed);

        Journal.Clear();
        _host.Step(3);
        Assert.Empty(Journal);
    }

    [Fact]
    public void Components_on_an_inactive_object_wake_on_first_activation_only()
    {
        var go = new GameObject("a");
        // Must come before AddComponent: on an active object the component would wake at once and
        // the journal would not be empty.
        go.SetActive(false);
        go.AddComponent<Recorder>();
        _host.Step();
        Assert.Empty(Journal);

        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        // Two activations give one Awake and two OnEnable calls, and none of them waits for a
        // Step.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable" }, Journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_routines()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var rec = child.AddComponent<Recorder>();
        // Set after the component woke, so its first OnEnable stands in the journal as
        // "r.OnEnable". A later "c.OnEnable" can therefore only come from the parent being
        // switched on again.
        rec.Id = "c";
        var ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        rec.StartRoutine(Count());

        _host.Step(2);
        var before = ticks;
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched by its parent, which is what lets it come back when
        // the parent does.
        Assert.True(child.ActiveSelf);
        Assert.Contains("c.OnDisable", Journal);
        _host.Step(5);
        Assert.Equal(before, ticks);

        parent.SetActive(true);
        _host.Step(5);
        Assert.Equal(before, ticks); // a stopped routine stays stopped
        Assert.Equal("c.OnEnable", Journal.Last(j => j.EndsWith("Enable")));
    }

    [Fact]
    public void Disabled_component_is_not_ticked_but_keeps_its_routines()
    {
        var rec = new GameObject("a").AddComponent<Recorder>();
        var ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        rec.StartRoutine(Count());
        _host.Step();
        // Switches off the component alone, not its object. Routines end with a deactivated
        // object, as the test above shows, but go on under a disabled component.
        rec.Enabled = false;
        Journal.Clear();
        var before = ticks;
        _host.Step(3);
        Assert.DoesNotContain("r.Update", Journal);
        // The routine waits one frame at a time, so three frames add exactly three ticks.
        Assert.Equal(before + 3, ticks);
    }

    [Fact]
    public void Object_created_during_update_starts_next_frame_before_its_first_update()
    {
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<Recorder>().Id = "copy";
        Assert.Empty(Journal); // templates never wake

        var spawner = new GameObject("s").AddComponent<Recorder>();
        spawner.Id = "s";
        spawner.SpawnInUpdate = template;
        _host.Step();
        // Adding the spawner gives the two "r" entries, before its Id is set. The Step then runs
        // its Start and Update, and Instantiate wakes the copy inside that Update. No "copy.Start"
        // follows, as the copy has to wait for the next frame.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "s.Start", "s.Update", "copy.Awake", "copy.OnEnable" }, Journal);
        Journal.Clear();
        _host.Step();
        var copyStart = Journal.IndexOf("copy.Start");
        // IndexOf gives -1 for a missing entry, so the first half is needed: without it a Start
        // that never ran would pass as coming before Update.
        Assert.True(copyStart >= 0 && copyStart < Journal.IndexOf("copy.Update"));
    }

    [Fact]
    public void Destroying_during_iteration_is_safe_and_destroyed_objects_read_as_gone()
    {
        var victims = Enumerable.Range(0, 5).Select(i => new GameObject($"v{i}")).ToList();
        foreach (var v in victims) v.AddComponent<Recorder>().Id = v.Name;
        var killer = new GameObject("k").AddComponent<Recorder>();
        killer.Id = "k";
        _host.Step();
        foreach (var v in victims) EngineObject.Destroy(v);
        EngineObject.Destroy(victims[0]); // twice is harmless
        // Destroyed objects still read as alive until the frame that removes them has run.
        Assert.All(victims, v => Assert.True(EngineObject.Alive(v)));
        _host.Step();
        Assert.All(victims, v => Assert.False(EngineObject.Alive(v)));
        // Five, not six: the second Destroy of the first victim did not run its OnDestroy again.
        Assert.Equal(5, Journal.Count(j => j.EndsWith("OnDestroy")));
        Assert.Null(GameObject.Find("v1"));
        Assert.Same(killer.GameObject, GameObject.Find("k"));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_loop_goes_on()
    {
        // Added before the good one and throwing on every frame, so three updates of the recorder
        // show that the failures neither end the frame nor stop later ones.
        var bad = new GameObject("bad").AddComponent<Thrower>();
        var good = new GameObject("good").AddComponent<Recorder>();
        _host.Step(3);
        Assert.True(_host.Context.Log.Contains("Update of bad.Thrower failed"));
        Assert.Equal(3, Journal.Count(j => j == "r.Update"));
        _ = bad; _ = good;
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
