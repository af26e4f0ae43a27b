/*
 * Feeds oversized or unreadable content to the scene loader, the content store and the project
 * settings, and checks that it is refused with a precise message. The scene tests put YAML into a
 * TestWorld, call Loader.Build directly with a Diagnostics collector and read the collector
 * afterwards. Build returns a scene even when it reports a problem, so each of these tests unloads
 * it. The expected lines and columns are one-based and follow from the generated text, so a change
 * to a generator moves them.
 */
using System.Text;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests;

/// <summary>Scene content past the limits no real scene reaches: refused at a place in the file, quickly, without a crash.</summary>
public class ContentLimitTests
{
    private static string Nested(int levels)
    {
        var sb = new StringBuilder("objects:\n");
        for (int i = 0; i < levels; i++)
        {
            var pad = new string(' ', 2 * i);
            sb.Append(pad).Append("- name: L").Append(i).Append('\n').Append(pad).Append("  children:\n");
        }
        sb.Append(new string(' ', 2 * levels)).Append("- name: Leaf\n");
        return sb.ToString();
    }

    private static string AliasBomb()
    {
        var sb = new StringBuilder("a0: &a0 [x, x, x, x, x, x, x, x, x, x]\n");
        for (int i = 1; i < 12; i++) sb.Append($"a{i}: &a{i} [{string.Join(", ", Enumerable.Repeat($"*a{i - 1}", 10))}]\n");
        return sb.Append("objects: *a11\n").ToString();
    }

    /// <summary>
    /// In the first row the root mapping is depth 1 and the bracket at column 10 is depth 2, so
    /// depth 101 falls on column 109. The alias row passes the limit only by adding the 60 lists of
    /// the anchor to those open around *d. A doubled backslash puts the YAML escape \0 in the file,
    /// so the NUL appears only once the text is parsed.
    /// </summary>
    public static TheoryData<string, int, int, string> Limits => new()
    {
        { "objects: " + new string('[', 16_000) + new string(']', 16_000) + "\n", 1, 109, "lists and mappings nest more than 100 deep here" },
        { Nested(1_000), 100, 101, "lists and mappings nest more than 100 deep here" },
        { AliasBomb(), 6, 25, "more than 500000 values in one file (every alias counted as a copy of what it names)" },
        { "deep: &d " + new string('[', 60) + new string(']', 60) + "\nobjects: [[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[*d]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]\n", 2, 52, "nest more than 100 deep" },
        { "objects:\n  - name: \"Lamp\\0\"\n", 2, 11, "a NUL character in a text; no name or value may hold one" },
        { "include: [\"rooms\\0.yaml\"]\nobjects: []\n", 1, 11, "a NUL character in a text" },
        { "objects:\n  - prefab: \"lamp\\0\"\n", 2, 13, "a NUL character in a text" },
        { "objects:\n  - name: A\n    components:\n      - type: MeshRenderer\n        material: \"stone\\0\"\n", 5, 19, "a NUL character in a text" },
        { "objects:\n  - name: A\n\t- name: B\n", 3, 1, "malformed YAML: " },
        { "objects:\n\t- name: B\n", 2, 1, "malformed YAML: " },
        { "objects: [1, 2\nname: 3\n", 1, 12, "malformed YAML: a list or mapping is not closed after this point" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Content_past_a_limit_is_refused_at_its_place(string yaml, int line, int column, string message)
    {
        using var w = TestWorld.Empty(typeof(MeshRenderer));
        var file = Path.Combine(w.ContentDir, "scenes", "Test.yaml");
        File.WriteAllText(file, yaml);
        var diags = new Diagnostics();
        w.Host.Loader.Build(w.Host, file, "Test", -1, diags).Unload();
        // Single also proves that the refusal brings no follow-on problems.
        var d = Assert.Single(diags.Items);
        Assert.True(d.Message.Contains(message, StringComparison.Ordinal), d.ToString());
        Assert.Equal((file, line, column), (d.File, d.Line, d.Column));
    }

    [Fact]
    public void A_fan_out_of_small_prefabs_stops_at_the_object_limit()
    {
        // Seven levels of ten instances each would be ten million objects.
        var files = new Dictionary<string, string> { ["scenes/Test.yaml"] = "objects:\n  - prefab: p0\n" };
        for (int i = 0; i < 7; i++)
            files[$"prefabs/p{i}.yaml"] = $"name: P{i}\nchildren:\n" + string.Concat(Enumerable.Repeat($"  - prefab: p{i + 1}\n", 10));
        files["prefabs/p7.yaml"] = "name: Leaf\n";
        using var w = TestWorld.Create(files, null, []);
        var file = Path.Combine(w.ContentDir, "scenes", "Test.yaml");
        var diags = new Diagnostics();
        var scene = w.Host.Loader.Build(w.Host, file, "Test", -1, diags);
        var d = Assert.Single(diags.Items);
        Assert.Equal($"more than {SceneLoader.MaxObjects} objects in one scene (prefab instances and their children counted)", d.Message);
        Assert.Equal(Path.Combine(w.ContentDir, "prefabs", "p7.yaml"), d.File);
        // The scene stops at exactly the limit: the object that would pass it is reported and not
        // made.
        Assert.Equal(SceneLoader.MaxObjects, scene.AllObjects.Count);
        scene.Unload();
    }

    [Fact]
    public void A_chain_of_prefabs_deeper_than_objects_may_nest_is_refused()
    {
        var files = new Dictionary<string, string> { ["scenes/Test.yaml"] = "objects:\n  - prefab: p0\n" };
        // p0 is the first object of the chain and p64 the 65th. The file name expected below is
        // written out, so it must change along with MaxObjectDepth.
        for (int i = 0; i < 80; i++) files[$"prefabs/p{i}.yaml"] = $"name: P{i}\nchildren:\n  - prefab: p{i + 1}\n";
        files["prefabs/p80.yaml"] = "name: Leaf\n";
        using var w = TestWorld.Create(files, null, []);
        var diags = new Diagnostics();
        w.Host.Loader.Build(w.Host, Path.Combine(w.ContentDir, "scenes", "Test.yaml"), "Test", -1, diags).Unload();
        var d = Assert.Single(diags.Items);
        Assert.Equal($"objects nest more than {SceneLoader.MaxObjectDepth} deep (prefab instances and their children counted)", d.Message);
        Assert.Equal((Path.Combine(w.ContentDir, "prefabs", "p64.yaml"), 1, 1), (d.File, d.Line, d.Column));
    }

    [Fact]
    public void A_file_larger_than_any_scene_is_not_read()
    {
        using var w = TestWorld.Empty();
        var file = Path.Combine(w.ContentDir, "scenes", "Test.yaml");
        // 9 bytes for the first line and 12 for each of the 400000 others make 4800009.
        File.WriteAllText(file, "objects:\n" + string.Concat(Enumerable.Repeat("  - name: A\n", 400_000)));
        var diags = new Diagnostics();
        w.Host.Loader.Build(w.Host, file, "Test", -1, diags).Unload();
        var d = Assert.Single(diags.Items);
        // The refusal concerns the file as a whole, so the place is 0, 0.
        Assert.Equal((file, 0, 0), (d.File, d.Line, d.Column));
        Assert.StartsWith("cannot read the file: 4800009 bytes, more than the 4194304 allowed", d.Message);
    }

    [Fact]
    public void An_asset_or_content_file_named_with_a_NUL_from_code_is_refused_with_the_name_made_printable()
    {
        using var w = TestWorld.Empty();
        // Here the NUL is a real character in the C# string, with no YAML escape in between.
        Assert.False(w.Host.Content.TryLoad(typeof(Material), "materials/stone\0", out _, out var error));
        Assert.Contains("asset name 'materials/stone\\u0000' holds a control character", error!.Value.Message);
        Assert.Null(w.Host.Content.ContentFile("prefabs/lamp\0.yaml"));
    }

    [Fact]
    public void More_than_32_layers_are_reported_and_left_out()
    {
        var layers = string.Join(", ", Enumerable.Range(0, 40).Select(i => $"L{i}"));
        using var w = TestWorld.Create(new Dictionary<string, string> { ["project.yaml"] = $"tags: [Untagged]\nlayers: [{layers}]\n" }, null, []);
        var d = Assert.Single(w.Host.Content.ProjectProblems);
        Assert.Equal((2, 9), (d.Line, d.Column));
        Assert.Equal("40 layers are listed; there are 32 (0 to 31), the rest are left out", d.Message);
        Assert.Equal(32, w.Host.Content.Project.layers.Length);
        Assert.Equal(-1, w.Host.Content.Project.LayerByName("L32"));
        // Layer 31 is the sign bit of the int, so this mask is a negative number.
        Assert.Equal(1 << 31, w.Host.Content.Project.Mask("L31").Value);
    }
}
