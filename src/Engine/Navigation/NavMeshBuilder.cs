using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>The world geometry a navigation mesh is baked from.</summary>
internal sealed class NavBakeInput
{
    /// <summary>Upright boxes aligned with the world axes (most level geometry): min and max corners.</summary>
    public readonly List<(Vector3 Min, Vector3 Max)> Boxes = new();

    /// <summary>Every other surface, three corners per triangle, in world space.</summary>
    public readonly List<Vector3> Triangles = new();

    /// <summary>Doorway areas: a box in its own frame (the door object's transform) whose contents do not block.</summary>
    public readonly List<DoorArea> Doors = new();

    public readonly struct DoorArea(Matrix4x4 worldToLocal, Vector3 halfSize, Vector3 min, Vector3 max)
    {
        public readonly Matrix4x4 WorldToLocal = worldToLocal;
        public readonly Vector3 HalfSize = halfSize;
        public readonly Vector3 Min = min;   // world bounds
        public readonly Vector3 Max = max;

        public bool Contains(Vector3 p)
        {
            var l = Vector3.Transform(p, WorldToLocal);
            return MathF.Abs(l.X) <= HalfSize.X && MathF.Abs(l.Y) <= HalfSize.Y && MathF.Abs(l.Z) <= HalfSize.Z;
        }
    }

    /// <summary>A fingerprint of everything the bake reads, for the bake cache.</summary>
    public ulong Hash(NavigationSettings s)
    {
        ulong h = 14695981039346656037UL;
        void F(float f)
        {
            h ^= BitConverter.SingleToUInt32Bits(f);
            h *= 1099511628211UL;
        }
        void V(Vector3 v) { F(v.X); F(v.Y); F(v.Z); }
        F(s.agentRadius); F(s.agentHeight); F(s.stepHeight); F(s.maxSlope); F(s.cellSize); F(s.minIslandArea);
        foreach (var (mn, mx) in Boxes) { V(mn); V(mx); }
        F(Boxes.Count);
        foreach (var t in Triangles) V(t);
        F(Triangles.Count);
        foreach (var d in Doors) { V(d.Min); V(d.Max); V(d.HalfSize); F(d.WorldToLocal.M11); F(d.WorldToLocal.M13); F(d.WorldToLocal.M41); F(d.WorldToLocal.M43); }
        F(Doors.Count);
        return h;
    }
}

/// <summary>
/// Bakes a navigation mesh: the geometry is sampled into columns of solid
/// spans on a grid, the tops with head room and a walkable slope become floor
/// cells, neighbouring cells within a step of each other connect (so stairs,
/// ramps and several storeys work), the floor is shrunk by the agent radius
/// away from walls, drops and holes, and the cells are merged into rectangles
/// that share portals. Doorway cells keep the number of their door so that a
/// closed door can cut the mesh without a new bake.
/// </summary>
internal sealed class NavMeshBuilder
{
    private readonly NavigationSettings settings;
    private float cs, ox, oz, oy;
    private int w, h;

    // Solid spans, linked per column, lowest first.
    private float[] sMin = new float[1024], sMax = new float[1024];
    private byte[] sWalk = new byte[1024];
    private int[] sNext = new int[1024];
    private int spanCount, freeList = -1;
    private int[] head = [];
    private short[] doorOfColumn = [];
    private NavBakeInput input = null!;
    private float walkableY;

    public NavMeshBuilder(NavigationSettings settings) => this.settings = settings;

    public NavMesh Build(NavBakeInput input)
    {
        this.input = input;
        cs = settings.cellSize;
        walkableY = MathF.Cos(settings.maxSlope * MathUtil.Deg2Rad);
        // Grid bounds from the geometry.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (a, b) in input.Boxes) { min = Vector3.Min(min, a); max = Vector3.Max(max, b); }
        foreach (var t in input.Triangles) { min = Vector3.Min(min, t); max = Vector3.Max(max, t); }
        if (min.X > max.X || !MathUtil.IsFinite(min) || !MathUtil.IsFinite(max)) return NavMesh.Empty(settings);
        const float limit = 5000f;
        min = Vector3.Max(min, new Vector3(-limit));
        max = Vector3.Min(max, new Vector3(limit));
        ox = min.X - cs;
        oz = min.Z - cs;
        oy = min.Y;
        w = (int)MathF.Ceiling((max.X - ox) / cs) + 2;
        h = (int)MathF.Ceiling((max.Z - oz) / cs) + 2;
        if ((long)w * h > 16_000_000) return NavMesh.Empty(settings); // a level of more than 400 m × 400 m at this cell size
        head = new int[w * h];
        Array.Fill(head, -1);
        MarkDoorColumns();
        foreach (var (a, b) in input.Boxes) RasterizeBox(a, b);
        var tri = input.Triangles;
        for (int i = 0; i + 2 < tri.Count; i += 3) RasterizeTriangle(tri[i], tri[i + 1], tri[i + 2]);
        return Compact();
    }

    // ---- Doorways ---------------------------------------------------------------------

    private void MarkDoorColumns()
    {
        doorOfColumn = new short[w * h];
        for (int d = 0; d < input.Doors.Count && d < short.MaxValue - 1; d++)
        {
            var door = input.Doors[d];
            int x0 = Math.Max(0, (int)MathF.Floor((door.Min.X - ox) / cs)), x1 = Math.Min(w - 1, (int)MathF.Floor((door.Max.X - ox) / cs));
            int z0 = Math.Max(0, (int)MathF.Floor((door.Min.Z - oz) / cs)), z1 = Math.Min(h - 1, (int)MathF.Floor((door.Max.Z - oz) / cs));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    var c = new Vector3(ox + (x + 0.5f) * cs, (door.Min.Y + door.Max.Y) * 0.5f, oz + (z + 0.5f) * cs);
                    var l = Vector3.Transform(c, door.WorldToLocal);
                    if (MathF.Abs(l.X) <= door.HalfSize.X && MathF.Abs(l.Z) <= door.HalfSize.Z) doorOfColumn[z * w + x] = (short)(d + 1);
                }
        }
    }

    /// <summary>
    /// Things standing inside a doorway (leaves, a plank across it) do not block: the door decides.
    /// The floor under the doorway, which starts below the doorway's bottom or stays within a step
    /// of it, is kept.
    /// </summary>
    private bool InDoorway(int col, float spanMin, float spanMax)
    {
        int d = doorOfColumn[col];
        if (d == 0) return false;
        var door = input.Doors[d - 1];
        return spanMin >= door.Min.Y - 0.05f && spanMax > door.Min.Y + settings.stepHeight && spanMin < door.Max.Y;
    }

    // ---- Rasterization ----------------------------------------------------------------

    private void RasterizeBox(Vector3 a, Vector3 b)
    {
        int x0 = Math.Max(0, (int)MathF.Floor((a.X - ox) / cs)), x1 = Math.Min(w - 1, (int)MathF.Floor((b.X - ox) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((a.Z - oz) / cs)), z1 = Math.Min(h - 1, (int)MathF.Floor((b.Z - oz) / cs));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                AddSpan(z * w + x, a.Y, b.Y, true);
    }

    private readonly Vector3[] buf0 = new Vector3[12], buf1 = new Vector3[12], buf2 = new Vector3[12], buf3 = new Vector3[12], buf4 = new Vector3[12];

    /// <summary>Clips a triangle to every cell it covers and adds the covered height range of each as a span.</summary>
    private void RasterizeTriangle(Vector3 v0, Vector3 v1, Vector3 v2)
    {
        var n = Vector3.Cross(v1 - v0, v2 - v0);
        float len = n.Length();
        if (!(len > 1e-12f)) return;
        bool walkable = n.Y / len >= walkableY;
        float tminX = MathF.Min(v0.X, MathF.Min(v1.X, v2.X)), tmaxX = MathF.Max(v0.X, MathF.Max(v1.X, v2.X));
        float tminZ = MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)), tmaxZ = MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z));
        int z0 = (int)MathF.Floor((tminZ - oz) / cs), z1 = (int)MathF.Floor((tmaxZ - oz) / cs);
        int gx0 = (int)MathF.Floor((tminX - ox) / cs), gx1 = (int)MathF.Floor((tmaxX - ox) / cs);
        if (z1 < 0 || z0 >= h || gx1 < 0 || gx0 >= w) return;
        z0 = Math.Max(z0, 0);
        z1 = Math.Min(z1, h - 1);
        Vector3[] inP = buf0, tmp = buf1, row = buf2, cellP = buf3, rowTmp = buf4;
        inP[0] = v0; inP[1] = v1; inP[2] = v2;
        int nIn = 3;
        float firstZ = oz + z0 * cs;
        if (tminZ < firstZ)
        {
            Divide(inP, nIn, row, out _, tmp, out nIn, firstZ, 2);
            (inP, tmp) = (tmp, inP);
        }
        for (int z = z0; z <= z1 && nIn >= 3; z++)
        {
            Divide(inP, nIn, row, out int nRow, tmp, out int nRest, oz + (z + 1) * cs, 2);
            (inP, tmp) = (tmp, inP);
            nIn = nRest;
            if (nRow < 3) continue;
            float minX = row[0].X, maxX = row[0].X;
            for (int i = 1; i < nRow; i++) { minX = MathF.Min(minX, row[i].X); maxX = MathF.Max(maxX, row[i].X); }
            int x0 = Math.Max(0, (int)MathF.Floor((minX - ox) / cs)), x1 = Math.Min(w - 1, (int)MathF.Floor((maxX - ox) / cs));
            float firstX = ox + x0 * cs;
            if (minX < firstX)
            {
                Divide(row, nRow, cellP, out _, rowTmp, out nRow, firstX, 0);
                (row, rowTmp) = (rowTmp, row);
            }
            for (int x = x0; x <= x1 && nRow >= 3; x++)
            {
                Divide(row, nRow, cellP, out int nCell, rowTmp, out int nr, ox + (x + 1) * cs, 0);
                (row, rowTmp) = (rowTmp, row);
                nRow = nr;
                if (nCell < 3) continue;
                float smin = cellP[0].Y, smax = cellP[0].Y;
                for (int i = 1; i < nCell; i++) { smin = MathF.Min(smin, cellP[i].Y); smax = MathF.Max(smax, cellP[i].Y); }
                AddSpan(z * w + x, smin, smax, walkable);
            }
        }
    }

    /// <summary>Splits a convex polygon by the plane axis = value into the part below and the part above.</summary>
    private static void Divide(Vector3[] src, int n, Vector3[] below, out int nBelow, Vector3[] above, out int nAbove, float value, int axis)
    {
        Span<float> d = stackalloc float[12];
        for (int i = 0; i < n; i++) d[i] = value - (axis == 0 ? src[i].X : src[i].Z);
        int m = 0, k = 0;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            bool ina = d[j] >= 0, inb = d[i] >= 0;
            if (ina != inb)
            {
                float s = d[j] / (d[j] - d[i]);
                var p = src[j] + (src[i] - src[j]) * s;
                below[m++] = p;
                above[k++] = p;
                if (d[i] > 0) below[m++] = src[i];
                else if (d[i] < 0) above[k++] = src[i];
            }
            else
            {
                if (d[i] >= 0)
                {
                    below[m++] = src[i];
                    if (d[i] != 0) continue;
                }
                above[k++] = src[i];
            }
        }
        nBelow = m;
        nAbove = k;
    }

    private int NewSpan()
    {
        if (freeList >= 0)
        {
            int f = freeList;
            freeList = sNext[f];
            return f;
        }
        if (spanCount == sMin.Length)
        {
            int n = sMin.Length * 2;
            Array.Resize(ref sMin, n);
            Array.Resize(ref sMax, n);
            Array.Resize(ref sWalk, n);
            Array.Resize(ref sNext, n);
        }
        return spanCount++;
    }

    private void AddSpan(int col, float min, float max, bool walkable)
    {
        if (InDoorway(col, min, max)) return;
        byte flag = walkable ? (byte)1 : (byte)0;
        float merge = settings.stepHeight;
        int prev = -1, cur = head[col];
        while (cur != -1)
        {
            if (sMin[cur] > max) break;
            if (sMax[cur] < min)
            {
                prev = cur;
                cur = sNext[cur];
                continue;
            }
            // Overlap: merge into the new span. A top counts as walkable only if it is
            // within a step of the merged top (so a steep face never borrows a floor's flag).
            float mergedMax = MathF.Max(max, sMax[cur]);
            byte f = 0;
            if (mergedMax - max <= merge) f |= flag;
            if (mergedMax - sMax[cur] <= merge) f |= sWalk[cur];
            if (sMin[cur] < min) min = sMin[cur];
            max = mergedMax;
            flag = f;
            int next = sNext[cur];
            sNext[cur] = freeList;
            freeList = cur;
            if (prev == -1) head[col] = next;
            else sNext[prev] = next;
            cur = next;
        }
        int s = NewSpan();
        sMin[s] = min;
        sMax[s] = max;
        sWalk[s] = flag;
        if (prev == -1)
        {
            sNext[s] = head[col];
            head[col] = s;
        }
        else
        {
            sNext[s] = sNext[prev];
            sNext[prev] = s;
        }
    }

    // ---- From solid spans to walkable cells -------------------------------------------

    private NavMesh Compact()
    {
        float agentH = settings.agentHeight;
        float climb = settings.stepHeight;
        // Count walkable floors with head room.
        var cellStart = new int[w * h];
        var cellCount = new byte[w * h];
        int total = 0;
        for (int c = 0; c < w * h; c++)
        {
            cellStart[c] = total;
            int n = 0;
            for (int s = head[c]; s != -1; s = sNext[s])
            {
                float ceil = sNext[s] != -1 ? sMin[sNext[s]] : float.MaxValue;
                if (sWalk[s] != 0 && ceil - sMax[s] >= agentH && n < 255) n++;
            }
            cellCount[c] = (byte)n;
            total += n;
        }
        var floor = new float[total];
        var ceiling = new float[total];
        int k = 0;
        for (int c = 0; c < w * h; c++)
        {
            int n = 0;
            for (int s = head[c]; s != -1 && n < cellCount[c]; s = sNext[s])
            {
                float ceil = sNext[s] != -1 ? sMin[sNext[s]] : float.MaxValue;
                if (sWalk[s] != 0 && ceil - sMax[s] >= agentH)
                {
                    floor[k] = sMax[s];
                    ceiling[k] = ceil;
                    k++;
                    n++;
                }
            }
        }
        // Connections to the four neighbours: 0 -x, 1 +z, 2 +x, 3 -z.
        var con = new int[total * 4];
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                int c = z * w + x;
                for (int i = cellStart[c], e = i + cellCount[c]; i < e; i++)
                    for (int dir = 0; dir < 4; dir++)
                    {
                        con[i * 4 + dir] = -1;
                        int nx = x + DX[dir], nz = z + DZ[dir];
                        if (nx < 0 || nz < 0 || nx >= w || nz >= h) continue;
                        int nc = nz * w + nx;
                        float best = float.MaxValue;
                        for (int j = cellStart[nc], je = j + cellCount[nc]; j < je; j++)
                        {
                            float dy = MathF.Abs(floor[j] - floor[i]);
                            if (dy > climb) continue;
                            float room = MathF.Min(ceiling[i], ceiling[j]) - MathF.Max(floor[i], floor[j]);
                            if (room < agentH) continue;
                            if (dy < best) { best = dy; con[i * 4 + dir] = j; }
                        }
                    }
            }
        var area = new byte[total];
        Erode(con, cellStart, cellCount, area, total);
        RemoveIslands(con, area, total);
        // Doorway cells.
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                int c = z * w + x;
                int d = doorOfColumn[c];
                if (d == 0) continue;
                var door = input.Doors[d - 1];
                for (int i = cellStart[c], e = i + cellCount[c]; i < e; i++)
                {
                    if (area[i] == NavMesh.NullArea) continue;
                    var p = new Vector3(ox + (x + 0.5f) * cs, floor[i] + 0.05f, oz + (z + 0.5f) * cs);
                    if (floor[i] >= door.Min.Y - climb && floor[i] <= door.Max.Y && door.Contains(new Vector3(p.X, Math.Clamp(p.Y, door.Min.Y, door.Max.Y), p.Z)))
                        area[i] = (byte)Math.Min(d, 254);
                }
            }
        return NavMesh.Create(settings, ox, oz, cs, w, h, cellStart, cellCount, floor, con, area, input.Doors.Count);
    }

    /// <summary>Drops connected patches of floor smaller than the island area (the tops of furniture).</summary>
    private void RemoveIslands(int[] con, byte[] area, int total)
    {
        int minCells = (int)MathF.Ceiling(settings.minIslandArea / (cs * cs));
        if (minCells <= 1) return;
        var label = new int[total];
        Array.Fill(label, -1);
        var stack = new Stack<int>();
        var members = new List<int>();
        for (int i = 0; i < total; i++)
        {
            if (area[i] == NavMesh.NullArea || label[i] >= 0) continue;
            members.Clear();
            label[i] = i;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int q = stack.Pop();
                members.Add(q);
                for (int dir = 0; dir < 4; dir++)
                {
                    int n = con[q * 4 + dir];
                    if (n >= 0 && label[n] < 0) { label[n] = i; stack.Push(n); }
                }
            }
            if (members.Count >= minCells) continue;
            foreach (int m in members)
            {
                area[m] = NavMesh.NullArea;
                con[m * 4] = con[m * 4 + 1] = con[m * 4 + 2] = con[m * 4 + 3] = -1;
            }
        }
        for (int i = 0; i < total; i++)
            for (int dir = 0; dir < 4; dir++)
            {
                int j = con[i * 4 + dir];
                if (j >= 0 && area[j] == NavMesh.NullArea) con[i * 4 + dir] = -1;
            }
    }

    internal static readonly int[] DX = [-1, 0, 1, 0];
    internal static readonly int[] DZ = [0, 1, 0, -1];

    /// <summary>Removes the cells nearer than the agent radius to an edge of the walkable floor.</summary>
    private void Erode(int[] con, int[] cellStart, byte[] cellCount, byte[] area, int total)
    {
        var dist = new byte[total];
        Array.Fill(dist, (byte)255);
        for (int i = 0; i < total; i++)
        {
            if (con[i * 4] < 0 || con[i * 4 + 1] < 0 || con[i * 4 + 2] < 0 || con[i * 4 + 3] < 0) dist[i] = 0;
        }
        // Two chamfer passes (2 per straight step, 3 per diagonal step): forward
        // from the neighbours in directions 0 and 3, then back from 2 and 1.
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
                Chamfer(z * w + x, 0, 3, 3, 2);
        for (int z = h - 1; z >= 0; z--)
            for (int x = w - 1; x >= 0; x--)
                Chamfer(z * w + x, 2, 1, 1, 0);

        // A span's distance from the nearest of its neighbours in direction a and
        // b, and from the diagonal one beyond each (a then turn, b then turn).
        void Chamfer(int c, int a, int aTurn, int b, int bTurn)
        {
            for (int i = cellStart[c], e = i + cellCount[c]; i < e; i++)
            {
                int d = dist[i];
                int na = con[i * 4 + a];
                if (na >= 0)
                {
                    d = Math.Min(d, dist[na] + 2);
                    int diag = con[na * 4 + aTurn];
                    if (diag >= 0) d = Math.Min(d, dist[diag] + 3);
                }
                int nb = con[i * 4 + b];
                if (nb >= 0)
                {
                    d = Math.Min(d, dist[nb] + 2);
                    int diag = con[nb * 4 + bTurn];
                    if (diag >= 0) d = Math.Min(d, dist[diag] + 3);
                }
                dist[i] = (byte)Math.Min(d, 255);
            }
        }

        int radius = (int)MathF.Ceiling(settings.agentRadius / cs);
        int threshold = Math.Min(254, radius * 2);
        for (int i = 0; i < total; i++)
            if (dist[i] < threshold) area[i] = NavMesh.NullArea;
        // Cut the links to removed cells.
        for (int i = 0; i < total; i++)
        {
            if (area[i] == NavMesh.NullArea) { con[i * 4] = con[i * 4 + 1] = con[i * 4 + 2] = con[i * 4 + 3] = -1; continue; }
            for (int dir = 0; dir < 4; dir++)
            {
                int j = con[i * 4 + dir];
                if (j >= 0 && area[j] == NavMesh.NullArea) con[i * 4 + dir] = -1;
            }
        }
    }
}
