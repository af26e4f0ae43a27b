using System.Runtime.InteropServices;

namespace Lockhouse.Desktop.Rendering;

/// <summary>
/// Counts the pixels the 3D passes shade (those that pass the depth test),
/// through OpenGL occlusion queries, for the benchmark report: a figure that
/// does not depend on how busy the machine is. A frame's queries are read at
/// the start of the next frame, when the frame has been shown. Unused (and
/// free) unless switched on.
/// </summary>
internal sealed class FragmentCounter
{
    private const int SamplesPassed = 0x8914;
    private const int QueryResult = 0x8866;
    private const int MaxPasses = 8;

    private readonly uint[] queries = new uint[MaxPasses];
    private int used;
    private bool open;
    private long pendingPixels;

    /// <summary>Shaded pixels and pixels of the targets drawn, summed over the frames counted.</summary>
    public long Fragments { get; private set; }
    public long Pixels { get; private set; }
    public int Frames { get; private set; }

    /// <summary>Shaded pixels per pixel of the picture: 1 when nothing is drawn twice.</summary>
    public double Overdraw => Pixels == 0 ? 0 : Fragments / (double)Pixels;

    public unsafe void BeginFrame()
    {
        if (queries[0] == 0)
            fixed (uint* q = queries) glGenQueries(MaxPasses, q);
        if (used > 0)
        {
            for (int i = 0; i < used; i++)
            {
                ulong n;
                glGetQueryObjectui64v(queries[i], QueryResult, &n);
                Fragments += (long)n;
            }
            Pixels += pendingPixels;
            Frames++;
        }
        used = 0;
        pendingPixels = 0;
    }

    /// <summary>Starts counting one pass over a target of <paramref name="pixels"/> pixels (the passes of a frame past the eighth are not counted).</summary>
    public void BeginPass(long pixels)
    {
        if (open || used == MaxPasses || queries[0] == 0) return;
        glBeginQuery(SamplesPassed, queries[used]);
        open = true;
        pendingPixels += pixels;
    }

    public void EndPass()
    {
        if (!open) return;
        glEndQuery(SamplesPassed);
        open = false;
        used++;
    }

    [DllImport("libGL.so.1")] private static extern unsafe void glGenQueries(int n, uint* ids);
    [DllImport("libGL.so.1")] private static extern void glBeginQuery(int target, uint id);
    [DllImport("libGL.so.1")] private static extern void glEndQuery(int target);
    [DllImport("libGL.so.1")] private static extern unsafe void glGetQueryObjectui64v(uint id, int name, ulong* result);
}
