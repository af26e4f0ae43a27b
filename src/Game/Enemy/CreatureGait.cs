using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The creature's body language and sounds, beside its <see cref="EnemyController"/>:
/// every frame it tells the animator whether the creature is moving ("Moving")
/// and whether it has seen the player ("Chasing": within the look radius, the
/// player not hiding, nobody caught yet), so the clips can prowl, lurch or stand.
/// Its walk and chase clips call <see cref="Step"/> at each footfall and the
/// attack clip calls <see cref="Shriek"/>.
/// </summary>
public class CreatureGait : Behaviour, ISceneValidation
{
    /// <summary>Plays the footfalls (its clip is the step sound).</summary>
    public AudioSource feet;

    /// <summary>Plays the shriek of the catch.</summary>
    public AudioSource voice;

    /// <summary>Below this speed (units per second) the creature counts as standing.</summary>
    public float movingSpeed = 0.2f;

    private EnemyController enemy;
    private NavAgent agent;
    private Animator anim;
    private int steps;

    protected override void Start()
    {
        enemy = GetComponent<EnemyController>()!;
        agent = GetComponent<NavAgent>()!;
        anim = GetComponent<Animator>()!;
    }

    protected override void LateUpdate()
    {
        float d = Vector3.Distance(enemy.target.Position, Transform.Position);
        anim.SetBool("Chasing", !enemy.hidden && !enemy.gameOver && d <= enemy.lookRadius);
        anim.SetBool("Moving", agent.Enabled && agent.velocity.LengthSquared() > movingSpeed * movingSpeed);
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
    }
}
