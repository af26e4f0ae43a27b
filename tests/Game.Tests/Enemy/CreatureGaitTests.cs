using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game.Tests.Enemy;

public class CreatureGaitTests
{
    // The yard's creature with a gait and the joints its head hangs from (no clip moves them here,
    // so the head's pose is the rig's own), and an animator that knows the gait's parameters.
    private static EnemyWorld Yard(Vector3 player) => new(
        new EnemyWorld.Setup
        {
            Player = player,
            ExtraObjects = """
                  - patch: enemy
                    components:
                      - { type: CreatureGait, feet: creatureFeet, voice: creatureVoice }
                    children:
                      - name: Rig
                        children:
                          - name: Hips
                            position: [0, 1.08, 0]
                            children:
                              - name: Spine
                                rotation: [18, 0, 0]
                                children: [ { name: Head, position: [0, 0.76, 0.04], rotation: [26, 0, 14] } ]
                      - { name: Feet, id: creatureFeet, components: [ { type: AudioSource } ] }
                      - { name: Voice, id: creatureVoice, components: [ { type: AudioSource } ] }
                """,
        },
        files: new Dictionary<string, string>
        {
            ["animators/creature.yaml"] = EnemyWorld.CreatureAnimator.Replace("parameters:\n", "parameters:\n  Moving: bool\n  Chasing: bool\n"),
        });

    private static readonly Quaternion Rest = MathUtil.Euler(26f, 0f, 14f);

    private static Transform Head(EnemyWorld y) => y.W.Find("/Creature/Rig/Hips/Spine/Head").Transform;

    private static float Degrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * MathUtil.Rad2Deg;

    // Degrees between where the face looks and the player's eyes.
    private static float OffTheEyes(EnemyWorld y)
    {
        var h = Head(y);
        var eyes = y.W.Find("/Player/Camera").Transform.Position;
        return MathF.Acos(Math.Clamp(Vector3.Dot(h.Forward, Vector3.Normalize(eyes - h.Position)), -1f, 1f)) * MathUtil.Rad2Deg;
    }

    [Fact]
    public void The_head_turns_to_the_eyes_of_the_player_it_sees_and_back_to_its_pose_when_it_loses_the_player()
    {
        using var y = Yard(new Vector3(12, 0, 0));
        y.W.Seconds(0.5f);
        Assert.False(y.Enemy.SeesPlayer);
        Assert.True(Degrees(Head(y).LocalRotation, Rest) < 0.5f, "out of sight the head keeps the rig's pose");

        // Into its look radius, off to its side (it is walking its rounds).
        y.Player.Position = y.Enemy.Transform.Position + new Vector3(3.6f, 0, 0);
        float before = OffTheEyes(y);
        y.W.Step(2);
        Assert.True(y.Enemy.SeesPlayer);
        // It comes round, it does not snap.
        Assert.True(OffTheEyes(y) > before * 0.6f, $"two frames after seeing the player the head is already {OffTheEyes(y):0.#}° off the eyes, from {before:0.#}°");
        y.W.Seconds(0.6f);
        Assert.False(y.Fpc.isCaught);
        Assert.True(OffTheEyes(y) < 3f, $"the head looks {OffTheEyes(y):0.#}° past the player's eyes");
        // The stare leans to one side: the head's up is not the world's.
        Assert.True(Vector3.Dot(Head(y).Up, Vector3.UnitY) < MathF.Cos(8f * MathUtil.Deg2Rad));

        y.Player.Position = new Vector3(-14, 0, 14);
        y.W.Step();
        Assert.False(y.Enemy.SeesPlayer);
        y.W.Seconds(0.6f);
        Assert.True(Degrees(Head(y).LocalRotation, Rest) < 0.5f, "the head went back to the rig's pose");
    }

    [Fact]
    public void A_hiding_player_in_its_look_radius_does_not_draw_its_head()
    {
        using var y = Yard(new Vector3(3.5f, 0, 0));
        y.Pcs.hidden = true;
        y.W.Seconds(1f);
        Assert.False(y.Enemy.SeesPlayer);
        Assert.True(Degrees(Head(y).LocalRotation, Rest) < 0.5f);
    }
}
