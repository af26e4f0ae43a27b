/*
 * Builds a small scene in memory for creature tests and gives them handles to drive and inspect
 * it. The constructor writes the chosen Setup values into scene YAML, adds default animator, sound
 * and advertising files, lets the caller's files replace any of them, and creates the TestWorld
 * from the result. It throws if the world reports errors by then, so a test starts only from a
 * scene that loaded without any. Afterwards the properties look objects up by path in that one
 * shared world, StepUntil advances it, and Dispose ends it.
 */
using System.Globalization;
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Enemy;

/// <summary>
/// A flat 30 m × 30 m yard with the creature, the player and what the catch
/// and the revive need: four patrol points in a square (the return point is
/// "Waypoint1 (1)"), three spawn points, the revive point, the panels, the
/// caught overlay and the advertising front. The player stands still unless
/// a test moves it; its position is its feet, at the same height as the
/// creature's, so distances are exact.
/// </summary>
public sealed class EnemyWorld : IDisposable
{
    /// <summary>
    /// Script types handed to TestWorld.Create along with the scene. The yard's own YAML names
    /// neither CameraTrigger nor CreatureGait; a test can still name them through ExtraObjects or a
    /// replaced scene file.
    /// </summary>
    public static readonly Type[] Components =
        [typeof(EnemyController), typeof(Waypoints), typeof(CameraTrigger), typeof(AdNetworkScript), typeof(PlayerControllerScript), typeof(FirstPersonController), typeof(CreatureGait)];

    /// <summary>
    /// Declares the parameters but only one state and no transitions, so a test can read a flag
    /// such as PlayerDetected while the animator has no other state to move to. The scene refers to
    /// it as animators/creature, which must match the file key in the constructor.
    /// </summary>
    public const string CreatureAnimator = """
        parameters:
          WalkSpeed: float
          IsNotInRange: bool
          IsPlayerInRange: bool
          PlayerDetected: bool
          IsAttackComplete: bool
          Dead: bool
          IsCameraFacing: bool
        default: Walk
        states:
          Walk:
        """;

    /// <summary>
    /// Same pattern for the Animator on the player's camera: three flags, one state, no
    /// transitions.
    /// </summary>
    public const string CameraAnimator = """
        parameters: { HasDied: bool, ReadyToDie: bool, HasWatchedVideo: bool }
        default: Idle
        states:
          Idle:
        """;

    /// <summary>
    /// Clip for the Falling object's AudioSource, described as generated noise so that no audio
    /// file is needed. Half a second at 8000 samples per second comes to 4000 samples.
    /// </summary>
    public const string Fall = """
        length: 0.5
        sampleRate: 8000
        layers:
          - noise: brown
            envelope: { attack: 0.01, decay: 0.2, sustain: 0.2, release: 0.1 }
        """;

    /// <summary>The advertising build configuration with short loads; each service fills unless told otherwise.</summary>
    public static string AdsConfig(bool primary = true, bool secondary = true, bool video = true) => $"""
        primary: {"{"} interstitialPlacementId: "p-int", rewardedVideoPlacementId: "p-rv", loadDelay: 0.5, fill: {B(primary)} {"}"}
        secondary: {"{"} appId: "s-app", interstitialAdUnitId: "s-int", loadDelay: 0.5, fill: {B(secondary)} {"}"}
        video: {"{"} gameId: "v-game", loadDelay: 0.5, fill: {B(video)} {"}"}
        houseAd: {"{"} title: "NEXT", tagline: "soon", link: "https://example.org/next", interstitialSeconds: 2, videoSeconds: 3, skipAfter: 1 {"}"}
        """;

    /// <summary>
    /// Writes YAML's lower-case booleans; bool.ToString would give "True" and "False".
    /// </summary>
    private static string B(bool b) => b ? "true" : "false";

    /// <summary>
    /// Writes a vector as a YAML list. The invariant culture matters: under a culture with decimal
    /// commas, (3.5, 1.6, 0) would become [3,5, 1,6, 0], which is five elements instead of three.
    /// </summary>
    public static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X}, {v.Y}, {v.Z}]");

    /// <summary>What a test can change in the yard.</summary>
    public sealed record Setup
    {
        /// <summary>
        /// The default start is the centre of the floor, which reaches 15 m each way, so Setup
        /// positions should stay within ±15 on x and z to have ground beneath them.
        /// </summary>
        public Vector3 Enemy { get; init; } = Vector3.Zero;
        /// <summary>
        /// With the default creature position this is 12 m away, well outside the default
        /// AttackRadius of 4, so a test that wants a close player has to move one of them.
        /// </summary>
        public Vector3 Player { get; init; } = new(12, 0, 0);
        public float StoppingDistance { get; init; }
        public float AttackRadius { get; init; } = 4f;
        /// <summary>
        /// Radius of the creature's trigger sphere, whose centre sits 1 m above its feet; at the
        /// default of 1 the sphere just reaches the ground.
        /// </summary>
        public float TriggerRadius { get; init; } = 1f;

        /// <summary>The player's movement and caught effects run (otherwise the component only holds its flags).</summary>
        public bool PlayerMoves { get; init; }

        /// <summary>The return point is shown from the start (otherwise only the first patrol step shows it).</summary>
        public bool Patrol { get; init; } = true;
        /// <summary>
        /// Each point becomes an object named Spawn0, Spawn1 and so on, in array order, and the
        /// creature's spawnPoints list keeps that order.
        /// </summary>
        public Vector3[] SpawnPoints { get; init; } = [new(-12, 0, -12), new(12, 0, 12), new(0, 0, -13)];
        /// <summary>
        /// Becomes config/ads.yaml, unless the constructor's files argument holds that same key,
        /// which then wins.
        /// </summary>
        public string AdsYaml { get; init; } = AdsConfig();
        /// <summary>
        /// YAML pasted unchanged at the end of the scene's object list. Each entry must therefore
        /// start with two spaces before its dash, or it will not line up with the other objects.
        /// </summary>
        public string ExtraObjects { get; init; } = "";
    }

    /// <summary>
    /// Owned by this instance: created in the constructor, released by Dispose, and used by every
    /// lookup and step below.
    /// </summary>
    public TestWorld W { get; }

    /// <summary>
    /// A null setup means all defaults and null files means no replacements; input and platform go
    /// to TestWorld.Create as given.
    /// </summary>
    public EnemyWorld(Setup? setup = null, IInputDevice? input = null, IPlatform? platform = null, IDictionary<string, string>? files = null)
    {
        var s = setup ?? new Setup();
        // Interpolated text is not re-indented by the raw string below, so each line carries the
        // six spaces that place it under the SpawnPoints children. The first default point gives "
        // - { name: Spawn0, id: spawn0, position: [-12, 0, -12] }".
        var spawns = string.Join("\n", s.SpawnPoints.Select((p, i) => $"      - {{ name: Spawn{i}, id: spawn{i}, position: {V(p)} }}"));
        // Must build the same ids as the line above, because the creature refers to its spawn
        // points by id.
        var spawnIds = string.Join(", ", s.SpawnPoints.Select((_, i) => $"spawn{i}"));
        // The two dollar signs make single braces plain YAML and double braces C# values. Objects
        // refer to one another by id, so renaming an id means changing its references too. The
        // waypoints form a ring, wp1 to wp2 to wp3 to wp4 and back; the creature is given wp4,
        // whose next point is wp1, the only one that can start active.
        var scene = $$"""
            name: Test
            settings: { navigation: { cellSize: 0.25, agentRadius: 0.3 } }
            objects:
              - name: Floor
                position: [0, -0.25, 0]
                components: [ { type: BoxCollider, size: [30, 0.5, 30] } ]
              - name: Player
                id: player
                tag: Player
                layer: Player
                position: {{V(s.Player)}}
                components:
                  - { type: CharacterCapsule, height: 1.8, radius: 0.4, center: [0, 0.9, 0] }
                  - { type: AudioSource }
                  - { type: PlayerControllerScript, enabled: false }
                  - type: FirstPersonController
                    enabled: {{B(s.PlayerMoves)}}
                    m_IsWalking: true
                    m_WalkSpeed: 3
                    m_StickToGroundForce: 5
                    m_GravityMultiplier: 1
                    enemyAC: { ref: enemy, component: Animator }
                    enemy: enemyPoint
                    joystick: joystick
                    image: blood
                    blackImage: black
                    remainingDaysText: daysText
                    remaingDays: days
                    touchScreen: touchLook
                    gunarms: gunHands
                    keyarms: keyHands
                children:
                  - name: Camera
                    tag: MainCamera
                    position: [0, 1.6, 0]
                    components:
                      - { type: Camera }
                      - { type: Animator, controller: animators/camera }
                    children:
                      - { name: GunHands, id: gunHands, active: false }
                      - { name: KeyHands, id: keyHands, active: false }
              - { name: EnemyPoint, id: enemyPoint }
              - name: Creature
                id: enemy
                tag: Enemy
                layer: Enemy
                position: {{V(s.Enemy)}}
                components:
                  - { type: Rigidbody, isKinematic: true, useGravity: false }
                  - { type: SphereCollider, isTrigger: true, radius: {{F(s.TriggerRadius)}}, center: [0, 1, 0] }
                  - { type: NavAgent, speed: 2, acceleration: 40, angularSpeed: 360, stoppingDistance: {{F(s.StoppingDistance)}} }
                  - { type: Animator, controller: animators/creature }
                  - type: EnemyController
                    attackRadius: {{F(s.AttackRadius)}}
                    target: player
                    waypoints: wp4
                    playerfalling: falling
                    watchVideo: watchVideo
                    pausePanel: pausePanel
                    youDied: youDied
                    enemies: [enemy]
                    spawnPoints: [{{spawnIds}}]
                    ads: ads
                    image: caught
                    playerPos1: playerPos1
                    gunHands: gunHands
                    keyHands: keyHands
              - name: Falling
                id: falling
                components: [ { type: AudioSource, clip: sounds/fall } ]
              - name: Waypoints
                children:
                  - name: Waypoint1 (1)
                    id: wp1
                    tag: waypoint
                    layer: Trigger
                    active: {{B(s.Patrol)}}
                    position: [-8, 0, 8]
                    components:
                      - { type: BoxCollider, isTrigger: true, size: [2.5, 2, 2.5], center: [0, 1, 0] }
                      - { type: Waypoints, nextpoint: wp2, nxtpoint: wp2 }
                  - name: Waypoint1 (2)
                    id: wp2
                    tag: waypoint
                    layer: Trigger
                    active: false
                    position: [8, 0, 8]
                    components:
                      - { type: BoxCollider, isTrigger: true, size: [2.5, 2, 2.5], center: [0, 1, 0] }
                      - { type: Waypoints, nextpoint: wp3, nxtpoint: wp3 }
                  - name: Waypoint1 (3)
                    id: wp3
                    tag: waypoint
                    layer: Trigger
                    active: false
                    position: [8, 0, -8]
                    components:
                      - { type: BoxCollider, isTrigger: true, size: [2.5, 2, 2.5], center: [0, 1, 0] }
                      - { type: Waypoints, nextpoint: wp4, nxtpoint: wp4 }
                  - name: Waypoint1 (4)
                    id: wp4
                    tag: waypoint
                    layer: Trigger
                    active: false
                    position: [-8, 0, -8]
                    components:
                      - { type: BoxCollider, isTrigger: true, size: [2.5, 2, 2.5], center: [0, 1, 0] }
                      - { type: Waypoints, nextpoint: wp1, nxtpoint: wp1 }
              - name: SpawnPoints
                children:
            {{spawns}}
              - { name: PlayerPos1, id: playerPos1, position: [0, 0, 13], rotation: [0, 180, 0] }
              - name: Ads
                id: ads
                components: [ { type: AdNetworkScript, enemy: { ref: enemy, component: EnemyController }, failurePanel: failurePanel } ]
              - name: Canvas
                components: [ { type: Canvas } ]
                children:
                  - { name: Joystick, id: joystick, components: [ { type: RectTransform }, { type: Image } ] }
                  - { name: TouchLook, id: touchLook, components: [ { type: RectTransform } ] }
                  - { name: Caught, id: caught, components: [ { type: RectTransform }, { type: Image, enabled: false } ] }
                  - { name: Blood, id: blood, components: [ { type: RectTransform }, { type: Image, enabled: false } ] }
                  - { name: Black, id: black, components: [ { type: RectTransform }, { type: Image, enabled: false } ] }
                  - name: Days
                    id: days
                    active: false
                    components: [ { type: RectTransform } ]
                    children:
                      - { name: Text, id: daysText, components: [ { type: RectTransform }, { type: Text } ] }
                  - { name: WatchVideo, id: watchVideo, active: false, components: [ { type: RectTransform } ] }
                  - { name: PausePanel, id: pausePanel, active: false, components: [ { type: RectTransform } ] }
                  - { name: YouDied, id: youDied, active: false, components: [ { type: RectTransform } ] }
                  - { name: FailurePanel, id: failurePanel, active: false, components: [ { type: RectTransform } ] }
            {{s.ExtraObjects}}
            """;
        // Keys are the paths the world loads from; the scene's controller and clip references use
        // them without the .yaml ending.
        var all = new Dictionary<string, string>
        {
            ["scenes/Test.yaml"] = scene,
            ["animators/creature.yaml"] = CreatureAnimator,
            ["animators/camera.yaml"] = CameraAnimator,
            ["sounds/fall.yaml"] = Fall,
            ["config/ads.yaml"] = s.AdsYaml,
        };
        // Runs after the defaults are in place, so an equal key replaces the default and a new key
        // adds a file.
        foreach (var (k, v) in files ?? new Dictionary<string, string>()) all[k] = v;
        W = TestWorld.Create(all, "Test", Components, input, platform);
        // Checked before any test step, so a mistake in the YAML fails here with its messages
        // listed rather than later as a puzzling assertion.
        var problems = W.Errors.ToList();
        if (problems.Count > 0) throw new InvalidOperationException("the yard has problems:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Round-trip format with a decimal point in any culture, so the scene receives the float's
    /// exact value.
    /// </summary>
    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Like the handles below, this searches by path on each access, so the names in the scene YAML
    /// and these paths must change together.
    /// </summary>
    public SceneObject EnemyObject => W.Find("/Creature");
    public EnemyController Enemy => W.Get<EnemyController>("/Creature");
    public NavAgent Agent => W.Get<NavAgent>("/Creature");
    public Animator Anim => W.Get<Animator>("/Creature");
    public SceneObject PlayerObject => W.Find("/Player");
    /// <summary>
    /// Distance measures from here to the creature on all three axes, so height counts: a player
    /// 3.5 m across and 1.6 m up is about 3.85 m away.
    /// </summary>
    public Transform Player => PlayerObject.Transform;
    /// <summary>
    /// Disabled unless Setup.PlayerMoves is set, yet tests still read flags such as isCaught from
    /// it.
    /// </summary>
    public FirstPersonController Fpc => W.Get<FirstPersonController>("/Player");
    public PlayerControllerScript Pcs => W.Get<PlayerControllerScript>("/Player");
    public AdNetworkScript Ads => W.Get<AdNetworkScript>("/Ads");
    /// <summary>
    /// The name is appended to the Canvas path, so "WatchVideo" finds /Canvas/WatchVideo.
    /// </summary>
    public SceneObject Panel(string name) => W.Find("/Canvas/" + name);
    /// <summary>
    /// Counts from 1 to 4, following the number in the object's name, not from zero.
    /// </summary>
    public Waypoints Waypoint(int i) => W.Get<Waypoints>($"/Waypoints/Waypoint1 ({i})");
    public PreferenceStore Prefs => W.Host.Prefs;
    public GameClock Clock => W.Host.Clock;

    /// <summary>Horizontal distance from the creature to the player.</summary>
    public float Distance => Vector3.Distance(Enemy.Transform.Position, Player.Position);

    /// <summary>Steps until the condition holds; false when it did not within the time.</summary>
    public bool StepUntil(Func<bool> condition, float seconds)
    {
        // Counts 60 steps to a second: 1.5 seconds allows 90 steps, and a fraction of a step
        // rounds up to a whole one. Zero or negative time takes no step.
        for (int i = 0; i < seconds * 60f; i++)
        {
            // Tested before stepping, so a condition that already holds leaves the world
            // untouched.
            if (condition()) return true;
            W.Step();
        }
        // Looks once more after the last step, which the loop itself has not tested.
        return condition();
    }

    /// <summary>
    /// Ends the world this instance created; tests reach it through a using declaration.
    /// </summary>
    public void Dispose() => W.Dispose();
}
