/*
 * Builds a complete small level in memory for tests of the level controller and gives them short
 * ways to drive and read it. The constructor has Scene write the level as YAML, loads it together
 * with the small asset files in Files, and keeps hold of the world and the controller. Names of
 * prompts, drop buttons and held models are read by reflection from the controller's own fields,
 * and the same names serve as wiring keys, ids and object names in the YAML. A test then adds
 * boxes with Target, sets flags with Hold, turns the camera and steps the world, and reads the
 * outcome through Shown or ShownPrompts. The rig owns its world, so it must be disposed.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Interaction;

/// <summary>
/// A small house for the level controller: the player with its camera at
/// (0, 1.6, 0) and a drop point in front of it, a canvas holding every prompt,
/// label, pointer and text, the held-item models and hands, the opening's
/// cameras, the door, cabinet and lock components, the bathroom window with its
/// shards, the security camera, and a stand-in enemy (a real enemy controller on
/// a navigation mesh, 20 units behind the player, with two spawn points).
/// Things to look at are added by <see cref="Target"/>; <see cref="Aim"/> turns
/// the camera to one of them.
/// </summary>
public sealed class InteractionRig : IDisposable
{
    /// <summary>
    /// Must be the number of the layer that the scene calls Interactable, since the controller's
    /// ray looks on that layer by name while Target sets it by number.
    /// </summary>
    public const int InteractableLayer = 8;

    /// <summary>Every prompt button and item label that the ray shows and hides (drop buttons excluded).</summary>
    public static readonly string[] RayPrompts = typeof(PlayerControllerScript).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(SceneObject) && (f.Name.EndsWith("Btn", StringComparison.Ordinal) || f.Name.EndsWith("Txt", StringComparison.Ordinal)))
        .Select(f => f.Name)
        .Where(n => !n.Contains("Drop", StringComparison.Ordinal))
        .ToArray();

    /// <summary>
    /// These are kept apart from RayPrompts because the ray does not clear them. A field such as
    /// greenKeyDropBtn ends in Btn as well, but having Drop in its name puts it here.
    /// </summary>
    public static readonly string[] DropButtons = typeof(PlayerControllerScript).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(SceneObject) && f.Name.Contains("DropBtn", StringComparison.Ordinal))
        .Select(f => f.Name)
        .ToArray();

    /// <summary>
    /// Matched by the prefix inHand with exact case, as in inHandGun. A new field of this kind on
    /// the controller gets its model in the scene with no change here.
    /// </summary>
    private static readonly string[] InHandModels = typeof(PlayerControllerScript).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(SceneObject) && f.Name.StartsWith("inHand", StringComparison.Ordinal))
        .Select(f => f.Name)
        .ToArray();

    public readonly TestWorld W;
    public readonly PlayerControllerScript Pcs;
    /// <summary>
    /// Counts the targets made so far; it gives each one its number and its default bearing.
    /// </summary>
    private int targets;

    /// <summary>
    /// A null enemyOn leaves the preference unset, which is a different case from storing 0. The
    /// other two arguments are written into the scene's text.
    /// </summary>
    public InteractionRig(int? enemyOn = null, bool enemyActiveInScene = true, int rayLength = 10)
    {
        W = GameWorld.Create(Scene(enemyActiveInScene, rayLength), Files, beforeLoad: host =>
        {
            // Has to be stored before the scene loads, because the controller decides at start-up
            // whether the enemy is in the level.
            if (enemyOn is int v) host.Prefs.SetInt("EnemyOn", v);
        });
        // The controller is created by loading the scene, so it can be fetched only once the world
        // exists.
        Pcs = W.Get<PlayerControllerScript>("Player");
    }

    public SceneObject Enemy => W.Find("Enemy");
    public SceneObject Camera => W.Find("FpsCam");
    public SceneObject Obj(string name) => W.Find(name);
    /// <summary>
    /// Reads the object's own switch and not its parents'. A prompt under the canvas therefore
    /// counts as shown during the opening, while the canvas itself is hidden, which lets tests read
    /// prompts without waiting 22 s.
    /// </summary>
    public bool Shown(string name) => W.Find(name).ActiveSelf;
    public Color Pointer => W.Get<Image>("Pointer").color;
    /// <summary>
    /// An exact match on all four channels, so a pointer partway between two colours is neither red
    /// nor white.
    /// </summary>
    public bool PointerRed => Pointer == new Color(1f, 0f, 0f, 1f);
    public bool PointerWhite => Pointer == new Color(1f, 1f, 1f, 1f);

    /// <summary>The prompts and labels of <see cref="RayPrompts"/> now on screen.</summary>
    public string[] ShownPrompts() => RayPrompts.Where(Shown).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// A box of side 1 (0.1 deep) tagged <paramref name="tag"/> on the interaction layer,
    /// its near face <paramref name="distance"/> from the camera, <paramref name="bearing"/> degrees to the right of +Z.
    /// Each target gets a bearing of its own unless one is given.
    /// </summary>
    public SceneObject Target(string tag, float distance = 3f, float? bearing = null, string? name = null, int layer = InteractableLayer)
    {
        // Bearings start at -80 and go up by 20: the first target is at -80, the second at -60,
        // the fifth straight ahead. A box 1 wide at distance 3 covers about 9.3 degrees to each
        // side, so neighbours do not overlap; nearer targets would need wider steps. The twelfth
        // would land at 140, across the scene's door glass at 135.
        float b = bearing ?? 20f * targets - 80f;
        // Counts targets with a given bearing too, so names stay distinct and the next default
        // bearing moves on.
        targets++;
        var dir = MathUtil.Rotate(MathUtil.Euler(0f, b, 0f), Vector3.UnitZ);
        var o = W.Scene.CreateObject(name ?? tag + targets);
        o.Tag = tag;
        o.Layer = layer;
        // The box is 0.1 deep and placed by its centre, so half of that is added to put its near
        // face at the distance asked for.
        o.Transform.Position = Camera.Transform.Position + dir * (distance + 0.05f);
        // Turns the box square to the line from the camera, so the ray meets its broad face at any
        // bearing.
        o.Transform.Rotation = MathUtil.LookRotation(dir);
        // The ray is a physics query, so without a collider the object could not be met.
        o.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0.1f);
        return o;
    }

    /// <summary>Turns the camera to look at the object's centre.</summary>
    public void Aim(SceneObject o) => Camera.Transform.Rotation = MathUtil.LookRotation(o.Transform.Position - Camera.Transform.Position);

    /// <summary>Turns the camera straight up, where there is nothing.</summary>
    public void AimAtNothing() => Camera.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);

    /// <summary>Aims at the object and runs one frame.</summary>
    public void Look(SceneObject o)
    {
        // The controller casts its ray while the frame runs, so the camera has to be turned before
        // the step.
        Aim(o);
        W.Step();
    }

    /// <summary>Sets the level controller's flags: "hasGun keyInHand !hasBullets".</summary>
    public void Hold(string flags)
    {
        // Flags that are not named keep their value, and an empty string changes nothing, which is
        // how table rows without a condition work.
        foreach (var f in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "hasGun keyInHand !hasBullets" sets the first two fields to true and the last to
            // false.
            bool value = !f.StartsWith('!');
            // The name must match a public field exactly, case included: hashammer has no capital
            // H. A misspelt name finds no field and fails here with a null reference.
            typeof(PlayerControllerScript).GetField(f.TrimStart('!'))!.SetValue(Pcs, value);
        }
    }

    public void Dispose() => W.Dispose();

    /// <summary>
    /// Keyed by path with the extension, while the scene names the same assets without it. The
    /// dictionary is shared by all rigs and should be treated as read-only. The enemy's animator
    /// also needs a float parameter, which is put in by text replacement; that relies on the
    /// generated text containing exactly "parameters: {", and without a match Replace would return
    /// the text unchanged with no error.
    /// </summary>
    public static readonly Dictionary<string, string> Files = new()
    {
        ["animations/entry.yaml"] = GameWorld.Clip(30f),
        ["animations/gate.yaml"] = GameWorld.Clip(4f),
        ["animators/gun.yaml"] = GameWorld.Animator("IsFiring"),
        ["animators/brokencam.yaml"] = GameWorld.Animator("Broken"),
        ["animators/enemy.yaml"] = GameWorld.Animator("IsAttackComplete", "IsNotInRange", "IsPlayerInRange", "PlayerDetected", "Dead", "IsCameraFacing")
            .Replace("parameters: {", "parameters: { WalkSpeed: float,", StringComparison.Ordinal),
        ["animators/door.yaml"] = GameWorld.Animator("Open"),
        ["sounds/glass.yaml"] = "length: 0.3\nlayers:\n  - noise: white\n",
    };

    /// <summary>
    /// Writes the scene from top to bottom in pieces, switching between fixed text and loops over
    /// the reflected names. Since YAML nests by indentation, each loop must run while its list is
    /// still open and use that list's depth: 8 spaces for controller fields, 10 for children of the
    /// camera, 6 for children of the canvas.
    /// </summary>
    private static string Scene(bool enemyActive, int rayLength)
    {
        var s = new StringBuilder();
        // With two dollar signs, double braces insert a value and single braces stay as YAML. The
        // margin of the closing quotes is stripped from each line, and the blank line before them
        // leaves a line break, so the next piece starts on a line of its own.
        s.Append($$"""
            name: Test
            settings: { navigation: { cellSize: 0.5 } }
            objects:
              - name: Floor
                position: [0, -0.5, 0]
                components: [ { type: BoxCollider, size: [60, 1, 60] } ]
              - name: Player
                id: player
                tag: Player
                layer: Player
                components:
                  # The stand-in enemy asks for one on its target; it stays off.
                  - { type: FirstPersonController, enabled: false }
                  - type: PlayerControllerScript
                    rayLength: {{rayLength}}
                    hasGun: false
                    layerToInteract: Interactable
                    fpsCam: fpsCam
                    screenPointer: { ref: pointer, component: Image }
                    openingTxt: { ref: openingText, component: Text }
                    ghostModeText: { ref: ghostText, component: Text }
                    enemyOutText: { ref: enemyOutText, component: Text }
                    doorRef: { ref: puzzles, component: DoorScript }
                    cabinRef: { ref: puzzles, component: CabinScript }
                    unlockScriptRef: { ref: puzzles, component: UnLockScript }
                    window: bathroomWindow
                    triangel: brokenPane
                    triangels: [shard1, shard2]
                    gunHands: gunHands
                    keyHands: keyHands
                    fireAnimator: { ref: gunHands, component: Animator }
                    enemy: enemy
                    workingCam: workingCam
                    brokenCam: brokenCam
                    canvas: canvas
                    walkingCam: walkingCam
                    playerCam: playerCam
                    playerArms: playerArms
                    GateAnim: { ref: gate, component: LegacyAnimation }
                    EntryAnim: { ref: walkingCam, component: LegacyAnimation }
                    dropPosition: dropPoint

            """);
        // Adds one wiring line per reflected field to the controller, which is why it must come
        // before the player's children begin. Each field points to an id equal to its own name,
        // and the loops further down create the objects with those ids. Fields that hold a
        // component, such as openingTxt, are wired by hand above.
        foreach (var f in RayPrompts.Concat(DropButtons).Concat(InHandModels)) s.Append($"        {f}: {f}\n");
        // Continues the player object, so these positions are relative to the player. Fire sits on
        // GunHands, which starts inactive, and shares breakDoorGlassBtn and GunDropBtn with the
        // controller through the ids made from the controller's field names.
        s.Append("""
                children:
                  - name: FpsCam
                    id: fpsCam
                    position: [0, 1.6, 0]
                    children:
                      - name: GunHands
                        id: gunHands
                        active: false
                        components:
                          - { type: Animator, controller: animators/gun }
                          - type: Fire
                            doortriangle: brokenDoorGlass
                            doorwindowtoBeOff: doorGlass
                            doorShotBtn: breakDoorGlassBtn
                            gunDropBtn: GunDropBtn
                            player: player
                            doorTriangles: [doorShard1, doorShard2]
                            door: shotDoor
                            glassBreakAS: { ref: brokenDoorGlass, component: AudioSource }
                      - { name: KeyHands, id: keyHands, active: false }

            """);
        // Placed while the camera's list of children is still open, so the held models hang from
        // the camera next to the hands. They start hidden, as nothing is held at first.
        foreach (var f in InHandModels) s.Append($"          - {{ name: {f}, id: {f}, active: false }}\n");
        // Closes the camera's children and goes back to the player's. With the player at the
        // origin, the drop point is 1.5 ahead at a height of 0.3.
        s.Append("""
                  - { name: DropPoint, id: dropPoint, position: [0, 0.3, 1.5] }
                  - { name: PlayerCam, id: playerCam }
                  - { name: PlayerArms, id: playerArms, active: false }
              - name: Canvas
                id: canvas
                components: [ { type: Canvas } ]
                children:
                  - { name: Pointer, id: pointer, components: [ { type: Image } ] }
                  - { name: OpeningText, id: openingText, components: [ { type: Text, text: "The house" } ] }
                  - { name: GhostText, id: ghostText, components: [ { type: Text, text: "Ghost mode" } ] }
                  - { name: EnemyOutText, id: enemyOutText, components: [ { type: Text, text: "It is gone for now", enabled: false } ] }

            """);
        // The prompts become children of the canvas and start hidden, so one that is shown was put
        // up by the controller or by the test.
        foreach (var f in RayPrompts.Concat(DropButtons)) s.Append($"      - {{ name: {f}, id: {f}, active: false }}\n");
        // The door glass and the door to be shot stand behind the camera at eye height, about 4.2
        // away: within the default ray and clear of the first targets. The door has no tag on
        // purpose of the test that shoots its glass. The enemy's waypoint names itself as both
        // next points, so its route has one stop, where the enemy starts. The active value is
        // spelt out in small letters because C# would print a bool as True or False.
        s.Append($$"""
              - name: WalkingCam
                id: walkingCam
                components: [ { type: LegacyAnimation, clip: animations/entry, playAutomatically: false } ]
              - name: Gate
                id: gate
                components: [ { type: LegacyAnimation, clip: animations/gate, playAutomatically: false } ]
              - name: Puzzles
                id: puzzles
                components: [ { type: DoorScript }, { type: CabinScript }, { type: UnLockScript } ]
              - { name: BathroomWindow, id: bathroomWindow, position: [30, 1, 0] }
              - { name: BrokenPane, id: brokenPane, active: false, position: [30, 1, 0] }
              - name: Shard1
                id: shard1
                position: [30, 1.2, 0]
                components: [ { type: Rigidbody, isKinematic: true }, { type: BoxCollider, size: [0.2, 0.2, 0.02] } ]
              - name: Shard2
                id: shard2
                position: [30, 0.8, 0]
                components: [ { type: Rigidbody, isKinematic: true }, { type: BoxCollider, size: [0.2, 0.2, 0.02] } ]
              - { name: WorkingCam, id: workingCam, position: [-30, 2, 0] }
              - name: BrokenCam
                id: brokenCam
                active: false
                components: [ { type: Animator, controller: animators/brokencam } ]
              - name: Enemy
                id: enemy
                tag: Enemy
                layer: Enemy
                active: {{(enemyActive ? "true" : "false")}}
                position: [0, 0, -20]
                components:
                  - { type: NavAgent, speed: 2 }
                  - { type: Animator, controller: animators/enemy }
                  - type: EnemyController
                    target: player
                    waypoints: { ref: waypoint, component: Waypoints }
                    spawnPoints: [spawnNear, spawnFar]
                    image: { ref: pointer, component: Image }
              - name: Waypoint
                id: waypoint
                position: [0, 0, -20]
                components: [ { type: Waypoints, nextpoint: waypoint, nxtpoint: waypoint } ]
              - name: DoorGlass
                id: doorGlass
                tag: Glass
                layer: Interactable
                position: [3, 1.6, -3]
                components: [ { type: BoxCollider, size: [1, 1, 0.1] } ]
              # The sound sits on the broken pane: the intact one is hidden before it plays.
              - { name: BrokenDoorGlass, id: brokenDoorGlass, active: false, position: [3, 1.6, -3], components: [ { type: AudioSource, clip: sounds/glass } ] }
              - name: DoorShard1
                id: doorShard1
                position: [3, 1.8, -3]
                components: [ { type: Rigidbody, isKinematic: true }, { type: BoxCollider, size: [0.2, 0.2, 0.02] } ]
              - name: DoorShard2
                id: doorShard2
                position: [3, 1.4, -3]
                components: [ { type: Rigidbody, isKinematic: true }, { type: BoxCollider, size: [0.2, 0.2, 0.02] } ]
              - name: ShotDoor
                id: shotDoor
                layer: Interactable
                position: [-3, 1.6, -3]
                components: [ { type: BoxCollider, size: [1, 2, 0.1] }, { type: Animator, controller: animators/door } ]
              - name: Dial
                id: dial
                tag: ClockDial
                layer: Interactable
                position: [0, 1.6, -4]
                components:
                  - { type: BoxCollider, size: [0.5, 0.5, 0.1] }
                  - { type: LegacyAnimation, clip: animations/gate, playAutomatically: false }
                  - { type: ClockDial, carKey: carKeyItem }
              - { name: CarKeyItem, id: carKeyItem, tag: CarKey, layer: Interactable, active: false, position: [0.8, 1, -4], components: [ { type: BoxCollider, size: [0.2, 0.1, 0.2] } ] }
              - { name: SpawnNear, id: spawnNear, position: [10, 0, 10] }
              - { name: SpawnFar, id: spawnFar, position: [-25, 0, -25] }

            """);
        return s.ToString();
    }
}
