/*
 * Checks input from the raw device up to what a scene does with it: touch phases, axes, scripted
 * input and a whole scene played from a script. A test device or a parsed script is handed to a
 * TestWorld, and each step polls it once and turns the result into that frame's input state.
 * Script commands up to the next wait take effect in the same frame, so the number of steps before
 * an assertion has to match the waits in the script. The last test plays its scene twice to show
 * that a run can be repeated.
 */
using System.Numerics;
using Lockhouse.Engine.Tests.UI;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Input;

public class TouchPhaseTests
{
    [Fact]
    public void Finger_contacts_become_touches_whose_phases_follow_them_across_frames()
    {
        var input = new TestInput();
        using var w = TestWorld.Create(new Dictionary<string, string>(), null, [], input);
        var state = w.Host.Input;
        w.Step();
        Assert.Equal(0, state.TouchCount);

        input.Down(7, 100f, 100f);
        w.Step();
        Assert.Equal(new Touch(7, TouchPhase.Began, new Vector2(100f, 100f), Vector2.Zero), state.GetTouch(0));
        // The contact is still down and has not moved, so the phase changes without any new call.
        w.Step();
        Assert.Equal(TouchPhase.Stationary, state.GetTouch(0).Phase);

        input.Down(7, 110f, 95f);
        input.Down(2, 500f, 500f);
        w.Step();
        Assert.Equal(2, state.TouchCount);
        // The delta is measured from the previous frame's position: 110 - 100 and 95 - 100.
        Assert.Equal(new Touch(7, TouchPhase.Moved, new Vector2(110f, 95f), new Vector2(10f, -5f)), state.GetTouch(0));
        Assert.Equal(TouchPhase.Began, state.GetTouch(1).Phase);

        input.Up(7);
        w.Step();
        Assert.Equal(2, state.TouchCount);
        // A lifted finger is reported for one more frame and placed after those still down, so
        // finger 2 is now at index 0. Fingers must be followed by id, not by index.
        Assert.Equal(new Touch(2, TouchPhase.Stationary, new Vector2(500f, 500f), Vector2.Zero), state.GetTouch(0));
        Assert.Equal(new Touch(7, TouchPhase.Ended, new Vector2(110f, 95f), Vector2.Zero), state.GetTouch(1));
        w.Step();
        Assert.Equal(1, state.TouchCount);
        input.Up(2);
        // The first step reports the finger as ended, the second drops it.
        w.Step(2);
        Assert.Equal(0, state.TouchCount);
    }

    [Fact]
    public void The_mouse_axes_report_pointer_movement_and_virtual_axes_hold_until_set_again()
    {
        var input = new TestInput { MousePresent = true };
        using var w = TestWorld.Create(new Dictionary<string, string>(), null, [], input);
        var state = w.Host.Input;
        w.Step();
        input.Mouse = new Vector2(30f, -20f);
        w.Step();
        // The axis gives a tenth of the movement in pixels, so 30 and -20 become 3 and -2.
        Assert.Equal(3f, state.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, state.GetAxis("Mouse Y"), 4);
        // The pointer rests at its new position, and no movement means 0.
        w.Step();
        Assert.Equal(0f, state.GetAxis("Mouse X"));
        state.SetVirtualAxis("Horizontal_M", 0.4f);
        w.Step(3);
        Assert.Equal(0.4f, state.GetAxis("Horizontal_M"));
        // The key drives the same axis to 1, which wins over 0.4. The virtual value is kept
        // beneath it and can still be read by itself.
        input.Held.Add(Key.D);
        w.Step();
        Assert.Equal(1f, state.GetAxis("Horizontal_M"));
        Assert.Equal(0.4f, state.GetVirtualAxis("Horizontal_M"));
    }
}

public class ScriptTests
{
    [Theory]
    [InlineData("wait 2\nkey down W\nkey hold W\n", 3, "expected 'key down|up|press KEY'")]
    [InlineData("# a comment\n\nwait abc\n", 3, "'abc' is not a whole number")]
    [InlineData("key down Wq\n", 1, "'Wq' is not a key")]
    [InlineData("axis Horizontal_M 2\n", 1, "from -1 to 1")]
    [InlineData("touch down 0 10\n", 1, "expected 'touch down FINGER X Y'")]
    [InlineData("jump\n", 1, "unknown command 'jump'")]
    [InlineData("wait 1\ndrag 0 1 2 0\n", 2, "at least 1")]
    [InlineData("axis Vertical_M 1\naxis vertical_m 1\n", 2, "unknown axis 'vertical_m' (the axes are Horizontal_M, Vertical_M, ")]
    [InlineData("axis Mouse X 1\n", 1, "expected 'axis NAME VALUE'")]
    [InlineData("axis Mouse 1\n", 1, "'Mouse' follows the pointer; move it with 'look DX DY'")]
    [InlineData("button Jump\nbutton Crouch\n", 2, "unknown button 'Crouch' (the buttons are Jump)")]
    public void A_malformed_line_is_refused_with_its_line_number(string script, int line, string message)
    {
        var ex = Assert.Throws<InputScriptException>(() => ScriptInputDevice.Parse(script, "walk.txt"));
        Assert.Equal(line, ex.Line);
        // Problem holds the bare reason, while Message puts the script's name and line in front.
        Assert.Contains(message, ex.Problem);
        Assert.StartsWith($"walk.txt:{line}: ", ex.Message);
    }

    /// <summary>
    /// The caller has to dispose the world it gets back. Counter is registered so that the scene
    /// can name it.
    /// </summary>
    private static (TestWorld, ScriptInputDevice) Run(string script, string scene = UiTests.Hud)
    {
        var dev = ScriptInputDevice.Parse(script, "test.script");
        var w = TestWorld.Create(new Dictionary<string, string> { ["scenes/Test.yaml"] = scene }, "Test", [typeof(Counter)], dev);
        return (w, dev);
    }

    [Fact]
    public void Keys_axes_buttons_and_looks_arrive_in_the_frames_the_script_gives_them()
    {
        var (w, dev) = Run("""
            key down W
            axis Vertical_M 0.5
            button Jump
            wait 2
            key up W
            key press Space
            look 40 10
            wait 0.5s
            log done
            """);
        // A deconstructed variable cannot be declared with using, so this second one takes over
        // the disposal.
        using var _ = w;
        var input = w.Host.Input;
        w.Step();
        Assert.True(input.GetKeyDown(Key.W));
        Assert.True(input.GetButtonDown("Jump"));
        // The script set the axis to 0.5, but the held W gives 1 and the larger value wins.
        Assert.Equal(1f, input.GetAxis("Vertical_M"));
        w.Step();
        Assert.True(input.GetKey(Key.W));
        Assert.False(input.GetButtonDown("Jump"));
        // The wait of 2 covers the first two frames, so the commands after it arrive in this third
        // one.
        w.Step();
        Assert.True(input.GetKeyUp(Key.W));
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.Equal(4f, input.GetAxis("Mouse X"), 4);
        // With W released the axis falls back to the 0.5 set at the start.
        Assert.Equal(0.5f, input.GetAxis("Vertical_M"));
        w.Step();
        // A press lasts a single frame, and so does the movement of a look.
        Assert.False(input.GetKey(Key.Space));
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        Assert.False(dev.Finished);
        w.Run(0.5f);
        Assert.True(dev.Finished);
        Assert.Contains("done", w.Lines);
    }

    [Fact]
    public void A_script_plays_along_with_a_real_device_keys_of_both_held_and_looks_added()
    {
        var real = new TestInput { MousePresent = true, Mouse = new Vector2(300f, 200f) };
        real.Held.Add(Key.A);
        real.Down(1, 900f, 400f);
        var script = ScriptInputDevice.Parse("key down W\nlook 40 10\ntouch down 5 100 100\nwait 2\nmouse move 50 60\nwait 2\n", "test.script");
        using var w = TestWorld.Create(new Dictionary<string, string>(), null, [], new CombinedInputDevice(real, script));
        var input = w.Host.Input;
        w.Step();
        Assert.True(input.GetKey(Key.A) && input.GetKey(Key.W));
        Assert.Equal(new Vector2(40f, 10f), input.LookMotion);
        // Sorted because only the presence of both devices' fingers matters here, not their order.
        Assert.Equal(new[] { 1, 5 }, input.Touches.Select(t => t.FingerId).Order());
        Assert.Equal(new Vector2(300f, 200f), input.MousePosition);  // a look leaves the real pointer where it is
        w.Step(2);
        // The script places the pointer in this frame, and that jump does not count as looking.
        Assert.Equal(Vector2.Zero, input.LookMotion);
        Assert.Equal(new Vector2(50f, 60f), input.MousePosition);    // a script that moves the pointer places it
        Assert.True(input.GetKey(Key.A) && input.GetKey(Key.W));
    }

    [Fact]
    public void A_tap_presses_an_element_by_its_path_and_a_drag_moves_a_held_finger_over_frames()
    {
        var (w, dev) = Run("""
            wait 1
            tap /Canvas/Fire
            wait 2
            touch down 1 200 200
            wait 1
            drag 1 300 200 4
            touch up 1
            tap /Canvas/Nothing
            """);
        using var _ = w;
        var counter = w.Get<Counter>("/Counter");
        var ui = w.Scene.UI;
        w.Step(3);
        Assert.Equal(1, counter.hits);
        w.Step(2);
        // The finger came down on a control, and the interface keeps it while it is held.
        Assert.True(ui.IsClaimed(1));
        w.Step(1);
        // The drag covers 100 pixels in 4 frames, so its first frame moves 25, which this control
        // reports as half.
        Assert.Equal(0.5f, w.Host.Input.GetAxis("Horizontal_M"), 4);
        w.Step(3);
        Assert.Equal(0f, w.Host.Input.GetAxis("Horizontal_M"));
        // A path can be looked up only while the scene runs, so a missing object is logged with
        // its script line, and the script still plays to its end.
        Assert.Single(w.Errors, e => e.Contains("test.script:8") && e.Contains("no object '/Canvas/Nothing'"));
        Assert.Equal(1, dev.ProblemCount);
        Assert.True(dev.Finished);
    }
}

/// <summary>What the integration scene's button does: opens the door and fades its label.</summary>
public sealed class DoorPanel : Behaviour
{
    /// <summary>
    /// Both are filled in from the scene, the door by its id and the label by its path; OpenDoor
    /// relies on that.
    /// </summary>
    public Animator? door;
    public Text? label;

    public void OpenDoor()
    {
        door!.SetBool("Open", true);
        label!.CrossFadeAlpha(0f, 1f, false);
        // The frame number goes into the log so that the test can check when the button acted.
        Log.Write("door opened at frame " + Time.FrameCount);
    }
}

public class ScriptedSceneTests
{
    /// <summary>
    /// Reads the animator and clips from the repository's content, so a change to those files can
    /// change this test's result.
    /// </summary>
    private static string Repo(string rel) => File.ReadAllText(Path.Combine(TestWorld.RepoContent(), rel));

    private const string Scene = """
        objects:
          - name: Door
            id: door
            position: [2, 0, 5]
            components:
              - { type: Animator, controller: animators/door }
            children:
              - name: Leaf
          - name: Panel
            components:
              - { type: DoorPanel, door: door, label: /Canvas/Hint }
          - name: Canvas
            components: [{ type: Canvas }]
            children:
              - name: Hint
                components:
                  - { type: RectTransform, anchorMin: [0.5, 1], anchorMax: [0.5, 1], anchoredPosition: [0, -60], sizeDelta: [600, 60] }
                  - { type: Text, text: "Open the door", alignment: MiddleCenter }
              - name: OpenButton
                components:
                  - { type: RectTransform, anchorMin: [0.5, 0], anchorMax: [0.5, 0], anchoredPosition: [0, 120], sizeDelta: [240, 90] }
                  - { type: Image }
                  - type: Button
                    onClick: [{ target: /Panel, component: DoorPanel, method: OpenDoor }]
        """;

    private const string Script = """
        # wait for the scene to settle, press the button, watch the door swing
        wait 10
        tap /Canvas/OpenButton
        wait 1.5s
        """;

    private static string Play()
    {
        var dev = ScriptInputDevice.Parse(Script, "open.script");
        using var w = TestWorld.Create(new Dictionary<string, string>
        {
            ["scenes/Test.yaml"] = Scene,
            ["animators/door.yaml"] = Repo("animators/door.yaml"),
            ["animations/door_open.yaml"] = Repo("animations/door_open.yaml"),
            ["animations/door_close.yaml"] = Repo("animations/door_close.yaml"),
        }, "Test", [typeof(DoorPanel)], dev);
        // The limit keeps a script that never finishes from hanging the run.
        int frames = 0;
        while (!dev.Finished && frames++ < 1000) w.Step();
        Assert.Empty(w.Errors);
        var leaf = w.Find("/Door/Leaf").Transform;
        var hint = w.Get<Text>("/Canvas/Hint");
        var door = w.Get<Animator>("/Door");
        Assert.Equal(1, w.Get<Button>("/Canvas/OpenButton").ClickCount);
        Assert.True(door.GetBool("Open"));
        Assert.Equal("Opening", door.CurrentStateName);
        Assert.Equal(-95f, MathUtil.Wrap180(leaf.LocalEulerAngles.Y), 2);
        // The fade lasts 1 second and the script waits 1.5, so it is complete. It works on Alpha
        // and leaves the text's own colour opaque.
        Assert.Equal(0f, hint.Alpha);
        Assert.Equal(1f, hint.color.A);
        // Gathers frame counts, pose, fade and log lines into one string, so that two runs can be
        // compared in a single step.
        return string.Join("|", frames, Fmt.Of(leaf.Rotation.X), Fmt.Of(leaf.Rotation.Y), Fmt.Of(leaf.Rotation.W), Fmt.Of(hint.Alpha), w.Host.Clock.FrameCount,
            string.Join(";", w.Lines));
    }

    [Fact]
    public void A_scripted_tap_opens_the_door_through_its_button_and_fades_the_hint_the_same_way_every_run()
    {
        var first = Play();
        // Ten frames of waiting, the press in the 11th and the release in the 12th, which is when
        // a button acts.
        Assert.Contains("door opened at frame 12", first);
        // The second run uses a fresh world and has to match in every recorded value.
        Assert.Equal(first, Play());
    }
}
