using System.Numerics;
using Lockhouse.Engine;
using Color = Lockhouse.Engine.Color;
using Material = Lockhouse.Engine.Material;
using Mesh = Lockhouse.Engine.Mesh;

namespace Lockhouse.Desktop.Rendering;

/// <summary>
/// Merges what stands still into a few large meshes, so a house of hundreds
/// of walls, floors and furniture parts is drawn in tens of draw calls.
/// A mesh (or model part) that has not moved or changed for a while joins the
/// batch of its material, layer and room (or patch of floor out of doors); when it moves,
/// changes, or is hidden, it leaves at once and is drawn by itself from then on.
/// A member that leaves a built batch has its triangles collapsed to a point
/// in place (the batch's indices are patched, nothing is rebuilt), so a door
/// opening or an item picked up makes no garbage; batches are rebuilt only
/// when something joins them.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>Frames an object must stand still before it is merged.</summary>
    public const int SettleFrames = 20;

    /// <summary>Side of the square patches (metres) that batches are split into, so the camera can skip far ones.</summary>
    public const float CellSize = 5f;

    /// <summary>Height of the layers of patches (about a storey), so the rooms of one floor are batched apart from those above and below.</summary>
    public const float CellHeight = 3f;

    private const int MaxBatchVertices = 60000;

    internal sealed class Entry
    {
        public Component Owner = null!;
        public int Part;
        public Mesh? Mesh;
        public int MeshVersion;
        public Material? Material;
        public Color Tint;
        public int Layer;
        public long TransformVersion;
        public int Still;
        public long Seen;
        public Batch? Batch;
        public Matrix4x4 World;
        public ulong Rooms;

        /// <summary>It left a batch by moving or changing: it is drawn by itself from then on.</summary>
        public bool Moved;

        /// <summary>Where its triangles are in its batch: the mesh and the range of indices.</summary>
        public int BatchMesh;
        public int FirstIndex;
        public int IndexCount;
    }

    /// <summary>What members of one batch share. Tints that the lit shader can take per vertex are left out of the key (White), so differently tinted parts of one material merge.</summary>
    /// <see cref="Room"/> is the room cell the members stand in (the outdoors' bit out of doors; 0 when the scene has no rooms).
    internal readonly record struct BatchKey(Material? Material, Color Tint, int Layer, int CellX, int CellY, int CellZ, ulong Room);

    internal sealed class Batch
    {
        public BatchKey Key;
        public readonly List<Entry> Members = new();
        public readonly List<Mesh> Meshes = new();
        public bool Dirty;

        /// <summary>Every room cell (and the outdoors) some member touches: the batch is drawn when one of them is seen.</summary>
        public ulong Rooms;
    }

    private readonly Action<Mesh> release;
    private readonly Action<Mesh, int, int>? patched;
    private readonly List<Vector3> scratchVertices = new();
    private readonly List<Vector3> scratchNormals = new();
    private readonly List<Vector2> scratchUV = new();
    private readonly List<Color> scratchColors = new();
    private readonly List<int> scratchTriangles = new();

    /// <summary>Owners that left a batch by moving or hiding: when they come back they are drawn by themselves.</summary>
    private readonly HashSet<Component> restless = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, Entry[]> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<BatchKey, Batch> batches = new();
    private readonly List<Batch> batchList = new();
    private readonly List<Entry> joining = new();
    private readonly List<Component> gone = new();
    private Scene? scene;
    private RoomCells? rooms;
    private long frame;

    /// <param name="release">Frees the GPU copy of a batch mesh that was replaced.</param>
    /// <param name="patched">Told which indices of a batch mesh were collapsed (first, count), so its GPU copy can be patched in place.</param>
    public StaticBatcher(Action<Mesh> release, Action<Mesh, int, int>? patched = null)
    {
        this.release = release;
        this.patched = patched;
    }

    public IReadOnlyList<Batch> Batches => batchList;

    /// <summary>Brings the batches up to date with the scene; call once per frame before drawing.</summary>
    public void Update(Scene s, PrimitiveMeshes prims, RoomCells? rooms = null)
    {
        this.rooms = rooms;
        if (!ReferenceEquals(s, scene))
        {
            Clear();
            scene = s;
        }
        frame++;
        var meshes = s.Rendering.MeshRenderers;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            var e = EntriesOf(r, 1);
            Track(e[0], r.Transform, r.SourceMesh, r.material, r.tint, Matrix4x4.Identity);
        }
        var models = s.Rendering.ModelRenderers;
        for (int i = 0; i < models.Count; i++)
        {
            var r = models[i];
            var parts = r.model?.Parts;
            int n = parts?.Length ?? 0;
            var e = EntriesOf(r, n);
            if (e.Length != n)
            {
                foreach (var old in e) Leave(old);
                entries[r] = e = MakeEntries(r, n);
            }
            for (int p = 0; p < n; p++)
            {
                var part = parts![p];
                Track(e[p], r.Transform, part.mesh ?? prims.Get(part.primitive), part.material, part.tint * r.tint, part.LocalMatrix);
            }
        }
        // Renderers that were not seen are disabled, hidden or destroyed.
        foreach (var (owner, list) in entries)
        {
            if (list.Length > 0 && list[0].Seen != frame)
            {
                foreach (var e in list)
                {
                    if (e.Batch is not null) restless.Add(owner);
                    Leave(e);
                }
                gone.Add(owner);
            }
        }
        for (int i = 0; i < gone.Count; i++) entries.Remove(gone[i]);
        gone.Clear();
        if (joining.Count > 0)
        {
            for (int i = 0; i < joining.Count; i++) Join(joining[i]);
            joining.Clear();
        }
        for (int i = batchList.Count - 1; i >= 0; i--)
        {
            var b = batchList[i];
            if (!b.Dirty) continue;
            if (b.Members.Count == 0)
            {
                ReleaseMeshes(b);
                batches.Remove(b.Key);
                batchList.RemoveAt(i);
                continue;
            }
            Rebuild(b);
        }
    }

    /// <summary>True when the entry is drawn by its batch (the renderer skips it).</summary>
    public bool IsBatched(Component owner, int part)
    {
        if (!entries.TryGetValue(owner, out var e) || part >= e.Length) return false;
        return e[part].Batch is { Dirty: false };
    }

    private Entry[] EntriesOf(Component owner, int count)
    {
        if (entries.TryGetValue(owner, out var e)) return e;
        e = MakeEntries(owner, count);
        entries[owner] = e;
        return e;
    }

    private Entry[] MakeEntries(Component owner, int count)
    {
        var e = new Entry[count];
        bool moved = restless.Contains(owner);
        for (int i = 0; i < count; i++) e[i] = new Entry { Owner = owner, Part = i, TransformVersion = -1, Moved = moved };
        return e;
    }

    private void Track(Entry e, Engine.Transform t, Mesh? mesh, Material? material, Color tint, in Matrix4x4 local)
    {
        e.Seen = frame;
        int layer = t.SceneObject.Layer;
        bool changed = t.Version != e.TransformVersion || !ReferenceEquals(mesh, e.Mesh) || (mesh is not null && mesh.Version != e.MeshVersion)
            || !ReferenceEquals(material, e.Material) || tint != e.Tint || layer != e.Layer;
        if (changed)
        {
            // Something that has moved once (a door, a drawer) is likely to move again: rebuilding its
            // batch each time it settles would make garbage, so it stays out.
            if (e.Batch is not null) e.Moved = true;
            Leave(e);
            e.TransformVersion = t.Version;
            e.Mesh = mesh;
            e.MeshVersion = mesh?.Version ?? 0;
            e.Material = material;
            e.Tint = tint;
            e.Layer = layer;
            e.Still = 0;
            e.World = local * t.LocalToWorld;
            return;
        }
        if (e.Batch is not null || mesh is null || e.Moved) return;
        if (material?.transparent == true || tint.A < 0.999f) return;
        if (++e.Still == SettleFrames) joining.Add(e);
    }

    private void Leave(Entry e)
    {
        var b = e.Batch;
        if (b is null) return;
        b.Members.Remove(e);
        if (!b.Dirty && b.Members.Count > 0 && e.IndexCount > 0 && e.BatchMesh < b.Meshes.Count)
        {
            // Collapse its triangles onto one vertex: the batch draws the rest unchanged.
            var mesh = b.Meshes[e.BatchMesh];
            Array.Fill(mesh.Triangles, mesh.Triangles[e.FirstIndex], e.FirstIndex, e.IndexCount);
            patched?.Invoke(mesh, e.FirstIndex, e.IndexCount);
        }
        else b.Dirty = true;
        e.Batch = null;
        e.IndexCount = 0;
        e.Still = 0;
    }

    private void Join(Entry e)
    {
        if (e.Batch is not null || e.Mesh is null) return;
        var pos = new Vector3(e.World.M41, e.World.M42, e.World.M43);
        e.Rooms = RoomsOf(e);
        // A batch holds the things of one room (its facade too); patches of floor split only what lies wholly out of doors.
        ulong cells = e.Rooms & ~RoomCells.Outside;
        ulong room = rooms is null ? 0 : cells != 0 ? cells & (~cells + 1) : RoomCells.Outside;
        var key = room != 0 && room != RoomCells.Outside
            ? new BatchKey(e.Material, TintInKey(e.Material, e.Tint), e.Layer, 0, 0, 0, room)
            : new BatchKey(e.Material, TintInKey(e.Material, e.Tint), e.Layer, (int)MathF.Floor(pos.X / CellSize), (int)MathF.Floor(pos.Y / CellHeight), (int)MathF.Floor(pos.Z / CellSize), room);
        if (!batches.TryGetValue(key, out var b))
        {
            b = new Batch { Key = key };
            batches[key] = b;
            batchList.Add(b);
        }
        b.Members.Add(e);
        b.Dirty = true;
        e.Batch = b;
    }

    private ulong RoomsOf(Entry e)
    {
        if (rooms is null) return 0;
        var (min, max) = e.Mesh!.Bounds;
        var (wmin, wmax) = WorldBox(min, max, e.World);
        return rooms.NodesOf(wmin, wmax);
    }

    /// <summary>The world box around a local box placed by <paramref name="world"/>.</summary>
    internal static (Vector3 Min, Vector3 Max) WorldBox(Vector3 min, Vector3 max, in Matrix4x4 world)
    {
        var c = Vector3.Transform((min + max) * 0.5f, world);
        var e = (max - min) * 0.5f;
        var ext = new Vector3(
            MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
            MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
            MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
        return (c - ext, c + ext);
    }

    /// <summary>
    /// The tint a batch is keyed on. The lit shader multiplies by the vertex
    /// colour, which holds tints between 0 and 1; a custom surface shader may
    /// not read it, and brighter tints do not fit in a byte, so those stay in the key.
    /// </summary>
    internal static Color TintInKey(Material? material, Color tint)
    {
        bool litShader = material is null || material.shader.Length == 0 || material.shader == SceneRenderer.LitShaderName;
        bool fits = tint.R is >= 0f and <= 1f && tint.G is >= 0f and <= 1f && tint.B is >= 0f and <= 1f && tint.A is >= 0f and <= 1f;
        return litShader && fits ? Color.White : tint;
    }

    private void Rebuild(Batch b)
    {
        ReleaseMeshes(b);
        var v = scratchVertices;
        var n = scratchNormals;
        var uv = scratchUV;
        var col = scratchColors;
        var tri = scratchTriangles;
        bool perVertex = b.Key.Tint == Color.White;
        b.Rooms = 0;
        foreach (var e in b.Members)
        {
            b.Rooms |= e.Rooms;
            var m = e.Mesh!;
            if (v.Count + m.Vertices.Length > MaxBatchVertices && v.Count > 0) Flush(b, v, n, uv, col, tri);
            var tint = perVertex ? e.Tint : Color.White;
            int baseIndex = v.Count;
            var world = e.World;
            Matrix4x4.Invert(world, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                v.Add(Vector3.Transform(m.Vertices[i], world));
                n.Add(MathUtil.NormalizeSafe(Vector3.TransformNormal(i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY, normalMatrix)));
                uv.Add(i < m.UV.Length ? m.UV[i] : Vector2.Zero);
                col.Add(i < m.Colors.Length ? m.Colors[i] * tint : tint);
            }
            // A mirrored placement (a negative scale) turns the winding around.
            bool flip = world.GetDeterminant() < 0f;
            e.BatchMesh = b.Meshes.Count;
            e.FirstIndex = tri.Count;
            e.IndexCount = m.Triangles.Length / 3 * 3;
            for (int i = 0; i + 2 < m.Triangles.Length; i += 3)
            {
                tri.Add(baseIndex + m.Triangles[i]);
                tri.Add(baseIndex + (flip ? m.Triangles[i + 2] : m.Triangles[i + 1]));
                tri.Add(baseIndex + (flip ? m.Triangles[i + 1] : m.Triangles[i + 2]));
            }
        }
        if (v.Count > 0) Flush(b, v, n, uv, col, tri);
        b.Dirty = false;
    }

    private static void Flush(Batch b, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<Color> col, List<int> tri)
    {
        b.Meshes.Add(new Mesh { Name = "(batch)", Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Colors = col.ToArray(), Triangles = tri.ToArray() });
        v.Clear(); n.Clear(); uv.Clear(); col.Clear(); tri.Clear();
    }

    private void ReleaseMeshes(Batch b)
    {
        foreach (var m in b.Meshes) release(m);
        b.Meshes.Clear();
    }

    public void Clear()
    {
        foreach (var b in batchList) ReleaseMeshes(b);
        batchList.Clear();
        batches.Clear();
        entries.Clear();
        joining.Clear();
        restless.Clear();
        scene = null;
    }
}
