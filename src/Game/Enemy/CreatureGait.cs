using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The creature's body language and sounds, beside its <see cref="EnemyController"/>:
/// every frame it tells the animator whether the creature is moving ("Moving")
/// and whether it has seen the player ("Chasing": within the look radius, the
/// player not hiding, nobody caught yet), so the clips can prowl, lurch or stand.
/// Its walk and chase clips call <see cref="Step"/> at each footfall and the
/// attack clip calls <see cref="Shriek"/>. While the creature sees the player
/// its head turns from the clip's pose to look the player in the eye, with a
/// tilt, and turns back when it loses the player.
/// </summary>
public class CreatureGait : Behaviour, ISceneValidation
{
    /// <summary>Plays the footfalls (its clip is the step sound).</summary>
    public AudioSource feet;

    /// <summary>Plays the shriek of the catch.</summary>
    public AudioSource voice;

    /// <summary>Below this speed (units per second) the creature counts as standing.</summary>
    public float movingSpeed = 0.2f;

    /// <summary>The joint of its rig that carries the head, from the creature's object.</summary>
    public string headPath = "Rig/Hips/Spine/Head";

    /// <summary>How fast the head comes round to the player and back (the whole way in 1 / this seconds).</summary>
    public float headTurnSpeed = 2.5f;

    /// <summary>Degrees the head leans to one side as it stares.</summary>
    public float headTilt = 16f;

    /// <summary>Degrees from where the body faces that the head turns at most; beyond, it lets go.</summary>
    public float headTurnLimit = 100f;

    private EnemyController enemy;
    private NavAgent agent;
    private Animator anim;
    private int steps;
    private Transform? head;
    private float gaze;
    private Quaternion clipPose = Quaternion.Identity;
    private Quaternion written;
    private bool wrote;

    protected override void Start()
    {
        enemy = GetComponent<EnemyController>()!;
        agent = GetComponent<NavAgent>()!;
        anim = GetComponent<Animator>()!;
        head = Transform.Find(headPath);
    }

    protected override void LateUpdate()
    {
        float d = Vector3.Distance(enemy.target.Position, Transform.Position);
        anim.SetBool("Chasing", !enemy.hidden && !enemy.gameOver && d <= enemy.lookRadius);
        anim.SetBool("Moving", agent.Enabled && agent.velocity.LengthSquared() > movingSpeed * movingSpeed);
        TurnHead();
    }

    /// <summary>
    /// Blends the head from the pose its clip gave it this frame toward the player's eyes (the
    /// camera the player looks through), and back once it no longer sees the player.
    /// </summary>
    private void TurnHead()
    {
        if (head is null) return;
        // A clip that does not move the head leaves what was written last frame: start from the clip's own pose.
        if (!wrote || head.LocalRotation != written) clipPose = head.LocalRotation;
        bool looking = enemy.SeesPlayer && !anim.GetBool("Dead");
        gaze = Math.Clamp(gaze + (looking ? 1f : -1f) * headTurnSpeed * Time.DeltaTime, 0f, 1f);
        float eased = gaze * gaze * (3f - 2f * gaze);
        head.LocalRotation = clipPose;
        if (eased > 0f)
        {
            var eyes = Scene.MainCamera?.Transform.Position ?? enemy.target.Position;
            var to = eyes - head.Position;
            var flatTo = new Vector3(to.X, 0f, to.Z);
            var facing = Transform.Forward;
            facing.Y = 0f;
            if (to.LengthSquared() > 1e-6f && flatTo.LengthSquared() > 1e-8f && facing.LengthSquared() > 1e-8f)
            {
                float off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(flatTo), Vector3.Normalize(facing)), -1f, 1f)) * MathUtil.Rad2Deg;
                // Past its limit the neck lets go over 30 degrees rather than snap.
                float reach = Math.Clamp((headTurnLimit + 30f - off) / 30f, 0f, 1f);
                var aim = MathUtil.LookRotation(to, Vector3.UnitY) * MathUtil.Euler(0f, 0f, headTilt);
                head.Rotation = MathUtil.Slerp(head.Rotation, aim, eased * reach);
            }
        }
        written = head.LocalRotation;
        wrote = true;
    }

    /// <summary>One footfall, each a little different in pitch.</summary>
    public void Step()
    {
        if (anim.GetBool("Dead")) return;
        steps = (steps + 1) % 4;
        feet.pitch = steps switch { 0 => 0.94f, 1 => 1.02f, 2 => 0.9f, _ => 0.98f };
        feet.Play();
    }

    public void Shriek() => voice.Play();

    public void Validate(SceneValidationContext ctx)
    {
        if (feet is null) ctx.Error(nameof(feet), "must name the audio source of the footfalls");
        if (voice is null) ctx.Error(nameof(voice), "must name the audio source of the shriek");
        if (GetComponent<EnemyController>() is null || GetComponent<NavAgent>() is null || GetComponent<Animator>() is null)
            ctx.Error(null, "belongs on the creature, beside its EnemyController, NavAgent and Animator");
        if (Transform.Find(headPath) is null) ctx.Error(nameof(headPath), $"there is no object '{headPath}' below the creature");
    }
}
