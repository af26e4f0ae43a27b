/*
 * Checks image effects, temporary render images, screen capture, shader lookup and quality levels
 * without a window. The two effect classes are test probes: one leaves a numeric trace in a pixel
 * and the other throws, so the final pixel value tells which effects ran and in what order. The
 * tests reach the graphics and shader services through a world's host, except for the
 * shipped-shader test, which builds a host over the repository's content, and the quality test,
 * which calls a static function.
 */
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Rendering;

/// <summary>Writes its number into the red channel of the first pixel, after the previous effect's value.</summary>
public sealed class MarkEffect : ImageEffect
{
    /// <summary>
    /// Set from the scene text by field name, so each component on the camera can carry its own
    /// digit.
    /// </summary>
    public int mark;

    public override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        // The copy has to come first; done afterwards it would overwrite the marked pixel.
        Graphics.Blit(source, destination);
        // Appends mark as a decimal digit: a source value of 1 with mark 3 gives 13. The value is
        // stored in a byte, so only short chains stay readable.
        destination.Pixels!.Pixels[0] = (byte)(source.Pixels!.Pixels[0] * 10 + mark);
    }
}

public sealed class BrokenEffect : ImageEffect
{
    /// <summary>
    /// Throws before writing anything to destination, so a later effect sees the right picture only
    /// if the runner passes on the earlier one.
    /// </summary>
    public override void OnRenderImage(RenderTexture source, RenderTexture destination) => throw new InvalidOperationException("no shader");
}

public class GraphicsTests
{
    private const string CameraWithEffects = """
        objects:
          - name: Cam
            tag: MainCamera
            components:
              - { type: Camera }
              - { type: MarkEffect, mark: 1 }
              - { type: MarkEffect, mark: 2, enabled: false }
              - { type: BrokenEffect }
              - { type: MarkEffect, mark: 3 }
        """;

    [Fact]
    public void Image_effects_run_in_component_order_skip_disabled_ones_and_pass_the_image_on_when_one_fails()
    {
        using var w = TestWorld.FromScene(CameraWithEffects, typeof(MarkEffect), typeof(BrokenEffect));
        var g = w.Host.Graphics;
        var src = g.GetTemporary(4, 4);
        var dst = g.GetTemporary(4, 4);
        src.Pixels!.Pixels[0] = 0;
        g.RunImageEffects(w.Get<Camera>("Cam"), src, dst);
        // The first effect gives 0 * 10 + 1 = 1, the disabled one is skipped, the broken one
        // passes 1 on, and the last gives 1 * 10 + 3 = 13. The reverse order would give 31.
        Assert.Equal(13, dst.Pixels!.Pixels[0]);
        Assert.Single(w.Errors, e => e.Contains("BrokenEffect on Cam failed to render", StringComparison.Ordinal));

        // The lowest quality level draws no image effects: the picture is copied.
        w.Host.App.QualityLevel = 0;
        // The value 7 differs from the 13 still in dst, so finding 7 there proves that a copy was
        // made.
        src.Pixels.Pixels[0] = 7;
        g.RunImageEffects(w.Get<Camera>("Cam"), src, dst);
        Assert.Equal(7, dst.Pixels.Pixels[0]);
    }

    [Fact]
    public void Temporary_images_are_reused_by_size()
    {
        using var w = TestWorld.Empty();
        var g = w.Host.Graphics;
        var a = g.GetTemporary(8, 8);
        g.ReleaseTemporary(a);
        Assert.Same(a, g.GetTemporary(8, 8));
        // The first image is in use again after the line above, so a second request of the same
        // size must get another one.
        Assert.NotSame(a, g.GetTemporary(8, 8));
        Assert.Equal(16, g.GetTemporary(16, 4).Width);
    }

    [Fact]
    public void Without_a_window_the_screen_reads_as_a_black_picture_of_the_screen_size()
    {
        var platform = new HeadlessPlatform();
        // The size is set before the world is created with this platform, and the captured picture
        // must match it.
        platform.SetResolution(320, 200, false);
        using var w = TestWorld.Create(new Dictionary<string, string>(), null, [], platform: platform);
        var p = w.Host.Graphics.CaptureScreen();
        Assert.Equal((320, 200), (p.Width, p.Height));
        Assert.Equal(Color.Black, p.GetPixel(160, 100));
        Assert.NotEmpty(p.EncodePng());
    }

    [Fact]
    public void Shaders_are_found_by_name_through_the_index()
    {
        using var w = TestWorld.Create(new Dictionary<string, string>
        {
            ["shaders/shaders.yaml"] = "shaders:\n  Custom/Sepia: sepia\n  Custom/Lost: lost\n",
            ["shaders/sepia.fs"] = "#version 330\nvoid main() {}\n",
        }, null, []);
        var s = Shader.Find(w.Host, "Custom/Sepia");
        Assert.NotNull(s);
        Assert.Contains("void main", s!.FragmentSource);
        // Only a fragment file is supplied, so the vertex source stays null.
        Assert.Null(s.VertexSource);
        Assert.Same(s, w.Host.Shaders.Find("Custom/Sepia"));
        // A name absent from the index gives null and no error, whereas an indexed name with no
        // file behind it gives null and a message. The error list is checked between the two
        // lookups, so the lost file must not be reported before it is asked for.
        Assert.Null(w.Host.Shaders.Find("Custom/Nothing"));
        Assert.Empty(w.Errors);
        Assert.Null(w.Host.Shaders.Find("Custom/Lost"));
        Assert.Contains(w.Errors, e => e.Contains("lost.fs: missing fragment shader file for shader 'Custom/Lost'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_shaders_are_all_in_the_index_with_their_files()
    {
        var content = TestWorld.RepoContent();
        using var host = new GameHostBuilder(content).WithLog(new DebugLog(capture: true)).Build();
        foreach (var name in new[] { "Lockhouse/Lit", "Lockhouse/FilmGrain", "Custom/Vintage" })
        {
            var s = host.Shaders.Find(name);
            Assert.NotNull(s);
            Assert.StartsWith("#version 330", s!.FragmentSource);
        }
        var vintage = host.Shaders.Find("Custom/Vintage")!.FragmentSource;
        // The declarations are matched as literal text, so a changed type, name or spacing in the
        // shader fails here.
        foreach (var uniform in new[] { "float _YellowLevel;", "float _CyanLevel;", "float _MagentaLevel;", "vec4 _Yellow;", "vec4 _Cyan;", "vec4 _Magenta;" })
            Assert.Contains("uniform " + uniform, vintage);
        // Nothing at all may be logged while the shipped shaders load.
        Assert.Empty(host.Log.Lines);
    }

    [Theory]
    [InlineData(0, 4, false)]
    [InlineData(1, 4, true)]
    [InlineData(3, 4, true)]
    public void Quality_levels_cut_lights_effects_and_resolution_from_the_top_down(int level, int count, bool effects)
    {
        // Levels run from 0, the lowest, to count - 1, the highest.
        var q = RenderQuality.For(level, count);
        var top = RenderQuality.For(count - 1, count);
        Assert.Equal(effects, q.imageEffects);
        Assert.True(q.maxLights <= top.maxLights && q.resolutionScale <= top.resolutionScale);
        Assert.True(q.maxLights >= 3 && q.fog, "the lowest level must stay playable: the torch, the nearest lamps and the fog");
        Assert.Equal(1f, top.resolutionScale);
        Assert.Equal(RenderQuality.ShaderLightLimit, top.maxLights);
    }
}
