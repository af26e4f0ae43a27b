using System.Numerics;
using Lockhouse.Engine;
using Color = Lockhouse.Engine.Color;
using Material = Lockhouse.Engine.Material;
using Mesh = Lockhouse.Engine.Mesh;

namespace Lockhouse.Desktop.Rendering;

/// <summary>
/// The models of one animated body (every model under the object carrying
/// its <see cref="Animator"/>: the creature's limbs, turned joint by joint
/// each frame) drawn as one mesh per material. Each frame the parts are
/// placed on the CPU in the body's space and written over the mesh's
/// positions and normals on the GPU; the mesh is only made again when the
/// set of models drawn changes (one is hidden, shown or given another
/// model). Nothing is allocated while the set stays the same.
/// </summary>
internal sealed class RigMeshes
{
    private readonly record struct Key(Material? Material, Color Tint, int Layer);

    private struct Piece
    {
        public ModelRenderer Renderer;
        public MergedModels.Group Group;
        public Matrix4x4 World;
    }

    private sealed class Skin
    {
        public Key Key;
        public Mesh Mesh = null!;

        /// <summary>The pieces drawn by this mesh, as indices into the rig's piece list.</summary>
        public readonly List<int> Pieces = new();
        public int VertexCount;
    }

    /// <summary>Vertices of one body mesh at most (indices are 16-bit); a bigger body gets more meshes of the material.</summary>
    private const int MaxVertices = 60000;

    private sealed class Rig
    {
        public SceneObject Root = null!;
        public Piece[] Pieces = new Piece[16];
        public int Count;
        public Piece[] Built = [];
        public readonly List<Skin> Skins = new();
        public long Frame = -1;
    }

    private readonly GpuResources gpu;
    private readonly Dictionary<SceneObject, Rig> rigs = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rig> touched = new();
    private long frame;

    public RigMeshes(GpuResources gpu) => this.gpu = gpu;

    /// <summary>The object whose animator moves this renderer's object (itself or an ancestor), or null.</summary>
    public static SceneObject? AnimatedRoot(Component r)
    {
        for (var t = r.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Animator) return t.SceneObject;
        }
        return null;
    }

    public void BeginFrame() => frame++;

    /// <summary>Draws <paramref name="group"/> of <paramref name="r"/>'s model placed at <paramref name="world"/> as part of its body this frame.</summary>
    public void Add(SceneObject root, ModelRenderer r, MergedModels.Group group, in Matrix4x4 world)
    {
        if (!rigs.TryGetValue(root, out var rig))
        {
            rig = new Rig { Root = root };
            rigs[root] = rig;
        }
        if (rig.Frame != frame)
        {
            rig.Frame = frame;
            rig.Count = 0;
            touched.Add(rig);
        }
        if (rig.Count == rig.Pieces.Length) Array.Resize(ref rig.Pieces, rig.Pieces.Length * 2);
        rig.Pieces[rig.Count++] = new Piece { Renderer = r, Group = group, World = world };
    }

    /// <summary>Brings the bodies added this frame up to date and hands each of their meshes to <paramref name="submit"/> (mesh, material, tint, body's world matrix).</summary>
    public void Flush(Action<Mesh, Material?, Color, Matrix4x4> submit)
    {
        for (int t = 0; t < touched.Count; t++)
        {
            var rig = touched[t];
            if (!SameAsBuilt(rig)) Build(rig);
            var rootWorld = rig.Root.Transform.LocalToWorld;
            if (!Matrix4x4.Invert(rootWorld, out var toRoot)) toRoot = Matrix4x4.Identity;
            for (int s = 0; s < rig.Skins.Count; s++)
            {
                var skin = rig.Skins[s];
                if (Place(rig, skin, toRoot)) submit(skin.Mesh, skin.Key.Material, skin.Key.Tint, rootWorld);
            }
            // Let go of the renderers until the next frame adds them again.
            for (int i = 0; i < rig.Count; i++) rig.Pieces[i].Renderer = null!;
        }
        touched.Clear();
    }

    private static bool SameAsBuilt(Rig rig)
    {
        if (rig.Count != rig.Built.Length) return false;
        for (int i = 0; i < rig.Count; i++)
        {
            ref var a = ref rig.Pieces[i];
            ref var b = ref rig.Built[i];
            if (!ReferenceEquals(a.Renderer, b.Renderer) || !ReferenceEquals(a.Group, b.Group) || KeyOf(a) != KeyOf(b)) return false;
        }
        return true;
    }

    private static Key KeyOf(in Piece p) => new(p.Group.Material, p.Group.Tint * p.Renderer.tint, p.Renderer.SceneObject.Layer);

    private void Build(Rig rig)
    {
        foreach (var old in rig.Skins) gpu.Release(old.Mesh);
        rig.Skins.Clear();
        rig.Built = rig.Pieces[..rig.Count];
        var byKey = new Dictionary<Key, Skin>();
        for (int i = 0; i < rig.Count; i++)
        {
            var key = KeyOf(rig.Built[i]);
            int n = rig.Built[i].Group.Mesh!.Vertices.Length;
            if (!byKey.TryGetValue(key, out var skin) || skin.VertexCount + n > MaxVertices)
            {
                byKey[key] = skin = new Skin { Key = key };
                rig.Skins.Add(skin);
            }
            skin.Pieces.Add(i);
            skin.VertexCount += n;
        }
        foreach (var skin in rig.Skins)
        {
            var v = new List<Vector3>();
            var uv = new List<Vector2>();
            var col = new List<Color>();
            var tri = new List<int>();
            foreach (int i in skin.Pieces)
            {
                var m = rig.Built[i].Group.Mesh!;
                int baseIndex = v.Count;
                v.AddRange(m.Vertices);
                for (int k = 0; k < m.Vertices.Length; k++)
                {
                    uv.Add(k < m.UV.Length ? m.UV[k] : Vector2.Zero);
                    col.Add(k < m.Colors.Length ? m.Colors[k] : Color.White);
                }
                foreach (int x in m.Triangles) tri.Add(baseIndex + x);
            }
            // Positions and normals are written each frame; the normals start as placeholders.
            var normals = new Vector3[v.Count];
            Array.Fill(normals, Vector3.UnitY);
            skin.Mesh = new Mesh { Name = rig.Root.Name + " (body)", Vertices = v.ToArray(), Normals = normals, UV = uv.ToArray(), Colors = col.ToArray(), Triangles = tri.ToArray() };
        }
    }

    /// <summary>Places every piece of the skin in the body's space and writes the mesh's positions and normals; false when the mesh is not on the GPU.</summary>
    private bool Place(Rig rig, Skin skin, in Matrix4x4 toRoot)
    {
        var g = gpu.Mesh(skin.Mesh);
        if (g is null) return false;
        var positions = g.Mesh.VerticesAs<Vector3>();
        var normals = g.Mesh.NormalsAs<Vector3>();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int at = 0;
        for (int s = 0; s < skin.Pieces.Count; s++)
        {
            ref var piece = ref rig.Pieces[skin.Pieces[s]];
            var m = piece.Group.Mesh!;
            var rel = piece.World * toRoot;
            Matrix4x4.Invert(rel, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var src = m.Vertices;
            var srcN = m.Normals;
            for (int k = 0; k < src.Length; k++, at++)
            {
                var p = Vector3.Transform(src[k], rel);
                positions[at] = p;
                // Not normalised, like the merged parts: the shader normalises after interpolating.
                normals[at] = Vector3.TransformNormal(k < srcN.Length ? srcN[k] : Vector3.UnitY, normalMatrix);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        gpu.UpdatePositions(g, at, min, max);
        return true;
    }

    public void Clear()
    {
        foreach (var rig in rigs.Values)
            foreach (var skin in rig.Skins) gpu.Release(skin.Mesh);
        rigs.Clear();
        touched.Clear();
    }
}
