/*
 * Checks that materials, textures, models and meshes load from YAML content files, and that
 * mistakes in them are reported with file and line. Most tests hand a small set of in-memory files
 * to a test world, load an asset by name through the host's content, then inspect the asset and
 * the world's error list. Two kinds of failure are kept apart: a malformed file fails to load,
 * while a reference to a missing asset leaves a gap and a message. The texture test calls the
 * generator directly and measures the pixels.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Rendering;

public class ContentTests
{
    /// <summary>
    /// Keys are content paths with their extension, such as materials/floor.yaml, while assets are
    /// loaded by the same path without it.
    /// </summary>
    private static TestWorld World(Dictionary<string, string> files) => TestWorld.Create(files, null, []);

    [Fact]
    public void A_material_file_sets_its_fields_named_values_and_generated_texture()
    {
        using var w = World(new()
        {
            ["textures/boards.yaml"] = "kind: wood\nsize: 64\nseed: 4\n",
            ["materials/floor.yaml"] = """
                color: "#804020"
                emissive: [0.1, 0, 0]
                texture: boards
                tiling: 3
                smoothness: 0.4
                floats: { _Wear: 0.25 }
                colors: { _Dust: [0.5, 0.5, 0.4, 1] }
                """,
        });
        var m = w.Host.Content.Load<Material>("materials/floor")!;
        // The hex pairs 80, 40 and 20 are 128, 64 and 32, each divided by 255.
        Assert.Equal(new Color(128 / 255f, 64 / 255f, 32 / 255f), m.color);
        Assert.Equal(3f, m.tiling);
        Assert.Equal(0.4f, m.smoothness);
        Assert.Equal(0.25f, m.GetFloat("_Wear"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.4f, 1f), m.GetColor("_Dust"));
        Assert.NotNull(m.MainTexture);
        // A width of 64 shows that the short name "boards" was resolved to textures/boards.yaml
        // and its recipe was used.
        Assert.Equal(64, m.MainTexture!.Width);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_material_whose_texture_is_missing_loads_plain_and_the_message_names_the_texture()
    {
        using var w = World(new() { ["materials/wall.yaml"] = "color: [0.5, 0.5, 0.5]\ntexture: nowhere\n" });
        var m = w.Host.Content.Load<Material>("materials/wall");
        Assert.NotNull(m);
        Assert.Null(m!.MainTexture);
        var line = Assert.Single(w.Errors);
        Assert.Contains("wall.yaml:2:", line);
        Assert.Contains("textures/nowhere", line);
    }

    /// <summary>
    /// Each row gives the asset name, its file, the file's text, the expected place and part of the
    /// expected message. In the last row three vertices allow indices 0 to 2, so 5 is refused. The
    /// malformed YAML row expects only the file name, with no line.
    /// </summary>
    [Theory]
    [InlineData("materials/a", "materials/a.yaml", "colour: red\n", "a.yaml:1:1", "Material has no field 'colour'")]
    [InlineData("materials/a", "materials/a.yaml", "tiling: 0\n", "a.yaml:1:", "tiling: must be above 0")]
    [InlineData("textures/t", "textures/t.yaml", "kind: marble\n", "t.yaml:1:", "unknown texture kind 'marble'")]
    [InlineData("textures/t", "textures/t.yaml", "kind: wood\nsize: 100\n", "t.yaml:2:", "power of two")]
    [InlineData("textures/t", "textures/t.yaml", "kind: [wood\n", "t.yaml:", "malformed YAML")]
    [InlineData("models/m", "models/m.yaml", "parts:\n  - { name: leg }\n", "m.yaml:2:", "a part needs a primitive or a mesh")]
    [InlineData("models/m", "models/m.yaml", "parts:\n  - { primitive: Cube }\n", "m.yaml:2:", "one of None, Box")]
    [InlineData("models/m", "models/m.yaml", "parts:\n  - { name: leg, shape: { kind: Lathe, profile: [[0.1, 0]] } }\n", "m.yaml:2:", "parts[0].shape: a lathe needs a profile")]
    [InlineData("meshes/x", "meshes/x.yaml", "vertices: [[0,0,0],[1,0,0],[0,1,0]]\ntriangles: [0, 1, 5]\n", "x.yaml:2:", "index 5 is outside")]
    public void A_malformed_asset_file_is_reported_with_its_file_and_place(string name, string file, string text, string where, string what)
    {
        using var w = World(new() { [file] = text });
        // The folder at the start of the name decides which type to ask for; anything not matched
        // is loaded as a mesh.
        var type = name.StartsWith("materials", StringComparison.Ordinal) ? typeof(Material)
            : name.StartsWith("textures", StringComparison.Ordinal) ? typeof(Texture)
            : name.StartsWith("models", StringComparison.Ordinal) ? typeof(Model) : typeof(Mesh);
        // TryLoad hands the problem back as a value, so the failure is read from error and not
        // caught as an exception.
        Assert.False(w.Host.Content.TryLoad(type, name, out _, out var error));
        var message = error!.Value.ToString();
        Assert.Contains(where, message);
        Assert.Contains(what, message);
    }

    [Fact]
    public void Texture_recipes_are_deterministic_by_seed_and_every_kind_tiles()
    {
        // Running over the generator's own list means a newly listed kind is tested without
        // touching this code.
        foreach (var kind in TextureGenerator.Kinds)
        {
            var a = TextureGenerator.Generate(new TextureRecipe { kind = kind, size = 64, seed = 1 });
            var b = TextureGenerator.Generate(new TextureRecipe { kind = kind, size = 64, seed = 1 });
            var c = TextureGenerator.Generate(new TextureRecipe { kind = kind, size = 64, seed = 2 });
            Assert.Equal(a.Pixels, b.Pixels);
            // A kind that ignored its seed would pass the equality check above and fail here.
            Assert.NotEqual(a.Pixels, c.Pixels);
            // Seamless: the jump from the last column back to the first is like any other step between columns.
            var big = TextureGenerator.Generate(new TextureRecipe { kind = kind, size = 128, seed = 3 });
            // The wrap step compares column 127 with column 0, which meet when the texture repeats
            // sideways. Only columns are measured, not the top and bottom rows.
            double wrap = ColumnDifference(big, big.Width - 1, 0), typical = 0;
            for (int x = 0; x < big.Width - 1; x++) typical += ColumnDifference(big, x, x + 1);
            // The loop adds up 127 neighbouring pairs for a width of 128, hence the division by
            // one less than the width.
            typical /= big.Width - 1;
            // The fixed 6 leaves room for nearly flat textures, where four times a tiny step would
            // be too strict. With a typical step of 2 the limit is 2 * 4 + 6 = 14.
            Assert.True(wrap < typical * 4 + 6, $"{kind} does not tile: edge step {wrap:F1}, typical {typical:F1}");
        }
    }

    /// <summary>
    /// Averages the absolute difference between two columns over all rows and the first three
    /// channels, in byte units from 0 to 255. Pixels take four bytes each, and the fourth is left
    /// out.
    /// </summary>
    private static double ColumnDifference(Picture p, int x0, int x1)
    {
        double sum = 0;
        for (int y = 0; y < p.Height; y++)
            for (int ch = 0; ch < 3; ch++)
                sum += Math.Abs(p.Pixels[(y * p.Width + x0) * 4 + ch] - p.Pixels[(y * p.Width + x1) * 4 + ch]);
        return sum / (p.Height * 3);
    }

    [Fact]
    public void A_model_file_places_its_parts_and_a_missing_part_material_falls_back_with_a_message()
    {
        using var w = World(new()
        {
            ["materials/wood.yaml"] = "color: [0.4, 0.2, 0.1]\n",
            ["models/stool.yaml"] = """
                parts:
                  - { name: seat, primitive: Cylinder, position: [0, 0.5, 0], scale: [0.4, 0.05, 0.4], material: materials/wood }
                  - { name: leg, primitive: Box, position: [0.1, 0.25, 0], rotation: [0, 90, 0], scale: [0.04, 0.5, 0.04], material: materials/gone }
                """,
        });
        var model = w.Host.Content.Load<Model>("models/stool")!;
        Assert.Equal(2, model.Parts.Length);
        Assert.Equal("materials/wood", model.Parts[0].material!.Name);
        // The part itself is kept, as the count of 2 shows; only its material is null.
        Assert.Null(model.Parts[1].material);
        // Traces the top of the leg: 0.5 scaled by 0.5 gives 0.25, the turn about Y leaves a point
        // on that axis alone, and the position adds (0.1, 0.25, 0). The result is (0.1, 0.5, 0),
        // level with the seat's centre.
        var top = Vector3.Transform(new Vector3(0, 0.5f, 0), model.Parts[1].LocalMatrix);
        Assert.Equal(0.5f, top.Y, 4);
        Assert.Equal(0.1f, top.X, 4);
        Assert.Contains(w.Errors, e => e.Contains("materials/gone", StringComparison.Ordinal) && e.Contains("stool.yaml:3:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_mesh_file_without_normals_gets_outward_ones()
    {
        using var w = World(new()
        {
            // One triangle counter-clockwise seen from below (-Y): its front faces down.
            ["meshes/tri.yaml"] = "vertices: [[0,0,0],[0,0,1],[1,0,0]]\ntriangles: [0, 1, 2]\n",
        });
        var mesh = w.Host.Content.Load<Mesh>("meshes/tri")!;
        // The cross product of the edges (0,0,1) and (1,0,0) is +Y, so in this winding the outward
        // normal is its negative.
        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitY, n));
        // The file gives no texture coordinates, yet the mesh must still have one for each vertex.
        Assert.Equal(3, mesh.UV.Length);
    }

    [Fact]
    public void A_scene_whose_renderer_names_a_missing_material_still_loads_and_says_which()
    {
        using var w = TestWorld.FromScene("""
            objects:
              - name: Crate
                components:
                  - { type: MeshRenderer, primitive: Box, material: materials/none, tint: [1, 0, 0] }
              - name: Chair
                components:
                  - { type: ModelRenderer, model: models/none }
            """);
        Assert.Null(w.Get<MeshRenderer>("Crate").material);
        // The missing material must not stop the box mesh from being built.
        Assert.NotNull(w.Get<MeshRenderer>("Crate").SourceMesh);
        Assert.Contains(w.Errors, e => e.Contains("Test.yaml:4:", StringComparison.Ordinal) && e.Contains("materials/none", StringComparison.Ordinal));
        Assert.Contains(w.Errors, e => e.Contains("models/none", StringComparison.Ordinal));
        // Both renderers stay registered with the scene, even the one whose model could not be
        // found.
        Assert.Single(w.Scene.Rendering.MeshRenderers);
        Assert.Single(w.Scene.Rendering.ModelRenderers);
    }
}
