using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// What the rooms of a scene hide from each other. Each <see cref="RoomShell"/>
/// whose axes are the world's (turned by a multiple of 90°) is a cell: the box
/// between its wall centres, floor top and ceiling underside. Its doorways,
/// windows, floor and ceiling holes, and every side it leaves out (unless a
/// neighbour's wall covers that side), are portals to the cells on their other
/// side, or to the outdoors. Each frame <see cref="Visible"/> walks from the
/// camera's cells through the portals it can see, narrowing the part of the
/// screen a portal is seen through, and gives the cells reached; a thing is
/// drawn when one of the cells it touches (<see cref="NodesOf"/>) is among them.
/// The walk is conservative: a portal is taken as wholly open (doors and glass
/// in it are drawn as things of their own), and a portal that reaches behind
/// the camera opens the whole screen.
/// </summary>
public sealed class RoomCells
{
    /// <summary>The bit of the outdoors (everything not inside a cell); cells are bits 0..62.</summary>
    public const int OutsideBit = 63;

    public const ulong Outside = 1UL << OutsideBit;

    /// <summary>Most cells a scene can have; a scene with more is not culled by rooms.</summary>
    public const int MaxCells = 63;

    private const float Touch = 0.002f;

    private readonly struct Cell(Vector3 min, Vector3 max, float wall, float floor, float ceiling)
    {
        public readonly Vector3 Min = min, Max = max;
        public readonly float Wall = wall, Floor = floor, Ceiling = ceiling;
    }

    /// <summary>An open rectangle in a plane across one world axis, joining the cells of <see cref="Inside"/> to those of <see cref="Beyond"/>.</summary>
    private readonly struct Portal(Vector3 a, Vector3 b, Vector3 c, Vector3 d, ulong inside, ulong beyond, Vector3 normal, float reach)
    {
        public readonly Vector3 A = a, B = b, C = c, D = d;
        public readonly ulong Inside = inside, Beyond = beyond;

        /// <summary>From the inside toward beyond, and how far off its plane the side it is seen from is not yet sure (within the wall).</summary>
        public readonly Vector3 Normal = normal;
        public readonly float Reach = reach;
        public Vector3 Middle => (A + C) * 0.5f;
    }

    private readonly List<Cell> cells = new();
    private readonly List<Portal> portals = new();
    private readonly List<string> names = new();

    // The walk's scratch, kept between frames.
    private readonly Vector4[] rects = new Vector4[MaxCells + 1];
    private readonly int[] queue = new int[4096];
    private readonly bool[] queued = new bool[MaxCells + 1];

    private RoomCells() { }

    public int CellCount => cells.Count;
    public int PortalCount => portals.Count;

    /// <summary>The room's object name of cell <paramref name="i"/>.</summary>
    public string NameOf(int i) => names[i];

    /// <summary>The cells of the scene's active rooms, or null when it has none (or too many to cull by).</summary>
    public static RoomCells? Build(Scene scene)
    {
        var rooms = new List<(RoomShell Room, Matrix4x4 World)>();
        foreach (var o in scene.AllObjects)
        {
            if (!o.ActiveInHierarchy) continue;
            var room = o.GetComponent<RoomShell>();
            if (room is null || !room.IsActiveAndEnabled) continue;
            var world = o.Transform.LocalToWorld;
            if (!AxisAligned(world) || !Encloses(room)) continue;
            rooms.Add((room, world));
        }
        // An open-air enclosure around other rooms (a walled yard) hides nothing from them: it is no cell.
        var boxes = rooms.Select(r => RoomBox(r.Room, r.World)).ToList();
        for (int i = rooms.Count - 1; i >= 0; i--)
        {
            if (rooms[i].Room.ceiling) continue;
            for (int j = 0; j < boxes.Count; j++)
            {
                if (j == i || !Contains(boxes[i], boxes[j])) continue;
                rooms.RemoveAt(i);
                boxes.RemoveAt(i);
                break;
            }
        }
        if (rooms.Count == 0 || rooms.Count > MaxCells) return null;
        var rc = new RoomCells();
        for (int i = 0; i < rooms.Count; i++)
        {
            var (room, world) = rooms[i];
            var (min, max) = boxes[i];
            rc.cells.Add(new Cell(min, max, room.wallThickness, room.floorThickness, room.ceilingThickness));
            rc.names.Add(room.SceneObject.Name);
            var built = new bool[6];
            Mark(built, world, Vector3.UnitZ, room.north);
            Mark(built, world, -Vector3.UnitZ, room.south);
            Mark(built, world, Vector3.UnitX, room.east);
            Mark(built, world, -Vector3.UnitX, room.west);
            Mark(built, world, Vector3.UnitY, room.ceiling);
            Mark(built, world, -Vector3.UnitY, room.floor);
            rc.sidesBuilt[rc.cells.Count - 1] = built;
        }
        for (int i = 0; i < rooms.Count; i++) rc.AddPortals(i, rooms[i].Room, rooms[i].World);
        return rc;
    }

    private static (Vector3 Min, Vector3 Max) RoomBox(RoomShell room, in Matrix4x4 world)
    {
        var s = room.size;
        return Box(world, new Vector3(-s.X * 0.5f, 0f, -s.Z * 0.5f), new Vector3(s.X * 0.5f, s.Y, s.Z * 0.5f));
    }

    private static bool Contains((Vector3 Min, Vector3 Max) outer, (Vector3 Min, Vector3 Max) inner) =>
        inner.Min.X >= outer.Min.X - Touch && inner.Min.Y >= outer.Min.Y - Touch && inner.Min.Z >= outer.Min.Z - Touch &&
        inner.Max.X <= outer.Max.X + Touch && inner.Max.Y <= outer.Max.Y + Touch && inner.Max.Z <= outer.Max.Z + Touch;

    /// <summary>A room with at most two sides left out (to neighbours) is a cell; a yard's floor or a lone wall is not.</summary>
    private static bool Encloses(RoomShell r)
    {
        int built = (r.north ? 1 : 0) + (r.south ? 1 : 0) + (r.east ? 1 : 0) + (r.west ? 1 : 0) + (r.floor ? 1 : 0) + (r.ceiling ? 1 : 0);
        return built >= 4;
    }

    private static void Mark(bool[] built, in Matrix4x4 world, Vector3 localNormal, bool on)
    {
        var n = Vector3.TransformNormal(localNormal, world);
        int axis = MathF.Abs(n.X) > MathF.Abs(n.Y) && MathF.Abs(n.X) > MathF.Abs(n.Z) ? 0 : MathF.Abs(n.Y) > MathF.Abs(n.Z) ? 1 : 2;
        built[SideIndex(axis, Get(n, axis) > 0f)] = on;
    }

    /// <summary>True when the matrix only turns by multiples of 90° about the axes (any scale, no shear).</summary>
    private static bool AxisAligned(in Matrix4x4 m)
    {
        ReadOnlySpan<Vector3> axes = [new(m.M11, m.M12, m.M13), new(m.M21, m.M22, m.M23), new(m.M31, m.M32, m.M33)];
        foreach (var a in axes)
        {
            float len = a.Length();
            if (len < 1e-6f) return false;
            var u = Vector3.Abs(a / len);
            float big = MathF.Max(u.X, MathF.Max(u.Y, u.Z));
            if (big < 0.9999f) return false;
        }
        return true;
    }

    private static (Vector3 Min, Vector3 Max) Box(in Matrix4x4 world, Vector3 lo, Vector3 hi)
    {
        var a = Vector3.Transform(lo, world);
        var b = Vector3.Transform(hi, world);
        return (Vector3.Min(a, b), Vector3.Max(a, b));
    }

    private void AddPortals(int index, RoomShell room, in Matrix4x4 world)
    {
        var s = room.size;
        float hx = s.X * 0.5f, hz = s.Z * 0.5f, h = s.Y;
        float t = room.wallThickness;
        // Each side: whether it is built, its outward normal and the rectangle of the whole side (room axes).
        AddSide(index, world, room.north, RoomWall.North, new Vector3(0, 0, 1), t, new Vector3(-hx, 0, hz), new Vector3(hx, h, hz), room.openings);
        AddSide(index, world, room.south, RoomWall.South, new Vector3(0, 0, -1), t, new Vector3(-hx, 0, -hz), new Vector3(hx, h, -hz), room.openings);
        AddSide(index, world, room.east, RoomWall.East, new Vector3(1, 0, 0), t, new Vector3(hx, 0, -hz), new Vector3(hx, h, hz), room.openings);
        AddSide(index, world, room.west, RoomWall.West, new Vector3(-1, 0, 0), t, new Vector3(-hx, 0, -hz), new Vector3(-hx, h, hz), room.openings);
        AddFlat(index, world, room.floor, new Vector3(0, -1, 0), room.floorThickness, 0f, hx, hz, room.floorHoles);
        AddFlat(index, world, room.ceiling, new Vector3(0, 1, 0), room.ceilingThickness, h, hx, hz, room.ceilingHoles);
    }

    private void AddSide(int index, in Matrix4x4 world, bool built, RoomWall side, Vector3 normal, float t, Vector3 lo, Vector3 hi, RoomOpening[] openings)
    {
        var n = Vector3.Normalize(Vector3.TransformNormal(normal, world));
        if (!built)
        {
            var (min, max) = Box(world, lo, hi);
            if (!CoveredByNeighbour(index, min, max, n)) Add(index, min, max, n, t);
            return;
        }
        bool alongX = side is RoomWall.North or RoomWall.South;
        foreach (var o in openings)
        {
            if (o is null || o.wall != side) continue;
            float a = o.offset - o.width * 0.5f, b = o.offset + o.width * 0.5f;
            float y0 = MathF.Max(0f, o.sill), y1 = MathF.Min(hi.Y, o.sill + o.height);
            if (b <= a || y1 <= y0) continue;
            var olo = alongX ? new Vector3(a, y0, lo.Z) : new Vector3(lo.X, y0, a);
            var ohi = alongX ? new Vector3(b, y1, lo.Z) : new Vector3(lo.X, y1, b);
            var (min, max) = Box(world, olo, ohi);
            Add(index, min, max, n, t);
        }
    }

    private void AddFlat(int index, in Matrix4x4 world, bool built, Vector3 normal, float t, float y, float hx, float hz, RoomHole[] holes)
    {
        var n = Vector3.Normalize(Vector3.TransformNormal(normal, world));
        if (!built)
        {
            var (min, max) = Box(world, new Vector3(-hx, y, -hz), new Vector3(hx, y, hz));
            if (!CoveredByNeighbour(index, min, max, n)) Add(index, min, max, n, t);
            return;
        }
        foreach (var hole in holes)
        {
            if (hole is null) continue;
            var lo = new Vector3(MathF.Max(-hx, hole.center.X - hole.size.X * 0.5f), y, MathF.Max(-hz, hole.center.Y - hole.size.Y * 0.5f));
            var hi = new Vector3(MathF.Min(hx, hole.center.X + hole.size.X * 0.5f), y, MathF.Min(hz, hole.center.Y + hole.size.Y * 0.5f));
            if (hi.X <= lo.X || hi.Z <= lo.Z) continue;
            var (min, max) = Box(world, lo, hi);
            Add(index, min, max, n, t);
        }
    }

    /// <summary>
    /// True when a side left out is closed by a neighbour's side in the same plane that covers it all
    /// (that side's own openings then join the two rooms).
    /// </summary>
    private bool CoveredByNeighbour(int index, Vector3 min, Vector3 max, Vector3 n)
    {
        int axis = MathF.Abs(n.X) > 0.5f ? 0 : MathF.Abs(n.Y) > 0.5f ? 1 : 2;
        float plane = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
        bool outward = (axis == 0 ? n.X : axis == 1 ? n.Y : n.Z) > 0f;
        for (int j = 0; j < cells.Count; j++)
        {
            if (j == index) continue;
            var c = cells[j];
            // The neighbour's side that faces back at this one lies on the same plane.
            float other = outward ? Get(c.Min, axis) : Get(c.Max, axis);
            // Walls of neighbours share their centre line; storeys leave the ceiling and floor between them.
            float gap = axis == 1 ? 0.5f : c.Wall * 0.5f + 0.05f;
            if (MathF.Abs(other - plane) > gap) continue;
            if (!sidesBuilt.TryGetValue(j, out var built) || !built[SideIndex(axis, !outward)]) continue;
            bool covers = true;
            for (int k = 0; k < 3 && covers; k++)
                if (k != axis && (Get(c.Min, k) > Get(min, k) + 0.01f || Get(c.Max, k) < Get(max, k) - 0.01f)) covers = false;
            if (covers) return true;
        }
        return false;
    }

    /// <summary>Which sides each cell built, by axis and direction (x+, x-, y+, y-, z+, z-); filled before any portal is made.</summary>
    private readonly Dictionary<int, bool[]> sidesBuilt = new();

    private static int SideIndex(int axis, bool positive) => axis * 2 + (positive ? 0 : 1);

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>A portal through a side of thickness <paramref name="t"/>: the cells just inside and just beyond it are found by stepping out from its middle.</summary>
    private void Add(int index, Vector3 min, Vector3 max, Vector3 n, float t)
    {
        var mid = (min + max) * 0.5f;
        ulong inside = 1UL << index;
        ulong beyond = 0;
        // Step a little past the side's thickness; a gap between storeys (ceiling below, floor above) needs a longer step.
        for (float d = t * 0.5f + 0.05f; d <= t + 0.6f && beyond == 0; d += 0.1f)
            beyond = CellsAt(mid + n * d) & ~inside;
        inside |= CellsAt(mid - n * (t * 0.5f + 0.05f));
        if (beyond == 0) beyond = Outside;
        int axis = MathF.Abs(n.X) > 0.5f ? 0 : MathF.Abs(n.Y) > 0.5f ? 1 : 2;
        Vector3 a = min, b, c = max, d2;
        if (axis == 0) { b = new Vector3(min.X, max.Y, min.Z); d2 = new Vector3(min.X, min.Y, max.Z); }
        else if (axis == 1) { b = new Vector3(max.X, min.Y, min.Z); d2 = new Vector3(min.X, min.Y, max.Z); }
        else { b = new Vector3(max.X, min.Y, min.Z); d2 = new Vector3(min.X, max.Y, min.Z); }
        portals.Add(new Portal(a, b, c, d2, inside, beyond, n, t * 0.5f + 0.1f));
    }

    /// <summary>The cells whose box holds the point (within a couple of millimetres).</summary>
    public ulong CellsAt(Vector3 p)
    {
        ulong m = 0;
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (p.X >= c.Min.X - Touch && p.X <= c.Max.X + Touch && p.Y >= c.Min.Y - Touch && p.Y <= c.Max.Y + Touch && p.Z >= c.Min.Z - Touch && p.Z <= c.Max.Z + Touch)
                m |= 1UL << i;
        }
        return m;
    }

    /// <summary>
    /// The cells a box of the world touches, and <see cref="Outside"/> when some of it lies outside every
    /// cell (tested at its corners, edge middles, face middles and centre).
    /// </summary>
    public ulong NodesOf(Vector3 min, Vector3 max)
    {
        ulong m = 0;
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (max.X >= c.Min.X - Touch && min.X <= c.Max.X + Touch && max.Y >= c.Min.Y - Touch && min.Y <= c.Max.Y + Touch && max.Z >= c.Min.Z - Touch && min.Z <= c.Max.Z + Touch)
                m |= 1UL << i;
        }
        if (m == 0) return Outside;
        var mid = (min + max) * 0.5f;
        for (int ix = 0; ix < 3; ix++)
        for (int iy = 0; iy < 3; iy++)
        for (int iz = 0; iz < 3; iz++)
        {
            var p = new Vector3(ix == 0 ? min.X : ix == 1 ? mid.X : max.X, iy == 0 ? min.Y : iy == 1 ? mid.Y : max.Y, iz == 0 ? min.Z : iz == 1 ? mid.Z : max.Z);
            if ((CellsAt(p) & m) == 0) return m | Outside;
        }
        return m;
    }

    /// <summary>
    /// The cells (and the outdoors) seen from <paramref name="eye"/> through <paramref name="viewProj"/>:
    /// those the eye is in or within <paramref name="margin"/> of, then those seen through their portals.
    /// </summary>
    public ulong Visible(Vector3 eye, in Matrix4x4 viewProj, float margin)
    {
        int nodes = cells.Count + 1;
        int outside = cells.Count;
        for (int i = 0; i < nodes; i++) { rects[i] = Empty; queued[i] = false; }
        int head = 0, tail = 0;
        var full = new Vector4(-1f, -1f, 1f, 1f);
        ulong start = 0;
        bool inAny = false;
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (Inside(eye, c.Min, c.Max, 0f)) inAny = true;
            float e = margin + c.Wall;
            if (Inside(eye, c.Min, c.Max, e)) start |= 1UL << i;
        }
        // Standing in a doorway or a wall's thickness, or out of doors: the outdoors is where the eye is too.
        if (!inAny) start |= Outside;
        for (int i = 0; i < nodes; i++)
        {
            if ((start & Bit(i, outside)) == 0) continue;
            rects[i] = full;
            queue[tail++] = i;
            queued[i] = true;
        }
        int steps = 0;
        while (head != tail)
        {
            int from = queue[head];
            head = (head + 1) % queue.Length;
            queued[from] = false;
            if (++steps > 64 * nodes) return ulong.MaxValue;   // should not happen: a rectangle only grows
            ulong fromBit = Bit(from, outside);
            var view = rects[from];
            for (int p = 0; p < portals.Count; p++)
            {
                var portal = portals[p];
                // A line of sight crosses a portal's plane once, from the side the eye is on.
                float side = Vector3.Dot(eye - portal.Middle, portal.Normal);
                ulong to = 0;
                if ((portal.Inside & fromBit) != 0 && side < portal.Reach) to |= portal.Beyond;
                if ((portal.Beyond & fromBit) != 0 && side > -portal.Reach) to |= portal.Inside;
                to &= ~fromBit;
                if (to == 0) continue;
                var seen = Intersect(view, ScreenRect(portal, viewProj));
                if (seen.X >= seen.Z || seen.Y >= seen.W) continue;
                for (int k = 0; k < nodes; k++)
                {
                    if ((to & Bit(k, outside)) == 0) continue;
                    var grown = Union(rects[k], seen);
                    if (grown == rects[k]) continue;
                    rects[k] = grown;
                    if (queued[k]) continue;
                    queued[k] = true;
                    queue[tail] = k;
                    tail = (tail + 1) % queue.Length;
                }
            }
        }
        ulong visible = 0;
        for (int i = 0; i < nodes; i++)
            if (rects[i].X < rects[i].Z && rects[i].Y < rects[i].W) visible |= Bit(i, outside);
        return visible;
    }

    private static ulong Bit(int node, int outside) => node == outside ? Outside : 1UL << node;

    /// <summary>
    /// Whether a box of the world that lies in <paramref name="nodes"/> shows on screen through the
    /// openings its rooms were seen through in the last <see cref="Visible"/>: its screen rectangle
    /// meets the rectangle of the portals one of those rooms (or the outdoors) was reached by.
    /// A box reaching behind the eye counts as seen.
    /// </summary>
    public bool InView(ulong nodes, Vector3 min, Vector3 max, in Matrix4x4 viewProj)
    {
        var box = Empty;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            if (!Extend(ref box, corner, viewProj)) return true;
        }
        int outside = cells.Count;
        for (int i = 0; i <= outside; i++)
        {
            if ((nodes & Bit(i, outside)) == 0) continue;
            var r = Intersect(rects[i], box);
            if (r.X <= r.Z && r.Y <= r.W) return true;
        }
        return false;
    }

    private static readonly Vector4 Empty = new(1f, 1f, -1f, -1f);

    private static bool Inside(Vector3 p, Vector3 min, Vector3 max, float e) =>
        p.X >= min.X - e && p.X <= max.X + e && p.Y >= min.Y - e && p.Y <= max.Y + e && p.Z >= min.Z - e && p.Z <= max.Z + e;

    /// <summary>The screen rectangle (x0, y0, x1, y1 in -1..1) a portal covers; the whole screen when it reaches behind the eye.</summary>
    private static Vector4 ScreenRect(in Portal p, in Matrix4x4 viewProj)
    {
        var r = Empty;
        if (!Extend(ref r, p.A, viewProj) || !Extend(ref r, p.B, viewProj) || !Extend(ref r, p.C, viewProj) || !Extend(ref r, p.D, viewProj))
            return new Vector4(-1f, -1f, 1f, 1f);
        return r;
    }

    private static bool Extend(ref Vector4 r, Vector3 corner, in Matrix4x4 viewProj)
    {
        var c = Vector4.Transform(new Vector4(corner, 1f), viewProj);
        if (c.W < 1e-3f) return false;
        float x = c.X / c.W, y = c.Y / c.W;
        r = new Vector4(MathF.Min(r.X, x), MathF.Min(r.Y, y), MathF.Max(r.Z, x), MathF.Max(r.W, y));
        return true;
    }

    private static Vector4 Intersect(Vector4 a, Vector4 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Min(a.Z, b.Z), MathF.Min(a.W, b.W));

    private static Vector4 Union(Vector4 a, Vector4 b)
    {
        if (a.X >= a.Z || a.Y >= a.W) return b;
        return new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Z, b.Z), MathF.Max(a.W, b.W));
    }
}
