/*
 * Builds meshes from PartShape descriptions and tests them as solids: closed, facing outward and
 * enclosing the expected volume. Shapes holds the descriptions with their volumes, and Volume adds
 * up signed tetrahedra, which serves both the closedness and the size check. The remaining tests
 * give ShapedMeshes.Build descriptions it must refuse and look for the reason in the exception's
 * message.
 */
using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Engine.Tests.Rendering;

public class ShapedMeshTests
{
    /// <summary>
    /// Counter-clockwise with an area of 1, so a bar extruded by 2 encloses 2. The same points
    /// reversed must give the same solid.
    /// </summary>
    private static readonly Vector2[] Square = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>Shapes, with the volume they enclose (NaN: only more than zero and below <c>max</c>).</summary>
    public static TheoryData<string, PartShape, double, double> Shapes() => new()
    {
        { "a box without a bevel", new PartShape { kind = ShapeKind.Bevel, size = new(1, 2, 3), bevel = 0 }, 6, 6 },
        { "a bevelled box", new PartShape { kind = ShapeKind.Bevel, size = new(1, 1, 1), bevel = 0.1f }, double.NaN, 0.99 },
        { "a turned cylinder", new PartShape { kind = ShapeKind.Lathe, profile = [new(0.5f, 0), new(0.5f, 1)], segments = 64 }, Math.PI / 4, 1 },
        { "a turned cone to a point", new PartShape { kind = ShapeKind.Lathe, profile = [new(0, 0), new(0.5f, 0), new(0, 1)], segments = 64 }, Math.PI / 12, 1 },
        { "a spindle with beads", new PartShape { kind = ShapeKind.Lathe, profile = [new(0, 0), new(0.02f, 0), new(0.03f, 0.1f), new(0.015f, 0.2f), new(0.03f, 0.25f), new(0, 0.3f)], segments = 8 }, double.NaN, 0.001 },
        { "a square bar", new PartShape { kind = ShapeKind.Extrude, profile = Square, length = 2 }, 2, 2 },
        { "a bar whose cross-section winds the other way", new PartShape { kind = ShapeKind.Extrude, profile = [.. Square.Reverse()], length = 2 }, 2, 2 },
        { "a closed frame with mitred corners", new PartShape { kind = ShapeKind.Extrude, closed = true, path = [new(-1, -1), new(-1, 1), new(1, 1), new(1, -1)], profile = [new(0, 0), new(0.1f, 0), new(0.1f, 0.1f), new(0, 0.1f)] }, 0.084, 0.084 },
        { "an open door frame with a moulded, hollow-sided section",
            new PartShape { kind = ShapeKind.Extrude, path = [new(-0.5f, 0), new(-0.5f, 2.1f), new(0.5f, 2.1f), new(0.5f, 0)],
                profile = [new(-0.05f, -0.1f), new(0.055f, -0.1f), new(0.086f, -0.075f), new(0, -0.075f), new(0, 0.075f), new(0.086f, 0.075f), new(0.055f, 0.1f), new(-0.05f, 0.1f)] }, double.NaN, 0.2 },
        { "a door of sunk panels", new PartShape { kind = ShapeKind.Panels, size = new(1, 2, 0.1f), columns = 2, rows = 3, margin = 0.1f, depth = 0.02f, raised = false }, double.NaN, 0.2 },
        { "a door of raised panels", new PartShape { kind = ShapeKind.Panels, size = new(1, 2, 0.1f), columns = 1, rows = 2, margin = 0.1f, depth = 0.02f, raised = true }, double.NaN, 0.2 },
    };

    /// <summary>
    /// Expected volumes come from plain geometry: the cylinder is pi * 0.5² * 1 = pi / 4 and the
    /// cone a third of that. The mitred frame is a ring 2.2 wide outside and 2 inside, 0.1 deep:
    /// (4.84 - 4) * 0.1 = 0.084.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_shape_is_closed_faces_outward_and_encloses_its_volume(string what, PartShape shape, double volume, double max)
    {
        var m = ShapedMeshes.Build(shape, what);
        // A closed surface encloses the same volume from any origin; an open one does not.
        double v = Volume(m, Vector3.Zero), shifted = Volume(m, new Vector3(5, -3, 7));
        // The allowance grows with the volume but has a fixed floor, because float rounding in the
        // vertices does not vanish for tiny shapes such as the spindle.
        Assert.True(Math.Abs(v - shifted) < 1e-3 * Math.Max(1, Math.Abs(v)) + 1e-6, $"{what}: not closed ({v} from the origin, {shifted} from elsewhere)");
        // One percent leaves room for flat sides in place of a circle: a prism with 64 sides
        // inside the cylinder encloses only about 0.16 % less.
        if (double.IsNaN(volume)) Assert.True(v > 0 && v < max, $"{what}: encloses {v}");
        else Assert.True(Math.Abs(v - volume) < 0.01 * volume, $"{what}: encloses {v}, not {volume}");
        // Each triangle faces the side its vertex normals point to, so the lit side is the outside.
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var (a, b, c) = (m.Vertices[m.Triangles[i]], m.Vertices[m.Triangles[i + 1]], m.Vertices[m.Triangles[i + 2]]);
            // In the left-handed world the cross product of a front-facing triangle points inward,
            // hence the minus sign.
            var outward = -Vector3.Cross(b - a, c - a);
            // Smoothed normals may lean away from the triangle, but by less than a right angle. A
            // triangle without area has a zero cross product and fails here as well.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(outward, m.Normals[m.Triangles[i + k]]) > 0f, $"{what}: triangle {i / 3} faces away from its normals");
        }
        Assert.Equal(m.Vertices.Length, m.UV.Length);
    }

    [Theory]
    [InlineData(ShapeKind.Lathe, "at least two")]
    [InlineData(ShapeKind.Extrude, "at least three")]
    [InlineData(ShapeKind.None, "needs a kind")]
    public void A_shape_without_what_it_needs_is_refused_with_a_reason(ShapeKind kind, string reason)
    {
        // Only the kind is set, so the profile is left at its default and each kind must notice
        // what it lacks.
        var e = Assert.Throws<ArgumentException>(() => ShapedMeshes.Build(new PartShape { kind = kind }, "x"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Panels_that_leave_no_room_and_paths_that_turn_back_are_refused()
    {
        // A margin at each side and one between the two columns would take 3 * 0.12 = 0.36 of a
        // width of 0.3.
        Assert.Contains("no room", Assert.Throws<ArgumentException>(() => ShapedMeshes.Build(new PartShape { kind = ShapeKind.Panels, size = new(0.3f, 1, 0.05f), columns = 2, margin = 0.12f }, "x")).Message);
        // The path reverses on itself at (1, 0); a mitre there would have to be infinitely long.
        Assert.Contains("turns back", Assert.Throws<ArgumentException>(() => ShapedMeshes.Build(new PartShape { kind = ShapeKind.Extrude, profile = Square, path = [new(0, 0), new(1, 0), new(0, 0)] }, "x")).Message);
    }

    /// <summary>The volume a triangle surface encloses, counted from <paramref name="origin"/> (triangles wind counter-clockwise from the front, left-handed).</summary>
    private static double Volume(Mesh m, Vector3 origin)
    {
        double v = 0;
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var a = m.Vertices[m.Triangles[i]] - origin;
            var b = m.Vertices[m.Triangles[i + 1]] - origin;
            var c = m.Vertices[m.Triangles[i + 2]] - origin;
            // Each triangle forms a tetrahedron with the origin, of signed volume a · (b × c) / 6.
            // Parts outside the solid are added by one triangle and taken off by another;
            // subtracting makes an outward-facing surface come out positive.
            v -= Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return v;
    }
}
