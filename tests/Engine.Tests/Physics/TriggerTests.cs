/*
 * Checks which objects hear trigger enter, stay and exit events, and when, as colliders overlap,
 * vanish, get destroyed or change inside a handler. TriggerLog components record events as text
 * such as "enter Mover", and tests compare those lists in order. Overlaps are found during physics
 * steps, so a change made between steps shows in the logs after the next one. Rig packs a ready
 * world for tests driven by short action words; the others build their own scene, and Vandal
 * supplies the handler that disturbs it.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A trigger volume at the origin and a kinematic body waiting outside it.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld W = TestWorld.Empty();
        public readonly BoxCollider Volume;
        public readonly BoxCollider Mover;
        public readonly TriggerLog VolumeLog;
        public readonly TriggerLog MoverLog;

        /// <summary>
        /// The mover starts at x = 5 while the volume ends at x = 1, so the closing step settles
        /// the scene without an event. Stays are switched off to keep the lists down to enters and
        /// exits.
        /// </summary>
        public Rig()
        {
            Volume = Build.Box(W, "Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            VolumeLog = Volume.SceneObject.AddComponent<TriggerLog>();
            VolumeLog.countStays = false;
            Mover = Build.Box(W, "Mover", new Vector3(5, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
            Mover.SceneObject.AddComponent<Rigidbody>().isKinematic = true;
            MoverLog = Mover.SceneObject.AddComponent<TriggerLog>();
            MoverLog.countStays = false;
            Build.Steps(W, 1);
        }

        /// <summary>
        /// Runs one action word. Just "step" advances the world; the others change state for a
        /// later step to notice. An unknown word throws, so a typo in a test row fails instead of
        /// doing nothing.
        /// </summary>
        public void Do(string action)
        {
            switch (action)
            {
                case "in": Mover.Transform.Position = Vector3.Zero; break;
                case "out": Mover.Transform.Position = new Vector3(5, 0, 0); break;
                case "step": Build.Steps(W, 1); break;
                case "hide": Mover.SceneObject.SetActive(false); break;
                case "show": Mover.SceneObject.SetActive(true); break;
                // Disables the collider but leaves the object active, so the mover's own log still
                // hears the exit. "hide" silences that log as well.
                case "off": Mover.Enabled = false; break;
                case "on": Mover.Enabled = true; break;
                case "destroy": W.Scene.Destroy(Mover.SceneObject); break;
                case "hideVolume": Volume.SceneObject.SetActive(false); break;
                case "showVolume": Volume.SceneObject.SetActive(true); break;
                default: throw new ArgumentException(action);
            }
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Each row gives the actions, the volume's events, then the mover's. In
    /// "in,step,hide,step,show,step" the volume logs enter, exit, enter, while the mover logs two
    /// enters, because a hidden object is not told of its own exit. In "in,hide,step,step" no step
    /// ever saw the overlap, so both lists are empty.
    /// </summary>
    [Theory]
    [InlineData("in,step", "enter Mover", "enter Volume")]
    [InlineData("in,step,step,step", "enter Mover", "enter Volume")]
    [InlineData("in,step,out,step", "enter Mover|exit Mover", "enter Volume|exit Volume")]
    [InlineData("in,step,hide,step", "enter Mover|exit Mover", "enter Volume")]
    [InlineData("in,step,hide,step,show,step", "enter Mover|exit Mover|enter Mover", "enter Volume|enter Volume")]
    [InlineData("in,step,off,step,on,step", "enter Mover|exit Mover|enter Mover", "enter Volume|exit Volume|enter Volume")]
    [InlineData("in,step,destroy,step,step", "enter Mover|exit Mover", "enter Volume")]
    [InlineData("in,step,hideVolume,step,showVolume,step", "enter Mover|enter Mover", "enter Volume|exit Volume|enter Volume")]
    [InlineData("hide,in,step,show,step", "enter Mover", "enter Volume")]
    [InlineData("in,hide,step,step", "", "")]
    public void Enter_and_exit_follow_overlap_hiding_showing_and_destroying(string actions, string volumeEvents, string moverEvents)
    {
        using var rig = new Rig();
        foreach (var a in actions.Split(',')) rig.Do(a);
        Assert.Equal(Split(volumeEvents), rig.VolumeLog.events);
        Assert.Equal(Split(moverEvents), rig.MoverLog.events);
    }

    /// <summary>
    /// Splitting an empty string would yield a list holding one empty string, which would not equal
    /// an empty event list.
    /// </summary>
    private static List<string> Split(string s) => s.Length == 0 ? new List<string>() : s.Split('|').ToList();

    [Fact]
    public void Stay_is_reported_at_every_physics_step_of_the_overlap()
    {
        using var rig = new Rig();
        rig.VolumeLog.countStays = true;
        rig.Do("in");
        // The first 0.02 s step reports the enter and the second the stay, so the entering step
        // gives no stay. Three more steps make 4 stays, and at time scale 0 no physics step runs,
        // so the count holds.
        rig.W.Step(1, 0.04f); // two physics steps in this frame
        Assert.Equal(["enter Mover", "stay Mover"], rig.VolumeLog.events);
        rig.W.Step(3, 0.02f);
        Assert.Equal(4, rig.VolumeLog.Count("stay Mover"));
        rig.W.Host.Clock.TimeScale = 0f;
        rig.W.Step(5, 0.02f);
        Assert.Equal(4, rig.VolumeLog.Count("stay Mover"));
    }

    [Fact]
    public void Only_pairs_with_a_body_or_the_character_capsule_raise_events()
    {
        using var w = TestWorld.Empty();
        var volume = Build.Box(w, "Volume", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = volume.SceneObject.AddComponent<TriggerLog>();
        log.countStays = false;
        Build.Box(w, "Wall", new Vector3(1, 0, 0), Vector3.One);             // static: never reported
        Build.Box(w, "OtherZone", new Vector3(-1, 0, 0), Vector3.One, trigger: true); // static trigger: never reported
        var player = Build.Capsule(w, new Vector3(0, -1, 1));
        var playerLog = player.SceneObject.AddComponent<TriggerLog>();
        playerLog.countStays = false;
        Build.Steps(w, 2);
        Assert.Equal(["enter Player"], log.events);
        Assert.Equal(["enter Volume"], playerLog.events);
        // A body carrying a trigger of its own meets static colliders.
        var enemy = w.Create("Enemy");
        enemy.Transform.Position = new Vector3(10, 0, 0);
        enemy.AddComponent<Rigidbody>().isKinematic = true;
        var sense = enemy.AddComponent<SphereCollider>();
        sense.isTrigger = true;
        var enemyLog = enemy.AddComponent<TriggerLog>();
        enemyLog.countStays = false;
        Build.Steps(w, 1);
        // At x = 1.2 the enemy's centre is inside both Volume, which reaches 2, and Wall, which
        // spans 0.5 to 1.5.
        enemy.Transform.Position = new Vector3(1.2f, 0, 0);
        Build.Steps(w, 1);
        // Both enters come from the same step, so they are sorted to keep the test independent of
        // their order.
        Assert.Equal(["enter Volume", "enter Wall"], enemyLog.events.Order().ToList());
        Assert.Equal(["enter Player", "enter Enemy"], log.events);
    }

    [Fact]
    public void A_trigger_on_a_child_of_a_body_reports_to_the_child_and_to_the_body_object()
    {
        using var w = TestWorld.Empty();
        var enemy = w.Create("Enemy");
        enemy.AddComponent<Rigidbody>().isKinematic = true;
        var bodyLog = enemy.AddComponent<TriggerLog>();
        bodyLog.countStays = false;
        var sense = Build.Box(w, "Sense", Vector3.Zero, Vector3.One, trigger: true, parent: enemy.Transform);
        var senseLog = sense.SceneObject.AddComponent<TriggerLog>();
        senseLog.countStays = false;
        // The door spans x from 0.45 to 0.65 and Sense ends at 0.5, so they overlap by 0.05 from
        // the start. The door's log names Sense, the object with the collider, not the Enemy that
        // owns the body.
        var door = Build.Box(w, "Door", new Vector3(0.55f, 0, 0), new Vector3(0.2f, 2, 1));
        var doorLog = door.SceneObject.AddComponent<TriggerLog>();
        Build.Steps(w, 1);
        Assert.Equal(["enter Door"], senseLog.events);
        Assert.Equal(["enter Door"], bodyLog.events);
        Assert.Equal("enter Sense", doorLog.events[0]);
    }

    /// <summary>Hides, moves and destroys things from inside its handlers.</summary>
    private sealed class Vandal : Behaviour
    {
        public SceneObject? hide;
        public SceneObject? destroy;
        public SceneObject? move;
        public int enters;

        /// <summary>
        /// Runs once per enter, so the same targets are hidden, destroyed and moved again on later
        /// calls in the step. A null field skips its action.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other)
        {
            enters++;
            hide?.SetActive(false);
            if (destroy is not null) Scene.DestroyImmediate(destroy);
            if (move is not null) move.Transform.Position = new Vector3(50, 0, 0);
        }
    }

    [Fact]
    public void Handlers_that_hide_move_and_destroy_objects_do_not_disturb_the_events()
    {
        using var w = TestWorld.Empty();
        var volume = Build.Box(w, "Volume", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var vandal = volume.SceneObject.AddComponent<Vandal>();
        var log = volume.SceneObject.AddComponent<TriggerLog>();
        log.countStays = false;
        var movers = new List<BoxCollider>();
        for (int i = 0; i < 4; i++)
        {
            var m = Build.Box(w, "M" + i, new Vector3(-1.5f + i, 0, 0), new Vector3(0.4f, 0.4f, 0.4f));
            m.SceneObject.AddComponent<Rigidbody>().isKinematic = true;
            movers.Add(m);
        }
        // M0 gets no role and serves as the control: it stays inside and must log an enter but no
        // exit.
        vandal.hide = movers[1].SceneObject;
        vandal.destroy = movers[2].SceneObject;
        vandal.move = movers[3].SceneObject;
        Build.Steps(w, 1);
        Assert.Empty(w.Errors);
        Assert.Equal(4, vandal.enters); // every enter of the step was delivered
        // With the actions cleared, the second step reports just the exits caused by the first
        // one. The destroyed M2 must still be named in its exit.
        vandal.hide = vandal.destroy = vandal.move = null;
        Build.Steps(w, 1);
        Assert.Equal(["enter M0", "enter M1", "enter M2", "enter M3", "exit M1", "exit M2", "exit M3"], log.events);
        Assert.Empty(w.Errors);
    }
}
