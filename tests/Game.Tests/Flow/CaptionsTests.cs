/*
 * Checks the captions shown for sounds: their wording and direction, how they merge, fade and give
 * way, and how they follow the player's option. The first class plays clips in a small scene with
 * a caption table of its own; Play starts a sound and steps once, and Shown reads the lines that
 * result. The second class launches the repository's real content with a temporary data folder, so
 * that it can check the shipped table and a preference that outlives the host.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Flow;

public class CaptionsTests
{
    /// <summary>
    /// The expected texts and limits in the first class come from this table, so editing the
    /// shipped captions does not change them. The two wood sounds share one entry, which lets a
    /// test change the clip without changing the surface.
    /// </summary>
    private const string Table = """
        above: 1.0
        below: -2.8
        close: 1.0
        captions:
          - { sounds: [sounds/creature_step], text: "steps", slowText: "slow steps", slowAfter: 0.55 }
          - { sounds: [sounds/door_creak], text: "a door creaks" }
          - { sounds: [sounds/gunshot], text: "a gunshot" }
          - { sounds: [sounds/thud], text: "a thud" }
          - { sounds: [sounds/step_wood_1, sounds/step_wood_2], text: "footsteps on wood", surface: true }
          - { sounds: [sounds/step_metal_1], text: "footsteps on metal", surface: true }
        """;

    /// <summary>
    /// The ears are at 1.6 m, so a sound at floor level is 1.6 m below them. Source is fully
    /// spatial with a range of 30 m, while Flat has no spatial blend and its captions carry no
    /// direction.
    /// </summary>
    private const string SceneYaml = """
        objects:
          - { prefab: captions, name: Captions }
          - name: Ears
            position: [0, 1.6, 0]
            components: [{ type: AudioListener }]
          - name: Source
            components: [{ type: AudioSource, spatialBlend: 1, minDistance: 1, maxDistance: 30 }]
          - name: Flat
            components: [{ type: AudioSource, spatialBlend: 0 }]
        """;

    /// <summary>
    /// The sound named hum exists as content but has no entry in the table, which gives the tests a
    /// sound that plays without a caption. The step at the end runs the scene once before any sound
    /// is played.
    /// </summary>
    private static TestWorld World()
    {
        var more = GameWorld.Sounds("creature_step", "door_creak", "gunshot", "thud", "hum", "step_wood_1", "step_wood_2", "step_metal_1");
        more["captions.yaml"] = Table;
        var w = GameWorld.Scene(SceneYaml, ["prefabs/captions.yaml"], more: more);
        w.Step();
        return w;
    }

    private static IReadOnlyList<string> Shown(TestWorld w) => w.Get<Captions>("Captions").Shown;

    /// <summary>
    /// Without a position the source stays where an earlier call left it. The step lets the
    /// captions react to the sound, so callers can read Shown straight away; it also moves time on
    /// a little, which matters where pace is tested.
    /// </summary>
    private static void Play(TestWorld w, string source, string clip, Vector3? at = null)
    {
        var s = w.Get<AudioSource>(source);
        s.clip = w.Host.Content.Load<AudioClip>("sounds/" + clip);
        if (at is { } p) s.Transform.Position = p;
        s.Play();
        w.Step();
    }

    /// <summary>
    /// Height is decided before nearness: U3 has no distance across the floor and still reads
    /// above, not close by. F0.5 U-1 is about 1.12 m from the ears in a straight line but 0.5 m
    /// across the floor, so it meets the close limit of 1.0 by its floor distance. In F4 R-1 the
    /// larger part, forward, names the direction.
    /// </summary>
    public static TheoryData<float, string, string> Places => new()
    {
        // Yaw of the listener (degrees), where the sound is (in the listener's frame: Forward, Right, Up metres from the ears), the caption.
        { 0f, "F5", "[a door creaks, ahead]" },
        { 0f, "F-5", "[a door creaks, behind you]" },
        { 0f, "R5", "[a door creaks, to the right]" },
        { 0f, "R-5", "[a door creaks, to the left]" },
        { 0f, "F4 R-1", "[a door creaks, ahead]" },
        { 0f, "U3", "[a door creaks, above]" },
        { 0f, "F3 U2", "[a door creaks, above]" },
        { 0f, "F5 U-1.6", "[a door creaks, ahead]" },           // on the same floor, at the feet
        { 0f, "F5 U-4.6", "[a door creaks, below]" },           // on the floor under
        { 0f, "F0.5 U-1", "[a door creaks, close by]" },
        { 90f, "F5", "[a door creaks, ahead]" },
        { 90f, "R-6", "[a door creaks, to the left]" },
        { 200f, "F-5", "[a door creaks, behind you]" },
        { 200f, "R5 U-0.5", "[a door creaks, to the right]" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_placed_sound_says_where_it_comes_from_in_the_listeners_frame(float yaw, string place, string caption)
    {
        using var w = World();
        var ears = w.Find("Ears").Transform;
        // The sound is placed along the turned listener's own axes, so the caption must stay the
        // same at any yaw. A direction worked out from world axes would fail the rows at 90 and
        // 200 degrees.
        ears.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var at = ears.Position;
        // Each part is an axis letter and signed metres, and the parts add up: F3 U2 ends 3 m
        // ahead and 2 m up. Up is the world's axis. The invariant culture keeps the decimal point
        // readable on machines that use a comma.
        foreach (var part in place.Split(' '))
        {
            float m = float.Parse(part[1..], System.Globalization.CultureInfo.InvariantCulture);
            at += part[0] switch { 'F' => ears.Forward, 'R' => ears.Right, _ => Vector3.UnitY } * m;
        }
        Play(w, "Source", "door_creak", at);
        Assert.Equal([caption], Shown(w));
    }

    [Fact]
    public void Only_sounds_that_are_heard_and_named_in_the_table_are_captioned()
    {
        using var w = World();
        Play(w, "Flat", "hum");
        Play(w, "Source", "gunshot", new Vector3(0f, 1.6f, 31f));     // past the source's hearing range
        Assert.Empty(Shown(w));
        Play(w, "Flat", "gunshot");
        Assert.Equal(["[a gunshot]"], Shown(w));                      // a sound not placed in the world has no direction
        // A sound that the table does not name is passed over quietly and is not logged as an
        // error.
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Turned_off_in_the_options_nothing_shows_and_what_showed_goes()
    {
        using var w = World();
        Play(w, "Flat", "gunshot");
        w.Host.Settings.Captions = false;
        // The line already on screen goes at the next step after the option changes, without
        // waiting for its fade.
        w.Step();
        Assert.Empty(Shown(w));
        Play(w, "Flat", "thud");
        Assert.Empty(Shown(w));
        Assert.Equal(0, w.Host.Prefs.GetInt("Captions"));
        w.Host.Settings.Captions = true;
        Play(w, "Flat", "thud");
        Assert.Equal(["[a thud]"], Shown(w));
    }

    [Fact]
    public void Repeated_steps_merge_into_one_line_that_follows_their_pace_and_place()
    {
        using var w = World();
        var behind = new Vector3(0f, 0f, -6f);
        Play(w, "Source", "creature_step", behind);
        // The steps come a little over 0.4 s apart, under the table's slowAfter of 0.55, so the
        // text is the plain one. The later gap of 0.8 s is over it and gives the slow text. The
        // last position is 2.8 m above the ears, past the limit of 1.0, so the same line also
        // changes its direction.
        for (int i = 0; i < 4; i++)
        {
            w.Seconds(0.4f);
            Play(w, "Source", "creature_step", behind);
        }
        Assert.Equal(["[steps, behind you]"], Shown(w));
        w.Seconds(0.8f);
        Play(w, "Source", "creature_step", new Vector3(0f, 4.4f, 2f));
        Assert.Equal(["[slow steps, above]"], Shown(w));
    }

    [Fact]
    public void Lines_fade_after_a_few_seconds_and_the_oldest_gives_way_when_full()
    {
        using var w = World();
        Play(w, "Flat", "gunshot");
        Play(w, "Flat", "thud");
        Play(w, "Source", "door_creak", new Vector3(0f, 1.6f, 4f));
        Play(w, "Source", "creature_step", new Vector3(0f, 1.6f, 4f));
        // Four sounds were played and three lines remain: the gunshot, the oldest, made room. A
        // single creature step has no earlier one to measure a pace from and reads as slow.
        Assert.Equal(["[a thud]", "[a door creaks, ahead]", "[slow steps, ahead]"], Shown(w));
        // The thud is still showing, so playing it again adds no second line but moves it to the
        // newest place.
        Play(w, "Flat", "thud");
        Assert.Equal(["[a door creaks, ahead]", "[slow steps, ahead]", "[a thud]"], Shown(w));
        var band = w.Find("Captions/Canvas/Lines/Line 1").GetComponent<Image>()!;
        float full = band.color.A;
        // The thud is partly faded after 2.8 s and gone after 3.2 s, so a change to the display
        // time has to stay between these or move them.
        w.Seconds(2.8f);
        Assert.True(band.color.A < full && band.color.A > 0f, "the newest line fades out near its end");
        w.Seconds(0.4f);
        Assert.Empty(Shown(w));
        Assert.False(band.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_players_footsteps_are_captioned_when_the_surface_changes()
    {
        using var w = World();
        Play(w, "Flat", "step_wood_1");
        // This outlasts a caption, so the first wood line is gone. The empty list after two more
        // wood steps then proves that the same surface raises no new caption, even with the other
        // wood clip.
        w.Seconds(3.5f);
        Play(w, "Flat", "step_wood_2");
        Play(w, "Flat", "step_wood_1");
        Assert.Empty(Shown(w));
        Play(w, "Flat", "step_metal_1");
        Assert.Equal(["[footsteps on metal]"], Shown(w));
        Play(w, "Flat", "step_wood_2");
        Assert.Equal(["[footsteps on metal]", "[footsteps on wood]"], Shown(w));
    }

    /// <summary>
    /// In the first row the entry without text is reported and skipped, and of the two usable
    /// entries for the same sound the earlier one wins. The other rows, a misspelt key and a sound
    /// that does not exist, leave the thud without a caption.
    /// </summary>
    [Theory]
    [InlineData("captions: [{ sounds: [sounds/thud], text: \"\" }, { sounds: [sounds/thud], text: \"a thud\" }, { sounds: [sounds/thud], text: \"a bump\" }]", "caption 1 has no text", "[a thud]")]
    [InlineData("captions: [{ sounds: [sounds/thud], txt: \"a thud\" }]", "txt", null)]
    [InlineData("captions: [{ sounds: [sounds/thdu], text: \"a thud\" }]", "sounds/thdu", null)]
    public void A_bad_table_is_reported_with_its_file_and_captions_what_it_can(string table, string problem, string? caption)
    {
        var more = GameWorld.Sounds("thud");
        more["captions.yaml"] = table;
        using var w = GameWorld.Scene("objects: [{ prefab: captions, name: Captions }, { name: Flat, components: [{ type: AudioSource }] }]", ["prefabs/captions.yaml"], more: more);
        w.Step();
        Play(w, "Flat", "thud");
        // One log line must hold both the file's name and the faulty part, so that whoever edits
        // the table can find the mistake.
        Assert.Contains(w.Errors, e => e.Contains("captions.yaml") && e.Contains(problem));
        Assert.Equal(caption is null ? [] : [caption], Shown(w));
    }
}

/// <summary>
/// Runs against the shipped scenes and table. Every test makes a data folder with a new GUID in its
/// name, so preferences saved by another run cannot change the defaults seen here.
/// </summary>
public class CaptionsInTheLevelsTests
{
    /// <summary>
    /// The caller disposes the host. Two launches given the same data folder share their saved
    /// preferences, and the captured log can be searched afterwards.
    /// </summary>
    private static GameHost Launch(string scene, string data)
    {
        var host = new GameHostBuilder(TestWorld.RepoContent()).WithData(data).WithComponents(HostOptions.RegistryFor(typeof(GameInfo).Assembly)).WithLog(new DebugLog(capture: true)).Build();
        Assert.True(host.LoadFirstScene(scene));
        host.Step(1f / 60f);
        return host;
    }

    [Theory]
    [InlineData("House")]
    [InlineData("OutDoorScene")]
    [InlineData("ExploreLevel")]
    public void Each_level_has_captions_and_the_table_names_only_sounds_that_exist(string scene)
    {
        var data = Path.Combine(Path.GetTempPath(), "lockhouse-captions-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = Launch(scene, data);
            Assert.NotNull(host.ActiveScene!.FindByPath("/Captions")!.GetComponent<Captions>());
            // Problems in the shipped table show up as error lines when the level loads; errors
            // that do not mention captions do not fail this test.
            Assert.DoesNotContain(host.Log.Lines, l => l.Contains("captions", StringComparison.OrdinalIgnoreCase) && l.StartsWith(DebugLog.ErrorPrefix, StringComparison.Ordinal));
        }
        finally
        {
            // The host is declared inside the try and is therefore disposed before its folder is
            // deleted. Deleting a missing folder would throw and hide the real failure if the
            // launch never created it.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_options_screen_has_captions_on_until_the_player_turns_them_off()
    {
        var data = Path.Combine(Path.GetTempPath(), "lockhouse-captions-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block closes the first host before the store is read and the second host
            // starts, so both see what was saved and not what was in memory.
            using (var host = Launch("MainMenu", data))
            {
                host.ActiveScene!.FindByPath("/Canvas/Buttons/Options")!.GetComponent<Button>()!.Click();
                Assert.True(host.Settings.Captions);
                // The row's More button acts as a switch here: one click turns the captions from
                // on to off.
                host.ActiveScene.FindByPath("/Options Screen/Screen/Settings Page/Rows/Captions/More")!.GetComponent<Button>()!.Click();
                Assert.False(host.Settings.Captions);
                host.Step(1f / 60f);
            }
            Assert.Equal(0, new PreferenceStore(data).GetInt("Captions"));
            using var next = Launch("MainMenu", data);
            Assert.False(next.Settings.Captions);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
