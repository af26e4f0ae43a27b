using System.Numerics;
using Lockhouse.Desktop.Rendering;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Desktop.Tests;

/// <summary>
/// Culling by rooms never removes what the camera sees: from each camera place
/// in the shipped levels, rays through a grid of the screen find the first
/// opaque surface (passing through glass and invisible colliders), and each
/// thing they meet must lie in a room the walk through the doorways reached,
/// and show on screen within the openings that room was seen through.
/// The window's pictures with culling on and off are compared in the window tests.
/// </summary>
public class RoomCullingTests
{
    public sealed record Place(string Scene, string Name, float X, float Y, float Z, float Yaw, float Pitch, string? OpenDoor = null)
    {
        public override string ToString() => $"{Scene}: {Name}";
    }

    public static TheoryData<Place> Places() => new(
        new Place("House", "outside the front door", 0f, 1.6f, -9f, 0f, 0f),
        new Place("House", "outside, the front door half open", 0.3f, 1.6f, -8.5f, -10f, 0f, "Front Door"),
        new Place("House", "far down the yard", 2f, 1.7f, -22f, -5f, -3f),
        new Place("House", "the south-west corner, along two facades", -12f, 1.7f, -10f, 30f, 0f),
        new Place("House", "hall, to the back hall door", 0f, 1.6f, -5f, 0f, 0f),
        new Place("House", "hall, the living room door half open", 1f, 1.6f, -4.6f, -90f, 0f, "Living Room Door"),
        new Place("House", "hall, the kitchen door half open", -1f, 1.6f, -4.4f, 90f, 5f, "Kitchen Door"),
        new Place("House", "hall, out of the front windows", 0f, 1.6f, -4f, 180f, 0f),
        new Place("House", "outside, into the living room windows", -6.75f, 1.6f, -10f, 5f, 0f),
        new Place("House", "outside, into the kitchen windows at an angle", 3f, 1.6f, -11f, 25f, 0f),
        new Place("House", "outside, the front door half open, looking through to the back hall", 0f, 1.6f, -8f, 3f, 0f, "Front Door"),
        new Place("House", "back hall, the back hall door half open, out to the hall and its windows", 0.3f, 1.6f, 0.6f, 180f, 0f, "Back Hall Door"),
        new Place("House", "standing in the back hall doorway", 0f, 1.6f, 0f, 0f, 0f),
        new Place("House", "back hall, up the stairwell", 2.5f, 1.5f, 1.2f, 0f, -45f),
        new Place("House", "back hall, down the cellar stairs", -2.5f, 1.6f, 0.8f, 0f, 40f),
        new Place("House", "living room, out of the windows", -6.75f, 1.6f, -3f, -150f, 0f),
        new Place("House", "kitchen, to the garage door", 5f, 1.6f, -4.5f, 90f, 0f),
        new Place("House", "first floor landing", 0f, 4.8f, -4f, 90f, 0f),
        new Place("House", "first floor, down through the gap in the boards", -0.5f, 4.8f, -1.5f, 180f, 60f),
        new Place("House", "cellar", -4.25f, -1.6f, 3.5f, 60f, 0f),
        new Place("House", "attic", 0f, 7.6f, 0f, 45f, 10f),
        new Place("OutDoorScene", "the grounds from the start", 0f, 1.7f, -20f, 0f, 0f),
        new Place("OutDoorScene", "the grounds, by the porch", 0f, 1.7f, 0f, 30f, 5f));

    [Theory]
    [MemberData(nameof(Places))]
    public void Every_surface_the_camera_sees_lies_in_a_room_it_draws(Place place)
    {
        using var level = new LevelHost(place.Scene);
        var host = level.Host;
        host.Step(1f / 60f);
        var scene = host.ActiveScene!;
        if (place.OpenDoor is { } door)
        {
            var leaf = scene.Find(door)!.Transform.Find("Leaf")!;
            leaf.LocalEulerAngles = new Vector3(0f, 50f, 0f);
        }
        var cam = scene.MainCamera!;
        var eye = new Vector3(place.X, place.Y, place.Z);
        cam.Transform.Position = eye;
        cam.Transform.EulerAngles = new Vector3(place.Pitch, place.Yaw, 0f);
        const float aspect = 16f / 9f;
        var viewProj = cam.WorldToCamera * cam.Projection(aspect);

        var rooms = RoomCells.Build(scene);
        if (place.Scene == "House") Assert.NotNull(rooms);
        if (rooms is null) return;   // nothing is culled by rooms
        ulong visible = rooms.Visible(eye, viewProj, cam.nearClip + 0.05f);

        var missed = new SortedSet<string>(StringComparer.Ordinal);
        int seen = 0;
        float tanY = MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad), tanX = tanY * aspect;
        var t = cam.Transform;
        for (int gy = 0; gy < 45; gy++)
        for (int gx = 0; gx < 80; gx++)
        {
            float sx = ((gx + 0.5f) / 80f * 2f - 1f) * tanX, sy = ((gy + 0.5f) / 45f * 2f - 1f) * tanY;
            var dir = Vector3.Normalize(t.Forward + t.Right * sx + t.Up * sy);
            var from = eye;
            for (int hop = 0; hop < 8; hop++)
            {
                if (!scene.Physics.Raycast(from, dir, out var hit, cam.farClip, LayerMask.Everything, QueryTriggers.Ignore)) break;
                from = hit.point + dir * 0.01f;
                var (drawn, opaque) = Drawn(host, hit.SceneObject, rooms, visible, viewProj);
                if (drawn is null) continue;           // a collider that draws nothing hides nothing
                seen++;
                if (drawn == false) missed.Add(hit.SceneObject.Path);
                if (opaque) break;
            }
        }
        Assert.True(seen > 100, $"only {seen} rays met something drawn");
        Assert.True(missed.Count == 0, $"culled but in sight: {string.Join(", ", missed)}");
    }

    /// <summary>
    /// Whether the renderer draws an object (null when it draws nothing): some box of it lies in a
    /// room that was reached and shows within that room's openings on screen. Its parts are tested
    /// one by one, which is stricter than the renderer, whose merged parts and batches have bigger boxes.
    /// Also whether it hides what is behind it.
    /// </summary>
    private static (bool? Drawn, bool Opaque) Drawn(GameHost host, SceneObject o, RoomCells rooms, ulong visible, in Matrix4x4 viewProj)
    {
        bool drawn = false;
        bool any = false, opaque = false;
        if (o.GetComponent<MeshRenderer>() is { IsActiveAndEnabled: true, SourceMesh: { } mesh } mr)
        {
            var (min, max) = mesh.Bounds;
            var (wmin, wmax) = StaticBatcher.WorldBox(min, max, mr.Transform.LocalToWorld);
            drawn |= Shown(rooms, wmin, wmax, visible, viewProj);
            any = true;
            opaque |= !(mr.material?.transparent ?? false) && mr.tint.A >= 0.999f;
        }
        if (o.GetComponent<ModelRenderer>() is { IsActiveAndEnabled: true, model: { } model } r)
        {
            var world = r.Transform.LocalToWorld;
            foreach (var part in model.Parts)
            {
                var m = part.mesh ?? host.GetService<PrimitiveMeshes>().Get(part.primitive);
                if (m is null) continue;
                var (min, max) = m.Bounds;
                var (wmin, wmax) = StaticBatcher.WorldBox(min, max, part.LocalMatrix * world);
                drawn |= Shown(rooms, wmin, wmax, visible, viewProj);
                any = true;
            }
            // A model's parts may be glass: let the ray go on, so what is behind is checked too.
        }
        return (any ? drawn : null, opaque);
    }

    private static bool Shown(RoomCells rooms, Vector3 min, Vector3 max, ulong visible, in Matrix4x4 viewProj)
    {
        ulong nodes = rooms.NodesOf(min, max) & visible;
        return nodes != 0 && rooms.InView(nodes, min, max, viewProj);
    }
}
