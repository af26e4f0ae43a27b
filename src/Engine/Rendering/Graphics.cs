namespace Lockhouse.Engine;

/// <summary>
/// An image the GPU draws into (a camera's picture before its image effects,
/// and the temporary images between effects). The window keeps the GPU side;
/// a run without a window keeps the pixels in <see cref="Pixels"/>.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The device's own handle for the image (the window's GPU target).</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>The pixels, on a device without a GPU.</summary>
    public Picture? Pixels { get; set; }
}

/// <summary>What draws images: the window's GPU, or the headless stand-in that copies pixels.</summary>
public interface IGraphicsDevice
{
    bool SupportsImageEffects { get; }
    RenderTexture CreateRenderTexture(int width, int height);
    void ReleaseRenderTexture(RenderTexture texture);

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> through the material's shader (a plain copy when null or unusable).</summary>
    void Blit(RenderTexture source, RenderTexture destination, Material? material);

    /// <summary>The picture on the screen now, rows from the top.</summary>
    Picture CaptureScreen();

    /// <summary>The picture on the screen now, read back over the next frames (at once, unless the device says otherwise).</summary>
    ScreenCapture CaptureScreenLater() => ScreenCapture.Ready(CaptureScreen());

    /// <summary>Makes ready what the first <see cref="CaptureScreenLater"/> would make (a target, the GPU's copy program), so that no shot pays for it.</summary>
    void PrepareCapture() { }

    /// <summary>The start of a frame, before anything of it is drawn: a device reads back captures here.</summary>
    void BeginFrame() { }

    /// <summary>Reads back every capture still pending (before the device is replaced or the window closes).</summary>
    void CompleteCaptures() { }
}

/// <summary>The device of a run without a window: images are pictures, blits copy, the screen is black.</summary>
public sealed class HeadlessGraphicsDevice(GameHost host) : IGraphicsDevice
{
    public bool SupportsImageEffects => true;

    public RenderTexture CreateRenderTexture(int width, int height)
    {
        var rt = new RenderTexture(width, height);
        rt.Pixels = new Picture(rt.Width, rt.Height);
        return rt;
    }

    public void ReleaseRenderTexture(RenderTexture texture) { }

    public void Blit(RenderTexture source, RenderTexture destination, Material? material)
    {
        if (ReferenceEquals(source, destination) || source.Pixels is null || destination.Pixels is null) return;
        if (source.Width == destination.Width && source.Height == destination.Height)
        {
            Buffer.BlockCopy(source.Pixels.Pixels, 0, destination.Pixels.Pixels, 0, source.Pixels.Pixels.Length);
            return;
        }
        // Nearest-pixel scaling between sizes.
        var s = source.Pixels;
        var d = destination.Pixels;
        for (int y = 0; y < d.Height; y++)
        {
            int sy = y * s.Height / d.Height;
            for (int x = 0; x < d.Width; x++)
            {
                int sx = x * s.Width / d.Width;
                Buffer.BlockCopy(s.Pixels, (sy * s.Width + sx) * 4, d.Pixels, (y * d.Width + x) * 4, 4);
            }
        }
    }

    public Picture CaptureScreen()
    {
        var p = new Picture(Math.Max(1, host.App.ScreenWidth), Math.Max(1, host.App.ScreenHeight));
        for (int i = 3; i < p.Pixels.Length; i += 4) p.Pixels[i] = 255;
        return p;
    }
}

/// <summary>
/// Drawing services for components: blits through shaders for image effects,
/// temporary images, reading the screen into a picture, and the quality
/// settings the renderer follows. Reach it as <c>Host.Graphics</c>.
/// </summary>
public sealed class Graphics : IHostServiceFactory<Graphics>
{
    private readonly GameHost host;
    private readonly List<RenderTexture> free = new();
    private readonly List<ImageEffect> effects = new();
    private IGraphicsDevice device;

    private Graphics(GameHost host)
    {
        this.host = host;
        device = new HeadlessGraphicsDevice(host);
    }

    public static Graphics Create(GameHost host) => new(host);

    public int Order => 0;

    /// <summary>The device that draws; the window installs its own when it opens.</summary>
    public IGraphicsDevice Device
    {
        get => device;
        set
        {
            free.Clear();
            device.CompleteCaptures();
            device = value ?? new HeadlessGraphicsDevice(host);
        }
    }

    public bool SupportsImageEffects => device.SupportsImageEffects && host.App.SupportsImageEffects;

    /// <summary>What the current quality level lets the renderer spend.</summary>
    public RenderQuality Quality => RenderQuality.For(host.App.QualityLevel, host.App.QualityNames.Count);

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/>, through the material's shader when it has one.</summary>
    public void Blit(RenderTexture source, RenderTexture destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        device.Blit(source, destination, material);
    }

    /// <summary>A temporary image of that size; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public RenderTexture GetTemporary(int width, int height)
    {
        for (int i = 0; i < free.Count; i++)
        {
            var t = free[i];
            if (t.Width == width && t.Height == height)
            {
                free.RemoveAt(i);
                return t;
            }
        }
        return device.CreateRenderTexture(width, height);
    }

    public void ReleaseTemporary(RenderTexture texture)
    {
        if (texture is null || free.Contains(texture)) return;
        if (free.Count >= 8)
        {
            device.ReleaseRenderTexture(free[0]);
            free.RemoveAt(0);
        }
        free.Add(texture);
    }

    /// <summary>
    /// The screen as a picture (rows from the top). Read from an end-of-frame
    /// routine to get the frame just drawn; without a window it is black.
    /// </summary>
    public Picture CaptureScreen() => device.CaptureScreen();

    /// <summary>
    /// As <see cref="CaptureScreen"/>, without waiting for the picture in this
    /// frame: the window copies the frame on the GPU and reads it back at the
    /// start of the next few. Take it from an end-of-frame routine too.
    /// </summary>
    public ScreenCapture CaptureScreenLater() => device.CaptureScreenLater();

    /// <summary>Makes ready what the first <see cref="CaptureScreenLater"/> needs; call it while a level loads, well before the first shot.</summary>
    public void PrepareScreenCapture() => device.PrepareCapture();

    void IHostService.BeginFrame() => device.BeginFrame();

    /// <summary>
    /// Runs the image effects of a camera's object in component order:
    /// each reads the previous one's image and writes the next; the last
    /// writes <paramref name="destination"/>. With none enabled the image is
    /// copied. An effect that throws is logged and its image passes through.
    /// </summary>
    public void RunImageEffects(Camera camera, RenderTexture source, RenderTexture destination)
    {
        effects.Clear();
        if (SupportsImageEffects && Quality.imageEffects)
        {
            camera.SceneObject.GetComponents(effects);
            for (int i = effects.Count - 1; i >= 0; i--)
                if (!effects[i].IsActiveAndEnabled) effects.RemoveAt(i);
        }
        if (effects.Count == 0)
        {
            device.Blit(source, destination, null);
            return;
        }
        var current = source;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            var next = last ? destination : GetTemporary(source.Width, source.Height);
            try { effects[i].OnRenderImage(current, next); }
            catch (Exception ex)
            {
                host.Log.ErrorOnce("imagefx:" + effects[i].GetType().Name, $"{effects[i].GetType().Name} on {effects[i].SceneObject.Path} failed to render: {ex.GetType().Name}: {ex.Message}");
                device.Blit(current, next, null);
            }
            if (!ReferenceEquals(current, source)) ReleaseTemporary(current);
            current = next;
        }
        effects.Clear();
    }

    void IHostService.Dispose()
    {
        foreach (var t in free) device.ReleaseRenderTexture(t);
        free.Clear();
    }
}

/// <summary>
/// A full-screen effect on a camera's image (colour grading, film grain).
/// Put it on the camera's object; effects run in component order.
/// </summary>
public abstract class ImageEffect : Behaviour
{
    /// <summary>Host drawing services (blits, temporary images).</summary>
    protected Graphics Graphics => Host.Graphics;

    /// <summary>Writes <paramref name="destination"/> from <paramref name="source"/>; the default copies.</summary>
    public virtual void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination, null);
}

public sealed partial class GameHost
{
    /// <summary>Drawing services: blits, image effects, screen capture, quality.</summary>
    public Graphics Graphics => GetService<Graphics>();

    /// <summary>The shaders named in content/shaders/shaders.yaml.</summary>
    public ShaderLibrary Shaders => GetService<ShaderLibrary>();
}
