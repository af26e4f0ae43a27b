/*
 * Turns a chain file into checked steps and items, and compares the result with a scene. Load
 * reads the YAML root and hands it to a Reader, which walks it once, adds each problem to the
 * shared Diagnostics and carries on where it can, so one run shows many problems. Items are read
 * before steps, because steps and their conditions look item ids up. Load then gives the chain
 * only if the walk added no diagnostic. CheckAgainst is a separate pass for a loaded chain: it
 * needs a live scene and resolves names through ChainWorld.Resolve, as play does.
 */
using Lockhouse.Engine;
using YamlDotNet.RepresentationModel;

namespace Lockhouse.Game;

/// <summary>
/// A level's chain of steps, read from content/chains/SCENE.yaml: the items
/// of the level and, in one order that finishes it, what is done, where,
/// with what, how the level tells it is done, its goal line and its hints.
/// The format is written in content/chains/README.md. Every problem of a file
/// is reported with its line and column; a file with problems gives no chain.
/// </summary>
public sealed class LevelChain
{
    public const string Folder = "chains";
    /// <summary>
    /// The reader refuses a step whose hints list has any other length.
    /// </summary>
    public const int HintCount = 3;

    /// <summary>
    /// The path handed to Load, kept so that CheckAgainst can report problems against it. The name
    /// hides System.IO.File inside this class, which is why FileFor spells that type out.
    /// </summary>
    public required string File { get; init; }
    public required string Scene { get; init; }
    /// <summary>
    /// Keyed by item id with ordinal comparison, so "Hammer" and "hammer" are two items.
    /// </summary>
    public required IReadOnlyDictionary<string, ChainItem> Items { get; init; }
    /// <summary>
    /// In file order. In a chain from Load, the After ids of a step name only steps earlier in this
    /// list, so the dependencies can't form a circle.
    /// </summary>
    public required IReadOnlyList<ChainStep> Steps { get; init; }

    /// <summary>
    /// Scans the list from the start and gives null for an unknown id. Load refuses duplicate ids,
    /// so in a loaded chain at most one step matches.
    /// </summary>
    public ChainStep? Step(string id) => Steps.FirstOrDefault(s => s.Id == id);

    /// <summary>The chain file of a scene, or null when the scene has none.</summary>
    public static string? FileFor(string contentRoot, string sceneName)
    {
        // A scene called "Cellar" is looked for at chains/Cellar.yaml under the content root.
        // GoalHints takes a null from here as a level without goals and switches itself off.
        var f = Path.Combine(contentRoot, Folder, sceneName + ".yaml");
        return System.IO.File.Exists(f) ? f : null;
    }

    /// <summary>Every object a chain names, with the step or item that names it.</summary>
    public IEnumerable<(ChainRef Ref, string Owner)> References()
    {
        // Produced lazily, items first and then steps. An object named in several places comes out
        // once for each, so that each place can be reported with its own line.
        foreach (var item in Items.Values)
        {
            if (item.World is not null) yield return (item.World, $"item {item.Id}");
            if (item.Held is not null) yield return (item.Held, $"item {item.Id}");
        }
        foreach (var s in Steps)
            foreach (var r in s.References()) yield return (r, $"step {s.Id}");
    }

    /// <summary>
    /// Names in the chain that the scene does not have, and keys that are not
    /// the shortcut of the step's prompt button, one problem each.
    /// </summary>
    public IEnumerable<Diagnostic> CheckAgainst(Engine.Scene scene)
    {
        // Names are resolved afresh for each reference, with the same rules as in play, and a name
        // missing in two places gives two diagnostics.
        foreach (var (r, owner) in References())
            if (ChainWorld.Resolve(scene, r.Text) is null)
                yield return new Diagnostic(File, r.Line, r.Column, null, $"{owner}: scene {scene.Name} has no object '{r.Text}'");
        foreach (var s in Steps)
        {
            // There is nothing to compare unless the step names both a prompt and a key.
            if (s.Prompt is null || s.Key is null) continue;
            // A prompt the scene lacks was already reported by the loop above, so a null here is
            // passed over without a second report. An object that carries no Button is passed over
            // too.
            var button = ChainWorld.Resolve(scene, s.Prompt.Text)?.GetComponent<Button>();
            if (button is null) continue;
            // A button of the key map answers its action's key (the default one until the player rebinds it).
            var shortcut = button.action.Length > 0 && KeyMap.IndexOf(button.action) is >= 0 and var a ? KeyMap.Actions[a].DefaultKey : button.shortcut;
            // A button that answers no key can't contradict the file.
            if (shortcut == Key.None) continue;
            // Enum.TryParse minds the case here, so a key name in the wrong case is reported just
            // like a wrong key.
            if (!Enum.TryParse<Key>(s.Key, out var key) || key != shortcut)
                yield return new Diagnostic(File, s.Prompt.Line, s.Prompt.Column, null,
                    $"step {s.Id}: key {s.Key} is not the shortcut of prompt {s.Prompt.Text} ({shortcut})");
        }
    }

    /// <summary>
    /// Reads one chain file, adding its problems to diags. A null result means that the file could
    /// not be loaded as a mapping or that reading it reported something; the caller finds the
    /// reasons in diags.
    /// </summary>
    public static LevelChain? Load(string file, Diagnostics diags)
    {
        var root = YamlFiles.LoadMapping(file, diags);
        if (root is null) return null;
        var reader = new Reader(file, diags);
        // The list may already hold entries from elsewhere, so success is judged by whether the
        // count grows: with 2 before and 2 after the chain is returned, with 3 after it is
        // dropped.
        int before = diags.Items.Count;
        var chain = reader.Chain(root);
        return diags.Items.Count == before ? chain : null;
    }

    /// <summary>
    /// Reads one file and collects its items as it goes, so each load needs a new one. Its methods
    /// report a problem where they find it and return null for what they could not build; callers
    /// pass the null on without reporting it again.
    /// </summary>
    private sealed class Reader(string file, Diagnostics diags)
    {
        private static readonly string[] topKeys = ["scene", "items", "steps"];
        private static readonly string[] itemKeys = ["id", "name", "world", "held"];
        private static readonly string[] stepKeys = ["id", "action", "target", "item", "where", "prompt", "key", "after", "done", "goal", "hints", "optional"];
        /// <summary>
        /// Filled by Item before the first step is read; Step and Condition check item ids against
        /// it.
        /// </summary>
        private readonly Dictionary<string, ChainItem> items = new(StringComparer.Ordinal);

        private void Error(YamlNode at, string message) =>
            diags.Add(new Diagnostic(file, (int)at.Start.Line, (int)at.Start.Column, null, message));

        /// <summary>
        /// Reports keys outside the allowed list, which catches misspelled optional keys that would
        /// otherwise be ignored. A key that is not a scalar counts as the empty text and is
        /// reported as well. Reading goes on afterwards.
        /// </summary>
        private void OnlyKeys(YamlMappingNode map, string[] allowed, string what)
        {
            foreach (var (k, _) in map.Children)
            {
                var key = (k as YamlScalarNode)?.Value ?? "";
                if (!allowed.Contains(key)) Error(k, $"unknown key '{key}' in {what} (it takes {string.Join(", ", allowed)})");
            }
        }

        // "{key}" is the step's own key; any other "{Name}" must be an action of the key map, shown as its bound key.
        private void CheckKeyNames(YamlScalarNode text, string what)
        {
            var t = text.Value ?? "";
            // The search resumes just after the opening brace, not after the closing one, so a
            // nested brace is checked too: "{a{Drop}" is checked first as "a{Drop" and then as
            // "Drop".
            for (int open = t.IndexOf('{'); open >= 0; open = t.IndexOf('{', open + 1))
            {
                int close = t.IndexOf('}', open + 1);
                // An opening brace that is never closed is plain text, as it is for KeyHint.Fill.
                // No later brace can be closed either, so the loop ends.
                if (close < 0) break;
                var name = t.Substring(open + 1, close - open - 1);
                if (name != "key" && !KeyMap.Exists(name)) Error(text, $"{what}: '{{{name}}}' is neither {{key}} nor an action of the key map");
            }
        }

        /// <summary>
        /// Gives the scalar under a key, or null. A missing key is reported only when required, but
        /// a key that is present with a blank or non-text value is reported even when optional.
        /// </summary>
        private string? Text(YamlMappingNode map, string key, string what, bool required)
        {
            var n = map.Get(key);
            if (n is null)
            {
                if (required) Error(map, $"{what} needs '{key}'");
                return null;
            }
            if (n is YamlScalarNode s && !n.IsNull() && !string.IsNullOrWhiteSpace(s.Value)) return s.Value;
            Error(n, $"{what}: '{key}' must be a text, found {n.Describe()}");
            return null;
        }

        private ChainRef? Ref(YamlMappingNode map, string key, string what, bool required)
        {
            var t = Text(map, key, what, required);
            if (t is null) return null;
            // Text returned a value, so the key is there. The reference takes the position of the
            // value, not of the mapping, so a later scene check points at the name itself.
            var n = map.Get(key)!;
            return new ChainRef(t, (int)n.Start.Line, (int)n.Start.Column);
        }

        public LevelChain? Chain(YamlMappingNode root)
        {
            OnlyKeys(root, topKeys, "a chain file");
            var scene = Text(root, "scene", "a chain file", required: true);
            // A file may leave items out. This block has to stay ahead of the steps, or item names
            // in them would be reported as unknown.
            if (root.Get("items") is { } itemsNode)
            {
                if (itemsNode is YamlSequenceNode seq) foreach (var n in seq.Children) Item(n);
                else Error(itemsNode, "items must be a list");
            }
            var steps = new List<ChainStep>();
            var node = root.Get("steps");
            if (node is YamlSequenceNode stepList)
            {
                // Holds the steps accepted so far, with their index. Step uses it to find
                // duplicate ids and to refuse an "after" that points forward or at the step
                // itself.
                var ids = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (var n in stepList.Children)
                    if (Step(n, ids) is { } s)
                    {
                        // The indexer overwrites, where Add would throw: a step with a duplicate
                        // id is reported but still returned, and so reaches this line.
                        ids[s.Id] = steps.Count;
                        steps.Add(s);
                    }
                // Only a list written empty is reported here. If it had entries and none was
                // accepted, each has already had its own report.
                if (steps.Count == 0 && stepList.Children.Count == 0) Error(stepList, "steps is empty: a chain needs at least one step");
            }
            else if (node is null) Error(root, "a chain file needs 'steps'");
            else Error(node, "steps must be a list");
            if (scene is null) return null;
            // Built even when problems were reported; Load is what withholds it then.
            return new LevelChain { File = file, Scene = scene, Items = items, Steps = steps };
        }

        private void Item(YamlNode n)
        {
            if (n is not YamlMappingNode m)
            {
                Error(n, $"an item must be a mapping, found {n.Describe()}");
                return;
            }
            OnlyKeys(m, itemKeys, "an item");
            var id = Text(m, "id", "an item", required: true);
            var name = Text(m, "name", $"item {id}", required: true);
            var world = Ref(m, "world", $"item {id}", required: false);
            // A missing "held" is reported, yet the item is still added below. Steps that name it
            // then don't draw a further "no item" error.
            var held = Ref(m, "held", $"item {id}", required: true);
            if (id is null || name is null) return;
            // On a duplicate id the first item stays and the second is reported.
            if (!items.TryAdd(id, new ChainItem(id, name, world, held, (int)m.Start.Line, (int)m.Start.Column)))
                Error(m.Get("id")!, $"duplicate item id '{id}'");
        }

        /// <summary>
        /// Reads as much of the step as it can before giving up, so several problems show in one
        /// run. The ids in earlier are those of accepted steps written above this one.
        /// </summary>
        private ChainStep? Step(YamlNode n, Dictionary<string, int> earlier)
        {
            if (n is not YamlMappingNode m)
            {
                Error(n, $"a step must be a mapping, found {n.Describe()}");
                return null;
            }
            OnlyKeys(m, stepKeys, "a step");
            var id = Text(m, "id", "a step", required: true);
            var what = $"step {id}";
            if (id is not null && earlier.ContainsKey(id)) Error(m.Get("id")!, $"duplicate step id '{id}'");

            var action = Text(m, "action", what, required: true);
            if (action is not null && !ChainStep.Actions.Contains(action))
                Error(m.Get("action")!, $"{what}: unknown action '{action}' (one of {string.Join(", ", ChainStep.Actions)})");

            var item = Text(m, "item", what, required: false);
            if (item is not null && !items.ContainsKey(item)) Error(m.Get("item")!, $"{what}: no item '{item}' in the file's items");

            var after = new List<string>();
            if (m.Get("after") is { } afterNode)
            {
                // A single id may stand without brackets: "after: openDoor" is read like "after:
                // [openDoor]".
                var list = afterNode is YamlSequenceNode sq ? sq.Children : [afterNode];
                foreach (var a in list)
                {
                    var aid = (a as YamlScalarNode)?.Value;
                    if (string.IsNullOrEmpty(aid)) Error(a, $"{what}: after takes step ids, found {a.Describe()}");
                    else if (!earlier.ContainsKey(aid)) Error(a, $"{what}: after names '{aid}', which is not a step written before this one");
                    else after.Add(aid);
                }
            }

            ChainCondition? done = null;
            if (m.Get("done") is { } doneNode) done = Condition(doneNode, what);
            else Error(m, $"{what} needs 'done' (how the level tells the step is done)");

            var goal = Text(m, "goal", what, required: true);
            // Text gives back only the string, so the node is fetched again for its position in
            // the report.
            if (m.Get("goal") is YamlScalarNode goalNode) CheckKeyNames(goalNode, what);
            var hints = new List<string>();
            var hintsNode = m.Get("hints");
            if (hintsNode is YamlSequenceNode hs)
            {
                foreach (var h in hs.Children)
                {
                    if (h is YamlScalarNode hv && !string.IsNullOrWhiteSpace(hv.Value))
                    {
                        hints.Add(hv.Value!);
                        CheckKeyNames(hv, what);
                    }
                    else Error(h, $"{what}: a hint must be a text, found {h.Describe()}");
                }
                // Counts the entries written, not those accepted, so three entries with one bad
                // one give a single error about that entry and none about the count.
                if (hs.Children.Count != HintCount) Error(hs, $"{what}: hints must be {HintCount} texts, from vague to plain (found {hs.Children.Count})");
            }
            else if (hintsNode is null) Error(m, $"{what} needs 'hints' ({HintCount} texts, from vague to plain)");
            else Error(hintsNode, $"{what}: hints must be a list of {HintCount} texts");

            bool optional = false;
            if (m.Get("optional") is { } opt)
            {
                // bool.TryParse ignores case, so "True" is taken as well as "true".
                if (opt is YamlScalarNode os && bool.TryParse(os.Value, out var ov)) optional = ov;
                else Error(opt, $"{what}: optional must be true or false, found {opt.Describe()}");
            }

            // Whatever is null here has been reported above. Target, where, prompt and key are
            // read only past this point, so their problems appear only for a step that has these
            // four.
            if (id is null || action is null || done is null || goal is null) return null;
            return new ChainStep
            {
                Id = id, Action = action, Targets = Targets(m, what), Item = item,
                Where = Ref(m, "where", what, false), Prompt = Ref(m, "prompt", what, false),
                Key = Text(m, "key", what, false), After = after, Done = done, Goal = goal, Hints = hints,
                Optional = optional, Line = (int)m.Start.Line, Column = (int)m.Start.Column,
            };
        }

        /// <summary>
        /// Used only in the error messages; the switch in Condition decides what is accepted, so a
        /// new kind must be added in both places.
        /// </summary>
        private static readonly string[] conditionKeys = ["shown", "hidden", "fallen", "held", "taken", "tag", "animator", "field", "stored", "inside", "all", "any"];

        /// <summary>
        /// Reads one condition, calling itself through Group for nested lists. Within the switch, a
        /// break means the value has the wrong shape and leads to the shared error at the end,
        /// while cases with a more exact message report and return themselves.
        /// </summary>
        private ChainCondition? Condition(YamlNode n, string what)
        {
            int line = (int)n.Start.Line, col = (int)n.Start.Column;
            // A bare list is short for "all": "done: [{ held: key }, { hidden: box }]" needs both
            // to hold.
            if (n is YamlSequenceNode list) return Group(ChainCondition.Kinds.All, list, what, line, col);
            if (n is not YamlMappingNode m || m.Children.Count != 1)
            {
                Error(n, $"{what}: a condition is a mapping with one of {string.Join(", ", conditionKeys)}, or a list of conditions that must all hold");
                return null;
            }
            var (k, v) = m.Children.First();
            var key = (k as YamlScalarNode)?.Value ?? "";
            switch (key)
            {
                case "shown" or "hidden" or "fallen":
                    if (v is not YamlScalarNode s || string.IsNullOrWhiteSpace(s.Value)) break;
                    var kind = key switch { "shown" => ChainCondition.Kinds.Shown, "hidden" => ChainCondition.Kinds.Hidden, _ => ChainCondition.Kinds.Fallen };
                    return new ChainCondition { Kind = kind, Object = new ChainRef(s.Value!, (int)v.Start.Line, (int)v.Start.Column), Line = line, Column = col };
                case "held" or "taken":
                    if (v is not YamlScalarNode h || string.IsNullOrWhiteSpace(h.Value)) break;
                    // Returns directly, since the shared error below would wrongly speak of the
                    // value's shape when only the id is unknown.
                    if (!items.ContainsKey(h.Value!)) { Error(v, $"{what}: no item '{h.Value}' in the file's items"); return null; }
                    return new ChainCondition { Kind = key == "held" ? ChainCondition.Kinds.Held : ChainCondition.Kinds.Taken, Name = h.Value, Line = line, Column = col };
                case "tag": return Keyed(v, ChainCondition.Kinds.Tag, what, ["object", "is"], line, col);
                case "animator": return Keyed(v, ChainCondition.Kinds.Animator, what, ["object", "bool", "is"], line, col);
                case "field": return Keyed(v, ChainCondition.Kinds.Field, what, ["object", "component", "name", "is"], line, col);
                case "stored": return Keyed(v, ChainCondition.Kinds.Stored, what, ["key", "is"], line, col);
                case "inside": return Inside(v, what, line, col);
                case "all" or "any":
                    if (v is not YamlSequenceNode parts) break;
                    return Group(key == "all" ? ChainCondition.Kinds.All : ChainCondition.Kinds.Any, parts, what, line, col);
                default:
                    // Points at the key, as that is what is wrong; the shared error below points
                    // at the value.
                    Error(k, $"{what}: unknown condition '{key}' (one of {string.Join(", ", conditionKeys)})");
                    return null;
            }
            Error(v, $"{what}: '{key}' takes {(key is "all" or "any" ? "a list of conditions" : key is "held" or "taken" ? "an item id" : "an object")}, found {v.Describe()}");
            return null;
        }

        /// <summary>The step's target: one reference, or a list of them.</summary>
        private List<ChainRef> Targets(YamlMappingNode m, string what)
        {
            // A step without a target is accepted and gets an empty list, which makes
            // ChainStep.Target null.
            var list = new List<ChainRef>();
            var n = m.Get("target");
            if (n is null) return list;
            foreach (var t in n is YamlSequenceNode seq ? seq.Children : [n])
            {
                if (t is YamlScalarNode s && !string.IsNullOrWhiteSpace(s.Value)) list.Add(new ChainRef(s.Value!, (int)t.Start.Line, (int)t.Start.Column));
                else Error(t, $"{what}: a target is an object (an id or a /path), found {t.Describe()}");
            }
            return list;
        }

        private ChainCondition? Group(ChainCondition.Kinds kind, YamlSequenceNode list, string what, int line, int col)
        {
            if (list.Children.Count == 0)
            {
                Error(list, $"{what}: an empty list of conditions");
                return null;
            }
            // ToList reads all the parts at once and only once. Left lazy, the check below would
            // stop at the first bad part, and a second pass would read the parts again and repeat
            // their reports.
            var parts = list.Children.Select(c => Condition(c, what)).ToList();
            // One unreadable part drops the whole group, so a condition is not kept with fewer
            // demands than were written.
            if (parts.Any(p => p is null)) return null;
            return new ChainCondition { Kind = kind, Parts = parts!, Line = line, Column = col };
        }

        /// <summary>inside: { object: OBJ, min: [x, y, z], max: [x, y, z] }: the object's position within the box.</summary>
        private ChainCondition? Inside(YamlNode v, string what, int line, int col)
        {
            var label = $"{what}: inside";
            string[] keys = ["object", "min", "max"];
            if (v is not YamlMappingNode m)
            {
                Error(v, $"{label} takes a mapping of {string.Join(", ", keys)}, found {v.Describe()}");
                return null;
            }
            OnlyKeys(m, keys, $"{label} condition");
            var obj = Text(m, "object", label, required: true);
            var min = Point(m, "min", label);
            var max = Point(m, "max", label);
            if (obj is null || min is null || max is null) return null;
            // Equal bounds pass, so a flat box is allowed: min [0, 0, 0] with max [4, 0, 4] is
            // accepted, while max [4, -1, 4] is refused for its y.
            if (min.Value.X > max.Value.X || min.Value.Y > max.Value.Y || min.Value.Z > max.Value.Z)
            {
                Error(m.Get("max")!, $"{label}: max must not be below min on any axis");
                return null;
            }
            var objNode = m.Get("object")!;
            return new ChainCondition
            {
                Kind = ChainCondition.Kinds.Inside,
                Object = new ChainRef(obj, (int)objNode.Start.Line, (int)objNode.Start.Column),
                Min = min.Value, Max = max.Value, Line = line, Column = col,
            };
        }

        /// <summary>A point written [x, y, z], or null (with the problem reported).</summary>
        private System.Numerics.Vector3? Point(YamlMappingNode m, string key, string label)
        {
            var n = m.Get(key);
            if (n is null)
            {
                Error(m, $"{label} needs '{key}'");
                return null;
            }
            var f = new float[3];
            if (n is YamlSequenceNode seq && seq.Children.Count == 3)
            {
                // Counts the numbers read. The loop stops at the first bad entry, so 3 means all
                // were good; [1, up, 3] stops with 1 and falls through to the error.
                int i = 0;
                // The invariant culture makes "1.5" read alike on every machine. NaN and
                // infinities are refused; NaN would also slip past the comparison of min with max,
                // since it is neither above nor below anything.
                foreach (var c in seq.Children)
                    if (c is YamlScalarNode s && float.TryParse(s.Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var x) && float.IsFinite(x)) f[i++] = x;
                    else break;
                if (i == 3) return new System.Numerics.Vector3(f[0], f[1], f[2]);
            }
            Error(n, $"{label}: '{key}' must be three numbers [x, y, z], found {n.Describe()}");
            return null;
        }

        /// <summary>
        /// Reads the conditions that are mappings of plain texts. The keys given are both the only
        /// ones allowed and all required, and each list includes "is", the value to compare with.
        /// </summary>
        private ChainCondition? Keyed(YamlNode v, ChainCondition.Kinds kind, string what, string[] keys, int line, int col)
        {
            var label = $"{what}: {kind.ToString().ToLowerInvariant()}";
            if (v is not YamlMappingNode m)
            {
                Error(v, $"{label} takes a mapping of {string.Join(", ", keys)}, found {v.Describe()}");
                return null;
            }
            OnlyKeys(m, keys, $"{label} condition");
            // ToDictionary runs through all keys before the null check, so each missing one is
            // reported.
            var values = keys.ToDictionary(k => k, k => Text(m, k, label, required: true));
            if (values.Values.Any(x => x is null)) return null;
            // Only the exact lower-case words pass; "True" is refused.
            if (kind == ChainCondition.Kinds.Animator && values["is"] is not ("true" or "false"))
            {
                Error(m.Get("is")!, $"{label}: is must be true or false");
                return null;
            }
            // Stored keys are compared as integers written out, since ChainWorld.Stored reads them
            // with GetInt.
            if (kind == ChainCondition.Kinds.Stored && !int.TryParse(values["is"], out _))
            {
                Error(m.Get("is")!, $"{label}: is must be a whole number");
                return null;
            }
            var objNode = m.Get("object");
            // Name carries what the kind looks up: the animator's bool, the field or the stored
            // key. A tag condition leaves it null, and only a field condition sets Component.
            return new ChainCondition
            {
                Kind = kind,
                Object = objNode is null ? null : new ChainRef(values["object"]!, (int)objNode.Start.Line, (int)objNode.Start.Column),
                Name = kind switch { ChainCondition.Kinds.Animator => values["bool"], ChainCondition.Kinds.Field => values["name"], ChainCondition.Kinds.Stored => values["key"], _ => null },
                Component = kind == ChainCondition.Kinds.Field ? values["component"] : null,
                Value = values["is"],
                Line = line, Column = col,
            };
        }
    }
}
