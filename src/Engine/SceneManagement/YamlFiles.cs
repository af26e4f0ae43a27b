using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Lockhouse.Engine;

/// <summary>Reads YAML files into nodes that remember their line and column.</summary>
public static class YamlFiles
{
    /// <summary>The largest content file read (the largest shipped one is under 100 KB).</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>How deep lists and mappings may nest in one file (shipped files reach 15).</summary>
    public const int MaxDepth = 100;

    /// <summary>How many values one file may hold with every alias counted as a copy of what it names (shipped files hold under 7,000).</summary>
    public const int MaxNodes = 500_000;

    /// <summary>Parses a file whose top level is a mapping; reports malformed YAML and returns null.</summary>
    public static YamlMappingNode? LoadMapping(string file, Diagnostics diags)
    {
        string text;
        try
        {
            var bytes = DataFile.ReadAll(file, MaxFileBytes);
            text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            diags.Add(new Diagnostic(file, 0, 0, null, $"cannot read the file: {ex.Message}"));
            return null;
        }
        catch (System.Text.DecoderFallbackException)
        {
            diags.Add(new Diagnostic(file, 0, 0, null, "cannot read the file: it is not UTF-8 text"));
            return null;
        }
        return ParseMapping(file, text, diags);
    }

    public static YamlMappingNode? ParseMapping(string file, string text, Diagnostics diags)
    {
        var stream = new YamlStream();
        var parser = new LimitedParser(new Parser(new StringReader(text)));
        try
        {
            stream.Load(parser);
        }
        catch (ContentLimitException ex)
        {
            diags.Add(new Diagnostic(file, (int)ex.Start.Line, (int)ex.Start.Column, null, ex.Message));
            return null;
        }
        catch (YamlException ex)
        {
            // The inner exception, where there is one, knows where the fault is (the outer one may point at the start of the file).
            var at = ex.InnerException is YamlException inner ? inner : ex;
            var message = Clean(at.Message);
            var (line, column) = message.Contains(" tab", StringComparison.Ordinal) ? FirstTab(text, (int)at.Start.Line) : ((int)at.Start.Line, (int)at.Start.Column);
            diags.Add(new Diagnostic(file, line, column, null, $"malformed YAML: {message}"));
            return null;
        }
        catch (InvalidOperationException)
        {
            // The parser fails this way on some unclosed lists; the last value it read is the nearest place known.
            diags.Add(new Diagnostic(file, (int)parser.LastEnd.Line, (int)parser.LastEnd.Column, null, "malformed YAML: a list or mapping is not closed after this point"));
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

    private sealed class ContentLimitException(Mark start, string message) : YamlException(start, start, message);

    /// <summary>
    /// Passes the parser's events on while counting them, and stops the read
    /// at the first that goes past a limit: nesting deeper than
    /// <see cref="MaxDepth"/>, more than <see cref="MaxNodes"/> values (an
    /// alias counts as all it names, so a few lines of aliases of aliases are
    /// caught before anything walks them), or a NUL character in a text. One
    /// pass, no recursion: a file 16,000 levels deep is refused at level 101.
    /// </summary>
    private sealed class LimitedParser(IParser inner) : IParser
    {
        private readonly Stack<(string? Anchor, long Start, int Height)> open = new();
        private readonly Dictionary<string, (long Size, int Height)> anchors = new(StringComparer.Ordinal);
        private long nodes;

        public ParsingEvent? Current => inner.Current;

        /// <summary>Where the last event read ended.</summary>
        public Mark LastEnd { get; private set; } = Mark.Empty;

        public bool MoveNext()
        {
            if (!inner.MoveNext()) return false;
            LastEnd = inner.Current!.End;
            switch (inner.Current)
            {
                case Scalar s:
                    if (s.Value.Contains('\0')) throw new ContentLimitException(s.Start, "a NUL character in a text; no name or value may hold one");
                    Add(s, 1, 0, s.Anchor.IsEmpty ? null : s.Anchor.Value);
                    break;
                case AnchorAlias a:
                    if (anchors.TryGetValue(a.Value.Value, out var named))
                    {
                        if (open.Count + named.Height > MaxDepth) throw TooDeep(a);
                        Add(a, named.Size, named.Height, null);
                    }
                    break;
                case NodeEvent n and (MappingStart or SequenceStart):
                    if (open.Count >= MaxDepth) throw TooDeep(n);
                    open.Push((n.Anchor.IsEmpty ? null : n.Anchor.Value, nodes, 0));
                    Add(n, 1, -1, null);
                    break;
                case MappingEnd or SequenceEnd:
                    var (anchor, start, height) = open.Pop();
                    Finish(nodes - start, height + 1, anchor);
                    break;
            }
            return true;
        }

        private void Add(ParsingEvent e, long size, int height, string? anchor)
        {
            nodes += size;
            if (nodes > MaxNodes)
                throw new ContentLimitException(e.Start, $"more than {MaxNodes} values in one file (every alias counted as a copy of what it names)");
            if (height >= 0) Finish(size, height, anchor);
        }

        // A value is complete: what an alias of it will count, and how high it makes the collection around it.
        private void Finish(long size, int height, string? anchor)
        {
            if (anchor is not null) anchors[anchor] = (size, height);
            if (open.Count > 0)
            {
                var top = open.Pop();
                open.Push((top.Anchor, top.Start, Math.Max(top.Height, height)));
            }
        }

        private static ContentLimitException TooDeep(ParsingEvent e) =>
            new(e.Start, $"lists and mappings nest more than {MaxDepth} deep here");

    }

    /// <summary>The first tab in the indentation of a line from <paramref name="fromLine"/> on (1-based line and column), where a tab error really is.</summary>
    private static (int Line, int Column) FirstTab(string text, int fromLine)
    {
        var lines = text.Split('\n');
        for (int i = Math.Max(fromLine, 1) - 1; i < lines.Length; i++)
        {
            var l = lines[i];
            int tab = l.IndexOf('\t');
            if (tab >= 0 && l[..tab].Trim().Length == 0) return (i + 1, tab + 1);
        }
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].IndexOf('\t') is var t and >= 0) return (i + 1, t + 1);
        return (fromLine, 1);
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
