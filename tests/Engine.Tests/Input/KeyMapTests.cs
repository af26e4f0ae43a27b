/*
 * Checks how the key map ties named actions to keys and gamepad buttons, and how a UI button that
 * names an action answers to them. A test builds a TestWorld from YAML, puts keys or pad buttons
 * into TestInput and steps the world so that the engine reads them. The result shows in
 * Counter.hits, in the map's lookups or in the loader's diagnostics. Input stays held until the
 * test removes it, so a second press needs a step with it released in between.
 */
using Lockhouse.Engine.Tests.UI;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Input;

public class KeyMapTests
{
    /// <summary>
    /// The button names an action but no key, so its shortcut has to come from the map. Its click
    /// calls Hit on /Counter, which makes hits the number of presses that got through.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Counter
            components: [{ type: Counter }]
          - name: Canvas
            components: [{ type: Canvas }]
            children:
              - name: Use
                components:
                  - { type: RectTransform, sizeDelta: [100, 50] }
                  - { type: Image }
                  - { type: Button, action: Use, onClick: [{ target: /Counter, component: Counter, method: Hit }] }
        """;

    private static TestWorld World(TestInput input, string? data = null) =>
        TestWorld.Create(new Dictionary<string, string> { ["scenes/Test.yaml"] = Scene }, "Test", [typeof(Counter)], input, dataDir: data);

    /// <summary>
    /// Holds the key for one step and steps once more after letting go, so that the next Press of
    /// the same key counts as a new one.
    /// </summary>
    private static void Press(TestWorld w, TestInput input, Key k)
    {
        input.Held.Add(k);
        w.Step();
        input.Held.Remove(k);
        w.Step();
    }

    [Fact]
    public void A_button_naming_an_action_answers_the_bound_key_and_follows_a_rebinding_at_once()
    {
        var input = new TestInput();
        using var w = World(input);
        var counter = w.Get<Counter>("/Counter");
        Assert.Equal(Key.F, w.Get<Button>("/Canvas/Use").shortcut);
        Press(w, input, Key.F);
        Assert.Equal(1, counter.hits);

        w.Host.KeyMap.Rebind("Use", Key.K);
        Assert.Equal(Key.K, w.Get<Button>("/Canvas/Use").shortcut);
        // The old key must add nothing and the new one a single hit: 1 + 0 + 1 = 2.
        Press(w, input, Key.F);
        Press(w, input, Key.K);
        Assert.Equal(2, counter.hits);
    }

    [Fact]
    public void Taking_another_actions_key_swaps_the_two_and_the_movement_axes_follow_the_map()
    {
        var input = new TestInput();
        using var w = World(input);
        var map = w.Host.KeyMap;
        // Use starts on F and Interact on E, so taking E hands F to Interact in exchange.
        map.Rebind("Use", Key.E);
        Assert.Equal((Key.E, Key.F), (map.KeyOf("Use"), map.KeyOf("Interact")));
        Assert.Equal(Key.E, map.KeyOf("Camera"));    // the kit's camera may share the key it never meets a prompt with

        map.Rebind("Forward", Key.I);
        input.Held.Add(Key.I);
        w.Step();
        Assert.Equal(1f, w.Host.Input.GetAxis("Vertical_M"));
        input.Held.Clear();
        input.Held.Add(Key.W);
        w.Step();
        Assert.Equal(0f, w.Host.Input.GetAxis("Vertical_M"));
        input.Held.Add(Key.Up);    // the arrows always move
        w.Step();
        Assert.Equal(1f, w.Host.Input.GetAxis("Vertical_M"));
    }

    [Fact]
    public void A_gamepad_button_presses_its_actions_button_and_rebinding_it_swaps_and_is_stored()
    {
        var input = new TestInput { PadConnected = true };
        using var w = TestWorld.Create(new Dictionary<string, string> { ["scenes/Test.yaml"] = Scene }, "Test", [typeof(Counter)], input);
        var counter = w.Get<Counter>("/Counter");
        input.PadButtons.Add(GamepadButton.North);
        // The button is down for two steps but gives one hit: a press counts when it begins, not
        // on each frame it is held.
        w.Step(2);
        Assert.Equal(1, counter.hits);
        input.PadButtons.Clear();
        w.Step();

        // Use gives up North and Jump gives up South, and both sides of the trade are written to
        // the preferences by button name.
        w.Host.KeyMap.RebindPad("Use", GamepadButton.South);
        Assert.Equal((GamepadButton.South, GamepadButton.North), (w.Host.KeyMap.PadOf("Use"), w.Host.KeyMap.PadOf("Jump")));
        Assert.Equal(("South", "North"), (w.Host.Prefs.GetString("Pad.Use"), w.Host.Prefs.GetString("Pad.Jump")));
        input.PadButtons.Add(GamepadButton.South);
        w.Step(2);
        Assert.Equal(2, counter.hits);
        Assert.False(w.Host.Input.GetButton("Jump"));    // "Jump" follows the map: the south button no longer jumps
    }

    /// <summary>
    /// Reads the north button directly, past the action map. A count of 0 means the press was
    /// already used up when this Update ran.
    /// </summary>
    public sealed class PadProbe : Behaviour
    {
        public int seen;
        protected internal override void Update()
        {
            if (Input.GetGamepadButtonDown(GamepadButton.North)) seen++;
        }
    }

    [Fact]
    public void A_gamepad_shortcut_reaches_only_the_topmost_button_of_its_action_and_is_used_up()
    {
        // Both buttons name Use and stand 600 units apart, so neither covers the other: Above wins
        // by coming later among the canvas's children.
        const string scene = """
            objects:
              - { name: Back, components: [{ type: Counter }] }
              - { name: Front, components: [{ type: Counter }] }
              - { name: Probe, components: [{ type: PadProbe }] }
              - name: Canvas
                components: [{ type: Canvas }]
                children:
                  - name: Behind
                    components:
                      - { type: RectTransform, anchoredPosition: [-300, 0], sizeDelta: [100, 50] }
                      - { type: Image }
                      - { type: Button, action: Use, onClick: [{ target: /Back, component: Counter, method: Hit }] }
                  - name: Above
                    components:
                      - { type: RectTransform, anchoredPosition: [300, 0], sizeDelta: [100, 50] }
                      - { type: Image }
                      - { type: Button, action: Use, onClick: [{ target: /Front, component: Counter, method: Hit }] }
            """;
        var input = new TestInput { PadConnected = true };
        using var w = TestWorld.Create(new Dictionary<string, string> { ["scenes/Test.yaml"] = scene }, "Test", [typeof(Counter), typeof(PadProbe)], input);
        input.PadButtons.Add(GamepadButton.North);
        w.Step(2);
        Assert.Equal((0, 1, 0), (w.Get<Counter>("/Back").hits, w.Get<Counter>("/Front").hits, w.Get<PadProbe>("/Probe").seen));
    }

    [Fact]
    public void A_button_naming_no_action_is_a_problem_of_its_scene_file()
    {
        var files = new Dictionary<string, string> { ["scenes/Test.yaml"] = "objects:\n  - name: B\n    components: [ { type: Image }, { type: Button, action: Usee } ]\n" };
        using var w = TestWorld.Create(files, null, []);
        var diags = new Diagnostics();
        w.Host.Loader.Build(w.Host, Path.Combine(w.ContentDir, "scenes", "Test.yaml"), "Test", -1, diags).Unload();
        Assert.Contains(diags.Items, d => d.Message.Contains("'Usee' is no action of the key map", StringComparison.Ordinal) && d.Line == 3);
    }

    [Fact]
    public void A_key_written_into_a_scene_without_an_action_is_a_warning_at_its_line_and_the_scene_still_loads()
    {
        var files = new Dictionary<string, string>
        {
            ["scenes/Test.yaml"] = "objects:\n  - name: B\n    components: [ { type: Image }, { type: Button, shortcut: T } ]\n  - name: C\n    components: [ { type: Image }, { type: Button, action: Use } ]\n",
        };
        using var w = TestWorld.Create(files, null, []);
        var diags = new Diagnostics();
        w.Host.Loader.Build(w.Host, Path.Combine(w.ContentDir, "scenes", "Test.yaml"), "Test", -1, diags).Unload();
        var d = Assert.Single(diags.Items);
        Assert.True(d.IsWarning);
        Assert.Equal(3, d.Line);
        Assert.Contains("key T is bound to no action of the key map", d.ToString(), StringComparison.Ordinal);
        Assert.False(diags.HasStructuralErrors);
    }

    // A panel's yes and no are asked while the panel holds every key, so they may share with walking and the
    // prompts (the gamepad's A jumps and confirms); with each other, the pause and the slots they swap as ever.
    [Theory]
    [InlineData("Confirm", Key.E, "Interact", Key.E)]
    [InlineData("Interact", Key.Enter, "Confirm", Key.Enter)]
    [InlineData("Confirm", Key.Backspace, "Decline", Key.Enter)]
    [InlineData("Decline", Key.Escape, "Pause", Key.Backspace)]
    [InlineData("Choice1", Key.E, "Interact", Key.Digit1)]
    public void A_panels_answers_share_keys_with_play_but_not_with_each_other(string action, Key key, string other, Key otherKeeps)
    {
        // Where a row's two keys are equal, both actions hold that key together; where they
        // differ, a swap took place. Confirm taking Backspace, for example, leaves Decline with
        // Confirm's old Enter.
        using var w = World(new TestInput());
        var map = w.Host.KeyMap;
        map.Rebind(action, key);
        Assert.Equal((key, otherKeeps), (map.KeyOf(action), map.KeyOf(other)));
    }

    [Fact]
    public void The_gamepads_south_button_jumps_and_confirms_and_rebinding_jump_leaves_confirm_on_it()
    {
        using var w = World(new TestInput());
        var map = w.Host.KeyMap;
        Assert.Equal((GamepadButton.South, GamepadButton.South), (map.PadOf("Jump"), map.PadOf("Confirm")));
        map.RebindPad("Jump", GamepadButton.East);
        // East is now shared by Jump and Decline, since play and panel answers do not compete,
        // while Crouch, which does compete with Jump, is left with Jump's old South.
        Assert.Equal((GamepadButton.East, GamepadButton.South, GamepadButton.South), (map.PadOf("Jump"), map.PadOf("Confirm"), map.PadOf("Crouch")));
        Assert.Equal(GamepadButton.East, map.PadOf("Decline"));
    }

    /// <summary>
    /// The rows give the stored text, the key Use must end up with, and whether a line is logged.
    /// Bad text falls back to F, the default; None is a valid choice and passes without a report.
    /// </summary>
    [Theory]
    [InlineData("K", Key.K, false)]
    [InlineData("Escape", Key.Escape, false)]
    [InlineData("Banana", Key.F, true)]
    [InlineData("12", Key.F, true)]     // a number is not a key's name, even where it would parse
    [InlineData("None", Key.None, false)]    // left without a key by the player
    public void A_stored_binding_is_read_back_and_a_bad_one_is_reported_and_left_at_its_default(string stored, Key expected, bool reported)
    {
        var data = Path.Combine(Path.GetTempPath(), "lockhouse-keymap-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A separate store writes and flushes the file first, because the world must find the
            // binding there when it starts.
            var prefs = new PreferenceStore(data);
            prefs.SetString("Key.Use", stored);
            prefs.Flush();
            using var w = World(new TestInput(), data);
            Assert.Equal(expected, w.Host.KeyMap.KeyOf("Use"));
            var report = w.Lines.FirstOrDefault(l => l.Contains("\"Key.Use\" holds"));
            Assert.Equal(reported, report is not null);
            if (report is not null) Assert.Contains(Path.Combine(data, "prefs.json"), report);
        }
        finally
        {
            // The world is declared inside the try block, so it is disposed before its directory
            // is deleted.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
