/*
 * Checks how YAML scene files become live scenes: binding of values to component fields, prefab
 * instances, included files and patches, problem reports and the switch between scenes. Everything
 * is the component that the files fill in, and its handlers record what an event called. Tests of
 * valid content load it through TestWorld and inspect the objects. Tests of bad content call
 * Loader.Build with a Diagnostics collector, or ask Scenes for a load and read the operation and
 * the error log. Such a load needs the world to be stepped before its outcome can be read.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests;

public enum Mode { Ghost, Enemy }

/// <summary>
/// Bound from a mapping inside a list, which shows that a plain class works as a field value
/// without being a component.
/// </summary>
public sealed class Slot
{
    public int[] SaveTrig = [];
    public string label = "";
}

public sealed class Everything : Behaviour
{
    public int count;
    public float speed;
    public bool flag;
    public string text = "";
    public Mode mode;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public LayerMask mask;
    public int[] numbers = [];
    public List<string> names = new();
    public SceneObject? target;
    public Transform? point;
    public Everything? other;
    public SceneObject[] many = [];
    public SceneEvent onPress = new();
    public Slot[] slots = [];
    /// <summary>
    /// SceneField lets a private field be set from a file. The field below has no such mark, and
    /// the Malformed table expects a file that sets it to be refused.
    /// </summary>
    [SceneField] private float secret = 0f;
    private float hidden = 0f;
    public float Secret => secret;
    public float Hidden => hidden;

    /// <summary>
    /// Written by the handlers below, so a test can see which calls of onPress ran and with what
    /// argument.
    /// </summary>
    public int presses;
    public string lastText = "";
    public SceneObject? lastObject;
    public void Press() => presses++;
    public void PressWith(int n) => presses += n;
    public void Say(string s) => lastText = s;
    public void Drop(SceneObject o) => lastObject = o;
}

public class SceneFileTests
{
    private static readonly Type[] Types = [typeof(Everything)];

    /// <summary>
    /// Player comes before Lamp in the file, yet its fields, lists and event calls name lamp, so
    /// ids can resolve only after the later object is known. The id main belongs to the component
    /// and not to its object, so calls on it need no component key, while the PressWith call names
    /// the object lamp and says which component is meant.
    /// </summary>
    [Fact]
    public void Every_kind_of_field_value_binds()
    {
        using var w = TestWorld.FromScene("""
            objects:
              - name: Player
                id: player
                tag: Player
                layer: Player
                position: [1, 2, 3]
                rotation: [0, 90, 0]
                components:
                  - type: Everything
                    id: main
                    count: 3
                    speed: 2.5
                    flag: true
                    text: hello
                    mode: Enemy
                    offset: [0.5, 1, -2]
                    turn: [0, 180, 0]
                    tint: "#FF000080"
                    mask: [Default, Interactable]
                    numbers: [1, 2, 3]
                    names: [a, b]
                    target: lamp
                    point: /Player/Eyes
                    other: { ref: lamp, component: Everything }
                    many: [player, lamp]
                    slots:
                      - { SaveTrig: [0, 1, 0], label: first }
                      - { SaveTrig: [1] }
                    secret: 7
                    onPress:
                      - { target: main, method: Press }
                      - { target: lamp, component: Everything, method: PressWith, arg: 5 }
                      - { target: main, method: Say, arg: "hi there" }
                      - { target: main, method: Drop, arg: lamp }
                      - { target: lamp, action: hide }
                children:
                  - name: Eyes
                    position: [0, 1.6, 0]
              - name: Lamp
                id: lamp
                active: true
                components:
                  - type: Everything
            """, Types);
        var e = w.Get<Everything>("Player");
        var lampObj = w.Find("Lamp");
        var lamp = lampObj.GetComponent<Everything>()!;
        Assert.Equal(3, e.count);
        Assert.Equal(2.5f, e.speed);
        Assert.True(e.flag);
        Assert.Equal("hello", e.text);
        Assert.Equal(Mode.Enemy, e.mode);
        Assert.Equal(new Vector3(0.5f, 1, -2), e.offset);
        // Compared to two decimals, because the angle passes through a quaternion and back.
        Assert.Equal(180f, MathUtil.ToEuler(e.turn).Y, 2);
        // The last pair of digits is alpha: hex 80 is 128 of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), e.tint);
        // A mask has one bit per layer: Default is layer 0 and Interactable layer 8, so the value
        // is 1 + 256 = 257.
        Assert.Equal((1 << 0) | (1 << 8), e.mask.Value);
        Assert.Equal([1, 2, 3], e.numbers);
        Assert.Equal(["a", "b"], e.names);
        Assert.Same(lampObj, e.target);
        // A leading slash makes the value a path from the scene root; without it, the text is
        // looked up as an id.
        Assert.Same(w.Find("Player/Eyes").Transform, e.point);
        Assert.Same(lamp, e.other);
        Assert.Equal([w.Find("Player"), lampObj], e.many);
        Assert.Equal([0, 1, 0], e.slots[0].SaveTrig);
        Assert.Equal("first", e.slots[0].label);
        Assert.Equal([1], e.slots[1].SaveTrig);
        Assert.Equal(7f, e.Secret);
        Assert.Equal("Player", e.Tag);
        Assert.Equal(9, e.SceneObject.Layer);
        Assert.Equal(new Vector3(1, 2, 3), e.Transform.Position);
        // Eyes lies on the axis of the parent's turn, so the yaw of 90 leaves its offset alone and
        // the height is 2 + 1.6.
        Assert.Equal(new Vector3(1, 3.6f, 3), w.Find("Player/Eyes").Transform.Position);

        // One Invoke makes the five calls listed in the file. Press gives main a count of 1,
        // PressWith gives lamp 5, and hide turns the lamp off, which is why ActiveSelf is false
        // below although the file sets active to true.
        e.onPress.Invoke(w.Host);
        Assert.Equal(1, e.presses);
        Assert.Equal(5, lamp.presses);
        Assert.Equal("hi there", e.lastText);
        Assert.Same(lampObj, e.lastObject);
        Assert.False(lampObj.ActiveSelf);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The id leaf exists once per instance of the prefab. Inside an instance it means that
    /// instance's own Leaf, and the scene reaches it from outside as kitchen/leaf. Values under set
    /// are written in the scene, so there hall means the second door, which the file lists later.
    /// </summary>
    [Fact]
    public void Prefab_instances_take_overrides_and_keep_their_own_ids()
    {
        var files = new Dictionary<string, string>
        {
            ["prefabs/door.yaml"] = """
                name: Door
                components:
                  - type: Everything
                    target: leaf
                children:
                  - name: Leaf
                    id: leaf
                    position: [0.5, 0, 0]
                """,
            ["scenes/Test.yaml"] = """
                objects:
                  - prefab: door
                    id: kitchen
                    name: Kitchen Door
                    position: [10, 0, 0]
                    set:
                      - path: Leaf
                        tag: Door
                        components:
                          - type: Everything
                            count: 4
                            target: hall
                  - prefab: door
                    id: hall
                    name: Hall Door
                  - name: Switch
                    components:
                      - type: Everything
                        target: kitchen/leaf
                """,
        };
        using var w = TestWorld.Create(files, "Test", [typeof(Everything)]);
        var kitchen = w.Find("Kitchen Door");
        var hall = w.Find("Hall Door");
        Assert.Same(kitchen.Transform.Find("Leaf")!.SceneObject, kitchen.GetComponent<Everything>()!.target);
        Assert.Same(hall.Transform.Find("Leaf")!.SceneObject, hall.GetComponent<Everything>()!.target);
        var leaf = w.Find("Kitchen Door/Leaf");
        Assert.Equal("Door", leaf.Tag);
        Assert.Equal(4, leaf.GetComponent<Everything>()!.count);
        Assert.Same(hall, leaf.GetComponent<Everything>()!.target);
        // The set block of the first door must not leak into the second instance of the same
        // prefab.
        Assert.Equal("Untagged", w.Find("Hall Door/Leaf").Tag);
        Assert.Same(leaf, w.Get<Everything>("Switch").target);
        Assert.Equal(new Vector3(10.5f, 0, 0), leaf.Transform.Position);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The included path is taken from the scenes folder, where Test.yaml lies. The included file
    /// names its parent and its target by an id of the including file, so ids reach across the two.
    /// The position it gives is local to that parent: (0, 2, 0) under (1, 0, 0) is (1, 2, 0).
    /// </summary>
    [Fact]
    public void An_included_file_puts_its_objects_under_a_parent_of_the_scene()
    {
        var files = new Dictionary<string, string>
        {
            ["scenes/Test.yaml"] = """
                include: [test/ui.yaml]
                objects:
                  - name: UI
                    id: ui
                    position: [1, 0, 0]
                """,
            ["scenes/test/ui.yaml"] = """
                objects:
                  - name: Prompts
                    parent: ui
                    position: [0, 2, 0]
                    components:
                      - type: Everything
                        target: ui
                """,
        };
        using var w = TestWorld.Create(files, "Test", Types);
        var prompts = w.Find("UI/Prompts");
        Assert.Equal(new Vector3(1, 2, 0), prompts.Transform.Position);
        Assert.Same(w.Find("UI"), prompts.GetComponent<Everything>()!.target);
        Assert.True(!w.Errors.Any(), string.Join("\n", w.Errors));
    }

    /// <summary>
    /// A patch changes the object with the given id instead of making a new one. When that object
    /// already has a component of the listed type, the entry fills that component in, so fields it
    /// leaves out keep their values. An empty path means the patched object itself.
    /// </summary>
    [Fact]
    public void An_included_file_adds_components_and_children_to_an_object_of_the_scene()
    {
        var files = new Dictionary<string, string>
        {
            ["scenes/Test.yaml"] = """
                include: [test/puzzles.yaml]
                objects:
                  - name: Player
                    id: player
                    components:
                      - type: Everything
                        count: 1
                  - name: Key
                    id: key
                  - name: Lamp
                    id: lamp
                    components:
                      - { type: Everything, enabled: false }
                """,
            ["scenes/test/puzzles.yaml"] = """
                objects:
                  - patch: player
                    tag: Player
                    components:
                      - type: Everything
                        target: key
                    children:
                      - name: Hands
                        id: hands
                  - patch: key
                    path: ""
                    active: false
                  - patch: lamp
                    components:
                      - { type: Everything, enabled: true }
                """,
        };
        using var w = TestWorld.Create(files, "Test", Types);
        var e = w.Get<Everything>("Player");
        Assert.True(w.Get<Everything>("Lamp").Enabled);
        // The count of 1 from the scene file and the target from the patch sit on the same
        // component, which shows that the patch did not put its value on a second Everything.
        Assert.Equal(1, e.count);
        Assert.Same(w.Find("Key"), e.target);
        Assert.Equal("Player", e.Tag);
        Assert.NotNull(w.Scene.FindByPath("Player/Hands"));
        Assert.False(w.Find("Key").ActiveSelf);
        Assert.True(!w.Errors.Any(), string.Join("\n", w.Errors));
    }

    /// <summary>
    /// Places are one-based and point at the offending value, or at the key when the key is wrong.
    /// For "speed: fast", eight spaces and the key with its colon and space take 15 characters, so
    /// the value is at column 16. What is missing has no place of its own: a method without its
    /// argument is reported at the method name, and the unclosed list where the text ends. A
    /// duplicate id is reported at its second use, and the message names the first.
    /// </summary>
    public static TheoryData<string, int, int, string> Malformed => new()
    {
        { "objects:\n  - name: A\n    position: [1, 2\n", 4, 1, "malformed YAML" },
        { "objects:\n  - name: A\n    components:\n      - type: NoSuchThing\n", 4, 15, "unknown component 'NoSuchThing'" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        speeed: 2\n", 5, 9, "Everything has no field 'speeed' (did you mean" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        hidden: 2\n", 5, 9, "field 'hidden' of Everything is not set from scene files" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        speed: fast\n", 5, 16, "Everything.speed: expected a number, found 'fast'" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        count: 2.5\n", 5, 16, "expected a whole number" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        mode: Chaos\n", 5, 15, "expected one of Ghost, Enemy" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        offset: [1, 2]\n", 5, 17, "expected a list of 3 numbers" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        target: nobody\n", 5, 17, "no object or component with id 'nobody'" },
        { "objects:\n  - name: A\n    components:\n      - type: Everything\n        point: /Nowhere/Here\n", 5, 16, "no object at path '/Nowhere/Here'" },
        { "objects:\n  - name: A\n    id: a\n  - name: B\n    id: a\n", 5, 9, "duplicate id 'a' (first used at Test.yaml:3:9)" },
        { "objects:\n  - name: A\n    id: a\n    components:\n      - type: Everything\n        onPress:\n          - { target: a, component: Everything, method: Jump }\n", 7, 57, "Everything has no public method 'Jump'" },
        { "objects:\n  - name: A\n    id: a\n    components:\n      - type: Everything\n        onPress:\n          - { target: a, component: Everything, method: PressWith }\n", 7, 57, "takes an argument (Int32)" },
        { "objects:\n  - name: A\n    id: a\n    components:\n      - type: Everything\n        onPress:\n          - { target: a, component: Everything, method: PressWith, arg: many }\n", 7, 73, "expected a whole number, found 'many'" },
        { "objects:\n  - name: A\n    id: a\n    components:\n      - type: Everything\n        onPress:\n          - { target: a, action: explode }\n", 7, 34, "unknown action 'explode'" },
        { "objects:\n  - name: A\n    tag: Boss\n", 3, 10, "tag 'Boss' is not in the project's tag list" },
        { "objects:\n  - name: A\n    layer: Sky\n", 3, 12, "layer 'Sky' is not in the project's layer table" },
        { "objects:\n  - name: A\n    colour: red\n", 3, 5, "unknown key 'colour'" },
        { "objects:\n  - prefab: nothing\n", 2, 13, "prefab 'nothing' does not exist" },
        { "objects:\n  - name: A\n    components:\n      - type: Transform\n", 4, 15, "every object has a Transform already" },
        { "objekts: []\n", 1, 1, "unknown key 'objekts'" },
        { "include: [missing.yaml]\n", 1, 11, "included file 'missing.yaml' does not exist" },
        { "objects:\n  - name: A\n    parent: nobody\n", 3, 13, "parent: no object or component with id 'nobody'" },
        { "objects:\n  - patch: nobody\n    tag: Door\n", 2, 12, "patch: no object or component with id 'nobody'" },
        { "objects:\n  - name: A\n    id: a\n  - patch: a\n    colour: red\n", 5, 5, "unknown key 'colour' in a change" },
        { "objects:\n  - name: A\n    children:\n      - name: B\n        parent: a\n", 5, 17, "only objects at the top of a file can name a parent" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_scene_reports_file_line_column_and_a_plain_sentence(string yaml, int line, int column, string message)
    {
        using var w = TestWorld.Empty(Types);
        var file = Path.Combine(w.ContentDir, "scenes", "Test.yaml");
        File.WriteAllText(file, yaml);
        var diags = new Diagnostics();
        w.Host.Loader.Build(w.Host, file, "Test", -1, diags).Unload();
        // A bad file may give more than one problem, so the expected one is searched for. When
        // none matches, the result is a default value with a null Message, and the next check
        // fails with the whole list.
        var d = diags.Items.FirstOrDefault(x => x.Message.Contains(message, StringComparison.Ordinal));
        Assert.True(d.Message is not null, $"no problem containing \"{message}\" in:\n{diags}");
        Assert.Equal(file, d.File);
        Assert.Equal((line, column), (d.Line, d.Column));
        Assert.StartsWith($"{file}:{line}:{column}: ", d.ToString());
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once_with_the_object_path()
    {
        using var w = TestWorld.Empty(Types);
        var file = Path.Combine(w.ContentDir, "scenes", "Test.yaml");
        File.WriteAllText(file, """
            objects:
              - name: Hall
                children:
                  - name: Lamp
                    components:
                      - type: Everything
                        speed: fast
                        count: many
                      - type: Nope
            """);
        var diags = new Diagnostics();
        w.Host.Loader.Build(w.Host, file, "Test", -1, diags).Unload();
        // The three are speed, count and the type Nope. A bad field must not stop the reading of
        // the next field or the next component, and each problem carries the path of the object
        // that holds it.
        Assert.Equal(3, diags.Items.Count);
        Assert.All(diags.Items, d => Assert.Equal("Hall/Lamp", d.ObjectPath));
    }

    [Fact]
    public void A_scene_with_problems_is_not_loaded_and_the_current_scene_goes_on()
    {
        var files = new Dictionary<string, string>
        {
            ["scenes/Good.yaml"] = "objects:\n  - name: Keeper\n",
            ["scenes/Broken.yaml"] = "objects:\n  - name: A\n    components:\n      - type: Nope\n",
        };
        using var w = TestWorld.Create(files, "Good", Types);
        var op = w.Host.Scenes.LoadSceneAsync("Broken");
        w.Step(5);
        Assert.True(op.Failed);
        // A failed load is not also marked done, so code that waits for a load has to look at
        // Failed as well as IsDone.
        Assert.False(op.IsDone);
        Assert.Equal("Good", w.Scene.Name);
        Assert.Contains(w.Errors, l => l.Contains("Broken.yaml:4:15") && l.Contains("unknown component 'Nope'"));
        Assert.Contains(w.Errors, l => l.Contains("scene 'Broken' could not be loaded"));
    }

    [Theory]
    [InlineData("Nowhere", "scene 'Nowhere' is not in content/build.yaml")]
    [InlineData("7", "there is no scene with build index 7")]
    public void An_unknown_scene_is_a_clear_error_and_the_current_scene_goes_on(string which, string message)
    {
        using var w = TestWorld.Create(new Dictionary<string, string> { ["scenes/Good.yaml"] = "objects: []\n" }, "Good", Types);
        // A numeric row goes to the overload that takes a build index, the other to the one that
        // takes a name. Neither is expected to throw: the mistake shows on the operation and in
        // the log.
        var op = int.TryParse(which, out int i) ? w.Host.Scenes.LoadScene(i) : w.Host.Scenes.LoadScene(which);
        w.Step();
        Assert.True(op.Failed);
        Assert.Equal("Good", w.Scene.Name);
        Assert.Contains(w.Errors, l => l.Contains(message));
    }

    [Fact]
    public void A_background_load_reports_progress_and_switches_by_itself()
    {
        var files = new Dictionary<string, string>
        {
            ["scenes/Menu.yaml"] = "objects:\n  - name: Title\n",
            ["scenes/House.yaml"] = "settings: { fixedTimestep: 0.01 }\nobjects:\n  - name: Hall\n",
        };
        using var w = TestWorld.Create(files, "Menu", Types);
        var title = w.Find("Title");
        var op = w.Host.Scenes.LoadSceneAsync(1);
        Assert.Equal(0f, op.Progress);
        var seen = new List<float>();
        // Stops after ten frames at the latest, so a stuck load fails the check after the loop and
        // does not hang the run.
        while (!op.IsDone && seen.Count < 10)
        {
            w.Step();
            seen.Add(op.Progress);
        }
        Assert.True(op.IsDone);
        Assert.Equal(1f, seen[^1]);
        Assert.True(seen.Count >= 2);
        // Being equal to its own sorted copy means that progress did not go back; equal neighbours
        // are allowed.
        Assert.True(seen.SequenceEqual(seen.Order()));
        Assert.Equal("House", w.Scene.Name);
        Assert.Equal(1, w.Scene.BuildIndex);
        // The variable still holds a reference, so this relies on the == of SceneObject, which
        // counts an object of an unloaded scene as null. Assert.Null would look at the reference
        // itself and fail.
        Assert.True(title == null);
        Assert.NotNull(w.Scene.Find("Hall"));
        Assert.Equal(0.01f, w.Host.Clock.FixedDeltaTime);
    }

    /// <summary>
    /// With two loads of the same kind, or an immediate one first, the earlier request wins. Only a
    /// background load followed by an immediate one is overtaken, so C is expected there.
    /// </summary>
    [Theory]
    [InlineData(false, false, "B")]
    [InlineData(true, true, "B")]
    [InlineData(false, true, "B")]
    [InlineData(true, false, "C")]   // the immediate load is ready first
    public void Of_two_loads_asked_in_one_frame_the_first_one_ready_switches_and_the_other_is_dropped(bool firstInBackground, bool secondInBackground, string expected)
    {
        var files = new Dictionary<string, string>
        {
            ["scenes/A.yaml"] = "objects:\n  - name: InA\n",
            ["scenes/B.yaml"] = "objects:\n  - name: InB\n",
            ["scenes/C.yaml"] = "objects:\n  - name: InC\n",
        };
        using var w = TestWorld.Create(files, "A", Types);
        var scenes = w.Host.Scenes;
        var first = firstInBackground ? scenes.LoadSceneAsync("B") : scenes.LoadScene("B");
        var second = secondInBackground ? scenes.LoadSceneAsync("C") : scenes.LoadScene("C");
        w.Step(5);
        Assert.Equal(expected, w.Scene.Name);
        Assert.NotNull(w.Scene.Find("In" + expected));
        var (won, dropped) = expected == "B" ? (first, second) : (second, first);
        Assert.True(won.IsDone);
        // The dropped operation ends neither done nor failed, so a caller that waits for one of
        // the two gets no answer from it.
        Assert.False(dropped.IsDone || dropped.Failed);
        Assert.False(scenes.IsLoading);
        // Being dropped does not count as an error, so nothing is logged.
        Assert.Empty(w.Errors);
    }
}
