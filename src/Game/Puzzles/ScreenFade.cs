using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Lets an animation clip fade the image or text on its object: the clip
/// drives <see cref="alpha"/> (a track "ScreenFade.alpha") and the graphic
/// follows it every frame. The ending's black screen fades this way.
/// </summary>
public class ScreenFade : Behaviour, ISceneValidation
{
    /// <summary>The drawing alpha of the graphic, 0 (clear) to 1.</summary>
    public float alpha;

    private Graphic? graphic;

    protected override void Awake() => graphic = GetComponent<Graphic>();

    protected override void LateUpdate() => graphic?.SetAlpha(alpha);

    public void Validate(SceneValidationContext ctx)
    {
        if (GetComponent<Graphic>() is null) ctx.Error(null, "ScreenFade needs an Image or a Text on the same object");
    }
}
