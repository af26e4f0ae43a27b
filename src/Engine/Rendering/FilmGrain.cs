namespace Lockhouse.Engine;

/// <summary>
/// The old-film look of the house: moving grain, a dark vignette, a faint
/// flicker of exposure and now and then a scratch. Put it on the camera.
/// Draws with the shader "Lockhouse/FilmGrain".
/// </summary>
public sealed class FilmGrain : ImageEffect, ISceneValidation
{
    public const string ShaderName = "Lockhouse/FilmGrain";

    /// <summary>Strength of the grain, 0..1.</summary>
    public float grain = 0.12f;

    /// <summary>How dark the corners get, 0..1.</summary>
    public float vignette = 0.55f;

    /// <summary>How much the exposure wavers, 0..1.</summary>
    public float flicker = 0.04f;

    /// <summary>How often thin vertical scratches run down the picture, 0..1.</summary>
    public float scratches = 0.3f;

    private Material? material;

    public override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        material ??= new Material { Name = "FilmGrain", shader = ShaderName };
        material.SetFloat("_Grain", grain);
        material.SetFloat("_Vignette", vignette);
        material.SetFloat("_Flicker", flicker);
        material.SetFloat("_Scratches", scratches);
        material.SetFloat("_Time", Time.UnscaledTime);
        Graphics.Blit(source, destination, material);
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (grain < 0f || grain > 1f) ctx.Error(nameof(grain), "must be between 0 and 1");
        if (vignette < 0f || vignette > 1f) ctx.Error(nameof(vignette), "must be between 0 and 1");
        if (flicker < 0f || flicker > 1f) ctx.Error(nameof(flicker), "must be between 0 and 1");
        if (scratches < 0f || scratches > 1f) ctx.Error(nameof(scratches), "must be between 0 and 1");
    }
}

/// <summary>A named shader value set by <see cref="ShaderImageEffect"/>.</summary>
public sealed class ShaderFloat
{
    public string name = "";
    public float value;
}

/// <summary>A named shader colour set by <see cref="ShaderImageEffect"/>.</summary>
public sealed class ShaderColor
{
    public string name = "";
    public Color value = Color.White;
}

/// <summary>
/// Runs any named shader over the camera's image with fixed values, written
/// in the scene file (a colour grade for one room, a test of a new shader).
/// A shader that is missing or does not compile lets the image through.
/// </summary>
public sealed class ShaderImageEffect : ImageEffect, ISceneValidation
{
    public string shader = "";
    public ShaderFloat[] floats = [];
    public ShaderColor[] colors = [];

    private Material? material;

    public override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (material is null)
        {
            material = new Material { Name = "ShaderImageEffect", shader = shader };
            foreach (var f in floats) material.SetFloat(f.name, f.value);
            foreach (var c in colors) material.SetColor(c.name, c.value);
        }
        Graphics.Blit(source, destination, material);
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (string.IsNullOrEmpty(shader)) ctx.Error(nameof(shader), "needs the name of a shader");
    }
}
