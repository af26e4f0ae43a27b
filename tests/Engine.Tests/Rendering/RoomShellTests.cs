/*
 * Builds rooms and stairs from YAML scenes and probes them mostly with physics rays, so that
 * walls, openings, holes and ramps are judged by what a ray meets. The shared Room text describes
 * one room, World turns it or a variant into a test world, and Ray reports the first hit or null;
 * the ray tests step the world once before casting. Texture and skirting checks read the mesh
 * vertices of the pieces instead. Scenes that must fail are written to a file and loaded with a
 * Diagnostics list that collects the problems.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Rendering;

public class RoomShellTests
{
    // A 6 × 3 × 4 room at the origin: a door in the south wall (1 m wide, 2.1 high, its middle 1 m east of
    // the wall's middle), a window in the east wall (sill 0.9, 1.2 high), a hole in the floor and one in
    // the ceiling, and the west wall facing outdoors.
    private const string Room = """
        objects:
          - name: Room
            components:
              - type: RoomShell
                size: [6, 3, 4]
                floorTag: Tree
                wallTag: Metal
                floorMaterial: materials/floor
                wallMaterial: materials/wall
                exteriorWalls: [West]
                exteriorMaterial: materials/outside
                openings:
                  - { wall: South, offset: 1, width: 1, height: 2.1 }
                  - { wall: East, offset: 0, width: 1, height: 1.2, sill: 0.9 }
                floorHoles:
                  - { center: [-2, 1], size: [1, 1] }
                ceilingHoles:
                  - { center: [2, -1], size: [1.5, 1] }
        """;

    /// <summary>
    /// The scene is stored under the name that is then passed on as the one to load, and the
    /// material files match the names used in Room.
    /// </summary>
    private static TestWorld World(string yaml = Room) => TestWorld.Create(new Dictionary<string, string>
    {
        ["scenes/Test.yaml"] = yaml,
        ["materials/floor.yaml"] = "color: \"#806040\"\n",
        ["materials/wall.yaml"] = "color: \"#a0a0a0\"\n",
        ["materials/outside.yaml"] = "color: \"#404040\"\n",
    }, "Test", []);

    /// <summary>
    /// Null means that nothing was hit within the length, so the length must reach beyond the
    /// surface under test for a miss to mean an opening.
    /// </summary>
    private static RaycastHit? Ray(TestWorld w, Vector3 from, Vector3 dir, float length = 10f) =>
        w.Scene.Physics.Raycast(from, dir, out var h, length, LayerMask.Everything) ? h : null;

    [Theory]
    // Through the doorway and beside it, under its lintel and above it.
    [InlineData(1f, 1f, true)]
    [InlineData(0.4f, 1f, false)]
    [InlineData(2f, 1f, false)]
    [InlineData(1f, 2.05f, true)]
    [InlineData(1f, 2.2f, false)]
    public void The_south_wall_is_solid_but_for_its_doorway(float x, float y, bool passes)
    {
        using var w = World();
        w.Step();
        // The wall stands at z = -2, so a ray of 4 m goes well past it. The doorway spans x 0.5 to
        // 1.5 and ends at y 2.1: x 0.4 meets the wall beside it, y 2.05 passes and y 2.2 meets the
        // lintel.
        var hit = Ray(w, new Vector3(x, y, 0), -Vector3.UnitZ, 4f);
        Assert.Equal(passes, hit is null);
        if (hit is { } h) Assert.Equal("Metal", h.SceneObject.Tag);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1.5f, true)]
    [InlineData(2.05f, true)]
    [InlineData(2.2f, false)]
    public void The_window_is_open_between_its_sill_and_its_top(float y, bool passes)
    {
        using var w = World();
        w.Step();
        // The opening runs from the sill at 0.9 to 0.9 + 1.2 = 2.1, so 0.5 hits the wall below it
        // and 2.2 the wall above.
        Assert.Equal(passes, Ray(w, new Vector3(0, y, 0), Vector3.UnitX, 5f) is null);
    }

    [Theory]
    [InlineData(-2f, 1f, false)]       // the hole
    [InlineData(-2f, 0.2f, true)]
    [InlineData(-1.2f, 1f, true)]
    [InlineData(2f, 1.5f, true)]
    [InlineData(0f, 0f, true)]
    public void The_floor_carries_its_tag_everywhere_but_over_its_hole(float x, float z, bool floor)
    {
        using var w = World();
        w.Step();
        // The hole covers x -2.5 to -1.5 and z 0.5 to 1.5. The second case leaves it along z and
        // the third along x, so a hole with its axes swapped or its size wrong would show.
        var hit = Ray(w, new Vector3(x, 1, z), -Vector3.UnitY, 2f);
        Assert.Equal(floor, hit is not null);
        if (hit is { } h)
        {
            Assert.Equal("Tree", h.SceneObject.Tag);
            Assert.Equal(0f, h.point.Y, 3);
        }
    }

    [Fact]
    public void The_ceiling_is_open_over_its_hole()
    {
        using var w = World();
        w.Step();
        Assert.Null(Ray(w, new Vector3(2, 1, -1), Vector3.UnitY, 4f));
        // Away from the hole the ray stops at 3 m, so the room's height is measured to the
        // underside of the ceiling.
        Assert.Equal(3f, Ray(w, new Vector3(0, 1, 0), Vector3.UnitY, 4f)!.Value.point.Y, 3);
    }

    [Fact]
    public void An_outside_wall_shows_the_outside_material_on_its_outer_half_and_keeps_its_thickness()
    {
        using var w = World();
        w.Step();
        var inner = Ray(w, new Vector3(0, 1, 0), -Vector3.UnitX, 5f)!.Value;
        var outer = Ray(w, new Vector3(-5, 1, 0), Vector3.UnitX, 5f)!.Value;
        // The wall is centred on the room's edge at x = -3 and is 0.15 thick, so its two faces lie
        // 0.075 to either side. The rays meet one face each, from inside and from outside.
        Assert.Equal(-3f + 0.075f, inner.point.X, 3);
        Assert.Equal(-3f - 0.075f, outer.point.X, 3);
        Assert.Equal("materials/wall", inner.SceneObject.GetComponent<MeshRenderer>()!.material!.Name);
        Assert.Equal("materials/outside", outer.SceneObject.GetComponent<MeshRenderer>()!.material!.Name);
    }

    [Fact]
    public void The_texture_runs_on_across_the_pieces_around_a_doorway()
    {
        using var w = World();
        w.Step();
        // The wall piece left of the door and the lintel over it meet at x = 0.5 (room metres) on the inner face.
        var left = Ray(w, new Vector3(0.45f, 1, 0), -Vector3.UnitZ)!.Value.SceneObject;
        // At y 2.5 the ray is above the door's top at 2.1, so it meets the lintel although x 0.55
        // lies within the doorway's width.
        var lintel = Ray(w, new Vector3(0.55f, 2.5f, 0), -Vector3.UnitZ)!.Value.SceneObject;
        Assert.NotSame(left, lintel);
        // The shared corner is at y 3.1, not 3, because the wall pieces reach 0.1 above the
        // ceiling's underside. UvAt throws if either piece has no vertex exactly here.
        var corner = new Vector3(0.5f, 3.1f, -2f + 0.075f);
        Assert.Equal(UvAt(left, corner), UvAt(lintel, corner), new Vec2Near(1e-4f));
    }

    [Fact]
    public void Skirting_boards_run_along_the_foot_of_the_walls_stop_at_the_doorway_and_change_no_collider()
    {
        // The replaced text must match Room's indentation and line ends exactly. If it did not, no
        // skirting material would be set, and the check for a non-empty list is there to notice.
        using var w = World(Room.Replace("        floorTag: Tree\n", "        floorTag: Tree\n        skirtingMaterial: materials/wall\n"));
        w.Step();
        var boards = w.Scene.AllObjects.Where(o => o.Name.Contains("skirting", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(boards);
        foreach (var b in boards)
        {
            Assert.Null(b.GetComponent<BoxCollider>());
            var mesh = b.GetComponent<MeshRenderer>()!.mesh!;
            var pts = mesh.Vertices.Select(v => b.Transform.TransformPoint(v)).ToList();
            // The extents are taken from vertices moved into world space, so they hold however a
            // board is placed, turned or scaled.
            float x0 = pts.Min(p => p.X), x1 = pts.Max(p => p.X), z0 = pts.Min(p => p.Z), z1 = pts.Max(p => p.Z);
            Assert.True(pts.Max(p => p.Y) <= 0.141f && pts.Min(p => p.Y) >= -1e-4f, $"{b.Name} is not at the foot of its wall");
            // The south wall's doorway (x 0.5 to 1.5) has no board across it, and the boards stay inside the corners.
            if (z1 < -1.8f) Assert.True(x1 <= 0.5f + 1e-3f || x0 >= 1.5f - 1e-3f, $"{b.Name} runs across the doorway ({x0:0.00} to {x1:0.00})");
            // The longer horizontal side tells which way a board runs. Only its ends along that
            // direction are compared with the corners, at 2.925 for x and 1.925 for z.
            bool alongX = x1 - x0 > z1 - z0;
            Assert.True(alongX ? x0 >= -3f + 0.075f - 1e-3f && x1 <= 3f - 0.075f + 1e-3f : z0 >= -2f + 0.075f - 1e-3f && z1 <= 2f - 0.075f + 1e-3f, $"{b.Name} reaches past the room's inside corners");
        }
        // The outside wall (west) has its board inside only; the wall is hit where it stands, through the board.
        Assert.DoesNotContain(boards, b => b.Transform.TransformPoint(Vector3.Zero).X < -3f);
        // The ray runs at 0.05, lower than the boards' top, and still stops at the wall's own
        // face, which shows that the board takes no part in physics.
        Assert.Equal(-3f + 0.075f, Ray(w, new Vector3(0, 0.05f, 0), -Vector3.UnitX, 5f)!.Value.point.X, 3);
    }

    /// <summary>The texture coordinate of the mesh vertex of a piece at a point of the room, on the face looking into the room.</summary>
    private static Vector2 UvAt(SceneObject piece, Vector3 roomPoint)
    {
        var mesh = piece.GetComponent<MeshRenderer>()!.mesh!;
        var t = piece.Transform;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            // Only the piece's own scale and offset are applied, so this holds for pieces that are
            // not rotated and that sit directly under the room.
            var p = t.LocalPosition + mesh.Vertices[i] * t.LocalScale;
            // Faces that meet at a corner have vertices at the same point with different
            // coordinates; the normal picks the one on the face towards +Z, the inner side of the
            // south wall.
            if (Vector3.Distance(p, roomPoint) < 1e-3f && mesh.Normals[i].Z > 0.5f) return mesh.UV[i];
        }
        throw new InvalidOperationException($"{piece.Name} has no vertex at {Fmt.Of(roomPoint)}");
    }

    /// <summary>
    /// The first opening would reach 3.5 m from the middle of a wall that ends at 2 m, and the
    /// second would end at 2.5 + 1 = 3.5 m, above the ceiling at 3 m.
    /// </summary>
    [Theory]
    [InlineData("openings: [{ wall: North, offset: 3, width: 1, height: 2 }]", "RoomShell.openings: opening 0 (North, offset 3, width 1) does not fit in its wall of 4 m")]
    [InlineData("openings: [{ wall: East, offset: 0, width: 1, height: 1, sill: 2.5 }]", "RoomShell.openings: opening 0 (sill 2.5, height 1) does not fit under the ceiling at 3 m")]
    [InlineData("floorTag: Wood", "RoomShell.floorTag: tag 'Wood' is not in the project's tag list (content/project.yaml)")]
    [InlineData("size: [6, 0, 4]", "RoomShell.size: every side must be a positive number")]
    public void Rooms_that_cannot_be_built_are_reported_at_their_line(string field, string message)
    {
        using var w = TestWorld.Empty();
        var file = Path.Combine(w.ContentDir, "scenes", "Bad.yaml");
        // The field under test is the fifth line of the file, which is the line number the report
        // must carry.
        File.WriteAllText(file, "objects:\n  - name: Room\n    components:\n      - type: RoomShell\n        " + field + "\n");
        var diags = new Diagnostics();
        // Loading does not throw for these mistakes; they are gathered in diags, and exactly one
        // is expected, so a follow-up error from the same mistake fails the test too.
        w.Host.Loader.Build(w.Host, file, "Bad", -1, diags).Unload();
        var problem = Assert.Single(diags.Items);
        Assert.True(problem.ToString().Contains(message), problem.ToString());
        Assert.Contains("Bad.yaml:5:", problem.ToString());
    }

    [Fact]
    public void A_stair_flight_is_a_walkable_ramp_from_its_foot_to_its_top_edge()
    {
        using var w = TestWorld.FromScene("""
            objects:
              - name: Stairs
                position: [0, 0, 0]
                components: [{ type: StairFlight, width: 1.2, rise: 3, run: 4.5, steps: 15 }]
            """);
        w.Step();
        // The slope is 3 / 4.5, so the height is z * 2 / 3: about 0.007 here, 1.5 halfway and
        // 2.993 near the top. The two ends are therefore compared to one decimal only.
        Assert.Equal(0f, Ray(w, new Vector3(0, 1, 0.01f), -Vector3.UnitY, 2f)!.Value.point.Y, 1);
        Assert.Equal(1.5f, Ray(w, new Vector3(0, 3, 2.25f), -Vector3.UnitY, 3f)!.Value.point.Y, 2);
        Assert.Equal(3f, Ray(w, new Vector3(0, 4, 4.49f), -Vector3.UnitY, 3f)!.Value.point.Y, 1);
        // The flight is 1.2 wide, so x 0.7 lies just past its edge at 0.6.
        Assert.Null(Ray(w, new Vector3(0.7f, 4, 2.25f), -Vector3.UnitY, 4f));
        var steps = w.Find("/Stairs/Steps").GetComponent<MeshRenderer>()!.mesh!;
        // Each step is a box of its own with 4 vertices on each of 6 faces.
        Assert.Equal(15 * 24, steps.Vertices.Length);
        Assert.Equal(3f, steps.Bounds.Max.Y, 3);
        Assert.Equal(4.5f, steps.Bounds.Max.Z, 3);
    }
}

/// <summary>
/// Compares texture coordinates with a tolerance for Assert.Equal. The hash is constant because
/// values that count as equal must share one, and nearness cannot promise that for a hash of the
/// coordinates.
/// </summary>
internal sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector2 v) => 0;
}
