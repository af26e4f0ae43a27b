using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The creature of the house. It walks its waypoints on the navigation mesh,
/// notices the player within <see cref="lookRadius"/> when nothing solid stands
/// between them, unless the player hides, chases, turns toward the player and
/// catches within <see cref="attackRadius"/>. A player it cannot reach (behind a
/// door it cannot pass) it gives up on after a few seconds. It goes to look where
/// a noise it hears came from (see <see cref="Noises"/>). Doors open as it passes
/// through them. After a catch it offers the rewarded video; watching revives the
/// player and costs a day, declining ends the run. The difficulty chosen in the
/// menu scales its speed, sight, hearing and its wait after the opening.
/// </summary>
public partial class EnemyController : Behaviour, ISceneValidation
{
    public float lookRadius = 5.0f;
    public float attackRadius = 4.0f;
    public Transform target;
    public bool goAway;
    private Animator enemyanim;
    private float distance;
    public Waypoints waypoints;
    private NavAgent agent;
    public bool hidden;
    public bool gameOver;
    public bool videoWatched;
    public AudioSource playerfalling;
    public SceneObject watchVideo;
    public SceneObject pausePanel;
    public SceneObject youDied;
    public SceneObject[] enemies = [];
    public Transform[] spawnPoints = [];
    public AdNetworkScript ads;
    public Image image;
    private int deadCount;
    public Transform playerPos1;
    public SceneObject gunHands;
    public SceneObject keyHands;
    private Vector3 temp;
    private Transform? temp1;
    private int max = int.MinValue;
    private int dist;

    protected override void Start()
    {
        agent = GetComponent<NavAgent>()!;
        enemyanim = GetComponent<Animator>()!;
        videoWatched = false;
        goAway = false;
        var level = Difficulty.Of(Difficulty.Stored(Prefs, Log));
        chaseSpeed *= level.Speed;
        lookRadius *= level.Sight;
        hearingRadius *= level.Hearing;
        startWait *= level.StartWait;
    }

    protected override void Update()
    {
        SeesPlayer = false;
        if (Holding()) return;
        // Shot, it falls where it stands until it is taken away: it neither chases nor catches.
        if (enemyanim.GetBool("Dead"))
        {
            agent.speed = 0f;
            return;
        }
        distance = Vector3.Distance(target.Position, Transform.Position);
        hidden = target.SceneObject.GetComponent<PlayerControllerScript>()!.hidden;
        bool inSight = distance <= lookRadius && Time.Time >= ignorePlayerUntil && CanSee();
        if (!inSight)
        {
            enemyanim.SetBool("IsAttackComplete", false);
            enemyanim.SetBool("IsNotInRange", true);
            enemyanim.SetBool("IsPlayerInRange", false);
            enemyanim.SetBool("PlayerDetected", false);
        }
        bool chasing = inSight && !hidden;
        SeesPlayer = chasing;
        if (chasing)
        {
            investigating = false;
            agent.SetDestination(target.Position);
            enemyanim.SetFloat("WalkSpeed", 1.55f);
            agent.speed = chaseSpeed;
            WatchReach();
            if (distance <= agent.stoppingDistance + 0.3f && !hidden && !gameOver)
            {
                if (distance <= attackRadius)
                {
                    enemyanim.SetBool("IsNotInRange", false);
                    enemyanim.SetBool("IsPlayerInRange", true);
                    Invoke(nameof(PlayerFallingSound), 1.4f);
                    target.SceneObject.GetComponent<FirstPersonController>()!.isCaught = true;
                    image.Enabled = true;
                    Invoke(nameof(AttackComplete), 1f);
                    gameOver = true;
                    agent.stoppingDistance = 2f;
                }
                FaceTarget();
                enemyanim.SetBool("PlayerDetected", true);
            }
        }
        else closest = float.PositiveInfinity;
        if (investigating) Investigate();
        // Not while it chases: at the end of a path that stops short of the player it would be sent back
        // and forth every frame.
        else if (!chasing && agent.remainingDistance <= 1f && !enemyanim.GetBool("PlayerDetected")) BackToPath();
        agent.speed = chaseSpeed;
        enemyanim.SetFloat("WalkSpeed", 1.55f);
    }

    public void FaceTarget()
    {
        var d = Vector3.Normalize(target.Position - Transform.Position);
        var flat = new Vector3(d.X, 0f, d.Z);
        if (!MathUtil.IsFinite(flat) || flat.LengthSquared() < 1e-12f) return;
        var look = MathUtil.LookRotation(flat, Vector3.UnitY);
        Transform.Rotation = MathUtil.Slerp(Transform.Rotation, look, Time.DeltaTime * 5f);
    }

    public void BackToPath()
    {
        agent.stoppingDistance = 0f;
        agent.speed = 1f;
        enemyanim.SetFloat("WalkSpeed", 1f);
        waypoints.nxtpoint.SetActive(true);
        agent.SetDestination(waypoints.nextpoint.Position);
        Log.Write($"back to path wapoint {waypoints.nextpoint}");
    }

    public void SetDestinationEnemy(Transform trans)
    {
        agent.speed = 1f;
        enemyanim.SetFloat("WalkSpeed", 1f);
        Log.Write($"destination = {trans}");
        Log.Write($"Agent = {agent}");
        agent.SetDestination(trans.Position);
    }

    public void RelocateBunny()
    {
        Log.Write($"here {SceneObject.Name}");
        agent.Enabled = false;
        Transform.Position = GetSpawnPoint().Position;
        agent.Enabled = true;
        BackToPath();
    }

    /// <summary>
    /// The spawn point farthest from the player (distances truncated to whole
    /// units; the earliest point wins a tie). The running maximum starts afresh
    /// at every call, so a revived or returning enemy really starts far away.
    /// </summary>
    private Transform GetSpawnPoint()
    {
        max = int.MinValue;
        foreach (var p in spawnPoints)
        {
            dist = (int)Vector3.Distance(p.Position, target.Position);
            if (dist > max)
            {
                temp1 = p;
                max = dist;
                Log.Write($"{Fmt.Inline(temp)} {Fmt.Inline(max)}");
            }
        }
        Log.Write($"position: {Fmt.Inline(temp1!.Position)}");
        return temp1;
    }

    public void Shot() => agent.Enabled = false;

    /// <summary>What every frame relies on: the player with its level controller, the return waypoint, a spawn point.</summary>
    public void Validate(SceneValidationContext ctx)
    {
        if (target is null) ctx.Error(nameof(target), "must name the player");
        else if (target.SceneObject.GetComponent<PlayerControllerScript>() is null) ctx.Error(nameof(target), "the player must carry a PlayerControllerScript");
        if (waypoints is null) ctx.Error(nameof(waypoints), "must name the waypoint whose next point is the return point");
        if (spawnPoints.Length == 0 || Array.IndexOf(spawnPoints, null) >= 0) ctx.Error(nameof(spawnPoints), "must list at least one spawn point, each an object of the scene");
        if (GetComponent<NavAgent>() is null || GetComponent<Animator>() is null) ctx.Error(null, "the enemy needs a NavAgent and an Animator on its object");
    }

    public void PlayerFallingSound() => playerfalling.Play();

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (o.CompareTag("Player") && !Holding())
        {
            agent.stoppingDistance = 3f;
            if (!hidden)
            {
                agent.SetDestination(target.Position);
                Invoke(nameof(BackToPath), 2f);
            }
        }
        if (o.CompareTag("waypoint"))
        {
            // On its way to a noise it walks past the points of its rounds.
            if (!investigating)
            {
                agent.stoppingDistance = 0f;
                var wp = o.GetComponent<Waypoints>();
                if (wp?.nxtpoint is not null) agent.SetDestination(wp.nxtpoint.Transform.Position);
            }
            goAway = true;
        }
        if (o.CompareTag("Door")) o.GetComponentInParent<Animator>()?.SetBool("Open", true);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.SceneObject.CompareTag("Player") && hidden && goAway) BackToPath();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var o = other.SceneObject;
        if (o.CompareTag("Player") && !hidden)
        {
            temp = target.Position;
            agent.SetDestination(target.Position);
            goAway = false;
        }
        if (o.CompareTag("Door")) o.GetComponentInParent<Animator>()?.SetBool("Open", false);
    }
}
