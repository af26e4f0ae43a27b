using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// A pane of glass or a mirror that breaks: the whole pane goes, its broken
/// frame and shards show, the shards fall, and the breaking sound plays.
/// What stood behind the pane is then free to reach; the shards lie still once
/// they have landed. Breaking twice does nothing more.
/// </summary>
public class BreakPane : Behaviour, ISceneValidation
{
    public SceneObject intact;
    public SceneObject? broken;
    public Rigidbody[] shards = [];
    public AudioSource? sound;
    public bool isBroken;

    public void Break()
    {
        if (isBroken) return;
        isBroken = true;
        Scene.GetSystem<Noises>().Make(intact.Transform.Position, Noises.BreakingGlass, "breaking glass");
        intact.SetActive(false);
        broken?.SetActive(true);
        foreach (var s in shards) s.isKinematic = false;
        sound?.Play();
        Invoke(nameof(Settle), UnlockDoor.SettleSeconds);
    }

    // The shards lie still once they have landed, so none of them is kicked along or ridden on.
    private void Settle()
    {
        foreach (var s in shards) s.isKinematic = true;
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (intact is null) ctx.Error(nameof(intact), "must name the pane that breaks");
    }
}
