/*
 * Tests the two ways a loading scene shows its work: LoadingScreen's panel, and LoadScene's bar.
 * All run on one small canvas scene with a second scene, Level, to load. Two tests let a real
 * background load run and watch it frame by frame until the scene changes. The others plant a load
 * operation with a chosen progress in LoadScene, so that the width can be checked at values a real
 * load does not stop at.
 */
using System.Numerics;
using System.Reflection;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Flow;

public class LoadingTests
{
    /// <summary>
    /// The bar starts 5 wide and 18 high. Neither test progress would give a width of 5, so a bar
    /// that was left alone can be told from one that was set.
    /// </summary>
    private const string Yaml = """
        objects:
          - name: Canvas
            components:
              - { type: Canvas }
              - { type: LoadingScreen, loadingScreen: /Canvas/Loading }
              - { type: LoadScene, levelName: Level, lineBar: /Canvas/Bar }
            children:
              - { name: Loading, active: false }
              - name: Bar
                components:
                  - { type: RectTransform, anchorMin: [0, 0], anchorMax: [0, 0], pivot: [0, 0], sizeDelta: [5, 18] }
                  - { type: Image }
        """;

    /// <summary>
    /// The order in build.yaml gives the indexes: Test is 0 and Level is 1, the number passed to
    /// LoadLevel.
    /// </summary>
    private static TestWorld World() => GameWorld.Scene(Yaml, more: new Dictionary<string, string>
    {
        ["scenes/Level.yaml"] = "objects: [{ name: Level Marker }]\n",
        ["build.yaml"] = "scenes: [Test, Level]\n",
    });

    [Fact]
    public void The_loading_panel_shows_in_the_frame_the_load_begins_and_stays_until_the_level_replaces_the_scene()
    {
        using var w = World();
        w.Step();
        w.Get<LoadingScreen>("Canvas").LoadLevel(1);
        // No frame is run between the call and this check, so the panel must be shown by LoadLevel
        // itself.
        Assert.True(w.Find("/Canvas/Loading").ActiveSelf);
        // The panel is looked up before each step, while Test is surely still the scene. Ten
        // frames is a limit, so a load that never ends fails the name check below instead of
        // hanging.
        for (int i = 0; i < 10 && w.Scene.Name == "Test"; i++)
        {
            Assert.True(w.Find("/Canvas/Loading").ActiveSelf);
            w.Step();
        }
        Assert.Equal("Level", w.Scene.Name);
    }

    [Fact]
    public void The_bar_stretches_with_the_background_load_to_722_wide_keeping_its_height()
    {
        using var w = World();
        w.Step();
        var load = w.Get<LoadScene>("Canvas");
        var bar = w.Get<RectTransform>("/Canvas/Bar");
        // The bar follows the load only while isLoading is set, so it is raised by hand before the
        // routine is started by its name.
        load.isLoading = true;
        load.StartRoutine("_Start");
        // Expected widths are progress times 722: 0.1 gives 72.2 and 0.9 gives 649.8. They are
        // rounded to one decimal to hide float error.
        var widths = new List<float>();
        while (w.Scene.Name == "Test" && widths.Count < 10)
        {
            w.Step();
            widths.Add(bar.sizeDelta.X);       // the bar of the menu scene, read after its last frame too
            Assert.Equal(18f, bar.sizeDelta.Y);
        }
        Assert.Equal("Level", w.Scene.Name);
        // The first frame knows no progress yet; the engine's load then reports 0.1 and 0.9 before it switches.
        Assert.Equal([0f, 72.2f, 649.8f], widths.Select(x => MathF.Round(x, 1)));
    }

    /// <summary>
    /// The third row would come to 1083 without the limit and must stop at 722. The last must bring
    /// the bar down from its starting 5 to 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 361f)]
    [InlineData(1f, 722f)]
    [InlineData(1.5f, 722f)]
    [InlineData(0f, 0f)]
    public void The_bar_is_the_progress_times_722_and_never_wider(float progress, float width)
    {
        using var w = World();
        w.Step();
        var load = w.Get<LoadScene>("Canvas");
        TestWorld.SetField(load, "async", Operation(progress));
        load.isLoading = true;
        w.Step();
        Assert.Equal(width, w.Get<RectTransform>("/Canvas/Bar").sizeDelta.X, 3);
    }

    [Fact]
    public void While_not_loading_the_bar_is_left_alone()
    {
        using var w = World();
        w.Step();
        var load = w.Get<LoadScene>("Canvas");
        // At progress 0.5 an active bar would be 361 wide. Keeping 5 by 18 over three frames shows
        // that isLoading alone holds it back.
        TestWorld.SetField(load, "async", Operation(0.5f));
        load.isLoading = false;
        w.Step(3);
        Assert.Equal(new Vector2(5, 18), w.Get<RectTransform>("/Canvas/Bar").sizeDelta);
    }

    /// <summary>A load operation standing at a given progress (the engine's own loads only report 0.1, 0.9 and 1).</summary>
    private static SceneLoadOperation Operation(float progress)
    {
        // The constructor is not public, so it is called by reflection, with the name and build
        // index of Level. No load is running behind this object, so its progress stays where it is
        // put.
        var op = (SceneLoadOperation)Activator.CreateInstance(typeof(SceneLoadOperation), BindingFlags.Instance | BindingFlags.NonPublic, null, ["Level", 1], null)!;
        typeof(SceneLoadOperation).GetProperty(nameof(SceneLoadOperation.Progress))!.SetValue(op, progress);
        return op;
    }
}
