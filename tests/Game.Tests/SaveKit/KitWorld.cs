/*
 * Writes the YAML for a compact save-slot level and starts test worlds on it. Level assembles the
 * scene text, LevelFiles adds the project settings and the two menu sounds, and StartLevel turns
 * these into a world that has run one frame. StepUntilNewScene then carries a test across a scene
 * load. The objects refer to each other by id, so an id changed in one place has to be changed
 * wherever it is named.
 */
using System.Text;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.SaveKit;

/// <summary>
/// Small scenes for the save-slot kit: a level with the player, five trigger
/// objects and the menu on the main camera, and a photo camera rig. Each test
/// world has its own data folder; two worlds may share one to play two launches.
/// </summary>
public static class KitWorld
{
    /// <summary>
    /// The component types handed to the world in StartLevel. A component type of the game that the
    /// level text newly uses has to be added here as well.
    /// </summary>
    public static readonly Type[] Components =
    [
        typeof(LoadSave), typeof(SavedTriggers), typeof(LoadButt), typeof(Menu), typeof(OnMenu), typeof(Cursors),
        typeof(LoadScene), typeof(CaptueCamera), typeof(RegularPost), typeof(EventTrig),
    ];

    /// <summary>Six quality levels, so that rounding is seen without the clamp to the project's levels.</summary>
    public const string Project = """
        layers: [Default, TransparentFX, Ignore Raycast, "", Water, UI]
        tags: [Untagged, Player, MainCamera]
        qualityLevels: [Q0, Q1, Q2, Q3, Q4, Q5]
        defaultQuality: 5
        """;

    public const string Click = """
        length: 0.05
        layers: [{ wave: sine, frequency: 900 }]
        """;

    public const string Hover = """
        length: 0.03
        layers: [{ wave: sine, frequency: 2000 }]
        """;

    /// <summary>
    /// Formats with the invariant culture, because a decimal comma would split one number into two
    /// list entries: [0,5, 0] instead of [0.5, 0].
    /// </summary>
    private static string Rect(float x = 0f, float y = 0f, float w = 100f, float h = 40f) =>
        FormattableString.Invariant($"{{ type: RectTransform, anchoredPosition: [{x}, {y}], sizeDelta: [{w}, {h}] }}");

    /// <summary>The level: LoadSave on the player (start at ZeroPosition 4, 1, 5), triggers T0..T4, the menu (canvas hidden unless <paramref name="menuOpen"/>).</summary>
    public static string Level(bool menuOpen = false, string levelName = "Level")
    {
        // The text is joined from fixed blocks and loops, and YAML nesting depends on indentation.
        // The leading spaces in each loop must therefore match the block before it.
        var sb = new StringBuilder();
        sb.AppendLine($$"""
            name: Level
            objects:
              - name: Player
                id: player
                tag: Player
                position: [0, 1, 0]
                components:
                  - type: LoadSave
                    Player: player
                    ZeroPosition: [4, 1, 5]
                    ButtonsSaved: [s0, s1, s2, s3, s4, s5, s6, s7, s8, s9]
                    _SavedTriggers: triggers
              - name: Triggers
                components:
                  - type: SavedTriggers
                    id: triggers
                    TriggerObjects: [t0, t1, t2, t3, t4]
                    _NumsSaveds:
            """);
        // Ten rows, one for each save slot, with five flags each, one for each of T0 to T4. They
        // continue the _NumsSaveds list opened at the end of the block above.
        for (int i = 0; i < 10; i++) sb.AppendLine("          - { SaveTrig: [0, 0, 0, 0, 0] }");
        sb.AppendLine("    children:");
        // Creates the objects that TriggerObjects names as t0 to t4. Changing their number means
        // changing that list and the width of the SaveTrig rows too.
        for (int i = 0; i < 5; i++) sb.AppendLine($"      - {{ name: T{i}, id: t{i} }}");
        sb.AppendLine($$"""
              - name: Main Camera
                tag: MainCamera
                components:
                  - { type: Camera }
                  - { type: AudioSource, id: menuAudio }
                  - { type: LoadScene, id: loader, levelName: {{levelName}}, lineBar: bar }
                  - type: Menu
                    id: menu
                    Obvod: obvod
                    Obvod2: obvod2
                    _LoadScene: loader
                    MenuParentObject: main
                    FoneLoad: fone
                    LoadParentObject: loading
                    OptionsParentObject: options
                    CreditsParentObject: credits
                    SaveLoadParentObject: slots
                    SliderSound: sound
                    SliderGraph: graph
                    SliderResolut: res
                    TextTime: clock
                    _AudioSource: menuAudio
                    UnderLineClip: sounds/hover
                    ClickClip: sounds/click
                    ButtonsSaved: [l0, l1, l2, l3, l4, l5, l6, l7, l8, l9]
              - name: Keys
                components:
                  - { type: OnMenu, id: onMenu, MenuCanvas: canvas, _Menu: menu }
                  - { type: Cursors, _OnMenu: onMenu }
                  - { type: LoadButt, TextLoad: loadText }
              - name: Canvas
                id: canvas
                active: {{(menuOpen ? "true" : "false")}}
                components: [{ type: Canvas }]
                children:
                  - name: Main
                    id: main
                    components: [{{Rect(w: 400, h: 400)}}]
                    children:
                      - { name: Highlight, id: obvod, components: [{{Rect()}}, { type: Image }] }
                      - { name: Options Entry, id: optionsEntry, components: [{{Rect(y: -56)}}, { type: Text, text: Options }] }
                      - { name: Load Text, id: loadText, active: false, components: [{{Rect(y: 56)}}, { type: Text, text: Load }] }
                  - name: Options
                    id: options
                    active: false
                    components: [{{Rect()}}]
                    children:
                      - { name: Highlight 2, id: obvod2, components: [{{Rect()}}, { type: Image }] }
                      - { name: Save Entry, id: saveEntry, components: [{{Rect(y: -120)}}, { type: Text, text: Save }] }
                      - { name: Sound, components: [{{Rect()}}, { type: Slider, id: sound, minValue: 0, maxValue: 1 }] }
                      - { name: Graphics, components: [{{Rect()}}, { type: Slider, id: graph, minValue: -1, maxValue: 4, wholeNumbers: true }] }
                      - { name: Resolution, components: [{{Rect()}}, { type: Slider, id: res, minValue: 0, maxValue: 3, wholeNumbers: true }] }
                  - { name: Credits, id: credits, active: false, components: [{{Rect()}}] }
                  - name: Slots
                    id: slots
                    active: false
                    components: [{{Rect()}}]
                    children:
            """);
        // The l0 to l9 labels belong to the menu's ButtonsSaved list, and the s0 to s9 labels in
        // the next loop to the one on LoadSave. Both sets are children of Slots, which starts
        // inactive.
        for (int i = 0; i < 10; i++)
            sb.AppendLine($"          - {{ name: Load {i}, id: l{i}, components: [{Rect()}, {{ type: Text, text: Empty }}] }}");
        for (int i = 0; i < 10; i++)
            sb.AppendLine($"          - {{ name: Save {i}, id: s{i}, components: [{Rect()}, {{ type: Text, text: Empty }}] }}");
        // Steps the indentation back out, so these objects are siblings of Slots under the canvas
        // and not further slot entries.
        sb.AppendLine($$"""
                  - { name: Fone, id: fone, active: false, components: [{{Rect()}}, { type: Image }] }
                  - name: Loading
                    id: loading
                    active: false
                    components: [{{Rect()}}]
                    children:
                      - { name: Bar, id: bar, components: [{{Rect(w: 0, h: 8)}}, { type: Image }] }
                  - { name: Clock, id: clock, components: [{{Rect()}}, { type: Text }] }
            """);
        return sb.ToString();
    }

    /// <summary>
    /// Builds a new dictionary at each call, so a test may add or replace files without affecting
    /// another. The level name keeps its default, so the menu's loader points back at this same
    /// scene.
    /// </summary>
    public static Dictionary<string, string> LevelFiles(bool menuOpen = false) => new()
    {
        ["project.yaml"] = Project,
        ["sounds/click.yaml"] = Click,
        ["sounds/hover.yaml"] = Hover,
        ["scenes/Level.yaml"] = Level(menuOpen),
    };

    /// <summary>A world on the level scene, with its own data folder unless one is given.</summary>
    public static TestWorld StartLevel(string? dataDir = null, TestInput? input = null, HeadlessPlatform? platform = null, bool menuOpen = false, DateTime? now = null)
    {
        // Passing the dataDir of an earlier world lets this one read what that world saved, as a
        // second launch would.
        var w = TestWorld.Create(LevelFiles(menuOpen), "Level", Components, input, platform, dataDir);
        // The clock is fixed before the first step below, so code that reads the time in that
        // frame already gets the given value. Without a value the clock is left as it is.
        if (now is { } t) w.Host.GetService<LocalClock>().Now = () => t;
        w.Step();
        return w;
    }

    /// <summary>Steps until the scene has been replaced (a background load finished), at most <paramref name="frames"/> frames.</summary>
    public static void StepUntilNewScene(TestWorld w, int frames = 30)
    {
        // Compares scene objects and not names, since the level can load itself again and the name
        // would then stay the same.
        var before = w.Scene;
        for (int i = 0; i < frames && ReferenceEquals(before, w.Host.ActiveScene); i++) w.Step();
        // Fails the test when the frame limit runs out without a new scene.
        Assert.NotSame(before, w.Host.ActiveScene);
        // Gives the new scene one frame of its own before the test looks at it.
        w.Step();
    }
}
