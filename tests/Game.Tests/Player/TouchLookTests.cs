/*
 * Checks how SwipeRotationPlayer turns the player from touch swipes, mouse movement and the right
 * stick, with a scripted input device and frames stepped by hand. Nearly all the tests build a
 * small scene with a player, a look area and a speed slider; the last one loads the game's own
 * scenes into a GameHost. Input is set first, a step then consumes it, and the pitch and yaw the
 * component has added up are read afterwards. A touch needs a frame in which it begins on the look
 * area before its moves count. Spread wraps this for mouse and stick, so that different frame
 * rates can be compared.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Player;

public class TouchLookTests
{
    /// <summary>
    /// Seconds per frame for the tests that don't vary the frame rate. Swipe results don't depend
    /// on it: the 60 in pixels × speed / 60 is a fixed divisor, not a frame rate.
    /// </summary>
    private const float Dt = 0.02f;
    /// <summary>
    /// The scene's Button is anchored at (0.75, 0.5), so its centre falls on this same point and a
    /// touch here lands on it whenever it is active.
    /// </summary>
    private const float AreaX = 960f, AreaY = 360f;   // the middle of the right half, where the look area is

    /// <summary>
    /// The look area is anchored to the right half of the canvas and its image has zero alpha, yet
    /// it still takes touches. The slider sits in the bottom left corner, outside the area, and
    /// starts at 100, the speed behind the expected angles below. The button comes after the area
    /// and covers its middle, but is inactive unless withButton is set.
    /// </summary>
    private static TestWorld World(TestInput input, Vector3 startAngles, int invert = 1, bool withButton = false) => GameWorld.Scene($$"""
        objects:
          - name: Player
            rotation: [{{Fmt.Of(startAngles.X)}}, {{Fmt.Of(startAngles.Y)}}, {{Fmt.Of(startAngles.Z)}}]
          - name: Canvas
            components: [{ type: Canvas }]
            children:
              - name: Look
                components:
                  - { type: RectTransform, anchorMin: [0.5, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
                  - { type: Image, color: [0, 0, 0, 0] }
                  - { type: SwipeRotationPlayer, player: /Player, sensitivity: /Canvas/Speed, invertPitch: {{invert}} }
              - name: Speed
                components:
                  - { type: RectTransform, anchorMin: [0, 0], anchorMax: [0, 0], anchoredPosition: [100, 30], sizeDelta: [150, 20] }
                  - { type: Image }
                  - { type: Slider, minValue: 0, maxValue: 200, value: 100 }
              - name: Button
                active: {{(withButton ? "true" : "false")}}
                components:
                  - { type: RectTransform, anchorMin: [0.75, 0.5], anchorMax: [0.75, 0.5], sizeDelta: [120, 120] }
                  - { type: Image }
                  - { type: Button }
        """, input: input);

    private static SwipeRotationPlayer Look(TestWorld w) => w.Get<SwipeRotationPlayer>("/Canvas/Look");

    /// <summary>
    /// Pitch and yaw are looked up by field name as a string, so renaming either field in
    /// SwipeRotationPlayer still compiles and fails only when the tests run. They are read instead
    /// of the transform because the transform's angles wrap at 360 and would hide a yaw of 370.
    /// </summary>
    private static float Pitch(TestWorld w) => TestWorld.Field<float>(Look(w), "pitch");

    private static float Yaw(TestWorld w) => TestWorld.Field<float>(Look(w), "yaw");

    /// <summary>
    /// An invert of -1 flips both axes, not just the pitch: 6 px right and 6 px up give a yaw of
    /// -10 and a pitch of 10. A swipe of 100 px would turn 167 degrees and stops at 80. In the 355
    /// case, 1.2 px down adds 1.2 × 100 / 60 = 2, so -5 becomes -3.
    /// </summary>
    [Theory]
    // Swiping up by 6 px at speed 100 lowers the pitch by 6 × 100 / 60 = 10 degrees (the view tilts up), at any frame time.
    [InlineData(0f, 0f, 6f, 1, -10f, 0f)]
    [InlineData(0f, 0f, -6f, 1, 10f, 0f)]
    [InlineData(0f, 6f, 0f, 1, 0f, 10f)]
    [InlineData(0f, 6f, 6f, -1, 10f, -10f)]
    [InlineData(0f, 0f, 100f, 1, -80f, 0f)]
    [InlineData(0f, 0f, -100f, 1, 80f, 0f)]
    // A start tilted slightly up reports 355 degrees; it is read as -5, not clamped to 80.
    [InlineData(355f, 0f, -1.2f, 1, -3f, 0f)]
    public void A_swipe_turns_by_the_pixels_and_the_speed_over_60_with_the_pitch_held_within_80_degrees(float startPitch, float dx, float dy, int invert, float pitch, float yawChange)
    {
        var input = new TestInput();
        using var w = World(input, new Vector3(startPitch, 30f, 0f), invert);
        // The touch must begin in a frame of its own, because that is when the area starts to
        // watch it; the move in the next frame then does the turning.
        input.Touch(0, TouchPhase.Began, AreaX, AreaY);
        w.Step(1, Dt);
        input.Touch(0, TouchPhase.Moved, AreaX + dx, AreaY + dy, dx, dy);
        w.Step(1, Dt);
        Assert.Equal(pitch, Pitch(w), 3);
        Assert.Equal(30f + yawChange, Yaw(w), 3);
        var angles = w.Find("Player").Transform.EulerAngles;
        // The transform reports angles from 0 to 360, so a pitch of -10 has to be compared as 350.
        // The roll below is wrapped to ±180 instead, so that a rounding error just under 360 reads
        // as nearly zero.
        Assert.Equal(MathUtil.Wrap360(pitch), angles.X, 2);
        Assert.Equal(0f, MathUtil.Wrap180(angles.Z), 2);
    }

    [Fact]
    public void The_yaw_grows_without_bound_and_the_slider_sets_the_speed_of_the_next_frame()
    {
        var input = new TestInput();
        using var w = World(input, new Vector3(0, 350, 0));
        input.Touch(0, TouchPhase.Began, AreaX, AreaY);
        w.Step(1, Dt);
        input.Touch(0, TouchPhase.Moved, AreaX + 12, AreaY, 12, 0);
        w.Step(1, Dt);
        // 12 px at speed 100 is 20 degrees, and 350 + 20 stays 370 instead of wrapping to 10.
        Assert.Equal(370f, Yaw(w), 3);
        // Set before the step, yet the coming frame still uses the old speed: 370 + 20 = 390. Only
        // the frame after it turns at 50, by 12 × 50 / 60 = 10 degrees, to 400.
        w.Get<Slider>("/Canvas/Speed").value = 50f;
        input.Touch(0, TouchPhase.Moved, AreaX + 24, AreaY, 12, 0);
        w.Step(1, Dt);                         // this frame's move still turns at 100
        Assert.Equal(390f, Yaw(w), 3);
        input.Touch(0, TouchPhase.Moved, AreaX + 36, AreaY, 12, 0);
        w.Step(1, Dt);
        Assert.Equal(400f, Yaw(w), 3);
    }

    [Fact]
    public void The_watched_touch_is_the_last_to_begin_on_the_area_and_is_let_go_when_it_ends()
    {
        var input = new TestInput();
        using var w = World(input, Vector3.Zero);
        var look = Look(w);
        // 64 is the value touch2Watch holds while no touch is watched.
        Assert.Equal(64, look.touch2Watch);
        input.Touch(0, TouchPhase.Began, AreaX, AreaY);
        w.Step(1, Dt);
        Assert.Equal(0, look.touch2Watch);
        input.Touch(0, TouchPhase.Stationary, AreaX, AreaY);
        // The newer touch takes over even though the first is still down, so from here on only
        // index 1 can turn the view.
        input.Touch(1, TouchPhase.Began, AreaX + 100, AreaY);
        w.Step(1, Dt);
        Assert.Equal(1, look.touch2Watch);
        // A move of the first finger turns by the watched one's movement (none here).
        input.Touch(0, TouchPhase.Moved, AreaX + 10, AreaY, 10, 0);
        input.Touch(1, TouchPhase.Stationary, AreaX + 100, AreaY);
        w.Step(1, Dt);
        Assert.Equal(0f, Yaw(w), 3);
        input.Touch(0, TouchPhase.Ended, AreaX + 10, AreaY);
        // Finger 1 is still at index 1 in this frame because finger 0 is listed with its end, so
        // its 12 px turn the view by 20 degrees.
        input.Touch(1, TouchPhase.Moved, AreaX + 112, AreaY, 12, 0);
        w.Step(1, Dt);
        Assert.Equal(20f, Yaw(w), 3);
        Assert.Equal(1, look.touch2Watch);     // index 0 ended, not the watched index
        // The watched index is a place in the list, not a finger: finger 1 now comes first, and its end
        // (at index 0) does not let index 1 go.
        input.Touch(1, TouchPhase.Ended, AreaX + 110, AreaY);
        w.Step(1, Dt);
        Assert.Equal(1, look.touch2Watch);
        // Both new touches are on the left half, outside the area, so neither becomes the watched
        // one. They are there to fill indexes 0 and 1: finger 3 ends at index 1, the watched
        // index, and that is what finally lets it go.
        input.Touch(2, TouchPhase.Began, 200, AreaY);
        input.Touch(3, TouchPhase.Began, 300, AreaY);
        w.Step(1, Dt);
        input.Touch(2, TouchPhase.Stationary, 200, AreaY);
        input.Touch(3, TouchPhase.Ended, 300, AreaY);
        w.Step(1, Dt);
        Assert.Equal(64, look.touch2Watch);
        Assert.Contains("1", w.Lines);         // a debug line per dispatched touch index
    }

    /// <summary>
    /// Where a touch begins decides what it does. The first finger starts on the left half and is
    /// dragged into the area; the second starts inside the area, but on the button covering it.
    /// Neither is ever watched, so neither move turns the view.
    /// </summary>
    [Fact]
    public void A_swipe_from_outside_the_area_or_from_a_button_over_it_turns_nothing()
    {
        var input = new TestInput();
        using var w = World(input, Vector3.Zero, withButton: true);
        input.Touch(0, TouchPhase.Began, 200, AreaY);          // on the left half
        w.Step(1, Dt);
        input.Touch(0, TouchPhase.Moved, AreaX, AreaY, AreaX - 200, 0);
        w.Step(1, Dt);
        input.Touch(0, TouchPhase.Ended, AreaX, AreaY);
        w.Step(1, Dt);
        input.Touch(1, TouchPhase.Began, AreaX, AreaY);         // on the button
        w.Step(1, Dt);
        input.Touch(1, TouchPhase.Moved, AreaX + 20, AreaY + 20, 20, 20);
        w.Step(1, Dt);
        Assert.Equal(64, Look(w).touch2Watch);
        Assert.Equal(0f, Yaw(w), 3);
        Assert.Equal(0f, Pitch(w), 3);
    }

    [Fact]
    public void With_the_area_hidden_swipes_do_nothing_and_no_touch_is_logged()
    {
        var input = new TestInput();
        using var w = World(input, Vector3.Zero);
        w.Find("/Canvas/Look").SetActive(false);
        // Counted after the area is hidden, so lines logged while the scene loaded don't matter.
        // An unchanged count at the end shows that no touch index was logged.
        int lines = w.Lines.Count;
        input.Touch(0, TouchPhase.Began, AreaX, AreaY);
        w.Step(1, Dt);
        input.Touch(0, TouchPhase.Moved, AreaX + 10, AreaY, 10, 0);
        w.Step(1, Dt);
        Assert.Equal(Vector3.Zero, w.Find("Player").Transform.EulerAngles);
        Assert.Equal(lines, w.Lines.Count);
    }

    /// <summary>Turns the same motion into frames of <paramref name="fps"/>: a total of <paramref name="pixels"/> spread evenly over 0.5 s.</summary>
    private static (float Pitch, float Yaw) Spread(int fps, Vector2 pixels, Action<TestInput, Vector2> feed, string? prefs = null)
    {
        // Each call builds its own world, so preferences and angles from one run can't leak into
        // the next.
        var input = new TestInput();
        using var w = World(input, Vector3.Zero);
        if (prefs is not null)
            foreach (var kv in prefs.Split(';'))
            {
                // Pairs are written as key=value and separated by semicolons. The decimal point
                // picks the type: 2.0 is stored as a float and 1 as an int, so a sensitivity has
                // to be written with a point even when it is whole.
                var (k, v) = (kv.Split('=')[0], kv.Split('=')[1]);
                if (v.Contains('.')) w.Host.Prefs.SetFloat(k, float.Parse(v, System.Globalization.CultureInfo.InvariantCulture));
                else w.Host.Prefs.SetInt(k, int.Parse(v, System.Globalization.CultureInfo.InvariantCulture));
            }
        // One frame without input runs first, so the counted frames start in a scene that is
        // already running.
        w.Step(1, 1f / fps);
        // Half a second of frames: 15, 30 or 72 for 30, 60 or 144 fps. The pixels are divided by
        // this count, so the total is the same at each rate.
        int frames = fps / 2;
        for (int i = 0; i < frames; i++)
        {
            feed(input, pixels / frames);
            w.Step(1, 1f / fps);
        }
        return (Pitch(w), Yaw(w));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_mouse_turns_by_degrees_per_pixel_alike_on_both_axes_at_any_frame_rate(int fps)
    {
        // 60 px right and 30 px up at speed 100: 100 and 50 degrees (the pitch stops at 80 only beyond).
        var (pitch, yaw) = Spread(fps, new Vector2(60f, 30f), (input, px) => input.Look = px);
        Assert.Equal(100f, yaw, 2);
        Assert.Equal(-50f, pitch, 2);
        // A swipe of the same length on the look area turns as far.
        var input = new TestInput();
        using var w = World(input, Vector3.Zero);
        input.Touch(0, TouchPhase.Began, AreaX, AreaY);
        w.Step(1, 1f / fps);
        int frames = fps / 2;
        for (int i = 0; i < frames; i++)
        {
            // The position stays put and only the movement passed with it changes, which shows
            // that the turn comes from the reported movement and not from comparing positions.
            input.Touch(0, TouchPhase.Moved, AreaX, AreaY, 60f / frames, 30f / frames);
            w.Step(1, 1f / fps);
        }
        Assert.Equal(100f, Yaw(w), 2);
        Assert.Equal(-50f, Pitch(w), 2);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_right_stick_turns_by_degrees_per_second_at_any_frame_rate(int fps)
    {
        // Full right for half a second: 900 px/s × 0.5 s × 100 / 60 = 750 degrees.
        var (_, yaw) = Spread(fps, Vector2.Zero, (input, _) => input.RightStick = new Vector2(1f, 0f));
        Assert.Equal(750f, yaw, 0);
        // Pushed up (pads report y down) tilts the view up; inside the dead zone nothing turns.
        var (pitch, _) = Spread(fps, Vector2.Zero, (input, _) => input.RightStick = new Vector2(0f, -0.1f));
        Assert.Equal(0f, pitch, 3);
        (pitch, _) = Spread(fps, Vector2.Zero, (input, _) => input.RightStick = new Vector2(0f, -1f));
        // Half a second of full stick would be 750 degrees, so the pitch ends at its limit of 80.
        Assert.Equal(-80f, pitch, 3);
    }

    /// <summary>
    /// The sensitivity multiplies both axes, while InvertY flips only the pitch, unlike invertPitch
    /// in the scene, which flips the swipe's yaw too. With 2.0 and InvertY the pitch would reach
    /// 100 and stops at 80, and the yaw is 200. With 9.0, held to 5, the yaw is 500.
    /// </summary>
    [Theory]
    [InlineData(null, -50f, 100f)]
    [InlineData("MouseSensitivity=0.5", -25f, 50f)]
    [InlineData("InvertY=1", 50f, 100f)]
    [InlineData("MouseSensitivity=2.0;InvertY=1", 80f, 200f)]
    [InlineData("MouseSensitivity=0.0", -5f, 10f)]         // at least 0.1
    [InlineData("MouseSensitivity=9.0", -80f, 500f)]       // at most 5
    public void Mouse_sensitivity_and_invert_y_come_from_the_preferences(string? prefs, float pitch, float yaw)
    {
        var turned = Spread(60, new Vector2(60f, 30f), (input, px) => input.Look = px, prefs);
        Assert.Equal(pitch, turned.Pitch, 2);
        Assert.Equal(yaw, turned.Yaw, 2);
    }

    [Fact]
    public void Nothing_turns_while_the_game_is_paused_and_a_changed_sensitivity_applies_at_once()
    {
        var input = new TestInput();
        using var w = World(input, Vector3.Zero);
        w.Step(1, Dt);
        // A time scale of zero is the pause. Both mouse and swipe movement are fed during it, and
        // both must be dropped.
        w.Host.Clock.TimeScale = 0f;
        input.Look = new Vector2(60f, 0f);
        input.Touch(0, TouchPhase.Began, AreaX, AreaY);
        w.Step(1, Dt);
        input.Touch(0, TouchPhase.Moved, AreaX + 60, AreaY, 60, 0);
        w.Step(1, Dt);
        Assert.Equal(0f, Yaw(w), 3);
        w.Host.Clock.TimeScale = 1f;
        w.Host.Prefs.SetFloat("MouseSensitivity", 0.5f);
        input.Look = new Vector2(60f, 0f);
        w.Step(1, Dt);
        // 60 px × 100 / 60 × 0.5 = 50 degrees. A larger yaw would mean that movement from the
        // pause had been saved up and applied later.
        Assert.Equal(50f, Yaw(w), 3);
    }

    // The scenes' look-speed sliders start at different speeds for swipes (10, 12, 18); the mouse turns
    // alike in each, at both frame rates, and twice as fast with the slider at twice its start.
    [Theory]
    [InlineData("House", 30)]
    [InlineData("House", 144)]
    [InlineData("OutDoorScene", 30)]
    [InlineData("OutDoorScene", 144)]
    [InlineData("ExploreLevel", 30)]
    [InlineData("ExploreLevel", 144)]
    public void The_mouse_turns_alike_in_every_scene_and_the_scenes_slider_scales_it(string scene, int fps)
    {
        var input = new TestInput();
        using var host = new GameHost(new HostOptions
        {
            ContentRoot = TestWorld.RepoContent(),
            Registry = HostOptions.RegistryFor(typeof(GameInfo).Assembly),
            InputDevice = input,
        });
        // Preferences are set before the scene loads, so the scene starts with them in place.
        host.Prefs.SetInt("EnemyOn", 0);
        Assert.True(host.LoadFirstScene(scene));
        for (int i = 0; i < 25 * fps; i++) host.Step(1f / fps);    // past the house's opening
        var looks = new List<SwipeRotationPlayer>();
        host.ActiveScene!.FindComponents(looks);
        var look = looks[0];
        // Returns the change in yaw, not the yaw itself, because the scene may start the player at
        // any heading and the second measurement carries on from the first.
        float Turned(Vector2 pixels)
        {
            float before = TestWorld.Field<float>(look, "yaw");
            int frames = fps / 2;
            for (int i = 0; i < frames; i++)
            {
                input.Look = pixels / frames;
                host.Step(1f / fps);
            }
            return TestWorld.Field<float>(look, "yaw") - before;
        }

        Assert.Equal(60f * SwipeRotationPlayer.MouseDegreesPerPixel, Turned(new Vector2(60f, 0f)), 2);
        // Doubling the slider comes after the first measurement, which needs the scene's own
        // starting speed. The same 60 px must then turn twice as far.
        look.sensitivity.value *= 2f;
        Assert.Equal(120f * SwipeRotationPlayer.MouseDegreesPerPixel, Turned(new Vector2(60f, 0f)), 2);
    }
}
