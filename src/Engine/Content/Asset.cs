namespace Lockhouse.Engine;

/// <summary>Base of the assets that content files describe (sounds, clips, sprites, meshes, materials, shaders).</summary>
public abstract class Asset : EngineObject
{
    /// <summary>The asset's name: its path under content/, without extension ("sounds/step_wood_1").</summary>
    public string Name { get; set; } = "";

    /// <summary>Destroys an asset made at run time (a component's own material); it then compares equal to null.</summary>
    public void Destroy() => destroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>
/// Turns a content file into an asset. Loaders are found by reflection in the
/// engine assembly (and any assembly the host names), one per asset type.
/// </summary>
public interface IAssetLoader
{
    Type AssetType { get; }

    /// <summary>File extensions tried in order when a name has none (".yaml", ".wav", ...).</summary>
    IReadOnlyList<string> Extensions { get; }

    /// <summary>Loads the asset from <paramref name="file"/>; throws <see cref="AssetException"/> with a plain message on bad input.</summary>
    object Load(string name, string file, ContentLibrary content);
}

/// <summary>A content file that could not be turned into an asset.</summary>
public sealed class AssetException(string message, int line = 0, int column = 0) : Exception(message)
{
    public int Line { get; } = line;
    public int Column { get; } = column;
}
