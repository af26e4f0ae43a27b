using System.Collections;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Lockhouse.Engine;

namespace Lockhouse.Desktop;

/// <summary>
/// Part of `lockhouse validate`: checks the names the game's code gives as text
/// against what they name. A delayed call or routine must name an argument-less
/// method of the object it is asked of (returning nothing, or a routine), an
/// animator parameter must be one of some animator of content/animators with
/// that kind, and a tag must be one of content/project.yaml. Each problem is
/// reported at the source line of the literal, read from the assembly's
/// debugging symbols (the .pdb file beside the assembly); without them at the method.
/// </summary>
public static class CodeNameCheck
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Checks every type of the assembly.</summary>
    public static List<Diagnostic> Check(Assembly assembly, ContentLibrary content) =>
        Check(assembly, assembly.GetTypes().Where(t => !t.IsNested), content);

    /// <summary>Checks the given types of the assembly (and their nested types).</summary>
    public static List<Diagnostic> Check(Assembly assembly, IEnumerable<Type> types, ContentLibrary content)
    {
        var problems = new List<Diagnostic>();
        var parameters = AnimatorParameters(content);
        using var lines = SourceLines.For(assembly);
        foreach (var use in IlNameScanner.Scan(types))
        {
            var message = use.Kind switch
            {
                NameKind.Method or NameKind.Routine => MethodProblem(use, assembly),
                NameKind.AnimatorParameter => parameters.Contains((use.Name, use.Parameter)) ? null
                    : parameters.Any(p => p.Name == use.Name) ? $"animator parameter '{use.Name}' is not a {Kind(use.Parameter)} in any animator of content/animators"
                    : $"no animator of content/animators has a parameter '{use.Name}'",
                NameKind.Tag => content.Project.IsKnownTag(use.Name) ? null : $"'{use.Name}' is not a tag of content/project.yaml",
                _ => null,
            };
            if (message is not null) problems.Add(lines.At(use, message));
        }
        return problems.Distinct().OrderBy(d => d.File, StringComparer.Ordinal).ThenBy(d => d.Line).ThenBy(d => d.Column).ToList();
    }

    /// <summary>Null when some type the call may reach (the object's static type or a game type below it) has the method.</summary>
    private static string? MethodProblem(NameUse use, Assembly assembly)
    {
        var returns = use.Kind == NameKind.Routine ? typeof(IEnumerator) : typeof(void);
        var receiver = use.Receiver ?? typeof(Behaviour);
        if (FindMethod(receiver, use.Name, returns)) return null;
        foreach (var t in assembly.GetTypes())
            if (receiver.IsAssignableFrom(t) && FindMethod(t, use.Name, returns)) return null;
        var what = use.Kind == NameKind.Routine ? "routine (a method without arguments returning IEnumerator)" : "method without arguments returning nothing";
        return $"{receiver.Name} has no {what} named '{use.Name}'";
    }

    private static bool FindMethod(Type type, string name, Type returns)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(Instance))
                if (m.Name == name && m.GetParameters().Length == 0 && m.ReturnType == returns && !m.IsGenericMethodDefinition) return true;
        return false;
    }

    private static HashSet<(string Name, AnimatorParameterType Type)> AnimatorParameters(ContentLibrary content)
    {
        var all = new HashSet<(string, AnimatorParameterType)>();
        var dir = Path.Combine(content.Root, "animators");
        if (!Directory.Exists(dir)) return all;
        foreach (var f in Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(content.Root, f).Replace('\\', '/')[..^".yaml".Length];
            if (content.TryLoad(typeof(AnimatorController), name, out var asset, out _) && asset is AnimatorController c)
                foreach (var p in c.Parameters) all.Add((p.Name, p.Type));
        }
        return all;
    }

    private static string Kind(AnimatorParameterType t) => t == AnimatorParameterType.Int ? "integer" : t.ToString().ToLowerInvariant();

    /// <summary>Maps IL offsets of the assembly's methods to source lines through its portable symbols file.</summary>
    private sealed class SourceLines : IDisposable
    {
        private readonly MetadataReaderProvider? provider;
        private readonly MetadataReader? reader;
        private readonly string root = Directory.GetCurrentDirectory();

        private SourceLines(MetadataReaderProvider? provider)
        {
            this.provider = provider;
            reader = provider?.GetMetadataReader();
        }

        public static SourceLines For(Assembly assembly)
        {
            if (string.IsNullOrEmpty(assembly.Location)) return new SourceLines(null);
            var pdb = Path.ChangeExtension(assembly.Location, ".pdb");
            if (!File.Exists(pdb)) return new SourceLines(null);
            try
            {
                return new SourceLines(MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdb)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException)
            {
                return new SourceLines(null);
            }
        }

        public Diagnostic At(NameUse use, string message)
        {
            if (reader is not null)
            {
                try
                {
                    var info = reader.GetMethodDebugInformation(MetadataTokens.MethodDebugInformationHandle(use.Method.MetadataToken & 0xFFFFFF));
                    SequencePoint? best = null;
                    foreach (var sp in info.GetSequencePoints())
                        if (!sp.IsHidden && sp.Offset <= use.Offset) best = sp;
                    if (best is { } b)
                    {
                        var file = reader.GetString(reader.GetDocument(b.Document).Name);
                        // Named from the working folder when the file is below it, as compilers do.
                        if (Path.GetFullPath(file).StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                            file = Path.GetRelativePath(root, file).Replace('\\', '/');
                        return new Diagnostic(file, b.StartLine, b.StartColumn, null, message);
                    }
                }
                catch (BadImageFormatException) { }
            }
            var where = $"{use.Method.Module.Name} ({use.Method.DeclaringType?.FullName}.{use.Method.Name})";
            return new Diagnostic(where, 0, 0, null, message);
        }

        public void Dispose() => provider?.Dispose();
    }
}
