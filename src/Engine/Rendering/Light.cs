using System.Numerics;

namespace Lockhouse.Engine;

public enum LightType
{
    /// <summary>Parallel light from far away (the moon), along the object's forward axis.</summary>
    Directional,

    /// <summary>Light in every direction from a point, fading to nothing at <see cref="Light.range"/>.</summary>
    Point,

    /// <summary>A cone along the object's forward axis (a torch, a desk lamp).</summary>
    Spot,
}

/// <summary>
/// A light. A spot light on a child of the player's camera is a torch that
/// follows the view. With <see cref="flicker"/> the light wavers like a bad
/// bulb; the wavering depends only on game time and the light's seed, so it
/// is the same on every run.
/// </summary>
public sealed class Light : Behaviour, ISceneValidation
{
    public LightType lightType = LightType.Point;
    public Color color = new(1f, 0.85f, 0.6f, 1f);
    public float intensity = 1f;

    /// <summary>Distance at which a point or spot light has faded out.</summary>
    public float range = 8f;

    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float spotAngle = 45f;

    /// <summary>The light wavers and now and then drops out, like a failing bulb.</summary>
    public bool flicker;

    /// <summary>How fast a flickering light wavers (1 is a tired bulb, 3 a bulb about to die).</summary>
    public float flickerSpeed = 1f;

    /// <summary>Picks a flicker pattern, so two bulbs do not waver together.</summary>
    public int flickerSeed;

    protected internal override void OnEnable() => Scene.Rendering.Add(this);
    protected internal override void OnDisable() => Scene.Rendering.Remove(this);

    /// <summary>The intensity at this moment of game time, with the flicker applied.</summary>
    public float CurrentIntensity => intensity * (flicker ? FlickerFactor(Host.Clock.Time, flickerSpeed, flickerSeed) : 1f);

    public Vector3 Direction => Transform.Forward;

    /// <summary>
    /// 0..1 brightness of a flickering bulb at time <paramref name="t"/>: a
    /// slow wobble, a fast buzz, and short drop-outs a few times a minute.
    /// </summary>
    public static float FlickerFactor(float t, float speed, int seed)
    {
        float s = MathF.Max(0.05f, speed);
        float x = t * s + (seed & 1023) * 7.31f;
        float wobble = 0.85f + 0.1f * MathF.Sin(x * 2.3f) + 0.05f * MathF.Sin(x * 7.9f + 1.3f);
        float buzz = 0.04f * Noise(x * 31f, seed);
        // Drop-outs: in some 0.75 s windows the bulb dips for a moment.
        float window = MathF.Floor(x / 0.75f);
        float pick = Hash(window, seed);
        float phase = x / 0.75f - window;
        float dip = pick > 0.8f && phase > 0.3f && phase < 0.3f + (pick - 0.8f) * 2f ? 0.25f + 0.5f * Hash(window + 0.5f, seed) : 1f;
        return Math.Clamp((wobble + buzz) * dip, 0f, 1f);
    }

    private static float Hash(float v, int seed)
    {
        uint h = (uint)BitConverter.SingleToInt32Bits(v) * 0x9E3779B1u ^ (uint)seed * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    private static float Noise(float x, int seed)
    {
        float i = MathF.Floor(x);
        float f = x - i;
        float a = Hash(i, seed), b = Hash(i + 1f, seed);
        float u = f * f * (3f - 2f * f);
        return (a + (b - a) * u) * 2f - 1f;
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (intensity < 0f) ctx.Error(nameof(intensity), "must be 0 or more");
        if (lightType != LightType.Directional && !(range > 0f)) ctx.Error(nameof(range), "must be above 0");
        if (lightType == LightType.Spot && !(spotAngle > 0f && spotAngle < 180f)) ctx.Error(nameof(spotAngle), "must be between 0 and 180 degrees");
    }
}
