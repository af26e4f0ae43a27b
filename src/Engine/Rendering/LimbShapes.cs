using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// Shapes for bodies, with few triangles: a low sphere for joints and knobs,
/// and capsules with a different radius at each end, for limbs that narrow from
/// the joint (a thigh, a forearm) and fingers that narrow to a point: the hull
/// of two spheres on the Y axis, 2 long from end to end and centred, the wide
/// end at the top. The side is a cone that touches both spheres, so the
/// normals run smoothly from cap to side to cap. Triangles wind as those of
/// <see cref="Primitives"/>: counter-clockwise seen from outside.
/// </summary>
public static class LimbShapes
{
    /// <summary>Diameter 1, centred, with 8 segments and 6 rings (80 triangles; the sphere has 168), for knuckles, eyes and joints.</summary>
    public static Mesh Knob()
    {
        var m = Primitives.Sphere(8, 6);
        m.Name = "Knob";
        return m;
    }

    /// <summary>Radius 0.5 at the top, 0.3 at the bottom (a limb from its joint down).</summary>
    public static Mesh Limb() => Create(0.5f, 0.3f, 8, 3, "Limb");

    /// <summary>Radius 0.5 at the top narrowing to a rounded point of 0.1 (a finger, a claw, a tooth).</summary>
    public static Mesh Talon() => Create(0.5f, 0.1f, 8, 2, "Talon");

    /// <summary>
    /// A tapered capsule of <paramref name="segments"/> around and <paramref name="capRings"/>
    /// rings from each pole to its cap's equator (the wider cap has one ring more, below or above it).
    /// </summary>
    public static Mesh Create(float topRadius, float bottomRadius, int segments, int capRings, string name)
    {
        if (!(topRadius > 0f) || !(bottomRadius > 0f) || topRadius + bottomRadius >= 2f)
            throw new ArgumentOutOfRangeException(nameof(topRadius), "both radii must be above 0 and fit in the length of 2 together");
        if (segments < 3 || capRings < 1) throw new ArgumentOutOfRangeException(nameof(segments), "at least 3 segments and 1 cap ring");
        float topCentre = 1f - topRadius, bottomCentre = -1f + bottomRadius;
        // The elevation of the normal where the side meets each sphere: below the equator when the
        // top is the wider end, since the side then faces a little down.
        float meet = MathF.Asin((bottomRadius - topRadius) / (topCentre - bottomCentre));
        const float Up = MathF.PI / 2f;

        // Rows from the top pole to the bottom one: (elevation of the normal, sphere centre, radius).
        // Each cap has a row on its equator where it reaches that far, so the shape is as wide as its radius.
        var rows = new List<(float Elevation, float Centre, float Radius)>();
        float topEnd = MathF.Max(meet, 0f);
        for (int j = 0; j <= capRings; j++) rows.Add((Up - j * (Up - topEnd) / capRings, topCentre, topRadius));
        if (meet < 0f) rows.Add((meet, topCentre, topRadius));
        if (meet > 0f) rows.Add((meet, bottomCentre, bottomRadius));
        float bottomStart = MathF.Min(meet, 0f);
        for (int j = 0; j <= capRings; j++) rows.Add((bottomStart - j * (Up + bottomStart) / capRings, bottomCentre, bottomRadius));

        int cols = segments + 1;
        // Slivers at a pole are left out.
        var b = new MeshBuilder(1e-14f);
        for (int r = 0; r < rows.Count; r++)
        {
            var (e, centre, radius) = rows[r];
            for (int i = 0; i < cols; i++)
            {
                float a = i / (float)segments * MathF.Tau;
                var normal = new Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(a));
                var v = new Vector3(0f, centre, 0f) + normal * radius;
                b.Add(v, Vector3.Normalize(normal), new Vector2(i / (float)segments, Math.Clamp(0.5f - v.Y * 0.5f, 0f, 1f)));
            }
        }
        for (int r = 0; r + 1 < rows.Count; r++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = r * cols + i;
                b.Quad(a, a + 1, a + cols + 1, a + cols);
            }
        }
        return b.Build(name);
    }
}
