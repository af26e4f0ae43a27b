using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Engine.Tests.Nav;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Physics;

/// <summary>Lets a kinematic body go after some seconds of game time.</summary>
public sealed class DelayedRelease : Behaviour
{
    public Rigidbody? body;
    public float after;

    protected internal override void Update()
    {
        if (body is not null && body.isKinematic && Time.Time >= after) body.isKinematic = false;
    }
}

/// <summary>Opens a door's animator after some seconds of game time.</summary>
public sealed class DelayedOpen : Behaviour
{
    public FakeAnimator? door;
    public float after;

    protected internal override void Update()
    {
        if (door is not null && Time.Time >= after) door.open = true;
    }
}

/// <summary>Sends the agent on its object to a target when it starts.</summary>
public sealed class GoTo : Behaviour
{
    public Transform? target;

    protected internal override void Start() => GetComponent<NavAgent>()!.SetDestination(target!.Position);
}

public class CorridorSceneTests
{
    private static string SceneText()
    {
        var repo = Directory.GetParent(TestWorld.RepoContent())!.FullName;
        return File.ReadAllText(Path.Combine(repo, "tests", "Engine.Tests", "Physics", "Scenes", "Corridor.yaml"));
    }

    [Fact]
    public void The_corridor_scene_ends_with_the_player_at_the_end_the_plank_down_and_the_enemy_in_the_far_room()
    {
        using var w = TestWorld.FromScene(SceneText(), typeof(Walker), typeof(TriggerLog), typeof(DelayedRelease), typeof(DelayedOpen), typeof(GoTo), typeof(FakeAnimator));
        var player = w.Get<CharacterCapsule>("Player");
        var plank = w.Get<Rigidbody>("Plank");
        var enemy = w.Get<NavAgent>("Enemy");
        var zone = w.Get<TriggerLog>("/Corridor/Zone");

        // Before the door opens the enemy waits in its room.
        w.Run(2.5f);
        Assert.True(enemy.Transform.Position.X < 11.7f, Fmt.Of(enemy.Transform.Position));
        Assert.False(enemy.pathComplete);
        Assert.True(plank.Transform.Position.Y < 1.4f, "the plank was let go after a second");

        w.Run(10f);
        Assert.Empty(w.Errors);
        // The player walked the corridor and stands at its end.
        var p = player.Transform.Position;
        Assert.Equal(9f - 0.05f - player.radius - player.skinWidth, p.Z, 1);
        Assert.Equal(0f, p.X, 2);
        Assert.True(player.isGrounded);
        Assert.Equal(["enter Player", "exit Player"], zone.events);
        // The plank lies on the floor.
        var pp = plank.Transform.Position;
        Assert.InRange(pp.Y, 0.03f, 0.1f);
        Assert.True(plank.velocity.Length() < 0.05f);
        // The enemy went through the door once it opened.
        Assert.Equal(new Vector3(18, 0, 0), enemy.Transform.Position, new Vec3Comparer(0.05f));
        Assert.True(enemy.pathComplete);
    }
}
