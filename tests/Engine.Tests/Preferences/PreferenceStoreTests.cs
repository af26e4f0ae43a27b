/*
 * Checks how PreferenceStore loads, saves and recovers prefs.json, including damaged files, odd
 * file kinds and failing writes. A typical test plants something in its temporary folder, opens a
 * store with a capturing DebugLog, and checks the values, the log lines and the files left behind.
 * Many then set a value, flush, and open a second store, so that the result comes from disk and
 * not from memory. Two tests go through a whole host instead, to cover the save at the end of a
 * frame and the clean-up at start.
 */
using System.Text;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test case, so each theory row gets its own folder. The path
    /// is only chosen here; a test that plants files must create the folder first.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lockhouse-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder, and deleting a missing one would throw. A test that
        // puts a plain file at this path must delete it itself, since Directory.Exists is false
        // for a file.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void Values_survive_a_restart_and_absent_or_mistyped_keys_read_as_zero()
    {
        var a = new PreferenceStore(dir);
        a.SetInt("EnemyOn", 1);
        a.SetInt("DeadCount", -1);
        a.SetFloat("LoadX3", 1.5f);
        a.SetString("TimeSave3", "23/12/2026 12:00:00");
        a.Flush();

        var b = new PreferenceStore(dir);
        Assert.Equal(1, b.GetInt("EnemyOn"));
        Assert.Equal(-1, b.GetInt("DeadCount"));
        Assert.Equal(1.5f, b.GetFloat("LoadX3"));
        Assert.Equal("23/12/2026 12:00:00", b.GetString("TimeSave3"));
        Assert.Equal(0, b.GetInt("Absent"));
        Assert.Equal(0f, b.GetFloat("Absent"));
        Assert.Equal("", b.GetString("Absent"));
        // LoadX3 was stored as the float 1.5; reading it as an integer gives 0 and not a rounded
        // value.
        Assert.Equal(0, b.GetInt("LoadX3"));
        Assert.True(b.HasKey("TimeSave3"));
        // "Sav" occurs inside "TimeSave3", so this shows that keys match as a whole.
        Assert.False(b.HasKey("Sav"));
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json.tmp")));
    }

    [Fact]
    public void A_change_is_on_disk_at_the_end_of_its_frame()
    {
        using var w = TestWorld.Empty();
        w.Host.Prefs.SetInt("EnemyOn", 1);
        w.Host.Prefs.SetInt("DeadCount", 2);
        // Taken as a baseline, so writes made while the world was set up do not count. The two
        // changes above must cost one write, and the idle step at the end none.
        int writes = w.Host.Prefs.WriteCount;
        w.Step();
        Assert.Equal(writes + 1, w.Host.Prefs.WriteCount);
        Assert.True(PreferenceStore.TryReadFile(Path.Combine(w.DataDir, "prefs.json"), out var contents, out _));
        Assert.Equal(1, contents["EnemyOn"]);
        w.Step();
        Assert.Equal(writes + 1, w.Host.Prefs.WriteCount);
    }

    [Fact]
    public void The_start_removes_only_the_games_own_leftover_writes_and_follows_no_link()
    {
        Directory.CreateDirectory(dir);
        var before = new PreferenceStore(dir);
        before.SetInt("EnemyOn", 1);
        before.Flush();
        // A sibling of the test folder, so Dispose does not reach it and the finally block has to
        // remove it.
        var outside = Path.Combine(dir + "-outside");
        Directory.CreateDirectory(outside);
        try
        {
            File.WriteAllText(Path.Combine(outside, "IMG_1.png.tmp"), "someone else's");
            // Holds EnemyOn as 0 while the finished file holds 1, so reading 1 later proves that
            // the cut-short write was not used.
            File.WriteAllText(Path.Combine(dir, "prefs.json.tmp"), "{\"int\": {\"EnemyOn\": 0");
            File.WriteAllText(Path.Combine(dir, "IMG_3.png.tmp"), "half a picture");
            File.WriteAllText(Path.Combine(dir, "notes.tmp"), "the player's own");
            // The name fits a leftover picture just like IMG_3.png.tmp, so being a link is what
            // must spare it.
            File.CreateSymbolicLink(Path.Combine(dir, "IMG_4.png.tmp"), Path.Combine(outside, "IMG_1.png.tmp"));
            Directory.CreateDirectory(Path.Combine(dir, "screenshots"));
            File.WriteAllText(Path.Combine(dir, "screenshots", "lockhouse-20261225-120000.png.tmp"), "half a screenshot");
            File.WriteAllText(Path.Combine(dir, "screenshots", "shot.png.tmp"), "the player's own");
            File.WriteAllText(Path.Combine(dir, "screenshots", "kept.png"), "a screenshot");
            Directory.CreateDirectory(Path.Combine(dir, "backup"));
            File.WriteAllText(Path.Combine(dir, "backup", "prefs.json.tmp"), "the player's own");
            Directory.CreateSymbolicLink(Path.Combine(dir, "elsewhere"), outside);

            var log = new DebugLog(capture: true);
            using var host = new GameHostBuilder(dir).WithData(dir).WithLog(log).Build();
            Assert.Equal(1, host.Prefs.GetInt("EnemyOn"));
            // Skipping reparse points keeps links out of the list and stops the search from
            // entering "elsewhere"; IMG_4 is therefore checked separately. Forward slashes and
            // ordinal order make the list the same on each platform.
            var left = Directory.GetFiles(dir, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }).Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
            Assert.Equal(FileKind.Link, DataFile.KindOf(Path.Combine(dir, "IMG_4.png.tmp"), followLinks: false));
            Assert.Equal(["backup/prefs.json.tmp", "notes.tmp", "prefs.json", "screenshots/kept.png", "screenshots/shot.png.tmp"], left);
            Assert.Equal("someone else's", File.ReadAllText(Path.Combine(outside, "IMG_1.png.tmp")));
            Assert.Equal(["removed IMG_3.png.tmp, a write that was cut short", "removed prefs.json.tmp, a write that was cut short",
                "removed screenshots/lockhouse-20261225-120000.png.tmp, a write that was cut short"], log.Lines.Order(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    public static TheoryData<byte[], string> UnreadableFiles => new()
    {
        { Encoding.UTF8.GetBytes("not json at all"), "not a readable preference file (line 1, byte 2: " },
        { Encoding.UTF8.GetBytes("{\"int\": {\"EnemyOn\": 1}"), "not a readable preference file" },
        { Encoding.UTF8.GetBytes("[1, 2, 3]"), "does not hold a preference table" },
        { [.. "{\"text\": {\"A\": \""u8, 0xC3, 0x28, .. "\"}}"u8], "not a readable preference file (line 1, byte 17: not UTF-8 text)" },
        { [.. "{\n\"text\": {\"A\": \""u8, 0xFF, .. "\"}}"u8], "(line 2, byte 16: not UTF-8 text)" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void A_file_that_is_no_preference_table_is_moved_aside_with_one_clear_line_and_the_game_starts_from_defaults(byte[] bytes, string message)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "prefs.json");
        File.WriteAllBytes(file, bytes);
        var log = new DebugLog(capture: true);
        var store = new PreferenceStore(dir, log);
        Assert.Equal(0, store.GetInt("EnemyOn"));
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("error: " + file + ": ", line);
        Assert.True(line.Contains(message, StringComparison.Ordinal) && line.Contains("started from the defaults", StringComparison.Ordinal), line);
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.corrupt-*.json"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(File.Exists(file));

        // The store must remain usable after a bad load: a new file is written, and the copy set
        // aside keeps its bytes.
        store.SetInt("EnemyOn", 1);
        store.Flush();
        Assert.Equal(1, new PreferenceStore(dir).GetInt("EnemyOn"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Theory]
    [InlineData("\"int\": {\"Slot\": \"one\"}", "integer key 'Slot' holds \"one\"")]
    [InlineData("\"int\": {\"Slot\": 1.5}", "integer key 'Slot' holds 1.5")]
    [InlineData("\"int\": {\"Slot\": 3000000000}", "integer key 'Slot' holds 3000000000")]
    [InlineData("\"float\": {\"Slot\": true}", "float key 'Slot' holds true")]
    [InlineData("\"float\": {\"Slot\": \"NaN\"}", "float key 'Slot' holds \"NaN\"")]
    [InlineData("\"float\": {\"Slot\": \"-Infinity\"}", "float key 'Slot' holds \"-Infinity\"")]
    [InlineData("\"float\": {\"Slot\": 1e39}", "float key 'Slot' holds 1e39")]
    [InlineData("\"text\": {\"Slot\": 3}", "text key 'Slot' holds 3")]
    [InlineData("\"text\": {\"Slot\": \"\\ud800\"}", "text key 'Slot' holds \"\\ud800\"")]
    [InlineData("\"text\": {\"\\udc00\": \"x\"}", "a key of section 'text' is not valid Unicode")]
    [InlineData("\"text\": [1]", "section 'text' is not a table")]
    [InlineData("\"ints\": {}", "unknown section 'ints'")]
    public void A_key_that_cannot_be_read_is_left_out_and_the_others_are_kept(string section, string message)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "prefs.json");
        var text = "{\"version\": 1, \"int\": {\"EnemyOn\": 1}, \"float\": {\"LoadX0\": 2.5}, " + section.Replace("\"int\": {", "\"int\": {\"EnemyOn\": 1, ") + "}";
        // An integer row brings its own "int" table, so the text is rebuilt without the first one,
        // and EnemyOn is spliced into the row's table. For Slot 1.5 that table becomes {"EnemyOn":
        // 1, "Slot": 1.5}. "ints" does not match, because the closing quote is part of the test.
        if (section.StartsWith("\"int\"", StringComparison.Ordinal)) text = "{\"version\": 1, \"float\": {\"LoadX0\": 2.5}, " + section.Replace("\"int\": {", "\"int\": {\"EnemyOn\": 1, ") + "}";
        File.WriteAllText(file, text);
        var log = new DebugLog(capture: true);
        var store = new PreferenceStore(dir, log);

        Assert.Equal(1, store.GetInt("EnemyOn"));
        Assert.Equal(2.5f, store.GetFloat("LoadX0"));
        Assert.Equal(0f, store.GetFloat("Slot"));
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("error: " + file + ": " + message + "; left out, the other keys are kept", line);
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.corrupt-*.json"));
        Assert.Contains(aside, line);
        Assert.Equal(text, File.ReadAllText(aside));

        store.SetInt("DeadCount", 2);
        store.Flush();
        Assert.True(PreferenceStore.TryReadFile(file, out var saved, out var error), error);
        // TryReadFile returns the sections merged into one dictionary of boxed values, so this
        // compares types as well as numbers. Slot must be gone from the saved file.
        Assert.Equal(new Dictionary<string, object> { ["EnemyOn"] = 1, ["LoadX0"] = 2.5f, ["DeadCount"] = 2 }, saved);
        Assert.Equal(text, File.ReadAllText(aside));
    }

    [Fact]
    public void A_file_larger_than_any_preference_file_is_moved_aside_unread()
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "prefs.json");
        // SetLength reaches one byte over the limit without writing content, and the using closes
        // the file before the store opens it.
        using (var fs = File.Create(file)) fs.SetLength(PreferenceStore.MaxFileBytes + 1);
        var log = new DebugLog(capture: true);
        new PreferenceStore(dir, log);
        var line = Assert.Single(log.Lines);
        Assert.True(line.StartsWith($"error: {file}: {PreferenceStore.MaxFileBytes + 1} bytes, far more than a preference file holds; moved it to ", StringComparison.Ordinal), line);
        Assert.Equal(PreferenceStore.MaxFileBytes + 1, new FileInfo(Assert.Single(Directory.GetFiles(dir, "prefs.corrupt-*.json"))).Length);
    }

    [Fact]
    public void A_byte_order_mark_is_read_past()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "prefs.json"), [0xEF, 0xBB, 0xBF, .. "{\"int\": {\"EnemyOn\": 1}}"u8]);
        var log = new DebugLog(capture: true);
        Assert.Equal(1, new PreferenceStore(dir, log).GetInt("EnemyOn"));
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(dir, "prefs.corrupt-*"));
    }

    [Fact]
    public void NaN_and_infinities_are_not_stored()
    {
        var log = new DebugLog(capture: true);
        var store = new PreferenceStore(dir, log);
        store.SetFloat("LoadX0", 4f);
        store.SetFloat("LoadX0", float.NaN);
        store.SetFloat("LoadX0", float.PositiveInfinity);
        store.SetFloat("LoadX0", float.NaN);
        Assert.Equal(4f, store.GetFloat("LoadX0"));
        // Three refused values give a single line, which names the first of them, NaN.
        Assert.Equal([$"error: {Path.Combine(dir, "prefs.json")}: key 'LoadX0' was given NaN; it keeps what it held"], log.Lines);
    }

    public enum Thing { Folder, Pipe, LinkToZero, DanglingLink }

    [Theory]
    [InlineData(Thing.Folder, "is a folder, not a preference file")]
    [InlineData(Thing.Pipe, "is a pipe, not a preference file")]
    [InlineData(Thing.LinkToZero, "is a device, not a preference file")]
    [InlineData(Thing.DanglingLink, "is a symbolic link to nothing")]
    public void Something_else_in_place_of_the_file_is_left_as_it_is_and_nothing_is_saved(Thing thing, string message)
    {
        // Elsewhere the cases return early and count as passed, since they need mkfifo and
        // /dev/zero. Reading /dev/zero never ends and opening a pipe without a writer waits, so a
        // store that simply read the file would hang here.
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "prefs.json");
        switch (thing)
        {
            case Thing.Folder: Directory.CreateDirectory(file); break;
            case Thing.Pipe: MakeFifo(file); break;
            case Thing.LinkToZero: File.CreateSymbolicLink(file, "/dev/zero"); break;
            case Thing.DanglingLink: File.CreateSymbolicLink(file, Path.Combine(dir, "gone.json")); break;
        }
        var log = new DebugLog(capture: true);
        var store = new PreferenceStore(dir, log);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("error: " + file + ": " + message, line);
        Assert.Contains("playing on the defaults without saving", line);
        Assert.True(store.SavingHeld);

        store.SetInt("EnemyOn", 1);
        // Neither repeated nor forced flushes may write or log again, yet the value set above
        // still reads back from memory.
        for (int i = 0; i < 100; i++) store.Flush();
        store.Flush(force: true);
        Assert.Equal(0, store.WriteCount);
        Assert.Single(log.Lines);
        Assert.Equal(1, store.GetInt("EnemyOn"));
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        Assert.Equal(thing switch { Thing.Folder => FileKind.Directory, Thing.Pipe => FileKind.Pipe, _ => FileKind.Link }, DataFile.KindOf(file, followLinks: false));
    }

    [Fact]
    public void A_write_that_fails_is_said_once_and_tried_again_with_a_growing_pause_until_it_works()
    {
        var log = new DebugLog(capture: true);
        var store = new PreferenceStore(dir, log);
        // A file where the data folder should be: every write fails.
        File.WriteAllText(dir, "in the way");
        // Tries fall near frames 0, 60, 180, 420, 900, 1860, 3780 and 7380. The value set every
        // 100 frames must not shorten the pause, and the last one, 9900, is what the file holds in
        // the end.
        store.SetInt("EnemyOn", 1);
        for (int frame = 0; frame < 10_000; frame++)
        {
            store.Flush();
            if (frame % 100 == 0) store.SetInt("DeadCount", frame);
        }
        // 1 s, 2 s, 4 s, ... up to a minute between tries at 60 frames a second: 8 tries in 10,000 frames.
        Assert.InRange(store.FailedWrites, 5, 10);
        var error = Assert.Single(log.Lines);
        Assert.StartsWith($"error: {Path.Combine(dir, "prefs.json")}: could not save preferences (", error);

        File.Delete(dir);
        // The pause still running may last up to MaxRetryFrames, so the loop flushes until the
        // first write succeeds or that limit is reached.
        for (int frame = 0; frame < PreferenceStore.MaxRetryFrames && store.WriteCount == 0; frame++) store.Flush();
        Assert.Equal(1, store.WriteCount);
        Assert.Equal($"{Path.Combine(dir, "prefs.json")}: preferences saved again", log.Lines[^1]);
        Assert.Equal(9900, new PreferenceStore(dir).GetInt("DeadCount"));
    }

    [Fact]
    public void At_exit_a_failed_write_is_tried_once_more_whatever_the_pause()
    {
        var store = new PreferenceStore(dir, new DebugLog(capture: true));
        File.WriteAllText(dir, "in the way");
        store.SetInt("EnemyOn", 1);
        store.Flush();
        File.Delete(dir);
        // The folder path is free again, but the failure has started a pause, so a plain flush
        // writes nothing. Just the forced one below ignores the pause.
        store.Flush();
        Assert.Equal(0, store.WriteCount);
        store.Flush(force: true);
        Assert.Equal(1, new PreferenceStore(dir).GetInt("EnemyOn"));
    }

    /// <summary>
    /// Creates a named pipe with the system's mkfifo, so it works just where that command exists.
    /// Waiting and checking the exit code makes a failed set-up show here and not as a puzzling
    /// result in the test.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
