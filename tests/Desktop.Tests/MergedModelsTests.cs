/*
 * Builds a chair of four parts in a test world and checks how MergedModels.Build groups them.
 * Parts of one material become a single mesh in the model's space, with each part's tint written
 * to its own vertices. The box from PrimitiveMeshes supplies the expected vertex counts, so the
 * test doesn't depend on how finely a box is divided.
 */
using System.Numerics;
using Lockhouse.Desktop.Rendering;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Desktop.Tests;

public class MergedModelsTests
{
    [Fact]
    public void Parts_of_one_material_merge_in_the_models_space_with_tints_per_vertex_mirrored_parts_keep_their_front_and_glass_stays_apart()
    {
        using var w = TestWorld.Create(new Dictionary<string, string>
        {
            ["scenes/Test.yaml"] = "objects:\n  - name: Chair\n    components:\n      - { type: ModelRenderer, model: models/chair }\n",
            ["materials/glass.yaml"] = "color: [1, 1, 1, 0.3]\ntransparent: true\n",
            ["materials/brass.yaml"] = "color: \"#b08d48\"\n",
            ["models/chair.yaml"] = """
                parts:
                  - { primitive: Box, position: [0, 0.5, 0], scale: [1, 0.1, 1] }
                  - { primitive: Box, position: [2, 0, 0], scale: [-1, 1, 1], tint: [0.5, 0.3, 0.2] }
                  - { primitive: Quad, material: materials/glass }
                  - { primitive: Sphere, material: materials/brass, position: [0, 1, 0] }
                """,
        }, "Test", []);
        var model = w.Get<ModelRenderer>("Chair").model!;
        var prims = w.Host.GetService<PrimitiveMeshes>();
        var box = prims.Get(PrimitiveShape.Box)!;
        var groups = MergedModels.Build(model, prims).Groups;

        // The two boxes name no material, so they share a group; Parts holds their indexes in the
        // order of the model's text.
        var wood = Assert.Single(groups, g => g.Parts.Length == 2);
        Assert.Equal([0, 1], wood.Parts);
        Assert.False(wood.Lone);
        var mesh = wood.Mesh!;
        Assert.Equal(2 * box.Vertices.Length, mesh.Vertices.Length);
        Assert.Equal(box.Vertices.Length, mesh.Colors.Count(c => c == new Color(0.5f, 0.3f, 0.2f)));
        // In the model's space: the flat box at 0.5 m, the mirrored one beside it at 2 m.
        Assert.Equal(0.55f, mesh.Vertices.Take(box.Vertices.Length).Max(v => v.Y), 3);
        // The unit box reaches 0.5 from its middle: 0.5 + 0.1 / 2 = 0.55 above, and 2 + 0.5 = 2.5
        // here.
        Assert.Equal(2.5f, mesh.Vertices.Max(v => v.X), 3);
        // Every triangle, mirrored or not, still winds counter-clockwise seen from the side its normal faces.
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Triangles[t]], mesh.Vertices[mesh.Triangles[t + 1]], mesh.Vertices[mesh.Triangles[t + 2]]);
            // Only the sign of the dot product counts, so the summed normals need no scaling. A
            // scale of -1 on one axis reverses the winding; unless two indexes are swapped, the
            // mirrored box fails here.
            var n = mesh.Normals[mesh.Triangles[t]] + mesh.Normals[mesh.Triangles[t + 1]] + mesh.Normals[mesh.Triangles[t + 2]];
            // Counter-clockwise from the front in a left-handed world: (b - a) x (c - a) points away from the viewer.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f, $"triangle {t / 3} faces the wrong way");
        }

        var glass = Assert.Single(groups, g => g.Parts.SequenceEqual([2]));
        Assert.Null(glass.Mesh);
        var brass = Assert.Single(groups, g => g.Parts.SequenceEqual([3]));
        Assert.True(brass.Lone);
        Assert.NotNull(brass.Mesh);
    }
}
