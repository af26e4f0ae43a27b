using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Engine.Tests.Rendering;

public class LimbShapeTests
{
    // The two shapes the models use, and tapers beyond them: nearly straight, wide at the bottom, one segment count odd.
    public static TheoryData<string, float, float, int, int> Tapers => new()
    {
        { "Limb", 0.5f, 0.3f, 8, 3 },
        { "Talon", 0.5f, 0.1f, 8, 2 },
        { "nearly straight", 0.5f, 0.49f, 12, 4 },
        { "wide at the bottom", 0.2f, 0.6f, 7, 1 },
    };

    private static Mesh Make(string name, float top, float bottom, int segments, int rings) => name switch
    {
        "Limb" => LimbShapes.Limb(),
        "Talon" => LimbShapes.Talon(),
        _ => LimbShapes.Create(top, bottom, segments, rings, name),
    };

    // Vertices at one place (the seam, the poles) count as one, so the shape's own surface is what is checked.
    private static int[] Welded(Mesh m)
    {
        var ids = new Dictionary<(int, int, int), int>();
        return m.Vertices.Select(v =>
        {
            var key = ((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            return id;
        }).ToArray();
    }

    [Theory]
    [MemberData(nameof(Tapers))]
    public void The_tapered_mesh_is_closed_with_every_edge_shared_by_two_triangles_running_opposite_ways(string name, float top, float bottom, int segments, int rings)
    {
        var m = Make(name, top, bottom, segments, rings);
        var id = Welded(m);
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                var edge = (id[m.Triangles[t + e]], id[m.Triangles[t + (e + 1) % 3]]);
                Assert.NotEqual(edge.Item1, edge.Item2);
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }
        foreach (var ((a, b), count) in edges)
        {
            Assert.True(count == 1, $"{name}: edge {a}-{b} is used {count} times the same way");
            Assert.True(edges.GetValueOrDefault((b, a)) == 1, $"{name}: edge {a}-{b} has no triangle on its other side");
        }
    }

    [Theory]
    [MemberData(nameof(Tapers))]
    public void Its_normals_point_out_of_the_shape_and_agree_with_the_faces_they_shade(string name, float top, float bottom, int segments, int rings)
    {
        var m = Make(name, top, bottom, segments, rings);
        float topCentre = 1f - top, bottomCentre = -1f + bottom;
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            var v = m.Vertices[i];
            Assert.InRange(m.Normals[i].Length(), 0.99f, 1.01f);
            // Outward: away from the nearest point of the axis between the two sphere centres.
            var axis = new Vector3(0f, Math.Clamp(v.Y, bottomCentre, topCentre), 0f);
            Assert.True(Vector3.Dot(m.Normals[i], v - axis) > 0f, $"{name}: the normal at vertex {i} ({v}) points inwards");
        }
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            int a = m.Triangles[t], b = m.Triangles[t + 1], c = m.Triangles[t + 2];
            // Counter-clockwise from outside in a left-handed world: the face's outward normal is minus the cross product.
            var face = -Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            foreach (int k in new[] { a, b, c })
                Assert.True(Vector3.Dot(face, m.Normals[k]) > 0f, $"{name}: triangle {t / 3} faces against its normals");
        }
    }

    [Theory]
    [MemberData(nameof(Tapers))]
    public void It_is_two_long_and_as_wide_as_its_radii_at_each_end(string name, float top, float bottom, int segments, int rings)
    {
        var m = Make(name, top, bottom, segments, rings);
        Assert.Equal(1f, m.Vertices.Max(v => v.Y), 3);
        Assert.Equal(-1f, m.Vertices.Min(v => v.Y), 3);
        float Widest(float centre) => m.Vertices.Where(v => MathF.Abs(v.Y - centre) < 0.02f).Select(v => new Vector2(v.X, v.Z).Length()).DefaultIfEmpty(0f).Max();
        // Through each sphere's centre the shape is no wider than that end's radius (the cone may not bulge past it).
        Assert.InRange(Widest(1f - top), 0f, top + 1e-3f);
        Assert.InRange(Widest(-1f + bottom), 0f, bottom + 1e-3f);
        Assert.InRange(m.Vertices.Max(v => new Vector2(v.X, v.Z).Length()), 0f, MathF.Max(top, bottom) + 1e-3f);
    }

    // The shape is the hull of its two end spheres, which is every sphere between them with the radius
    // running from one to the other: each vertex lies on that surface, none inside it (no dent where the
    // side meets a cap) and none outside it.
    [Theory]
    [MemberData(nameof(Tapers))]
    public void Every_vertex_lies_on_the_hull_of_the_two_end_spheres(string name, float top, float bottom, int segments, int rings)
    {
        var m = Make(name, top, bottom, segments, rings);
        var c1 = new Vector3(0f, 1f - top, 0f);
        var c2 = new Vector3(0f, -1f + bottom, 0f);
        foreach (var v in m.Vertices)
        {
            float inside = float.PositiveInfinity;
            for (int i = 0; i <= 2000; i++)
            {
                float t = i / 2000f;
                inside = MathF.Min(inside, Vector3.Distance(v, Vector3.Lerp(c1, c2, t)) - (top + (bottom - top) * t));
            }
            Assert.True(MathF.Abs(inside) < 2e-3f, $"{name}: vertex {v} is {inside:0.0000} from the hull's surface");
        }
    }

    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(0.5f, -0.1f)]
    [InlineData(1.2f, 0.9f)]
    [InlineData(float.NaN, 0.3f)]
    public void Radii_that_make_no_shape_are_refused(float top, float bottom)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => LimbShapes.Create(top, bottom, 8, 2, "bad"));
    }
}
