using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

// What the creature sees and hears, its wait at the start of a level, and giving up on a player it cannot reach.
public partial class EnemyController
{
    /// <summary>Its speed on its rounds and in a chase (the difficulty scales it).</summary>
    public float chaseSpeed = 2f;

    /// <summary>How far a noise of loudness 1 carries to it (the difficulty scales it).</summary>
    public float hearingRadius = 10f;

    /// <summary>
    /// The creature stands still until the level's opening hands over to the player
    /// (<see cref="HandOver"/>); then it is put at the spawn point farthest from the player
    /// and waits <see cref="startWait"/> seconds there before it starts its rounds.
    /// </summary>
    public bool waitForHandOver;

    /// <summary>Seconds it waits at its spawn point after the hand-over (the difficulty scales it).</summary>
    public float startWait = 40f;

    /// <summary>Seconds of trying in vain to reach a player it sees before it gives up and walks its rounds again.</summary>
    public float giveUpAfter = 3f;

    /// <summary>Seconds it then pays the player no heed, so it really walks away.</summary>
    public float ignoreAfterGivingUp = 8f;

    /// <summary>Seconds it looks about where a noise came from before it goes back to its rounds.</summary>
    public float lookAbout = 3f;

    /// <summary>Played when it hears a noise and turns toward it.</summary>
    public AudioSource? heardSound;

    /// <summary>Shown for a few seconds when it heard a noise ("It heard that").</summary>
    public SceneObject? heardCaption;

    private bool handedOver;
    private float startRoundsAt = float.NegativeInfinity;
    private float ignorePlayerUntil = float.NegativeInfinity;
    private float closest = float.PositiveInfinity;
    private float closestAt;
    private bool investigating;
    private Vector3 noiseAt;
    private float lookedAboutSince = float.NaN;
    private float investigateUntil;

    /// <summary>Whether it sees the player this frame (in sight and not hidden), and so chases: what its head turns to.</summary>
    public bool SeesPlayer { get; private set; }

    /// <summary>Whether the creature is investigating a noise it heard.</summary>
    public bool Investigating => investigating;

    protected override void OnEnable() => Scene.GetSystem<Noises>().Listen(this);

    protected override void OnDisable() => Scene.TryGetSystem<Noises>()?.StopListening(this);

    private bool Waiting => (waitForHandOver && !handedOver) || Time.Time < startRoundsAt;

    /// <summary>
    /// While it waits for the hand-over or at its spawn point it stands still and notices
    /// nothing; the moment the wait ends it sets off on its rounds.
    /// </summary>
    private bool Holding()
    {
        if (waitForHandOver && !handedOver)
        {
            agent.speed = 0f;
            return true;
        }
        if (float.IsNegativeInfinity(startRoundsAt)) return false;
        if (Time.Time < startRoundsAt)
        {
            agent.speed = 0f;
            return true;
        }
        startRoundsAt = float.NegativeInfinity;
        Log.Write("the creature starts its rounds");
        BackToPath();
        return false;
    }

    /// <summary>
    /// The level's opening has handed over to the player: the creature starts out of sight
    /// and away, at the spawn point farthest from the player, and waits there a while.
    /// </summary>
    public void HandOver()
    {
        if (handedOver) return;
        handedOver = true;
        if (agent is null) return;
        agent.Enabled = false;
        Transform.Position = GetSpawnPoint().Position;
        agent.Enabled = true;
        agent.ResetPath();
        startRoundsAt = Time.Time + startWait;
        Log.Write($"the creature waits {Fmt.Inline(startWait)} s at {Fmt.Inline(Transform.Position)}");
    }

    /// <summary>
    /// Whether nothing solid (a wall, a floor, a shut door) stands between its eyes and the player;
    /// what the player carries, or anything right at the player, does not hide the player.
    /// </summary>
    private bool CanSee()
    {
        var eye = Transform.Position + new Vector3(0f, 1.6f, 0f);
        var player = target.Position + new Vector3(0f, 0.5f, 0f);
        var to = player - eye;
        float length = to.Length();
        if (!(length > 1e-3f)) return true;
        if (!Scene.Physics.Raycast(eye, to, out var hit, length, DropPlacement.Solid(Scene), QueryTriggers.Ignore)) return true;
        return hit.Transform.IsChildOf(target) || length - hit.distance < 0.6f;
    }

    /// <summary>
    /// In a chase: a player it cannot get to (its path ends short of the player, or at the foot of
    /// something it cannot climb) while it comes no nearer for <see cref="giveUpAfter"/> s is given up on.
    /// </summary>
    private void WatchReach()
    {
        // Short of the player: the path ends away from the player, or below a player up on something.
        var end = agent.destination;
        var gap = target.Position - end;
        bool shortOf = !agent.pathComplete || new Vector2(gap.X, gap.Z).Length() > 1.5f || gap.Y > 1.3f;
        bool atPathEnd = shortOf && agent.remainingDistance <= 1.5f;
        if (!atPathEnd || distance <= agent.stoppingDistance + 0.8f || distance < closest - 0.25f)
        {
            closest = atPathEnd ? Math.Min(closest, distance) : float.PositiveInfinity;
            closestAt = Time.Time;
            return;
        }
        if (Time.Time - closestAt < giveUpAfter) return;
        closest = float.PositiveInfinity;
        ignorePlayerUntil = Time.Time + ignoreAfterGivingUp;
        Log.Write("the creature cannot reach the player and goes back to its rounds");
        enemyanim.SetBool("PlayerDetected", false);
        BackToPath();
    }

    /// <summary>
    /// A noise at <paramref name="at"/>: within its hearing radius times the loudness, and while
    /// it is not chasing, waiting or caught up in a catch, it goes to look. A noise the player made
    /// sends it to where the player stood. Returns whether it heard.
    /// </summary>
    public bool Hear(Vector3 at, float loudness, string what, Transform? maker)
    {
        if (!IsActiveAndEnabled || agent is null || gameOver || Waiting || enemyanim.GetBool("Dead")) return false;
        if (enemyanim.GetBool("PlayerDetected")) return false;
        if (Vector3.Distance(at, Transform.Position) > hearingRadius * loudness) return false;
        investigating = true;
        noiseAt = maker?.Position ?? at;
        lookedAboutSince = float.NaN;
        investigateUntil = Time.Time + 30f;
        Log.Write($"the creature heard {what} at {Fmt.Inline(at)}");
        agent.stoppingDistance = 0f;
        if (maker is not null) SetDestinationEnemy(maker);
        else agent.SetDestination(noiseAt);
        heardSound?.Play();
        if (heardCaption is not null)
        {
            heardCaption.SetActive(true);
            CancelInvoke(nameof(HideHeardCaption));
            Invoke(nameof(HideHeardCaption), 2.5f);
        }
        return true;
    }

    private void HideHeardCaption() => heardCaption?.SetActive(false);

    // At the place of the noise it looks about for a moment; then, having found no one, back to its rounds.
    private void Investigate()
    {
        bool there = agent.remainingDistance <= 1.2f || !agent.hasPath;
        if (there && float.IsNaN(lookedAboutSince)) lookedAboutSince = Time.Time;
        bool done = (!float.IsNaN(lookedAboutSince) && Time.Time - lookedAboutSince >= lookAbout) || Time.Time >= investigateUntil;
        if (!done) return;
        investigating = false;
        Log.Write("the creature found nothing and goes back to its rounds");
        BackToPath();
    }
}
