using System.Globalization;
using System.Text;

namespace Lockhouse.Engine;

/// <summary>
/// The debug log: plain text lines from the components and the engine, to
/// standard output, to a log file and (in tests) to memory. Output is buffered
/// and flushed at the end of every frame, so a line per touch per frame is cheap.
/// Engine problems are written as lines starting with "error: ".
/// </summary>
public sealed class DebugLog : IDisposable
{
    public const string ErrorPrefix = "error: ";

    private readonly TextWriter? stdout;
    private readonly StreamWriter? file;
    private readonly List<string>? captured;
    private readonly HashSet<string> onceKeys = new(StringComparer.Ordinal);
    private readonly char[] numberBuffer = new char[16];

    /// <param name="toStdout">Write to standard output.</param>
    /// <param name="filePath">Log file; the previous file at that path is kept as <c>.prev</c>.</param>
    /// <param name="capture">Keep every line in memory (<see cref="Lines"/>).</param>
    public DebugLog(bool toStdout = false, string? filePath = null, bool capture = false)
    {
        if (toStdout)
            stdout = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false), 1 << 16) { AutoFlush = false };
        if (filePath is not null)
        {
            FilePath = filePath;
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(filePath)) File.Move(filePath, filePath + ".prev", overwrite: true);
            file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false), 1 << 16) { AutoFlush = false };
        }
        if (capture) captured = new List<string>();
    }

    public string? FilePath { get; }

    /// <summary>Lines kept in memory (empty unless created with capture).</summary>
    public IReadOnlyList<string> Lines => (IReadOnlyList<string>?)captured ?? Array.Empty<string>();

    public int LineCount { get; private set; }
    public int ErrorCount { get; private set; }

    /// <summary>Raised for every line (the window's console overlay listens).</summary>
    public event Action<string>? LineWritten;

    /// <summary>Writes one line.</summary>
    public void Write(string line)
    {
        LineCount++;
        stdout?.WriteLine(line);
        file?.WriteLine(line);
        captured?.Add(line);
        LineWritten?.Invoke(line);
    }

    /// <summary>Writes an integer as a line without allocating (unless lines are kept in memory).</summary>
    public void Write(int value)
    {
        if (captured is not null || LineWritten is not null)
        {
            Write(value.ToString(CultureInfo.InvariantCulture));
            return;
        }
        LineCount++;
        value.TryFormat(numberBuffer, out int n, default, CultureInfo.InvariantCulture);
        var span = new ReadOnlySpan<char>(numberBuffer, 0, n);
        if (stdout is not null) { stdout.Write(span); stdout.WriteLine(); }
        if (file is not null) { file.Write(span); file.WriteLine(); }
    }

    /// <summary>Writes an engine problem (bad input, a missing asset, a component that threw).</summary>
    public void Error(string message)
    {
        ErrorCount++;
        Write(ErrorPrefix + message);
    }

    /// <summary>Writes an engine problem only the first time its key is seen.</summary>
    public void ErrorOnce(string key, string message)
    {
        if (onceKeys.Add(key)) Error(message);
    }

    /// <summary>Writes a line only the first time its key is seen.</summary>
    public void WriteOnce(string key, string line)
    {
        if (onceKeys.Add(key)) Write(line);
    }

    public void Flush()
    {
        try
        {
            stdout?.Flush();
            file?.Flush();
        }
        catch (IOException)
        {
            // A closed pipe or a full disk must not stop the game.
        }
    }

    public void Dispose()
    {
        Flush();
        file?.Dispose();
        stdout?.Dispose();
    }
}
