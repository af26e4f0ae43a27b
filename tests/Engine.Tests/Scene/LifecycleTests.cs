/*
 * Follows behaviours through their life: waking, starting, updating, being hidden or disabled,
 * throwing and being destroyed. Recorder writes down each callback and counts its updates, and the
 * tests create objects in an empty world, step it by whole frames and compare the record. Further
 * tests cover how many physics steps fit into scaled time and how components and objects are
 * looked up in the hierarchy.
 */
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests;

/// <summary>
/// A behaviour that logs its callbacks in order of arrival, with separate counters for tests that
/// care only about how often an update ran.
/// </summary>
public sealed class Recorder : Behaviour
{
    public List<string> events = new();
    public bool throwInUpdate;
    public int updates;
    public int fixedUpdates;

    private void Note(string e) => events.Add(e);
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() { fixedUpdates++; Note("FixedUpdate"); }
    protected internal override void Update()
    {
        // Counted and noted before the throw, so an update that fails still shows up as having
        // run.
        updates++;
        Note("Update");
        if (throwInUpdate) throw new InvalidOperationException("boom");
    }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public class LifecycleTests
{
    [Fact]
    public void A_new_behaviour_runs_awake_enable_start_then_fixed_update_update_late_update()
    {
        using var w = TestWorld.Empty();
        var r = w.Add<Recorder>("R");
        // Adding the component runs Awake and OnEnable at once, while Start waits for the first
        // step.
        Assert.Equal(["Awake", "OnEnable"], r.events);
        w.Step(2, 0.02f);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "FixedUpdate", "Update", "LateUpdate"], r.events);
    }

    [Fact]
    public void Hiding_a_parent_stops_its_children_and_showing_it_again_resumes_them_without_a_second_start()
    {
        using var w = TestWorld.Empty();
        var parent = w.Create("Parent");
        var child = w.Create("Child", parent.Transform);
        var r = child.AddComponent<Recorder>();
        w.Step();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Hiding the parent leaves the child's own flag alone; only its state in the hierarchy
        // changes, which is why showing the parent brings it back.
        Assert.True(child.ActiveSelf);
        int updates = r.updates;
        w.Step(3);
        Assert.Equal(updates, r.updates);
        parent.SetActive(true);
        w.Step();
        Assert.Equal(updates + 1, r.updates);
        Assert.Equal(1, r.events.Count(e => e == "Start"));
        Assert.Equal(1, r.events.Count(e => e == "Awake"));
        // One OnEnable from being added and one from being shown again; Awake and Start are not
        // repeated.
        Assert.Equal(2, r.events.Count(e => e == "OnEnable"));
        Assert.Equal(1, r.events.Count(e => e == "OnDisable"));
    }

    [Fact]
    public void An_object_created_hidden_wakes_up_when_first_shown()
    {
        using var w = TestWorld.Empty();
        var o = w.Create("Hidden");
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        w.Step();
        Assert.Empty(r.events);
        o.SetActive(true);
        w.Step();
        // Fixed updates are left out because their number depends on the length of the step, not
        // on the order tested here.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.events.Where(e => e != "FixedUpdate"));
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame_and_the_object_then_compares_as_gone()
    {
        using var w = TestWorld.Empty();
        var parent = w.Create("P");
        var child = w.Create("C", parent.Transform);
        var r = child.AddComponent<Recorder>();
        // The list is kept in a local so that it can be read after the component has been
        // destroyed.
        var events = r.events;
        w.Step();
        w.Scene.Destroy(parent);
        // Comparison with null asks whether the engine object still exists, not whether the
        // reference is set. Destroy only marks it, so until the next step ends it is still there
        // and active.
        Assert.False(parent == null);
        Assert.True(parent.ActiveInHierarchy);
        w.Step();
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.True(r == null);
        Assert.False(EngineObject.Exists(child));
        Assert.Contains("OnDestroy", events);
        // The child was never destroyed by name: it goes with its parent, and even a search that
        // includes hidden objects no longer finds it.
        Assert.Null(w.Scene.FindIncludingInactive("C"));
    }

    [Fact]
    public void A_component_that_throws_is_logged_with_its_path_and_the_others_still_run()
    {
        using var w = TestWorld.Empty();
        var bad = w.Create("Room").Transform;
        var thrower = w.Create("Thrower", bad).AddComponent<Recorder>();
        thrower.throwInUpdate = true;
        var good = w.Add<Recorder>("Good");
        w.Step(3);
        Assert.Equal(3, good.updates);
        // One exception for each of the three steps: a behaviour that throws is not switched off
        // and is called again in the next frame.
        Assert.Equal(3, w.Host.ExceptionCount);
        var line = w.Errors.First();
        Assert.Contains("Room/Thrower", line);
        Assert.Contains("Update", line);
        Assert.Contains("boom", line);
        // The log carries the stack trace, whose lines begin with this word.
        Assert.Contains("at ", line);
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_updates_but_not_its_object()
    {
        using var w = TestWorld.Empty();
        var r = w.Add<Recorder>("R");
        w.Step();
        r.Enabled = false;
        w.Step(2);
        // The only update is from before the component was disabled; the two steps since then
        // added none.
        Assert.Equal(1, r.updates);
        Assert.True(r.SceneObject.ActiveInHierarchy);
        r.Enabled = true;
        w.Step();
        Assert.Equal(2, r.updates);
    }

    [Theory]
    [InlineData(1f, 0.02f, 60, 50)]
    [InlineData(0f, 0.02f, 60, 0)]
    [InlineData(1f, 0.01f, 30, 100)]
    public void Physics_steps_follow_scaled_time(float timeScale, float fixedStep, int frames, int expectedSteps)
    {
        using var w = TestWorld.Empty();
        w.Host.Clock.FixedDeltaTime = fixedStep;
        w.Host.Clock.TimeScale = timeScale;
        var r = w.Add<Recorder>("R");
        w.Step(frames, 1f / frames);
        // The frames add up to one second, so 1 / 0.02 gives 50 steps and 1 / 0.01 gives 100.
        // Rounding in the summed time may leave the last step still to come, so one fewer is
        // accepted. With a time scale of 0 the range is -1 to 0, and just 0 can pass.
        Assert.InRange(r.fixedUpdates, expectedSteps - 1, expectedSteps);
    }

    [Fact]
    public void Components_are_found_on_the_object_its_ancestors_and_its_children()
    {
        using var w = TestWorld.Empty();
        var root = w.Create("Root");
        var mid = w.Create("Mid", root.Transform);
        var leaf = w.Create("Leaf", mid.Transform);
        var onRoot = root.AddComponent<Recorder>();
        Assert.Same(onRoot, leaf.GetComponentInParent<Recorder>());
        Assert.Same(onRoot, root.GetComponentInChildren<Recorder>());
        var onLeaf = leaf.AddComponent<Recorder>();
        // The search upwards starts at the object itself, so its own component now wins over the
        // one on the root that was found before.
        Assert.Same(onLeaf, leaf.GetComponentInParent<Recorder>());
        Assert.Same(leaf, w.Scene.FindByPath("Root/Mid/Leaf"));
        // The scene's path begins with the root's name, while a transform searches below itself
        // and leaves its own name out.
        Assert.Same(leaf.Transform, root.Transform.Find("Mid/Leaf"));
        Assert.Equal("Root/Mid/Leaf", leaf.Path);
        leaf.SetActive(false);
        // Find passes over hidden objects, so the leaf can be reached only by the search that
        // includes them.
        Assert.Null(w.Scene.Find("Leaf"));
        Assert.Same(leaf, w.Scene.FindIncludingInactive("Leaf"));
    }
}
