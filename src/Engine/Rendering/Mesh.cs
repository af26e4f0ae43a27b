using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates and an index
/// list (three indices per triangle, counter-clockwise seen from the front).
/// The renderer draws it; the physics uses it for static level geometry.
/// </summary>
public sealed class Mesh : Asset
{
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UV { get; set; } = [];
    public int[] Triangles { get; set; } = [];

    /// <summary>Per-vertex colours that multiply the material's colour (empty: white). Merged batches carry their members' tints here.</summary>
    public Color[] Colors { get; set; } = [];

    /// <summary>Grows by one when the geometry changes, so GPU and physics copies can be rebuilt.</summary>
    public int Version { get; private set; }

    /// <summary>Axis-aligned bounds of the vertices in the mesh's own space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = Vertices[0];
            var max = Vertices[0];
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return (min, max);
        }
    }
}

/// <summary>A component that supplies a mesh (a mesh renderer), so a mesh collider on the same object can use it.</summary>
public interface IMeshSource
{
    Mesh? SourceMesh { get; }
}
