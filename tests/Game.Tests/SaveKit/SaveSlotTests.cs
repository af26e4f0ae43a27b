/*
 * Checks saving to and loading from numbered slots by driving the `LoadSave` and `Menu` components
 * of the kit's level and reading back preferences, captions, panels and scene objects. Most tests
 * start a world through `KitWorld`, call a component method directly, and step frames where the
 * effect shows up only later. The round trip from save to relaunch runs two worlds one after the
 * other on one data folder, which `FreshData` names and `Forget` removes. The tests of bad slot
 * numbers and bad slot records edit or write scene text, then check the message that reports the
 * problem.
 */
using System.Globalization;
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.SaveKit;

public class SaveSlotTests
{
    /// <summary>
    /// A fixed clock time makes the saved timestamp predictable, so a caption can be compared with
    /// the exact text.
    /// </summary>
    private static readonly DateTime Evening = new(2026, 10, 31, 20, 5, 0);

    /// <summary>
    /// Hands the data path back to the caller because the folder must outlive the returned world: a
    /// second world can then start on the same preferences. The caller has to pass the path to
    /// `Forget` afterwards. The GUID keeps tests running in parallel out of each other's folders.
    /// </summary>
    private static TestWorld FreshData(out string data)
    {
        data = Path.Combine(Path.GetTempPath(), "lockhouse-kit-" + Guid.NewGuid().ToString("N"));
        return KitWorld.StartLevel(data, now: Evening);
    }

    private static void Forget(string data)
    {
        // An `IOException`, which includes a folder that is already gone, is swallowed so that
        // cleanup does not fail a test.
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Saving_slot_3_at_a_position_writes_exactly_the_slot_keys_and_captions_the_slot()
    {
        using var w = KitWorld.StartLevel(now: Evening);
        var player = w.Find("/Player");
        player.Transform.Position = new Vector3(1.5f, 0f, -2f);
        w.Get<LoadSave>("/Player").PlayerSaved(3);

        var p = w.Host.Prefs;
        Assert.Equal(1.5f, p.GetFloat("LoadX3"));
        Assert.Equal(0f, p.GetFloat("LoadY3"));
        Assert.Equal(-2f, p.GetFloat("LoadZ3"));
        Assert.Equal(1, p.GetInt("Saved3"));
        Assert.Equal(1, p.GetInt("Sav"));
        // Formatted with the current culture, like the value it is compared with, so the test does
        // not depend on the machine's regional settings.
        string when = Evening.ToString(CultureInfo.CurrentCulture);
        Assert.Equal(when, p.GetString("TimeSave3"));
        // The flag keys are `NmN`, the slot digit, then the trigger index: `NmN34` is slot 3,
        // trigger 4. Three coordinates, the time, two markers and five flags make eleven keys.
        string[] expected = ["LoadX3", "LoadY3", "LoadZ3", "TimeSave3", "Saved3", "Sav", "NmN30", "NmN31", "NmN32", "NmN33", "NmN34"];
        // Both sides are sorted, so the order of writing does not matter, but a missing or an
        // extra key fails the test.
        Assert.Equal(expected.Order(StringComparer.Ordinal), p.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("Saved: " + when, w.Get<Text>("/Canvas/Slots/Save 3").text);
        Assert.Equal("Empty", w.Get<Text>("/Canvas/Slots/Save 2").text);
        var click = w.Get<AudioSource>("/Main Camera");
        Assert.Equal("sounds/click", click.clip?.Name);

        // The keys reach the preference file at the end of the frame.
        w.Step();
        Assert.Contains("\"LoadZ3\": -2", File.ReadAllText(Path.Combine(w.DataDir, PreferenceStore.FileName)));
    }

    // The kit's level with its ten captions but only three slot records (a scene edited by hand), and a
    // save button that passes the given slot number.
    private static Dictionary<string, string> ThreeRecords(int? buttonSlot)
    {
        // Removes every record line and puts three back where the first one stood; the text before
        // that point is unchanged, so the offset still fits. The record text must match the level
        // file character for character. If it does not, `first` is -1 and `Insert` throws, so the
        // test cannot go on with an unedited level.
        var files = KitWorld.LevelFiles();
        var level = files["scenes/Level.yaml"];
        const string record = "          - { SaveTrig: [0, 0, 0, 0, 0] }\n";
        int first = level.IndexOf(record, StringComparison.Ordinal);
        level = level.Replace(record, "", StringComparison.Ordinal).Insert(first, record + record + record);
        // The button is written on a single line at the end of the file, which lets the test find
        // its line number by searching for its name.
        if (buttonSlot is not null) level += $"  - {{ name: Save Button, components: [{{ type: RectTransform }}, {{ type: Button, onClick: [{{ target: player, component: LoadSave, method: PlayerSaved, arg: {buttonSlot} }}] }}] }}\n";
        files["scenes/Level.yaml"] = level;
        return files;
    }

    /// <summary>
    /// With three records the valid slots are 0 to 2, so 2 is the last one accepted and 3 the first
    /// one refused, although the level has a caption for it.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]      // a caption, but no record of its triggers
    [InlineData(9, false)]
    [InlineData(10, false)]     // past the one-digit slots
    [InlineData(-1, false)]
    public void A_save_for_a_slot_that_does_not_exist_is_refused_before_anything_is_written(int slot, bool exists)
    {
        using var w = TestWorld.Create(ThreeRecords(null), "Level", KitWorld.Components);
        w.Host.GetService<LocalClock>().Now = () => Evening;
        w.Step();
        // Taken after the first frame, so keys written during startup are not mistaken for keys
        // written by the refused save.
        var keysBefore = w.Host.Prefs.Keys.ToArray();

        w.Get<LoadSave>("/Player").PlayerSaved(slot);
        w.Step();

        Assert.Empty(w.Errors);
        if (exists)
        {
            Assert.Equal(1, w.Host.Prefs.GetInt("Saved" + slot));
            return;
        }
        Assert.Equal(keysBefore, w.Host.Prefs.Keys.ToArray());
        Assert.Contains($"PlayerSaved: there is no slot {slot} (the slots are 0 to 2); nothing was saved", w.Lines);

        // A button that passes the slot: the scene check names its argument, in the file and on the
        // line where it is written (and a scene with such a problem is not started).
        File.WriteAllText(Path.Combine(w.ContentDir, "scenes", "Level.yaml"), ThreeRecords(slot)["scenes/Level.yaml"]);
        var diags = new Diagnostics();
        // Builds the edited file beside the running scene only to collect its diagnostics, and
        // unloads the result at once.
        w.Host.Loader.Build(w.Host, Path.Combine(w.ContentDir, "scenes", "Level.yaml"), "Check", -1, diags).Unload();
        // Exactly one diagnostic may mention the method; others that do not mention it are ignored
        // by the filter.
        var d = Assert.Single(diags.Items, d => d.Message.Contains("PlayerSaved", StringComparison.Ordinal));
        Assert.Contains($"slot {slot} does not exist: the slots are 0 to 2", d.Message, StringComparison.Ordinal);
        Assert.EndsWith("Level.yaml", d.File, StringComparison.Ordinal);
        // `FindIndex` counts from 0 and diagnostics count lines from 1, hence the added 1.
        int line = File.ReadAllLines(Path.Combine(w.ContentDir, "scenes", "Level.yaml")).ToList().FindIndex(l => l.Contains("Save Button", StringComparison.Ordinal)) + 1;
        Assert.Equal(line, d.Line);
    }

    [Fact]
    public void Saving_slot_0_with_triggers_1_and_3_gone_flags_just_those()
    {
        using var w = KitWorld.StartLevel(now: Evening);
        w.Find("/Triggers/T1").Destroy();
        w.Find("/Triggers/T3").Destroy();
        w.Step();
        w.Get<LoadSave>("/Player").PlayerSaved(0);

        // Reads `NmN00` to `NmN04`. A flag of 1 means the trigger was gone when the slot was
        // saved, so destroying T1 and T3 gives 0, 1, 0, 1, 0.
        int[] flags = Enumerable.Range(0, 5).Select(i => w.Host.Prefs.GetInt("NmN0" + i)).ToArray();
        Assert.Equal([0, 1, 0, 1, 0], flags);
        Assert.StartsWith("Saved: ", w.Get<Text>("/Canvas/Slots/Save 0").text);
    }

    /// <summary>
    /// Follows one data folder through a save, a load from the menu, a second launch and a new
    /// game. The order matters, since each stage starts from the preferences the one before it
    /// left.
    /// </summary>
    [Fact]
    public void Loading_a_slot_removes_its_used_triggers_and_places_the_player_and_keeps_doing_so_until_a_new_game()
    {
        using var first = FreshData(out var data);
        try
        {
            first.Find("/Player").Transform.Position = new Vector3(-3f, 1f, 7.5f);
            first.Find("/Triggers/T1").Destroy();
            first.Find("/Triggers/T3").Destroy();
            first.Step();
            first.Get<LoadSave>("/Player").PlayerSaved(0);

            // The menu's load button of slot 0 reloads the level from that slot.
            first.Get<Menu>("/Main Camera").OnLoadGame(0);
            Assert.Equal(1, first.Host.Prefs.GetInt("Load"));
            Assert.Equal(0, first.Host.Prefs.GetInt("NmSav"));
            Assert.True(first.Find("/Canvas/Loading").ActiveSelf);
            Assert.True(first.Find("/Canvas/Fone").ActiveSelf);
            Assert.False(first.Find("/Canvas/Main").ActiveSelf);
            // The load takes effect in a newly loaded scene, so the position and triggers are
            // checked only after frames have run up to that scene.
            KitWorld.StepUntilNewScene(first);
            AssertRestored(first);

            // Saving again in this run flags the triggers the load removed.
            first.Get<LoadSave>("/Player").PlayerSaved(5);
            Assert.Equal(1, first.Host.Prefs.GetInt("NmN51"));
            Assert.Equal(1, first.Host.Prefs.GetInt("NmN53"));
            Assert.Equal(0, first.Host.Prefs.GetInt("NmN50"));
            // Closes the first host before the second opens the same data folder. The `using`
            // disposes the world again at the end of the method; its content folder is gone by
            // then, and `TestWorld.Dispose` ignores that error.
            first.Dispose();

            // "Load" stays 1: the next launch restores the slot again.
            using (var second = KitWorld.StartLevel(data))
            {
                Assert.Equal(1, second.Host.Prefs.GetInt("Load"));
                AssertRestored(second);
                Assert.True(second.Find("/Canvas/Main/Load Text").ActiveSelf);
                Assert.StartsWith("Saved: ", second.Get<Text>("/Canvas/Slots/Load 0").text);
                Assert.Equal("Empty", second.Get<Text>("/Canvas/Slots/Load 1").text);

                // A new game starts at the start position and removes nothing, whatever the slots hold.
                second.Get<Menu>("/Main Camera").OnLoadLevel();
                Assert.Equal(0, second.Host.Prefs.GetInt("Load"));
                KitWorld.StepUntilNewScene(second);
                Assert.Equal(new Vector3(4f, 1f, 5f), second.Find("/Player").Transform.Position);
                for (int i = 0; i < 5; i++) Assert.NotNull(second.Scene.FindByPath("/Triggers/T" + i));
            }
        }
        finally { Forget(data); }
    }

    /// <summary>
    /// Expects the state saved in slot 0: the moved player, with T1 and T3 missing. It asks the
    /// scene directly because `TestWorld.Find` throws for a missing object instead of returning
    /// null.
    /// </summary>
    private static void AssertRestored(TestWorld w)
    {
        Assert.Equal(new Vector3(-3f, 1f, 7.5f), w.Find("/Player").Transform.Position);
        Assert.Null(w.Scene.FindByPath("/Triggers/T1"));
        Assert.Null(w.Scene.FindByPath("/Triggers/T3"));
        Assert.NotNull(w.Scene.FindByPath("/Triggers/T0"));
        Assert.NotNull(w.Scene.FindByPath("/Triggers/T2"));
        Assert.NotNull(w.Scene.FindByPath("/Triggers/T4"));
        // The flags in memory only collect what this run uses up.
        foreach (var record in w.Get<SavedTriggers>("/Triggers")._NumsSaveds) Assert.All(record.SaveTrig, f => Assert.Equal(0, f));
    }

    [Fact]
    public void With_no_save_the_load_text_stays_hidden_and_a_load_button_does_nothing()
    {
        using var w = KitWorld.StartLevel();
        Assert.False(w.Find("/Canvas/Main/Load Text").ActiveSelf);
        var menu = w.Get<Menu>("/Main Camera");
        var audio = w.Get<AudioSource>("/Main Camera");
        menu.OnSaveLoad();
        // Clearing the clip first means that a click found later could only come from the load
        // button.
        audio.clip = null;
        menu.OnLoadGame(4);
        w.Step(5);
        Assert.Null(audio.clip);
        Assert.True(w.Find("/Canvas/Slots").ActiveSelf);
        Assert.False(w.Find("/Canvas/Loading").ActiveSelf);
        // Tests for the key itself, since a stored 0 would also mean that something had been
        // written.
        Assert.False(w.Host.Prefs.HasKey("Load"));
        Assert.Equal(new Vector3(4f, 1f, 5f), w.Find("/Player").Transform.Position);
    }

    [Fact]
    public void The_slot_panel_opens_from_the_main_panel_and_closes_back_to_it_with_a_click()
    {
        using var w = KitWorld.StartLevel(menuOpen: true);
        var menu = w.Get<Menu>("/Main Camera");
        menu.OnSaveLoad();
        Assert.False(w.Find("/Canvas/Main").ActiveSelf);
        Assert.True(w.Find("/Canvas/Slots").ActiveSelf);
        menu.ExitSaveLoad();
        Assert.True(w.Find("/Canvas/Main").ActiveSelf);
        Assert.False(w.Find("/Canvas/Slots").ActiveSelf);
        Assert.Equal("sounds/click", w.Get<AudioSource>("/Main Camera").clip?.Name);
    }

    /// <summary>
    /// Each row breaks one rule. The first has eleven records whose two flags match the two
    /// triggers, so only the slot count is wrong. The second has a valid count, but its second
    /// record, slot 1 counting from 0, has one flag for two triggers. One-digit slots keep the flag
    /// keys unambiguous: with more digits, `NmN112` could be slot 11, trigger 2 or slot 1, trigger
    /// 12.
    /// </summary>
    public static TheoryData<string, string, string> BadSlotData => new()
    {
        { "_NumsSaveds:\n" + string.Concat(Enumerable.Repeat("          - { SaveTrig: [0, 0] }\n", 11)), "lists 11 slots", "SavedTriggers._NumsSaveds" },
        { "_NumsSaveds:\n          - { SaveTrig: [0, 0] }\n          - { SaveTrig: [0] }\n", "slot 1 has 1 flags; every slot needs one flag per trigger object (2)", "SavedTriggers._NumsSaveds" },
    };

    [Theory]
    [MemberData(nameof(BadSlotData))]
    public void Slot_records_that_do_not_fit_the_ten_one_digit_slots_or_the_trigger_list_are_reported(string records, string message, string field)
    {
        var yaml = "objects:\n  - name: Triggers\n    components:\n      - type: SavedTriggers\n        TriggerObjects: [a, b]\n        " + records
            + "    children:\n      - { name: A, id: a }\n      - { name: B, id: b }\n";
        // `FromScene` throws when the scene does not load and puts the log lines in the exception,
        // which is how the diagnostic reaches the message checked here.
        var ex = Assert.Throws<InvalidOperationException>(() => TestWorld.FromScene(yaml, KitWorld.Components));
        Assert.Contains("Test.yaml:", ex.Message);
        Assert.Contains(field + ": " + message, ex.Message);
    }
}
