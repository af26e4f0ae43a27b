/*
 * Supplies the world in which the first-person controller is tested. Yaml describes the scene,
 * RepoFiles lists the animation files it takes from the project, Files makes the remaining ones in
 * memory, and Create hands all of them to GameWorld.Scene. Expected times and distances in the
 * tests are worked out from the positions and speeds written here, so a changed number can break
 * them.
 */
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Player;

/// <summary>A floor, a player with its controller and camera, the interface its catch and revive drive, and a loose crate.</summary>
internal static class PlayerScene
{
    /// <summary>
    /// The controller's fields name other objects by id, not by name, so an id must change in both
    /// places. The overlays start disabled and the gun and key inactive, which lets a test see them
    /// being switched on.
    /// </summary>
    public const string Yaml = """
        objects:
          - name: Floor
            position: [0, -0.5, 0]
            components: [{ type: BoxCollider, size: [60, 1, 60] }]
          - name: Ledge
            position: [0, 1.5, 20]
            components: [{ type: BoxCollider, size: [6, 3, 6] }]
          - name: Crate
            position: [3, 0.5, 0]
            components: [{ type: BoxCollider }, { type: Rigidbody, mass: 0.3 }]
          - name: Canvas
            components: [{ type: Canvas }]
            children:
              - { name: Joystick, id: joystick, components: [{ type: Image }] }
              - { name: Look, id: look, components: [{ type: Image }] }
              - { name: Blood, id: blood, components: [{ type: Image, enabled: false }] }
              - { name: Black, id: black, components: [{ type: Image, enabled: false, color: [0, 0, 0, 1] }] }
              - { name: Days, id: days, components: [{ type: Text }] }
          - name: Enemy
            id: enemy
            position: [0, 1, 6]
            components: [{ type: Animator, controller: animators/test_enemy }]
          - { name: Enemy Point, id: enemyPoint, position: [4, 1, 4] }
          - name: Player
            id: player
            tag: Player
            position: [0, 1.05, 0]
            components:
              - { type: CharacterCapsule, height: 2, radius: 0.5 }
              - { type: AudioSource }
              - type: FirstPersonController
                m_IsWalking: true
                m_WalkSpeed: 2
                m_RunSpeed: 4
                m_JumpSpeed: 5
                m_StickToGroundForce: 10
                m_GravityMultiplier: 2
                m_UseHeadBob: true
                m_StepInterval: 5
                m_JumpSound: sounds/jump
                m_LandSound: sounds/land
                m_MouseLook: { lockCursor: false }
                enemyAC: enemy
                enemy: enemyPoint
                joystick: joystick
                image: blood
                blackImage: black
                remainingDaysText: days
                remaingDays: days
                touchScreen: look
                gunarms: gun
                keyarms: key
            children:
              - name: Cam
                id: cam
                tag: MainCamera
                position: [0, 0.8, 0]
                components: [{ type: Camera }, { type: Animator, controller: animators/player_camera }]
                children:
                  - { name: Gun, id: gun, active: false }
                  - { name: Key, id: key, active: false }
        """;

    /// <summary>
    /// The player's camera runs on the project's own animator, so the HasDied and ReadyToDie checks
    /// depend on the parameters in these files.
    /// </summary>
    public static readonly string[] RepoFiles = ["animators/player_camera.yaml", "animations/camera_fall.yaml", "animations/camera_lying.yaml", "animations/camera_recover.yaml"];

    public static Dictionary<string, string> Files()
    {
        var d = GameWorld.Sounds("jump", "land");
        // The enemy needs only the IsCameraFacing parameter that the tests read, with one empty
        // state to rest in.
        d["animators/test_enemy.yaml"] = "parameters: { IsCameraFacing: bool }\ndefault: Idle\nstates: { Idle: }\n";
        return d;
    }

    /// <summary>
    /// Without arguments it builds the standard scene. A test that presses keys passes its own
    /// TestInput and keeps the reference, and other scene text can replace Yaml while the files
    /// stay the same. The caller disposes the world.
    /// </summary>
    public static TestWorld Create(TestInput? input = null, string? yaml = null) =>
        GameWorld.Scene(yaml ?? Yaml, RepoFiles, input, more: Files());
}
