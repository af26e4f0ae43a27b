using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lockhouse-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void Values_survive_a_restart_and_absent_or_mistyped_keys_read_as_zero()
    {
        var a = new PreferenceStore(dir);
        a.SetInt("EnemyOn", 1);
        a.SetInt("DeadCount", -1);
        a.SetFloat("LoadX3", 1.5f);
        a.SetFloat("Odd", float.NaN);
        a.SetString("TimeSave3", "23/12/2026 12:00:00");
        a.Flush();

        var b = new PreferenceStore(dir);
        Assert.Equal(1, b.GetInt("EnemyOn"));
        Assert.Equal(-1, b.GetInt("DeadCount"));
        Assert.Equal(1.5f, b.GetFloat("LoadX3"));
        Assert.True(float.IsNaN(b.GetFloat("Odd")));
        Assert.Equal("23/12/2026 12:00:00", b.GetString("TimeSave3"));
        Assert.Equal(0, b.GetInt("Absent"));
        Assert.Equal(0f, b.GetFloat("Absent"));
        Assert.Equal("", b.GetString("Absent"));
        Assert.Equal(0, b.GetInt("LoadX3"));
        Assert.True(b.HasKey("TimeSave3"));
        Assert.False(b.HasKey("Sav"));
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json.tmp")));
    }

    [Fact]
    public void A_change_is_on_disk_at_the_end_of_its_frame()
    {
        using var w = TestWorld.Empty();
        w.Host.Prefs.SetInt("EnemyOn", 1);
        w.Host.Prefs.SetInt("DeadCount", 2);
        int writes = w.Host.Prefs.WriteCount;
        w.Step();
        Assert.Equal(writes + 1, w.Host.Prefs.WriteCount);
        Assert.True(PreferenceStore.TryReadFile(Path.Combine(w.DataDir, "prefs.json"), out var contents, out _));
        Assert.Equal(1, contents["EnemyOn"]);
        w.Step();
        Assert.Equal(writes + 1, w.Host.Prefs.WriteCount);
    }

    [Fact]
    public void A_write_cut_short_leaves_the_old_file_and_its_leftover_is_removed_at_the_next_start()
    {
        Directory.CreateDirectory(dir);
        var before = new PreferenceStore(dir);
        before.SetInt("EnemyOn", 1);
        before.Flush();
        File.WriteAllText(Path.Combine(dir, "prefs.json.tmp"), "{\"int\": {\"EnemyOn\": 0");
        File.WriteAllText(Path.Combine(dir, "IMG_3.png.tmp"), "half a picture");
        Directory.CreateDirectory(Path.Combine(dir, "screenshots"));
        File.WriteAllText(Path.Combine(dir, "screenshots", "shot.png.tmp"), "half a screenshot");
        File.WriteAllText(Path.Combine(dir, "screenshots", "kept.png"), "a screenshot");
        using var host = new GameHost(new HostOptions { ContentRoot = dir, DataDirectory = dir, Log = new DebugLog(capture: true) });
        Assert.Equal(1, host.Prefs.GetInt("EnemyOn"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
        Assert.True(File.Exists(Path.Combine(dir, "screenshots", "kept.png")));
    }

    [Theory]
    [InlineData("not json at all", "not a readable preference file")]
    [InlineData("{\"int\": {\"EnemyOn\": 1}", "not a readable preference file")]
    [InlineData("[1, 2, 3]", "does not hold a preference table")]
    [InlineData("{\"int\": {\"EnemyOn\": \"one\"}}", "integer key 'EnemyOn' holds \"one\"")]
    [InlineData("{\"int\": {\"EnemyOn\": 1.5}}", "integer key 'EnemyOn' holds 1.5")]
    [InlineData("{\"float\": {\"SliderSound\": true}}", "float key 'SliderSound' holds true")]
    [InlineData("{\"text\": {\"TimeSave0\": 3}}", "text key 'TimeSave0' holds 3")]
    [InlineData("{\"int\": [1]}", "section 'int' is not a table")]
    [InlineData("{\"ints\": {}}", "unknown section 'ints'")]
    public void A_corrupt_file_is_moved_aside_with_one_clear_line_and_the_game_starts_from_defaults(string text, string message)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "prefs.json");
        File.WriteAllText(file, text);
        var log = new DebugLog(capture: true);
        var store = new PreferenceStore(dir, log);
        Assert.Equal(0, store.GetInt("EnemyOn"));
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("error: " + file + ": ", line);
        Assert.Contains(message, line);
        Assert.Contains("started from the defaults", line);
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.corrupt-*.json"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.False(File.Exists(file));

        store.SetInt("EnemyOn", 1);
        store.Flush();
        Assert.Equal(1, new PreferenceStore(dir).GetInt("EnemyOn"));
        Assert.Equal(text, File.ReadAllText(aside));
    }
}
