/*
 * Tests calls delayed by name and routines that yield waits, using a test world that is moved on
 * by Step for frames and Run for seconds. Timed writes a label and the game time into a list
 * whenever one of its methods runs, so a test can compare both order and moment, while Burst just
 * counts. A test builds an empty world, adds a behaviour, schedules work on it, advances the world
 * and then reads those records. The time scale, the active flag, destruction and cancelling are
 * changed between scheduling and advancing, since their effect on work already pending is what is
 * being checked.
 */
using System.Collections;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests;

public sealed class Timed : Behaviour
{
    public List<(string What, float At)> calls = new();
    public int steps;

    public void Ping() => calls.Add(("Ping", Time.Time));
    /// <summary>
    /// Private on purpose of the test: Invoke must find a method by name even when it is not
    /// public.
    /// </summary>
    private void Hidden() => calls.Add(("Hidden", Time.Time));
    public void Pong() => calls.Add(("Pong", Time.Time));

    /// <summary>
    /// The label after a yield shows which wait has ended, and its time shows in which frame.
    /// </summary>
    public IEnumerator Steps()
    {
        calls.Add(("start", Time.Time));
        yield return Wait.Seconds(2f);
        calls.Add(("after 2s", Time.Time));
        yield return null;
        calls.Add(("next frame", Time.Time));
        yield return Wait.EndOfFrame;
        calls.Add(("end of frame", Time.Time));
    }

    public IEnumerator Forever()
    {
        while (true)
        {
            steps++;
            yield return null;
        }
    }
}

/// <summary>Schedules a call of a name it has never used, every frame once told to (a burst like a catch's fade).</summary>
public sealed class Burst : Behaviour
{
    public bool go;
    public int fired;

    protected internal override void Update()
    {
        // Runs again in every frame while go is set, so many calls of one name are pending
        // together.
        if (go) Invoke("Fade", 1.5f);
    }

    private void Fade() => fired++;
    private void Other() { }
}

[Collection(AllocationCounts.Name)]
public class SchedulingTests
{
    [Fact]
    public void A_first_call_by_a_new_name_and_a_burst_of_a_hundred_pending_calls_make_no_garbage()
    {
        using var w = TestWorld.Empty();
        var b = w.Add<Burst>("B");
        b.Invoke("Other", 0f); // the first delayed call of the process warms the code path
        w.Step(3);
        // Read after the warm-up, and per thread, so allocations on other threads do not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        b.go = true;
        w.Step(1);
        long a1 = GC.GetAllocatedBytesForCurrentThread() - before;
        w.Step(99);
        long a2 = GC.GetAllocatedBytesForCurrentThread() - before;
        b.go = false;
        w.Run(2f);
        // The readings share one starting point: after the first use of the name, after 100
        // frames, and after the calls have fired. The third is taken while the argument is built,
        // before Assert can allocate.
        Assert.Equal((0L, 0L, 0L), (a1, a2, GC.GetAllocatedBytesForCurrentThread() - before));
        Assert.Equal(100, b.fired);
    }

    [Fact]
    public void Delayed_calls_fire_by_name_in_game_time_and_several_of_one_name_all_fire()
    {
        using var w = TestWorld.Empty();
        var t = w.Add<Timed>("T");
        t.Invoke("Ping", 1.5f);
        t.Invoke("Ping", 1.5f);
        t.Invoke("Hidden", 0.5f);
        w.Run(1.0f);
        Assert.Equal(["Hidden"], t.calls.Select(c => c.What));
        w.Run(0.6f);
        Assert.Equal(["Hidden", "Ping", "Ping"], t.calls.Select(c => c.What));
        // The call is due at 1.5 s but fires on a frame, so a little over one frame of lateness is
        // allowed.
        Assert.InRange(t.calls[1].At, 1.49f, 1.52f);
    }

    [Fact]
    public void Delayed_calls_wait_while_the_time_scale_is_0()
    {
        using var w = TestWorld.Empty();
        var t = w.Add<Timed>("T");
        t.Invoke("Ping", 1f);
        w.Run(0.5f);
        w.Host.Clock.TimeScale = 0f;
        w.Run(5f);
        Assert.Empty(t.calls);
        w.Host.Clock.TimeScale = 1f;
        // 0.5 s before the freeze and 0.55 s after it make 1.05 s of game time, just past the
        // delay of 1 s.
        w.Run(0.55f);
        Assert.Single(t.calls);
    }

    [Fact]
    public void Delayed_calls_fire_on_hidden_objects_but_not_after_destruction_or_cancelling()
    {
        using var w = TestWorld.Empty();
        var hidden = w.Add<Timed>("Hidden");
        var destroyed = w.Add<Timed>("Destroyed");
        var cancelled = w.Add<Timed>("Cancelled");
        foreach (var t in new[] { hidden, destroyed, cancelled }) { t.Invoke("Ping", 1f); t.Invoke("Pong", 1f); }
        hidden.SceneObject.SetActive(false);
        w.Scene.Destroy(destroyed.SceneObject);
        cancelled.CancelInvoke("Ping");
        Assert.True(cancelled.IsInvoking("Pong"));
        Assert.False(cancelled.IsInvoking("Ping"));
        w.Run(1.2f);
        Assert.Equal(["Ping", "Pong"], hidden.calls.Select(c => c.What));
        Assert.Empty(destroyed.calls);
        Assert.Equal(["Pong"], cancelled.calls.Select(c => c.What));
    }

    [Fact]
    public void An_unknown_method_name_is_logged_once_and_nothing_is_scheduled()
    {
        using var w = TestWorld.Empty();
        var t = w.Add<Timed>("T");
        t.Invoke("NoSuchMethod", 1f);
        t.Invoke("NoSuchMethod", 1f);
        Assert.Single(w.Errors, l => l.Contains("NoSuchMethod"));
        Assert.Equal(0, w.Scene.Scheduler.PendingCount);
    }

    [Fact]
    public void A_routine_waits_seconds_then_a_frame_then_the_end_of_the_frame()
    {
        using var w = TestWorld.Empty();
        var t = w.Add<Timed>("T");
        w.Step();
        t.StartRoutine("Steps");
        // No step is needed first: StartRoutine runs the body up to its first yield before it
        // returns.
        Assert.Equal(["start"], t.calls.Select(c => c.What));
        w.Run(1.9f);
        Assert.Single(t.calls);
        while (t.calls.Count == 1) w.Step();
        Assert.Equal(["start", "after 2s"], t.calls.Select(c => c.What));
        // The wait may overrun by one frame; the factor 1.01 leaves room for rounding.
        Assert.InRange(t.calls[1].At - t.calls[0].At, 2f, 2f + TestWorld.Dt * 1.01f);
        w.Step();
        Assert.Equal(["start", "after 2s", "next frame", "end of frame"], t.calls.Select(c => c.What));
        // Equal times prove that the end-of-frame wait resumed in the same frame as the entry
        // before it.
        Assert.Equal(t.calls[2].At, t.calls[3].At);
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_hidden_and_does_not_come_back()
    {
        using var w = TestWorld.Empty();
        var t = w.Add<Timed>("T");
        var r = t.StartRoutine(t.Forever());
        w.Step(3);
        int steps = t.steps;
        t.SceneObject.SetActive(false);
        w.Step(3);
        t.SceneObject.SetActive(true);
        w.Step(3);
        Assert.Equal(steps, t.steps);
        // The unchanged count alone could mean a paused routine; IsDone shows that hiding ended
        // it.
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Routines_wait_while_the_time_scale_is_0()
    {
        using var w = TestWorld.Empty();
        var t = w.Add<Timed>("T");
        t.StartRoutine("Steps");
        w.Host.Clock.TimeScale = 0f;
        w.Run(5f);
        Assert.Single(t.calls);
        w.Host.Clock.TimeScale = 1f;
        w.Run(2.1f);
        Assert.Contains(t.calls, c => c.What == "after 2s");
    }
}
