/*
 * Records what runs in a frame, in which order and in which phase, and compares it with a
 * written-out list. A behaviour, a scene system, a host service and the host's own callbacks all
 * write to one PhaseNotes, so their lines interleave in the order in which they really ran.
 * Recording sets up such a world; the main test runs two of them side by side, one through Step
 * and one through Update, Draw and EndFrame. The last test covers calls in the wrong order and an
 * update that throws.
 */
using System.Collections;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests;

/// <summary>Notes every step it is given, with the phase the host says it is in.</summary>
public sealed class PhaseNotes
{
    public readonly List<string> Lines = new();
    public GameHost? Host;

    /// <summary>
    /// The phase is read at the moment of the call, so Host must be set before anything notes a
    /// step.
    /// </summary>
    public void Note(string what) => Lines.Add($"{what}@{Host!.Phase}");
}

public sealed class PhaseRecorder : Behaviour
{
    /// <summary>
    /// Assigned only after the component has been added, by which time Awake has already run; the
    /// first note is therefore taken in Start.
    /// </summary>
    public PhaseNotes notes = null!;

    protected internal override void Start()
    {
        notes.Note("Start");
        Invoke(nameof(Called), 0f);
        StartRoutine(Loop());
    }

    protected internal override void FixedUpdate() => notes.Note("FixedUpdate");
    protected internal override void Update() => notes.Note("Update");
    protected internal override void LateUpdate() => notes.Note("LateUpdate");

    public void Called()
    {
        notes.Note("delayed call");
        // Schedules itself again with a delay far shorter than the 0.04 s frame, so that one call
        // falls due in each later frame.
        Invoke(nameof(Called), 0.001f);
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            // Waiting first means each turn of the loop leaves two notes in one frame: one when
            // routines resume, one at the end of the frame.
            yield return null;
            notes.Note("routine");
            yield return Wait.EndOfFrame;
            notes.Note("end-of-frame routine");
        }
    }
}

public sealed class PhaseSystem(PhaseNotes notes) : ISceneSystem
{
    public int Order => 0;
    public void EarlyUpdate() => notes.Note("system early");
    public void FixedStep(float dt) => notes.Note("system fixed");
    public void Update() => notes.Note("system update");
    public void LateUpdate() => notes.Note("system late");
    public void EndOfFrame() => notes.Note("system end");
}

public sealed class PhaseService : IHostServiceFactory<PhaseService>
{
    /// <summary>
    /// Stays null until Recording sets it, which is why both methods allow for a service without
    /// notes.
    /// </summary>
    public PhaseNotes? Notes;
    public static PhaseService Create(GameHost host) => new();
    public int Order => 0;
    public void BeginFrame() => Notes?.Note("service begin");
    public void EndFrame() => Notes?.Note("service end");
}

public class FramePhaseTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose of it.
    /// </summary>
    private static (TestWorld World, PhaseNotes Notes) Recording()
    {
        var w = TestWorld.Empty();
        var notes = new PhaseNotes { Host = w.Host };
        w.Host.GetService<PhaseService>().Notes = notes;
        w.Scene.AddSystem(new PhaseSystem(notes));
        w.Add<PhaseRecorder>("R").notes = notes;
        w.Host.Render = _ => notes.Note("draw");
        w.Host.FrameEnded += _ => notes.Note("frame ended");
        return (w, notes);
    }

    /// <summary>
    /// Each entry is the noted text and the host's phase. The fixed pair appears twice because a
    /// frame of 0.04 s holds two fixed steps, and within a phase behaviours come before systems.
    /// The phase is already None when FrameEnded is raised.
    /// </summary>
    private static readonly string[] SecondFrame =
    [
        "service begin@BeginFrame",
        "system early@EarlyUpdate",
        "FixedUpdate@FixedUpdate", "system fixed@FixedUpdate",
        "FixedUpdate@FixedUpdate", "system fixed@FixedUpdate",
        "Update@Update", "system update@Update",
        "delayed call@Routines", "routine@Routines",
        "LateUpdate@LateUpdate", "system late@LateUpdate",
        "draw@Draw",
        "end-of-frame routine@EndOfFrame", "system end@EndOfFrame", "service end@EndOfFrame",
        "frame ended@None",
    ];

    [Fact]
    public void A_frame_runs_its_phases_in_the_documented_order_once_each_whether_stepped_or_called_phase_by_phase()
    {
        var (stepped, a) = Recording();
        var (phased, b) = Recording();
        using (stepped)
        using (phased)
        {
            for (int frame = 0; frame < 3; frame++)
            {
                stepped.Host.Step(0.04f);
                phased.Host.Update(0.04f);
                phased.Host.Draw();
                phased.Host.EndFrame();
                // The first frame also holds Start, so it differs from the list; only the single
                // Start is checked, and both logs are emptied to begin the next frame level.
                if (frame == 0)
                {
                    Assert.Equal(1, a.Lines.Count(l => l == "Start@EarlyUpdate"));
                    a.Lines.Clear();
                    b.Lines.Clear();
                    continue;
                }
                Assert.Equal(SecondFrame, a.Lines);
                Assert.Equal(a.Lines, b.Lines);
                a.Lines.Clear();
                b.Lines.Clear();
            }
            Assert.Equal(FramePhase.None, stepped.Host.Phase);
        }
    }

    [Fact]
    public void Phases_called_out_of_order_are_refused_and_a_failed_update_leaves_the_host_able_to_run()
    {
        var device = new BreakingDevice();
        using var w = TestWorld.Create(new Dictionary<string, string>(), null, [], input: device);
        var host = w.Host;
        Assert.Throws<InvalidOperationException>(host.Draw);
        Assert.Throws<InvalidOperationException>(host.EndFrame);
        host.Update(TestWorld.Dt);
        // An update has to be closed by EndFrame before the next one may begin. Drawing in between
        // is optional, as the EndFrame below shows.
        Assert.Throws<InvalidOperationException>(() => host.Update(TestWorld.Dt));
        host.EndFrame();

        device.Broken = true;
        // The device's exception reaches the caller instead of being logged. The phase must fall
        // back to None, or the Step below would be refused as out of order.
        Assert.Throws<IOException>(() => host.Update(TestWorld.Dt));
        Assert.Equal(FramePhase.None, host.Phase);
        device.Broken = false;
        host.Step(TestWorld.Dt);
    }

    private sealed class BreakingDevice : IInputDevice
    {
        public bool Broken;

        public void Poll(InputFrame frame, long frameNumber)
        {
            if (Broken) throw new IOException("the device went away");
        }
    }
}
