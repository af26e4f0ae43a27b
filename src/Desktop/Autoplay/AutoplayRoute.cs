using System.Globalization;
using System.Numerics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Lockhouse.Desktop.Autoplay;

/// <summary>A route file that cannot be used, with the file and the place of the problem.</summary>
public sealed class AutoplayRouteException(string message) : Exception(message);

/// <summary>One thing the autopilot does: walk somewhere, look at something, press a prompt, wait.</summary>
public sealed record AutoplayStep
{
    /// <summary>What the step does, for the step lines ("take the green key").</summary>
    public required string What { get; init; }

    /// <summary>Where to stand: x, the floor's height, z (none: stay where the last step left the player).</summary>
    public Vector3? At { get; init; }

    /// <summary>How close to <see cref="At"/> counts as there, in metres.</summary>
    public float Within { get; init; } = 0.3f;

    /// <summary>The thing to turn the view onto (an object of the scene).</summary>
    public string? Look { get; init; }

    /// <summary>The prompt to press once it shows (by its key, or a tap when it has none).</summary>
    public string? Press { get; init; }

    /// <summary>An object to wait for until it shows.</summary>
    public string? Until { get; init; }

    /// <summary>Seconds of game time to let pass after the step (a door's swing, a falling plank).</summary>
    public float Then { get; init; }

    /// <summary>
    /// The place <see cref="At"/> carries the player elsewhere (the foot or the top of a
    /// ladder): walk into it and let it carry you; the step is done when it has.
    /// </summary>
    public bool Climb { get; init; }

    /// <summary>
    /// Where to wait hidden when the creature comes near during this step: a hiding place of
    /// the route's, off its rounds. The autopilot goes there before the nearest one, and comes
    /// out once the creature has gone to another floor than the step's place.
    /// </summary>
    public Vector3? Hide { get; init; }

    /// <summary>The prompt that loads the gun: pressed when it shows after the look (the gun is empty), left alone when it does not.</summary>
    public string? Reload { get; init; }

    /// <summary>Only played in this mode ("enemy" or "ghost"); null plays it in both.</summary>
    public string? Mode { get; init; }

    /// <summary>Line of the step in its file, for messages.</summary>
    public int Line { get; init; }
}

/// <summary>
/// The steps that play a level from its first frame to its end, read from a
/// route file (content/chains/autoplay/SCENE.yaml; the README there gives the
/// format). Objects are named by scene id (an id, then inner ids or child
/// names: "kitchenDoor/leaf"), by name, or by path from the root ("/Screw1").
/// </summary>
public sealed class AutoplayRoute
{
    public required string File { get; init; }
    public required string Scene { get; init; }

    /// <summary>Shown once the player has the controls (the opening is over).</summary>
    public required string Ready { get; init; }

    /// <summary>Shown when the level is done.</summary>
    public required string End { get; init; }

    /// <summary>The prompt that opens a door on the way (none: doors are steps of their own).</summary>
    public string? DoorPrompt { get; init; }

    /// <summary>The catch's offer of the video and its watch button.</summary>
    public string? CaughtPanel { get; init; }
    public string? WatchButton { get; init; }

    /// <summary>The panel of a catch with no days left to revive.</summary>
    public string? LostPanel { get; init; }

    /// <summary>The button that hides the player in a hiding place, and the one that brings it out.</summary>
    public string? HideButton { get; init; }
    public string? UnhideButton { get; init; }

    /// <summary>The creature (enemy mode).</summary>
    public string? Creature { get; init; }

    /// <summary>The prompt that shoots the creature (shows while a loaded gun points at it), and what shows while the gun is in hand.</summary>
    public string? ShootButton { get; init; }
    public string? GunHeld { get; init; }

    /// <summary>The caption that shows when the creature heard a noise (it comes to look where it was made).</summary>
    public string? HeardCaption { get; init; }

    /// <summary>Hiding places: where to stand to be offered the hide button.</summary>
    public IReadOnlyList<Vector3> HidingPlaces { get; init; } = [];

    public required IReadOnlyList<AutoplayStep> Steps { get; init; }

    /// <summary>Where the route of a scene lives in a content folder.</summary>
    public static string PathFor(string contentRoot, string scene) => Path.Combine(contentRoot, "chains", "autoplay", scene + ".yaml");

    public static AutoplayRoute Load(string file)
    {
        string text;
        try { text = System.IO.File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AutoplayRouteException($"{file}: cannot read the route: {ex.Message}");
        }
        return Parse(text, file);
    }

    public static AutoplayRoute Parse(string text, string file)
    {
        var stream = new YamlStream();
        try { stream.Load(new StringReader(text)); }
        catch (YamlException ex)
        {
            throw new AutoplayRouteException($"{file}:{ex.Start.Line}:{ex.Start.Column}: {ex.Message}");
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new AutoplayRouteException($"{file}:1:1: a route is a mapping with 'scene', 'ready', 'end' and 'steps'");
        var r = new Reader(file);
        var steps = new List<AutoplayStep>();
        var stepsNode = r.Need(root, "steps");
        if (stepsNode is not YamlSequenceNode seq || seq.Children.Count == 0) throw r.Bad(stepsNode, "'steps' must be a list of at least one step");
        foreach (var n in seq.Children)
        {
            if (n is not YamlMappingNode m) throw r.Bad(n, "a step is a mapping ('what', 'at', 'look', 'press', 'until', 'then')");
            r.OnlyKeys(m, "what", "at", "within", "look", "press", "until", "then", "mode", "climb", "hide", "reload");
            var mode = r.Text(m, "mode");
            if (mode is not (null or "enemy" or "ghost")) throw r.Bad(m.Children[new YamlScalarNode("mode")], "'mode' is 'enemy' or 'ghost'");
            var step = new AutoplayStep
            {
                What = r.Text(m, "what") ?? throw r.Bad(m, "a step needs 'what' (what it does, for the step lines)"),
                At = r.Point(m, "at"),
                Within = r.Number(m, "within", 0.3f, 0.05f, 5f),
                Look = r.Text(m, "look"),
                Press = r.Text(m, "press"),
                Until = r.Text(m, "until"),
                Then = r.Number(m, "then", 0f, 0f, 120f),
                Mode = mode,
                Climb = r.Flag(m, "climb"),
                Hide = r.Point(m, "hide"),
                Reload = r.Text(m, "reload"),
                Line = (int)m.Start.Line,
            };
            if (step.Climb && step.At is null) throw r.Bad(m, "a 'climb' step needs 'at', the place that carries the player");
            if (step.At is null && step.Look is null && step.Press is null && step.Until is null && step.Then == 0f)
                throw r.Bad(m, "a step does something: give it 'at', 'look', 'press', 'until' or 'then'");
            steps.Add(step);
        }
        r.OnlyKeys(root, "scene", "ready", "end", "doorPrompt", "caughtPanel", "watchButton", "lostPanel", "hideButton", "unhideButton", "creature", "shootButton", "gunHeld", "heardCaption", "hidingPlaces", "steps");
        var hiding = new List<Vector3>();
        if (root.Children.TryGetValue(new YamlScalarNode("hidingPlaces"), out var hp))
        {
            if (hp is not YamlSequenceNode hs) throw r.Bad(hp, "'hidingPlaces' is a list of points [x, floor, z]");
            foreach (var p in hs.Children) hiding.Add(r.PointOf(p));
        }
        return new AutoplayRoute
        {
            File = file,
            Scene = r.Text(root, "scene") ?? throw r.Bad(root, "a route names its 'scene'"),
            Ready = r.Text(root, "ready") ?? throw r.Bad(root, "a route names what shows when the player has the controls ('ready')"),
            End = r.Text(root, "end") ?? throw r.Bad(root, "a route names what shows at the level's end ('end')"),
            DoorPrompt = r.Text(root, "doorPrompt"),
            CaughtPanel = r.Text(root, "caughtPanel"),
            WatchButton = r.Text(root, "watchButton"),
            LostPanel = r.Text(root, "lostPanel"),
            HideButton = r.Text(root, "hideButton"),
            UnhideButton = r.Text(root, "unhideButton"),
            Creature = r.Text(root, "creature"),
            ShootButton = r.Text(root, "shootButton"),
            GunHeld = r.Text(root, "gunHeld"),
            HeardCaption = r.Text(root, "heardCaption"),
            HidingPlaces = hiding,
            Steps = steps,
        };
    }

    private sealed class Reader(string file)
    {
        public AutoplayRouteException Bad(YamlNode n, string why) => new($"{file}:{n.Start.Line}:{n.Start.Column}: {why}");

        public YamlNode Need(YamlMappingNode m, string key) =>
            m.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : throw Bad(m, $"missing '{key}'");

        public void OnlyKeys(YamlMappingNode m, params string[] keys)
        {
            foreach (var k in m.Children.Keys)
                if (k is not YamlScalarNode s || Array.IndexOf(keys, s.Value) < 0)
                    throw Bad(k, $"unknown key '{(k as YamlScalarNode)?.Value}' (known: {string.Join(", ", keys)})");
        }

        public string? Text(YamlMappingNode m, string key)
        {
            if (!m.Children.TryGetValue(new YamlScalarNode(key), out var v)) return null;
            if (v is not YamlScalarNode s || string.IsNullOrWhiteSpace(s.Value)) throw Bad(v, $"'{key}' must be a text");
            return s.Value;
        }

        public bool Flag(YamlMappingNode m, string key)
        {
            if (!m.Children.TryGetValue(new YamlScalarNode(key), out var v)) return false;
            if (v is YamlScalarNode { Value: "true" or "false" } s) return s.Value == "true";
            throw Bad(v, $"'{key}' is true or false");
        }

        public float Number(YamlMappingNode m, string key, float fallback, float min, float max)
        {
            if (!m.Children.TryGetValue(new YamlScalarNode(key), out var v)) return fallback;
            float f = NumberOf(v);
            if (f < min || f > max) throw Bad(v, $"'{key}' must be from {Fmt(min)} to {Fmt(max)}, found {Fmt(f)}");
            return f;
        }

        public Vector3? Point(YamlMappingNode m, string key) =>
            m.Children.TryGetValue(new YamlScalarNode(key), out var v) ? PointOf(v) : null;

        public Vector3 PointOf(YamlNode v)
        {
            if (v is not YamlSequenceNode s || s.Children.Count != 3) throw Bad(v, "a point is [x, floor, z]");
            return new Vector3(NumberOf(s.Children[0]), NumberOf(s.Children[1]), NumberOf(s.Children[2]));
        }

        private float NumberOf(YamlNode v)
        {
            if (v is YamlScalarNode s && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
            throw Bad(v, $"'{(v as YamlScalarNode)?.Value}' is not a number");
        }

        private static string Fmt(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
