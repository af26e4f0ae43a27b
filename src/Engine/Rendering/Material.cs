namespace Lockhouse.Engine;

/// <summary>
/// How a surface looks: a base colour, an emissive colour, an optional
/// texture, transparency, the shader that draws it, and named float and
/// colour properties that shaders and animation clips read and write.
/// </summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Color color = Color.White;
    public Color emissive = Color.Black;

    /// <summary>Name of a texture asset (a generated recipe or an image file), or empty.</summary>
    public string texture = "";

    /// <summary>How many times the texture repeats across the surface.</summary>
    public float tiling = 1f;

    /// <summary>Drawn with alpha blending (glass).</summary>
    public bool transparent;

    /// <summary>Name of the shader that draws the material; empty means the game's lit surface shader.</summary>
    public string shader = "";

    /// <summary>0 matte (plaster) to 1 polished (glass, metal): how tight and bright the light's highlight is.</summary>
    public float smoothness = 0.1f;

    /// <summary>The loaded texture named by <see cref="texture"/> (set by the material loader; null draws the colour alone).</summary>
    [RuntimeOnly]
    public Texture? MainTexture;

    /// <summary>Grows by one on every change, so GPU copies know when to update.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasFloat(string name) => floats.ContainsKey(name);

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : default;
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;

    /// <summary>An independent copy (renderers that change a material at run time use their own).</summary>
    public Material Clone()
    {
        var m = new Material { Name = Name, color = color, emissive = emissive, texture = texture, tiling = tiling, transparent = transparent, shader = shader, smoothness = smoothness, MainTexture = MainTexture };
        foreach (var (k, v) in floats) m.floats[k] = v;
        foreach (var (k, v) in colors) m.colors[k] = v;
        return m;
    }

    public void Touch() => Version++;
}

/// <summary>A component that draws with a material (a mesh renderer), so animation clips can drive its properties.</summary>
public interface IMaterialHolder
{
    Material? Material { get; }
}
