using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game.Tests.Interaction;

public class FallenItemReturnTests
{
    private const string Yaml = """
        objects:
          - name: Drawer
            position: [2, 1, 0]
            children:
              - { name: Key, position: [0.1, 0, 0.2], components: [{ type: BoxCollider, size: [0.2, 0.05, 0.1] }] }
          - { name: Hammer, position: [-3, 0.05, 1], components: [{ type: BoxCollider }, { type: Rigidbody, isKinematic: true }] }
          - { name: Copy, active: false, components: [{ type: BoxCollider }] }
          - name: Net
            components: [{ type: FallenItemReturn, lowestFloor: -3.2, items: [/Drawer/Key, /Hammer, /Copy] }]
        """;

    // Where each item is moved to, and where it must be two frames later (null: where it was moved to).
    [Theory]
    [InlineData("/Hammer", -3f, -4.8f, 1f, -3f, 0.05f, 1f)]       // below the lowest floor and the margin: back
    [InlineData("/Hammer", 9f, -30f, 9f, -3f, 0.05f, 1f)]        // fallen anywhere below: back
    [InlineData("/Hammer", 5f, -4.6f, 5f, 5f, -4.6f, 5f)]         // less than the margin under the lowest floor: left be
    [InlineData("/Hammer", float.NaN, 0f, 0f, -3f, 0.05f, 1f)]    // thrown out of the world by a physics fault: back
    [InlineData("/Drawer/Key", 2f, -9f, 0f, 2.1f, 1.5f, 0.2f)]    // back into the drawer, which has moved up since
    public void An_item_fallen_below_the_floors_is_put_back_where_it_was_found_with_a_log_line(string path, float x, float y, float z, float ex, float ey, float ez)
    {
        using var w = GameWorld.Scene(Yaml);
        w.Step(2);
        w.Find("/Drawer").Transform.Position = new Vector3(2f, 1.5f, 0f);
        var item = w.Find(path);
        var body = item.GetComponent<Rigidbody>();
        if (body is not null) body.isKinematic = false;
        item.Transform.Position = new Vector3(x, y, z);
        w.Step(2);
        Assert.Equal(new Vector3(ex, ey, ez), item.Transform.Position, new Player.Vec3Tolerance(0.01f));
        bool back = Vector3.Distance(new Vector3(ex, ey, ez), new Vector3(x, y, z)) > 0.01f;
        Assert.Equal(back, w.Lines.Any(l => l.StartsWith(item.Path + " fell out of the level at ", StringComparison.Ordinal) && l.EndsWith("and is back where it was found, at " + Fmt.Of(item.Transform.Position), StringComparison.Ordinal)));
        if (body is not null) Assert.Equal(back, body.isKinematic);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void An_item_first_shown_later_returns_to_where_it_was_first_seen()
    {
        using var w = GameWorld.Scene(Yaml);
        w.Step(2);
        var copy = w.Find("/Copy");
        copy.Transform.Position = new Vector3(4f, 0.02f, -2f);   // put down in front of the player
        copy.SetActive(true);
        w.Step(2);
        copy.Transform.Position = new Vector3(4f, -30f, -2f);
        w.Step(2);
        Assert.Equal(new Vector3(4f, 0.02f, -2f), copy.Transform.Position, new Player.Vec3Tolerance(0.01f));
    }
}
