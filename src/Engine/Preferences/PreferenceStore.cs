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

    /// <summary>A store that lives in memory only (tools, tests that do not care about the file).</summary>
    public PreferenceStore() { }

    /// <summary>A store kept in <paramref name="directory"/>/prefs.json.</summary>
    public PreferenceStore(string directory, DebugLog? log = null)
    {
        Directory = directory;
        this.log = log;
        FilePath = System.IO.Path.Combine(directory, FileName);
        Load();
    }

    public string? Directory { get; }
    public string? FilePath { get; }

    /// <summary>Number of files written so far (lets tests see that a frame wrote once).</summary>
    public int WriteCount { get; private set; }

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
    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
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

    /// <summary>Writes pending changes, if any. The frame loop calls this at the end of every frame.</summary>
    public void Flush()
    {
        if (!dirty || FilePath is null) return;
        dirty = false;
        try
        {
            System.IO.Directory.CreateDirectory(Directory!);
            var tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                var bytes = Serialize();
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            WriteCount++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            dirty = true;
            log?.Error($"{FilePath}: could not save preferences: {ex.Message}");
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
                if (v.Kind == Kind.Float)
                {
                    if (float.IsFinite(v.Float)) w.WriteNumber(k, v.Float);
                    else w.WriteString(k, v.Float.ToString(CultureInfo.InvariantCulture));
                }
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
        if (FilePath is null || !File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error($"{FilePath}: could not read preferences ({ex.Message}); starting from the defaults.");
            return;
        }
        try
        {
            Parse(bytes, values);
        }
        catch (PreferenceFormatException ex)
        {
            values.Clear();
            var aside = MoveAside();
            log?.Error($"{FilePath}: {ex.Message}; moved it to {aside} and started from the defaults.");
        }
    }

    private string MoveAside()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = System.IO.Path.Combine(Directory!, $"prefs.corrupt-{stamp}.json");
        for (int n = 1; File.Exists(aside); n++)
            aside = System.IO.Path.Combine(Directory!, $"prefs.corrupt-{stamp}-{n}.json");
        try { File.Move(FilePath!, aside); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"(nowhere: {ex.Message})"; }
        return aside;
    }

    private sealed class PreferenceFormatException(string message) : Exception(message);

    private static void Parse(byte[] bytes, Dictionary<string, Value> into)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false }); }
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
                switch (section.Name)
                {
                    case "version":
                        break;
                    case "int":
                        ForEach(section, p =>
                        {
                            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int i))
                                throw new PreferenceFormatException($"integer key '{p.Name}' holds {p.Value.GetRawText()}");
                            into[p.Name] = new Value(Kind.Int, i, 0f, null);
                        });
                        break;
                    case "float":
                        ForEach(section, p =>
                        {
                            float f;
                            if (p.Value.ValueKind == JsonValueKind.Number) f = p.Value.GetSingle();
                            else if (p.Value.ValueKind == JsonValueKind.String && float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var g)) f = g;
                            else throw new PreferenceFormatException($"float key '{p.Name}' holds {p.Value.GetRawText()}");
                            into[p.Name] = new Value(Kind.Float, 0, f, null);
                        });
                        break;
                    case "text":
                        ForEach(section, p =>
                        {
                            if (p.Value.ValueKind != JsonValueKind.String)
                                throw new PreferenceFormatException($"text key '{p.Name}' holds {p.Value.GetRawText()}");
                            into[p.Name] = new Value(Kind.Text, 0, 0f, p.Value.GetString());
                        });
                        break;
                    default:
                        throw new PreferenceFormatException($"unknown section '{section.Name}'");
                }
            }
        }
    }

    private static void ForEach(JsonProperty section, Action<JsonProperty> each)
    {
        if (section.Value.ValueKind != JsonValueKind.Object) throw new PreferenceFormatException($"section '{section.Name}' is not a table");
        foreach (var p in section.Value.EnumerateObject()) each(p);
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
            Parse(File.ReadAllBytes(path), d);
        }
        catch (Exception ex) when (ex is PreferenceFormatException or IOException)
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
