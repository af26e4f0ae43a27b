namespace Lockhouse.Engine;

/// <summary>
/// Draws a mesh (or a primitive shape) with a material at its object's
/// transform. The tint multiplies the material's colour, so one material
/// serves many objects (a red and a blue door from one painted-wood material).
/// </summary>
public sealed class MeshRenderer : Behaviour, IMeshSource, IMaterialHolder
{
    /// <summary>The mesh to draw; when empty, <see cref="primitive"/> is drawn.</summary>
    public Mesh? mesh;

    public PrimitiveShape primitive = PrimitiveShape.None;

    /// <summary>The material; empty draws a plain grey surface.</summary>
    public Material? material;

    public Color tint = Color.White;

    /// <summary>Kept for scene files that set it; the renderer draws no shadow maps (the house is lit by a few soft lights).</summary>
    public bool castShadows = true;

    public Mesh? SourceMesh => mesh ?? (primitive == PrimitiveShape.None ? null : Host.GetService<PrimitiveMeshes>().Get(primitive));

    public Material? Material => material;

    protected internal override void OnEnable() => Scene.Rendering.Add(this);
    protected internal override void OnDisable() => Scene.Rendering.Remove(this);
}

/// <summary>
/// Draws a composed model (content/models/NAME.yaml): its parts, each a
/// primitive or a mesh with its own transform and material, placed at this
/// object's transform. The tint multiplies every part's colour.
/// </summary>
public sealed class ModelRenderer : Behaviour
{
    public Model? model;
    public Color tint = Color.White;

    protected internal override void OnEnable() => Scene.Rendering.Add(this);
    protected internal override void OnDisable() => Scene.Rendering.Remove(this);
}
