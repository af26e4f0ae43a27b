/*
 * Turns shader names into GLSL source text by way of a YAML index. ShaderLibrary.Find answers from
 * its cache; on a miss, Load looks the name up in the index, which is parsed on first use, and
 * reads the fragment file and the optional vertex file into a Shader that cannot change
 * afterwards. Index and file problems go to the host's log, and the caller sees null. Neither the
 * index nor the cache is refreshed, so later edits on disk do not reach a library that has already
 * read them.
 */
using YamlDotNet.RepresentationModel;

namespace Lockhouse.Engine;

/// <summary>
/// A GPU program named like "Custom/Vintage". content/shaders/shaders.yaml
/// maps names to files: <c>Custom/Vintage: vintage</c> means
/// content/shaders/vintage.fs (GLSL 330) with vintage.vs when it exists, or
/// the window's standard vertex stage when it does not.
/// </summary>
public sealed class Shader : Asset
{
    internal Shader(string name, string fragmentFile, string? vertexFile, string fragmentSource, string? vertexSource)
    {
        Name = name;
        FragmentFile = fragmentFile;
        VertexFile = vertexFile;
        FragmentSource = fragmentSource;
        VertexSource = vertexSource;
    }

    public string FragmentFile { get; }
    /// <summary>
    /// Null together with VertexSource when there is no .vs file beside the fragment file.
    /// </summary>
    public string? VertexFile { get; }
    public string FragmentSource { get; }
    public string? VertexSource { get; }

    /// <summary>The shader of that name, or null when the index has none (or its files cannot be read; that is logged).</summary>
    public static Shader? Find(GameHost host, string name) => host.Shaders.Find(name);
}

/// <summary>The host's shaders, read from the index on first use and cached by name.</summary>
public sealed class ShaderLibrary : IHostServiceFactory<ShaderLibrary>
{
    public const string IndexFile = "shaders/shaders.yaml";

    private readonly GameHost host;
    /// <summary>
    /// Holds null for names that failed to load, so a failure is logged once and the disk is not
    /// tried again. Names are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Shader?> cache = new(StringComparer.Ordinal);
    private Dictionary<string, string>? index;

    private ShaderLibrary(GameHost host) => this.host = host;

    public static ShaderLibrary Create(GameHost host) => new(host);

    public int Order => 0;

    /// <summary>Names the index knows, in file order.</summary>
    public IEnumerable<string> Names => Index.Keys;

    public Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (cache.TryGetValue(name, out var s)) return s;
        s = Load(name);
        cache[name] = s;
        return s;
    }

    private Dictionary<string, string> Index => index ??= ReadIndex();

    /// <summary>
    /// A missing index file gives an empty map with no log entry. A malformed entry is reported and
    /// skipped while the others are kept.
    /// </summary>
    private Dictionary<string, string> ReadIndex()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var file = host.Content.ContentFile(IndexFile);
        if (file is null || !File.Exists(file)) return map;
        var diags = new Diagnostics();
        var root = YamlFiles.LoadMapping(file, diags);
        if (root is not null)
        {
            if (root.Get("shaders") is YamlMappingNode shaders)
            {
                foreach (var (k, v) in shaders.Children)
                {
                    var key = (k as YamlScalarNode)?.Value;
                    var val = (v as YamlScalarNode)?.Value;
                    // Load joins the value to the shaders folder and adds the extension, so rooted
                    // values and any containing ".." are refused.
                    if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(val) || val.Contains("..") || Path.IsPathRooted(val))
                        diags.Add(new Diagnostic(file, (int)k.Start.Line, (int)k.Start.Column, null, "a shader entry is NAME: FILE (a file name under content/shaders, without extension)"));
                    else map[key] = val;
                }
            }
            else diags.Add(new Diagnostic(file, (int)root.Start.Line, (int)root.Start.Column, null, "the shader index needs a 'shaders' mapping of names to files"));
        }
        foreach (var d in diags.Items) host.Log.Error(d.ToString());
        return map;
    }

    /// <summary>
    /// With the entry "Custom/Vintage: vintage", reads shaders/vintage.fs and, if present,
    /// shaders/vintage.vs. A name not in the index returns null silently, while a missing fragment
    /// file is logged.
    /// </summary>
    private Shader? Load(string name)
    {
        if (!Index.TryGetValue(name, out var baseName)) return null;
        var fs = host.Content.ContentFile(Path.Combine("shaders", baseName + ".fs"));
        var vs = host.Content.ContentFile(Path.Combine("shaders", baseName + ".vs"));
        if (fs is null || !File.Exists(fs))
        {
            host.Log.Error($"{fs ?? baseName}: missing fragment shader file for shader '{name}'");
            return null;
        }
        try
        {
            var fsText = File.ReadAllText(fs);
            string? vsText = vs is not null && File.Exists(vs) ? File.ReadAllText(vs) : null;
            return new Shader(name, fs, vsText is null ? null : vs, fsText, vsText);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Other exception types pass through Find before it stores a result, so that name
            // would be loaded again on the next call.
            host.Log.Error($"{fs}: cannot read shader '{name}': {ex.Message}");
            return null;
        }
    }
}
