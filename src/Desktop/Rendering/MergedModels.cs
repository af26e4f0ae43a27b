using System.Numerics;
using Lockhouse.Engine;
using Color = Lockhouse.Engine.Color;
using Material = Lockhouse.Engine.Material;
using Mesh = Lockhouse.Engine.Mesh;

namespace Lockhouse.Desktop.Rendering;

/// <summary>
/// The parts of a model merged per material, in the model's own space, so a
/// model that moves (a limb of the creature, a door with its handle) is drawn
/// with one call per material instead of one per part. Parts keep their
/// tints in the vertex colours where the lit shader can carry them; glass
/// and parts whose mesh cannot be merged are drawn one by one. Made once per
/// model (and again when its parts or their meshes change).
/// </summary>
internal sealed class MergedModels
{
    /// <summary>Parts drawn with one call: <see cref="Mesh"/> is null for glass or a part that cannot be merged, drawn as it is.</summary>
    internal sealed class Group
    {
        public Mesh? Mesh;

        /// <summary>The only part of its material: drawn as it is, except as a limb of an animated body (whose pieces are all merged).</summary>
        public bool Lone;
        public Material? Material;
        public Color Tint;
        public int[] Parts = [];
    }

    internal sealed class Merged
    {
        public ModelPart[] Parts = [];
        public Mesh?[] Sources = [];
        public int[] Versions = [];
        public Group[] Groups = [];
    }

    private const int MaxVertices = 60000;

    private readonly Dictionary<Model, Merged> models = new(ReferenceEqualityComparer.Instance);
    private readonly Action<Mesh> release;

    /// <param name="release">Frees the GPU copy of a merged mesh that was replaced.</param>
    public MergedModels(Action<Mesh> release) => this.release = release;

    /// <summary>The model's parts in groups, brought up to date with its parts.</summary>
    public Merged Get(Model model, PrimitiveMeshes prims)
    {
        if (models.TryGetValue(model, out var m) && Current(m, model, prims)) return m;
        if (m is not null) Release(m);
        m = Build(model, prims);
        models[model] = m;
        return m;
    }

    private static bool Current(Merged m, Model model, PrimitiveMeshes prims)
    {
        if (!ReferenceEquals(m.Parts, model.Parts)) return false;
        for (int i = 0; i < m.Parts.Length; i++)
        {
            var part = m.Parts[i];
            var mesh = part.mesh ?? prims.Get(part.primitive);
            if (!ReferenceEquals(mesh, m.Sources[i]) || (mesh?.Version ?? 0) != m.Versions[i]) return false;
        }
        return true;
    }

    internal static Merged Build(Model model, PrimitiveMeshes prims)
    {
        var parts = model.Parts;
        var m = new Merged { Parts = parts, Sources = new Mesh?[parts.Length], Versions = new int[parts.Length] };
        var groups = new List<Group>();
        var byKey = new Dictionary<(Material?, Color), List<int>>();
        var keys = new List<(Material?, Color)>();
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var mesh = part.mesh ?? prims.Get(part.primitive);
            m.Sources[i] = mesh;
            m.Versions[i] = mesh?.Version ?? 0;
            bool glass = (part.material?.transparent ?? false) || part.tint.A < 0.999f;
            if (mesh is null || glass)
            {
                groups.Add(new Group { Material = part.material, Tint = part.tint, Parts = [i] });
                continue;
            }
            var key = (part.material, StaticBatcher.TintInKey(part.material, part.tint));
            if (!byKey.TryGetValue(key, out var list))
            {
                byKey[key] = list = new List<int>();
                keys.Add(key);
            }
            list.Add(i);
        }
        foreach (var key in keys)
        {
            var list = byKey[key];
            int vertices = 0;
            foreach (int i in list) vertices += m.Sources[i]!.Vertices.Length;
            if (vertices > MaxVertices)
            {
                foreach (int i in list) groups.Add(new Group { Material = parts[i].material, Tint = parts[i].tint, Parts = [i] });
                continue;
            }
            groups.Add(new Group { Mesh = Merge(model, parts, m.Sources, list, perVertex: key.Item2 == Color.White), Lone = list.Count == 1, Material = key.Item1, Tint = key.Item2, Parts = list.ToArray() });
        }
        m.Groups = groups.ToArray();
        return m;
    }

    private static Mesh Merge(Model model, ModelPart[] parts, Mesh?[] sources, List<int> list, bool perVertex)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Color>();
        var tri = new List<int>();
        foreach (int p in list)
        {
            var mesh = sources[p]!;
            var local = parts[p].LocalMatrix;
            Matrix4x4.Invert(local, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var tint = perVertex ? parts[p].tint : Color.White;
            int baseIndex = v.Count;
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                v.Add(Vector3.Transform(mesh.Vertices[i], local));
                // Not normalised: the shader normalises after interpolating, so a squashed part keeps
                // the shading it has when drawn by itself.
                n.Add(Vector3.TransformNormal(i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY, normalMatrix));
                uv.Add(i < mesh.UV.Length ? mesh.UV[i] : Vector2.Zero);
                col.Add(i < mesh.Colors.Length ? mesh.Colors[i] * tint : tint);
            }
            // A mirrored part (a negative scale) turns the winding around.
            bool flip = local.GetDeterminant() < 0f;
            for (int i = 0; i + 2 < mesh.Triangles.Length; i += 3)
            {
                tri.Add(baseIndex + mesh.Triangles[i]);
                tri.Add(baseIndex + (flip ? mesh.Triangles[i + 2] : mesh.Triangles[i + 1]));
                tri.Add(baseIndex + (flip ? mesh.Triangles[i + 1] : mesh.Triangles[i + 2]));
            }
        }
        return new Mesh { Name = model.Name + " (merged)", Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Colors = col.ToArray(), Triangles = tri.ToArray() };
    }

    private void Release(Merged m)
    {
        foreach (var g in m.Groups)
            if (g.Mesh is not null) release(g.Mesh);
    }

    public void Clear()
    {
        foreach (var m in models.Values) Release(m);
        models.Clear();
    }
}
