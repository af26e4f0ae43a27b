/*
 * Checks animation from content text to moved objects: state machines run by Animator, single
 * clips run by LegacyAnimation, and the curves on their own. A test writes YAML into a TestWorld,
 * sets parameters or calls Play, advances the world by a known time and compares transforms,
 * fields and state names with values worked out from the keys. Dial is the target for clips that
 * drive component fields and call methods. The door tests read the shipped door files, so editing
 * those files can break them. One test counts allocated bytes, which is why its class belongs to
 * the collection that runs apart from the others.
 */
using System.Numerics;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Animation;

/// <summary>A component with fields that clips drive.</summary>
public sealed class Dial : Behaviour
{
    public float level;
    public bool lit;
    public int notch;
    /// <summary>
    /// Its type is one that clips cannot drive, and a malformed clip case below needs it for that.
    /// </summary>
    public Vector3 notAnimatable;
    /// <summary>
    /// Raised by Tick, which the clip's event calls by name; it shows how many times the event
    /// fired.
    /// </summary>
    public int ticks;

    public void Tick() => ticks++;
}

[Collection(AllocationCounts.Name)]
public class AnimationTests
{
    private static string Repo(string rel) => File.ReadAllText(Path.Combine(TestWorld.RepoContent(), rel));

    private static Dictionary<string, string> DoorFiles(string scene) => new()
    {
        ["scenes/Test.yaml"] = scene,
        ["animators/door.yaml"] = Repo("animators/door.yaml"),
        ["animations/door_open.yaml"] = Repo("animations/door_open.yaml"),
        ["animations/door_close.yaml"] = Repo("animations/door_close.yaml"),
    };

    private const string DoorScene = """
        objects:
          - name: Door
            components:
              - { type: Animator, controller: animators/door }
            children:
              - name: Leaf
        """;

    /// <summary>
    /// Brings the angle into the range around zero, so that a leaf turned by -95 degrees compares
    /// as -95 even if the Euler angle reads 265.
    /// </summary>
    private static float LeafYaw(TestWorld w) => MathUtil.Wrap180(w.Find("/Door/Leaf").Transform.LocalEulerAngles.Y);

    [Fact]
    public void The_shipped_door_swings_its_leaf_open_on_Open_and_back_when_it_is_cleared()
    {
        using var w = TestWorld.Create(DoorFiles(DoorScene), "Test", []);
        var anim = w.Get<Animator>("/Door");
        w.Step(10);
        Assert.Equal("Closed", anim.CurrentStateName);
        Assert.Equal(0f, LeafYaw(w), 3);

        anim.SetBool("Open", true);
        w.Step(1);
        Assert.Equal("Opening", anim.CurrentStateName);
        w.Run(0.45f);
        // Caught in mid-swing, to show that the leaf moves gradually and does not jump to its end
        // angle.
        Assert.InRange(LeafYaw(w), -60f, -35f);
        w.Run(1f);
        Assert.Equal(-95f, LeafYaw(w), 2);
        Assert.True(anim.TryGetBool("Open", out var open) && open);

        anim.SetBool("Open", false);
        w.Step(1);
        // Closing is blended in: for a while the old state is still current and the new one is
        // found under NextStateName. Opening, by contrast, was current after a single frame.
        Assert.True(anim.IsInTransition);
        Assert.Equal("Closing", anim.NextStateName);
        w.Run(1.5f);
        Assert.False(anim.IsInTransition);
        // The machine stays in Closing after the leaf is shut; it does not go back to Closed.
        Assert.Equal("Closing", anim.CurrentStateName);
        Assert.Equal(0f, LeafYaw(w), 2);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_first_swing_of_a_door_after_the_level_starts_makes_no_garbage_and_a_leaf_found_late_still_swings()
    {
        // Adds a second door without a Leaf child. The check for no errors further down also shows
        // that a track whose target is missing is not reported.
        using var w = TestWorld.Create(DoorFiles(DoorScene + """

              - name: Late Door
                components:
                  - { type: Animator, controller: animators/door }
            """), "Test", []);
        var anim = w.Get<Animator>("/Door");
        // These frames let start-up work, which may allocate, finish before counting starts.
        w.Step(10);
        // Counts the bytes of this thread alone. The swing must therefore run on the test's own
        // thread, and no assertion may stand between the two readings, as it could allocate as
        // well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        anim.SetBool("Open", true);
        w.Run(1.5f);
        anim.SetBool("Open", false);
        w.Run(1.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0f, LeafYaw(w), 2);
        Assert.Empty(w.Errors);

        // The second door's leaf is only made after it started: its clips bind when they first play.
        var late = w.Get<Animator>("/Late Door");
        w.Scene.CreateObject("Leaf", late.Transform);
        late.SetBool("Open", true);
        w.Run(1.5f);
        Assert.Equal(-95f, MathUtil.Wrap180(w.Find("/Late Door/Leaf").Transform.LocalEulerAngles.Y), 2);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Showing_an_object_again_returns_its_animator_to_the_default_state_and_parameter_values()
    {
        var files = new Dictionary<string, string>
        {
            ["scenes/Test.yaml"] = """
                objects:
                  - name: Enemy
                    components:
                      - { type: Animator, controller: animators/enemy }
                """,
            ["animators/enemy.yaml"] = """
                parameters:
                  Dead: bool
                  Speed: { type: float, default: 1.5 }
                  Hits: { type: int, default: 3 }
                  Hurt: trigger
                default: Walk
                states:
                  Walk:
                  Dead:
                  Flinch:
                transitions:
                  - { from: any, to: Dead, when: Dead }
                  - { from: Walk, to: Flinch, when: Hurt }
                  - { from: Flinch, to: Walk, when: "Hits > 0" }
                """,
        };
        using var w = TestWorld.Create(files, "Test", []);
        var anim = w.Get<Animator>("/Enemy");
        anim.SetBool("Dead", true);
        anim.SetFloat("Speed", 0f);
        anim.SetInteger("Hits", 0);
        w.Step(2);
        // Nothing leads out of Dead, so the later return to Walk can come only from the reset.
        Assert.Equal("Dead", anim.CurrentStateName);

        var enemy = w.Find("/Enemy");
        enemy.SetActive(false);
        w.Step(2);
        enemy.SetActive(true);
        // Checked before any step: the values are back as soon as the object is shown. Dead has no
        // default in the file and returns to false, while Speed and Hits return to the written 1.5
        // and 3. Were Dead still true, the transition from any state would fire again.
        Assert.False(anim.GetBool("Dead"));
        Assert.Equal(1.5f, anim.GetFloat("Speed"));
        Assert.Equal(3, anim.GetInteger("Hits"));
        w.Step(2);
        Assert.Equal("Walk", anim.CurrentStateName);
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_it_starts()
    {
        var files = new Dictionary<string, string>
        {
            ["scenes/Test.yaml"] = "objects:\n  - name: Gun\n    components:\n      - { type: Animator, controller: animators/gun }\n",
            ["animators/gun.yaml"] = """
                parameters: { Fire: trigger }
                states: { Idle: , Shot: }
                transitions:
                  - { from: Idle, to: Shot, when: Fire }
                  - { from: Shot, to: Idle, exitTime: 1 }
                """,
        };
        using var w = TestWorld.Create(files, "Test", []);
        var anim = w.Get<Animator>("/Gun");
        anim.SetTrigger("Fire");
        w.Step(1);
        Assert.Equal("Shot", anim.CurrentStateName);
        // A state without a clip counts one second as a full play: then the exit time returns it.
        w.Run(1.1f);
        Assert.Equal("Idle", anim.CurrentStateName);
        // A trigger still set would send Idle to Shot again within these frames.
        w.Step(5);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void Unknown_parameters_and_wrong_kinds_are_logged_once_and_never_thrown()
    {
        using var w = TestWorld.Create(DoorFiles(DoorScene), "Test", []);
        var anim = w.Get<Animator>("/Door");
        // Three rounds of three bad calls make nine, but two errors: one for the unknown name,
        // shared by setting and getting, and one for the wrong kind.
        for (int i = 0; i < 3; i++)
        {
            anim.SetBool("Opne", true);
            anim.SetFloat("Open", 1f);
            Assert.False(anim.GetBool("Opne"));
        }
        var errors = w.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("Animator on Door: there is no parameter 'Opne'"));
        Assert.Contains(errors, e => e.Contains("is a bool, not a float"));
        Assert.False(anim.TryGetBool("Opne", out _));
    }

    /// <summary>
    /// In this kind of string, doubled braces insert a value and single braces are plain YAML. Rig
    /// and its child Lamp both carry a Dial, so a track's path decides which one it moves.
    /// </summary>
    private static Dictionary<string, string> ClipFiles(string clipYaml, bool playAutomatically = false) => new()
    {
        ["scenes/Test.yaml"] = $$"""
            objects:
              - name: Rig
                components:
                  - { type: LegacyAnimation, clip: animations/test, playAutomatically: {{(playAutomatically ? "true" : "false")}} }
                  - { type: Dial }
                children:
                  - name: Lamp
                    components:
                      - { type: Dial }
            """,
        ["animations/test.yaml"] = clipYaml,
    };

    /// <summary>
    /// An empty path means the object that holds the player. The three Lamp tracks cover a blended
    /// number, a stepped switch at 0.25 s and hiding the object at 0.4 s; the event at 0.1 s should
    /// fire once.
    /// </summary>
    private const string OnceClip = """
        length: 0.5
        tracks:
          - { path: "", property: position, keys: [[0, [0, 0, 0]], [0.5, [0, 2, 0]]] }
          - { path: Lamp, property: Dial.level, keys: [[0, 0], [0.5, 1]] }
          - { path: Lamp, property: Dial.lit, interpolation: step, keys: [[0, false], [0.25, true]] }
          - { path: Lamp, property: active, keys: [[0, true], [0.4, false]] }
        events:
          - { time: 0.1, method: Tick }
        """;

    [Fact]
    public void A_clip_that_plays_once_stops_playing_in_the_frame_its_time_passes_its_length_and_holds_the_last_pose()
    {
        using var w = TestWorld.Create(ClipFiles(OnceClip), "Test", [typeof(Dial)]);
        var la = w.Get<LegacyAnimation>("/Rig");
        var lamp = w.Find("/Rig/Lamp");
        var dial = lamp.GetComponent<Dial>()!;
        Assert.False(la.IsPlaying);
        la.Play();
        // A clip answers to its short name as well as to its full content path.
        Assert.True(la.IsPlayingClip("test"));
        Assert.True(la.IsPlayingClip("animations/test"));
        // 14 / 30 = 0.4667 s of 0.5 s, so level is about 0.933. The switch at 0.25 s and the
        // hiding at 0.4 s have both passed.
        w.Step(14, 1f / 30f);   // 0.4667 s
        Assert.True(la.IsPlaying);
        Assert.InRange(dial.level, 0.9f, 0.95f);
        Assert.True(dial.lit);
        Assert.False(lamp.ActiveSelf);
        w.Step(1, 1f / 30f);    // 0.5 s: the end
        Assert.False(la.IsPlaying);
        Assert.Equal(2f, w.Find("/Rig").Transform.LocalPosition.Y, 4);
        // Lamp was hidden at 0.4 s, yet its level went on to the last key: the clip drives hidden
        // objects too.
        Assert.Equal(1f, dial.level);
        Assert.Equal(1, w.Get<Dial>("/Rig").ticks);
        w.Step(5);
        Assert.False(la.IsPlaying);
        // Further frames do not fire the event again.
        Assert.Equal(1, w.Get<Dial>("/Rig").ticks);
    }

    [Fact]
    public void A_disabled_clip_player_leaves_the_object_where_the_clip_left_it_and_does_not_advance()
    {
        using var w = TestWorld.Create(ClipFiles(OnceClip), "Test", [typeof(Dial)]);
        var la = w.Get<LegacyAnimation>("/Rig");
        var rig = w.Find("/Rig").Transform;
        la.Play();
        // 6 / 30 = 0.2 s, less than half of the clip.
        w.Step(6, 1f / 30f);
        la.Enabled = false;
        var held = rig.LocalPosition;
        // A full second, far more than the 0.3 s the clip has left, so a player that still
        // advanced would have finished.
        w.Step(30, 1f / 30f);
        Assert.Equal(held, rig.LocalPosition);
        // Disabling pauses the clip without stopping it, so enabling it again carries on from the
        // same point.
        Assert.True(la.IsPlaying);
        la.Enabled = true;
        w.Step(30, 1f / 30f);
        Assert.Equal(2f, rig.LocalPosition.Y, 4);
        Assert.False(la.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_on_and_a_clip_set_at_run_time_plays_with_Play()
    {
        using var w = TestWorld.Create(ClipFiles("""
            length: 1
            loop: true
            tracks:
              - { property: Dial.notch, keys: [[0, 0], [1, 10]] }
            """, playAutomatically: true), "Test", [typeof(Dial)]);
        var la = w.Get<LegacyAnimation>("/Rig");
        var dial = w.Get<Dial>("/Rig");
        Assert.True(la.IsPlaying);
        // 2.25 s in a clip of 1 s is a quarter into the third round, where notch would be 2.5. The
        // field is an int, so the next check accepts 2 or 3.
        w.Run(2.25f, 0.05f);
        Assert.True(la.IsPlaying);
        Assert.InRange(dial.notch, 2, 3);
        la.Stop();
        Assert.False(la.IsPlaying);
        Assert.Null(la.FindClip("nothing"));
        Assert.False(la.Play("nothing"));
        // Looking for and playing an unknown clip log one error between them.
        Assert.Single(w.Errors);
    }

    [Theory]
    [InlineData("length: 0\ntracks: []\n", 1, "length must be above 0")]
    [InlineData("length: 1\ntracks:\n  - { path: A, property: colour, keys: [[0, 1]] }\n", 3, "unknown property 'colour'")]
    [InlineData("length: 1\ntracks:\n  - { property: Nowhere.level, keys: [[0, 1]] }\n", 3, "no component type 'Nowhere'")]
    [InlineData("length: 1\ntracks:\n  - { property: Dial.nothing, keys: [[0, 1]] }\n", 3, "Dial has no field 'nothing'")]
    [InlineData("length: 1\ntracks:\n  - { property: Dial.notAnimatable, keys: [[0, 1]] }\n", 3, "a clip drives float, int and bool fields")]
    [InlineData("length: 1\ntracks:\n  - property: position\n    keys:\n      - [0.5, [0, 0, 0]]\n      - [0.2, [1, 1, 1]]\n", 6, "key times must not decrease")]
    [InlineData("length: 1\ntracks:\n  - property: rotation\n    keys:\n      - [0, [0, 0]]\n", 5, "expected [x, y, z]")]
    public void A_malformed_clip_is_reported_with_its_file_and_line(string yaml, int line, string message)
    {
        // No scene is named, as the clip is loaded directly. Dial has to be known here, or its
        // field cases would fail earlier, as an unknown component type.
        using var w = TestWorld.Create(new Dictionary<string, string> { ["animations/bad.yaml"] = yaml }, null, [typeof(Dial)]);
        Assert.False(w.Host.Content.TryLoad(typeof(AnimationClip), "animations/bad", out _, out var err));
        Assert.EndsWith("bad.yaml", err!.Value.File);
        Assert.Equal(line, err.Value.Line);
        Assert.Contains(message, err.Value.Message);
    }

    /// <summary>
    /// Names are checked when the controller is loaded, before any animator uses it: the default
    /// state, the states and parameters in transitions, and the clips. A float cannot serve as a
    /// condition by itself and has to be compared with a number.
    /// </summary>
    [Theory]
    [InlineData("states: { A: }\ndefault: B\n", 2, "default state 'B'")]
    [InlineData("parameters: { Open: boolean }\nstates: { A: }\n", 1, "unknown kind 'boolean'")]
    [InlineData("parameters: { Open: bool }\nstates: { A: , B: }\ntransitions:\n  - { from: A, to: B, when: Opne }\n", 4, "no parameter 'Opne'")]
    [InlineData("parameters: { Speed: float }\nstates: { A: , B: }\ntransitions:\n  - { from: A, to: B, when: Speed }\n", 4, "compare it")]
    [InlineData("parameters: { Open: bool }\nstates: { A: , B: }\ntransitions:\n  - { from: A, to: C, when: Open }\n", 4, "no state 'C'")]
    [InlineData("states:\n  A:\n    clip: animations/missing\n", 3, "clip 'animations/missing'")]
    public void A_malformed_animator_is_reported_with_its_file_and_line(string yaml, int line, string message)
    {
        using var w = TestWorld.Create(new Dictionary<string, string> { ["animators/bad.yaml"] = yaml }, null, []);
        Assert.False(w.Host.Content.TryLoad(typeof(AnimatorController), "animators/bad", out _, out var err));
        Assert.Equal(line, err!.Value.Line);
        Assert.Contains(message, err.Value.Message);
    }

    [Fact]
    public void A_scene_naming_a_missing_controller_or_clip_gets_an_asset_problem_at_the_field()
    {
        using var w = TestWorld.Empty();
        var file = Path.Combine(w.ContentDir, "scenes", "Broken.yaml");
        File.WriteAllText(file, """
            objects:
              - name: Door
                components:
                  - { type: Animator, controller: animators/nope }
                  - { type: LegacyAnimation, clip: animations/nope }
            """);
        var diags = new Diagnostics();
        // Builds the scene directly, so the problems are gathered in diags and the build carries
        // on past the first one. The scene is unloaded at once, as only the problems matter.
        w.Host.Loader.Build(w.Host, file, "Broken", -1, diags).Unload();
        Assert.Equal(2, diags.Items.Count);
        Assert.All(diags.Items, d => Assert.True(d.IsAssetProblem && d.Line == 4 || d.Line == 5));
        Assert.Contains(diags.Items, d => d.Message.Contains("animators/nope"));
    }
}

/// <summary>
/// Curves are tested without a scene, by asking for values at chosen times; a world is needed only
/// for reading them from content.
/// </summary>
public class AnimationCurveTests
{
    [Fact]
    public void A_curve_passes_through_its_keys_holds_its_ends_and_eases_between_them()
    {
        var c = AnimationCurve.Smooth((0f, 0f), (1f, 1f), (2f, 0f));
        // Before the first key and after the last, the end value is held and not extended along
        // the slope.
        Assert.Equal(0f, c.Evaluate(-5f));
        Assert.Equal(1f, c.Evaluate(1f), 5);
        Assert.Equal(0f, c.Evaluate(9f));
        Assert.InRange(c.Evaluate(0.5f), 0.4f, 0.6f);
        // The keys mirror each other around time 1, so times equally far from it must give equal
        // values.
        Assert.Equal(c.Evaluate(0.5f), c.Evaluate(1.5f), 5);
        // The arguments are start time, start value, end time and end value: from 2 at time 0 to 6
        // at time 4, which is 4 halfway.
        var lin = AnimationCurve.Linear(0f, 2f, 4f, 6f);
        Assert.Equal(4f, lin.Evaluate(2f), 5);
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // A straight line would give 0.1 and 0.9. A cubic that is flat at both ends gives about
        // 0.028 and 0.972, a slow start and a slow finish.
        Assert.True(ease.Evaluate(0.1f) < 0.1f && ease.Evaluate(0.9f) > 0.9f);
    }

    public sealed class Holder
    {
        /// <summary>
        /// The field name is the key that the YAML files below use.
        /// </summary>
        public AnimationCurve curve = new();
    }

    [Fact]
    public void A_curve_is_written_in_content_as_a_list_of_time_value_pairs()
    {
        using var w = TestWorld.Create(new Dictionary<string, string>
        {
            ["good.yaml"] = "curve: [[0, 0], [0.5, 1], [1, 0]]\n",
            ["tangents.yaml"] = "curve: [[0, 0, 1, 1], [1, 1, 1, 1]]\n",
            ["bad.yaml"] = "curve:\n  - [0, 0]\n  - [1]\n",
        }, null, []);
        var good = w.Host.Content.LoadConfig<Holder>("good", out _)!;
        Assert.Equal(3, good.curve.Length);
        Assert.Equal(1f, good.curve.Evaluate(0.5f), 5);
        var tangents = w.Host.Content.LoadConfig<Holder>("tangents", out _)!;
        // A point may also have four numbers, with slopes after time and value. Slopes of 1
        // between (0, 0) and (1, 1) make a straight line, so the middle is 0.5.
        Assert.Equal(0.5f, tangents.curve.Evaluate(0.5f), 5);
        Assert.Null(w.Host.Content.LoadConfig<Holder>("bad", out var problems));
        Assert.Equal(3, problems[0].Line);
    }
}
