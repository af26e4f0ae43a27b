using System.Reflection;
using Lockhouse.Engine;

namespace Lockhouse.Game;

// The outdoor level controller shows, hides and reads a hundred scene objects without checking
// them; a scene that leaves one out is reported when it is loaded, not at the first frame that
// happens to touch it.
public partial class PlayerController : ISceneValidation
{
    public void Validate(SceneValidationContext ctx)
    {
        foreach (var f in typeof(PlayerController).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.Name == nameof(rayCastObj)) continue;
            if ((f.FieldType == typeof(SceneObject) || f.FieldType == typeof(Image)) && f.GetValue(this) is null)
                ctx.Error(f.Name, "must be set: the level controller shows, hides or reads it");
        }
        if (layerToInteract.Value == 0) ctx.Error(nameof(layerToInteract), "names no layer: the interaction ray would never hit anything");
    }
}
