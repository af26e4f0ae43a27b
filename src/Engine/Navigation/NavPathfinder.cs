/*
 * Answers one path query at a time for Navigation and NavPlanner, which pass in the door states
 * they have just refreshed. Find snaps both ends to the mesh, searches rectangle by rectangle with
 * a binary heap, and walks parent links back into a corridor. Funnel then turns that corridor's
 * portals into corner points. The arrays and lists are shared by all queries on an instance, so
 * queries must not overlap. A stamp marks which array entries belong to the current query, which
 * avoids clearing them each time.
 */
using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// Shortest paths over a navigation mesh: A* over its rectangles, then the
/// funnel algorithm through the portals for a straight, corner-to-corner path.
/// Closed doorways are not entered. When the goal cannot be reached, the path
/// ends at the reachable point nearest to it. Scratch memory is kept between
/// queries, so a query allocates nothing.
/// </summary>
internal sealed class NavPathfinder
{
    private readonly NavMesh mesh;
    private readonly float[] g;
    /// <summary>
    /// Link through which each rectangle was entered, -1 for the start; the source rectangle is
    /// recovered with FromOfLink.
    /// </summary>
    private readonly int[] parentLink;
    /// <summary>
    /// An entry of g, closed, entry or parentLink counts only while seen holds the current stamp
    /// for that rectangle.
    /// </summary>
    private readonly int[] seen;
    private readonly bool[] closed;
    /// <summary>
    /// Where the search enters each rectangle; g is the length measured through these points, not
    /// along the final straightened path.
    /// </summary>
    private readonly Vector3[] entry;
    private readonly (float F, int Rect)[] heap;
    private int heapCount;
    private int stamp;
    private readonly List<int> corridor = new();
    private readonly List<Vector3> lefts = new();
    private readonly List<Vector3> rights = new();

    public NavPathfinder(NavMesh mesh)
    {
        this.mesh = mesh;
        int n = Math.Max(1, mesh.Rects.Length);
        g = new float[n];
        parentLink = new int[n];
        seen = new int[n];
        closed = new bool[n];
        entry = new Vector3[n];
        // A rectangle is expanded once and each of its links pushes at most one entry, so a query
        // pushes at most the link count plus one for the start.
        heap = new (float, int)[Math.Max(16, mesh.Links.Length + n + 1)];
    }

    public bool Passable(int rect, bool[] doorOpen)
    {
        // Area 0 is no doorway and area n reads doorOpen[n - 1], so area 3 reads index 2. An area
        // past the end of the array counts as passable.
        int a = mesh.Rects[rect].Area;
        return a == 0 || a - 1 >= doorOpen.Length || doorOpen[a - 1];
    }

    /// <summary>
    /// Finds a path from <paramref name="start"/> to <paramref name="goal"/> and fills
    /// <paramref name="corners"/> with the points to walk through (the start left out, the end
    /// included). False when the start is not near the mesh.
    /// </summary>
    public bool Find(Vector3 start, Vector3 goal, bool[] doorOpen, List<Vector3> corners, out bool complete)
    {
        corners.Clear();
        complete = false;
        int startRect = mesh.Nearest(start, out var s0);
        if (startRect < 0) return false;
        int goalRect = mesh.Nearest(goal, out var e0);
        if (goalRect < 0) return false;
        stamp++;
        // Stamps would repeat after an overflow, so the marks are wiped and counting restarts at
        // 1, since 0 is what a cleared entry holds.
        if (stamp == int.MaxValue) { Array.Clear(seen); stamp = 1; }
        heapCount = 0;
        // The start rectangle is not tested with Passable, so a path can lead out of a doorway
        // that is closed.
        Visit(startRect, 0f, s0, -1);
        Push(startRect, Vector3.Distance(s0, e0));
        int reached = -1;
        int bestRect = startRect;
        float bestH = RectDistance(startRect, e0);
        while (heapCount > 0)
        {
            var (f, r) = Pop();
            // A rectangle is pushed again when a cheaper way in is found; the costlier entries
            // left in the heap are dropped here.
            if (closed[r]) continue;
            closed[r] = true;
            // Tested on popping rather than on pushing, so a cheaper way into the goal can still
            // replace the first one found.
            if (r == goalRect) { reached = r; break; }
            var from = entry[r];
            for (int l = mesh.LinkStart[r]; l < mesh.LinkStart[r + 1]; l++)
            {
                int t = mesh.Links[l].To;
                // closed may hold a value from an earlier query, so it is read only together with
                // the stamp.
                if (seen[t] == stamp && closed[t]) continue;
                if (!Passable(t, doorOpen)) continue;
                var p = ClosestOnSegment(mesh.Links[l].A, mesh.Links[l].B, from);
                float ng = g[r] + Vector3.Distance(from, p);
                if (seen[t] == stamp && ng >= g[t]) continue;
                Visit(t, ng, p, l);
                Push(t, ng + Vector3.Distance(p, e0));
                float hd = RectDistance(t, e0);
                // Remembers the visited rectangle closest to the goal, the fallback when the heap
                // runs empty first.
                if (hd < bestH) { bestH = hd; bestRect = t; }
            }
        }
        Vector3 target;
        int last;
        if (reached >= 0)
        {
            complete = true;
            target = e0;
            last = reached;
        }
        else
        {
            // Find still returns true for such a partial path; only complete tells it apart, and
            // PathLength measures it all the same.
            target = mesh.ClosestInRect(bestRect, e0);
            last = bestRect;
        }
        // The corridor of links from the start to the last rectangle.
        corridor.Clear();
        for (int r = last; r != startRect;)
        {
            int l = parentLink[r];
            if (l < 0) break;
            corridor.Add(l);
            r = FromOfLink(l);
        }
        corridor.Reverse();
        Funnel(s0, target, corners);
        return true;
    }

    private int FromOfLink(int link)
    {
        // Links are stored per source rectangle: find the rectangle whose range holds the link.
        int lo = 0, hi = mesh.Rects.Length - 1;
        // Finds the last rectangle whose LinkStart is not above the link, which skips rectangles
        // without links. With starts 0, 2, 2, 5, link 2 gives rectangle 2, as rectangle 1 is
        // empty. Rounding mid up keeps lo = mid from looping forever.
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (mesh.LinkStart[mid] <= link) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private float RectDistance(int r, Vector3 p)
    {
        ref readonly var rc = ref mesh.Rects[r];
        float cs = mesh.CellSize;
        // X1 and Z1 are inclusive cells, hence the + 1: cells 2 to 4 of size 0.25 span 0.5 to 1.25
        // from the origin.
        float minX = mesh.OriginX + rc.X0 * cs, maxX = mesh.OriginX + (rc.X1 + 1) * cs;
        float minZ = mesh.OriginZ + rc.Z0 * cs, maxZ = mesh.OriginZ + (rc.Z1 + 1) * cs;
        float dx = p.X < minX ? minX - p.X : p.X > maxX ? p.X - maxX : 0f;
        float dz = p.Z < minZ ? minZ - p.Z : p.Z > maxZ ? p.Z - maxZ : 0f;
        float dy = p.Y < rc.MinY ? rc.MinY - p.Y : p.Y > rc.MaxY ? p.Y - rc.MaxY : 0f;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    private void Visit(int r, float cost, Vector3 at, int link)
    {
        // Must run before the stamp is written, or a closed flag from an earlier query would
        // survive into this one.
        if (seen[r] != stamp) closed[r] = false;
        seen[r] = stamp;
        g[r] = cost;
        entry[r] = at;
        parentLink[r] = link;
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.X * ab.X + ab.Z * ab.Z;
        if (len2 < 1e-12f) return a;
        // Projected in XZ only, with height following along the segment. The clamp keeps the point
        // off the portal's ends: on a portal 2 long, at least 0.1 from either.
        float t = Math.Clamp(((p.X - a.X) * ab.X + (p.Z - a.Z) * ab.Z) / len2, 0.05f, 0.95f);
        return a + ab * t;
    }

    private void Push(int rect, float f)
    {
        if (heapCount == heap.Length) return; // cannot happen: each link pushes at most once per improvement bound
        int i = heapCount++;
        heap[i] = (f, rect);
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heap[p].F <= heap[i].F) break;
            (heap[p], heap[i]) = (heap[i], heap[p]);
            i = p;
        }
    }

    private (float, int) Pop()
    {
        var top = heap[0];
        // The last leaf moves to the root and sinks below its smaller child. The heap must not be
        // empty on entry.
        heap[0] = heap[--heapCount];
        int i = 0;
        while (true)
        {
            int l = i * 2 + 1, r = l + 1, m = i;
            if (l < heapCount && heap[l].F < heap[m].F) m = l;
            if (r < heapCount && heap[r].F < heap[m].F) m = r;
            if (m == i) break;
            (heap[m], heap[i]) = (heap[i], heap[m]);
            i = m;
        }
        return top;
    }

    // ---- Funnel --------------------------------------------------------------------------

    private static float Area2(Vector3 a, Vector3 b, Vector3 c) => (c.X - a.X) * (b.Z - a.Z) - (b.X - a.X) * (c.Z - a.Z);

    /// <summary>
    /// Ignores height; points less than 0.0001 apart count as one.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z) < 1e-8f;

    private void Funnel(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        lefts.Clear();
        rights.Clear();
        lefts.Add(start);
        rights.Add(start);
        for (int i = 0; i < corridor.Count; i++)
        {
            int l = corridor[i];
            var link = mesh.Links[l];
            int from = FromOfLink(l);
            var d = mesh.RectCentre(link.To) - mesh.RectCentre(from);
            var mid = (link.A + link.B) * 0.5f;
            var t = link.A - mid;
            // Sides are judged against the direction between the two rectangle centres. Moving
            // along +Z with d = (0, 4) and A at t = (-1, 0) gives 4, so A is on the left.
            bool aIsLeft = d.X * t.Z - d.Z * t.X > 0f;
            // Keep the path a little off the very end of a portal.
            var shrink = (link.B - link.A) * 0.02f;
            var a = link.A + shrink;
            var b = link.B - shrink;
            lefts.Add(aIsLeft ? a : b);
            rights.Add(aIsLeft ? b : a);
        }
        // The end closes the list as a portal of zero width, so the last real portals are tested
        // against it too.
        lefts.Add(end);
        rights.Add(end);

        var apex = start;
        var left = start;
        var right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        int n = lefts.Count;
        for (int i = 1; i < n; i++)
        {
            var pl = lefts[i];
            var pr = rights[i];
            // Tighten the right side.
            if (Area2(apex, right, pr) <= 0f)
            {
                // A side still at the apex has no direction yet, so any point is accepted;
                // otherwise the new point must stay right of the left side.
                if (Same(apex, right) || Area2(apex, left, pr) > 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed the left: the left point is a corner.
                    AddCorner(corners, left);
                    apex = left;
                    apexIndex = leftIndex;
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    // Scanning resumes at the portal after the new apex, because later ones were
                    // judged from the old apex.
                    i = apexIndex;
                    continue;
                }
            }
            // Tighten the left side.
            if (Area2(apex, left, pl) >= 0f)
            {
                if (Same(apex, left) || Area2(apex, right, pl) < 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    // Mirror case: the left side crossed the right, so the right point becomes the
                    // corner and the new apex.
                    AddCorner(corners, right);
                    apex = right;
                    apexIndex = rightIndex;
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, end);
    }

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        // Skips a repeat of the last corner, but keeps points that coincide in plan and differ in
        // height by 0.05 or more.
        if (corners.Count > 0 && Same(corners[^1], p) && MathF.Abs(corners[^1].Y - p.Y) < 0.05f) return;
        corners.Add(p);
    }
}
