using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>Shows the load button's text once any slot has been saved.</summary>
public class LoadButt : Behaviour, ISceneValidation
{
    public SceneObject TextLoad;

    protected override void Start()
    {
        if (Prefs.HasKey("Sav")) TextLoad.SetActive(true);
    }

    public void Validate(SceneValidationContext ctx) => KitChecks.Require(ctx, TextLoad, nameof(TextLoad));
}
