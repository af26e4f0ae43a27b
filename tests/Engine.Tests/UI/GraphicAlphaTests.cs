/*
 * Tests that a clip animating GraphicAlpha.alpha changes the alpha of the Image on the same
 * object, and that the component is reported when no graphic is there. Both tests write their
 * scene as YAML text: the first plays it and samples the alpha, the second passes it to the loader
 * and reads the diagnostics.
 */
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.UI;

public class GraphicAlphaTests
{
    [Fact]
    public void A_clip_fades_the_image_through_its_alpha_field_and_the_image_follows_after_the_animation()
    {
        var files = new Dictionary<string, string>
        {
            ["animations/fade.yaml"] = "length: 1\nloop: false\ntracks:\n  - property: GraphicAlpha.alpha\n    keys: [[0, 0], [1, 1]]\n",
            ["scenes/Test.yaml"] = """
                objects:
                  - name: Canvas
                    components: [ { type: Canvas } ]
                    children:
                      - name: Black
                        components:
                          - { type: Image, color: [0, 0, 0, 1] }
                          - { type: GraphicAlpha }
                          - { type: LegacyAnimation, clip: animations/fade }
                """,
        };
        using var w = TestWorld.Create(files, "Test", []);
        var image = w.Get<Image>("/Canvas/Black");
        w.Step();
        Assert.InRange(image.Alpha, 0f, 0.05f);
        w.Run(0.5f);
        // The keys rise from 0 to 1 in 1 s, so alpha equals elapsed time: one step plus 0.5 s
        // gives about 0.52.
        Assert.InRange(image.Alpha, 0.45f, 0.56f);
        w.Run(1f);
        // Past its end the clip, which does not loop, holds the last key.
        Assert.Equal(1f, image.Alpha);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Without_a_graphic_beside_it_the_scene_check_says_so()
    {
        var files = new Dictionary<string, string> { ["scenes/Test.yaml"] = "objects:\n  - name: Lonely\n    components: [ { type: GraphicAlpha } ]\n" };
        using var w = TestWorld.Create(files, null, []);
        var diags = new Diagnostics();
        // Built directly so that the messages land in diags, then unloaded at once.
        w.Host.Loader.Build(w.Host, Path.Combine(w.ContentDir, "scenes", "Test.yaml"), "Test", -1, diags).Unload();
        Assert.Contains(diags.Items, d => d.Message.Contains("GraphicAlpha needs an Image or a Text", StringComparison.Ordinal));
    }
}
