using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Lockhouse.Engine;

/// <summary>One piece of a model: a primitive or a mesh, placed, scaled and painted.</summary>
public sealed class ModelPart
{
    public string name = "";
    public PrimitiveShape primitive = PrimitiveShape.None;
    public Mesh? mesh;

    /// <summary>A generated shape (bevelled box, lathe, extrusion, panels) in place of a primitive or mesh file.</summary>
    public PartShape? shape;

    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    public Material? material;
    public Color tint = Color.White;

    /// <summary>The part's placement in the model, row-vector form.</summary>
    public Matrix4x4 LocalMatrix { get; internal set; } = Matrix4x4.Identity;

    internal void Bake() => LocalMatrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}

/// <summary>
/// A low-poly model composed of parts (content/models/NAME.yaml): a chair is
/// a seat, a back and four legs. Drawn by a <see cref="ModelRenderer"/>.
/// </summary>
public sealed class Model : Asset
{
    public ModelPart[] Parts { get; set; } = [];
}

/// <summary>Loads content/models/NAME.yaml ("parts:" with primitive or mesh, position, rotation, scale, material, tint).</summary>
public sealed class ModelLoader : IAssetLoader
{
    public Type AssetType => typeof(Model);
    public IReadOnlyList<string> Extensions { get; } = [".yaml"];

    public object Load(string name, string file, ContentLibrary content)
    {
        var (root, ctx) = AssetFiles.Open(file, content);
        AssetFiles.KnownKeys(root, ctx, "a model file", "parts");
        var parts = new List<ModelPart>();
        if (root.Get("parts") is YamlSequenceNode seq)
        {
            if (seq.Children.Count == 0) ctx.Error(seq, "parts: a model needs at least one part");
            for (int i = 0; i < seq.Children.Count; i++)
            {
                if (seq.Children[i] is not YamlMappingNode pm)
                {
                    ctx.Error(seq.Children[i], $"parts[{i}]: a part is a mapping (primitive, mesh or shape, position, rotation, scale, material, tint)");
                    continue;
                }
                // Field by field, so a missing material or mesh leaves only that field empty.
                var p = new ModelPart();
                ValueBinder.BindFields(p, pm, ctx, $"parts[{i}]");
                if (p.shape is { } shape)
                {
                    try { p.mesh = ShapedMeshes.Build(shape, $"{name}/{p.name}"); }
                    catch (ArgumentException e) { ctx.Error(pm.Get("shape") ?? pm, $"parts[{i}].shape: {e.Message}"); }
                }
                else if (p.primitive == PrimitiveShape.None && p.mesh is null && pm.Get("mesh") is null)
                    ctx.Error(pm, $"parts[{i}]: a part needs a primitive or a mesh (or a shape)");
                p.Bake();
                parts.Add(p);
            }
        }
        else ctx.Error(root.Get("parts") ?? root, "a model file needs a list of parts");
        AssetFiles.Finish(ctx);
        return new Model { Name = name, Parts = parts.ToArray() };
    }
}

/// <summary>What a mesh file holds: vertices, optional normals and texture coordinates, and triangles.</summary>
public sealed class MeshFile
{
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    public int[] triangles = [];
}

/// <summary>
/// Loads a mesh from a YAML file (vertices, triangles, optional normals and
/// uv). Missing normals are computed from the triangles, which wind
/// counter-clockwise seen from the front.
/// </summary>
public sealed class MeshLoader : IAssetLoader
{
    /// <summary>The window draws meshes with 16-bit indices.</summary>
    public const int MaxVertices = 65535;

    public Type AssetType => typeof(Mesh);
    public IReadOnlyList<string> Extensions { get; } = [".yaml"];

    public object Load(string name, string file, ContentLibrary content)
    {
        var (root, ctx) = AssetFiles.Open(file, content);
        var data = new MeshFile();
        ValueBinder.BindFields(data, root, ctx, "");
        AssetFiles.Finish(ctx);
        YamlNode At(string key) => root.Get(key) ?? root;
        void Fail(string key, string message) => throw new AssetException(message, (int)At(key).Start.Line, (int)At(key).Start.Column);
        if (data.vertices.Length == 0) Fail("vertices", "a mesh needs vertices");
        if (data.vertices.Length > MaxVertices) Fail("vertices", $"a mesh may have at most {MaxVertices} vertices");
        if (data.triangles.Length == 0 || data.triangles.Length % 3 != 0) Fail("triangles", "triangles must be a list of vertex indices, three per triangle");
        foreach (var t in data.triangles)
            if (t < 0 || t >= data.vertices.Length) Fail("triangles", $"triangle index {t} is outside the {data.vertices.Length} vertices");
        if (data.normals.Length != 0 && data.normals.Length != data.vertices.Length) Fail("normals", "there must be one normal per vertex (or none)");
        if (data.uv.Length != 0 && data.uv.Length != data.vertices.Length) Fail("uv", "there must be one texture coordinate per vertex (or none)");
        var mesh = new Mesh
        {
            Name = name,
            Vertices = data.vertices,
            Triangles = data.triangles,
            UV = data.uv.Length == data.vertices.Length ? data.uv : new Vector2[data.vertices.Length],
            Normals = data.normals.Length == data.vertices.Length ? data.normals : ComputeNormals(data.vertices, data.triangles),
        };
        return mesh;
    }

    /// <summary>Smooth vertex normals: the area-weighted sum of the faces around each vertex.</summary>
    public static Vector3[] ComputeNormals(Vector3[] v, int[] tris)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            // Counter-clockwise from the front in a left-handed world: the cross product points inwards.
            var f = -Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}
