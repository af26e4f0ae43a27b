using System.Numerics;
using Lockhouse.Desktop.Rendering;
using Lockhouse.Engine;
using Raylib_cs;

namespace Lockhouse.Desktop.Window;

/// <summary>
/// F3: frames per second, frame-time percentiles and draw counts in a corner.
/// F4 switches culling by rooms off and on, F5 the lit programs made for
/// each set of lights, F6 the depth pass before the lit one (to compare the
/// pictures and the frame times).
/// F2: collider and trigger outlines and the navigation mesh, when the scene
/// has them. Drawing allocates nothing.
/// </summary>
internal sealed class DebugOverlay
{
    private readonly TextPainter text;
    private readonly FrameStats stats;
    private readonly SceneRenderer renderer;
    private readonly char[] line = new char[128];

    public DebugOverlay(TextPainter text, FrameStats stats, SceneRenderer renderer)
    {
        this.text = text;
        this.stats = stats;
        this.renderer = renderer;
    }

    public bool ShowStats { get; set; }
    public bool ShowShapes { get; set; }

    /// <summary>Draws the 3D debug shapes of a scene (set when the physics world can list them).</summary>
    public Action<Scene>? DrawShapes { get; set; }

    public void DrawWorld(Scene scene)
    {
        if (ShowShapes) DrawShapes?.Invoke(scene);
    }

    public void Draw()
    {
        if (!ShowStats) return;
        const float size = 18f;
        var bg = new Raylib_cs.Color(0, 0, 0, 160);
        Raylib.DrawRectangle(8, 8, 300, 6 * 22 + 12, bg);
        var fg = new Raylib_cs.Color(230, 230, 210, 255);
        float y = 14;
        Line("fps ", stats.RecentFps, "F0", y, size, fg); y += 22;
        Line("p50 ms ", stats.RecentPercentile(50), "F2", y, size, fg); y += 22;
        Line("p99 ms ", stats.RecentPercentile(99), "F2", y, size, fg); y += 22;
        Line("draws ", renderer.DrawCalls, "F0", y, size, fg); y += 22;
        Line2("rooms ", renderer.RoomsDrawn, renderer.RoomCount, renderer.RoomCulling ? null : " (culling off)", y, size, fg); y += 22;
        Line2("culled ", renderer.Culled, renderer.RoomCulled, " by rooms", y, size, fg);
    }

    public void ToggleRoomCulling() => renderer.RoomCulling = !renderer.RoomCulling;

    public void ToggleLightVariants() => renderer.LightVariants = !renderer.LightVariants;

    public void ToggleDepthPrepass() => renderer.DepthPrepass = !renderer.DepthPrepass;

    public void ToggleMergedParts() => renderer.MergeModelParts = !renderer.MergeModelParts;

    /// <summary>"label A/B suffix", or "label A + B suffix" when the suffix says what B is.</summary>
    private void Line2(string label, int a, int b, string? suffix, float y, float size, Raylib_cs.Color color)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var span = line.AsSpan();
        label.AsSpan().CopyTo(span);
        int n = label.Length;
        if (a.TryFormat(span[n..], out int w, default, inv)) n += w;
        string mid = suffix == " by rooms" ? " + " : "/";
        mid.AsSpan().CopyTo(span[n..]);
        n += mid.Length;
        if (b.TryFormat(span[n..], out w, default, inv)) n += w;
        if (suffix is not null)
        {
            suffix.AsSpan().CopyTo(span[n..]);
            n += suffix.Length;
        }
        text.Draw(line.AsSpan(0, n), new Vector2(16, y), size, color);
    }

    private void Line(string label, double value, string format, float y, float size, Raylib_cs.Color color)
    {
        label.AsSpan().CopyTo(line);
        int n = label.Length;
        if (value.TryFormat(line.AsSpan(n), out int w, format, System.Globalization.CultureInfo.InvariantCulture)) n += w;
        text.Draw(line.AsSpan(0, n), new Vector2(16, y), size, color);
    }
}
