using System.Numerics;
using Lockhouse.Engine;
using Raylib_cs;
using Material = Lockhouse.Engine.Material;

namespace Lockhouse.Desktop.Rendering;

/// <summary>The GPU side of a <see cref="RenderTexture"/>: an off-screen target, or a part of the window.</summary>
internal sealed class GpuTarget
{
    public RenderTexture2D Target;

    /// <summary>True for the window itself: <see cref="ScreenRect"/> is where on it (pixels from the top-left).</summary>
    public bool IsScreen;
    public Rectangle ScreenRect;
}

/// <summary>
/// Image effects and screen reading on the window's GPU: blits through named
/// shaders with the material's float and colour values, temporary targets,
/// and the back buffer read into a picture.
/// </summary>
internal sealed class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    private readonly GameHost host;
    private readonly GpuResources gpu;

    public RaylibGraphicsDevice(GameHost host, GpuResources gpu)
    {
        this.host = host;
        this.gpu = gpu;
    }

    public bool SupportsImageEffects => true;

    public RenderTexture CreateRenderTexture(int width, int height)
    {
        var rt = new RenderTexture(width, height);
        var t = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        rt.DeviceHandle = new GpuTarget { Target = t };
        return rt;
    }

    public void ReleaseRenderTexture(RenderTexture texture)
    {
        if (texture.DeviceHandle is GpuTarget { IsScreen: false } g && g.Target.Id != 0)
        {
            Raylib.UnloadRenderTexture(g.Target);
            g.Target = default;
        }
        texture.DeviceHandle = null;
    }

    /// <summary>A render texture that stands for a rectangle of the window.</summary>
    public static RenderTexture ScreenTarget(int x, int y, int width, int height, RenderTexture? reuse)
    {
        if (reuse is { DeviceHandle: GpuTarget g } && reuse.Width == width && reuse.Height == height)
        {
            g.ScreenRect = new Rectangle(x, y, width, height);
            return reuse;
        }
        return new RenderTexture(width, height) { DeviceHandle = new GpuTarget { IsScreen = true, ScreenRect = new Rectangle(x, y, width, height) } };
    }

    public void Blit(RenderTexture source, RenderTexture destination, Material? material)
    {
        if (source.DeviceHandle is not GpuTarget src || src.IsScreen || destination.DeviceHandle is not GpuTarget dst) return;
        if (ReferenceEquals(source, destination)) return;
        GpuShader? shader = null;
        if (material is not null && material.shader.Length > 0)
        {
            var s = host.Shaders.Find(material.shader);
            if (s is null) host.Log.ErrorOnce("blit-shader:" + material.shader, $"no shader named '{material.shader}' in content/{ShaderLibrary.IndexFile}; the image passes through");
            else shader = gpu.Shader(s, surface: false);
        }
        var srcRect = new Rectangle(0, 0, src.Target.Texture.Width, -src.Target.Texture.Height);
        Rectangle dstRect;
        if (dst.IsScreen) dstRect = dst.ScreenRect;
        else
        {
            Raylib.BeginTextureMode(dst.Target);
            dstRect = new Rectangle(0, 0, dst.Target.Texture.Width, dst.Target.Texture.Height);
        }
        Rlgl.DisableColorBlend();
        if (shader is not null)
        {
            Raylib.BeginShaderMode(shader.Shader);
            ApplyValues(shader, material!, dstRect.Width, dstRect.Height);
        }
        Raylib.DrawTexturePro(src.Target.Texture, srcRect, dstRect, Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (shader is not null) Raylib.EndShaderMode();
        else Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (!dst.IsScreen) Raylib.EndTextureMode();
    }

    private static unsafe void ApplyValues(GpuShader shader, Material m, float w, float h)
    {
        int loc = shader.Location("_ScreenSize");
        if (loc >= 0)
        {
            var size = new Vector2(w, h);
            Raylib.SetShaderValue(shader.Shader, loc, &size, ShaderUniformDataType.Vec2);
        }
        if (m.Floats is Dictionary<string, float> floats)
        {
            foreach (var kv in floats)
            {
                int l = shader.Location(kv.Key);
                if (l < 0) continue;
                float v = kv.Value;
                Raylib.SetShaderValue(shader.Shader, l, &v, ShaderUniformDataType.Float);
            }
        }
        if (m.Colors is Dictionary<string, Engine.Color> colors)
        {
            foreach (var kv in colors)
            {
                int l = shader.Location(kv.Key);
                if (l < 0) continue;
                var v = new Vector4(kv.Value.R, kv.Value.G, kv.Value.B, kv.Value.A);
                Raylib.SetShaderValue(shader.Shader, l, &v, ShaderUniformDataType.Vec4);
            }
        }
    }

    /// <summary>
    /// The frame as shown: the screen-sized picture at the top left of the
    /// framebuffer. The two differ in size when a full screen could not take
    /// the asked size (the framebuffer stays the monitor's and the frame is
    /// drawn in its top-left corner), so the whole framebuffer is read and the
    /// frame cut out of it, rather than the bottom rows of the framebuffer.
    /// </summary>
    public unsafe Picture CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        int rw = Math.Max(Raylib.GetRenderWidth(), sw), rh = Math.Max(Raylib.GetRenderHeight(), sh);
        // Read top row first (raylib flips the framebuffer's rows), RGBA8.
        byte* pixels = Rlgl.ReadScreenPixels(rw, rh);
        try
        {
            var p = new Picture(sw, sh);
            for (int y = 0; y < sh; y++)
                new ReadOnlySpan<byte>(pixels + (long)y * rw * 4, sw * 4).CopyTo(p.Pixels.AsSpan(y * sw * 4, sw * 4));
            // The window has no transparency: make every pixel opaque.
            MakeOpaque(p.Pixels);
            return p;
        }
        finally { Raylib.MemFree(pixels); }
    }

    private readonly List<GpuCapture> pendingCaptures = new();
    private readonly List<RenderTexture2D> freeCaptureTargets = new();

    /// <summary>Rows of a capture read back at the start of each frame after the shot (a 720-row frame in four frames).</summary>
    internal const int CaptureRowsPerFrame = 180;

    /// <summary>
    /// The frame as shown, copied on the GPU into a target of its own now
    /// (upside down, so that the rows read back run from the top, and with its
    /// alpha made opaque) and read back into memory a slice of rows at the
    /// start of each of the next frames, when nothing of theirs is drawn yet.
    /// Reading the whole window back in the frame of the shot (and flipping and
    /// copying it twice, as raylib's read does) was what made that frame long.
    /// Without the GL read call the screen is read at once.
    /// </summary>
    public ScreenCapture CaptureScreenLater()
    {
        if (!GlRead.Available) return ScreenCapture.Ready(CaptureScreen());
        Rlgl.DrawRenderBatchActive();
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        int rh = Math.Max(Raylib.GetRenderHeight(), sh);
        var target = CaptureTarget(sw, sh);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, target.Id);
        BlitFramebuffer(0, rh - sh, sw, rh, 0, sh, sw, 0, GlColorBufferBit);
        // The window has no transparency: the copy's alpha is made opaque on the GPU too.
        Rlgl.ColorMask(false, false, false, true);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        var capture = new GpuCapture(this, target, sw, sh);
        pendingCaptures.Add(capture);
        return capture;
    }

    /// <summary>A target of the screen's size for the first shot, and one copy into it, which makes the software rasteriser build its copy program now.</summary>
    public void PrepareCapture()
    {
        if (!GlRead.Available) return;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        foreach (var t in freeCaptureTargets)
            if (t.Texture.Width == sw && t.Texture.Height == sh) return;
        Rlgl.DrawRenderBatchActive();
        var target = Raylib.LoadRenderTexture(sw, sh);
        int rh = Math.Max(Raylib.GetRenderHeight(), sh);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, target.Id);
        BlitFramebuffer(0, rh - 1, 1, rh, 0, 1, 1, 0, GlColorBufferBit);
        Rlgl.DisableFramebuffer();
        freeCaptureTargets.Add(target);
    }

    public void BeginFrame()
    {
        for (int i = 0; i < pendingCaptures.Count; i++) pendingCaptures[i].ReadRows(CaptureRowsPerFrame);
        pendingCaptures.RemoveAll(static c => c.IsDone);
    }

    public void CompleteCaptures()
    {
        for (int i = 0; i < pendingCaptures.Count; i++) pendingCaptures[i].ReadRows(int.MaxValue);
        pendingCaptures.Clear();
    }

    /// <summary>Reads back what is pending and frees the capture targets (before the window closes).</summary>
    public void Dispose()
    {
        CompleteCaptures();
        foreach (var t in freeCaptureTargets) Raylib.UnloadRenderTexture(t);
        freeCaptureTargets.Clear();
    }

    private RenderTexture2D CaptureTarget(int width, int height)
    {
        for (int i = 0; i < freeCaptureTargets.Count; i++)
        {
            var t = freeCaptureTargets[i];
            freeCaptureTargets.RemoveAt(i);
            if (t.Texture.Width == width && t.Texture.Height == height) return t;
            Raylib.UnloadRenderTexture(t);
            i--;
        }
        return Raylib.LoadRenderTexture(width, height);
    }

    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;
    private const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    // The binding's own declaration of this call takes no rectangles; the library's takes them (corners, not sizes).
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>glReadPixels as raylib's GL loader found it (raylib's own read takes no rectangle and copies twice).</summary>
    private static unsafe class GlRead
    {
        public static readonly delegate* unmanaged[Cdecl]<int, int, int, int, uint, uint, void*, void> ReadPixels = Find();

        public static bool Available => ReadPixels != null;

        private static delegate* unmanaged[Cdecl]<int, int, int, int, uint, uint, void*, void> Find()
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return null;
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glad_glReadPixels", out var slot)) return null;
            return (delegate* unmanaged[Cdecl]<int, int, int, int, uint, uint, void*, void>)*(nint*)slot;
        }
    }

    /// <summary>A frame copied into a target of its own, read back a number of rows at a time into the picture's pixels.</summary>
    private sealed class GpuCapture(RaylibGraphicsDevice device, RenderTexture2D target, int width, int height) : ScreenCapture
    {
        private readonly byte[] pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
        private int rowsRead;

        public override void Complete()
        {
            ReadRows(int.MaxValue);
            device.pendingCaptures.Remove(this);
        }

        public unsafe void ReadRows(int rows)
        {
            if (IsDone) return;
            int n = Math.Min(rows, height - rowsRead);
            Rlgl.BindFramebuffer(GlReadFramebuffer, target.Id);
            fixed (byte* p = pixels)
                GlRead.ReadPixels(0, rowsRead, width, n, GlRgba, GlUnsignedByte, p + (long)rowsRead * width * 4);
            Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
            rowsRead += n;
            if (rowsRead < height) return;
            device.freeCaptureTargets.Add(target);
            Done(new Picture(width, height, pixels));
        }
    }

    /// <summary>Sets the alpha of every RGBA8 pixel to 255, a vector of pixels at a time (a photo is taken inside a frame).</summary>
    internal static void MakeOpaque(Span<byte> rgba)
    {
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var mask = new System.Numerics.Vector<uint>(alpha);
        int i = 0;
        for (; i + System.Numerics.Vector<uint>.Count <= pixels.Length; i += System.Numerics.Vector<uint>.Count)
            (new System.Numerics.Vector<uint>(pixels[i..]) | mask).CopyTo(pixels[i..]);
        for (; i < pixels.Length; i++) pixels[i] |= alpha;
    }
}
