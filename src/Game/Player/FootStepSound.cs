using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Footsteps that match the surface: while W, A, S or D is held it casts a short
/// ray down, reads the surface's tag and keeps one audio source playing random
/// clips of that surface back to back (Left Shift with W plays them faster).
/// </summary>
public class FootStepSound : Behaviour
{
    public RaycastHit hit;
    public SceneObject RayGo;
    public AudioClip[] clipsMetal = [];
    public AudioClip[] clipsTree = [];
    public AudioClip[] clipsGrass = [];
    public AudioClip[] clipsDirt = [];
    public AudioClip[] clipsWater = [];
    public float dist = 2.0f;
#pragma warning disable CS0414, CS0169 // Declared fields of the component that nothing reads.
    private string tagProv = "";
    private int j;
#pragma warning restore CS0414, CS0169
    private int go;
    private int go1;
    private int go2;
    private int go3;
    private int go4;
    public AudioSource AS;
    public float PitchWalk;
    public float PitchRun;

    // Seeded per object, so a scripted run plays the same steps every time.
    private Random random = new(1);

    protected override void Awake() => random = new Random(StableSeed(SceneObject.Path));

    protected override void Update()
    {
        var keys = Host.KeyMap;
        AS.pitch = keys.Held("Sprint") && keys.Held("Forward") ? PitchRun : PitchWalk;
        if (!keys.Held("Forward") && !keys.Held("Back") && !keys.Held("Left") && !keys.Held("Right"))
        {
            AS.clip = null;
            AS.Stop();
            go = 0;
            return;
        }
        if (!Scene.Physics.Raycast(RayGo.Transform.Position, -System.Numerics.Vector3.UnitY, out hit, dist, LayerMask.DefaultRaycastLayers)) return;
        if (hit.collider == null) return;
        var tag = hit.collider.SceneObject.Tag;
        if (tag == "Metal") Step(ref go, clipsMetal);
        else if (tag == "Tree") Step(ref go1, clipsTree);
        else if (tag == "Grass") Step(ref go2, clipsGrass);
        else if (tag == "Dirt") Step(ref go3, clipsDirt);
        else if (tag == "Water") Step(ref go4, clipsWater);
        else
        {
            AS.Stop();
            go = go1 = go2 = go3 = go4 = 0;
        }
    }

    private void Step(ref int flag, AudioClip[] clips)
    {
        if (flag == 0)
        {
            AS.clip = null;
            flag = 1;
        }
        if (!AS.isPlaying && clips.Length > 0)
        {
            AS.clip = clips[random.Next(clips.Length)];
            AS.Play();
        }
        int keep = flag;
        go = go1 = go2 = go3 = go4 = 0;
        flag = keep;
    }

    private static int StableSeed(string s)
    {
        int h = 17;
        foreach (char c in s) h = unchecked(h * 31 + c);
        return h;
    }
}
