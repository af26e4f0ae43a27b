using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// A lock that holds a door shut: unlocking it drops the lock (it falls when it
/// has a physics body, otherwise it is hidden; a keyhole set in the door stays
/// and only stops being a lock), plays the lock's sound, gives the door the tag
/// under which it opens and shows what the door kept safe. A dropped lock lies
/// still once it has landed. Unlocking twice does nothing more.
/// </summary>
public class UnlockDoor : Behaviour, ISceneValidation
{
    public SceneObject lockObject;
    public SceneObject door;
    public string openTag = "Door";
    public AudioSource? sound;

    /// <summary>The lock is part of the door (a keyhole): it stays where it is.</summary>
    public bool keepLock;

    /// <summary>Shown on unlocking: what lay behind the door, out of reach until now.</summary>
    public SceneObject[] reveal = [];

    public bool unlocked;

    public void Unlock()
    {
        if (unlocked) return;
        unlocked = true;
        var body = lockObject.GetComponent<Rigidbody>();
        if (keepLock) lockObject.Tag = "Untagged";
        else if (body is not null)
        {
            // Out of the ray's way once it has dropped: a fallen lock is nothing to aim at.
            lockObject.Tag = "Untagged";
            body.isKinematic = false;
            Invoke(nameof(Settle), SettleSeconds);
        }
        else lockObject.SetActive(false);
        door.Tag = openTag;
        foreach (var o in reveal) o.SetActive(true);
        sound?.Play();
    }

    /// <summary>How long a dropped lock falls before it stays where it lies (so it never rides on the player).</summary>
    public const float SettleSeconds = 1.5f;

    private void Settle()
    {
        var body = lockObject.GetComponent<Rigidbody>();
        if (body is not null) body.isKinematic = true;
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (lockObject is null) ctx.Error(nameof(lockObject), "must name the lock that holds the door");
        if (door is null) ctx.Error(nameof(door), "must name the door (the object whose collider the ray hits)");
        if (string.IsNullOrEmpty(openTag)) ctx.Error(nameof(openTag), "must give the tag the door opens under");
        else if (!ctx.Content.Project.IsKnownTag(openTag)) ctx.Error(nameof(openTag), $"'{openTag}' is not a tag of content/project.yaml");
    }
}
