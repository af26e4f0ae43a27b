/*
 * Checks how the `RegularPost` image effect draws with its shader, without it, and on a platform
 * lacking image effects. `Start` builds a one-camera world and swaps in a device that records the
 * material of each blit. The tests then call `OnRenderImage` themselves on a pair of small
 * textures and inspect the recorded blits, the pixels and the effect's state.
 */
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.SaveKit;

public class VintageEffectTests
{
    /// <summary>Copies like the headless device and remembers the material of every blit.</summary>
    private sealed class RecordingDevice(GameHost host) : IGraphicsDevice
    {
        private readonly HeadlessGraphicsDevice inner = new(host);
        /// <summary>
        /// One entry per blit, in call order; null stands for a blit without a material.
        /// </summary>
        public readonly List<Material?> Blits = new();
        public bool SupportsImageEffects => true;
        public RenderTexture CreateRenderTexture(int width, int height) => inner.CreateRenderTexture(width, height);
        /// <summary>
        /// Does not forward the release, so the inner device is never told to let a texture go.
        /// </summary>
        public void ReleaseRenderTexture(RenderTexture texture) { }
        public Picture CaptureScreen() => inner.CaptureScreen();

        public void Blit(RenderTexture source, RenderTexture destination, Material? material)
        {
            Blits.Add(material);
            inner.Blit(source, destination, material);
        }
    }

    /// <summary>
    /// Sets only `CyanLevel`, so the material test sees one value from the scene beside others left
    /// at the component's defaults.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Eye
            components:
              - { type: Camera }
              - { type: RegularPost, CyanLevel: 0.9 }
        """;

    /// <summary>
    /// The shader table maps the name `Custom/Vintage` to `vintage`, the base name of the `.fs`
    /// file. Without both files the name has nothing to resolve to.
    /// </summary>
    private static Dictionary<string, string> Files(bool withShader)
    {
        var files = new Dictionary<string, string> { ["scenes/Eye.yaml"] = Scene };
        if (withShader)
        {
            files["shaders/shaders.yaml"] = "shaders:\n  Custom/Vintage: vintage\n";
            files["shaders/vintage.fs"] = "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n";
        }
        return files;
    }

    /// <summary>
    /// The recording device needs the host, so it is installed after the scene has loaded and
    /// before the first stepped frame. The caller owns the returned world and must dispose it.
    /// </summary>
    private static (TestWorld W, RegularPost Effect, RecordingDevice Device) Start(bool withShader, HeadlessPlatform? platform = null)
    {
        var w = TestWorld.Create(Files(withShader), "Eye", KitWorld.Components, platform: platform);
        var device = new RecordingDevice(w.Host);
        w.Host.Graphics.Device = device;
        w.Step();
        return (w, w.Get<RegularPost>("/Eye"), device);
    }

    private static (RenderTexture Source, RenderTexture Destination) Images(TestWorld w)
    {
        var src = w.Host.Graphics.GetTemporary(8, 4);
        var dst = w.Host.Graphics.GetTemporary(8, 4);
        // Fills the source with a varying pattern, so a copy can be told from a blank or evenly
        // filled image. The cast keeps the low byte: index 37 gives 259, stored as 3.
        for (int i = 0; i < src.Pixels!.Pixels.Length; i++) src.Pixels.Pixels[i] = (byte)(i * 7);
        return (src, dst);
    }

    [Fact]
    public void Without_its_shader_the_image_passes_through_unchanged_and_no_material_is_made()
    {
        var (w, effect, device) = Start(withShader: false);
        using (w)
        {
            var (src, dst) = Images(w);
            effect.OnRenderImage(src, dst);
            Assert.Equal(src.Pixels!.Pixels, dst.Pixels!.Pixels);
            Assert.Equal([null], device.Blits);
            // Reads the private field by reflection, so the check does not go through the effect's
            // `material` property.
            Assert.Null(TestWorld.Field<Material?>(effect, "curMaterial"));
            Assert.Empty(w.Errors);
        }
    }

    [Fact]
    public void With_its_shader_the_image_is_drawn_through_its_own_material_with_the_six_values()
    {
        var (w, effect, device) = Start(withShader: true);
        using (w)
        {
            var (src, dst) = Images(w);
            effect.OnRenderImage(src, dst);
            // `Assert.Single` also proves that the frame stepped in `Start` added no blit of its
            // own.
            var m = Assert.Single(device.Blits);
            Assert.NotNull(m);
            Assert.Same(effect.material, m);
            Assert.Equal("Custom/Vintage", m.shader);
            Assert.Equal(0.01f, m.GetFloat("_YellowLevel"));
            Assert.Equal(0.9f, m.GetFloat("_CyanLevel"));
            Assert.Equal(0.04f, m.GetFloat("_MagentaLevel"));
            Assert.Equal(new Color(1f, 235f / 255f, 4f / 255f, 1f), m.GetColor("_Yellow"));
            Assert.Equal(new Color(0f, 1f, 1f, 1f), m.GetColor("_Cyan"));
            Assert.Equal(new Color(1f, 0f, 1f, 1f), m.GetColor("_Magenta"));

            // Switched off, the effect destroys its material; the next frame makes a new one.
            effect.Enabled = false;
            Assert.True(m.IsDestroyed);
            effect.Enabled = true;
            effect.OnRenderImage(src, dst);
            // `^1` is the blit of the second `OnRenderImage` call, made after the effect was
            // switched back on.
            Assert.NotSame(m, device.Blits[^1]);
        }
    }

    [Fact]
    public void Where_image_effects_are_not_supported_it_switches_itself_off()
    {
        var (w, effect, _) = Start(withShader: true, new HeadlessPlatform { SupportsImageEffects = false });
        // The recording device reports support, so the refusal has to come from the platform given
        // here or from the device in place while the scene loaded.
        using (w) Assert.False(effect.Enabled);
    }
}
