/*
 * Checks the exploration scenes in the repository's own content, from loading and wiring up to
 * complete play sessions. The scene tests build a headless host, place the player directly and
 * step at 60 frames a second, then read doors, planks and sounds from the scene. The last test
 * instead starts the game twice through its command line with a script. The two launches share
 * only a data folder, so whatever the second one restores must have been stored on disk by the
 * first.
 */
using System.Globalization;
using Lockhouse.Desktop;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.SaveKit;

/// <summary>The shipped exploration mode: its scenes, and a player's two sessions driven by scripts.</summary>
public class ExploreModeTests
{
    /// <summary>
    /// Scene names without folder or extension. They serve both as file names under scenes and as
    /// entries of the build list.
    /// </summary>
    private static readonly string[] Scenes = ["ExploreTitle", "ExploreLevel"];

    [Fact]
    public void The_exploration_scenes_are_in_the_build_list_and_load_without_problems()
    {
        var content = TestWorld.RepoContent();
        var files = Scenes.Select(s => Path.Combine(content, "scenes", s + ".yaml")).ToList();
        Assert.Empty(Validator.Check(content, files, GameAssemblies.Registry()));
        using var host = new GameHostBuilder(content).Build();
        var build = host.Scenes.Build;
        // Requires an index above 0, so a scene fails when it is missing (-1) and also when it is
        // the first entry of the list.
        foreach (var s in Scenes) Assert.True(build.IndexOf(s) > 0, $"{s} is not in content/build.yaml");
    }

    /// <summary>
    /// Guards the wiring between three places in the level: the EventTrig components on the player,
    /// the SavedTriggers list and the trigger zones themselves. A scare added to one of them but
    /// not the others fails here.
    /// </summary>
    [Fact]
    public void Every_scare_of_the_level_is_a_zone_the_save_slots_track_and_the_player_walks_into()
    {
        using var host = new GameHostBuilder(TestWorld.RepoContent()).WithComponents(GameAssemblies.Registry()).Build();
        Assert.True(host.LoadFirstScene("ExploreLevel"), string.Join("\n", host.Log.Lines));
        host.Step(1f / 60f);
        var scene = host.ActiveScene!;
        var player = scene.FindByPath("/Player")!;
        var scares = new List<EventTrig>();
        player.GetComponents(scares);
        var tracked = scene.FindByPath("/Scares")!.GetComponent<SavedTriggers>()!;

        Assert.Equal(3, scares.Count);
        // The order matters as well as the content, since saved flags are kept by position in this
        // list. Moving an entry would make a stored flag refer to a different scare.
        Assert.Equal(scares.Select(e => e.Trigger), tracked.TriggerObjects);
        // Zones that share a name could not be told apart by it, so three scares need three
        // different names.
        Assert.Equal(scares.Count, scares.Select(e => e.Trigger.Name).Distinct().Count());
        foreach (var e in scares)
        {
            Assert.True(e.Trigger.GetComponent<Collider>()!.isTrigger, e.Trigger.Name);
            // A scare that was already active would be visible before the player reached its zone.
            Assert.False(e.NachObject.ActiveSelf, e.NachObject.Name);
        }
        // One row of flags for each of the ten save slots.
        Assert.Equal(10, tracked._NumsSaveds.Length);
        // The field is looked up by name, so renaming _Menu breaks this test without a compile
        // error.
        Assert.Same(scene.MainCamera!.GetComponent<Menu>(), TestWorld.Field<Menu?>(player.GetComponent<LoadSave>()!, "_Menu"));
    }

    [Fact]
    public void The_main_menus_explore_button_loads_the_exploration_title_behind_its_overlay()
    {
        using var host = new GameHostBuilder(TestWorld.RepoContent()).WithComponents(GameAssemblies.Registry()).Build();
        // The scene is asked for as "0" and arrives as MainMenu, which the assertion on the name
        // confirms.
        Assert.True(host.LoadFirstScene("0"), string.Join("\n", host.Log.Lines));
        host.Step(1f / 60f);
        var scene = host.ActiveScene!;
        Assert.Equal("MainMenu", scene.Name);
        scene.FindByPath("/Canvas/Buttons/Explore")!.GetComponent<Button>()!.Click();
        Assert.True(scene.FindByPath("/Explore Loading")!.ActiveSelf);
        // The load does not finish within the click, so the loop steps until the scene changes,
        // for at most 10 frames. If it never changes, the assertion after it fails instead of the
        // test hanging.
        for (int i = 0; i < 10 && host.ActiveScene!.Name == "MainMenu"; i++) host.Step(1f / 60f);
        Assert.Equal("ExploreTitle", host.ActiveScene!.Name);
    }

    /// <summary>
    /// Returns a host already one frame into the level. The caller owns it and must dispose it, and
    /// keeps the input object to press keys later.
    /// </summary>
    private static GameHost Level(TestInput input)
    {
        var host = new GameHostBuilder(TestWorld.RepoContent()).WithComponents(GameAssemblies.Registry()).WithInput(input).Build();
        Assert.True(host.LoadFirstScene("ExploreLevel"), string.Join("\n", host.Log.Lines));
        host.Step(1f / 60f);
        return host;
    }

    /// <summary>
    /// Rounds to the nearest whole frame, because a product that falls just short of a whole number
    /// would lose a frame to plain truncation. For example, 0.2 s becomes 12 frames.
    /// </summary>
    private static void Run(GameHost host, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++) host.Step(1f / 60f);
    }

    /// <summary>
    /// The frame after the release makes the next press of the same key count as new.
    /// </summary>
    private static void Press(GameHost host, TestInput input, Key key)
    {
        input.Held.Add(key);
        host.Step(1f / 60f);
        input.Held.Remove(key);
        host.Step(1f / 60f);
    }

    /// <summary>
    /// The door keeps its state through the three presses: still shut, then open, then shut again.
    /// The order of the steps is therefore part of the test.
    /// </summary>
    [Fact]
    public void Q_opens_the_front_door_from_the_porch_and_shuts_it_from_the_hall_but_not_from_across_the_garden()
    {
        var input = TestInput.WithMouse(640f, 360f);
        using var host = Level(input);
        var scene = host.ActiveScene!;
        var player = scene.FindByPath("/Player")!.Transform;
        var leaf = scene.FindByPath("/Front Door/Leaf")!.Transform;

        player.Position = new System.Numerics.Vector3(0f, 1f, 8f);
        Run(host, 0.5f);
        // Too far from the door for Q to work, so the leaf must still be at 0 after the press.
        player.Position = new System.Numerics.Vector3(0f, 1f, -3f);
        Run(host, 0.2f);
        Press(host, input, Key.Q);
        // Gives a swing time to finish, so the angle is read at rest.
        Run(host, 1f);
        Assert.Equal(0f, MathUtil.Wrap180(leaf.LocalEulerAngles.Y), 1);

        player.Position = new System.Numerics.Vector3(0f, 1f, 2.6f);
        Run(host, 0.2f);
        Press(host, input, Key.Q);
        Run(host, 1f);
        // Wrap180 brings the angle into the half-turn range, so a leaf reported at 265 degrees
        // compares as -95.
        Assert.Equal(-95f, MathUtil.Wrap180(leaf.LocalEulerAngles.Y), 1);

        // The same key now works from the other side of the door, which lies between z = 2.6 and z
        // = 6.
        player.Position = new System.Numerics.Vector3(0.1f, 1f, 6f);
        Run(host, 0.2f);
        Press(host, input, Key.Q);
        Run(host, 1f);
        Assert.Equal(0f, MathUtil.Wrap180(leaf.LocalEulerAngles.Y), 1);
    }

    [Fact]
    public void Walking_into_the_shed_brings_its_planks_down()
    {
        var input = TestInput.WithMouse(640f, 360f);
        using var host = Level(input);
        var scene = host.ActiveScene!;
        var player = scene.FindByPath("/Player")!.Transform;
        player.Position = new System.Numerics.Vector3(-8.4f, 1f, -6.55f);
        // Turned to -90 degrees, the player walks towards negative x when W is held, which leads
        // into the shed.
        player.Rotation = MathUtil.Euler(0f, -90f, 0f);
        Run(host, 0.3f);
        var planks = new[] { 1, 2, 3 }.Select(i => scene.FindByPath("/Shed Plank " + i)!).ToArray();
        // Checked before walking, so the later change can only come from the walk.
        Assert.All(planks, p => Assert.True(p.GetComponent<Rigidbody>()!.isKinematic));

        input.Held.Add(Key.W);
        Run(host, 1f);
        input.Held.Clear();
        // Makes sure the player really got into the shed. Without this, a blocked path would look
        // like a broken plank trigger.
        Assert.InRange(player.Position.X, -12f, -10.2f);
        // Time for the planks to drop and settle before their heights are measured.
        Run(host, 2f);
        Assert.All(planks, p => Assert.False(p.GetComponent<Rigidbody>()!.isKinematic));
        Assert.All(planks, p => Assert.InRange(p.Transform.Position.Y, 0.1f, 0.6f));     // on the shed floor
    }

    /// <summary>
    /// Moves the player by teleport, so the switch must follow from where the player is, with no
    /// walk through a doorway. Both sources are checked each time, because two sounds playing
    /// together would also be wrong.
    /// </summary>
    [Fact]
    public void The_house_has_its_own_ambience_and_the_garden_its_own()
    {
        using var host = Level(TestInput.WithMouse(640f, 360f));
        var scene = host.ActiveScene!;
        var player = scene.FindByPath("/Player")!.Transform;
        var garden = scene.FindByPath("/Garden Ambience")!.GetComponent<AudioSource>()!;
        var house = scene.FindByPath("/House Ambience")!.GetComponent<AudioSource>()!;
        Assert.True(garden.isPlaying);
        Assert.False(house.isPlaying);
        player.Position = new System.Numerics.Vector3(-4f, 1f, 11f);
        Run(host, 0.2f);
        Assert.True(house.isPlaying);
        Assert.False(garden.isPlaying);
        player.Position = new System.Numerics.Vector3(6f, 1f, -8f);
        Run(host, 0.2f);
        Assert.True(garden.isPlaying);
        Assert.False(house.isPlaying);
    }

    /// <summary>
    /// The walk and its waits decide where the player stands when saving, and the test expects a z
    /// between -4.5 and -2, so changing them means checking that range again. R is pressed three
    /// times, which gives the three photos. The log line just before quit shows that the script ran
    /// to its end.
    /// </summary>
    private const string FirstSession = """
        # From the main menu to the exploration mode's title menu, and a new game there.
        wait 10
        tap /Canvas/Buttons/Explore
        wait 30
        tap /Title Menu/Main/New Game
        wait 60
        # Up the garden path past the lamp post (the garden scare) to the porch, then wait for the scare to go.
        axis Vertical_M 1
        wait 260
        axis Vertical_M 0
        wait 300
        # Save in the third slot (slot number 2).
        key press Escape
        wait 5
        tap /Level Menu/Main/Save Game
        wait 5
        tap /Level Menu/Slots/Slot 3
        wait 5
        key press Escape
        wait 5
        # Three photos: without the flash, with it, and without it again.
        key press E
        wait 40
        key press R
        wait 10
        key press Up
        wait 2
        key press Enter
        wait 2
        key press R
        wait 10
        key press Enter
        wait 2
        key press Down
        wait 2
        key press R
        wait 10
        # Browse them, then quit.
        key press Enter
        wait 5
        key press Right
        wait 5
        key press Right
        wait 5
        key press Left
        wait 5
        key press Up
        wait 5
        log first session over
        quit
        """;

    /// <summary>
    /// Saves into a different slot from the one it loaded, so the test can compare the two. The
    /// player does not move in between and R is not pressed, so position and photo count must stay
    /// as they were.
    /// </summary>
    private const string SecondSession = """
        # Back through the main menu, and the third slot loaded from the title menu.
        wait 10
        tap /Canvas/Buttons/Explore
        wait 30
        tap /Title Menu/Main/Load Game
        wait 5
        tap /Title Menu/Slots/Slot 3
        wait 60
        # Save what was restored into the sixth slot, browse the photos, quit.
        key press Escape
        wait 5
        tap /Level Menu/Main/Save Game
        wait 5
        tap /Level Menu/Slots/Slot 6
        wait 5
        key press Escape
        wait 5
        key press Enter
        wait 5
        key press Right
        wait 5
        log second session over
        quit
        """;

    /// <summary>One launch of the game as a new user starts it (at the main menu), headless, on the shared data folder.</summary>
    private static (int Code, string Log) Launch(string root, string name, string script)
    {
        // Script and log are named after the launch, so the second one does not overwrite the
        // first, while both use the same data folder under root.
        var file = Path.Combine(root, name + ".script");
        File.WriteAllText(file, script);
        var log = Path.Combine(root, name + ".log");
        var err = new StringWriter();
        // Runs the game inside the test process. Standard output is dropped, and error output is
        // collected for the result.
        int code = CommandLine.Run(["--headless", "--content", TestWorld.RepoContent(), "--data-dir", Path.Combine(root, "data"),
            "--log", log, "--script", file], TextWriter.Null, err);
        // Joins log and error text, so that a failed assertion on the exit code can show both.
        return (code, File.ReadAllText(log) + err);
    }

    [Fact]
    public void A_player_saves_a_slot_and_takes_photos_and_the_next_launch_restores_the_slot_and_the_photos()
    {
        // A new folder name for each run keeps earlier data and parallel runs out of the result.
        var root = Path.Combine(Path.GetTempPath(), "lockhouse-explore-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var data = Path.Combine(root, "data");
            var (code, log) = Launch(root, "first", FirstSession);
            Assert.True(code == 0, log);
            Assert.Contains("first session over", log);
            var prefs = new PreferenceStore(data);
            // Keys end in the slot number counted from zero, so Slot 3 on screen is stored under
            // 2.
            Assert.Equal(1, prefs.GetInt("Saved2"));
            Assert.Equal(0, prefs.GetInt("Load"));
            // NmN is followed by the slot and then the scare's position in the level's list. Only
            // the first scare, the one in the garden, had been set off when slot 2 was saved.
            Assert.Equal([1, 0, 0], new[] { prefs.GetInt("NmN20"), prefs.GetInt("NmN21"), prefs.GetInt("NmN22") });
            Assert.InRange(prefs.GetFloat("LoadZ2"), -4.5f, -2f);       // past the scare by the lamp post, short of the porch
            Assert.Equal(3, prefs.GetInt("CountScreen"));
            for (int i = 0; i < 3; i++) Assert.Contains(Path.Combine(data, $"IMG_{i}.png"), log);
            // Nothing the player did not choose is stored: the volume and the window stay the game's.
            Assert.DoesNotContain(prefs.Keys, k => k is "SliderSound" or "SliderGraph" or "SliderResolut" or PlayerSettings.FullScreenKey);

            (code, log) = Launch(root, "second", SecondSession);
            Assert.True(code == 0, log);
            Assert.Contains("second session over", log);
            for (int i = 0; i < 3; i++) Assert.Contains($"photo IMG_{i}.png: 1280x720", log);      // the window keeps its size: photos are the frame as shown
            // Opens the store again to read what the second launch wrote.
            prefs = new PreferenceStore(data);
            Assert.Equal(1, prefs.GetInt("Load"));
            Assert.Equal(2, prefs.GetInt("NmSav"));
            Assert.Equal(1, prefs.GetInt("Saved5"));
            foreach (var axis in new[] { "LoadX", "LoadY", "LoadZ" })
                Assert.Equal(prefs.GetFloat(axis + "2"), prefs.GetFloat(axis + "5"), 3);
            // The garden scare's zone was gone again after the load, so the new slot flags it too.
            Assert.Equal([1, 0, 0], new[] { prefs.GetInt("NmN50"), prefs.GetInt("NmN51"), prefs.GetInt("NmN52") });
            Assert.Equal(3, prefs.GetInt("CountScreen"));
            // Photos are numbered from 0, so IMG_3 would be a fourth one, taken although the
            // second session only browsed.
            Assert.False(File.Exists(Path.Combine(data, "IMG_3.png")));
            Assert.True(DateTime.TryParse(prefs.GetString("TimeSave2"), CultureInfo.CurrentCulture, out _));
        }
        finally
        {
            // Runs after a failed assertion too, so the logs are gone afterwards. That is why the
            // assertions on the exit code carry the log as their message.
            Directory.Delete(root, recursive: true);
        }
    }
}
