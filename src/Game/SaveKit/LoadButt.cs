using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>Shows the load button's text once any slot has been saved.</summary>
public class LoadButt : Behaviour
{
    public SceneObject TextLoad;

    protected override void Start()
    {
        if (Prefs.HasKey("Sav")) TextLoad.SetActive(true);
    }
}
