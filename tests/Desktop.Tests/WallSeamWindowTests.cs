using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Desktop.Tests;

/// <summary>
/// A sweep of the walls of both levels in the window: a camera of its own,
/// with a torch and no film grain, stands in every room and building in turn
/// and faces its walls straight on where they meet other walls and at its
/// doorways and windows, the picture of each view is
/// saved (F12), and no view may show a bright line a few pixels wide against
/// darker pixels on both sides near the corner, where light seen through a
/// slit between two walls shows. A fixture with a 1.5 cm slit in one corner
/// shows that a slit is found.
/// </summary>
public class WallSeamWindowTests
{
    /// <summary>Seconds of game time each view is held; the picture is taken in the middle.</summary>
    private const float Hold = 0.4f;

    private const float Dt = 0.1f;

    [Theory]
    [InlineData("House", 30f)]
    [InlineData("OutDoorScene", 3f)]
    public void No_light_shows_where_the_walls_meet(string level, float settle)
    {
        var views = Views(TestWorld.RepoContent(), level);
        Assert.True(views.Count >= 24, $"{level}: only {views.Count} views of its walls");
        var problems = Sweep(TestWorld.RepoContent(), level, views, settle);
        Assert.True(problems.Count == 0, $"{level}: light shows where walls meet in {problems.Count} of {views.Count} views:\n{string.Join('\n', problems)}");
    }

    [Fact]
    public void A_slit_of_a_centimetre_and_a_half_in_a_corner_is_found()
    {
        var content = ContentCopy();
        try
        {
            File.WriteAllText(Path.Combine(content, "scenes", "SeamFixture.yaml"), Fixture);
            var views = Views(content, "SeamFixture");
            Assert.Equal(8, views.Count);
            var problems = Sweep(content, "SeamFixture", views, 1f);
            // Only the north-east corner, whose walls stop 1.5 cm short of each other, shows light.
            Assert.True(problems.Count > 0 && problems.All(p => p.Contains("at (1.90, 1.90)", StringComparison.Ordinal)),
                $"expected the slit in the north-east corner, found:\n{string.Join('\n', problems)}");
        }
        finally { Directory.Delete(content, true); }
    }

    /// <summary>A 4 × 4 m shed of boxes with a lamp in it, on a floor named "Floor", before a glowing backdrop outside; its north wall stops 1.5 cm short of the line of the east wall's inside, which stops at the north wall's, so the corner is open by 1.5 cm.</summary>
    private const string Fixture = """
        settings: { ambientLight: [0.05, 0.05, 0.06] }
        objects:
          - name: Shed
            children:
              - { name: Floor, position: [0, -0.05, 0], scale: [3.8, 0.1, 3.8], components: [ { type: MeshRenderer, primitive: Box, material: materials/floor_wood } ] }
              - { name: Ceiling, position: [0, 2.65, 0], scale: [4.2, 0.1, 4.2], components: [ { type: MeshRenderer, primitive: Box, material: materials/ceiling } ] }
              - { name: WallWest, position: [-2, 1.3, 0], scale: [0.2, 2.6, 4.2], components: [ { type: MeshRenderer, primitive: Box, material: materials/wallpaper } ] }
              - { name: WallEast, position: [2, 1.3, -0.1], scale: [0.2, 2.6, 4.0], components: [ { type: MeshRenderer, primitive: Box, material: materials/wallpaper } ] }
              - { name: WallSouth, position: [0, 1.3, -2], scale: [3.8, 2.6, 0.2], components: [ { type: MeshRenderer, primitive: Box, material: materials/wallpaper } ] }
              - { name: WallNorth, position: [-0.1075, 1.3, 2], scale: [3.985, 2.6, 0.2], components: [ { type: MeshRenderer, primitive: Box, material: materials/wallpaper } ] }
              - { name: Lamp, position: [0, 2.4, 0], components: [ { type: Light, lightType: Point, color: [1, 0.9, 0.7], intensity: 0.8, range: 5 } ] }
          - name: Yard
            children:
              - { name: Backdrop, position: [3, 1.3, 3], rotation: [0, 45, 0], scale: [6, 2.6, 0.1], components: [ { type: MeshRenderer, primitive: Box, material: materials/bulb } ] }
        """;

    /// <summary>A view: where the camera stands, where it looks (its yaw, level), and the joint it faces.</summary>
    private readonly record struct View(string Room, Vector3 Eye, float Yaw, Vector2 Joint);

    /// <summary>
    /// The views of every room of a scene: its room shells, and each box named "Floor" outside
    /// a shell (the grounds' buildings, whose walls stand at the floor's edges), the eye 1.5 m
    /// above the floor (lower under a low ceiling). Views that something stands in or blocks are left out.
    /// </summary>
    private static List<View> Views(string content, string level)
    {
        var data = Path.Combine(Path.GetTempPath(), "lockhouse-seams-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new DebugLog(capture: true);
            using var host = new GameHost(new HostOptions
            {
                ContentRoot = content,
                DataDirectory = data,
                Registry = GameAssemblies.Registry(),
                Log = log,
            });
            host.Prefs.SetInt("EnemyOn", 0);
            Assert.True(SceneStart.Load(host, level), $"{level} did not load:\n{string.Join('\n', log.Lines)}");
            host.Step(1f / 60f);
            var prims = host.GetService<PrimitiveMeshes>();
            var physics = host.ActiveScene!.Physics;
            var views = new List<View>();
            foreach (var o in host.ActiveScene.AllObjects)
            {
                if (!o.ActiveInHierarchy) continue;
                if (o.GetComponent<RoomShell>() is { } room)
                {
                    if (!room.north && !room.south && !room.east && !room.west) continue;
                    float hw = room.size.X / 2 - room.wallThickness / 2, hd = room.size.Z / 2 - room.wallThickness / 2;
                    AddRoom(views, o.Path, o.Transform.LocalToWorld, hw, hd, MathF.Min(1.5f, room.size.Y * 0.55f), room.openings);
                }
                else if (o.Name == "Floor" && o.GetComponentInParent<RoomShell>() is null && o.GetComponent<MeshRenderer>() is { primitive: PrimitiveShape.Box } r)
                {
                    Vector3 min = new(float.MaxValue), max = new(float.MinValue);
                    foreach (var v in prims.Get(r.primitive)!.Vertices)
                    {
                        var w = Vector3.Transform(v, o.Transform.LocalToWorld);
                        (min, max) = (Vector3.Min(min, w), Vector3.Max(max, w));
                    }
                    // The walls stand on the floor's edges or within them: their inside faces are found by rays from the middle.
                    var centre = new Vector3((min.X + max.X) / 2, max.Y + 1.5f, (min.Z + max.Z) / 2);
                    float Face(Vector3 direction, float edge) =>
                        physics.Raycast(centre, direction, out var hit, edge + 0.3f, LayerMask.Everything, QueryTriggers.Ignore) ? hit.distance : edge;
                    float east = Face(Vector3.UnitX, (max.X - min.X) / 2), west = Face(-Vector3.UnitX, (max.X - min.X) / 2);
                    float north = Face(Vector3.UnitZ, (max.Z - min.Z) / 2), south = Face(-Vector3.UnitZ, (max.Z - min.Z) / 2);
                    var middle = Matrix4x4.CreateTranslation(centre.X + (east - west) / 2, max.Y, centre.Z + (north - south) / 2);
                    AddRoom(views, o.Path, middle, (east + west) / 2, (north + south) / 2, 1.5f, []);
                }
            }
            // A view from inside a cupboard, with something between the eye and the joint, or beside a door leaf
            // (whose lit edge makes a line of its own) shows nothing of the joint.
            var near = new List<Collider>();
            bool BesideADoor(Vector3 eye, Vector3 target, float distance)
            {
                for (float d = 0; d < distance - 0.35f; d += 0.2f)
                {
                    near.Clear();
                    physics.OverlapSphere(Vector3.Lerp(eye, target, d / distance), 0.35f, near, LayerMask.Everything, QueryTriggers.Ignore);
                    foreach (var c in near)
                        for (var t = c.Transform; t is not null; t = t.Parent)
                            if (t.SceneObject.GetComponent<Animator>() is not null || t.SceneObject.GetComponent<NavDoor>() is not null) return true;
                }
                return false;
            }
            return views.Where(v =>
            {
                var target = new Vector3(v.Joint.X, v.Eye.Y, v.Joint.Y);
                float distance = Vector3.Distance(v.Eye, target);
                return !physics.CheckSphere(v.Eye, 0.05f, LayerMask.Everything, QueryTriggers.Ignore)
                    && (!physics.Raycast(v.Eye, (target - v.Eye) / distance, out var hit, distance, LayerMask.Everything, QueryTriggers.Ignore) || hit.distance > distance - 0.1f)
                    && !BesideADoor(v.Eye, target, distance);
            }).ToList();
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// The views of one room, in its own axes (the middle of its floor at the origin, <paramref name="hw"/> and
    /// <paramref name="hd"/> from there to the inside of its walls): each wall straight on, 1.5 m before it
    /// (less in a small room), near each of its two corners and at both sides of each opening, 10 cm to the
    /// inside of the corner so the neighbour's wall that may meet it there leaves the joint in sight. A slit
    /// through a wall 15 cm thick is only seen through from within a few degrees of straight on.
    /// </summary>
    private static void AddRoom(List<View> views, string room, Matrix4x4 toWorld, float hw, float hd, float eyeHeight, RoomOpening[] openings)
    {
        void Add(Vector3 eye, Vector3 target)
        {
            var e = Vector3.Transform(eye with { Y = eyeHeight }, toWorld);
            var t = Vector3.Transform(target, toWorld);
            float yaw = MathF.Atan2(t.X - e.X, t.Z - e.Z) * 180f / MathF.PI;
            views.Add(new View(room, e, yaw, new Vector2(t.X, t.Z)));
        }
        float awayZ = MathF.Min(1.5f, hd * 1.6f), awayX = MathF.Min(1.5f, hw * 1.6f);
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
            {
                var corner = new Vector3(sx * hw, 0, sz * hd);
                Add(new Vector3(sx * (hw - 0.1f), 0, sz * (hd - awayZ)), corner);
                Add(new Vector3(sx * (hw - awayX), 0, sz * (hd - 0.1f)), corner);
            }
        foreach (var opening in openings)
            foreach (float side in new[] { -1f, 1f })
            {
                float along = opening.offset + side * opening.width / 2;
                switch (opening.wall)
                {
                    case RoomWall.North: Add(new Vector3(along, 0, hd - awayZ), new Vector3(along, 0, hd)); break;
                    case RoomWall.South: Add(new Vector3(along, 0, -hd + awayZ), new Vector3(along, 0, -hd)); break;
                    case RoomWall.East: Add(new Vector3(hw - awayX, 0, along), new Vector3(hw, 0, along)); break;
                    case RoomWall.West: Add(new Vector3(-hw + awayX, 0, along), new Vector3(-hw, 0, along)); break;
                }
            }
    }

    /// <summary>Plays the views in the window, one picture each, and returns what was found in them (the pictures that show something are kept).</summary>
    private static List<string> Sweep(string repoContent, string level, List<View> views, float settle)
    {
        bool own = repoContent == TestWorld.RepoContent();
        var content = own ? ContentCopy() : repoContent;
        try
        {
            WriteTour(content, level, views, settle);
            var script = new StringBuilder();
            int at = 0;
            for (int i = 0; i < views.Count; i++)
            {
                int frame = (int)MathF.Round((settle + (i + 0.5f) * Hold) / Dt);
                script.Append(CultureInfo.InvariantCulture, $"wait {frame - at}\nkey press F12\n");
                at = frame;
            }
            var scriptFile = Path.Combine(content, "seams.script");
            File.WriteAllText(scriptFile, script.Append("wait 100000\n").ToString());
            int frames = (int)MathF.Ceiling((settle + views.Count * Hold) / Dt) + 2;
            var problems = new List<string>();
            var keep = Path.Combine(Path.GetTempPath(), "lockhouse-seams-" + Guid.NewGuid().ToString("N"));
            var run = WindowRun.StartAndInspect(level, frames, "{\"version\": 1, \"int\": {\"EnemyOn\": 0, \"ShowGoals\": 0}}", content, data =>
            {
                var log = File.ReadAllText(Path.Combine(data, "..", "run.log"));
                var shots = Regex.Matches(log, "screenshot saved to (.*/screenshots/[^\n]*\\.png)").Select(m => m.Groups[1].Value.Trim()).ToList();
                Assert.True(shots.Count == views.Count, $"{shots.Count} pictures for {views.Count} views");
                for (int i = 0; i < views.Count; i++)
                {
                    var pic = Picture.ReadPngFile(shots[i]);
                    var lines = BrightLines(pic);
                    if (lines.Count == 0) continue;
                    Directory.CreateDirectory(keep);
                    var copy = Path.Combine(keep, $"{i:000}.png");
                    File.Copy(shots[i], copy);
                    var v = views[i];
                    problems.Add(FormattableString.Invariant($"{v.Room}, at ({v.Joint.X:0.00}, {v.Joint.Y:0.00}) from ({v.Eye.X:0.00}, {v.Eye.Y:0.00}, {v.Eye.Z:0.00}) facing {v.Yaw:0}°: {string.Join("; ", lines.Take(3))} ({copy})"));
                }
            }, "--script", scriptFile, "--dt", Dt.ToString("R", CultureInfo.InvariantCulture), "--windowed", "--width", "1280", "--height", "720");
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}\n{run.Log}");
            return problems;
        }
        finally
        {
            if (own) Directory.Delete(content, true);
        }
    }

    /// <summary>A copy of the game's content, to add the sweep's camera to.</summary>
    private static string ContentCopy()
    {
        var to = Path.Combine(Path.GetTempPath(), "lockhouse-seams-content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(TestWorld.RepoContent(), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(TestWorld.RepoContent(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    /// <summary>
    /// Adds to the level a camera drawn over the player's (no image effects, so no grain),
    /// with a torch like the player's, that a clip of held keys carries from view to view.
    /// </summary>
    private static void WriteTour(string content, string level, List<View> views, float settle)
    {
        static string V(Vector3 v) => FormattableString.Invariant($"[{v.X:0.###}, {v.Y:0.###}, {v.Z:0.###}]");
        var positions = new StringBuilder();
        var rotations = new StringBuilder();
        for (int i = 0; i < views.Count; i++)
        {
            float t = i == 0 ? 0 : settle + i * Hold;
            positions.Append(CultureInfo.InvariantCulture, $"      - [{t:0.###}, {V(views[i].Eye)}]\n");
            rotations.Append(CultureInfo.InvariantCulture, $"      - [{t:0.###}, {V(new Vector3(0, views[i].Yaw, 0))}]\n");
        }
        File.WriteAllText(Path.Combine(content, "animations", "seam_sweep.yaml"), FormattableString.Invariant($"""
            length: {settle + views.Count * Hold + 1:0.###}
            loop: false
            tracks:
              - property: position
                interpolation: step
                keys:
            {positions}  - property: rotation
                interpolation: step
                keys:
            {rotations}
            """));
        var tour = """
            objects:
              - name: Seam Camera
                components:
                  - { type: Camera, depth: 50, fieldOfView: 65, nearClip: 0.05, farClip: 60, backgroundColor: [0.02, 0.02, 0.028] }
                  - { type: LegacyAnimation, clip: animations/seam_sweep }
                children:
                  - name: Torch
                    position: [0.2, -0.2, 0.1]
                    components: [ { type: Light, lightType: Spot, color: [1, 0.92, 0.78], intensity: 2.2, range: 13, spotAngle: 42 } ]
            """;
        var scenes = Path.Combine(content, "scenes");
        File.WriteAllText(Path.Combine(scenes, "seam_tour.yaml"), tour);
        var sceneFile = Path.Combine(scenes, level + ".yaml");
        var text = File.ReadAllText(sceneFile);
        text = Regex.IsMatch(text, "^include:\\s*$", RegexOptions.Multiline)
            ? Regex.Replace(text, "^include:\\s*$", "include:\n  - seam_tour.yaml", RegexOptions.Multiline)
            : text + "\ninclude:\n  - seam_tour.yaml\n";
        File.WriteAllText(sceneFile, text);
    }

    /// <summary>
    /// A line's pixels are at least 48 levels (of 255) brighter than the pixels two beyond its edges on both
    /// sides. The edge of a board lit by the torch at a glancing angle stays below that (about 40); light
    /// through a slit is far above.
    /// </summary>
    private const int Contrast = 48;

    /// <summary>The widest line looked for: a 2 cm slit seen straight on from 1.5 m.</summary>
    private const int MaxWidth = 7;

    /// <summary>Rows an upright line runs over, a pixel aside at most from one to the next, to count.</summary>
    private const int MinLength = 14;

    /// <summary>Columns a level line runs over: nearly across the band (a floor or ceiling joint crosses it; a latch on a door may not).</summary>
    private const int MinLevelLength = 22;

    /// <summary>
    /// Thin bright lines in the middle 24 columns of the picture, where the joint is (3 cm to each side of it from 1.5 m): runs of pixels
    /// 1 to 7 wide brighter than the pixels two beyond them on both sides, steeper than 45° (upright
    /// joints) or flatter (floor and ceiling joints). The crosshair's square in the middle, the top
    /// quarter (the level's lines of text) and the bottom fifth (captions) are left out.
    /// </summary>
    internal static List<string> BrightLines(Picture p)
    {
        int w = p.Width, h = p.Height;
        var lum = new int[w * h];
        for (int i = 0; i < lum.Length; i++)
            lum[i] = (p.Pixels[i * 4] * 2 + p.Pixels[i * 4 + 1] * 5 + p.Pixels[i * 4 + 2]) / 8;
        int x0 = w / 2 - 12, x1 = w / 2 + 12, y0 = h / 4, y1 = h * 4 / 5;
        bool Skip(int x, int y) => Math.Abs(x - w / 2) < 24 && Math.Abs(y - h / 2) < 24;
        // Marks the pixels of lines across (dx, dy) through the band; the search reaches MaxWidth + 2 beyond it.
        bool[,] Marks(int dx, int dy)
        {
            var mark = new bool[h, w];
            int a0 = dx != 0 ? x0 - MaxWidth : y0 - MaxWidth, a1 = dx != 0 ? x1 + MaxWidth : y1 + MaxWidth;
            int b0 = dx != 0 ? y0 : x0, b1 = dx != 0 ? y1 : x1;
            int L(int a, int b) => dx != 0 ? lum[b * w + a] : lum[a * w + b];
            for (int b = b0; b < b1; b++)
                for (int a = a0; a < a1; a++)
                {
                    int inner = int.MaxValue;
                    for (int width = 1; width <= MaxWidth; width++)
                    {
                        inner = Math.Min(inner, L(a + width - 1, b));
                        if (inner - Math.Max(L(a - 2, b), L(a + width + 1, b)) < Contrast) continue;
                        for (int k = 0; k < width; k++)
                            if (dx != 0) mark[b, a + k] = true;
                            else mark[a + k, b] = true;
                    }
                }
            return mark;
        }
        var found = new List<string>();
        foreach (bool vertical in new[] { true, false })
        {
            // run[y, x]: the length of the line ending at this pixel, going down (vertical) or right.
            var run = new int[h, w];
            int best = 0, bx = 0, by = 0;
            var mark = vertical ? Marks(1, 0) : Marks(0, 1);
            if (vertical)
            {
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        if (Skip(x, y) || !mark[y, x]) continue;
                        run[y, x] = 1 + Math.Max(run[y - 1, x - 1], Math.Max(run[y - 1, x], run[y - 1, x + 1]));
                        if (run[y, x] > best) (best, bx, by) = (run[y, x], x, y);
                    }
            }
            else
            {
                for (int x = x0; x < x1; x++)
                    for (int y = y0; y < y1; y++)
                    {
                        if (Skip(x, y) || !mark[y, x]) continue;
                        run[y, x] = 1 + Math.Max(run[y - 1, x - 1], Math.Max(run[y, x - 1], run[y + 1, x - 1]));
                        if (run[y, x] > best) (best, bx, by) = (run[y, x], x, y);
                    }
            }
            if (best >= (vertical ? MinLength : MinLevelLength)) found.Add($"a bright {(vertical ? "upright" : "level")} line {best} px long ending at ({bx}, {by}) from the top left");
        }
        return found;
    }
}
