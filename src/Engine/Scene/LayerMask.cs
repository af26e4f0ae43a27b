namespace Lockhouse.Engine;

/// <summary>A set of layers (bit i = layer i).</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(~0);
    public static readonly LayerMask Nothing = new(0);

    /// <summary>Every layer except "Ignore Raycast" (layer 2): what a ray hits when no mask is given.</summary>
    public static readonly LayerMask DefaultRaycastLayers = new(~(1 << ProjectSettings.IgnoreRaycastLayer));

    public bool Contains(int layer) => (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.Value;
    public static LayerMask FromLayers(params int[] layers)
    {
        int v = 0;
        foreach (var l in layers) v |= 1 << l;
        return new LayerMask(v);
    }
}
