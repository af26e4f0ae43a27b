using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>A door that opens and closes with Q when an object with the given tag stands in front of it.</summary>
public class Door : Behaviour
{
    public AudioSource _AudioSource;
    public AudioClip audioClipLock;
    public LegacyAnimation _Animation;
    public AnimationClip animationOpenClip;
    public AnimationClip animationCloseClip;
    public float RayDistance;
    public RaycastHit hit;
    public string NameTagLock = "";
    private int num;

    protected override void Update()
    {
        if (!Scene.Physics.Raycast(Transform.Position, Transform.Forward, out hit, RayDistance, LayerMask.DefaultRaycastLayers)) return;
        if (hit.collider == null) return;
        if (hit.collider.SceneObject.Tag != NameTagLock || !Host.KeyMap.Down("Door") || _Animation.IsPlaying) return;
        _Animation.clip = num == 0 ? animationOpenClip : animationCloseClip;
        _Animation.Play();
        _AudioSource.clip = audioClipLock;
        _AudioSource.Play();
        num = num + 1 > 1 ? 0 : num + 1;
    }
}
