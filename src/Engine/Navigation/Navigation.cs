using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// The scene's navigation: the navigation mesh, baked from the scene's static
/// walkable geometry the first time something needs it (and reused from the
/// host's bake cache when the same scene content was baked before), the
/// doorways and whether they can be passed, path queries, and the agents,
/// which it moves after the behaviours' Update, in game time.
/// </summary>
public sealed class Navigation : ISceneSystemFactory<Navigation>
{
    private readonly Scene scene;
    private NavMesh? mesh;
    private NavPathfinder? finder;
    private readonly List<NavAgent> agents = new();
    private readonly List<NavDoor> doors = new();   // in bake order: area n belongs to doors[n - 1]
    private bool[] doorOpen = [];
    private readonly List<Vector3> scratch = new();
    private bool baking;

    private Navigation(Scene scene) => this.scene = scene;

    public static Navigation Create(Scene scene) => new(scene);

    public int Order => 300;

    /// <summary>Grows whenever a doorway becomes passable or stops being passable (agents then plan again).</summary>
    public int DoorVersion { get; private set; }

    /// <summary>The navigation mesh, baked now if it has not been.</summary>
    public NavMesh Mesh
    {
        get
        {
            if (mesh is null) Bake();
            return mesh!;
        }
    }

    /// <summary>How long the last bake took, in milliseconds (0 when it came from the cache).</summary>
    public double LastBakeMilliseconds { get; private set; }

    internal NavPathfinder Finder
    {
        get
        {
            if (mesh is null) Bake();
            return finder!;
        }
    }

    internal bool[] DoorOpen => doorOpen;

    /// <summary>Bakes the mesh again from the scene as it stands now.</summary>
    public void Rebake()
    {
        mesh = null;
        Bake(useCache: false);
        foreach (var a in agents) a.OnMeshChanged();
    }

    private void Bake(bool useCache = true)
    {
        if (baking) return;
        baking = true;
        try
        {
            var settings = scene.Settings.navigation ?? new NavigationSettings();
            if (!settings.IsUsable)
            {
                scene.Host.Log.Error($"scene {scene.Name}: the navigation settings are out of range; the navigation mesh is left empty.");
                settings = new NavigationSettings();
                mesh = NavMesh.Empty(settings);
            }
            else
            {
                var input = CollectInput(settings);
                ulong key = input.Hash(settings);
                var cache = scene.Host.GetService<NavMeshCache>();
                if (useCache && cache.TryGet(key, out var cached))
                {
                    mesh = cached;
                    LastBakeMilliseconds = 0;
                }
                else
                {
                    var sw = System.Diagnostics.Stopwatch.StartNew();
                    mesh = new NavMeshBuilder(settings).Build(input);
                    LastBakeMilliseconds = sw.Elapsed.TotalMilliseconds;
                    cache.Add(key, mesh);
                }
            }
            finder = new NavPathfinder(mesh);
            doorOpen = new bool[doors.Count];
            for (int i = 0; i < doors.Count; i++) doorOpen[i] = doors[i].IsPassable;
        }
        finally { baking = false; }
    }

    internal NavBakeInput CollectInputForBench() => CollectInput(scene.Settings.navigation);

    private NavBakeInput CollectInput(NavigationSettings settings) => CollectInput(scene, doors, leavesBlock: false);

    /// <summary>
    /// The static, walkable geometry of a scene as it stands: colliders that are not triggers,
    /// not on simulated bodies, agents or the character; <paramref name="doors"/> gets the
    /// doorways in bake order. The leaves of doors are left out, but with <paramref name="leavesBlock"/>
    /// a leaf that stands open, swung out of its doorway, is in the way like a wall.
    /// </summary>
    internal static NavBakeInput CollectInput(Scene scene, List<NavDoor> doors, bool leavesBlock)
    {
        var input = new NavBakeInput();
        doors.Clear();
        var all = scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsDestroyed) continue;
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is NavDoor nd && !nd.IsDestroyed) doors.Add(nd);
        }
        foreach (var d in doors)
        {
            var t = d.Transform;
            var half = Vector3.Abs(d.size * t.LossyScale) * 0.5f;
            var rot = Matrix4x4.CreateFromQuaternion(t.Rotation);
            var centre = t.TransformPoint(d.center);
            var toLocal = Matrix4x4.CreateTranslation(-centre) * Matrix4x4.Transpose(rot);
            var ext = new Vector3(
                MathF.Abs(rot.M11) * half.X + MathF.Abs(rot.M21) * half.Y + MathF.Abs(rot.M31) * half.Z,
                MathF.Abs(rot.M12) * half.X + MathF.Abs(rot.M22) * half.Y + MathF.Abs(rot.M32) * half.Z,
                MathF.Abs(rot.M13) * half.X + MathF.Abs(rot.M23) * half.Y + MathF.Abs(rot.M33) * half.Z);
            input.Doors.Add(new NavBakeInput.DoorArea(toLocal, half, centre - ext, centre + ext));
        }
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Collider c || !c.Enabled || c.isTrigger || c is CharacterCapsule || c.IsDestroyed) continue;
                if (!Counts(c, doors, leavesBlock)) continue;
                AddGeometry(c, input);
            }
        }
        return input;
    }

    /// <summary>Whether a collider is level geometry: not carried by a simulated body, not part of an agent or of a door leaf.</summary>
    private static bool Counts(Collider c, List<NavDoor> doors, bool leavesBlock)
    {
        var rb = c.AttachedBody;
        if (rb is not null && rb.Enabled && !rb.isKinematic) return false;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var so = t.SceneObject;
            if (so.GetComponent<NavAgent>() is not null || so.GetComponent<CharacterCapsule>() is not null) return false;
            foreach (var d in doors)
                if (d.door is not null && ReferenceEquals(d.door, so) && !(leavesBlock && d.StandsOpen)) return false;
        }
        return true;
    }

    private static void AddGeometry(Collider c, NavBakeInput input)
    {
        var t = c.Transform;
        var m = t.LocalToWorld;
        switch (c)
        {
            case BoxCollider box:
                AddBox(input, m, box.center, box.size * 0.5f);
                break;
            case SphereCollider s:
                AddBox(input, m, s.center, new Vector3(s.radius));
                break;
            case CapsuleCollider cap:
            {
                var half = new Vector3(cap.radius);
                float hl = MathF.Max(cap.radius, cap.height * 0.5f);
                if (cap.direction == 0) half.X = hl; else if (cap.direction == 2) half.Z = hl; else half.Y = hl;
                AddBox(input, m, cap.center, half);
                break;
            }
            case MeshCollider mc when mc.SharedMesh is { } mesh:
            {
                var v = mesh.Vertices;
                var tri = mesh.Triangles;
                for (int i = 0; i + 2 < tri.Length; i += 3)
                {
                    if ((uint)tri[i] >= (uint)v.Length || (uint)tri[i + 1] >= (uint)v.Length || (uint)tri[i + 2] >= (uint)v.Length) continue;
                    input.Triangles.Add(Vector3.Transform(v[tri[i]], m));
                    input.Triangles.Add(Vector3.Transform(v[tri[i + 1]], m));
                    input.Triangles.Add(Vector3.Transform(v[tri[i + 2]], m));
                }
                break;
            }
        }
    }

    private static readonly int[] BoxFaces =
    [
        0, 2, 1, 0, 3, 2, // -z
        4, 5, 6, 4, 6, 7, // +z
        0, 1, 5, 0, 5, 4, // -y
        3, 7, 6, 3, 6, 2, // +y
        0, 4, 7, 0, 7, 3, // -x
        1, 2, 6, 1, 6, 5, // +x
    ];

    private static void AddBox(NavBakeInput input, Matrix4x4 m, Vector3 centre, Vector3 half)
    {
        if (!MathUtil.IsFinite(centre) || !MathUtil.IsFinite(half) || half.X <= 0f || half.Y <= 0f || half.Z <= 0f) return;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = centre + new Vector3((i & 1) != 0 ^ (i & 2) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            p[i] = Vector3.Transform(local, m);
        }
        // An upright box aligned with the world axes is sampled directly.
        var ax = Vector3.Normalize(new Vector3(m.M11, m.M12, m.M13));
        var ay = Vector3.Normalize(new Vector3(m.M21, m.M22, m.M23));
        bool upright = MathF.Abs(ay.Y) > 0.99999f && (MathF.Abs(ax.X) > 0.99999f || MathF.Abs(ax.Z) > 0.99999f);
        if (upright && ay.Y > 0f)
        {
            var mn = p[0];
            var mx = p[0];
            for (int i = 1; i < 8; i++) { mn = Vector3.Min(mn, p[i]); mx = Vector3.Max(mx, p[i]); }
            input.Boxes.Add((mn, mx));
            return;
        }
        // Corner order: 0 (-,-,-) 1 (+,-,-) 2 (+,+,-) 3 (-,+,-), then the same at +z.
        for (int i = 0; i < BoxFaces.Length; i += 3)
        {
            var a = p[BoxFaces[i]];
            var b = p[BoxFaces[i + 1]];
            var c = p[BoxFaces[i + 2]];
            input.Triangles.Add(a);
            input.Triangles.Add(b);
            input.Triangles.Add(c);
        }
    }

    // ---- Doors --------------------------------------------------------------------------

    internal void UpdateDoors()
    {
        if (mesh is null) return;
        bool changed = false;
        for (int i = 0; i < doors.Count && i < doorOpen.Length; i++)
        {
            bool open = doors[i].IsPassable;
            if (open != doorOpen[i])
            {
                doorOpen[i] = open;
                changed = true;
            }
        }
        if (changed) DoorVersion++;
    }

    // ---- Queries -------------------------------------------------------------------------

    /// <summary>The nearest point of the mesh within <paramref name="maxDistance"/> of a point.</summary>
    public bool SamplePosition(Vector3 point, out Vector3 onMesh, float maxDistance)
    {
        onMesh = point;
        if (!MathUtil.IsFinite(point) || float.IsNaN(maxDistance)) return false;
        if (Mesh.Nearest(point, out var p) < 0) return false;
        if (Vector3.Distance(p, point) > maxDistance) return false;
        onMesh = p;
        return true;
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the path from <paramref name="from"/> to the reachable
    /// point nearest to <paramref name="to"/> (the start left out). Returns whether the path reaches
    /// <paramref name="to"/> itself (its nearest point on the mesh).
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (!MathUtil.IsFinite(from) || !MathUtil.IsFinite(to)) return false;
        UpdateDoors();
        return Finder.Find(from, to, doorOpen, corners, out bool complete) && complete;
    }

    /// <summary>Length of the path between two points along the mesh (infinity when there is none).</summary>
    public float PathLength(Vector3 from, Vector3 to)
    {
        if (!MathUtil.IsFinite(from) || !MathUtil.IsFinite(to)) return float.PositiveInfinity;
        UpdateDoors();
        if (!Finder.Find(from, to, doorOpen, scratch, out _)) return float.PositiveInfinity;
        Mesh.Nearest(from, out var p);
        float len = 0f;
        foreach (var c in scratch) { len += Vector3.Distance(p, c); p = c; }
        return len;
    }

    /// <summary>Adds the navigation mesh's triangles (three corners each) for a debug overlay.</summary>
    public void GetDebugTriangles(List<Vector3> corners) => Mesh.GetDebugTriangles(corners);

    // ---- Agents --------------------------------------------------------------------------

    internal void Register(NavAgent a)
    {
        if (!agents.Contains(a)) agents.Add(a);
    }

    internal void Unregister(NavAgent a) => agents.Remove(a);

    void ISceneSystem.Update()
    {
        if (agents.Count == 0 && mesh is null) return;
        UpdateDoors();
        float dt = scene.Host.Clock.DeltaTime;
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            try { a.Tick(dt); }
            catch (Exception ex) { scene.Host.ReportException(a, "navigation", ex); }
        }
    }

    void ISceneSystem.Dispose()
    {
        agents.Clear();
        doors.Clear();
    }
}

/// <summary>The navigation meshes a host baked, by a fingerprint of the scene content that made them.</summary>
public sealed class NavMeshCache : IHostServiceFactory<NavMeshCache>
{
    private const int Capacity = 4;
    private readonly List<(ulong Key, NavMesh Mesh)> entries = new();

    public static NavMeshCache Create(GameHost host) => new();

    public int Order => 0;

    public int Count => entries.Count;

    internal bool TryGet(ulong key, out NavMesh mesh)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Key != key) continue;
            mesh = entries[i].Mesh;
            var e = entries[i];
            entries.RemoveAt(i);
            entries.Add(e);
            return true;
        }
        mesh = null!;
        return false;
    }

    internal void Add(ulong key, NavMesh mesh)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Key == key) { entries.RemoveAt(i); break; }
        if (entries.Count >= Capacity) entries.RemoveAt(0);
        entries.Add((key, mesh));
    }

    public void Clear() => entries.Clear();
}

public sealed partial class Scene
{
    /// <summary>The scene's navigation (mesh, paths, agents).</summary>
    public Navigation Navigation => GetSystem<Navigation>();
}
