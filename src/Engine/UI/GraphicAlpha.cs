namespace Lockhouse.Engine;

/// <summary>
/// Lets an animation clip fade the image or text on its object: the clip
/// drives <see cref="alpha"/> (a track "GraphicAlpha.alpha") and the graphic's
/// drawing alpha follows it every frame, after the animation has run.
/// </summary>
public sealed class GraphicAlpha : Behaviour, ISceneValidation
{
    /// <summary>The drawing alpha of the graphic, 0 (clear) to 1.</summary>
    public float alpha;

    private Graphic? graphic;

    protected internal override void Awake() => graphic = GetComponent<Graphic>();

    protected internal override void LateUpdate() => graphic?.SetAlpha(alpha);

    public void Validate(SceneValidationContext ctx)
    {
        if (GetComponent<Graphic>() is null) ctx.Error(null, "GraphicAlpha needs an Image or a Text on the same object");
    }
}
