using System.Numerics;
using Lockhouse.Desktop;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Flow;

/// <summary>
/// Walls, floors and stairs of both levels meet without slits: the renderer
/// casts no shadows, so anything seen through a gap a few millimetres wide is
/// lit as if it stood in the room, and shows as a thin line of light.
/// </summary>
public sealed class WallJointTests
{
    [Theory]
    [InlineData("House")]
    [InlineData("OutDoorScene")]
    public void Walls_floors_and_stairs_meet_without_a_slit(string level)
    {
        using var run = new LevelHost(level, prefs: [("EnemyOn", 0)]);
        var host = run.Host;
        host.Step(1f / 60f);
        var scene = host.ActiveScene!;
        var pieces = Pieces(scene, host.GetService<PrimitiveMeshes>(), host.Content.Project.LayerByName("Interactable"));
        var problems = new List<string>();
        foreach (var o in scene.AllObjects)
            if (o.GetComponent<RoomShell>() is { } room) problems.AddRange(UncoveredStrips(o, room, pieces));
        problems.AddRange(Slits(pieces));
        Assert.True(problems.Count == 0, $"{level}: {problems.Count} slits where walls meet:\n{string.Join('\n', problems.Take(20))}");
    }

    /// <summary>A shown mesh's world box; a fitting is not part of the building: it animates or hangs on what does (a door leaf, a gate), is used (the Interactable layer: doors, lids), or is a pane or a decal thinner than 3 cm. The dust in the torch's beam (its own shader, drawn see-through) is air, and no piece at all.</summary>
    private readonly record struct Piece(Vector3 Min, Vector3 Max, string Name, bool Fitting);

    private static List<Piece> Pieces(Scene scene, PrimitiveMeshes prims, int interactable)
    {
        var list = new List<Piece>();
        foreach (var o in scene.AllObjects)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<MeshRenderer>() is not { } r || (r.mesh ?? prims.Get(r.primitive)) is not { Vertices.Length: > 0 } mesh) continue;
            if (r.material is { shader: "Lockhouse/Dust" }) continue;
            var m = o.Transform.LocalToWorld;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var v in mesh.Vertices)
            {
                var w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            var size = max - min;
            bool fitting = o.Layer == interactable || MathF.Min(size.X, MathF.Min(size.Y, size.Z)) < 0.03f;
            for (var t = o.Transform; t is not null && !fitting; t = t.Parent)
                fitting = t.SceneObject.GetComponent<Animator>() is not null || t.SceneObject.GetComponent<LegacyAnimation>() is not null || t.SceneObject.GetComponent<Rigidbody>() is { isKinematic: false };
            list.Add(new Piece(min, max, o.Path, fitting));
        }
        return list;
    }

    /// <summary>
    /// Strips narrower than 5 cm of a room's inside faces that no piece covers,
    /// found exactly every 5 cm along and up each face (doorways and windows are wider).
    /// </summary>
    private static IEnumerable<string> UncoveredStrips(SceneObject o, RoomShell room, List<Piece> pieces)
    {
        var c = o.Transform.Position;
        float w = room.size.X, h = room.size.Y, d = room.size.Z, t = room.wallThickness;
        var sides = new (string Name, bool AlongZ, float Plane, float U0, float U1)[]
        {
            ("north", false, c.Z + d / 2 - t / 2 + 0.003f, c.X - w / 2 + t / 2, c.X + w / 2 - t / 2),
            ("south", false, c.Z - d / 2 + t / 2 - 0.003f, c.X - w / 2 + t / 2, c.X + w / 2 - t / 2),
            ("east", true, c.X + w / 2 - t / 2 + 0.003f, c.Z - d / 2 + t / 2, c.Z + d / 2 - t / 2),
            ("west", true, c.X - w / 2 + t / 2 - 0.003f, c.Z - d / 2 + t / 2, c.Z + d / 2 - t / 2),
        };
        foreach (var side in sides)
        {
            float Plane(Vector3 v) => side.AlongZ ? v.X : v.Z;
            float U(Vector3 v) => side.AlongZ ? v.Z : v.X;
            for (int pass = 0; pass < 2; pass++)
            {
                bool along = pass == 0;
                float a0 = along ? c.Y : side.U0, a1 = along ? c.Y + h : side.U1, b0 = along ? side.U0 : c.Y, b1 = along ? side.U1 : c.Y + h;
                for (float a = a0 + 0.013f; a < a1; a += 0.05f)
                {
                    var spans = new List<(float Lo, float Hi)>();
                    foreach (var p in pieces)
                    {
                        if (side.Plane < Plane(p.Min) || side.Plane > Plane(p.Max)) continue;
                        var (lo, hi) = along ? (p.Min.Y, p.Max.Y) : (U(p.Min), U(p.Max));
                        if (a >= lo && a <= hi) spans.Add(along ? (U(p.Min), U(p.Max)) : (p.Min.Y, p.Max.Y));
                    }
                    spans.Sort();
                    float at = b0;
                    foreach (var (lo, hi) in spans)
                    {
                        if (lo > at + 1e-4f && lo < b1 && lo - at < 0.05f)
                            yield return $"{o.Name}, {side.Name} wall: {(lo - at) * 1000:0.#} mm uncovered {(along ? "along it" : "up it")} at {a:0.00}, from {at:0.000} to {lo:0.000}";
                        at = MathF.Max(at, hi);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Two large pieces that face each other across 0 to 3 cm of air sideways while
    /// overlapping by 2 cm or more in the other two directions: a wall and a floor that
    /// stop short of each other, stairs narrower than their well. Fittings, and things that
    /// rest on others (apart only up and down), are left out.
    /// </summary>
    private static IEnumerable<string> Slits(List<Piece> pieces)
    {
        static bool Large(Piece p)
        {
            var s = p.Max - p.Min;
            return (s.X > 0.5f ? 1 : 0) + (s.Y > 0.5f ? 1 : 0) + (s.Z > 0.5f ? 1 : 0) >= 2;
        }
        var large = pieces.Where(p => !p.Fitting && Large(p)).ToList();
        for (int i = 0; i < large.Count; i++)
            for (int j = i + 1; j < large.Count; j++)
            {
                var (a, b) = (large[i], large[j]);
                var gap = Vector3.Max(a.Min - b.Max, b.Min - a.Max);
                foreach (int axis in new[] { 0, 2 })
                {
                    int other = 2 - axis;
                    float g = axis == 0 ? gap.X : gap.Z, o1 = gap.Y, o2 = other == 0 ? gap.X : gap.Z;
                    if (g > 1e-4f && g < 0.03f && o1 < -0.02f && o2 < -0.02f)
                        yield return $"{g * 1000:0.#} mm along {(axis == 0 ? "X" : "Z")} between {a.Name} ({Fmt.Of(a.Min)} to {Fmt.Of(a.Max)}) and {b.Name} ({Fmt.Of(b.Min)} to {Fmt.Of(b.Max)})";
                }
            }
    }
}
