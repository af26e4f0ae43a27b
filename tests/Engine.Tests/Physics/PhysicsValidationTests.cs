/*
 * Feeds small scene texts to the scene loader and checks the diagnostics it collects for physics
 * components. Check does the loading for both tests: one expects a single message at the offending
 * field, the other none.
 */
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Physics;

public class PhysicsValidationTests
{
    /// <summary>
    /// Writes the text as a scene file in a temporary world's content folder and builds it. The
    /// scenes folder must exist already, because WriteAllText creates no directories. The
    /// diagnostics are an object of their own and can be read after the world is disposed.
    /// </summary>
    internal static Diagnostics Check(string sceneYaml)
    {
        using var w = TestWorld.Empty();
        var file = Path.Combine(w.ContentDir, "scenes", "Bad.yaml");
        File.WriteAllText(file, sceneYaml);
        var diags = new Diagnostics();
        w.Host.Loader.Build(w.Host, file, "Bad", -1, diags);
        return diags;
    }

    /// <summary>
    /// The MeshCollider case sets a harmless field; what is reported is the mesh it lacks. In YAML,
    /// .nan is a number, so that case gets past parsing.
    /// </summary>
    [Theory]
    [InlineData("BoxCollider", "size: [1, 0, 1]", "BoxCollider.size")]
    [InlineData("BoxCollider", "size: [1, -2, 1]", "BoxCollider.size")]
    [InlineData("BoxCollider", "size: [.nan, 1, 1]", "BoxCollider.size")]
    [InlineData("SphereCollider", "radius: 0", "SphereCollider.radius")]
    [InlineData("CapsuleCollider", "height: -1", "CapsuleCollider.height")]
    [InlineData("CapsuleCollider", "direction: 3", "CapsuleCollider.direction")]
    [InlineData("Rigidbody", "mass: 0", "Rigidbody.mass")]
    [InlineData("Rigidbody", "mass: -3", "Rigidbody.mass")]
    [InlineData("Rigidbody", "drag: -1", "Rigidbody.drag")]
    [InlineData("CharacterCapsule", "radius: 0", "CharacterCapsule.radius")]
    [InlineData("CharacterCapsule", "slopeLimit: 120", "CharacterCapsule.slopeLimit")]
    [InlineData("MeshCollider", "isTrigger: false", "MeshCollider.mesh")]
    public void Bad_physics_data_is_reported_at_the_field(string type, string field, string expected)
    {
        // The braces are inserted as strings because a single brace would open an interpolation.
        var diags = Check($"""
            objects:
              - name: Thing
                components:
                  - {"{"} type: {type}, {field} {"}"}
            """);
        var d = Assert.Single(diags.Items);
        Assert.Contains(expected, d.Message);
        Assert.Equal(4, d.Line);
        Assert.Equal("Thing", d.ObjectPath);
    }

    [Fact]
    public void Good_physics_data_passes()
    {
        var diags = Check("""
            objects:
              - name: Thing
                components:
                  - { type: BoxCollider, size: [1, 2, 3], isTrigger: true }
                  - { type: SphereCollider, radius: 0.5 }
                  - { type: CapsuleCollider, radius: 0.3, height: 1.8, direction: 2 }
                  - { type: Rigidbody, mass: 2, isKinematic: true, velocity: [0, 1, 0] }
                  - { type: CharacterCapsule, height: 1.8, radius: 0.4, center: [0, 0.9, 0] }
            """);
        Assert.Empty(diags.Items);
    }
}
