/*
 * Tints the camera's image by handing three colours and their strengths to a shader on each
 * OnRenderImage call. Start looks the shader up, and while there is no result from that lookup
 * frames are copied without a material. The material is created on first use and released in
 * OnDisable, so drawing after the effect is enabled again builds a new one.
 */
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>A vintage colour grade on the camera's image, through the shader "Custom/Vintage".</summary>
public class RegularPost : ImageEffect
{
    private const string ShaderName = "Custom/Vintage";

    /// <summary>
    /// Serves only as the sign that the lookup succeeded; the material refers to its shader by
    /// name.
    /// </summary>
    private Shader? curShader;
    private Color Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);
    private Color Cyan = new(0f, 1f, 1f, 1f);
    private Color Magenta = new(1f, 0f, 1f, 1f);
    public float YellowLevel = 0.01f;
    public float CyanLevel = 0.03f;
    public float MagentaLevel = 0.04f;
    private Material? curMaterial;

    /// <summary>The effect's own material, made from the shader on first use (never saved with the scene).</summary>
    public Material material => curMaterial ??= new Material { Name = ShaderName, shader = ShaderName };

    protected override void Start()
    {
        if (!Graphics.SupportsImageEffects)
        {
            Enabled = false;
            return;
        }
        curShader = Shader.Find(Host, ShaderName);
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (curShader is null)
        {
            Graphics.Blit(source, destination, null);
            return;
        }
        var m = material;
        // Levels are sent again on every graded frame, so a change to the public fields shows on
        // the next one.
        m.SetFloat("_YellowLevel", YellowLevel);
        m.SetFloat("_CyanLevel", CyanLevel);
        m.SetFloat("_MagentaLevel", MagentaLevel);
        m.SetColor("_Yellow", Yellow);
        m.SetColor("_Cyan", Cyan);
        m.SetColor("_Magenta", Magenta);
        Graphics.Blit(source, destination, m);
    }

    protected override void OnDisable()
    {
        if (curMaterial is null) return;
        curMaterial.Destroy();
        // Without this reset, ??= in the material property would hand back the destroyed material.
        curMaterial = null;
    }
}
