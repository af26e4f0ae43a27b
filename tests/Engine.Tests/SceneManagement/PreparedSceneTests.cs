/*
 * Checks that Scenes.Prepare changes when a scene is built and not what the load delivers. Each
 * test makes a TestWorld that starts in Menu and asks for House to be prepared, then loads House,
 * loads another scene or shuts the host down. A prepared scene is used up by its own load and
 * dropped by the load of a different one, which HasPrepared shows. Dump turns a finished scene
 * into text, so that a prepared and a directly built one can be compared.
 */
using System.Text;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests;

/// <summary>A scene built on a worker ahead of its load (the menu preparing the first level).</summary>
public class PreparedSceneTests
{
    private static readonly Type[] Types = [typeof(Everything)];

    /// <summary>
    /// A new dictionary per call lets a test replace one file without touching the other tests.
    /// Hall points to Kitchen in the included file, and that file points back and patches Hall, so
    /// the references resolve only once both files are read.
    /// </summary>
    private static Dictionary<string, string> Files() => new()
    {
        ["scenes/Menu.yaml"] = "objects:\n  - name: Title\n",
        ["scenes/House.yaml"] = """
            settings: { fixedTimestep: 0.01 }
            include: [house_rooms.yaml]
            objects:
              - name: Hall
                id: hall
                position: [1, 2, 3]
                components:
                  - { type: Everything, count: 4, other: { ref: kitchen, component: Everything }, many: [hall, kitchen] }
                  - { type: AudioSource, clip: sounds/hum, volume: 0.5 }
                children:
                  - { name: Lamp, active: false }
            """,
        ["scenes/house_rooms.yaml"] = """
            objects:
              - name: Kitchen
                id: kitchen
                components: [{ type: Everything, text: stove, target: hall }]
              - { patch: hall, tag: Door }
            """,
        ["sounds/hum.yaml"] = "length: 0.5\nlayers:\n  - { wave: saw, frequency: 60, filter: { type: lowpass, cutoff: 300 } }\n",
        ["scenes/Other.yaml"] = "objects:\n  - name: Yard\n",
    };

    /// <summary>Everything the build made: objects, their state, components and the values bound to them.</summary>
    private static string Dump(Scene scene)
    {
        var sb = new StringBuilder();
        foreach (var o in scene.AllObjects)
        {
            sb.Append(o.Path).Append(' ').Append(o.Tag).Append(' ').Append(o.ActiveSelf).Append(' ').Append(o.Transform.LocalPosition).Append('\n');
            foreach (var c in o.Components)
            {
                sb.Append("  ").Append(c.GetType().Name);
                if (c is Everything e)
                    sb.Append($" {e.count} {e.text} {e.target?.Path} {e.other?.SceneObject.Path} {string.Join(",", e.many.Select(m => m.Path))}");
                // The sum of the samples stands for the content of the whole clip. The R format
                // writes the double without loss, so a small difference in the sound shows up.
                if (c is AudioSource a)
                    sb.Append($" {a.volume} {a.clip?.Frames} {a.clip?.Samples.Sum(s => (double)s):R}");
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_prepared_scene_loads_in_the_same_frame_and_equals_one_built_at_the_load(bool background)
    {
        string Load(bool prepare, out int frames)
        {
            using var w = TestWorld.Create(Files(), "Menu", Types);
            // Build index 1 is House, the second scene listed. The three steps below run in both
            // cases, so the frame counts stay comparable.
            if (prepare) w.Host.Scenes.Prepare(1);
            w.Step(3);
            var op = background ? w.Host.Scenes.LoadSceneAsync("House") : w.Host.Scenes.LoadScene("House");
            // The cap of ten frames turns a load that never ends into a failed check.
            for (frames = 0; !op.IsDone && frames < 10; frames++) w.Step();
            if (w.Errors.Any()) Assert.Fail(string.Join("\n", w.Errors));
            Assert.True(op.IsDone);
            Assert.False(w.Host.Scenes.HasPrepared("House"));
            Assert.Equal(0.01f, w.Host.Clock.FixedDeltaTime);
            return Dump(w.Scene);
        }

        var built = Load(prepare: false, out int builtFrames);
        var prepared = Load(prepare: true, out int preparedFrames);
        Assert.Equal(builtFrames, preparedFrames);
        Assert.Equal(built, prepared);
        // Two equal but empty dumps would pass the comparison, so these lines look for known
        // content. The Door tag comes from the patch in the included file and proves that it was
        // applied.
        Assert.Contains("Hall Door True <1, 2, 3>", built);
        Assert.Contains("Everything 0 stove Hall", built);
    }

    [Fact]
    public void A_prepared_scene_is_dropped_when_another_scene_is_loaded_and_is_built_again_when_asked_later()
    {
        using var w = TestWorld.Create(Files(), "Menu", Types);
        w.Host.Scenes.Prepare("House");
        // A second request for the same scene must cause no error.
        w.Host.Scenes.Prepare("House");
        w.Host.Scenes.LoadScene("Other");
        w.Step(2);
        Assert.Equal("Other", w.Scene.Name);
        Assert.False(w.Host.Scenes.HasPrepared("House"));
        w.Host.Scenes.LoadScene("House");
        w.Step(2);
        Assert.Equal("House", w.Scene.Name);
        // The roots are Hall and Kitchen; Lamp is a child, and the patch adds no object.
        Assert.Equal(2, w.Scene.RootObjects.Count);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_problems_of_a_prepared_scene_are_reported_at_its_load_with_their_place_and_a_broken_one_keeps_the_current_scene()
    {
        var files = Files();
        files["scenes/House.yaml"] = "objects:\n  - name: Hall\n    components:\n      - { type: AudioSource, clip: sounds/none }\n  - name: Attic\n    components:\n      - type: Nope\n";
        using var w = TestWorld.Create(files, "Menu", Types);
        w.Host.Scenes.Prepare("House");
        var op = w.Host.Scenes.LoadSceneAsync("House");
        w.Step(5);
        Assert.True(op.Failed);
        Assert.Equal("Menu", w.Scene.Name);
        Assert.Contains(w.Errors, l => l.Contains("House.yaml:7:15") && l.Contains("unknown component 'Nope'"));
        Assert.Contains(w.Errors, l => l.Contains("sounds/none"));
        Assert.Contains(w.Errors, l => l.Contains("scene 'House' could not be loaded"));
    }

    [Fact]
    public void A_host_shut_down_while_a_scene_is_being_prepared_waits_for_it_and_lets_it_go()
    {
        // No using here, because Dispose is the step being tested.
        var w = TestWorld.Create(Files(), "Menu", Types);
        w.Host.Scenes.Prepare("House");
        w.Dispose();
        Assert.False(w.Host.Scenes.HasPrepared("House"));
    }
}
