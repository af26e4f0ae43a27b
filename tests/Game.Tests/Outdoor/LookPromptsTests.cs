/*
 * Checks the outdoor components that work beside the controller, each in a small world built in
 * code. The nested Rig puts a LookPrompts component with one entry next to a PlayerControllerRig,
 * and its Look method runs a frame with the entry's target under the ray; tests change the needed
 * or blocking objects between looks and read which prompts are active. The item slots and the
 * prompt column need no controller and get a bare scene. The last test instead writes a faulty
 * scene to disk and reads what the validator reports.
 */
using System.Numerics;
using Lockhouse.Desktop;
using Lockhouse.Engine;
using Lockhouse.Game.Tests.Interaction;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Outdoor;

/// <summary>The outdoor level's own prompts beside its controller: look prompts, item slots, the prompt column, the opener.</summary>
public class LookPromptsTests
{
    /// <summary>
    /// Added to the world's content files, so that tests can load it as "animators/open" and switch
    /// its "Open" parameter.
    /// </summary>
    private static readonly Dictionary<string, string> OpenAnimator = new() { ["animators/open.yaml"] = GameWorld.Animator("Open") };

    private sealed class Rig : IDisposable
    {
        public readonly PlayerControllerRig Pc = new(OpenAnimator);
        public readonly LookPrompts Prompts;
        public readonly SceneObject Button, Hint, Blocked, Label, Needs, Blocker;

        /// <summary>
        /// The callback may change the entry before the component receives it and before the first
        /// frame runs, so a test can drop a condition without building the entry anew.
        /// </summary>
        public Rig(Action<LookPrompt>? entry = null)
        {
            SceneObject Make(string name, bool active = false)
            {
                var o = Pc.W.Create(name);
                o.SetActive(active);
                return o;
            }
            Button = Make("Take"); Hint = Make("Missing"); Blocked = Make("Blocked"); Label = Make("What it is");
            Needs = Make("Held model"); Blocker = Make("Live", active: false);
            // The target: the probe that an "Untagged" hit shows (no row of the controller answers it).
            Pc.Hit("Untagged", "Target");
            var target = Pc.Probe;
            // Hides the target again, so the frame at the end of the constructor runs with nothing
            // looked at and a white pointer.
            Pc.Miss();
            var p = new LookPrompt { target = target, button = Button, hint = Hint, label = Label, requires = Needs, blockedBy = Blocker, blockedHint = Blocked };
            entry?.Invoke(p);
            Prompts = Pc.W.Create("Look Prompts").AddComponent<LookPrompts>();
            Prompts.controller = Pc.Pc;
            Prompts.prompts = [p];
            Pc.Frame();
        }

        /// <summary>
        /// Names come in the fixed order button, hint, blocked hint, label, and the expected arrays
        /// of the tests follow that order.
        /// </summary>
        public string[] Showing() => new[] { Button, Hint, Blocked, Label }.Where(o => o.ActiveSelf).Select(o => o.Name).ToArray();

        /// <summary>
        /// The same tag and name as in the constructor make the rig reuse its probe, so the object
        /// hit is the entry's target itself.
        /// </summary>
        public void Look() => Pc.Hit("Untagged", "Target");

        public void Dispose() => Pc.Dispose();
    }

    [Fact]
    public void Looking_at_the_target_shows_its_button_with_what_it_needs_at_hand_its_hint_without_and_its_label_either_way()
    {
        using var r = new Rig();
        r.Look();
        Assert.Equal(["Missing", "What it is"], r.Showing());
        // A hint alone does not redden the pointer; it is still white from the constructor's
        // frames without a hit.
        Assert.Equal(PlayerControllerRig.White, r.Pc.Pointer);

        r.Needs.SetActive(true);
        r.Look();
        Assert.Equal(["Take", "What it is"], r.Showing());
        Assert.Equal(PlayerControllerRig.Red, r.Pc.Pointer);

        // Looking at something else, or at nothing, takes them all away at once.
        r.Pc.Hit("Untagged", "Something else");
        // The controller's own prompts would stay through such a hit; these go as soon as the
        // target is no longer the object hit.
        Assert.Empty(r.Showing());
        r.Look();
        r.Pc.Miss();
        Assert.Empty(r.Showing());
    }

    [Fact]
    public void While_the_blocking_object_is_shown_only_the_blocked_hint_is_offered()
    {
        using var r = new Rig();
        // The needed object is at hand, so the button is held back by the blocker alone, and it
        // returns once the blocker is hidden.
        r.Needs.SetActive(true);
        r.Blocker.SetActive(true);
        r.Look();
        Assert.Equal(["Blocked", "What it is"], r.Showing());
        r.Blocker.SetActive(false);
        r.Look();
        Assert.Equal(["Take", "What it is"], r.Showing());
    }

    [Fact]
    public void A_remark_shown_as_the_button_leaves_the_pointer_as_it_was()
    {
        using var r = new Rig(p => { p.requires = null; p.red = false; });
        // Set after the rig is built, because its frames without a hit whiten the pointer.
        r.Pc.Pc.screenPointer.color = PlayerControllerRig.Marker;
        r.Look();
        Assert.True(r.Button.ActiveSelf);
        Assert.Equal(PlayerControllerRig.Marker, r.Pc.Pointer);
    }

    [Fact]
    public void A_hit_on_a_child_of_the_target_counts_and_one_hint_of_two_entries_shows_while_either_wants_it()
    {
        using var r = new Rig(p => p.target = null);
        r.Pc.Hit("Untagged", "Lid");
        // Stored now, since the next Hit replaces Probe.
        var lid = r.Pc.Probe;
        r.Pc.Hit("Untagged", "Handle");
        var handle = r.Pc.Probe;
        var cistern = r.Pc.W.Create("Cistern");
        // The collider hit is on the handle while the entry names its parent, so a match has to
        // look up the hierarchy.
        handle.Transform.SetParent(cistern.Transform);
        // Both entries share one hint, and on each look exactly one of them wants it. If every
        // entry switched the hint by itself, the second would hide it again on a look at the
        // handle. Looking at the handle and then at the lid tries both orders.
        r.Prompts.prompts = [new LookPrompt { target = cistern, hint = r.Hint, requires = r.Needs }, new LookPrompt { target = lid, hint = r.Hint, requires = r.Needs }];
        r.Pc.Hit("Untagged", "Handle");
        Assert.True(r.Hint.ActiveSelf);
        r.Pc.Hit("Untagged", "Lid");
        Assert.True(r.Hint.ActiveSelf);
        r.Pc.Miss();
        Assert.False(r.Hint.ActiveSelf);
    }

    [Fact]
    public void A_drawer_offers_open_while_closed_and_close_while_open()
    {
        using var r = new Rig();
        var drawer = r.Pc.W.Create("Drawer");
        var anim = drawer.AddComponent<Animator>();
        anim.controller = r.Pc.W.Host.Content.Load<AnimatorController>("animators/open");
        var close = r.Pc.W.Create("Close");
        close.SetActive(false);
        // Taken out before the list that holds it is replaced.
        var target = r.Prompts.prompts[0].target;
        r.Prompts.prompts =
        [
            new LookPrompt { target = target, button = r.Button, onlyWhileClosed = anim },
            new LookPrompt { target = target, button = close, onlyWhileOpen = anim },
        ];
        r.Look();
        Assert.True(r.Button.ActiveSelf);
        Assert.False(close.ActiveSelf);
        // The parameter changes between two looks at the same target, so only the drawer's state
        // can swap the two buttons.
        anim.SetBool("Open", true);
        r.Look();
        Assert.False(r.Button.ActiveSelf);
        Assert.True(close.ActiveSelf);
    }

    [Fact]
    public void An_item_slot_appears_when_its_model_is_first_in_hand_stays_when_put_away_and_is_tinted_by_which()
    {
        using var w = GameWorld.Scene("objects: []\n");
        var model = w.Create("Held hammer");
        model.SetActive(false);
        var canvas = w.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var button = w.Create("Slot", canvas.Transform);
        button.AddComponent<RectTransform>();
        var face = button.AddComponent<Image>();
        button.SetActive(false);
        var slots = w.Create("Slots").AddComponent<HeldItemSlots>();
        slots.slots = [new HeldItemSlot { model = model, button = button, face = face }];
        // With the model never shown, the slot must stay hidden.
        w.Step(2);
        Assert.False(button.ActiveSelf);

        model.SetActive(true);
        w.Step();
        Assert.True(button.ActiveSelf);
        Assert.Equal(slots.heldColor, face.color);
        model.SetActive(false);
        w.Step();
        // Hiding the model does not hide the slot: once it has appeared, only its tint tells
        // whether the item is in hand or put away.
        Assert.True(button.ActiveSelf);
        Assert.Equal(slots.storedColor, face.color);
    }

    [Fact]
    public void The_prompt_column_lines_up_the_shown_prompts_one_under_another_in_their_order()
    {
        using var w = GameWorld.Scene("objects: []\n");
        var canvas = w.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var column = w.Create("Prompts", canvas.Transform);
        column.AddComponent<RectTransform>();
        var layout = column.AddComponent<StackedLayout>();
        layout.first = new Vector2(0f, -78f);
        layout.step = new Vector2(0f, -56f);
        var rts = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var b = w.Create("Prompt" + i, column.Transform);
            rts.Add(b.AddComponent<RectTransform>());
        }
        // A hidden prompt takes no place in the column, so the second one moves up to the first
        // position.
        rts[0].SceneObject.SetActive(false);
        w.Step();
        Assert.Equal(new Vector2(0f, -78f), rts[1].anchoredPosition);
        // One step below the first place: -78 - 56 = -134. With all three shown, the last stands
        // two steps down, at -78 - 112 = -190.
        Assert.Equal(new Vector2(0f, -134f), rts[2].anchoredPosition);
        rts[0].SceneObject.SetActive(true);
        w.Step();
        Assert.Equal(new Vector2(0f, -78f), rts[0].anchoredPosition);
        Assert.Equal(new Vector2(0f, -190f), rts[2].anchoredPosition);
    }

    [Fact]
    public void The_opener_works_the_remembered_door_or_drawer_through_its_animator_and_leaves_anything_else_alone()
    {
        using var r = new Rig();
        var w = r.Pc.W;
        var hinge = w.Create("Hinge");
        var anim = hinge.AddComponent<Animator>();
        anim.controller = w.Host.Content.Load<AnimatorController>("animators/open");
        // The collider is on the leaf and the Animator on its parent, so the opener has to find
        // the animator above the remembered object.
        var leaf = w.Create("Leaf", hinge.Transform);
        leaf.Layer = PlayerControllerRig.InteractableLayer;
        leaf.Transform.Position = new Vector3(0f, 1.6f, 2f);
        leaf.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0.1f);
        var opener = w.Create("Opener");
        var o = opener.AddComponent<RememberedOpener>();
        o.controller = r.Pc.Pc;
        o.doors = opener.AddComponent<DoorScript>();
        o.cabinets = opener.AddComponent<CabinScript>();
        w.Step();

        // Remembered by hand, so the test does not depend on a tag's row in the controller.
        r.Pc.Pc.rayCastObj = leaf;
        o.OpenDoor();
        Assert.True(anim.GetBool("Open"));
        // Both methods flip the same "Open" parameter, so the cabinet call closes what the door
        // call has opened.
        o.OpenCabinet();
        Assert.False(anim.GetBool("Open"));

        // Out of reach (the ray is 10 long): no change.
        hinge.Transform.Position = new Vector3(0f, 0f, 30f);
        w.Step();
        o.OpenDoor();
        // The parameter was false before the call, so a flip despite the distance would show as
        // true.
        Assert.False(anim.GetBool("Open"));

        // Nothing remembered, or something that nothing animates: no change, no error.
        r.Pc.Pc.rayCastObj = null;
        o.OpenDoor();
        // The rock has no Animator on itself and no parent that could have one.
        r.Pc.Pc.rayCastObj = w.Create("Rock");
        o.OpenDoor();
        o.OpenCabinet();
        w.Step();
        Assert.False(anim.GetBool("Open"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Look_prompts_and_the_level_controller_report_what_a_scene_leaves_out()
    {
        // A folder name of its own for each run keeps parallel runs apart.
        var content = Path.Combine(Path.GetTempPath(), "lockhouse-lookprompts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        try
        {
            // The real project settings are used, so what is reported comes from the broken scene
            // and not from a missing project file.
            File.Copy(Path.Combine(TestWorld.RepoContent(), "project.yaml"), Path.Combine(content, "project.yaml"));
            File.WriteAllText(Path.Combine(content, "build.yaml"), "scenes: [Broken]\n");
            var scene = Path.Combine(content, "scenes", "Broken.yaml");
            // The controller gets only pickUpBtn, so its other required references are missing. Of
            // the three entries, the first has no target, the second has a target but nothing to
            // show, and the third has a blockedHint without a blockedBy.
            File.WriteAllText(scene, """
                objects:
                  - name: Player
                    id: player
                    components:
                      - { type: PlayerController, pickUpBtn: hint }
                  - name: Hint
                    id: hint
                  - name: Prompts
                    components:
                      - type: LookPrompts
                        controller: { ref: player, component: PlayerController }
                        prompts:
                          - { button: hint }
                          - { target: hint }
                          - { target: hint, hint: hint, blockedHint: hint }
                """);
            var problems = Validator.Check(content, [scene], GameAssemblies.Registry()).Select(d => d.ToString()).ToList();
            string all = string.Join("\n", problems);
            Assert.Contains(problems, p => p.Contains("Player") && p.Contains("pickUpKey2Btn") && p.Contains("must be set"));
            // The one reference that is set must not be reported. The search text cannot match
            // pickUpKey2Btn by accident, as that name does not contain it.
            Assert.DoesNotContain(problems, p => p.Contains("pickUpBtn"));
            Assert.Contains(problems, p => p.Contains("layerToInteract"));
            Assert.Contains("entry 0 needs a target", all);
            Assert.Contains("entry 1 shows nothing", all);
            Assert.Contains("entry 2 has a blockedHint but nothing that blocks it", all);
        }
        finally
        {
            // Runs after a failed check too, so the temporary folder does not stay behind.
            Directory.Delete(content, recursive: true);
        }
    }
}
