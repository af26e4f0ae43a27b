namespace Lockhouse.Engine;

/// <summary>
/// One problem found in a content file: where it is and what is wrong, in a plain sentence.
/// A warning (<see cref="IsWarning"/>) is content that works but should be written otherwise:
/// `lockhouse validate` reports it, and the scene loads.
/// </summary>
public readonly record struct Diagnostic(string File, int Line, int Column, string? ObjectPath, string Message, bool IsAssetProblem = false, bool IsWarning = false)
{
    public override string ToString()
    {
        var where = Line > 0 ? $"{File}:{Line}:{Column}" : File;
        var what = IsWarning ? "warning: " + Message : Message;
        return string.IsNullOrEmpty(ObjectPath) ? $"{where}: {what}" : $"{where}: {ObjectPath}: {what}";
    }
}

/// <summary>A collection of problems, gathered so that every problem of every file is reported at once.</summary>
public sealed class Diagnostics
{
    private readonly List<Diagnostic> items = new();

    public IReadOnlyList<Diagnostic> Items => items;
    public bool HasErrors => items.Count > 0;

    /// <summary>True when a problem other than a missing or malformed asset was found.</summary>
    public bool HasStructuralErrors => items.Any(d => !d.IsAssetProblem && !d.IsWarning);

    public void Add(Diagnostic d) => items.Add(d);

    public void AddRange(IEnumerable<Diagnostic> ds) => items.AddRange(ds);

    public override string ToString() => string.Join(Environment.NewLine, items);
}
