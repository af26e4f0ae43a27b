/*
 * Lets behaviours run C# iterators in slices across frames. Starting a routine runs it at once up
 * to its first yield, and the yielded value is turned into a wait kind with its data on the
 * Routine. Two passes, one after Update and one at the end of the frame, then test those waits and
 * advance the routines that are ready. Ending a routine only marks it done; the list is compacted
 * after a pass, so indexes stay valid while routines start and stop each other.
 */
using System.Collections;

namespace Lockhouse.Engine;

/// <summary>What a routine may yield between its steps.</summary>
public abstract class Wait
{
    /// <summary>Resume in the next frame (yielding null does the same).</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume after this many seconds of game time.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Resume in the first frame in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>
    /// Only types in this assembly can derive from Wait, so the kinds of wait stay in step with the
    /// switch in Advance.
    /// </summary>
    private protected Wait() { }

    internal sealed class NextFrameWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    /// <summary>
    /// Holds just the length; the resume time is kept on the Routine, so one instance can be
    /// yielded repeatedly or by several routines.
    /// </summary>
    internal sealed class SecondsWait(float seconds) : Wait
    {
        public readonly float Duration = seconds;
    }
    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public readonly Func<bool> Condition = condition;
    }
}

/// <summary>A running routine (a C# iterator resumed by the frame loop).</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, EndOfFrame, Seconds, Until, Routine }

    internal Behaviour? Owner;
    internal IEnumerator? Steps;
    internal string? Name;
    /// <summary>
    /// Selects which of the fields below counts: ResumeAt for Seconds, Condition for Until, Awaited
    /// for Routine. The others may hold values left from earlier waits.
    /// </summary>
    internal WaitKind Kind;
    internal double ResumeAt;
    internal long Frame;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>Resumes the scene's routines in the frame phases the frame loop calls.</summary>
public sealed class RoutineRunner
{
    private readonly Scene scene;
    private readonly List<Routine> running = new();
    private bool dirty;

    internal RoutineRunner(Scene scene) => this.scene = scene;

    /// <summary>
    /// Includes routines that are done but not yet compacted away.
    /// </summary>
    public int Count => running.Count;

    /// <summary>
    /// The first step runs before this returns, so the result may already be done. With a hidden
    /// owner no step runs, and the caller gets a finished routine rather than null.
    /// </summary>
    internal Routine Start(Behaviour owner, IEnumerator steps, string? name = null)
    {
        var r = new Routine { Owner = owner, Steps = steps, Name = name };
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            scene.Host.Log.Error($"A routine of {owner.GetType().Name} could not start because {owner.SceneObject.Path} is hidden.");
            r.IsDone = true;
            return r;
        }
        running.Add(r);
        owner.routineCount++;
        Advance(r);
        return r;
    }

    internal Routine? Start(Behaviour owner, string methodName)
    {
        var f = MethodCache.GetRoutine(owner.GetType(), methodName);
        if (f is null)
        {
            scene.Host.Log.Error($"{owner.GetType().Name} on {owner.SceneObject.Path} has no routine '{methodName}' (a method without arguments returning IEnumerator).");
            return null;
        }
        IEnumerator steps;
        try { steps = f(owner); }
        catch (Exception ex) { scene.Host.ReportException(owner, methodName, ex); return null; }
        return Start(owner, steps, methodName);
    }

    /// <summary>
    /// Also works from inside the routine's own step: Advance sees IsDone once the step returns and
    /// records no further wait.
    /// </summary>
    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        Finish(r);
    }

    /// <summary>
    /// Matches only routines started with a name; one started from a bare iterator has a null name.
    /// </summary>
    internal void StopByName(Behaviour owner, string name)
    {
        if (owner.routineCount == 0) return;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsDone && ReferenceEquals(r.Owner, owner) && r.Name == name) Finish(r);
        }
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.routineCount == 0) return;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsDone && ReferenceEquals(r.Owner, owner)) Finish(r);
        }
    }

    internal void Clear()
    {
        foreach (var r in running) { r.IsDone = true; if (r.Owner is not null) r.Owner.routineCount = 0; }
        running.Clear();
    }

    /// <summary>After Update: resumes routines waiting for the next frame, for time or for a condition.</summary>
    internal void ResumeAfterUpdate()
    {
        var clock = scene.Host.Clock;
        long frame = clock.FrameCount;
        // Routines started during this pass wait for their own next frame.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsDone) continue;
            // NextFrame needs a later frame: a yield in frame 10 resumes in frame 11. The
            // microsecond of slack absorbs rounding in summed frame times, so 1.9999995 satisfies
            // a resume time of 2. An awaited routine counts as done however it ended; if it stands
            // later in the list and ends in this pass, its waiter resumes in the next one.
            bool ready = r.Kind switch
            {
                Routine.WaitKind.NextFrame => r.Frame < frame,
                Routine.WaitKind.Seconds => clock.TimeAsDouble + 1e-6 >= r.ResumeAt,
                Routine.WaitKind.Until => SafeCondition(r),
                Routine.WaitKind.Routine => r.Awaited!.IsDone,
                _ => false,
            };
            if (ready) Advance(r);
        }
        if (dirty) Compact();
    }

    /// <summary>At the end of the frame: resumes routines that waited for it.</summary>
    internal void ResumeEndOfFrame()
    {
        long frame = scene.Host.Clock.FrameCount;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame && r.Frame <= frame) Advance(r);
        }
        if (dirty) Compact();
    }

    /// <summary>
    /// A condition that throws is reported and ends its routine; false keeps the caller from
    /// advancing it.
    /// </summary>
    private bool SafeCondition(Routine r)
    {
        try { return r.Condition!(); }
        catch (Exception ex)
        {
            scene.Host.ReportException(r.Owner!, r.Name ?? "routine", ex);
            Finish(r);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try { more = r.Steps!.MoveNext(); }
        catch (Exception ex)
        {
            scene.Host.ReportException(r.Owner!, r.Name ?? "routine", ex);
            Finish(r);
            return;
        }
        // The step may have stopped its own routine, in which case Finish does nothing more.
        if (!more || r.IsDone)
        {
            Finish(r);
            return;
        }
        var clock = scene.Host.Clock;
        r.Frame = clock.FrameCount;
        switch (r.Steps.Current)
        {
            case null:
            case Wait.NextFrameWait:
                r.Kind = Routine.WaitKind.NextFrame;
                break;
            case Wait.EndOfFrameWait:
                r.Kind = Routine.WaitKind.EndOfFrame;
                // Yielded during the end-of-frame pass: wait for the next frame's end.
                if (scene.Host.InEndOfFrame) r.Frame = clock.FrameCount + 1;
                break;
            case Wait.SecondsWait s:
                r.Kind = Routine.WaitKind.Seconds;
                // A negative length counts as zero. Game time is the measure, so the wait stands
                // still while the time scale is 0.
                r.ResumeAt = clock.TimeAsDouble + Math.Max(0f, s.Duration);
                break;
            case Wait.UntilWait u:
                r.Kind = Routine.WaitKind.Until;
                r.Condition = u.Condition;
                break;
            case Routine other:
                r.Kind = Routine.WaitKind.Routine;
                r.Awaited = other;
                break;
            // Any other value, even a nested IEnumerator, just waits a frame; to await another
            // routine, yield the Routine that Start returned.
            default:
                r.Kind = Routine.WaitKind.NextFrame;
                break;
        }
    }

    private void Finish(Routine r)
    {
        // Keeps the owner's count from dropping twice for one routine; StopByName and StopAll skip
        // their search when that count is 0.
        if (r.IsDone) return;
        r.IsDone = true;
        if (r.Owner is not null && r.Owner.routineCount > 0) r.Owner.routineCount--;
        dirty = true;
    }

    private void Compact()
    {
        running.RemoveAll(static r => r.IsDone);
        dirty = false;
    }
}
