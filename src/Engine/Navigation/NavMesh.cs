/*
 * Turns the baked grid into a graph of rectangles and portals, then answers which rectangle a
 * point is on or nearest to. The constructor does the derived work in a fixed order: cells are
 * merged into rectangles, rectangles are joined by links, and links are flooded into components,
 * each step reading the arrays filled by the one before. Lookups go from a world position to a
 * column, from there to a cell by height, and then through RectOf to a rectangle. The arrays are
 * filled once and only read afterwards by the methods here.
 */
using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// A baked navigation mesh: walkable grid cells (several per column where
/// storeys overlap) merged into rectangles that meet at portals. It holds no
/// scene objects, so a bake can be reused by a later load of the same scene;
/// doorway rectangles carry the number of their doorway.
/// </summary>
public sealed class NavMesh
{
    /// <summary>
    /// Marks a cell that is not walkable. The builder leaves ordinary floor at 0 and stores the
    /// doorway index plus one, capped at 254, so a door number never collides with this value.
    /// </summary>
    internal const byte NullArea = 255;

    internal readonly NavigationSettings Settings;
    internal readonly float OriginX, OriginZ, CellSize;
    internal readonly int Width, Depth;
    /// <summary>
    /// Indexed by column, z * Width + x. The cells of column c occupy the slots CellStart[c] up to,
    /// but not including, CellStart[c] + CellCount[c], and Floor, Area and RectOf use the same
    /// slots.
    /// </summary>
    internal readonly int[] CellStart = [];
    internal readonly byte[] CellCount = [];
    internal readonly float[] Floor = [];
    /// <summary>
    /// Four entries per cell at cell * 4 + direction, with directions 0 = -x, 1 = +z, 2 = +x, 3 =
    /// -z. An entry is the neighbouring cell's slot, or -1 where there is no step across.
    /// </summary>
    internal readonly int[] Con = [];
    internal readonly byte[] Area = [];
    /// <summary>
    /// The rectangle that owns each cell, or -1 for cells with NullArea. While the rectangles are
    /// being built, -1 also means not claimed yet.
    /// </summary>
    internal readonly int[] RectOf = [];
    internal readonly Rect[] Rects = [];
    /// <summary>
    /// Has one entry more than Rects, so the links of rectangle r run from LinkStart[r] up to, but
    /// not including, LinkStart[r + 1] without a special case for the last one. In an empty mesh it
    /// has no entries at all.
    /// </summary>
    internal readonly int[] LinkStart = [];
    internal readonly Link[] Links = [];
    /// <summary>
    /// Rectangles joined through links share a label. Doorway rectangles are crossed like any
    /// other, so equal labels do not mean that the doors between are open.
    /// </summary>
    internal readonly int[] Component = [];

    /// <summary>How many doorway areas the mesh was baked with.</summary>
    public int DoorCount { get; }

    /// <summary>Number of walkable rectangles.</summary>
    public int RectangleCount => Rects.Length;

    /// <summary>Number of walkable cells.</summary>
    public int CellTotal { get; }

    public bool IsEmpty => Rects.Length == 0;

    internal struct Rect
    {
        /// <summary>
        /// Cell coordinates, both ends inclusive: X0 = 3 and X1 = 6 is four cells wide, and its far
        /// edge lies at cell coordinate 7.
        /// </summary>
        public int X0, Z0, X1, Z1;
        public byte Area;
        public float MinY, MaxY;
    }

    /// <summary>A one-way portal from a rectangle to a neighbour: the shared edge from A to B.</summary>
    internal struct Link
    {
        public int To;
        public Vector3 A, B;
    }

    private NavMesh(NavigationSettings s) => Settings = s;

    /// <summary>
    /// Leaves every array at its empty default and Width and Depth at 0, so CellAt rejects each
    /// position and Nearest returns -1.
    /// </summary>
    internal static NavMesh Empty(NavigationSettings s) => new(s);

    /// <summary>
    /// Keeps the passed arrays by reference, so the caller must not change them afterwards: the
    /// rectangles and links are derived from them here and would no longer match.
    /// </summary>
    private NavMesh(NavigationSettings s, float ox, float oz, float cs, int w, int h, int[] cellStart, byte[] cellCount, float[] floor, int[] con, byte[] area, int doors)
    {
        Settings = s;
        OriginX = ox;
        OriginZ = oz;
        CellSize = cs;
        Width = w;
        Depth = h;
        CellStart = cellStart;
        CellCount = cellCount;
        Floor = floor;
        Con = con;
        Area = area;
        DoorCount = doors;
        int total = floor.Length;
        RectOf = new int[total];
        // Must come before BuildRects, which would otherwise read the default 0 as already claimed
        // by rectangle 0 and skip all cells.
        Array.Fill(RectOf, -1);
        var rects = new List<Rect>();
        BuildRects(rects);
        Rects = rects.ToArray();
        int cells = 0;
        for (int i = 0; i < total; i++) if (area[i] != NullArea) cells++;
        CellTotal = cells;
        BuildLinks(out LinkStart, out Links);
        Component = new int[Rects.Length];
        LabelComponents();
    }

    internal static NavMesh Create(NavigationSettings s, float ox, float oz, float cs, int w, int h, int[] cellStart, byte[] cellCount, float[] floor, int[] con, byte[] area, int doors) =>
        new(s, ox, oz, cs, w, h, cellStart, cellCount, floor, con, area, doors);

    // ---- Rectangles and portals --------------------------------------------------------

    private const int MaxRectCells = 48;

    /// <summary>
    /// Greedy merge: the first unclaimed cell in z, x order seeds a rectangle, which grows along +x
    /// and then row by row along +z. Growth follows Con instead of grid positions, so a rectangle
    /// stays on one connected floor where storeys overlap, and it takes one cell from each column
    /// it covers.
    /// </summary>
    private void BuildRects(List<Rect> rects)
    {
        var rowA = new int[MaxRectCells];
        var rowB = new int[MaxRectCells];
        var cellsOfRect = new List<int>(MaxRectCells * MaxRectCells);
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int c = z * Width + x;
                for (int s = CellStart[c], e = s + CellCount[c]; s < e; s++)
                {
                    if (Area[s] == NullArea || RectOf[s] >= 0) continue;
                    byte a = Area[s];
                    int id = rects.Count;
                    // Grow along +x.
                    int wdt = 1;
                    rowA[0] = s;
                    RectOf[s] = id;
                    while (wdt < MaxRectCells)
                    {
                        int n = Con[rowA[wdt - 1] * 4 + 2];
                        // Stopping at a change of area keeps a doorway in rectangles of its own,
                        // so that it can be told apart from the floor around it.
                        if (n < 0 || RectOf[n] >= 0 || Area[n] != a) break;
                        rowA[wdt++] = n;
                        RectOf[n] = id;
                    }
                    cellsOfRect.Clear();
                    for (int i = 0; i < wdt; i++) cellsOfRect.Add(rowA[i]);
                    // Grow along +z while the whole next row fits.
                    int dep = 1;
                    float minY = float.MaxValue, maxY = float.MinValue;
                    while (dep < MaxRectCells)
                    {
                        bool ok = true;
                        for (int i = 0; i < wdt && ok; i++)
                        {
                            int n = Con[rowA[i] * 4 + 1];
                            if (n < 0 || RectOf[n] >= 0 || Area[n] != a) { ok = false; break; }
                            // The new row must also be connected within itself. Two cells can each
                            // be reached from the row before and still have no link between them,
                            // for example when their floors differ by more than a step.
                            if (i > 0 && Con[rowB[i - 1] * 4 + 2] != n) { ok = false; break; }
                            rowB[i] = n;
                        }
                        if (!ok) break;
                        for (int i = 0; i < wdt; i++)
                        {
                            // The row is claimed only after all of it has passed, so a failed row
                            // leaves no cells behind with this id.
                            RectOf[rowB[i]] = id;
                            cellsOfRect.Add(rowB[i]);
                        }
                        (rowA, rowB) = (rowB, rowA);
                        dep++;
                    }
                    foreach (int k in cellsOfRect)
                    {
                        minY = MathF.Min(minY, Floor[k]);
                        maxY = MathF.Max(maxY, Floor[k]);
                    }
                    // The far corner is inclusive, hence the -1: a seed at x = 3 with wdt = 4
                    // gives X1 = 6.
                    rects.Add(new Rect { X0 = x, Z0 = z, X1 = x + wdt - 1, Z1 = z + dep - 1, Area = a, MinY = minY, MaxY = maxY });
                }
            }
    }

    /// <summary>The cell of a rectangle in a column, or -1.</summary>
    internal int CellOfRect(int x, int z, int rect)
    {
        int c = z * Width + x;
        for (int s = CellStart[c], e = s + CellCount[c]; s < e; s++)
            if (RectOf[s] == rect) return s;
        return -1;
    }

    /// <summary>
    /// Walks the four sides of each rectangle and joins consecutive edge cells that lead to the
    /// same neighbour into one portal. With rectangle 7 beyond cells 2 and 3 and rectangle 9 beyond
    /// 4 and 5, that side yields two links. Only the outgoing link is added here; the way back
    /// comes from the neighbour's own turn.
    /// </summary>
    private void BuildLinks(out int[] linkStart, out Link[] links)
    {
        var list = new List<Link>();
        linkStart = new int[Rects.Length + 1];
        float cs = CellSize;
        for (int r = 0; r < Rects.Length; r++)
        {
            linkStart[r] = list.Count;
            var rc = Rects[r];
            for (int dir = 0; dir < 4; dir++)
            {
                bool alongZ = dir == 0 || dir == 2; // edges on the x sides run along z
                int fixedCoord = dir == 0 ? rc.X0 : dir == 2 ? rc.X1 : dir == 1 ? rc.Z1 : rc.Z0;
                int from = alongZ ? rc.Z0 : rc.X0, to = alongZ ? rc.Z1 : rc.X1;
                int runStart = -1, runRect = -1;
                float runY = 0f;
                int runCount = 0;
                // Runs one step past the edge. There nr stays -1, which differs from any open run
                // and so closes the last one.
                for (int t = from; t <= to + 1; t++)
                {
                    int nr = -1;
                    float y = 0f;
                    if (t <= to)
                    {
                        int x = alongZ ? fixedCoord : t, z = alongZ ? t : fixedCoord;
                        int cell = CellOfRect(x, z, r);
                        if (cell >= 0)
                        {
                            int n = Con[cell * 4 + dir];
                            if (n >= 0 && RectOf[n] >= 0 && RectOf[n] != r)
                            {
                                nr = RectOf[n];
                                y = (Floor[cell] + Floor[n]) * 0.5f;
                            }
                        }
                    }
                    if (nr != runRect)
                    {
                        // t is the first cell after the run, so the run ends at t - 1. The
                        // portal's height is the mean over its cells; runCount is at least 1 here
                        // because the cell that opened the run was counted.
                        if (runRect >= 0) list.Add(MakeLink(dir, fixedCoord, runStart, t - 1, runRect, runY / runCount));
                        runRect = nr;
                        runStart = t;
                        runY = 0f;
                        runCount = 0;
                    }
                    if (nr >= 0) { runY += y; runCount++; }
                }
            }
        }
        linkStart[Rects.Length] = list.Count;
        links = list.ToArray();

        Link MakeLink(int dir, int fixedCoord, int t0, int t1, int toRect, float y)
        {
            Vector3 a, b;
            if (dir == 0 || dir == 2)
            {
                // The portal lies on the border between cells, so the +x side takes the far edge
                // of its cell: with an origin of 0 and 0.25 cells, fixedCoord 6 gives 1.75. A is
                // the end with the lower coordinate for all four directions, so which end is on
                // the left depends on the direction of travel.
                float ex = OriginX + (dir == 2 ? fixedCoord + 1 : fixedCoord) * cs;
                a = new Vector3(ex, y, OriginZ + t0 * cs);
                b = new Vector3(ex, y, OriginZ + (t1 + 1) * cs);
            }
            else
            {
                float ez = OriginZ + (dir == 1 ? fixedCoord + 1 : fixedCoord) * cs;
                a = new Vector3(OriginX + t0 * cs, y, ez);
                b = new Vector3(OriginX + (t1 + 1) * cs, y, ez);
            }
            return new Link { To = toRect, A = a, B = b };
        }
    }

    /// <summary>
    /// Flood fill with an explicit stack. A rectangle is labelled when it is pushed, not when it is
    /// popped, so it enters the stack only once.
    /// </summary>
    private void LabelComponents()
    {
        Array.Fill(Component, -1);
        var stack = new Stack<int>();
        int label = 0;
        for (int r = 0; r < Rects.Length; r++)
        {
            if (Component[r] >= 0) continue;
            Component[r] = label;
            stack.Push(r);
            while (stack.Count > 0)
            {
                int q = stack.Pop();
                for (int l = LinkStart[q]; l < LinkStart[q + 1]; l++)
                {
                    int t = Links[l].To;
                    if (Component[t] < 0) { Component[t] = label; stack.Push(t); }
                }
            }
            label++;
        }
    }

    // ---- Looking things up ---------------------------------------------------------------

    internal bool CellAt(float wx, float wz, out int x, out int z)
    {
        // Floor instead of a plain cast, which would round -0.3 to 0 and accept a point just
        // outside the grid. Both indices are set even when the result is false; Nearest and
        // ClosestInRect ignore the result and clamp them.
        x = (int)MathF.Floor((wx - OriginX) / CellSize);
        z = (int)MathF.Floor((wz - OriginZ) / CellSize);
        return x >= 0 && z >= 0 && x < Width && z < Depth;
    }

    /// <summary>The walkable cell under a point: in its column, the floor nearest to <paramref name="nearY"/> within <paramref name="reach"/>.</summary>
    internal int CellUnder(Vector3 p, float nearY, float reach)
    {
        if (!CellAt(p.X, p.Z, out int x, out int z)) return -1;
        int c = z * Width + x;
        int best = -1;
        float bestD = reach;
        for (int s = CellStart[c], e = s + CellCount[c]; s < e; s++)
        {
            if (RectOf[s] < 0) continue;
            float d = MathF.Abs(Floor[s] - nearY);
            // Starting from reach makes the limit inclusive, and on a tie the later slot wins.
            // With nearY 1.0, reach 0.9 and floors at 0 and 1.8, the distances are 1.0 and 0.8, so
            // the upper floor is chosen.
            if (d <= bestD) { bestD = d; best = s; }
        }
        return best;
    }

    /// <summary>The nearest point of the mesh to <paramref name="p"/> and its rectangle (-1 when the mesh is empty).</summary>
    internal int Nearest(Vector3 p, out Vector3 onMesh)
    {
        onMesh = p;
        // A point that is not finite also gives -1, with onMesh left equal to p.
        if (Rects.Length == 0 || !MathUtil.IsFinite(p)) return -1;
        int direct = CellUnder(p, p.Y, Settings.agentHeight * 0.5f);
        // A floor more than 0.5 above the point is not accepted directly; the search below then
        // weighs it against all other rectangles by distance.
        if (direct >= 0 && p.Y >= Floor[direct] - 0.5f)
        {
            onMesh = new Vector3(p.X, Floor[direct], p.Z);
            return RectOf[direct];
        }
        float cs = CellSize;
        float best = float.MaxValue;
        int bestRect = -1;
        for (int r = 0; r < Rects.Length; r++)
        {
            ref readonly var rc = ref Rects[r];
            float minX = OriginX + rc.X0 * cs, maxX = OriginX + (rc.X1 + 1) * cs;
            float minZ = OriginZ + rc.Z0 * cs, maxZ = OriginZ + (rc.Z1 + 1) * cs;
            // The quarter-cell inset keeps the result off the rectangle's border, so that looking
            // up its cell does not fall into a neighbour. Even a rectangle one cell wide keeps a
            // valid range, from 0.25 to 0.75 of the cell.
            float cx = Math.Clamp(p.X, minX + cs * 0.25f, maxX - cs * 0.25f);
            float cz = Math.Clamp(p.Z, minZ + cs * 0.25f, maxZ - cs * 0.25f);
            float dy = p.Y < rc.MinY ? rc.MinY - p.Y : p.Y > rc.MaxY ? p.Y - rc.MaxY : 0f;
            // A lower limit for the squared distance, since the cell's floor lies between MinY and
            // MaxY. For p.Y = 3 and heights 0 to 1, dy is 2, while a floor at 0.2 is really 2.8
            // away. Rectangles that cannot beat the best are skipped before their column is
            // searched.
            float bound = (cx - p.X) * (cx - p.X) + (cz - p.Z) * (cz - p.Z) + dy * dy;
            if (bound >= best) continue;
            CellAt(cx, cz, out int x, out int z);
            int cell = CellOfRect(Math.Clamp(x, rc.X0, rc.X1), Math.Clamp(z, rc.Z0, rc.Z1), r);
            if (cell < 0) continue;
            float fy = Floor[cell];
            float d = (cx - p.X) * (cx - p.X) + (cz - p.Z) * (cz - p.Z) + (fy - p.Y) * (fy - p.Y);
            if (d < best)
            {
                best = d;
                bestRect = r;
                onMesh = new Vector3(cx, fy, cz);
            }
        }
        return bestRect;
    }

    /// <summary>The closest point of one rectangle to a point, on its floor.</summary>
    internal Vector3 ClosestInRect(int r, Vector3 p)
    {
        ref readonly var rc = ref Rects[r];
        float cs = CellSize;
        // The same inset as in Nearest, so both place points alike. Only X and Z are fitted; the
        // height of p plays no part.
        float cx = Math.Clamp(p.X, OriginX + rc.X0 * cs + cs * 0.25f, OriginX + (rc.X1 + 1) * cs - cs * 0.25f);
        float cz = Math.Clamp(p.Z, OriginZ + rc.Z0 * cs + cs * 0.25f, OriginZ + (rc.Z1 + 1) * cs - cs * 0.25f);
        CellAt(cx, cz, out int x, out int z);
        int cell = CellOfRect(Math.Clamp(x, rc.X0, rc.X1), Math.Clamp(z, rc.Z0, rc.Z1), r);
        return new Vector3(cx, cell >= 0 ? Floor[cell] : rc.MinY, cz);
    }

    /// <summary>
    /// The +1 accounts for the inclusive far cell: X0 = 3 and X1 = 6 give 5, the middle of 3 to 7.
    /// The height is midway between the lowest and highest floor, which need not be the floor at
    /// that spot.
    /// </summary>
    internal Vector3 RectCentre(int r)
    {
        ref readonly var rc = ref Rects[r];
        float cs = CellSize;
        return new Vector3(OriginX + (rc.X0 + rc.X1 + 1) * 0.5f * cs, (rc.MinY + rc.MaxY) * 0.5f, OriginZ + (rc.Z0 + rc.Z1 + 1) * 0.5f * cs);
    }

    /// <summary>Adds two triangles per rectangle (corner heights from the corner cells), lifted a little for drawing.</summary>
    public void GetDebugTriangles(List<Vector3> corners, float lift = 0.03f)
    {
        float cs = CellSize;
        for (int r = 0; r < Rects.Length; r++)
        {
            var rc = Rects[r];
            float x0 = OriginX + rc.X0 * cs, x1 = OriginX + (rc.X1 + 1) * cs;
            float z0 = OriginZ + rc.Z0 * cs, z1 = OriginZ + (rc.Z1 + 1) * cs;
            float H(int x, int z) { int c = CellOfRect(x, z, r); return (c >= 0 ? Floor[c] : rc.MinY) + lift; }
            var a = new Vector3(x0, H(rc.X0, rc.Z0), z0);
            var b = new Vector3(x1, H(rc.X1, rc.Z0), z0);
            var c2 = new Vector3(x1, H(rc.X1, rc.Z1), z1);
            var d = new Vector3(x0, H(rc.X0, rc.Z1), z1);
            // Appends six corners per rectangle without clearing the list. Both triangles are
            // wound so that the cross product of their edges points up.
            corners.Add(a); corners.Add(d); corners.Add(c2);
            corners.Add(a); corners.Add(c2); corners.Add(b);
        }
    }
}
