using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>Shapes a mesh renderer can draw without a mesh file.</summary>
public enum PrimitiveShape
{
    /// <summary>No shape: the renderer draws its mesh.</summary>
    None,

    /// <summary>A cube of side 1 centred on the origin.</summary>
    Box,

    /// <summary>A square of side 1 in the XZ plane facing +Y (floors, ceilings seen from below need rotating).</summary>
    Plane,

    /// <summary>Radius 0.5, height 1, along Y, centred.</summary>
    Cylinder,

    /// <summary>Diameter 1, centred.</summary>
    Sphere,

    /// <summary>Radius 0.5, height 2 from end to end, along Y, centred (the player's shape).</summary>
    Capsule,

    /// <summary>A square of side 1 in the XY plane facing -Z, towards a camera that looks along +Z.</summary>
    Quad,

    /// <summary>A capsule 2 long along Y, centred, narrowing from radius 0.5 at the top to 0.3 at the bottom (see <see cref="LimbShapes"/>).</summary>
    Limb,

    /// <summary>A capsule 2 long along Y, centred, narrowing from radius 0.5 at the top to a rounded point of 0.1.</summary>
    Talon,

    /// <summary>A sphere of diameter 1 with fewer triangles, for small parts.</summary>
    Knob,
}

/// <summary>
/// Generates the primitive shapes with normals and texture coordinates.
/// Triangles wind counter-clockwise seen from the front; in this left-handed
/// world that means cross(b - a, c - a) points into the surface.
/// </summary>
public static class Primitives
{
    public static Mesh Create(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => Box(),
        PrimitiveShape.Plane => Plane(),
        PrimitiveShape.Cylinder => Cylinder(12),
        PrimitiveShape.Sphere => Sphere(12, 8),
        PrimitiveShape.Capsule => Capsule(12, 4),
        PrimitiveShape.Quad => Quad(),
        PrimitiveShape.Limb => LimbShapes.Limb(),
        PrimitiveShape.Talon => LimbShapes.Talon(),
        PrimitiveShape.Knob => LimbShapes.Knob(),
        _ => new Mesh(),
    };

    // Slivers at the poles of unit shapes are left out below this (twice a triangle's area, squared).
    private const float SliverLimit = 1e-14f;

    private static void Face(MeshBuilder b, Vector3 center, Vector3 normal, Vector3 right, Vector3 up)
    {
        var h = 0.5f;
        int a = b.Add(center + (-right - up) * h, normal, new Vector2(0f, 1f));
        int c1 = b.Add(center + (right - up) * h, normal, new Vector2(1f, 1f));
        int c2 = b.Add(center + (right + up) * h, normal, new Vector2(1f, 0f));
        int d = b.Add(center + (-right + up) * h, normal, new Vector2(0f, 0f));
        b.Quad(a, c1, c2, d);
    }

    public static Mesh Box()
    {
        var b = new MeshBuilder(SliverLimit);
        // Seen from outside each face, "right" and "up" as a viewer would read them.
        Face(b, new(0, 0, -0.5f), -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(b, new(0, 0, 0.5f), Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(b, new(0.5f, 0, 0), Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(b, new(-0.5f, 0, 0), -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(b, new(0, 0.5f, 0), Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(b, new(0, -0.5f, 0), -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return b.Build("Box");
    }

    public static Mesh Plane()
    {
        var b = new MeshBuilder(SliverLimit);
        Face(b, Vector3.Zero, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        return b.Build("Plane");
    }

    public static Mesh Quad()
    {
        var b = new MeshBuilder(SliverLimit);
        Face(b, Vector3.Zero, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return b.Build("Quad");
    }

    public static Mesh Cylinder(int segments)
    {
        var b = new MeshBuilder(SliverLimit);
        const float r = 0.5f, h = 0.5f;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var n = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            b.Add(n * r + new Vector3(0, -h, 0), n, new Vector2(i / (float)segments, 1f));
            b.Add(n * r + new Vector3(0, h, 0), n, new Vector2(i / (float)segments, 0f));
        }
        for (int i = 0; i < segments; i++)
        {
            int k = i * 2;
            b.Quad(k, k + 2, k + 3, k + 1);
        }
        foreach (float y in new[] { -h, h })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int c = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.V.Count;
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.Tau;
                b.Add(new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r), n, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
            }
            for (int i = 0; i < segments; i++) b.Tri(c, first + i, first + i + 1);
        }
        return b.Build("Cylinder");
    }

    public static Mesh Sphere(int segments, int rings) => Capsuleish(segments, rings, 0.5f, 0f, "Sphere");

    public static Mesh Capsule(int segments, int capRings) => Capsuleish(segments, capRings * 2, 0.5f, 0.5f, "Capsule");

    /// <summary>A sphere split at its equator with the halves moved apart by 2 × <paramref name="halfStretch"/>.</summary>
    private static Mesh Capsuleish(int segments, int rings, float r, float halfStretch, string name)
    {
        var b = new MeshBuilder(SliverLimit);
        int cols = segments + 1;
        float totalH = 2f * (r + halfStretch);
        var rowsY = new List<float>();
        var rowStarts = new List<int>();
        for (int j = 0; j <= rings; j++)
        {
            float phi = j / (float)rings * MathF.PI; // 0 top .. PI bottom
            float y = MathF.Cos(phi) * r;
            float ring = MathF.Sin(phi) * r;
            float offset = halfStretch > 0f ? (j <= rings / 2 ? halfStretch : -halfStretch) : 0f;
            // The equator row is doubled for a capsule so the straight part has its own normals.
            int copies = halfStretch > 0f && j == rings / 2 ? 2 : 1;
            for (int c = 0; c < copies; c++)
            {
                float off = copies == 2 ? (c == 0 ? halfStretch : -halfStretch) : offset;
                rowStarts.Add(b.V.Count);
                for (int i = 0; i <= segments; i++)
                {
                    float a = i / (float)segments * MathF.Tau;
                    var n = new Vector3(MathF.Sin(a) * MathF.Sin(phi), MathF.Cos(phi), MathF.Cos(a) * MathF.Sin(phi));
                    var p = new Vector3(MathF.Sin(a) * ring, y + off, MathF.Cos(a) * ring);
                    b.Add(p, MathUtil.NormalizeSafe(n), new Vector2(i / (float)segments, 0.5f - (p.Y / totalH)));
                }
                rowsY.Add(y + off);
            }
        }
        for (int row = 0; row + 1 < rowStarts.Count; row++)
        {
            int a0 = rowStarts[row], b0 = rowStarts[row + 1];
            for (int i = 0; i < segments; i++)
                b.Quad(a0 + i, a0 + i + 1, b0 + i + 1, b0 + i);
        }
        _ = cols;
        return b.Build(name);
    }
}

/// <summary>One shared mesh per primitive shape for the host's renderers.</summary>
public sealed class PrimitiveMeshes : IHostServiceFactory<PrimitiveMeshes>
{
    private readonly Mesh?[] meshes = new Mesh?[Enum.GetValues<PrimitiveShape>().Length];

    public static PrimitiveMeshes Create(GameHost host) => new();

    public int Order => 0;

    public Mesh? Get(PrimitiveShape shape)
    {
        if (shape == PrimitiveShape.None || (int)shape < 0 || (int)shape >= meshes.Length) return null;
        return meshes[(int)shape] ??= Primitives.Create(shape);
    }
}
