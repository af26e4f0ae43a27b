/*
 * Checks how StaticBatcher merges still objects into shared meshes and how members leave them. A
 * small scene is stepped with the batcher updated after each step, until the batcher's settle time
 * has passed; then a test changes an object, runs more frames and looks at membership, drawn
 * triangles and released meshes. A member that leaves has its triangles collapsed in place, so an
 * unchanged release count is the sign that nothing was rebuilt. The last test needs no scene and
 * checks the rule for tints alone.
 */
using System.Numerics;
using Lockhouse.Desktop.Rendering;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Desktop.Tests;

public class StaticBatcherTests
{
    /// <summary>
    /// The tests find these objects by name and count their shapes. The boxes and the table are
    /// opaque, and Window, with an alpha of 0.3, is the one see-through object. Adding or reshaping
    /// an object changes the vertex counts and the width expected below.
    /// </summary>
    private const string Room = """
        objects:
          - name: Floor
            scale: [5, 0.1, 5]
            components:
              - { type: MeshRenderer, primitive: Box }
          - name: WallA
            position: [0, 1.5, 2.5]
            scale: [5, 3, 0.1]
            components:
              - { type: MeshRenderer, primitive: Box }
          - name: Door
            position: [1, 1, 2.4]
            components:
              - { type: MeshRenderer, primitive: Box, tint: [0.5, 0.3, 0.2] }
          - name: Window
            position: [-1, 1.5, 2.4]
            components:
              - { type: MeshRenderer, primitive: Quad, tint: [1, 1, 1, 0.3] }
          - name: Table
            position: [0, 0, 0]
            components:
              - { type: ModelRenderer, model: models/table }
        """;

    private static TestWorld World() => TestWorld.Create(new Dictionary<string, string>
    {
        ["scenes/Test.yaml"] = Room,
        ["models/table.yaml"] = "parts:\n  - { primitive: Box, position: [0, 0.7, 0], scale: [1, 0.05, 1] }\n  - { primitive: Cylinder, position: [0, 0.35, 0], scale: [0.1, 0.7, 0.1] }\n",
    }, "Test", []);

    /// <summary>
    /// Runs one update more than the settle time, so that the batches exist on return. The batcher
    /// keeps adding to the returned list afterwards, so callers note its count first and compare
    /// against that.
    /// </summary>
    private static (StaticBatcher Batcher, List<Mesh> Released) Settle(TestWorld w)
    {
        var released = new List<Mesh>();
        var b = new StaticBatcher(released.Add);
        Run(w, b, StaticBatcher.SettleFrames + 1);
        return (b, released);
    }

    /// <summary>
    /// The scene steps before the batcher looks at it, so a change a test makes before calling this
    /// is seen by the first update. That is why a single frame is enough to check that an object
    /// has left.
    /// </summary>
    private static void Run(TestWorld w, StaticBatcher b, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            w.Step();
            b.Update(w.Scene, w.Host.GetService<PrimitiveMeshes>());
        }
    }

    private static int BatchedVertices(StaticBatcher b) => b.Batches.Sum(x => x.Meshes.Sum(m => m.Vertices.Length));

    /// <summary>Triangles the batches still draw (a member that left is collapsed to a point).</summary>
    private static int DrawnTriangles(StaticBatcher b) => b.Batches.Sum(x => x.Meshes.Sum(m => Enumerable.Range(0, m.Triangles.Length / 3)
        .Count(t => m.Triangles[3 * t] != m.Triangles[3 * t + 1] || m.Triangles[3 * t] != m.Triangles[3 * t + 2])));

    [Fact]
    public void Still_opaque_objects_merge_by_material_with_their_tints_per_vertex_and_glass_stays_apart()
    {
        using var w = World();
        var (b, _) = Settle(w);
        var floor = w.Get<MeshRenderer>("Floor");
        Assert.True(b.IsBatched(floor, 0));
        Assert.True(b.IsBatched(w.Get<MeshRenderer>("Door"), 0));
        Assert.True(b.IsBatched(w.Get<ModelRenderer>("Table"), 1));
        Assert.False(b.IsBatched(w.Get<MeshRenderer>("Window"), 0));
        // Floor, wall, table and the brown door share the plain material: one batch, the door's tint in its vertex colours.
        var batch = Assert.Single(b.Batches);
        Assert.Equal(Color.White, batch.Key.Tint);
        var box = w.Host.GetService<PrimitiveMeshes>().Get(PrimitiveShape.Box)!;
        var cylinder = w.Host.GetService<PrimitiveMeshes>().Get(PrimitiveShape.Cylinder)!;
        // The four boxes are the floor, the wall, the door and the table top; the cylinder is the
        // table's leg. The window's quad must not be in the sum.
        Assert.Equal(box.Vertices.Length * 4 + cylinder.Vertices.Length, BatchedVertices(b));
        var merged = batch.Meshes.Single();
        Assert.Equal(merged.Vertices.Length, merged.Colors.Length);
        var brown = new Color(0.5f, 0.3f, 0.2f);
        // The door is the only tinted member, so exactly one box's worth of vertices is brown and
        // the rest stay white.
        Assert.Equal(box.Vertices.Length, merged.Colors.Count(c => c == brown));
        Assert.Equal(merged.Vertices.Length - box.Vertices.Length, merged.Colors.Count(c => c == Color.White));
        // The merged floor is in world space: 5 m wide.
        var (min, max) = merged.Bounds;
        // The wall is equally wide and nothing reaches further out, so 5 shows that each object's
        // scale and position went into the merged vertices.
        Assert.Equal(5f, max.X - min.X, 3);
    }

    [Fact]
    public void An_object_that_moves_leaves_its_batch_at_once_and_stays_out_so_a_door_swinging_now_and_then_rebuilds_nothing()
    {
        using var w = World();
        var released = new List<Mesh>();
        var patches = new List<(Mesh Mesh, int First, int Count)>();
        // The second callback reports which stretch of a mesh's triangle indices was changed in
        // place. Settle passes only the release callback, so this test builds its own batcher.
        var b = new StaticBatcher(released.Add, (m, first, count) => patches.Add((m, first, count)));
        Run(w, b, StaticBatcher.SettleFrames + 1);
        var door = w.Get<MeshRenderer>("Door");
        var box = w.Host.GetService<PrimitiveMeshes>().Get(PrimitiveShape.Box)!;
        int before = DrawnTriangles(b);
        // Settling may release meshes of its own, so the count is taken here and only later growth
        // would mean a rebuild.
        int releases = released.Count;
        door.Transform.LocalEulerAngles = new Vector3(0, 80, 0);
        Run(w, b, 1);
        Assert.False(b.IsBatched(door, 0));
        // Its triangles are collapsed where they lie: the batch is patched, not rebuilt.
        Assert.Equal(before - box.Triangles.Length / 3, DrawnTriangles(b));
        Assert.Equal(releases, released.Count);
        var patch = Assert.Single(patches);
        Assert.Same(b.Batches.Single().Meshes.Single(), patch.Mesh);
        // The patch is counted in indices, three to a triangle, and covers the door's box and
        // nothing else of the batch.
        Assert.Equal(box.Triangles.Length, patch.Count);
        // Three settle times of standing still would be ample for a new object to join, so staying
        // out is due to the earlier move.
        Run(w, b, StaticBatcher.SettleFrames * 3);
        Assert.False(b.IsBatched(door, 0));
        // Turning back to the starting pose is a move too and does not restore membership. With
        // the door already out, it causes no second patch either.
        door.Transform.LocalEulerAngles = Vector3.Zero;
        Run(w, b, StaticBatcher.SettleFrames * 3);
        Assert.False(b.IsBatched(door, 0));
        Assert.Equal(releases, released.Count);
        Assert.Single(patches);
        // What never moved still joins: a new still object is merged as before.
        Assert.True(b.IsBatched(w.Get<MeshRenderer>("Floor"), 0));
    }

    [Fact]
    public void Hidden_retinted_and_destroyed_objects_leave_and_a_still_scene_rebuilds_nothing()
    {
        using var w = World();
        var (b, released) = Settle(w);
        int settledReleases = released.Count;
        Run(w, b, 30);
        Assert.Equal(settledReleases, released.Count);

        var wall = w.Get<MeshRenderer>("WallA");
        w.Find("WallA").SetActive(false);
        Run(w, b, 1);
        Assert.False(b.IsBatched(wall, 0));

        var floor = w.Get<MeshRenderer>("Floor");
        // The tint is baked into the merged vertex colours, so a member whose tint changes has to
        // leave even though its material is the same.
        floor.tint = new Color(0.2f, 0.2f, 0.2f);
        Run(w, b, 1);
        Assert.False(b.IsBatched(floor, 0));

        w.Find("Door").Destroy();
        Run(w, b, 1);
        var brown = new Color(0.5f, 0.3f, 0.2f);
        // Brown vertices may remain in the mesh, so the check is on triangles: none may start at a
        // brown vertex and still have its first two corners apart, as a collapsed one has all its
        // corners equal.
        Assert.DoesNotContain(b.Batches, x => x.Meshes.Any(m => Enumerable.Range(0, m.Triangles.Length / 3).Any(t =>
            m.Colors[m.Triangles[3 * t]] == brown && m.Triangles[3 * t] != m.Triangles[3 * t + 1])));
        // Hiding, retinting and destroying took three members out, and still no mesh was released.
        Assert.Equal(settledReleases, released.Count);

        // Shown again, the wall that was hidden stays out of the batches: hidden things tend to be shown and hidden again.
        w.Find("WallA").SetActive(true);
        Run(w, b, StaticBatcher.SettleFrames * 2);
        Assert.False(b.IsBatched(wall, 0));
    }

    [Theory]
    [InlineData("", 0.5f, true)]                  // the lit shader reads the vertex colour
    [InlineData("Lockhouse/Lit", 1f, true)]
    [InlineData("Custom/Glow", 0.5f, false)]     // a custom surface shader may not
    [InlineData("", 1.5f, false)]                 // brighter than white does not fit in a byte
    public void A_tint_leaves_the_batch_key_only_where_the_vertex_colour_can_carry_it(string shader, float level, bool perVertex)
    {
        var material = new Material { Name = "m", shader = shader };
        // With a level of 1.5 the tint is (1.5, 0.75, 0.2), so a single channel above 1 is enough
        // to keep it out of the vertex colours.
        var tint = new Color(level, level * 0.5f, 0.2f, 1f);
        // White in the key means the tint travels per vertex, so objects of different tints can
        // share a batch. Otherwise the key holds the tint itself: 0.5 with the glow shader stays
        // (0.5, 0.25, 0.2), and only objects of that same tint can match it.
        Assert.Equal(perVertex ? Color.White : tint, StaticBatcher.TintInKey(material, tint));
    }
}
