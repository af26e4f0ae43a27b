using Lockhouse.Engine;

namespace Lockhouse.Desktop;

/// <summary>Where the game finds its content and keeps the user's data.</summary>
internal static class DataPaths
{
    /// <summary>XDG_DATA_HOME/lockhouse, else ~/.local/share/lockhouse (the platform's local application data elsewhere).</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "lockhouse");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "lockhouse");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "lockhouse");
    }

    /// <summary>The content folder: the one copied beside the program, else the nearest content/ above the working folder.</summary>
    public static string? FindContent()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "build.yaml"))) return beside;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.yaml"))) return c;
        }
        return null;
    }

    /// <summary>
    /// The file for a screenshot taken with F12: screenshots/lockhouse-DATE-TIME.png,
    /// with -1, -2, ... after it when that second already has one, so no
    /// screenshot replaces another.
    /// </summary>
    public static string NewScreenshot(string dataDir, DateTime now)
    {
        var stem = Path.Combine(dataDir, GameHost.ScreenshotFolder, "lockhouse-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));
        var file = stem + ".png";
        for (int n = 1; File.Exists(file) && n < 10000; n++) file = $"{stem}-{n}.png";
        return file;
    }

    /// <summary>What is wrong with a content folder named on the command line, or null when it is one.</summary>
    public static string? ContentProblem(string dir)
    {
        var kind = DataFile.KindOf(dir);
        if (kind == FileKind.Missing) return $"{dir}: no such content folder";
        if (kind != FileKind.Directory) return $"{dir}: is {DataFile.Describe(kind)}, not a content folder";
        var build = Path.Combine(dir, "build.yaml");
        if (DataFile.KindOf(build) != FileKind.Regular)
            return $"{dir}: not a content folder: it has no build.yaml{(Directory.EnumerateFileSystemEntries(dir).Any() ? "" : " (the folder is empty)")}";
        return null;
    }

    /// <summary>
    /// What is wrong with the data folder, or null once it is there and can be
    /// written (it is made if missing). Nothing in it is touched.
    /// </summary>
    public static string? DataFolderProblem(string dir)
    {
        var kind = DataFile.KindOf(dir);
        if (kind == FileKind.Missing)
        {
            if (DataFile.KindOf(dir, followLinks: false) == FileKind.Link)
                return $"{dir}: the data folder is a symbolic link to nothing ({new FileInfo(dir).LinkTarget}); make the folder it names or give another with --data-dir";
            try { Directory.CreateDirectory(dir); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return $"{dir}: the data folder cannot be made ({ex.Message}); give another with --data-dir";
            }
            kind = DataFile.KindOf(dir);
        }
        if (kind != FileKind.Directory) return $"{dir}: the data folder is {DataFile.Describe(kind)}, not a folder; give another with --data-dir";
        if (!DataFile.CanWriteIn(dir)) return $"{dir}: the data folder is read-only, so preferences, the log and photos could not be saved; give another with --data-dir";
        return null;
    }

    /// <summary>What is wrong with the file the last frame is to be saved to, or null (checked before the run, so a long run does not end in nothing).</summary>
    public static string? ScreenshotProblem(string file)
    {
        var kind = DataFile.KindOf(file);
        if (kind is FileKind.Directory) return $"{file}: --screenshot names a folder; give a file name";
        if (kind is FileKind.BlockDevice or FileKind.Unknown) return $"{file}: --screenshot names {DataFile.Describe(kind)}; give a file name";
        if (kind is not (FileKind.Missing or FileKind.Regular)) return null;
        var dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        var dirKind = DataFile.KindOf(dir);
        if (dirKind == FileKind.Missing)
        {
            try { Directory.CreateDirectory(dir); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return $"{file}: the folder for the screenshot cannot be made ({ex.Message})";
            }
        }
        else if (dirKind != FileKind.Directory) return $"{file}: {dir} is {DataFile.Describe(dirKind)}, not a folder";
        if (!DataFile.CanWriteIn(dir)) return $"{file}: the folder {dir} is read-only";
        return null;
    }

    /// <summary>
    /// The start of every run: the content folder, the data folder and the
    /// log, each checked before anything is read or written. Null after one
    /// line on <paramref name="stderr"/> saying what is wrong, with the exit
    /// code: 2 for a path that cannot be used, 1 when no content is found.
    /// </summary>
    public static RunFiles? Open(RunOptions o, bool logToStdout, TextWriter stderr, out int code)
    {
        code = CommandLine.BadArguments;
        string? content = o.ContentDir;
        if (content is not null)
        {
            if (ContentProblem(content) is { } bad) return Fail(stderr, bad);
        }
        else
        {
            content = FindContent();
            if (content is null)
            {
                code = 1;
                return Fail(stderr, "no content folder found (looked beside the program and above the working folder); give one with --content");
            }
        }
        var dataDir = o.DataDir ?? DefaultDataDirectory();
        if (DataFolderProblem(dataDir) is { } problem) return Fail(stderr, problem);
        if (o.Screenshot is not null && ScreenshotProblem(o.Screenshot) is { } shot) return Fail(stderr, shot);
        var logFile = o.LogFile ?? Path.Combine(dataDir, "lockhouse.log");
        DebugLog log;
        try { log = new DebugLog(toStdout: logToStdout, filePath: logFile); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, $"{logFile}: the log cannot be written ({ex.Message})");
        }
        code = 0;
        return new RunFiles(content, dataDir, log);
    }

    private static RunFiles? Fail(TextWriter stderr, string line)
    {
        stderr.WriteLine($"lockhouse: {line}");
        return null;
    }
}

/// <summary>The folders and the log of a run, checked and open.</summary>
internal sealed record RunFiles(string Content, string DataDir, DebugLog Log);
