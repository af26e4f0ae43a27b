/*
 * Starts the built lockhouse program as a child process with folders, preference files, logs and
 * screenshot paths that are broken, special or forbidden, then checks exit code, both output
 * streams and what is left on disk. A case puts its obstacle under root, which lives as long as
 * the test object, calls Start and examines the Result. Refusals before the run are expected as
 * exit code 2 with one line on standard error; trouble during or after it shows as "error:" lines
 * on standard output. Cases that depend on a denied permission run the child under another user
 * id, because file modes do not stop root. The test of screenshot names works in the test process
 * instead, on DataPaths and a built host.
 */
using System.Diagnostics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Desktop.Tests;

/// <summary>The real program started on data folders, preference files and paths that are not what they should be.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new object for each test case, so the random name gives each its own folder,
    /// also beside other test classes running at the same time.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "lockhouse-datafolder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests()
    {
        // The mode is set in a separate step because the umask cuts down what a new folder gets.
        // Nine set bits give read, write and search to owner, group and others.
        Directory.CreateDirectory(root);
        // The ordinary user of the cases below must be able to make files here.
        File.SetUnixFileMode(root, (UnixFileMode)0b111_111_111);
    }

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }

    private string P(string name) => Path.Combine(root, name);

    /// <summary>
    /// The two streams are kept apart because the tests check on which of them a message appears.
    /// </summary>
    private sealed record Result(int Code, string Out, string Err);

    /// <summary>Starts lockhouse headless on the repository's content for a few frames; as the ordinary user "nobody" when <paramref name="asUser"/>.</summary>
    private Result Start(bool asUser, params string[] args)
    {
        // The dotnet command line sets this variable to its own path, so the child runs on the
        // same host; unset or empty falls back to a search of the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(asUser ? "setpriv" : dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (asUser)
        {
            // setpriv takes its own options first and then the command to run, so dotnet must come
            // last here and everything added below goes to dotnet. Changing ids takes root rights.
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", dotnet }) psi.ArgumentList.Add(a);
            // The inherited home belongs to the account that runs the tests; root is open to the
            // ordinary user.
            psi.Environment["HOME"] = root;
        }
        psi.ArgumentList.Add(typeof(CommandLine).Assembly.Location);
        // Defaults sit in a dictionary so that a test's flag replaces its default instead of being
        // passed twice: "--frames", "30" turns the 3 into 30.
        var flags = new Dictionary<string, string> { ["--frames"] = "3", ["--scene"] = "RenderTest", ["--content"] = TestWorld.RepoContent() };
        // Arguments are read as flag and value pairs, and an odd last one is dropped. A flag
        // without a value cannot come this way, which is why --headless is added by itself below.
        for (int i = 0; i + 1 < args.Length; i += 2) flags[args[i]] = args[i + 1];
        psi.ArgumentList.Add("--headless");
        foreach (var (flag, value) in flags) { psi.ArgumentList.Add(flag); psi.ArgumentList.Add(value); }
        using var p = Process.Start(psi)!;
        // Both streams are drained while the child runs. Otherwise a child that fills one pipe's
        // buffer would block on its write and not exit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // A start that waits on a pipe or reads a device to its end would never come back: a minute is far beyond any start.
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"lockhouse {string.Join(' ', args)} did not end");
        }
        return new Result(p.ExitCode, output.Result, err.Result);
    }


    /// <summary>
    /// The exit code is checked so that a pipe that was not made fails here, and not later as a
    /// puzzling message from the game.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public enum Folder { AFile, UnderAFile, DanglingLink }

    [Theory]
    [InlineData(Folder.AFile, "the data folder is a file, not a folder")]
    [InlineData(Folder.UnderAFile, "the data folder cannot be made (")]
    [InlineData(Folder.DanglingLink, "the data folder is a symbolic link to nothing (")]
    public void A_data_folder_that_cannot_be_used_exits_2_with_one_line(Folder folder, string message)
    {
        var dir = P("data");
        switch (folder)
        {
            case Folder.AFile: File.WriteAllText(dir, "a file"); break;
            // The path becomes root/file/data, whose parent is a regular file, so no folder can be
            // created there.
            case Folder.UnderAFile: File.WriteAllText(P("file"), "a file"); dir = Path.Combine(P("file"), "data"); break;
            // The target is not created, so the link itself exists while following it finds
            // nothing.
            case Folder.DanglingLink: File.CreateSymbolicLink(dir, P("gone")); break;
        }
        ExitsWithOneLine(Start(false, "--data-dir", dir), dir, message);
    }

    [AsOrdinaryUserFact]
    public void A_data_folder_the_user_cannot_write_exits_2_with_one_line()
    {
        // Root writes anywhere: the folder is read-only to the ordinary user.
        var dir = P("data");
        // Made by the account running the tests, with the mode its umask leaves, so the other user
        // id can look inside but not write.
        Directory.CreateDirectory(dir);
        ExitsWithOneLine(Start(true, "--data-dir", dir), dir, "the data folder is read-only");
        // The refusal must not leave a trial file or a half-made data folder behind.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    /// <summary>
    /// The message is compared as a beginning, because some expected texts stop at "(" where the
    /// system's own wording follows.
    /// </summary>
    private static void ExitsWithOneLine(Result r, string dir, string message)
    {
        Assert.Equal(2, r.Code);
        // Cuts the actual text to the expected length before comparing. An error text shorter than
        // that makes the range throw, which fails the test as well.
        Assert.Equal($"lockhouse: {dir}: {message}", r.Err.Trim()[..$"lockhouse: {dir}: {message}".Length]);
        Assert.Single(r.Err.Trim().Split('\n'));
        Assert.Empty(r.Out);
    }

    /// <summary>
    /// In the first case the text before 0xC3 is 16 bytes long, so the bad byte is number 17
    /// counted from 1: 0xC3 opens a two-byte sequence and 0x28 cannot continue it. The other two
    /// files are valid UTF-8 and valid JSON in form; only the value of one key is unusable, so the
    /// remaining keys are expected to survive.
    /// </summary>
    public static TheoryData<string, byte[], string> PreferenceFiles => new()
    {
        { "not UTF-8", [.. "{\"text\": {\"A\": \""u8, 0xC3, 0x28, .. "\"}}"u8], "not a readable preference file (line 1, byte 17: not UTF-8 text); moved it to " },
        { "a lone surrogate", "{\"int\": {\"EnemyOn\": 1}, \"text\": {\"A\": \"\\ud800\"}}"u8.ToArray(), "text key 'A' holds \"\\ud800\"; left out, the other keys are kept" },
        { "NaN", "{\"int\": {\"EnemyOn\": 1}, \"float\": {\"LoadX0\": \"NaN\"}}"u8.ToArray(), "float key 'LoadX0' holds \"NaN\"; left out, the other keys are kept" },
    };

    [Theory]
    [MemberData(nameof(PreferenceFiles))]
    public void A_damaged_preference_file_starts_the_game_with_one_line(string what, byte[] bytes, string message)
    {
        // The text only labels the case in the test's displayed name.
        _ = what;
        var dir = P("data");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "prefs.json"), bytes);
        var r = Start(false, "--data-dir", dir);
        // Both streams go in as the failure message, so a wrong exit code shows its cause.
        Assert.True(r.Code == 0, r.Err + r.Out);
        Assert.Contains($"error: {Path.Combine(dir, "prefs.json")}: {message}", r.Out);
        Assert.Empty(r.Err);
        // The file is expected to be set aside byte for byte in each case, even where only one key
        // was left out, so the player loses nothing.
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.corrupt-*.json"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    /// <summary>
    /// What stands at the path of prefs.json. The pipe and the link to /dev/zero would make a plain
    /// read wait or go on without end, so the game has to look at the kind before it reads.
    /// </summary>
    public enum InPlace { Unreadable, Pipe, LinkToZero, Folder }

    /// <summary>
    /// Separate from the theory below because it needs the ordinary user: root would read the file
    /// in spite of its mode.
    /// </summary>
    [AsOrdinaryUserFact]
    public void A_preference_file_the_user_cannot_read_is_left_as_it_is_and_the_game_plays_without_saving() =>
        PlaysWithoutSaving(InPlace.Unreadable, "could not be read (");

    [Theory]
    [InlineData(InPlace.Pipe, "is a pipe, not a preference file")]
    [InlineData(InPlace.LinkToZero, "is a device, not a preference file")]
    [InlineData(InPlace.Folder, "is a folder, not a preference file")]
    public void A_preference_file_that_cannot_be_read_is_left_as_it_is_and_the_game_plays_without_saving(InPlace what, string message) =>
        PlaysWithoutSaving(what, message);

    private void PlaysWithoutSaving(InPlace what, string message)
    {
        var dir = P("data");
        Directory.CreateDirectory(dir);
        // The folder stays writable to the ordinary user, so only the file itself is in the way. A
        // game that wrongly replaced or renamed it would succeed, and the checks at the end would
        // show it.
        File.SetUnixFileMode(dir, (UnixFileMode)0b111_111_111);
        var file = Path.Combine(dir, "prefs.json");
        var stored = "{\"version\": 1, \"int\": {\"EnemyOn\": 1, \"CountScreen\": 4}}"u8.ToArray();
        bool asUser = false;
        switch (what)
        {
            case InPlace.Unreadable:
                File.WriteAllBytes(file, stored);
                File.SetUnixFileMode(file, UnixFileMode.None);
                asUser = true;
                break;
            case InPlace.Pipe: MakeFifo(file); break;
            case InPlace.LinkToZero: File.CreateSymbolicLink(file, "/dev/zero"); break;
            case InPlace.Folder: Directory.CreateDirectory(file); break;
        }
        // The main menu writes the preferences in its first frames.
        var r = Start(asUser, "--data-dir", dir, "--scene", "MainMenu", "--frames", "30");
        Assert.True(r.Code == 0, r.Err + r.Out);
        // One line may name the file over all 30 frames, so a complaint repeated at each attempt
        // to save fails here.
        var line = Assert.Single(r.Out.Split('\n'), l => l.Contains("prefs.json", StringComparison.Ordinal));
        Assert.StartsWith($"error: {file}: {message}", line);
        Assert.Contains("without saving", line);
        // A temporary file would mean that a save was tried, a "corrupt" one that the player's
        // file was moved away.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(dir), f => f.Contains("prefs.json.tmp", StringComparison.Ordinal) || f.Contains("corrupt", StringComparison.Ordinal));
        switch (what)
        {
            // The test process can read the file back in spite of its empty mode because it runs
            // as root.
            case InPlace.Unreadable: Assert.Equal(stored, File.ReadAllBytes(file)); break;
            case InPlace.Pipe: Assert.Equal(FileKind.Pipe, DataFile.KindOf(file)); break;
            // The link is examined without following it; followed, it would be reported as the
            // device it leads to.
            case InPlace.LinkToZero: Assert.Equal(FileKind.Link, DataFile.KindOf(file, followLinks: false)); break;
            case InPlace.Folder: Assert.Equal(FileKind.Directory, DataFile.KindOf(file)); break;
        }
    }

    [Fact]
    public void A_device_as_the_log_or_the_screenshot_is_written_to_and_left_a_device() => WritesToTheDevice(asUser: false);

    // As an ordinary user the device cannot be renamed: this crashed the start before.
    [AsOrdinaryUserFact]
    public void A_device_as_the_log_or_the_screenshot_of_an_ordinary_user_is_written_to() => WritesToTheDevice(asUser: true);

    private void WritesToTheDevice(bool asUser)
    {
        var r = Start(asUser, "--data-dir", P("data"), "--log", "/dev/null", "--screenshot", "/dev/null");
        Assert.True(r.Code == 0, r.Err + r.Out);
        Assert.Empty(r.Err);
        // Root is able to rename a file over the device, which would replace /dev/null for the
        // whole machine, so its kind is checked after the run.
        Assert.Equal(FileKind.CharacterDevice, DataFile.KindOf("/dev/null"));
        // An earlier log is kept under ".prev" and a screenshot is written through ".tmp"; neither
        // step may be taken for a device.
        Assert.False(File.Exists("/dev/null.prev"));
        Assert.False(File.Exists("/dev/null.tmp"));
    }

    [Fact]
    public void A_pipe_that_no_program_reads_is_refused_instead_of_waiting()
    {
        var pipe = P("pipe");
        MakeFifo(pipe);
        // Opening a named pipe for writing normally blocks until a reader opens it. With no
        // reader, a game that waited would run into the time limit in Start.
        var log = Start(false, "--data-dir", P("data"), "--log", pipe);
        Assert.Equal(2, log.Code);
        Assert.Equal($"lockhouse: {pipe}: the log cannot be written (it is a pipe that no program reads)", log.Err.Trim());
        var shot = Start(false, "--data-dir", P("data"), "--screenshot", pipe);
        // The log is refused before the run with 2, but the screenshot is only due after it, so
        // this run ends with 1 and reports on standard output.
        Assert.Equal(1, shot.Code);
        Assert.Contains($"error: {pipe}: could not save the screenshot: it is a pipe that no program reads", shot.Out);
        Assert.Equal(FileKind.Pipe, DataFile.KindOf(pipe));
    }

    [Fact]
    public async Task A_pipe_that_a_program_reads_gets_the_log()
    {
        var pipe = P("pipe");
        MakeFifo(pipe);
        var script = P("line.script");
        File.WriteAllText(script, "log through the pipe\n");
        using var reader = Process.Start(new ProcessStartInfo("cat", [pipe]) { RedirectStandardOutput = true, UseShellExecute = false })!;
        var read = reader.StandardOutput.ReadToEndAsync();
        // cat waits in its open of the pipe until the game opens it for writing.
        Result? r = null;
        // cat may not have opened the pipe yet, and a start without a reader is refused, so the
        // start is repeated until one exits with 0, at most 50 times.
        for (int i = 0; i < 50 && r is not { Code: 0 }; i++)
        {
            await Task.Delay(100);
            r = Start(false, "--data-dir", P("data"), "--log", pipe, "--script", script);
        }
        Assert.True(r is { Code: 0 }, r?.Err);
        // cat ends when the game closes its side of the pipe, which completes the read. The
        // script's line "log through the pipe" arrives without its command word.
        Assert.Equal("through the pipe\n", await read.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(FileKind.Pipe, DataFile.KindOf(pipe));
    }

    [Fact]
    public void A_full_disk_loses_the_log_and_the_screenshot_with_one_line_each_and_no_crash()
    {
        // Writes to /dev/full fail as if no space were left. On a system without this device the
        // test returns without checking anything.
        if (!File.Exists("/dev/full")) return;
        var r = Start(false, "--data-dir", P("data"), "--log", "/dev/full", "--screenshot", "/dev/full");
        // The run went well but its picture was not saved.
        Assert.Equal(1, r.Code);
        Assert.Empty(r.Err);
        Assert.Single(r.Out.Split('\n'), l => l.StartsWith("error: /dev/full: the log could not be written (", StringComparison.Ordinal));
        Assert.Single(r.Out.Split('\n'), l => l.StartsWith("error: /dev/full: could not save the screenshot: ", StringComparison.Ordinal));
        Assert.Equal(FileKind.CharacterDevice, DataFile.KindOf("/dev/full"));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_saved_leaves_no_temporary_file_and_exits_1()
    {
        var shot = P("shot.png");
        // A folder where the temporary file of the screenshot goes: the write fails after the run.
        Directory.CreateDirectory(shot + ".tmp");
        var r = Start(false, "--data-dir", P("data"), "--screenshot", shot);
        Assert.Equal(1, r.Code);
        Assert.Contains($"error: {shot}: could not save the screenshot: ", r.Out);
        Assert.False(File.Exists(shot));
        // The folder in the way is not the game's own leftover and must not be cleaned up as one.
        Assert.True(Directory.Exists(shot + ".tmp"));
    }

    [Fact]
    public void A_second_screenshot_in_the_same_second_does_not_replace_the_first()
    {
        // The time is fixed because names are built from it to the second; equal times force the
        // clash.
        var when = new DateTime(2026, 12, 25, 12, 0, 0);
        var first = DataPaths.NewScreenshot(root, when);
        Assert.Equal(Path.Combine(root, "screenshots", "lockhouse-20261225-120000.png"), first);
        // The first picture must be on disk before the second name is asked for, since the file
        // already there is what leads to the "-1".
        Picture.WriteFileAtomic(first, new Picture(2, 2).EncodePng());
        var second = DataPaths.NewScreenshot(root, when);
        Assert.Equal(Path.Combine(root, "screenshots", "lockhouse-20261225-120000-1.png"), second);
        Picture.WriteFileAtomic(second + ".tmp", [1]);
        // The leftover of a second one cut short is the game's own, removed at the next start.
        using var host = new GameHostBuilder(root).WithData(root).WithLog(new DebugLog(capture: true)).Build();
        // Building the host does the clean-up. The list must match exactly, so the finished first
        // picture may not be reported as removed.
        Assert.Equal(["removed screenshots/lockhouse-20261225-120000-1.png.tmp, a write that was cut short"], host.Log.Lines);
    }

    [Fact]
    public void The_log_is_kept_as_prev_only_where_nothing_else_is_in_the_way()
    {
        var log = P("run.log");
        var script = P("line.script");
        File.WriteAllText(script, "log a line of this run\n");
        File.WriteAllText(log, "first run\n");
        // The old log moves to ".prev" and this run starts a new one, so the file now holds only
        // this run's single line.
        Assert.Equal(0, Start(false, "--data-dir", P("data"), "--log", log, "--script", script).Code);
        Assert.Equal("first run\n", File.ReadAllText(log + ".prev"));
        var first = File.ReadAllText(log);

        // A folder named like the kept log is the player's: it stays, and this run's lines go after the last run's.
        File.Delete(log + ".prev");
        Directory.CreateDirectory(log + ".prev");
        File.WriteAllText(Path.Combine(log + ".prev", "mine.txt"), "mine");
        Assert.Equal(0, Start(false, "--data-dir", P("data"), "--log", log, "--script", script).Code);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(log + ".prev", "mine.txt")));
        Assert.StartsWith(first, File.ReadAllText(log));
        // Two equal lines prove that the second run added to the log when it could not move it
        // away, and that nothing else is logged.
        Assert.Equal("a line of this run\na line of this run\n", File.ReadAllText(log));
    }

    [AsOrdinaryUserTheory]
    [InlineData("--screenshot", "the folder <dir> is read-only")]
    [InlineData("--log", "the log cannot be written (Access to the path '<file>' is denied.)")]
    public void A_log_or_screenshot_in_a_folder_the_user_cannot_write_is_refused_before_the_run(string flag, string message)
    {
        var dir = P("root-only");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "out");
        var r = Start(true, "--data-dir", P("data"), flag, file);
        Assert.Equal(2, r.Code);
        // The folder's name is random and attribute arguments must be constants, so the expected
        // text carries placeholders that are filled in here.
        Assert.Equal($"lockhouse: {file}: {message.Replace("<dir>", dir).Replace("<file>", file)}", r.Err.Trim());
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }
}
