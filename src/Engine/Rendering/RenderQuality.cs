namespace Lockhouse.Engine;

/// <summary>
/// What one graphics quality level lets the renderer spend. The lowest level
/// keeps the house readable (the torch, the nearest lamps and the fog) and
/// drops what costs the most: image effects, extra lights and resolution.
/// </summary>
public readonly record struct RenderQuality(int maxLights, bool fog, bool imageEffects, float resolutionScale, bool perPixelSpecular)
{
    /// <summary>Most lights the lit shader takes at once.</summary>
    public const int ShaderLightLimit = 8;

    /// <summary>The settings of level <paramref name="level"/> of <paramref name="levelCount"/> (0 is the lowest).</summary>
    public static RenderQuality For(int level, int levelCount)
    {
        if (levelCount <= 1) return new RenderQuality(ShaderLightLimit, true, true, 1f, true);
        float t = Math.Clamp(level / (float)(levelCount - 1), 0f, 1f);
        if (t <= 0f) return new RenderQuality(3, true, false, 0.5f, false);
        if (t < 0.5f) return new RenderQuality(4, true, true, 0.75f, false);
        if (t < 1f) return new RenderQuality(6, true, true, 0.85f, true);
        return new RenderQuality(ShaderLightLimit, true, true, 1f, true);
    }
}

public sealed partial class SceneSettings
{
    /// <summary>Light that reaches everything (the dark of the house is not pitch black).</summary>
    public Color ambientLight = new(0.05f, 0.05f, 0.07f, 1f);

    /// <summary>Distance fog: far things fade into <see cref="fogColor"/>.</summary>
    public bool fog = true;

    public Color fogColor = new(0.02f, 0.02f, 0.03f, 1f);

    /// <summary>How thick the fog is: at 1 / density metres about two thirds of the colour is fog.</summary>
    public float fogDensity = 0.06f;
}
