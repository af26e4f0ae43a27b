/*
 * Builds a small world from YAML text held in memory, so that UnLockScript can be tested without
 * the shipped house. The constructor passes Scene and Files to GameWorld.Create, picks the script
 * off the CarLock object and steps one frame. A test then points the script at an object with Aim,
 * calls one of its unlock methods and steps W, reading the outcome through Obj and Falling. The
 * world keeps its changes, such as released bodies and altered tags, so each test needs a fresh
 * rig.
 */
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Puzzles;

/// <summary>
/// The locks of a small house: four planks held by screws "Screw1" to "Screw8",
/// the wire lock and its box, the wire-lock door, the safe, the car (whose lock
/// carries the locks component), the fridge base, the green padlock and its door,
/// the last door's red, blue and main padlocks, and the ending's cameras, girls,
/// black fade, controls and completion panel.
/// </summary>
public sealed class LocksRig : IDisposable
{
    /// <summary>
    /// Owned by the rig and disposed with it; tests use it to step frames and read the clock.
    /// </summary>
    public readonly TestWorld W;
    /// <summary>
    /// The script sits on the car's lock, yet through its references in Scene it also drives the
    /// planks, the doors, the safe and the ending.
    /// </summary>
    public readonly UnLockScript Locks;

    public LocksRig()
    {
        W = GameWorld.Create(Scene, Files);
        Locks = W.Get<UnLockScript>("CarLock");
        // One frame passes before a test can act, so the tests start from a world that is already
        // running.
        W.Step();
    }

    /// <summary>
    /// Takes the object's name, such as "WireLockDoor", not the id "wireLockDoor" that references
    /// inside the scene use.
    /// </summary>
    public SceneObject Obj(string name) => W.Find(name);

    /// <summary>
    /// Tells whether physics has taken over the body, not whether it is moving: a plank that has
    /// landed still counts. The object must have a Rigidbody, or the call fails.
    /// </summary>
    public bool Falling(string name) => !W.Find(name).GetComponent<Rigidbody>()!.isKinematic;

    /// <summary>What the interaction ray does while the object is under the pointer with its item in hand.</summary>
    public void Aim(string name) => Locks.SetTargetObject(W.Find(name));

    public void Dispose() => W.Dispose();

    /// <summary>
    /// The keys are the paths that Scene refers to without their extension, so "animators/car"
    /// finds "animators/car.yaml". The names given to Animator are the parameters the tests read
    /// with GetBool. The ending clip gets 20 against 0.5 for the short one, since the last camera
    /// plays it from 1.5 s to 15.5 s after the last door opens.
    /// </summary>
    private static readonly Dictionary<string, string> Files = new()
    {
        ["animations/short.yaml"] = GameWorld.Clip(0.5f),
        ["animations/ending.yaml"] = GameWorld.Clip(20f),
        ["animators/car.yaml"] = GameWorld.Animator("Open"),
        ["animators/lockeddoor.yaml"] = GameWorld.Animator("Unlocked", "Open"),
        ["animators/fade.yaml"] = GameWorld.Animator("Fade"),
    };

    /// <summary>
    /// Makes one YAML line for a body that hangs in place until the script turns isKinematic off.
    /// The extra text goes in before the components, so it must end with a comma and a space:
    /// "position: [2, 1, 0], " gives { name: X, position: [2, 1, 0], components: ... }.
    /// </summary>
    private static string Body(string name, string extra = "") =>
        $"{{ name: {name}, {extra}components: [ {{ type: Rigidbody, isKinematic: true }}, {{ type: BoxCollider, size: [0.1, 0.1, 0.1] }} ] }}";

    /// <summary>
    /// Single braces are YAML and double braces insert C#. Script fields refer to ids while tests
    /// look up names, so a renamed object may need changes in both. Each plank has its two screws
    /// 0.4 to either side: Plank1 at x = 2 has Screw3 at 1.6 and Screw4 at 2.4, too far apart for
    /// the 0.1 boxes to touch. Screw9 belongs to no plank. The floor's top is at y = 0, which
    /// leaves planks at y = 1 room to fall.
    /// </summary>
    private static readonly string Scene = $$"""
        name: Test
        objects:
          - name: Floor
            position: [0, -0.5, 0]
            components: [ { type: BoxCollider, size: [40, 1, 40] } ]
          - { name: Player, id: player, tag: Player }
          - { name: Enemy, id: enemy, tag: Enemy }
          - name: Canvas
            id: canvas
            components: [ { type: Canvas } ]
            children:
              - { name: Joystick, id: joystick, components: [ { type: Image } ] }
              - { name: LookArea, id: lookArea }
              - { name: CompletePanel, id: completePanel, active: false }
              - name: BlackScreen
                id: blackScreen
                components: [ { type: Image, color: [0, 0, 0, 1] }, { type: Animator, controller: animators/fade } ]
          - name: Car
            id: car
            components: [ { type: Animator, controller: animators/car } ]
            children:
              - name: CarLock
                id: carLock
                tag: CarLock
                components:
                  - type: UnLockScript
                    player: player
                    gameCompletePanel: completePanel
                    enemy: enemy
                    girlLying: girlLying
                    girlInHands: girlInHands
                    canvasRef: canvas
                    LastCam: lastCam
                    safe: { ref: safe, component: LegacyAnimation }
                    wireLockBox: { ref: wireBox, component: LegacyAnimation }
                    redLockAnim: { ref: redLockHasp, component: LegacyAnimation }
                    lastDoorAnim: { ref: lastDoor, component: LegacyAnimation }
                    lastAnim: { ref: lastCam, component: LegacyAnimation }
                    doorAnimator: { ref: greenDoor, component: Animator }
                    plank: plank0
                    plank1: plank1
                    plank2: plank2
                    plank3: plank3
                    wireLockDoor: wireLockDoor
                    fridgeBase: fridgeBase
                    blackScreenNew: { ref: blackScreen, component: Animator }
                    lastCamNewPosition: lastCamPose
                    disableControls: [joystick, lookArea]
          - {{Body("Plank0", "id: plank0, position: [0, 1, 0], ")}}
          - {{Body("Plank1", "id: plank1, position: [2, 1, 0], ")}}
          - {{Body("Plank2", "id: plank2, position: [4, 1, 0], ")}}
          - {{Body("Plank3", "id: plank3, position: [6, 1, 0], ")}}
          - {{Body("Screw1", "position: [-0.4, 1, 0], ")}}
          - {{Body("Screw2", "position: [0.4, 1, 0], ")}}
          - {{Body("Screw3", "position: [1.6, 1, 0], ")}}
          - {{Body("Screw4", "position: [2.4, 1, 0], ")}}
          - {{Body("Screw5", "position: [3.6, 1, 0], ")}}
          - {{Body("Screw6", "position: [4.4, 1, 0], ")}}
          - {{Body("Screw7", "position: [5.6, 1, 0], ")}}
          - {{Body("Screw8", "position: [6.4, 1, 0], ")}}
          - {{Body("Screw9", "position: [8, 1, 0], ")}}
          - {{Body("GreenPadlock", "tag: GreenLock, position: [-4, 1, 0], ")}}
          - {{Body("RedPadlock", "tag: RedLock, position: [-5, 1, 0], ")}}
          - {{Body("BluePadlock", "tag: BlueLock, position: [-6, 1, 0], ")}}
          - {{Body("MainPadlock", "tag: ThatLock, position: [-7, 1, 0], ")}}
          - name: FridgeBase
            id: fridgeBase
            tag: FridgeBase
            position: [0, 1, 5]
            components: [ { type: Rigidbody, isKinematic: true }, { type: BoxCollider, size: [0.8, 0.2, 0.8] } ]
          - name: GreenDoor
            id: greenDoor
            components: [ { type: Animator, controller: animators/lockeddoor } ]
          - { name: WireLockDoor, id: wireLockDoor }
          - name: Wire
            tag: WireLock
            components: [ { type: LegacyAnimation, clip: animations/short, playAutomatically: false } ]
          - name: WireBox
            id: wireBox
            components: [ { type: LegacyAnimation, clip: animations/short, playAutomatically: false } ]
          - name: Safe
            id: safe
            tag: Safe
            components: [ { type: LegacyAnimation, clip: animations/short, playAutomatically: false } ]
          - name: RedLockHasp
            id: redLockHasp
            components: [ { type: LegacyAnimation, clip: animations/short, playAutomatically: false } ]
          - name: LastDoor
            id: lastDoor
            components: [ { type: LegacyAnimation, clip: animations/short, playAutomatically: false } ]
          - name: LastCam
            id: lastCam
            active: false
            position: [0, 2, -3]
            components: [ { type: LegacyAnimation, clip: animations/ending, playAutomatically: false } ]
          - name: LastCamPose
            id: lastCamPose
            position: [5, 3, 5]
            rotation: [10, 180, 0]
            children: [ { name: SecondShot, active: false } ]
          - { name: GirlLying, id: girlLying }
          - { name: GirlInHands, id: girlInHands, active: false }
        """;
}
