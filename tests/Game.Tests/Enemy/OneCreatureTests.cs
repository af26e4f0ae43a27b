using Lockhouse.Engine;
using Lockhouse.Testing;
using YamlDotNet.RepresentationModel;

namespace Lockhouse.Game.Tests.Enemy;

/// <summary>
/// The menu's creature at its meal, the house's, the grounds' and the one that catches the player
/// are one figure: the rig of prefabs/creature_rig under each creature, and nothing else drawn on it.
/// </summary>
public class OneCreatureTests
{
    // Each joint of the prefab with the model it draws, as "Rig/Hips/Spine/Head: models/creature_skull".
    private static List<string> PrefabJoints()
    {
        var yaml = new YamlStream();
        using (var r = new StreamReader(Path.Combine(TestWorld.RepoContent(), "prefabs", "creature_rig.yaml"))) yaml.Load(r);
        var joints = new List<string>();
        void Walk(YamlMappingNode node, string path)
        {
            string name = ((YamlScalarNode)node.Children[new YamlScalarNode("name")]).Value!;
            string at = path.Length == 0 ? name : path + "/" + name;
            string model = "";
            if (node.Children.TryGetValue(new YamlScalarNode("components"), out var comps))
                foreach (YamlMappingNode c in ((YamlSequenceNode)comps).Children)
                    if (c.Children.TryGetValue(new YamlScalarNode("model"), out var m)) model = ((YamlScalarNode)m).Value!;
            joints.Add($"{at}: {model}");
            if (node.Children.TryGetValue(new YamlScalarNode("children"), out var kids))
                foreach (YamlMappingNode k in ((YamlSequenceNode)kids).Children) Walk(k, at);
        }
        Walk((YamlMappingNode)yaml.Documents[0].RootNode, "");
        return joints;
    }

    private static List<string> Joints(Transform t, string path)
    {
        string at = path.Length == 0 ? t.SceneObject.Name : path + "/" + t.SceneObject.Name;
        var model = t.SceneObject.GetComponent<ModelRenderer>()?.model?.Name ?? "";
        var list = new List<string> { $"{at}: {(model.Length == 0 ? "" : "models/" + Path.GetFileName(model))}" };
        foreach (var c in t.Children) list.AddRange(Joints(c, at));
        return list;
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("House")]
    [InlineData("OutDoorScene")]
    public void The_scene_s_creature_is_the_one_rig_and_every_clip_of_its_animator_moves_joints_the_rig_has(string scene)
    {
        using var run = new HouseRun(scene: scene);
        var creature = run.Find("/Creature");
        var rig = creature.Transform.Find("Rig");
        Assert.NotNull(rig);
        Assert.Equal(PrefabJoints(), Joints(rig!, ""));

        // Nothing else is drawn on the creature: no model of its own beside the rig.
        var drawn = new List<ModelRenderer>();
        creature.GetComponentsInChildren(drawn, includeInactive: true);
        Assert.All(drawn, r => Assert.True(r.Transform.IsChildOf(rig!), $"{r.SceneObject.Path} draws beside the rig"));
        var meshes = new List<MeshRenderer>();
        creature.GetComponentsInChildren(meshes, includeInactive: true);
        Assert.Empty(meshes);

        // Every state's clip (the walk, the catch and what follows it, the meal) moves joints that are there.
        var controller = creature.GetComponent<Animator>()!.controller!;
        Assert.All(controller.States, s =>
        {
            Assert.NotNull(s.Clip);
            foreach (var track in s.Clip!.Tracks)
                Assert.True(track.Path.Length == 0 || creature.Transform.Find(track.Path) is not null,
                    $"{scene}: state {s.Name}'s clip {s.Clip.Name} moves '{track.Path}', which the creature does not have");
        });
        run.Step(120);
        Assert.DoesNotContain(run.Errors, l => l.Contains("animation", StringComparison.Ordinal));
    }
}
