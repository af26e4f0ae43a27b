using System.Globalization;
using System.Runtime.CompilerServices;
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
    private StreamWriter? file;
    private readonly List<string>? captured;
    private readonly HashSet<string> onceKeys = new(StringComparer.Ordinal);
    private readonly char[] numberBuffer = new char[16];
    private char[] lineBuffer = new char[256];

    /// <param name="toStdout">Write to standard output.</param>
    /// <param name="filePath">
    /// Log file; the previous file at that path is kept as <c>.prev</c>. A
    /// device or a pipe at that path (<c>/dev/null</c>, <c>/dev/stderr</c>) is
    /// written to as it is, never renamed or replaced; a folder is refused
    /// (IOException), as is a path that cannot be written.
    /// </param>
    /// <param name="capture">Keep every line in memory (<see cref="Lines"/>).</param>
    public DebugLog(bool toStdout = false, string? filePath = null, bool capture = false)
    {
        if (toStdout)
            stdout = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false), 1 << 16) { AutoFlush = false };
        if (filePath is not null)
        {
            FilePath = filePath;
            file = new StreamWriter(OpenFile(filePath), new UTF8Encoding(false), 1 << 16) { AutoFlush = false };
        }
        if (capture) captured = new List<string>();
    }

    private static FileStream OpenFile(string filePath)
    {
        var kind = DataFile.KindOf(filePath);
        switch (kind)
        {
            case FileKind.Pipe:
                return DataFile.OpenPipeForWriting(filePath);
            case FileKind.CharacterDevice or FileKind.Socket:
                return new FileStream(filePath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
            case FileKind.Directory:
                throw new IOException("it is a folder");
            case FileKind.BlockDevice or FileKind.Unknown:
                throw new IOException($"it is {DataFile.Describe(kind)}; a log is written to a file or a character device");
        }
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var mode = FileMode.Create;
        if (kind == FileKind.Regular)
        {
            // The last run's log is kept as .prev, unless something that is not a log is in the way there: then this run adds to the old log.
            var prev = filePath + ".prev";
            var prevKind = DataFile.KindOf(prev, followLinks: false);
            if (prevKind is FileKind.Missing or FileKind.Regular) File.Move(filePath, prev, overwrite: true);
            else mode = FileMode.Append;
        }
        return new FileStream(filePath, mode, FileAccess.Write, FileShare.Read);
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
        try { stdout?.WriteLine(line); }
        catch (IOException) { }
        try { file?.WriteLine(line); }
        catch (IOException ex) { Lost(ex); }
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
        try { if (stdout is not null) { stdout.Write(span); stdout.WriteLine(); } }
        catch (IOException) { }
        try { if (file is not null) { file.Write(span); file.WriteLine(); } }
        catch (IOException ex) { Lost(ex); }
    }

    /// <summary>
    /// Writes a line given as an interpolated string, formatted into the log's
    /// own buffer: no string is made unless lines are kept in memory or
    /// listened to. The line reads exactly as the same interpolated string
    /// would (<see cref="Fmt.Inline(Vector3)"/> gives <see cref="Fmt"/>'s forms
    /// without a string).
    /// </summary>
    public void Write([InterpolatedStringHandlerArgument("")] ref LineHandler line)
    {
        var text = line.Text;
        if (captured is not null || LineWritten is not null)
        {
            Write(text.ToString());
            return;
        }
        LineCount++;
        try { if (stdout is not null) { stdout.Write(text); stdout.WriteLine(); } }
        catch (IOException) { }
        try { if (file is not null) { file.Write(text); file.WriteLine(); } }
        catch (IOException ex) { Lost(ex); }
    }

    private Span<char> Grow(int used, int needed)
    {
        var bigger = new char[Math.Max(lineBuffer.Length * 2, used + needed)];
        lineBuffer.AsSpan(0, used).CopyTo(bigger);
        lineBuffer = bigger;
        return bigger;
    }

    /// <summary>Builds a log line in the log's buffer (see <see cref="Write(ref LineHandler)"/>).</summary>
    [InterpolatedStringHandler]
    public ref struct LineHandler
    {
        private readonly DebugLog log;
        private Span<char> buffer;
        private int length;

        public LineHandler(int literalLength, int formattedCount, DebugLog log)
        {
            this.log = log;
            buffer = log.lineBuffer;
            length = 0;
            _ = formattedCount;
            if (literalLength > buffer.Length) buffer = log.Grow(0, literalLength);
        }

        internal readonly ReadOnlySpan<char> Text => buffer[..length];

        public void AppendLiteral(string s) => Append(s);

        public void AppendFormatted(string? s) => Append(s);

        public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

        // Common holes without the generic path (which boxes them where the code is not optimised).
        public void AppendFormatted(FmtValue value) => Format(value, null);

        public void AppendFormatted(int value) => Format(value, null);

        public void AppendFormatted(float value) => Format(value, null);

        private void Format<T>(in T value, string? format) where T : struct, ISpanFormattable
        {
            int n;
            while (!value.TryFormat(buffer[length..], out n, format, CultureInfo.CurrentCulture))
                buffer = log.Grow(length, buffer.Length);
            length += n;
        }

        /// <summary>
        /// The text string interpolation gives (numbers in the current culture;
        /// <see cref="Fmt.Inline(Vector3)"/> for the invariant forms of log lines),
        /// without making a string for formattable values, components (their
        /// ToString, "NAME (Type)", which no component changes) and objects.
        /// </summary>
        public void AppendFormatted<T>(T value, string? format)
        {
            switch (value)
            {
                case null: return;
                case ISpanFormattable:
                    int n;
                    while (!((ISpanFormattable)value).TryFormat(buffer[length..], out n, format, CultureInfo.CurrentCulture))
                        buffer = log.Grow(length, buffer.Length);
                    length += n;
                    return;
                case IFormattable f:
                    Append(f.ToString(format, CultureInfo.CurrentCulture));
                    return;
                case Component c:
                    // Component's own text form (Transform's is the same).
                    if (c.IsAttached)
                    {
                        Append(c.SceneObject.Name);
                        Append(" (");
                        Append(c.GetType().Name);
                        Append(")");
                    }
                    else Append(c.GetType().Name);
                    return;
                case SceneObject o:
                    Append(o.Name);
                    return;
                default:
                    Append(value.ToString());
                    return;
            }
        }

        private void Append(ReadOnlySpan<char> s)
        {
            if (length + s.Length > buffer.Length) buffer = log.Grow(length, s.Length);
            s.CopyTo(buffer[length..]);
            length += s.Length;
        }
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

    /// <summary>True once the log file could not be written (a full disk); the game goes on without it.</summary>
    public bool FileLost { get; private set; }

    // A full disk or a closed pipe must not stop the game: the log file is given up, said once on the console and in memory.
    private void Lost(IOException ex)
    {
        if (file is null) return;
        var broken = file;
        file = null;
        FileLost = true;
        try { broken.Dispose(); }
        catch (IOException) { }
        var line = $"{ErrorPrefix}{FilePath}: the log could not be written ({ex.Message}); it goes on on the console only";
        captured?.Add(line);
        try { stdout?.WriteLine(line); }
        catch (IOException) { }
    }

    public void Flush()
    {
        try { stdout?.Flush(); }
        catch (IOException) { }
        try { file?.Flush(); }
        catch (IOException ex) { Lost(ex); }
    }

    public void Dispose()
    {
        Flush();
        try { file?.Dispose(); }
        catch (IOException) { }
        try { stdout?.Dispose(); }
        catch (IOException) { }
    }
}
