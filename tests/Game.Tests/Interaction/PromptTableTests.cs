/*
 * Compares the hand-listed prompts of each controller with those its ray brings up. For every tag
 * of the project and every set of held things, a test clears the screen, sets the flags, looks at
 * an object with that tag and, if it was remembered, adds the visible prompts to the set of that
 * tag. AssertSame then checks the collected sets against PromptsByTag in both directions. A tag's
 * set is the union over all holds, so the table has to list prompts that are never on screen
 * together.
 */
using System.Reflection;
using Lockhouse.Engine;

namespace Lockhouse.Game.Tests.Interaction;

/// <summary>
/// Each level controller's <c>PromptsByTag</c> table against what its interaction ray really
/// does: for every tag of the project, looked at with each thing held in turn, the prompts on
/// screen while the object is remembered are the ones the table lists for the tag.
/// </summary>
public class PromptTableTests
{
    [Fact]
    public void The_house_table_lists_what_the_ray_shows_for_each_remembered_tag()
    {
        using var rig = new InteractionRig();
        rig.W.Step();
        var flags = Flags(typeof(PlayerControllerScript));
        string none = string.Join(" ", flags.Select(f => "!" + f));
        // Bare hands, the gun without and with bullets, then each flag together with keyInHand.
        string[] holds = ["", "hasGun keyInHand", "hasGun keyInHand hasBullets", .. flags.Select(f => "keyInHand " + f)];
        var before = rig.W.Scene.CreateObject("Remembered before");
        var seen = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var tag in rig.W.Host.Content.Project.tags)
        {
            var target = rig.Target(tag, bearing: 0f);
            foreach (var hold in holds)
            {
                // A frame aimed at nothing comes first, so that prompts of the previous hold are
                // not counted for this one.
                rig.AimAtNothing();
                rig.W.Step();
                rig.Hold(none);
                rig.Hold(hold);
                rig.Pcs.rayCastObj = before;
                rig.Look(target);
                // Prompts shown without the target being remembered are left out, since the table
                // covers remembered objects only.
                if (rig.Pcs.rayCastObj == target) Add(seen, tag, rig.ShownPrompts());
            }
            // Removed before the next tag's target is set up at the same bearing.
            rig.W.Scene.Destroy(target);
        }
        AssertSame(seen, rig.Pcs.PromptsByTag());
    }

    [Fact]
    public void The_grounds_table_lists_what_the_ray_shows_for_each_remembered_tag()
    {
        using var rig = new PlayerControllerRig();
        var flags = Flags(typeof(PlayerController));
        string none = string.Join(" ", flags.Select(f => "!" + f));
        // Each flag is tried alone and with keyInHand because a full hand can take a prompt away:
        // GreenKey offers pickUpBtn only while keyInHand is off. The string with all flags covers
        // prompts that need several at once.
        string[] holds = ["", string.Join(" ", flags), .. flags, .. flags.Select(f => "keyInHand " + f)];
        var before = rig.W.Scene.CreateObject("Remembered before");
        var seen = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var tag in rig.W.Host.Content.Project.tags)
        {
            foreach (var hold in holds)
            {
                rig.Miss();
                // SetFlags changes only the flags it is given, so all are switched off before the
                // next hold is applied.
                rig.SetFlags(none);
                rig.SetFlags(hold);
                rig.Pc.rayCastObj = before;
                rig.Hit(tag);
                if (rig.Pc.rayCastObj == rig.Probe) Add(seen, tag, rig.ShownRayObjects());
            }
        }
        AssertSame(seen, rig.Pc.PromptsByTag());
    }

    /// <summary>What the player may hold or have: the controller's bool fields but its hiding.</summary>
    private static string[] Flags(Type controller) => controller.GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(bool) && f.Name != "hidden")
        .Select(f => f.Name)
        .ToArray();

    private static void Add(Dictionary<string, SortedSet<string>> seen, string tag, IEnumerable<string> shown)
    {
        // The set is made even when nothing is shown, so a tag remembered without prompts is kept
        // with an empty set.
        if (!seen.TryGetValue(tag, out var set)) seen[tag] = set = new SortedSet<string>(StringComparer.Ordinal);
        set.UnionWith(shown);
    }

    private static void AssertSame(Dictionary<string, SortedSet<string>> seen, IReadOnlyDictionary<string, IReadOnlyList<SceneObject>> table)
    {
        var problems = new List<string>();
        foreach (var (tag, shown) in seen)
        {
            // A remembered tag without prompts needs no entry in the table; if it has one, the
            // second loop reports it.
            if (shown.Count == 0) continue;
            // Prompts are compared by object name, in the same ordinal order as the sorted set. A
            // prompt listed twice in the table counts as a difference.
            var listed = table.TryGetValue(tag, out var prompts) ? string.Join(", ", prompts.Select(p => p.Name).Order(StringComparer.Ordinal)) : "nothing";
            if (listed != string.Join(", ", shown)) problems.Add($"\"{tag}\": the ray shows {string.Join(", ", shown)}, the table lists {listed}");
        }
        foreach (var tag in table.Keys)
            if (!seen.TryGetValue(tag, out var shown) || shown.Count == 0) problems.Add($"\"{tag}\": the table lists prompts the ray never shows for it");
        // Differences are gathered first, so one run reports every wrong tag.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
