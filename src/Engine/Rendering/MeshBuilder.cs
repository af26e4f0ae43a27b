using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// Collects the vertices and triangles of a generated mesh. Triangles face the
/// side their vertex normals point to (counter-clockwise from the front);
/// slivers thinner than the builder's limit are left out.
/// </summary>
internal sealed class MeshBuilder(float sliverLimit)
{
    public readonly List<Vector3> V = new();
    public readonly List<Vector3> N = new();
    public readonly List<Vector2> T = new();
    public readonly List<int> I = new();

    public int Add(Vector3 v, Vector3 n, Vector2 uv)
    {
        V.Add(v);
        N.Add(n);
        T.Add(uv);
        return V.Count - 1;
    }

    public void Tri(int a, int b, int c)
    {
        var n = N[a] + N[b] + N[c];
        var cr = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
        if (cr.LengthSquared() < sliverLimit) return;
        if (Vector3.Dot(cr, n) > 0f) (b, c) = (c, b);
        I.Add(a); I.Add(b); I.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Tri(a, b, c);
        Tri(a, c, d);
    }

    /// <summary>A flat quad with normal <paramref name="n"/>, its texture coordinates in metres projected along the face's main axis (as the rooms' walls are).</summary>
    public void FlatQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n) =>
        Quad(Add(p0, n, Project(p0, n)), Add(p1, n, Project(p1, n)), Add(p2, n, Project(p2, n)), Add(p3, n, Project(p3, n)));

    public void FlatTri(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 n) =>
        Tri(Add(p0, n, Project(p0, n)), Add(p1, n, Project(p1, n)), Add(p2, n, Project(p2, n)));

    /// <summary>A quad whose normal comes from its corners, turned to the side of <paramref name="outward"/>.</summary>
    public void SlopedQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward)
    {
        var n = Vector3.Cross(p1 - p0, p3 - p0);
        if (n.LengthSquared() < 1e-16f) n = Vector3.Cross(p2 - p1, p3 - p1);
        if (n.LengthSquared() < 1e-16f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, outward) < 0f) n = -n;
        FlatQuad(p0, p1, p2, p3, n);
    }

    public Mesh Build(string name) => new()
    {
        Name = name,
        Vertices = V.ToArray(),
        Normals = N.ToArray(),
        UV = T.ToArray(),
        Triangles = I.ToArray(),
    };

    private static Vector2 Project(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        return a.Y >= a.X && a.Y >= a.Z ? new(p.X, p.Z) : a.X >= a.Z ? new(p.Z, -p.Y) : new(p.X, -p.Y);
    }
}
