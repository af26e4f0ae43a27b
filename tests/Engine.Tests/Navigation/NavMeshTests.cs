using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Engine.Tests.Physics;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Nav;

public class NavMeshTests
{
    /// <summary>
    /// A ground floor (y = 0) and an upper floor (y = 3) over its eastern half,
    /// joined by stairs of 0.25 m steps; a ramp up onto a 1 m platform in the west.
    /// </summary>
    private static TestWorld Storeys(float stepRise = 0.25f)
    {
        var w = TestWorld.Empty();
        Build.Box(w, "Ground", new Vector3(0, -0.25f, 0), new Vector3(24, 0.5f, 12));
        Build.Box(w, "Upper", new Vector3(6, 2.9f, 0), new Vector3(12, 0.2f, 12)); // x 0..12, top at 3
        // Stairs along +x from x = -6 up to the upper floor's west edge at x = 0, at z 4..6 (outside under-floor space).
        int steps = (int)MathF.Round(3f / stepRise);
        float run = 6f / steps;
        for (int i = 0; i < steps; i++)
        {
            float top = (i + 1) * stepRise;
            Build.Box(w, "Step" + i, new Vector3(-6 + run * (i + 0.5f), top / 2f, 5f), new Vector3(run + 0.001f, top, 2f));
        }
        // A 20 degree ramp rising along -x to a platform at x = -10.
        Build.Box(w, "Platform", new Vector3(-11, 0.5f, -3), new Vector3(2, 1, 4));
        var ramp = Build.Box(w, "Ramp", Vector3.Zero, new Vector3(3f, 0.2f, 4));
        float a = MathF.Atan2(1f, 2.75f);
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a);
        ramp.Transform.Position = new Vector3(-8.6f, 0.4f, -3);
        return w;
    }

    [Fact]
    public void Stairs_join_two_storeys_and_a_ramp_reaches_a_platform()
    {
        using var w = Storeys();
        var nav = w.Scene.Navigation;
        var corners = new List<Vector3>();
        // Upper floor: from the ground under it, the way up is the stairs.
        Assert.True(nav.CalculatePath(new Vector3(6, 0, -3), new Vector3(6, 3, -3), corners));
        Assert.Equal(3f, corners[^1].Y, 1);
        Assert.Contains(corners, c => c.X < 0f && c.Z > 3.5f); // by way of the stairs
        Assert.True(nav.PathLength(new Vector3(6, 0, -3), new Vector3(6, 3, -3)) > 12f);
        // The platform, by the ramp.
        Assert.True(nav.CalculatePath(new Vector3(-4, 0, -3), new Vector3(-11, 1, -3), corners));
        Assert.Equal(1f, corners[^1].Y, 1);
        // Points on each storey are found on their own floor.
        Assert.True(nav.SamplePosition(new Vector3(6, 3.5f, 0), out var up, 1f));
        Assert.Equal(3f, up.Y, 2);
        Assert.True(nav.SamplePosition(new Vector3(6, 0.5f, 0), out var down, 1f));
        Assert.Equal(0f, down.Y, 2);
        // An agent walks up the stairs, keeping to the floor of each step.
        var o = w.Create("Walker");
        o.Transform.Position = new Vector3(6, 0, -3);
        var agent = o.AddComponent<NavAgent>();
        agent.SetDestination(new Vector3(6, 3, -3));
        float highest = 0f;
        for (int i = 0; i < 60 * 20 && agent.remainingDistance > 0.01f; i++)
        {
            w.Step();
            highest = MathF.Max(highest, o.Transform.Position.Y);
            Assert.True(o.Transform.Position.Y < 3.01f);
        }
        Assert.Equal(new Vector3(6, 3, -3), o.Transform.Position, new Vec3Comparer(0.05f));
    }

    [Fact]
    public void Steps_higher_than_the_step_height_do_not_connect()
    {
        using var w = Storeys(stepRise: 0.6f);
        var corners = new List<Vector3>();
        Assert.False(w.Scene.Navigation.CalculatePath(new Vector3(6, 0, -3), new Vector3(6, 3, -3), corners));
        Assert.Equal(0f, corners[^1].Y, 1); // as near as it gets, on the ground
    }

    [Fact]
    public void Furniture_makes_holes_kept_an_agent_radius_away()
    {
        using var w = TestWorld.Empty();
        Build.Box(w, "Floor", new Vector3(0, -0.25f, 0), new Vector3(10, 0.5f, 10));
        Build.Box(w, "Table", new Vector3(0, 0.4f, 0), new Vector3(2, 0.8f, 1));
        Build.Box(w, "Crate", new Vector3(3, 0.25f, 3), new Vector3(0.5f, 0.5f, 0.5f)).SceneObject.AddComponent<Rigidbody>(); // moves: not baked
        var nav = w.Scene.Navigation;
        float r = w.Scene.Settings.navigation.agentRadius;
        Assert.True(nav.SamplePosition(new Vector3(0, 0, 0), out var p, 3f));
        Assert.True(MathF.Abs(p.X) >= 1f + r - 0.11f || MathF.Abs(p.Z) >= 0.5f + r - 0.11f, Fmt.Of(p));
        Assert.True(nav.SamplePosition(new Vector3(3, 0, 3), out var q, 0.01f)); // where the crate stands
        Assert.False(nav.SamplePosition(new Vector3(0, 0, 0), out _, 0.3f));
        var tris = new List<Vector3>();
        nav.GetDebugTriangles(tris);
        Assert.True(tris.Count > 0 && tris.Count % 3 == 0);
        // Every walkable point keeps an agent radius from the table, give or take a cell diagonal.
        for (float x = -2f; x <= 2f; x += 0.05f)
            for (float z = -1.5f; z <= 1.5f; z += 0.05f)
            {
                if (!nav.SamplePosition(new Vector3(x, 0, z), out var s, 0.001f)) continue;
                float dx = MathF.Max(0f, MathF.Abs(s.X) - 1f), dz = MathF.Max(0f, MathF.Abs(s.Z) - 0.5f);
                Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= r - 0.15f, $"walkable at {Fmt.Of(s)}, too near the table");
            }
    }

    [Fact]
    public void A_later_load_of_the_same_scene_takes_its_mesh_from_the_cache()
    {
        const string yaml = """
            objects:
              - name: Floor
                position: [0, -0.25, 0]
                components:
                  - { type: BoxCollider, size: [30, 0.5, 30] }
              - name: Pillar
                position: [2, 1, 2]
                components:
                  - { type: BoxCollider, size: [1, 2, 1] }
            """;
        using var w = TestWorld.FromScene(yaml);
        var first = w.Scene.Navigation.Mesh;
        Assert.True(w.Scene.Navigation.LastBakeMilliseconds > 0);
        Assert.True(w.Host.LoadFirstScene("Test"));
        Assert.Same(first, w.Scene.Navigation.Mesh);
        Assert.Equal(0, w.Scene.Navigation.LastBakeMilliseconds);
        // Different content bakes anew.
        w.Scene.FindByPath("/Pillar")!.Transform.Position = new Vector3(-3, 1, 0);
        w.Scene.Navigation.Rebake();
        Assert.NotSame(first, w.Scene.Navigation.Mesh);
    }

    [Theory]
    [InlineData("agentRadius: 0", "NavigationSettings.agentRadius")]
    [InlineData("agentHeight: -2", "NavigationSettings.agentHeight")]
    [InlineData("stepHeight: 3, agentHeight: 2", "NavigationSettings.stepHeight")]
    [InlineData("maxSlope: 95", "NavigationSettings.maxSlope")]
    [InlineData("cellSize: 0.001", "NavigationSettings.cellSize")]
    public void Navigation_settings_out_of_range_are_reported_by_field(string fields, string expected)
    {
        var diags = PhysicsValidationTests.Check($$"""
            settings:
              navigation: { {{fields}} }
            objects: []
            """);
        var d = Assert.Single(diags.Items);
        Assert.Contains(expected, d.Message);
        Assert.Equal(2, d.Line);
    }

    [Theory]
    [InlineData("NavAgent", "speed: -1", "NavAgent.speed")]
    [InlineData("NavAgent", "acceleration: 0", "NavAgent.acceleration")]
    [InlineData("NavAgent", "stoppingDistance: -0.5", "NavAgent.stoppingDistance")]
    [InlineData("NavDoor", "size: [1, 2, 0]", "NavDoor.door")]
    public void Bad_agent_and_doorway_data_is_reported_by_field(string type, string fields, string expected)
    {
        var diags = PhysicsValidationTests.Check($$"""
            objects:
              - name: Thing
                components:
                  - { type: {{type}}, {{fields}} }
            """);
        Assert.Contains(diags.Items, d => d.Message.Contains(expected));
    }
}
