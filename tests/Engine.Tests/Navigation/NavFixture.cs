using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Engine.Tests.Physics;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Nav;

/// <summary>A door's animator for tests: reports its "Open" bool.</summary>
public sealed class FakeAnimator : Behaviour, IParameterSource
{
    public bool open;

    public bool TryGetBool(string name, out bool value)
    {
        value = open;
        return name == "Open";
    }
}

/// <summary>
/// Two rooms, 10 m × 10 m each, side by side along x, joined by a doorway in
/// the wall at x = 0 (z from -0.7 to 0.7) that holds a door leaf.
/// </summary>
internal sealed class TwoRooms : IDisposable
{
    public readonly TestWorld W = TestWorld.Empty();
    public readonly SceneObject Door;
    public readonly FakeAnimator Animator;
    public readonly NavDoor Doorway;

    public TwoRooms(bool withDoor = true)
    {
        Build.Box(W, "Floor", new Vector3(0, -0.25f, 0), new Vector3(20, 0.5f, 10));
        Wall(new Vector3(0, 1.5f, -5.05f), new Vector3(20.2f, 3, 0.1f));
        Wall(new Vector3(0, 1.5f, 5.05f), new Vector3(20.2f, 3, 0.1f));
        Wall(new Vector3(-10.05f, 1.5f, 0), new Vector3(0.1f, 3, 10));
        Wall(new Vector3(10.05f, 1.5f, 0), new Vector3(0.1f, 3, 10));
        // The dividing wall, with the doorway from z = -0.7 to 0.7.
        Wall(new Vector3(0, 1.5f, -2.85f), new Vector3(0.2f, 3, 4.3f));
        Wall(new Vector3(0, 1.5f, 2.85f), new Vector3(0.2f, 3, 4.3f));
        Wall(new Vector3(0, 2.6f, 0), new Vector3(0.2f, 0.8f, 1.4f)); // lintel
        Door = W.Create("Door");
        Animator = Door.AddComponent<FakeAnimator>();
        Build.Box(W, "Leaf", new Vector3(0, 1.1f, 0), new Vector3(0.08f, 2.1f, 1.38f), parent: Door.Transform);
        var marker = W.Create("Doorway");
        Doorway = marker.AddComponent<NavDoor>();
        Doorway.door = Door;
        Doorway.size = new Vector3(0.6f, 2.2f, 1.4f);
        if (!withDoor) marker.SetActive(false);
    }

    public BoxCollider Wall(Vector3 at, Vector3 size) => Build.Box(W, "Wall", at, size);

    public NavAgent Agent(Vector3 at)
    {
        var o = W.Create("Enemy");
        o.Transform.Position = at;
        return o.AddComponent<NavAgent>();
    }

    /// <summary>Runs frames until the agent stops moving or the time is up.</summary>
    public void WalkUntilStill(NavAgent a, float maxSeconds = 20f)
    {
        int still = 0;
        for (int i = 0; i < maxSeconds * 60 && still < 30; i++)
        {
            W.Step();
            still = a.velocity.LengthSquared() < 1e-6f ? still + 1 : 0;
        }
    }

    public void Dispose() => W.Dispose();
}
