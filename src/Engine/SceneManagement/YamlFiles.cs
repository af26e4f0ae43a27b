using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Lockhouse.Engine;

/// <summary>Reads YAML files into nodes that remember their line and column.</summary>
public static class YamlFiles
{
    /// <summary>Parses a file whose top level is a mapping; reports malformed YAML and returns null.</summary>
    public static YamlMappingNode? LoadMapping(string file, Diagnostics diags)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            diags.Add(new Diagnostic(file, 0, 0, null, $"cannot read the file: {ex.Message}"));
            return null;
        }
        return ParseMapping(file, text, diags);
    }

    public static YamlMappingNode? ParseMapping(string file, string text, Diagnostics diags)
    {
        var stream = new YamlStream();
        try
        {
            using var reader = new StringReader(text);
            stream.Load(reader);
        }
        catch (YamlException ex)
        {
            var msg = ex.InnerException is YamlException inner ? inner.Message : ex.Message;
            diags.Add(new Diagnostic(file, (int)ex.Start.Line, (int)ex.Start.Column, null, $"malformed YAML: {Clean(msg)}"));
            return null;
        }
        if (stream.Documents.Count == 0)
        {
            diags.Add(new Diagnostic(file, 1, 1, null, "the file is empty"));
            return null;
        }
        if (stream.Documents[0].RootNode is not YamlMappingNode map)
        {
            var n = stream.Documents[0].RootNode;
            diags.Add(new Diagnostic(file, (int)n.Start.Line, (int)n.Start.Column, null, "the file must hold a mapping of keys to values at the top"));
            return null;
        }
        return map;
    }

    private static string Clean(string m)
    {
        // YamlDotNet prefixes messages with "(Line: 3, Col: 5, Idx: ...) - (...): ".
        int i = m.LastIndexOf("): ", StringComparison.Ordinal);
        return i >= 0 ? m[(i + 3)..] : m;
    }

    public static string? Scalar(this YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) && v is YamlScalarNode s ? s.Value : null;

    public static YamlNode? Get(this YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    public static bool IsNull(this YamlNode n) =>
        n is YamlScalarNode s && s.Style == YamlDotNet.Core.ScalarStyle.Plain && (s.Value is null or "" or "~" or "null" or "Null" or "NULL");

    public static string Describe(this YamlNode n) => n switch
    {
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "a value",
    };
}
