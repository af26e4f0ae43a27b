/*
 * Reads scene and prefab files, makes the object tree, and fills in component fields afterwards.
 * Build drives one Job through fixed steps: create the objects of the scene file and its includes,
 * apply patches, move objects under named parents, bind the queued fields, then run the checks.
 * Creation recurses through CreateList, CreateObject and, for prefabs, CreateInstance, filling the
 * queues that the later steps walk. A RefScope holds the ids of the scene or of one prefab
 * instance and turns written references into objects. Worker threads just parse files; objects are
 * made on the building thread.
 */
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Lockhouse.Engine;

/// <summary>
/// Builds a scene from its file. The file holds the scene's settings, the
/// files it includes and its objects. An object has a name, an optional id, a
/// tag, a layer, an active flag, a transform, components with field values and
/// children, or is an instance of a prefab (a reusable object tree under
/// content/prefabs) with overrides. Objects are created first and fields bound
/// second, so references may point forward. Every problem is reported with its
/// file, line and column, and building goes on so that all of them are found.
/// </summary>
public sealed class SceneLoader
{
    private static readonly HashSet<string> sceneKeys = new(StringComparer.Ordinal) { "name", "settings", "include", "objects" };
    private static readonly HashSet<string> objectKeys = new(StringComparer.Ordinal)
        { "name", "id", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "prefab", "set", "parent" };
    /// <summary>
    /// Lacks id, prefab, set and parent, because a change works on an object that already exists.
    /// ApplyPatches strips the patch key before the entry is checked against this set.
    /// </summary>
    private static readonly HashSet<string> patchKeys = new(StringComparer.Ordinal)
        { "path", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    /// <summary>
    /// CreateComponent and ApplyPatch deal with these keys themselves; BindAll hands the set to
    /// BindFields so that they are not taken for fields.
    /// </summary>
    private static readonly HashSet<string> componentReserved = new(StringComparer.Ordinal) { "type", "id", "enabled" };

    private readonly ContentLibrary content;
    private readonly ComponentRegistry registry;

    public SceneLoader(ContentLibrary content, ComponentRegistry registry)
    {
        this.content = content;
        this.registry = registry;
    }

    public string ScenesFolder => Path.Combine(content.Root, "scenes");
    public string PrefabsFolder => Path.Combine(content.Root, "prefabs");

    /// <summary>The most objects one scene may make (the largest shipped scene makes a few thousand).</summary>
    public const int MaxObjects = 100_000;

    /// <summary>How deep objects may nest, prefab instances included (shipped scenes nest under 10).</summary>
    public const int MaxObjectDepth = 64;

    /// <summary>Builds a scene (not yet running) from a scene file. Check <paramref name="diags"/> for problems.</summary>
    public Scene Build(GameHost host, string file, string name, int buildIndex, Diagnostics diags)
    {
        var scene = new Scene(host, name, buildIndex) { SourceFile = file };
        var job = new Job(this, scene, diags);
        var root = YamlFiles.LoadMapping(file, diags);
        // The caller gets an empty scene here, not null, so diags has to be looked at to tell a
        // failed read from a scene without objects.
        if (root is null) return scene;
        var ctx = new BindContext(file, content, diags);
        foreach (var (k, v) in root.Children)
        {
            var key = (k as YamlScalarNode)?.Value ?? "";
            if (!sceneKeys.Contains(key)) ctx.Error(k, $"unknown key '{key}' (a scene file takes name, settings, include and objects)");
        }
        if (root.Get("settings") is { } settings)
        {
            if (settings is YamlMappingNode sm)
            {
                var s = new SceneSettings();
                // Settings are bound at once instead of through the queue, since they belong to no
                // component; their checks still wait for ValidateAll.
                ValueBinder.BindFields(s, sm, ctx, "settings");
                scene.Settings = s;
                job.ValidatePlain(s, ctx, sm, "settings");
            }
            else ctx.Error(settings, "settings must be a mapping");
        }
        // The included files are read on worker threads while the scene file's own objects are made.
        if (root.Get("include") is YamlSequenceNode toRead)
            foreach (var item in toRead.Children)
                if ((item as YamlScalarNode)?.Value is { } rel && content.ContentFile(Path.Combine("scenes", rel)) is { } path && File.Exists(path)) job.Prefetch(path);
        if (root.Get("objects") is { } objects)
        {
            // Comes before CreateList so that workers read the prefabs while the first objects are
            // being made.
            job.PrefetchPrefabs(objects);
            job.CreateList(objects, null, job.SceneScope, ctx);
        }
        if (root.Get("include") is { } include)
        {
            if (include is YamlSequenceNode inc)
            {
                foreach (var item in inc.Children)
                {
                    var rel = (item as YamlScalarNode)?.Value;
                    var path = rel is null ? null : content.ContentFile(Path.Combine("scenes", rel));
                    if (path is null || !File.Exists(path))
                    {
                        ctx.Error(item, $"included file {item.Describe()} does not exist under content/scenes");
                        continue;
                    }
                    var incRoot = job.Parsed(path);
                    // Each included file gets the same head start for its prefabs before its
                    // objects are created.
                    if (incRoot is not null) job.PrefetchPrefabs(incRoot);
                    if (incRoot is null) continue;
                    var ictx = new BindContext(path, content, diags);
                    foreach (var (k, _) in incRoot.Children)
                        if ((k as YamlScalarNode)?.Value != "objects") ictx.Error(k, "an included file takes only objects");
                    // The scene file and its includes share SceneScope, so an id must be unique
                    // across them and a reference may cross files. The separate ictx makes
                    // problems name the included file.
                    if (incRoot.Get("objects") is { } incObjects) job.CreateList(incObjects, null, job.SceneScope, ictx);
                }
            }
            else ctx.Error(include, "include must be a list of file names under content/scenes");
        }
        // The order matters. Patches precede binding because they queue fields and can add objects
        // that references name. Parents follow patches, so a patch target given by path is looked
        // up before these moves, while field references by path see the tree after them. Checks
        // come last because they look at bound values.
        job.ApplyPatches(new HashSet<string>(StringComparer.Ordinal));
        job.ApplyParents();
        job.BindAll();
        job.ValidateAll();
        return scene;
    }

    /// <summary>Builds a throwaway scene holding one instance of a prefab, to check the prefab on its own.</summary>
    public Scene BuildPrefabCheck(GameHost host, string prefabFile, Diagnostics diags)
    {
        var scene = new Scene(host, Path.GetFileNameWithoutExtension(prefabFile));
        var job = new Job(this, scene, diags);
        var root = YamlFiles.LoadMapping(prefabFile, diags);
        if (root is null) return scene;
        var ctx = new BindContext(prefabFile, content, diags);
        var scope = new RefScope(scene);
        // Seeding the stack with the prefab's own file makes a nested instance of it count as
        // containing itself. The comparison is ordinal, so prefabFile must be spelled as
        // ContentFile spells it.
        job.CreateObject(root, null, scope, ctx, new HashSet<string>(StringComparer.Ordinal) { prefabFile });
        job.BindAll();
        job.ValidateAll();
        return scene;
    }

    /// <summary>
    /// Keeps the scope and context of the file that wrote the fields, not of the one that made the
    /// component. A prefab's own fields thus resolve ids inside the instance, and a scene's changes
    /// to it resolve ids in the scene.
    /// </summary>
    private readonly record struct PendingBind(Component Component, YamlMappingNode Fields, RefScope Scope, BindContext Ctx, string ObjectPath);
    private readonly record struct PendingCheck(object Target, YamlNode Node, BindContext Ctx, string ObjectPath);

    /// <summary>One scene being built.</summary>
    private sealed class Job(SceneLoader loader, Scene scene, Diagnostics diags)
    {
        /// <summary>
        /// Held in creation order, with a change queued after the component's own entry. BindAll
        /// replays it in that order, so when a prefab sets a field to 1 and the instance's change
        /// sets it to 2, the result is 2.
        /// </summary>
        private readonly List<PendingBind> binds = new();
        private readonly List<PendingCheck> checks = new();
        /// <summary>
        /// A component with several queued entries is checked once. Reference equality keeps two
        /// components apart even if their type defines its own Equals.
        /// </summary>
        private readonly HashSet<object> checkedTargets = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Held until ApplyParents, because the named parent may come from an include that has not
        /// been processed yet.
        /// </summary>
        private readonly List<(SceneObject Child, YamlNode Node, RefScope Scope, BindContext Ctx)> parentRequests = new();
        /// <summary>
        /// Held until ApplyPatches for the same reason: the object to change may be made by a later
        /// file.
        /// </summary>
        private readonly List<(YamlMappingNode Spec, RefScope Scope, BindContext Ctx)> patchRequests = new();
        public readonly RefScope SceneScope = new(scene);

        // Each prefab file is read once per scene, however many instances it has.
        private readonly Dictionary<string, YamlMappingNode?> prefabFiles = new(StringComparer.Ordinal);

        // Files being read on worker threads, each taken once by Parsed.
        private readonly Dictionary<string, Task<(YamlMappingNode? Root, Diagnostics Diags)>> reading = new(StringComparer.Ordinal);

        /// <summary>Starts reading a file on a worker thread; <see cref="Parsed"/> takes it where the file is needed.</summary>
        public void Prefetch(string file)
        {
            // Skips a file that is being read or that CreateInstance has already taken into
            // prefabFiles. Both dictionaries are used on the building thread alone, so they need
            // no lock.
            if (reading.ContainsKey(file) || prefabFiles.ContainsKey(file)) return;
            reading[file] = Task.Run(() =>
            {
                // The worker collects problems in its own Diagnostics, so the shared one is not
                // written from two threads.
                var d = new Diagnostics();
                return (YamlFiles.LoadMapping(file, d), d);
            });
        }

        /// <summary>The file's nodes (read now unless a worker read it), with its problems reported where they would have been.</summary>
        public YamlMappingNode? Parsed(string file)
        {
            // Removing the task hands its result out once; a second request for the same file
            // reads it again, which is why CreateInstance keeps prefab roots in prefabFiles.
            if (!reading.Remove(file, out var task)) return YamlFiles.LoadMapping(file, diags);
            // Waits if the worker is still reading. GetResult rethrows a worker's exception as it
            // was, where Result would wrap it in AggregateException.
            var (root, found) = task.GetAwaiter().GetResult();
            // Merged at the point of need, so the order of reported problems does not depend on
            // which worker finishes first. Problems in a file that was prefetched but not taken
            // are not reported.
            diags.AddRange(found.Items);
            return root;
        }

        /// <summary>Starts reading the prefab files that objects under <paramref name="node"/> name.</summary>
        public void PrefetchPrefabs(YamlNode node)
        {
            // Walks the whole tree, so nested children and changes are covered too. It reports
            // nothing: a name without a file is skipped here, and CreateInstance reports it when
            // the instance is made.
            switch (node)
            {
                case YamlMappingNode map:
                    foreach (var (k, v) in map.Children)
                    {
                        if (k is YamlScalarNode { Value: "prefab" } && v is YamlScalarNode { Value: { Length: > 0 } name }
                            && loader.content.ContentFile(Path.Combine("prefabs", name + ".yaml")) is { } file && File.Exists(file))
                            Prefetch(file);
                        else PrefetchPrefabs(v);
                    }
                    break;
                case YamlSequenceNode seq:
                    foreach (var item in seq.Children) PrefetchPrefabs(item);
                    break;
            }
        }
        /// <summary>
        /// Counts objects over the whole build, across files and prefab instances; Within raises
        /// it.
        /// </summary>
        private int objects;
        /// <summary>
        /// Once set it stays set, and CreateObject then returns null at once, so the limit is
        /// reported a single time instead of for each remaining entry.
        /// </summary>
        private bool overLimit;

        /// <summary>
        /// prefabStack holds the prefab files now being expanded above this list. Without one, each
        /// entry starts an empty stack of its own.
        /// </summary>
        public void CreateList(YamlNode list, Transform? parent, RefScope scope, BindContext ctx, HashSet<string>? prefabStack = null)
        {
            if (list is not YamlSequenceNode seq)
            {
                ctx.Error(list, "expected a list of objects");
                return;
            }
            foreach (var item in seq.Children) CreateObject(item, parent, scope, ctx, prefabStack ?? new HashSet<string>(StringComparer.Ordinal));
        }

        /// <summary>
        /// Objects made from YAML pass through here, prefab roots included, which is what lets
        /// overLimit stop the whole recursion.
        /// </summary>
        public SceneObject? CreateObject(YamlNode node, Transform? parent, RefScope scope, BindContext ctx, HashSet<string> prefabStack) =>
            overLimit ? null : CreateObjectWithin(node, parent, scope, ctx, prefabStack);

        /// <summary>
        /// False (said once, and no object more is made) past the limits:
        /// prefabs of prefabs can multiply a few lines into millions of objects,
        /// or nest them deeper than any scene does.
        /// </summary>
        private bool Within(YamlNode node, Transform? parent, BindContext ctx)
        {
            int depth = 0;
            // Counts the ancestors of the new object: 0 at the top, 1 for a child of a top object.
            // The loop ends just past the limit, as a larger number would change nothing.
            for (var t = parent; t is not null && depth <= MaxObjectDepth; t = t.Parent) depth++;
            // An object with 63 ancestors is the 64th level and passes; one with 64 is refused.
            // Likewise the 100,000th object passes and the next is refused.
            if (++objects <= MaxObjects && depth < MaxObjectDepth) return true;
            overLimit = true;
            ctx.Error(node, objects > MaxObjects
                ? $"more than {MaxObjects} objects in one scene (prefab instances and their children counted)"
                : $"objects nest more than {MaxObjectDepth} deep (prefab instances and their children counted)");
            return false;
        }

        private SceneObject? CreateObjectWithin(YamlNode node, Transform? parent, RefScope scope, BindContext ctx, HashSet<string> prefabStack)
        {
            if (node is not YamlMappingNode spec)
            {
                ctx.Error(node, "an object must be a mapping (name, components, children, ...)");
                return null;
            }
            // Tested before the key check, because patch is not among objectKeys. The entry makes
            // no object now, hence the null.
            if (spec.Get("patch") is { } patchNode)
            {
                if (parent is not null) ctx.Error(patchNode, "only entries at the top of a file can change an object of another file");
                else patchRequests.Add((spec, scope, ctx));
                return null;
            }
            foreach (var (k, _) in spec.Children)
            {
                var key = (k as YamlScalarNode)?.Value ?? "";
                if (!objectKeys.Contains(key)) ctx.Error(k, $"unknown key '{key}' (an object takes {string.Join(", ", objectKeys)})");
            }
            if (spec.Get("parent") is { } parentNode && parent is not null)
                ctx.Error(parentNode, "only objects at the top of a file can name a parent; nest the object under its parent instead");
            // Returns before Within is reached, so an instance is counted once, when
            // CreateInstance creates the prefab's root, and not a second time for the entry that
            // names it.
            if (spec.Get("prefab") is { } prefabNode) return Track(CreateInstance(spec, prefabNode, parent, scope, ctx, prefabStack), spec, parent, scope, ctx);
            if (spec.Get("set") is { } setNode) ctx.Error(setNode, "'set' only applies to prefab instances");

            var name = spec.Scalar("name");
            if (string.IsNullOrEmpty(name))
            {
                ctx.Error(spec, "an object needs a name");
                name = "(unnamed)";
            }
            if (!Within(spec, parent, ctx)) return null;
            var o = scene.CreateObject(name, parent);
            var prevPath = ctx.ObjectPath;
            // One context serves every object of a file, so the path that errors mention is set
            // for this object and put back afterwards; otherwise the next sibling's errors would
            // name this one.
            ctx.ObjectPath = o.Path;
            RegisterId(spec, o, scope, ctx);
            ApplyObjectKeys(o, spec, ctx);
            if (spec.Get("components") is { } comps) CreateComponents(o, comps, scope, ctx);
            if (spec.Get("children") is { } children) CreateList(children, o.Transform, scope, ctx, prefabStack);
            ctx.ObjectPath = prevPath;
            return Track(o, spec, parent, scope, ctx);
        }

        /// <summary>Remembers a top-level object that asks to live under an object of another file.</summary>
        private SceneObject? Track(SceneObject? o, YamlMappingNode spec, Transform? parent, RefScope scope, BindContext ctx)
        {
            // A nested object is left out: its place is given by the nesting, and
            // CreateObjectWithin has already reported its parent key.
            if (o is not null && parent is null && spec.Get("parent") is { } node) parentRequests.Add((o, node, scope, ctx));
            return o;
        }

        /// <summary>
        /// Applies the entries that change an object made elsewhere in the scene
        /// (`patch: id`), so that one scene can be split among files by owner.
        /// </summary>
        public void ApplyPatches(HashSet<string> prefabStack)
        {
            for (int i = 0; i < patchRequests.Count; i++)
            {
                var (spec, scope, ctx) = patchRequests[i];
                var node = spec.Get("patch")!;
                var prev = ctx.ObjectPath;
                // The value may be an id, an id inside an instance such as 'door1/handle', or a
                // path. An unresolved one is reported by Resolve, and the remaining patches still
                // run.
                if (scope.Resolve(node, typeof(SceneObject), ctx, "patch") is SceneObject target)
                {
                    // Copied without the patch key, which ApplyPatch would report as unknown. The
                    // value nodes are reused, so later errors still point at their place in the
                    // file.
                    var change = new YamlMappingNode();
                    foreach (var (k, v) in spec.Children)
                        if ((k as YamlScalarNode)?.Value != "patch") change.Children.Add(k, v);
                    ApplyPatch(target, change, scope, ctx, prefabStack, whatFor: "the patched object");
                }
                ctx.ObjectPath = prev;
            }
        }

        /// <summary>Puts objects that name a parent under it, keeping their local pose.</summary>
        public void ApplyParents()
        {
            foreach (var (child, node, scope, ctx) in parentRequests)
            {
                var prev = ctx.ObjectPath;
                ctx.ObjectPath = child.Path;
                if (scope.Resolve(node, typeof(Transform), ctx, "parent") is Transform p)
                {
                    // Tested against the tree as earlier requests left it. If A asks for B and B
                    // asks for A, A moves under B first; B's request then finds A below B and is
                    // reported instead of closing a loop.
                    if (p.IsChildOf(child.Transform)) ctx.Error(node, "an object cannot be its own parent or ancestor");
                    else child.Transform.SetParent(p, worldPositionStays: false);
                }
                ctx.ObjectPath = prev;
            }
        }

        private SceneObject? CreateInstance(YamlMappingNode spec, YamlNode prefabNode, Transform? parent, RefScope scope, BindContext ctx, HashSet<string> prefabStack)
        {
            var prefabName = (prefabNode as YamlScalarNode)?.Value;
            var file = prefabName is null ? null : loader.content.ContentFile(Path.Combine("prefabs", prefabName + ".yaml"));
            if (file is null || !File.Exists(file))
            {
                ctx.Error(prefabNode, $"prefab {prefabNode.Describe()} does not exist (no file under content/prefabs)");
                return null;
            }
            // The set holds the files open on the way down, not all files used. A prefab that
            // reaches itself through others is caught, while two sibling instances of one prefab
            // are fine, as the first is removed before the second starts.
            if (!prefabStack.Add(file))
            {
                ctx.Error(prefabNode, $"prefab '{prefabName}' contains itself");
                return null;
            }
            // A failed read is stored too, as null, so a broken prefab with fifty instances is
            // read and reported once.
            if (!prefabFiles.TryGetValue(file, out var root))
            {
                prefabFiles[file] = root = Parsed(file);
                // Starts on the prefabs nested in this one before its objects are made.
                if (root is not null) PrefetchPrefabs(root);
            }
            if (root is null) { prefabStack.Remove(file); return null; }
            // A new context makes problems inside the prefab name the prefab's file, while the
            // object path starts from where the instance stands in the scene.
            var pctx = new BindContext(file, loader.content, diags) { ObjectPath = ctx.ObjectPath };
            // Each instance has its own ids, so two instances of a prefab with an id 'handle' do
            // not clash.
            var inner = new RefScope(scene);
            // Goes through CreateObject, so the root of a prefab may itself be an instance of
            // another prefab.
            var o = CreateObject(root, parent, inner, pctx, prefabStack);
            // Taken off before the instance's own changes and children are handled, because those
            // belong to the outer file and may use this prefab again.
            prefabStack.Remove(file);
            if (o is null) return null;
            // The rename comes before o.Path is read below, so error paths show the instance's
            // name.
            if (spec.Scalar("name") is { } newName) o.Name = newName;
            var prevPath = ctx.ObjectPath;
            ctx.ObjectPath = o.Path;
            // Registers the root in the outer scope; an id the prefab gave its root stays valid in
            // the inner scope, although o.Id now holds the outer one.
            RegisterId(spec, o, scope, ctx);
            // Lets the outer file reach inside: with id 'door1' here and 'handle' in the prefab,
            // 'door1/handle' finds the handle of this instance.
            if (spec.Scalar("id") is { } instId) scope.AddInstance(instId, inner);
            ApplyObjectKeys(o, spec, ctx);
            if (spec.Get("set") is { } set)
            {
                // Changes get the outer scope and context, since the instance's file wrote them:
                // their references use its ids and their errors point into it.
                if (set is YamlSequenceNode patches)
                    foreach (var p in patches.Children) ApplyPatch(o, p, scope, ctx, prefabStack);
                else ctx.Error(set, "'set' must be a list of changes ({ path, ... })");
            }
            // These are added to the root even if the prefab already gave it one of the same type.
            // To change an existing component, use an entry under set.
            if (spec.Get("components") is { } comps) CreateComponents(o, comps, scope, ctx);
            if (spec.Get("children") is { } children) CreateList(children, o.Transform, scope, ctx, prefabStack);
            ctx.ObjectPath = prevPath;
            return o;
        }

        private void ApplyPatch(SceneObject instance, YamlNode node, RefScope scope, BindContext ctx, HashSet<string> prefabStack, string whatFor = "the prefab instance")
        {
            if (node is not YamlMappingNode patch)
            {
                ctx.Error(node, "a change must be a mapping ({ path, tag, components, ... })");
                return;
            }
            foreach (var (k, _) in patch.Children)
            {
                var key = (k as YamlScalarNode)?.Value ?? "";
                if (!patchKeys.Contains(key)) ctx.Error(k, $"unknown key '{key}' in a change (it takes {string.Join(", ", patchKeys)})");
            }
            var path = patch.Scalar("path") ?? "";
            // A missing or empty path means the instance or patched object itself; anything else
            // is looked up from its transform.
            var target = path.Length == 0 ? instance : instance.Transform.Find(path)?.SceneObject;
            if (target is null)
            {
                ctx.Error(patch.Get("path") ?? patch, $"{whatFor} has no object at path '{path}'");
                return;
            }
            var prevPath = ctx.ObjectPath;
            ctx.ObjectPath = target.Path;
            if (patch.Scalar("name") is { } n) target.Name = n;
            ApplyObjectKeys(target, patch, ctx);
            if (patch.Get("components") is YamlSequenceNode comps)
            {
                foreach (var c in comps.Children)
                {
                    if (c is not YamlMappingNode cm) { ctx.Error(c, "a component must be a mapping with a type"); continue; }
                    var typeName = cm.Scalar("type");
                    // Finds the first component of exactly this class. With none there, the entry
                    // creates one, so a change can both alter and add.
                    var existing = typeName is null ? null : target.Components.FirstOrDefault(x => x.GetType().Name == typeName);
                    if (existing is null) CreateComponent(target, cm, scope, ctx);
                    else
                    {
                        // A change may switch a component that another file made on or off.
                        if (cm.Get("enabled") is { } en)
                        {
                            if (existing is not Behaviour b) ctx.Error(en, $"{typeName} has no enabled switch");
                            else if (ValueBinder.TryConvert(en, typeof(bool), ctx, $"{typeName}.enabled", out var e)) b.Enabled = (bool)e!;
                        }
                        // Queued after the entry that created the component, so these values
                        // overwrite the earlier ones.
                        QueueFields(existing, cm, scope, ctx, target.Path);
                    }
                }
            }
            else if (patch.Get("components") is { } bad) ctx.Error(bad, "components must be a list");
            if (patch.Get("children") is { } children) CreateList(children, target.Transform, scope, ctx, prefabStack);
            ctx.ObjectPath = prevPath;
        }

        /// <summary>
        /// Having no id is fine. A slash is refused because Lookup splits ids at it. On a duplicate
        /// the first object keeps the id, and the later one is reported and gets none.
        /// </summary>
        private void RegisterId(YamlMappingNode spec, SceneObject o, RefScope scope, BindContext ctx)
        {
            var idNode = spec.Get("id");
            if (idNode is null) return;
            var id = (idNode as YamlScalarNode)?.Value;
            if (string.IsNullOrEmpty(id) || id.Contains('/'))
            {
                ctx.Error(idNode, "an id must be a plain name without '/'");
                return;
            }
            if (!scope.AddObject(id, o, ctx.File, idNode, out var first))
                ctx.Error(idNode, $"duplicate id '{id}' (first used at {first})");
            else o.Id = id;
        }

        /// <summary>
        /// Serves new objects, instances and changes alike. A key that is absent leaves the value
        /// alone, so an instance keeps what its prefab set unless it says otherwise.
        /// </summary>
        private void ApplyObjectKeys(SceneObject o, YamlMappingNode spec, BindContext ctx)
        {
            if (spec.Get("tag") is { } tagNode)
            {
                var tag = (tagNode as YamlScalarNode)?.Value ?? "";
                if (!ctx.Project.IsKnownTag(tag)) ctx.Error(tagNode, $"tag '{tag}' is not in the project's tag list (content/project.yaml)");
                o.Tag = tag;
            }
            if (spec.Get("layer") is { } layerNode)
            {
                var ls = (layerNode as YamlScalarNode)?.Value ?? "";
                // A number from 0 to 31 is used as it is; other text is looked up as a layer name.
                // So '8' gives layer 8, while '40' is out of range and is tried as a name. A
                // negative result means not found.
                int layer = int.TryParse(ls, out int li) && li is >= 0 and <= 31 ? li : ctx.Project.LayerByName(ls);
                if (layer < 0) ctx.Error(layerNode, $"layer '{ls}' is not in the project's layer table");
                else o.Layer = layer;
            }
            if (spec.Get("position") is { } pos && ValueBinder.TryConvert(pos, typeof(Vector3), ctx, "position", out var p))
                o.Transform.LocalPosition = (Vector3)p!;
            if (spec.Get("rotation") is { } rot && ValueBinder.TryConvert(rot, typeof(Quaternion), ctx, "rotation", out var r))
                o.Transform.LocalRotation = (Quaternion)r!;
            if (spec.Get("scale") is { } scl)
            {
                // A single finite number scales evenly: 2 becomes (2, 2, 2). Other forms,
                // including an infinite number, go to the Vector3 conversion, which decides
                // whether they are valid.
                if (scl is YamlScalarNode ss && ValueBinder.TryNumber(ss.Value, out double uniform) && double.IsFinite(uniform))
                    o.Transform.LocalScale = new Vector3((float)uniform);
                else if (ValueBinder.TryConvert(scl, typeof(Vector3), ctx, "scale", out var sc))
                    o.Transform.LocalScale = (Vector3)sc!;
            }
            if (spec.Get("active") is { } act && ValueBinder.TryConvert(act, typeof(bool), ctx, "active", out var a))
                o.SetActive((bool)a!);
        }

        private void CreateComponents(SceneObject o, YamlNode comps, RefScope scope, BindContext ctx)
        {
            if (comps is not YamlSequenceNode seq)
            {
                ctx.Error(comps, "components must be a list");
                return;
            }
            foreach (var c in seq.Children)
            {
                if (c is not YamlMappingNode cm) { ctx.Error(c, "a component must be a mapping with a type"); continue; }
                CreateComponent(o, cm, scope, ctx);
            }
        }

        private void CreateComponent(SceneObject o, YamlMappingNode cm, RefScope scope, BindContext ctx)
        {
            var typeNode = cm.Get("type");
            var typeName = (typeNode as YamlScalarNode)?.Value;
            if (typeName is null)
            {
                ctx.Error(cm, "a component needs a type");
                return;
            }
            // The registry refuses Transform as well, so without this case the message would be
            // that the component is unknown.
            if (typeName == "Transform")
            {
                ctx.Error(typeNode, "every object has a Transform already; give position, rotation and scale on the object");
                return;
            }
            if (!loader.registry.TryGet(typeName, out var type))
            {
                ctx.Error(typeNode, $"unknown component '{typeName}'");
                return;
            }
            Component comp;
            // A throwing constructor reached by reflection arrives wrapped, so the message is
            // taken from the inner exception when there is one. The object stays, without this
            // component.
            try { comp = o.AddComponent(type); }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or System.Reflection.TargetInvocationException)
            {
                ctx.Error(typeNode, $"cannot create {typeName}: {(ex.InnerException ?? ex).Message}");
                return;
            }
            if (cm.Get("id") is { } idNode)
            {
                var id = (idNode as YamlScalarNode)?.Value;
                // Component ids share one table with object ids, so an object and a component in
                // the same scope cannot use the same id.
                if (string.IsNullOrEmpty(id) || id.Contains('/')) ctx.Error(idNode, "an id must be a plain name without '/'");
                else if (!scope.AddComponent(id, comp, ctx.File, idNode, out var first)) ctx.Error(idNode, $"duplicate id '{id}' (first used at {first})");
            }
            if (cm.Get("enabled") is { } en)
            {
                if (comp is not Behaviour b) ctx.Error(en, $"{typeName} has no enabled switch");
                else if (ValueBinder.TryConvert(en, typeof(bool), ctx, $"{typeName}.enabled", out var e)) b.Enabled = (bool)e!;
            }
            // Fields wait for BindAll, because they may refer to objects that do not exist yet.
            QueueFields(comp, cm, scope, ctx, o.Path);
        }

        private void QueueFields(Component comp, YamlMappingNode cm, RefScope scope, BindContext ctx, string path) =>
            binds.Add(new PendingBind(comp, cm, scope, ctx, path));

        public void BindAll()
        {
            // Runs after all objects exist. Nothing may queue another bind during the loop, as
            // changing the list would make the foreach throw.
            foreach (var b in binds)
            {
                var prevPath = b.Ctx.ObjectPath;
                var prevRefs = b.Ctx.References;
                b.Ctx.ObjectPath = b.ObjectPath;
                // The scope differs from entry to entry even within one context, so it is set for
                // this bind and put back after it. SceneEvent resolves its targets through it.
                b.Ctx.References = b.Scope;
                ValueBinder.BindFields(b.Component, b.Fields, b.Ctx, b.Component.GetType().Name, componentReserved);
                b.Ctx.ObjectPath = prevPath;
                b.Ctx.References = prevRefs;
                // The first entry for a component supplies the node and path that its check
                // reports; later changes add no second check. The check runs after all of them are
                // bound.
                if (checkedTargets.Add(b.Component))
                    checks.Add(new PendingCheck(b.Component, b.Fields, b.Ctx, b.ObjectPath));
            }
        }

        public void ValidatePlain(object settings, BindContext ctx, YamlNode node, string path)
        {
            // Looks one level down: a member whose value can validate itself is queued with the
            // node it was bound from, or with the whole settings node if none was recorded.
            foreach (var m in ValueBinder.Members(settings.GetType()).Values)
                if (m.Get(settings) is ISceneValidation v)
                    checks.Add(new PendingCheck(v, ctx.FieldNodes.TryGetValue((settings, m.Name), out var n) ? n : node, ctx, path));
            if (settings is ISceneValidation self) checks.Add(new PendingCheck(self, node, ctx, path));
        }

        public void ValidateAll()
        {
            foreach (var c in checks)
            {
                if (c.Target is not ISceneValidation v) continue;
                // A check that throws becomes an error at the component's place in the file, so
                // one failing check does not end the build or hide the rest.
                try { v.Validate(new SceneValidationContext(c.Ctx, c.Target, c.Node, c.ObjectPath, scene)); }
                catch (Exception ex)
                {
                    c.Ctx.ObjectPath = c.ObjectPath;
                    c.Ctx.Error(c.Node, $"{c.Target.GetType().Name} could not check its data: {ex.Message}");
                }
            }
            // Event calls are checked by their targets once every field is bound; each file's once.
            var files = new HashSet<BindContext>();
            // Event calls are queued while BindAll runs, so the contexts found in binds cover
            // them. A context appears once per component entry, and the set keeps its calls from
            // being gone through again.
            foreach (var b in binds)
            {
                if (!files.Add(b.Ctx)) continue;
                foreach (var call in b.Ctx.CallChecks)
                {
                    string? problem;
                    // CheckCall returns null when the call is acceptable and otherwise a text for
                    // the message; an exception is turned into such a text.
                    try { problem = call.Target.CheckCall(call.Method, call.Arg); }
                    catch (Exception ex) { problem = $"could not be checked: {ex.Message}"; }
                    if (problem is null) continue;
                    var prev = b.Ctx.ObjectPath;
                    b.Ctx.ObjectPath = call.ObjectPath;
                    b.Ctx.Error(call.Node, $"{call.What}: {call.Target.GetType().Name}.{call.Method}: {problem}");
                    b.Ctx.ObjectPath = prev;
                }
                b.Ctx.CallChecks.Clear();
            }
        }
    }

    /// <summary>The ids of one scene file (with its includes) or of one prefab instance.</summary>
    private sealed class RefScope(Scene scene) : IReferenceResolver
    {
        /// <summary>
        /// Where is the place of first use, such as 'hall.yaml:12:5' for file, line and column,
        /// which the message for a duplicate quotes.
        /// </summary>
        private readonly Dictionary<string, (EngineObject Target, string Where)> ids = new(StringComparer.Ordinal);
        /// <summary>
        /// Inner scopes by the id of their instance; Lookup steps through them.
        /// </summary>
        private readonly Dictionary<string, RefScope> instances = new(StringComparer.Ordinal);

        public bool AddObject(string id, SceneObject o, string file, YamlNode at, out string first) => Add(id, o, file, at, out first);
        public bool AddComponent(string id, Component c, string file, YamlNode at, out string first) => Add(id, c, file, at, out first);
        public void AddInstance(string id, RefScope inner) => instances[id] = inner;

        private bool Add(string id, EngineObject o, string file, YamlNode at, out string first)
        {
            // The first use wins and the table is unchanged, so references keep meaning the first
            // object while the duplicate is reported.
            if (ids.TryGetValue(id, out var existing))
            {
                first = existing.Where;
                return false;
            }
            first = "";
            ids[id] = (o, $"{Path.GetFileName(file)}:{at.Start.Line}:{at.Start.Column}");
            return true;
        }

        /// <summary>
        /// Accepts plain text or a mapping with ref or path and an optional component. It finds an
        /// object or component first, then fits it to the wanted type; each failure is reported and
        /// gives null.
        /// </summary>
        public object? Resolve(YamlNode node, Type target, BindContext ctx, string what)
        {
            string? text;
            string? compName = null;
            YamlNode at = node;
            if (node is YamlScalarNode s) text = s.Value;
            else if (node is YamlMappingNode m)
            {
                foreach (var (k, _) in m.Children)
                {
                    var key = (k as YamlScalarNode)?.Value;
                    if (key is not ("ref" or "path" or "component"))
                    {
                        ctx.Error(k, $"{what}: unknown key '{key}' in a reference (it takes ref or path, and component)");
                        return null;
                    }
                }
                var r = m.Scalar("ref");
                var p = m.Scalar("path");
                // True when both are given or both are missing, so exactly one must be present.
                if ((r is null) == (p is null))
                {
                    ctx.Error(node, $"{what}: a reference needs either ref (an id) or path");
                    return null;
                }
                // Paths are brought to one leading slash, so 'hall/door' and '/hall/door' both
                // become '/hall/door'. That slash is also what marks the text as a path below.
                text = r ?? "/" + p!.TrimStart('/');
                compName = m.Scalar("component");
            }
            else
            {
                ctx.Error(node, $"{what}: expected a reference (an id, /a/path, or {{ ref, component }}), found a list");
                return null;
            }
            if (string.IsNullOrEmpty(text))
            {
                ctx.Error(at, $"{what}: empty reference");
                return null;
            }
            EngineObject? found;
            if (text[0] == '/')
            {
                found = scene.FindByPath(text);
                if (found is null)
                {
                    ctx.Error(at, $"{what}: no object at path '{text}'");
                    return null;
                }
            }
            else
            {
                found = Lookup(text);
                if (found is null)
                {
                    ctx.Error(at, $"{what}: no object or component with id '{text}'");
                    return null;
                }
            }
            // Ids map to objects or to components, so whichever was found, obj is the object that
            // holds it.
            var obj = found as SceneObject ?? ((Component)found).SceneObject;
            if (compName is not null)
            {
                found = obj.Components.FirstOrDefault(c => c.GetType().Name == compName);
                if (found is null)
                {
                    ctx.Error(at, $"{what}: {obj.Path} has no component {compName}");
                    return null;
                }
            }
            // A component's id is accepted where an object or Transform is wanted, and gives the
            // owner or the owner's Transform.
            if (target == typeof(SceneObject)) return obj;
            if (target == typeof(Transform)) return obj.Transform;
            // Comes before GetComponent so that the id of one particular component yields that
            // one, even if its object has several of the type.
            if (target.IsInstanceOfType(found)) return found;
            var comp = obj.GetComponent(target);
            if (comp is null)
            {
                ctx.Error(at, $"{what}: {obj.Path} has no {target.Name}");
                return null;
            }
            return comp;
        }

        private EngineObject? Lookup(string id)
        {
            // Splits at the first slash and goes one scope down for each part:
            // 'house1/door1/handle' looks up 'door1/handle' in the scope of house1, then 'handle'
            // in that of door1. An unknown part gives null.
            int slash = id.IndexOf('/');
            if (slash < 0) return ids.TryGetValue(id, out var e) ? e.Target : null;
            return instances.TryGetValue(id[..slash], out var inner) ? inner.Lookup(id[(slash + 1)..]) : null;
        }
    }
}
