using System.Globalization;
using System.Text.Json;

namespace Lockhouse.Engine;

/// <summary>
/// The persistent map from text keys to one integer, float or text value each.
/// An absent key reads as the type's zero. Changes are written at the end of
/// the frame in which they happen (before the next frame starts): to a
/// temporary file, flushed to disk, then renamed over the old file, so an
/// interrupted write leaves either the old or the new file, never a torn one.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private enum Kind : byte { Int, Float, Text }

    private readonly struct Value(Kind kind, int i, float f, string? s)
    {
        public readonly Kind Kind = kind;
        public readonly int Int = i;
        public readonly float Float = f;
        public readonly string? Text = s;
    }

    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly DebugLog? log;
    private bool dirty;

    // A file that is there but cannot be read is never written over: the game plays on the defaults.
    private string? unreadable;

    // Failed writes are tried again after a growing number of frames, and said once.
    private int failures;
    private long flushes;
    private long nextAttempt;

    /// <summary>The largest preference file read; a real one is a few kilobytes.</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>Frames between the first failed write and the next try; it doubles up to <see cref="MaxRetryFrames"/>.</summary>
    public const int FirstRetryFrames = 60;
    public const int MaxRetryFrames = 3600;

    /// <summary>A store that lives in memory only (tools, tests that do not care about the file).</summary>
    public PreferenceStore() { }

    /// <summary>A store kept in <paramref name="directory"/>/prefs.json.</summary>
    public PreferenceStore(string directory, DebugLog? log = null)
    {
        Directory = directory;
        this.log = log;
        FilePath = System.IO.Path.Combine(directory, FileName);
        Load();
        // The JSON writer's first use costs ~10 ms (its types and tables are set up then): pay it on a worker
        // now, not in the frame of the first save.
        Task.Run(static () =>
        {
            var warm = new PreferenceStore();
            warm.SetInt("i", 1);
            warm.SetFloat("f", 0.5f);
            warm.SetString("t", "t");
            warm.Serialize();
        });
    }

    public string? Directory { get; }
    public string? FilePath { get; }

    /// <summary>Number of files written so far (lets tests see that a frame wrote once).</summary>
    public int WriteCount { get; private set; }

    /// <summary>Writes tried and failed so far.</summary>
    public int FailedWrites { get; private set; }

    /// <summary>True when the file is there but could not be read, so nothing is saved over it.</summary>
    public bool SavingHeld => unreadable is not null;

    public int GetInt(string key) => values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : 0;
    public float GetFloat(string key) => values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : 0f;
    public string GetString(string key) => values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.Text ?? "" : "";
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The stored value as it was stored (an int, a float or a string), or null when the key is absent.</summary>
    public object? GetValue(string key) => !values.TryGetValue(key, out var v) ? null : v.Kind switch
    {
        Kind.Int => v.Int,
        Kind.Float => v.Float,
        _ => v.Text ?? "",
    };

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0f, null));

    /// <summary>Stores a finite value; NaN or an infinity is refused (the key keeps what it held) and said once per key.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            ArgumentNullException.ThrowIfNull(key);
            log?.ErrorOnce("prefs-nonfinite:" + key, $"{FilePath ?? "preferences"}: key '{key}' was given {value.ToString(CultureInfo.InvariantCulture)}; it keeps what it held");
            return;
        }
        Set(key, new Value(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Set(key, new Value(Kind.Text, 0, 0f, value ?? ""));

    public IEnumerable<string> Keys => values.Keys;

    private void Set(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Kind == v.Kind && old.Int == v.Int
            && old.Float.Equals(v.Float) && old.Text == v.Text) return;
        values[key] = v;
        dirty = true;
    }

    /// <summary>
    /// Writes pending changes, if any. The frame loop calls this at the end of
    /// every frame. A write that fails is said once and tried again later
    /// (after 1 s of frames, then 2, 4, ... up to a minute), so a full disk or
    /// a read-only folder costs no frame time; the changes stay in memory.
    /// </summary>
    public void Flush() => Flush(force: false);

    /// <summary>As <see cref="Flush()"/>; with <paramref name="force"/> a failed write is tried now whatever the back-off (the last chance at exit).</summary>
    public void Flush(bool force)
    {
        flushes++;
        if (!dirty || FilePath is null || unreadable is not null) return;
        if (!force && flushes < nextAttempt) return;
        try
        {
            System.IO.Directory.CreateDirectory(Directory!);
            DataFile.WriteAtomic(FilePath, Serialize());
            WriteCount++;
            dirty = false;
            if (failures > 0) log?.Write($"{FilePath}: preferences saved again");
            failures = 0;
            nextAttempt = 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FailedWrites++;
            if (failures == 0)
                log?.Error($"{FilePath}: could not save preferences ({ex.Message}); the game goes on and tries again now and then");
            failures++;
            nextAttempt = flushes + Math.Min(MaxRetryFrames, (long)FirstRetryFrames << Math.Min(failures - 1, 16));
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("int");
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                if (v.Kind == Kind.Int) w.WriteNumber(k, v.Int);
            w.WriteEndObject();
            w.WriteStartObject("float");
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                if (v.Kind == Kind.Float) w.WriteNumber(k, v.Float);
            w.WriteEndObject();
            w.WriteStartObject("text");
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                if (v.Kind == Kind.Text) w.WriteString(k, v.Text);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        if (FilePath is null) return;
        var kind = DataFile.KindOf(FilePath);
        if (kind == FileKind.Missing)
        {
            if (DataFile.KindOf(FilePath, followLinks: false) == FileKind.Link)
                HoldSaving($"is a symbolic link to nothing; playing on the defaults without saving (remove the link to save again)");
            return;
        }
        if (kind != FileKind.Regular)
        {
            HoldSaving($"is {DataFile.Describe(kind)}, not a preference file; playing on the defaults without saving (move it away to save again)");
            return;
        }
        long length = new FileInfo(FilePath).Length;
        if (length > MaxFileBytes)
        {
            var bigAside = MoveAside(copy: false);
            log?.Error($"{FilePath}: {length} bytes, far more than a preference file holds; moved it to {bigAside} and started from the defaults.");
            return;
        }
        byte[] bytes;
        try { bytes = DataFile.ReadAll(FilePath, MaxFileBytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            HoldSaving($"could not be read ({ex.Message}); playing on the defaults without saving, so nothing in it is lost "
                + "(make it readable and writable, for instance with chmod u+rw, and start again)");
            return;
        }
        var problems = new List<string>();
        try
        {
            Parse(bytes, values, problems);
        }
        catch (PreferenceFormatException ex)
        {
            values.Clear();
            var aside = MoveAside(copy: false);
            log?.Error($"{FilePath}: {ex.Message}; moved it to {aside} and started from the defaults.");
            return;
        }
        if (problems.Count > 0)
        {
            // The good keys are kept; the file as it was is kept beside it, as the next write replaces it.
            var aside = MoveAside(copy: true);
            foreach (var p in problems) log?.Error($"{FilePath}: {p}; left out, the other keys are kept (the file as it was is in {aside})");
        }
    }

    private void HoldSaving(string why)
    {
        unreadable = why;
        log?.Error($"{FilePath}: {why}");
    }

    private string MoveAside(bool copy)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = System.IO.Path.Combine(Directory!, $"prefs.corrupt-{stamp}.json");
        for (int n = 1; File.Exists(aside); n++)
            aside = System.IO.Path.Combine(Directory!, $"prefs.corrupt-{stamp}-{n}.json");
        try
        {
            if (copy) File.Copy(FilePath!, aside);
            else File.Move(FilePath!, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nowhere to keep it: nothing may be written over it either.
            unreadable ??= "could not be kept aside";
            return $"(nowhere: {ex.Message}; so nothing is saved over it)";
        }
        return aside;
    }

    private sealed class PreferenceFormatException(string message) : Exception(message);

    /// <summary>
    /// Reads a preference file into <paramref name="into"/>. A file that is not
    /// a preference table throws; a key that holds the wrong kind of value
    /// (or NaN, an infinity, a number out of range, text that is not valid
    /// Unicode) is left out and described in <paramref name="problems"/>.
    /// </summary>
    private static void Parse(byte[] bytes, Dictionary<string, Value> into, List<string> problems)
    {
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith("\uFEFF"u8)) text = text[3..];
        if (!System.Text.Unicode.Utf8.IsValid(text))
        {
            int at = FirstInvalidUtf8(text, out int line);
            throw new PreferenceFormatException($"not a readable preference file (line {line}, byte {at + 1}: not UTF-8 text)");
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = false }); }
        catch (JsonException ex)
        {
            throw new PreferenceFormatException($"not a readable preference file (line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}: {FirstSentence(ex.Message)})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new PreferenceFormatException("the file does not hold a preference table");
            foreach (var section in root.EnumerateObject())
            {
                if (!TryName(section, out var sectionName))
                {
                    problems.Add("a section name is not valid Unicode");
                    continue;
                }
                Kind kind;
                switch (sectionName)
                {
                    case "version": continue;
                    case "int": kind = Kind.Int; break;
                    case "float": kind = Kind.Float; break;
                    case "text": kind = Kind.Text; break;
                    default:
                        problems.Add($"unknown section '{sectionName}'");
                        continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    problems.Add($"section '{sectionName}' is not a table");
                    continue;
                }
                foreach (var p in section.Value.EnumerateObject())
                {
                    if (!TryName(p, out var key))
                    {
                        problems.Add($"a key of section '{sectionName}' is not valid Unicode");
                        continue;
                    }
                    if (TryValue(kind, p.Value, out var v)) into[key] = v;
                    else problems.Add($"{KindName(kind)} key '{key}' holds {Shorten(p.Value.GetRawText())}");
                }
            }
        }
    }

    private static string KindName(Kind kind) => kind switch { Kind.Int => "integer", Kind.Float => "float", _ => "text" };

    private static bool TryName(JsonProperty p, out string name)
    {
        // A lone surrogate escape ("\ud800") cannot be made into a string.
        try { name = p.Name; return true; }
        catch (InvalidOperationException) { name = ""; return false; }
    }

    private static bool TryValue(Kind kind, JsonElement e, out Value value)
    {
        value = default;
        switch (kind)
        {
            case Kind.Int:
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i)) return false;
                value = new Value(Kind.Int, i, 0f, null);
                return true;
            case Kind.Float:
                float f;
                if (e.ValueKind == JsonValueKind.Number) { if (!e.TryGetSingle(out f)) return false; }
                else if (e.ValueKind != JsonValueKind.String || !float.TryParse(TryString(e), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return false;
                if (!float.IsFinite(f)) return false;
                value = new Value(Kind.Float, 0, f, null);
                return true;
            default:
                if (e.ValueKind != JsonValueKind.String || TryString(e) is not { } s) return false;
                value = new Value(Kind.Text, 0, 0f, s);
                return true;
        }
    }

    private static string? TryString(JsonElement e)
    {
        try { return e.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    private static string Shorten(string raw) => raw.Length <= 60 ? raw : raw[..57] + "...";

    private static int FirstInvalidUtf8(ReadOnlySpan<byte> text, out int line)
    {
        line = 1;
        int lineStart = 0;
        for (int i = 0; i < text.Length;)
        {
            if (System.Text.Rune.DecodeFromUtf8(text[i..], out _, out int n) != System.Buffers.OperationStatus.Done)
                return i - lineStart;
            if (text[i] == (byte)'\n') { line++; lineStart = i + 1; }
            i += n;
        }
        return text.Length - lineStart;
    }

    private static string FirstSentence(string m)
    {
        int i = m.IndexOf(". ", StringComparison.Ordinal);
        return (i > 0 ? m[..i] : m).TrimEnd('.');
    }

    /// <summary>Reads a preference file without touching it (tests and tools).</summary>
    public static bool TryReadFile(string path, out IReadOnlyDictionary<string, object> contents, out string? error)
    {
        var d = new Dictionary<string, Value>(StringComparer.Ordinal);
        try
        {
            var problems = new List<string>();
            Parse(DataFile.ReadAll(path, MaxFileBytes), d, problems);
            if (problems.Count > 0) throw new PreferenceFormatException(string.Join("; ", problems));
        }
        catch (Exception ex) when (ex is PreferenceFormatException or IOException or UnauthorizedAccessException)
        {
            contents = new Dictionary<string, object>();
            error = ex.Message;
            return false;
        }
        contents = d.ToDictionary(p => p.Key, p => p.Value.Kind switch
        {
            Kind.Int => (object)p.Value.Int,
            Kind.Float => p.Value.Float,
            _ => p.Value.Text ?? "",
        }, StringComparer.Ordinal);
        error = null;
        return true;
    }
}
