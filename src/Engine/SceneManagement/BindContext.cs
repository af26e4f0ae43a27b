using YamlDotNet.RepresentationModel;

namespace Lockhouse.Engine;

/// <summary>Resolves a reference written in a content file to an object or component of the scene being built.</summary>
public interface IReferenceResolver
{
    /// <summary>The object, transform or component the node names, converted to <paramref name="target"/>; reports problems and returns null.</summary>
    object? Resolve(YamlNode node, Type target, BindContext ctx, string what);
}

/// <summary>Where a content file is being read and where its problems go.</summary>
public sealed class BindContext(string file, ContentLibrary content, Diagnostics diags)
{
    public string File { get; } = file;
    public ContentLibrary Content { get; } = content;
    public Diagnostics Diags { get; } = diags;
    public ProjectSettings Project => Content.Project;

    /// <summary>Resolves object and component references (scene files only).</summary>
    public IReferenceResolver? References { get; set; }

    /// <summary>Path of the object whose data is being read, for messages.</summary>
    public string ObjectPath { get; set; } = "";

    /// <summary>While reading project.yaml the layer table itself is being read.</summary>
    internal bool AllowLayerNamesFromDefaults { get; init; }

    /// <summary>Event calls whose targets check their arguments once every field is bound.</summary>
    internal List<PendingCallCheck> CallChecks { get; } = new();

    /// <summary>Where each bound field was written, for checks that run after binding.</summary>
    internal Dictionary<(object, string), YamlNode> FieldNodes { get; } = new(new FieldKeyComparer());

    public void Error(YamlNode? node, string message) =>
        Diags.Add(new Diagnostic(File, node is null ? 0 : (int)node.Start.Line, node is null ? 0 : (int)node.Start.Column, ObjectPath, message));

    public void Warning(YamlNode? node, string message) =>
        Diags.Add(new Diagnostic(File, node is null ? 0 : (int)node.Start.Line, node is null ? 0 : (int)node.Start.Column, ObjectPath, message, IsWarning: true));

    public void AssetError(YamlNode? node, string message) =>
        Diags.Add(new Diagnostic(File, node is null ? 0 : (int)node.Start.Line, node is null ? 0 : (int)node.Start.Column, ObjectPath, message, IsAssetProblem: true));

    private sealed class FieldKeyComparer : IEqualityComparer<(object, string)>
    {
        public bool Equals((object, string) a, (object, string) b) => ReferenceEquals(a.Item1, b.Item1) && a.Item2 == b.Item2;
        public int GetHashCode((object, string) k) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item1), k.Item2);
    }
}

/// <summary>
/// A component whose public methods are called by user-interface events and
/// that checks the argument a call passes, after the scene's fields are bound
/// (a slot number against the slots the component has, say). A problem is
/// reported at the call's argument in the scene file.
/// </summary>
public interface ISceneCallValidation
{
    /// <summary>What is wrong with calling <paramref name="method"/> with <paramref name="arg"/> (null when the call passes none), or null.</summary>
    string? CheckCall(string method, object? arg);
}

internal readonly record struct PendingCallCheck(ISceneCallValidation Target, string Method, object? Arg, YamlNode? Node, string ObjectPath, string What);

/// <summary>
/// Checks a component (or settings object) after its fields were bound, such
/// as a size that must be positive or an animator parameter that must exist.
/// </summary>
public interface ISceneValidation
{
    void Validate(SceneValidationContext ctx);
}

/// <summary>Reports problems of one component at the place its fields were written.</summary>
public sealed class SceneValidationContext
{
    private readonly BindContext bind;
    private readonly object target;
    private readonly YamlNode? node;

    internal SceneValidationContext(BindContext bind, object target, YamlNode? node, string objectPath, Scene? scene)
    {
        this.bind = bind;
        this.target = target;
        this.node = node;
        ObjectPath = objectPath;
        Scene = scene;
    }

    public string File => bind.File;
    public string ObjectPath { get; }
    public ContentLibrary Content => bind.Content;

    /// <summary>The scene being built, when the checked object belongs to one.</summary>
    public Scene? Scene { get; }

    /// <summary>Reports a problem with one field, at the line where the field was written (or at the component).</summary>
    public void Error(string? field, string message) => Report(field, message, warning: false);

    /// <summary>Reports something that works but should be written otherwise: the validator lists it, the scene still loads.</summary>
    public void Warning(string? field, string message) => Report(field, message, warning: true);

    private void Report(string? field, string message, bool warning)
    {
        YamlNode? at = node;
        if (field is not null && bind.FieldNodes.TryGetValue((target, field), out var f)) at = f;
        var prev = bind.ObjectPath;
        bind.ObjectPath = ObjectPath;
        var text = field is null ? message : $"{target.GetType().Name}.{field}: {message}";
        if (warning) bind.Warning(at, text);
        else bind.Error(at, text);
        bind.ObjectPath = prev;
    }

    /// <summary>Reports a missing or malformed asset that the component names.</summary>
    public void AssetError(string? field, string message)
    {
        YamlNode? at = node;
        if (field is not null && bind.FieldNodes.TryGetValue((target, field), out var f)) at = f;
        var prev = bind.ObjectPath;
        bind.ObjectPath = ObjectPath;
        bind.AssetError(at, field is null ? message : $"{target.GetType().Name}.{field}: {message}");
        bind.ObjectPath = prev;
    }
}
