namespace Lockhouse.Engine;

/// <summary>
/// Project-wide data from content/project.yaml: the layer table, the tags the
/// scenes may use, the physics defaults and the graphics quality levels.
/// Subsystems add their own fields in their folders (this class is partial).
/// </summary>
public sealed partial class ProjectSettings
{
    public const int DefaultLayer = 0;
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Layers there are: one bit each in a 32-bit layer mask.</summary>
    public const int LayerCount = 32;

    /// <summary>Layer names by number (0..31); empty where a layer has no name.</summary>
    public string[] layers = DefaultLayers();

    /// <summary>The tags that scene files may give objects (and code may assign at run time).</summary>
    public string[] tags = ["Untagged", "Player", "MainCamera"];

    /// <summary>Whether rays hit trigger volumes unless a query says otherwise.</summary>
    public bool queriesHitTriggers = true;

    /// <summary>Graphics quality levels by number; the renderer honours them.</summary>
    public string[] qualityLevels = ["Lowest", "Low", "Medium", "High"];

    /// <summary>Quality level used until something sets another.</summary>
    public int defaultQuality = 2;

    private HashSet<string>? tagSet;

    public static string[] DefaultLayers()
    {
        var l = new string[32];
        Array.Fill(l, "");
        l[0] = "Default";
        l[1] = "TransparentFX";
        l[2] = "Ignore Raycast";
        l[4] = "Water";
        l[5] = "UI";
        return l;
    }

    /// <summary>The number of a named layer, or -1.</summary>
    public int LayerByName(string name)
    {
        for (int i = 0; i < layers.Length; i++)
            if (layers[i].Length > 0 && layers[i] == name) return i;
        return -1;
    }

    public bool IsKnownTag(string tag)
    {
        tagSet ??= new HashSet<string>(tags, StringComparer.Ordinal);
        return tagSet.Contains(tag);
    }

    /// <summary>A mask of the named layers.</summary>
    public LayerMask Mask(params string[] names)
    {
        int v = 0;
        foreach (var n in names)
        {
            int i = LayerByName(n);
            if (i >= 0) v |= 1 << i;
        }
        return new LayerMask(v);
    }

    internal void Normalise()
    {
        if (layers.Length < 32)
        {
            var l = DefaultLayers();
            Array.Copy(layers, l, layers.Length);
            layers = l;
        }
        tagSet = null;
    }
}
