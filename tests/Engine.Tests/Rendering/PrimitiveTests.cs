/*
 * Checks the built-in primitive meshes through their geometry: bounds, array lengths, index range,
 * winding and normals. The size test takes its shapes and expected corners from Shapes; the
 * winding test lists only closed shapes, since it judges direction from the origin inside them,
 * and the flat Plane and Quad have a test of their own. These tests call Primitives directly,
 * while the last one goes through a host's PrimitiveMeshes service and a MeshRenderer.
 */
using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Engine.Tests.Rendering;

public class PrimitiveTests
{
    public static TheoryData<PrimitiveShape, Vector3, Vector3> Shapes => new()
    {
        { PrimitiveShape.Box, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { PrimitiveShape.Sphere, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { PrimitiveShape.Cylinder, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { PrimitiveShape.Capsule, new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f) },
        { PrimitiveShape.Limb, new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f) },
        { PrimitiveShape.Talon, new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f) },
        { PrimitiveShape.Knob, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { PrimitiveShape.Plane, new(-0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f) },
        { PrimitiveShape.Quad, new(-0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_have_their_documented_size_unit_normals_and_uvs(PrimitiveShape shape, Vector3 min, Vector3 max)
    {
        var m = Primitives.Create(shape);
        var (bmin, bmax) = m.Bounds;
        // The distance between corners adds up the error on all three axes, so 0.02 is the
        // allowance for a whole corner, not for each coordinate.
        Assert.True(Vector3.Distance(bmin, min) < 0.02f && Vector3.Distance(bmax, max) < 0.02f, $"{shape} bounds {bmin} .. {bmax}");
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.UV.Length);
        Assert.Equal(0, m.Triangles.Length % 3);
        Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
        Assert.All(m.UV, uv => Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f));
        Assert.All(m.Triangles, i => Assert.InRange(i, 0, m.Vertices.Length - 1));
    }

    [Theory]
    [InlineData(PrimitiveShape.Box)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Limb)]
    [InlineData(PrimitiveShape.Talon)]
    [InlineData(PrimitiveShape.Knob)]
    public void Closed_shapes_face_outward_counter_clockwise_seen_from_outside(PrimitiveShape shape)
    {
        var m = Primitives.Create(shape);
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            var a = m.Vertices[m.Triangles[t]];
            var b = m.Vertices[m.Triangles[t + 1]];
            var c = m.Vertices[m.Triangles[t + 2]];
            // The origin lies inside each of these shapes, so the centroid, read as a direction,
            // serves as the outward one. A shape moved off the origin would break this test even
            // if wound correctly.
            var centroid = (a + b + c) / 3f;
            // Left-handed world: counter-clockwise from the front means the cross product points inwards.
            var cross = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(cross, centroid) < 0f, $"{shape} triangle {t / 3} winds the wrong way");
            var n = m.Normals[m.Triangles[t]];
            // A little below zero is let through, so rounding cannot fail a normal that is almost
            // at right angles to its vertex position.
            Assert.True(Vector3.Dot(n, a) > -1e-4f, $"{shape} normal at vertex {m.Triangles[t]} points inwards");
        }
    }

    [Fact]
    public void Plane_faces_up_and_quad_faces_a_camera_looking_along_z()
    {
        Assert.All(Primitives.Plane().Normals, n => Assert.Equal(Vector3.UnitY, n));
        var q = Primitives.Quad();
        Assert.All(q.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        // Seen from z < 0 looking at +Z (x right, y up), the quad's triangles wind counter-clockwise.
        for (int t = 0; t < q.Triangles.Length; t += 3)
        {
            var a = q.Vertices[q.Triangles[t]];
            var b = q.Vertices[q.Triangles[t + 1]];
            var c = q.Vertices[q.Triangles[t + 2]];
            // Twice the signed area with depth left out: corners (0,0), (1,0), (1,1) give 1 * 1 -
            // 0 * 1 = 1, positive for counter-clockwise, and swapping the last two gives -1.
            float screenArea = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(screenArea > 0f);
        }
    }

    [Fact]
    public void The_host_shares_one_mesh_per_shape()
    {
        using var w = Lockhouse.Testing.TestWorld.Empty();
        var p = w.Host.GetService<PrimitiveMeshes>();
        Assert.Same(p.Get(PrimitiveShape.Box), p.Get(PrimitiveShape.Box));
        Assert.Null(p.Get(PrimitiveShape.None));
        var r = w.Add<MeshRenderer>("Crate");
        // A renderer without a primitive has no source mesh. Setting the field takes effect
        // without a step, and gives the shared mesh rather than a copy.
        Assert.Null(r.SourceMesh);
        r.primitive = PrimitiveShape.Box;
        Assert.Same(p.Get(PrimitiveShape.Box), r.SourceMesh);
    }
}
