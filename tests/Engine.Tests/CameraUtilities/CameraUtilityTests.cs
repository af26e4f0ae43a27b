/*
 * Drives the camera helpers and the app services through a headless world, with made-up input and
 * a fake platform in place of a real mouse and window. A test sets the input, steps the world so
 * that the frame picks it up, and only then calls the helper, which reads that frame's state. The
 * cursor tests compare what the helper asked for with what the platform was left with, and the bob
 * and kick tests run their routines on a component and step through game time. A key press or
 * click takes two steps, one held and one released.
 */
using System.Numerics;
using Lockhouse.Engine.Tests.UI;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.CameraUtilities;

/// <summary>A stand-in camera with a field of view.</summary>
public sealed class Lens : Behaviour
{
    /// <summary>
    /// The kick is given only the camera's transform, so the test reads its effect here: 60 up to
    /// 70 and back to 60.
    /// </summary>
    public float fieldOfView = 60f;
}

/// <summary>A component that carries the utilities as scene data, as the player controller does.</summary>
public sealed class Rig : Behaviour
{
    /// <summary>
    /// The initial values matter, because a key the scene's mapping leaves out stays at the
    /// default.
    /// </summary>
    [SceneField] private MouseLook look = new();
    [SceneField] private CurveControlledBob bob = new();
    public MouseLook Look => look;
    public CurveControlledBob Bob => bob;
}

public class CameraUtilityTests
{
    [Fact]
    public void The_utilities_are_set_from_scene_files_as_nested_mappings()
    {
        using var w = TestWorld.FromScene("""
            objects:
              - name: Player
                components:
                  - type: Rig
                    look: { XSensitivity: 3, MaximumX: 60, smooth: true, lockCursor: false }
                    bob: { VerticalBobRange: 0.05, Bobcurve: [[0, 0], [1, 1], [2, 0]], VerticaltoHorizontalRatio: 2 }
            """, typeof(Rig));
        var rig = w.Get<Rig>("/Player");
        Assert.Equal(3f, rig.Look.XSensitivity);
        // YSensitivity is missing from the mapping, so this is the default and not a value from
        // the scene.
        Assert.Equal(2f, rig.Look.YSensitivity);
        Assert.Equal(60f, rig.Look.MaximumX);
        Assert.True(rig.Look.smooth);
        // Length counts the curve's keys, three here, and not the 2 units of time they span.
        Assert.Equal(3, rig.Bob.Bobcurve.Length);
        Assert.Equal(2f, rig.Bob.VerticaltoHorizontalRatio);
    }

    [Fact]
    public void Mouse_look_turns_the_character_and_tilts_the_camera_within_its_limits_and_keeps_the_cursor_locked()
    {
        var input = new TestInput { MousePresent = true };
        var platform = new HeadlessPlatform();
        using var w = TestWorld.Create(new Dictionary<string, string>(), null, [], input, platform);
        var player = w.Create("Player");
        var cam = w.Create("Camera", player.Transform);
        var look = new MouseLook();
        look.Init(player.Transform, cam.Transform);
        // A step with the pointer at rest comes first, since movement is the difference between
        // two frames' positions.
        w.Step();
        input.Mouse = new Vector2(50f, 0f);
        w.Step();
        look.LookRotation(player.Transform, cam.Transform, w.Host.Input);
        // The pointer moved 50 pixels, which the axis reports as 5, and a sensitivity of 2 makes
        // that 10 degrees.
        Assert.Equal(10f, player.Transform.EulerAngles.Y, 3);
        // X stays at 50, so there is no further turn. The 1000 pixels upward would tilt the camera
        // by 200 degrees, and the pitch stops at its limit of -90.
        input.Mouse = new Vector2(50f, 1000f);
        w.Step();
        look.LookRotation(player.Transform, cam.Transform, w.Host.Input);
        Assert.Equal(-90f, look.Pitch);
        // Wrap180 brings the angle into the signed range, so that 270 and -90 compare as the same
        // tilt.
        Assert.Equal(-90f, MathUtil.Wrap180(cam.Transform.LocalEulerAngles.X), 1);

        // With nothing pressed yet the helper takes the cursor, both locking and hiding it.
        look.UpdateCursorLock(w.Host.App);
        Assert.True(platform.CursorLocked);
        Assert.False(platform.CursorVisible);
        // The helper is called only after the step in which Escape is no longer held, so the
        // release is what it has to notice.
        input.Held.Add(Key.Escape);
        w.Step();
        input.Held.Clear();
        w.Step();
        look.UpdateCursorLock(w.Host.App);
        Assert.False(platform.CursorLocked);
        // The click works the same way: the helper first looks in the frame of the release, and
        // takes the cursor back.
        input.MouseLeft = true;
        w.Step();
        input.MouseLeft = false;
        w.Step();
        look.UpdateCursorLock(w.Host.App);
        Assert.True(platform.CursorLocked);
    }

    [Fact]
    public void A_click_released_over_a_button_works_the_button_and_leaves_the_cursor_free()
    {
        var input = new TestInput { MousePresent = true };
        var platform = new HeadlessPlatform();
        var files = new Dictionary<string, string>
        {
            ["scenes/Test.yaml"] = """
                objects:
                  - name: Canvas
                    components: [{ type: Canvas }]
                    children:
                      - name: Save
                        components:
                          - { type: RectTransform, anchoredPosition: [0, 0], sizeDelta: [200, 60] }
                          - { type: Image }
                          - { type: Button }
                """,
        };
        using var w = TestWorld.Create(files, "Test", [], input, platform);
        var look = new MouseLook();
        // The cursor starts out free and visible, so a lock seen later can only come from the
        // helper.
        w.Host.App.SetCursor(visible: true, locked: false);
        input.Held.Add(Key.Escape);
        w.Step();
        input.Held.Clear();
        w.Step();
        look.UpdateCursorLock(w.Host.App);
        Assert.False(platform.CursorLocked);

        // Presses and releases in separate frames, then asks the helper in the release frame, when
        // the interface has already dealt with the click.
        void ClickAt(float x, float y)
        {
            input.Mouse = new Vector2(x, y);
            input.MouseLeft = true;
            w.Step();
            input.MouseLeft = false;
            w.Step();
            look.UpdateCursorLock(w.Host.App);
        }
        // This point lies on the Save button. The click count shows that the button took the
        // click, which is why the helper must not take it as well.
        ClickAt(640f, 360f);
        Assert.Equal(1, w.Get<Button>("/Canvas/Save").ClickCount);
        Assert.False(platform.CursorLocked);
        Assert.True(platform.CursorVisible);
        // Nothing of the interface lies here, so the same click now locks the cursor.
        ClickAt(100f, 100f);
        Assert.True(platform.CursorLocked);
    }

    /// <summary>Keeps the cursor lock as the player does: in its Update, between the clicks and the layout of the frame.</summary>
    public sealed class LockEachFrame : Behaviour
    {
        public readonly MouseLook Look = new();
        /// <summary>
        /// The frame loop makes the call, so the test below never calls the helper itself and
        /// depends on the real order within a frame.
        /// </summary>
        protected internal override void Update() => Look.UpdateCursorLock(App);
    }

    [Fact]
    public void A_click_on_a_button_that_swaps_itself_for_another_leaves_the_cursor_free()
    {
        // Each button hides itself and shows the other in the same place. When Update runs after
        // the click, the clicked button is already inactive and its replacement has not been laid
        // out yet, and the click must still count as one on the interface.
        var input = new TestInput { MousePresent = true };
        var platform = new HeadlessPlatform();
        var files = new Dictionary<string, string>
        {
            ["scenes/Test.yaml"] = """
                objects:
                  - { name: Look, components: [{ type: LockEachFrame }] }
                  - name: Canvas
                    components: [{ type: Canvas }]
                    children:
                      - name: Crouch
                        id: crouch
                        components:
                          - { type: RectTransform, sizeDelta: [200, 60] }
                          - { type: Image }
                          - { type: Button, onClick: [{ target: crouch, action: hide }, { target: stand, action: show }] }
                      - name: Stand
                        id: stand
                        active: false
                        components:
                          - { type: RectTransform, sizeDelta: [200, 60] }
                          - { type: Image }
                          - { type: Button, onClick: [{ target: stand, action: hide }, { target: crouch, action: show }] }
                """,
        };
        using var w = TestWorld.Create(files, "Test", [typeof(LockEachFrame)], input, platform);
        input.Held.Add(Key.Escape);
        w.Step();
        input.Held.Clear();
        w.Step();
        Assert.False(platform.CursorLocked);

        input.Mouse = new Vector2(640f, 360f);
        // Two full clicks at one spot: the first lands on Crouch, the second on Stand, which has
        // taken its place.
        foreach (bool down in new[] { true, false, true, false })
        {
            input.MouseLeft = down;
            w.Step();
        }
        // One click each proves that the swap happened both ways, so the cursor check below covers
        // both buttons.
        Assert.Equal((1, 1), (w.Get<Button>("/Canvas/Crouch").ClickCount, w.Get<Button>("/Canvas/Stand").ClickCount));
        Assert.False(platform.CursorLocked);
        // A click on the view itself still takes the cursor.
        input.Mouse = new Vector2(100f, 100f);
        foreach (bool down in new[] { true, false })
        {
            input.MouseLeft = down;
            w.Step();
        }
        Assert.True(platform.CursorLocked);
    }

    [Fact]
    public void The_head_bob_cycles_around_the_starting_position_with_the_speed()
    {
        using var w = TestWorld.Empty();
        var cam = w.Create("Camera");
        // Set before Setup, because the bob's results are offsets around this position.
        cam.Transform.LocalPosition = new Vector3(0f, 0.8f, 0.1f);
        var bob = new CurveControlledBob();
        bob.Setup(cam.Transform, 2f);
        // The calls add up: speed times time is 1 here and 3 in the next call, and the sum of 4
        // completes the cycle.
        var p = bob.DoHeadBob(2f, 0.5f);    // a quarter of the way through a 2-unit cycle
        Assert.Equal(0.1f, p.X, 4);
        Assert.Equal(0.9f, p.Y, 4);
        Assert.Equal(0.1f, p.Z);
        p = bob.DoHeadBob(2f, 1.5f);        // a full cycle: back to the start
        Assert.Equal(new Vector3(0f, 0.8f, 0.1f), p);
        // Zero speed does not advance the cycle, however much time passes, so the position stays
        // the same.
        Assert.Equal(p, bob.DoHeadBob(0f, 1f));
    }

    [Fact]
    public void The_jump_bob_dips_and_returns_in_game_time_and_the_fov_kick_widens_and_narrows()
    {
        using var w = TestWorld.Empty(typeof(Lens));
        var o = w.Create("Camera");
        var lens = o.AddComponent<Lens>();
        // Serves only as the component that the routines run on.
        var host = o.AddComponent<Rig>();
        var bob = new LerpControlledBob { BobDuration = 0.2f, BobAmount = 0.1f };
        host.StartRoutine(bob.DoBobCycle());
        // At 60 frames a second 12 steps are the 0.2 seconds of the dip. The return takes as long,
        // and the 13th step after it lets the routine finish at exactly 0.
        w.Step(12);
        Assert.Equal(0.1f, bob.Offset(), 3);
        w.Step(13);
        Assert.Equal(0f, bob.Offset());
        host.StartRoutine(bob.DoBobCycle(w.Host.Clock));
        // Six steps are half of the way down, so the offset should be near 0.05; the range leaves
        // room for a frame either way.
        w.Step(6);
        Assert.InRange(bob.Offset(), 0.03f, 0.07f);

        var kick = new FOVKick { FOVIncrease = 10f, TimeToIncrease = 0.5f, TimeToDecrease = 0.25f };
        kick.Setup(o.Transform);
        host.StartRoutine(kick.FOVKickUp());
        // Runs a little past the 0.5 seconds of the rise, so the value has settled at 60 + 10.
        w.Run(0.6f);
        Assert.Equal(70f, lens.fieldOfView, 3);
        host.StartRoutine(kick.FOVKickDown());
        w.Run(0.35f);
        // Compared without a tolerance: narrowing has to end on the starting value itself, or
        // repeated kicks would drift.
        Assert.Equal(60f, lens.fieldOfView);
    }
}

public class AppServicesTests
{
    [Fact]
    public void Links_quit_screen_quality_data_folder_and_image_effects()
    {
        // Switched off here to show that the app passes on the platform's answer.
        var platform = new HeadlessPlatform { SupportsImageEffects = false };
        using var w = TestWorld.Create(new Dictionary<string, string>
        {
            ["project.yaml"] = TestWorld.ProjectYaml + "\nqualityLevels: [Fast, Good, Best]\ndefaultQuality: 1\n",
        }, null, [], platform: platform);
        var app = w.Host.App;
        Assert.True(app.OpenUrl("https://example.org/lockhouse"));
        // Other schemes and text that is no address are refused before they reach the platform,
        // which is why it has recorded a single link.
        Assert.False(app.OpenUrl("file:///etc/passwd"));
        Assert.False(app.OpenUrl("javascript:alert(1)"));
        Assert.False(app.OpenUrl("not a link"));
        Assert.Single(platform.OpenedLinks);

        app.SetResolution(800, 600, true);
        Assert.Equal((800, 600, true), (app.ScreenWidth, app.ScreenHeight, app.FullScreen));
        // A width of 0 is refused and the earlier 800 stays.
        app.SetResolution(0, 600, false);
        Assert.Equal(800, app.ScreenWidth);
        app.FullScreen = false;
        Assert.False(platform.FullScreen);

        Assert.Equal(1, app.QualityLevel);
        Assert.Equal("Good", app.QualityLevelName);
        // An index past the end is held to the last of the three levels, whereas an unknown name
        // below is refused and changes nothing.
        app.QualityLevel = 9;
        Assert.Equal("Best", app.QualityLevelName);
        Assert.True(app.SetQualityLevel("Fast"));
        Assert.Equal(0, app.QualityLevel);
        Assert.False(app.SetQualityLevel("Ultra"));
        Assert.Equal(0, app.QualityLevel);

        Assert.Equal(w.DataDir, app.PersistentDataPath);
        Assert.False(app.SupportsImageEffects);
        Assert.False(w.Host.QuitRequested);
        // Quit only raises a request; the world stays usable until its owner acts on it.
        app.Quit();
        Assert.True(w.Host.QuitRequested);
    }
}
