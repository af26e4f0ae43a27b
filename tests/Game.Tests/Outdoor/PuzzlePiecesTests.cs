/*
 * Checks the components behind the outdoor level's puzzles, each in a small world that the test
 * builds for itself. A test creates objects, fills a component's public fields by hand, steps the
 * world so that the components start, then calls a method such as Unlock, Break or Reveal, or
 * moves a capsule into a volume. What changes within the call is checked first; then time runs on,
 * so that falling bodies can land and be frozen. No world is shared between tests, only the
 * content in Files. The screw test takes its world from PlayerControllerRig, and the level start
 * test loads a scene text.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Game.Tests.Interaction;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Outdoor;

/// <summary>The outdoor level's pieces: locks on doors, panes, containers, screwed covers, dropped items, the way out, the start.</summary>
public class PuzzlePiecesTests
{
    /// <summary>
    /// Content is looked up by path without the extension, so "animators/open.yaml" here is what
    /// Load finds as "animators/open". A test that loads another clip or controller needs it added
    /// here first.
    /// </summary>
    private static readonly Dictionary<string, string> Files = new(GameWorld.Sounds("click"))
    {
        ["animators/open.yaml"] = GameWorld.Animator("Open"),
    };

    private static TestWorld World() => GameWorld.Scene("objects: []\n", more: Files);

    /// <summary>
    /// The box is one unit high and centred at y -0.5, which puts its top at y 0, so the heights in
    /// these tests read as heights above the floor.
    /// </summary>
    private static SceneObject Floor(TestWorld w)
    {
        var floor = w.Create("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.Transform.LocalScale = new Vector3(20f, 1f, 20f);
        floor.AddComponent<BoxCollider>();
        return floor;
    }

    /// <summary>
    /// Makes a 0.2 cube that hangs where it is put. At rest on the floor its centre is near y 0.1,
    /// so a check such as Y below 1 can only pass after a real fall.
    /// </summary>
    private static Rigidbody Body(TestWorld w, string name, Vector3 at)
    {
        var o = w.Create(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(0.2f);
        o.AddComponent<BoxCollider>();
        var b = o.AddComponent<Rigidbody>();
        // Kinematic bodies ignore gravity. The tests rely on this: isKinematic turning false shows
        // that the component let go, and turning true again shows that it froze the body.
        b.isKinematic = true;
        return b;
    }

    /// <summary>
    /// The source needs a clip before the tests can expect isPlaying to be true after the component
    /// plays it.
    /// </summary>
    private static AudioSource Sound(TestWorld w, SceneObject on)
    {
        var s = on.AddComponent<AudioSource>();
        s.clip = w.Host.Content.Load<AudioClip>("sounds/click");
        return s;
    }

    [Fact]
    public void Unlocking_drops_the_lock_gives_the_door_its_open_tag_shows_what_it_kept_and_lets_the_lock_lie_still_once_landed()
    {
        using var w = World();
        Floor(w);
        var lockBody = Body(w, "Padlock", new Vector3(0f, 1.2f, 0f));
        lockBody.SceneObject.Tag = "GreenLock";
        var door = w.Create("Leaf");
        door.Tag = "Door8";
        var inside = w.Create("Wire cutter");
        inside.SetActive(false);
        var u = lockBody.SceneObject.AddComponent<UnlockDoor>();
        u.lockObject = lockBody.SceneObject;
        u.door = door;
        u.openTag = "Door2";
        u.reveal = [inside];
        u.sound = Sound(w, lockBody.SceneObject);
        w.Step();

        // The next four checks run with no step in between, so the tag, the body, the revealed
        // object and the sound must all change inside Unlock itself.
        u.Unlock();
        Assert.Equal("Door2", door.Tag);
        Assert.Equal("Untagged", lockBody.SceneObject.Tag);
        Assert.False(lockBody.isKinematic);
        Assert.True(inside.ActiveSelf && u.sound.isPlaying);
        // The lock must still be loose at 1.4 s and frozen by 1.6 s (1.4 + 0.2). Changing the
        // component's settling time outside that window breaks one of the two checks.
        w.Seconds(1.4f);
        Assert.False(lockBody.isKinematic);
        Assert.True(lockBody.Transform.Position.Y < 1f);
        w.Seconds(0.2f);
        Assert.True(lockBody.isKinematic);

        // Once is all: a second press changes nothing.
        door.Tag = "Door8";
        // The door's tag was put back by hand, so an Unlock that ran again would show by writing
        // "Door2" over it.
        u.Unlock();
        Assert.Equal("Door8", door.Tag);
    }

    [Fact]
    public void A_lock_without_a_body_is_taken_away_and_a_keyhole_stays_in_its_door_and_only_stops_being_a_lock()
    {
        using var w = World();
        var padlock = w.Create("Padlock");
        var keyhole = w.Create("Keyhole");
        keyhole.Tag = "keyhole";
        var door = w.Create("Leaf");
        var a = w.Create("A").AddComponent<UnlockDoor>();
        a.lockObject = padlock;
        a.door = door;
        var b = w.Create("B").AddComponent<UnlockDoor>();
        b.lockObject = keyhole;
        b.door = door;
        b.openTag = "Door6";
        // With keepLock the lock object stays active and loses just its tag; without it, a lock
        // that has no Rigidbody is switched off.
        b.keepLock = true;
        w.Step();

        a.Unlock();
        Assert.False(padlock.ActiveSelf);
        // No openTag was set on this component, so this pins its default, "Door". The second
        // component then writes its own "Door6" over it on the same door.
        Assert.Equal("Door", door.Tag);
        b.Unlock();
        Assert.True(keyhole.ActiveSelf);
        Assert.Equal("Untagged", keyhole.Tag);
        Assert.Equal("Door6", door.Tag);
    }

    [Fact]
    public void A_pane_breaks_once_its_shards_fall_and_then_lie_still()
    {
        using var w = World();
        Floor(w);
        var pane = w.Create("Mirror");
        var intact = w.Create("Glass", pane.Transform);
        var broken = w.Create("Broken", pane.Transform);
        broken.SetActive(false);
        var shard = Body(w, "Shard", new Vector3(0f, 1.5f, 0f));
        // Under the inactive broken branch the shard is out of play until Break switches that
        // branch on.
        shard.Transform.SetParent(broken.Transform);
        var b = pane.AddComponent<BreakPane>();
        b.intact = intact;
        b.broken = broken;
        b.shards = [shard];
        w.Step();

        b.Break();
        Assert.False(intact.ActiveSelf);
        Assert.True(broken.ActiveSelf);
        Assert.False(shard.isKinematic);
        w.Seconds(1.6f);
        Assert.True(shard.isKinematic);
        Assert.True(shard.Transform.Position.Y < 1f);

        // The intact pane is switched on again by hand; it staying on after another Break shows
        // that the second call does nothing.
        intact.SetActive(true);
        b.Break();
        Assert.True(intact.ActiveSelf);
    }

    [Fact]
    public void A_container_opens_once_showing_what_it_holds_and_hiding_what_covered_it()
    {
        using var w = World();
        var safe = w.Create("Safe");
        var anim = safe.AddComponent<Animator>();
        anim.controller = w.Host.Content.Load<AnimatorController>("animators/open");
        var cover = w.Create("Wire");
        var key = w.Create("Gate key");
        key.SetActive(false);
        var r = safe.AddComponent<RevealContents>();
        r.animator = anim;
        r.hide = [cover];
        r.show = [key];
        r.sound = Sound(w, safe);
        w.Step();

        r.Reveal();
        // The animator only receives its "Open" flag here; no time has run, so what the container
        // holds is shown at once and not at the end of an opening animation.
        Assert.True(anim.GetBool("Open"));
        Assert.False(cover.ActiveSelf);
        Assert.True(key.ActiveSelf && r.sound.isPlaying);

        // Taken away afterwards, the key does not come back with a second press.
        key.SetActive(false);
        r.Reveal();
        Assert.False(key.ActiveSelf);
    }

    /// <summary>
    /// Unscrew works on the object the player controller remembers in rayCastObj. The test sets
    /// that field just before each call, with no step between, so the controller's own aiming
    /// cannot replace it.
    /// </summary>
    [Fact]
    public void A_cover_comes_off_with_the_last_of_its_own_screws_and_only_the_remembered_screw_comes_out()
    {
        using var rig = new PlayerControllerRig(Files);
        var w = rig.W;
        Floor(w);
        var coverBody = Body(w, "Cover", new Vector3(0f, 1f, 3f));
        // Screws in reach of the eye, each in plain view.
        SceneObject Screw(string name, float x)
        {
            var o = w.Create(name);
            o.Layer = PlayerControllerRig.InteractableLayer;
            o.Transform.Position = new Vector3(x, 1.6f, 2f);
            o.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 0.05f);
            return o;
        }
        // For i from 1 to 3 this gives x -0.3, 0 and 0.3, with the stranger at 0.6. The screws are
        // 0.1 wide, so none covers its neighbour.
        var screws = Enumerable.Range(1, 3).Select(i => Screw("Screw" + i, -0.6f + 0.3f * i)).ToArray();
        var stranger = Screw("Screw of another cover", 0.6f);
        var socket = w.Create("Socket");
        socket.SetActive(false);
        var c = coverBody.SceneObject.AddComponent<ScrewedCover>();
        c.controller = rig.Pc;
        c.screws = screws;
        c.cover = coverBody.SceneObject;
        c.reveal = [socket];
        w.Step();

        // Two presses that must do nothing: one aimed at a screw that is not in this cover's list,
        // one aimed at nothing.
        rig.Pc.rayCastObj = stranger;
        c.Unscrew();
        rig.Pc.rayCastObj = null;
        c.Unscrew();
        Assert.True(stranger.ActiveSelf && screws.All(s => s.ActiveSelf));

        // With two of three screws out the cover must still hang; it is checked after each one, so
        // a cover released early fails at the exact screw.
        foreach (var s in screws.Take(2))
        {
            rig.Pc.rayCastObj = s;
            c.Unscrew();
            Assert.False(s.ActiveSelf);
            Assert.True(coverBody.isKinematic);
        }
        // The last screw releases the cover, shows the socket and sets removed, all within the
        // same call.
        rig.Pc.rayCastObj = screws[2];
        c.Unscrew();
        Assert.False(coverBody.isKinematic);
        Assert.True(socket.ActiveSelf && c.removed);
        w.Seconds(1.6f);
        Assert.True(coverBody.isKinematic);
    }

    [Fact]
    public void A_carried_item_put_back_in_the_world_falls_and_lies_still_but_one_shown_for_the_first_time_stays_put()
    {
        using var w = World();
        Floor(w);
        var key = Body(w, "Key", new Vector3(0f, 2f, 0f));
        key.SceneObject.AddComponent<DropsToGround>();
        var hidden = Body(w, "Key in a drawer", new Vector3(2f, 2f, 0f));
        // Switched off before the first step, so the later SetActive(true) is the first time this
        // object is shown.
        hidden.SceneObject.SetActive(false);
        hidden.SceneObject.AddComponent<DropsToGround>();
        w.Step();

        // A first showing must not start a fall: the body keeps its height of 2, to three
        // decimals, after half a second.
        hidden.SceneObject.SetActive(true);
        w.Seconds(0.5f);
        Assert.True(hidden.isKinematic);
        Assert.Equal(2f, hidden.Transform.Position.Y, 3);

        // This key was already active when the world first stepped, so off and on again counts as
        // being put back, and it must be released during SetActive itself.
        key.SceneObject.SetActive(false);
        w.Step();
        key.SceneObject.SetActive(true);
        Assert.False(key.isKinematic);
        w.Seconds(1.6f);
        Assert.True(key.isKinematic);
        Assert.True(key.Transform.Position.Y < 0.5f);
    }

    [Fact]
    public void The_player_walking_out_through_the_gate_stops_the_game_on_the_escape_panel_whose_button_goes_to_the_menu()
    {
        using var w = World();
        Floor(w);
        var panel = w.Create("Escaped");
        panel.SetActive(false);
        var controls = w.Create("Controls");
        var zone = w.Create("EscapeZone");
        zone.Transform.Position = new Vector3(0f, 1f, 5f);
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // The volume is 1 deep and centred at z 5, so it spans z 4.5 to 5.5, right across the
        // walker's path.
        box.size = new Vector3(4f, 3f, 1f);
        var e = zone.AddComponent<EscapeZone>();
        e.escapePanel = panel;
        e.hideOnEscape = [controls];
        var walker = w.Create("Something");
        walker.Transform.Position = new Vector3(0f, 1f, 0f);
        var capsule = walker.AddComponent<CharacterCapsule>();
        w.Step(2);

        // Something that is not the player changes nothing.
        for (int i = 0; i < 40 && !e.escaped; i++) { capsule.Move(new Vector3(0f, 0f, 0.2f)); w.Step(); }
        Assert.False(panel.ActiveSelf || e.escaped);

        // The untagged walk covered up to 40 moves of 0.2, 8 units from z 0, and so went right
        // through the volume. The second walk differs in the tag, which is what the zone must be
        // going by.
        walker.Tag = "Player";
        capsule.Move(new Vector3(0f, 0f, -8f));
        w.Step(2);
        // The loop allows up to 60 moves, 12 units, but stops as soon as escaped is set.
        for (int i = 0; i < 60 && !e.escaped; i++) { capsule.Move(new Vector3(0f, 0f, 0.2f)); w.Step(1, 0.021f); }
        Assert.True(panel.ActiveSelf && e.escaped);
        Assert.False(controls.ActiveSelf);
        Assert.Equal(0f, w.Host.Clock.TimeScale);
        Assert.Contains("escaped through the main gate", w.Lines);

        e.OnMainMenu();
        w.Step();
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        // The panel may be gone along with its scene, in which case Find gives null and the check
        // passes as not shown.
        Assert.False(w.Scene.Find("Escaped")?.ActiveSelf ?? false);
        Assert.Equal(0, w.Scene.BuildIndex);
    }

    /// <summary>
    /// Each case pairs the saved EnemyOn value with the state expected of both the creature and its
    /// enemyOnly object, and with the line logged.
    /// </summary>
    [Theory]
    [InlineData(0, false, "outdoor level: ghost mode")]
    [InlineData(1, true, "outdoor level: the creature is out")]
    public void The_level_starts_with_time_running_and_the_creature_out_unless_in_ghost_mode(int enemyOn, bool out_, string line)
    {
        var scene = """
            objects:
              - { name: Creature, id: creature }
              - { name: Breaker, id: breaker }
              - name: Level
                components:
                  - { type: LevelStart, enemy: creature, enemyOnly: [breaker] }
            """;
        // The preference and the clock are set before the scene loads, because LevelStart acts on
        // them while the level starts.
        using var w = GameWorld.Create(scene, beforeLoad: host =>
        {
            host.Prefs.SetInt("EnemyOn", enemyOn);
            // Time is stopped beforehand, as the escape panel leaves it; otherwise the check for 1
            // would pass without LevelStart doing anything.
            host.Clock.TimeScale = 0f;
        });
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        w.Step();
        Assert.Equal(out_, w.Find("Creature").ActiveSelf);
        Assert.Equal(out_, w.Find("Breaker").ActiveSelf);
        Assert.Contains(line, w.Lines);
    }
}
