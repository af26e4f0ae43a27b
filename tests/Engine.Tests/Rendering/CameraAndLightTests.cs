/*
 * Checks how a scene picks and orders its cameras, how a camera projects points and casts rays,
 * how a light flickers, and how bad values in a scene file are reported. The scene-based tests
 * build a fresh world from YAML text, change objects or components through it, and read the result
 * back from the scene. The projection and flicker checks mostly need no scene: they use an empty
 * world with one camera, or call static functions with fixed numbers. A world is disposed at the
 * end of its test, so no state passes between tests.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Rendering;

public class CameraAndLightTests
{
    /// <summary>
    /// Overview comes first and is untagged, so it can only win as the fallback. The cutscene
    /// camera starts inactive, and its depth 2 falls between the other two, so showing it must
    /// insert it in the middle of the draw order.
    /// </summary>
    private const string Cameras = """
        objects:
          - name: Overview
            components:
              - { type: Camera, depth: 5 }
          - name: Player Camera
            tag: MainCamera
            components:
              - { type: Camera, depth: 0 }
          - name: Cutscene Camera
            tag: MainCamera
            active: false
            components:
              - { type: Camera, depth: 2 }
        """;

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_MainCamera_else_the_first_enabled_one()
    {
        using var w = TestWorld.FromScene(Cameras);
        Assert.Equal("Player Camera", w.Scene.MainCamera!.Name);

        // Switching cameras is hiding one object and showing another.
        w.Find("Player Camera").SetActive(false);
        // Overview is enabled and earlier in the file, yet the tag must still win.
        w.Find("Cutscene Camera").SetActive(true);
        Assert.Equal("Cutscene Camera", w.Scene.MainCamera!.Name);

        // This disables the component while its object stays active. No usable tagged camera is
        // left, so the choice falls back to Overview.
        w.Get<Camera>("Cutscene Camera").Enabled = false;
        Assert.Equal("Overview", w.Scene.MainCamera!.Name);

        w.Find("Overview").SetActive(false);
        Assert.Null(w.Scene.MainCamera);
    }

    [Fact]
    public void Cameras_draw_lowest_depth_first_and_hidden_ones_not_at_all()
    {
        using var w = TestWorld.FromScene(Cameras);
        Assert.Equal(["Player Camera", "Overview"], w.Scene.Rendering.CamerasByDepth.Select(c => c.Name));
        w.Find("Cutscene Camera").SetActive(true);
        Assert.Equal(["Player Camera", "Cutscene Camera", "Overview"], w.Scene.Rendering.CamerasByDepth.Select(c => c.Name));
        // Depth is changed on a live camera, so the order has to follow the current value: -1 now
        // sorts before 0.
        w.Get<Camera>("Overview").depth = -1;
        Assert.Equal("Overview", w.Scene.Rendering.CamerasByDepth[0].Name);
        w.Find("Player Camera").Destroy();
        // The list is checked only after a step, so the test does not demand that Destroy takes
        // effect at once.
        w.Step();
        Assert.DoesNotContain(w.Scene.Rendering.CamerasByDepth, c => c.Name == "Player Camera");
    }

    [Theory]
    [InlineData(2f, 0f, true, null)]     // right of the view: right half of the screen
    [InlineData(-2f, 0f, false, null)]   // left
    [InlineData(0f, 2f, null, true)]     // above: upper half (y grows upward)
    [InlineData(0f, -2f, null, false)]
    public void The_projection_is_not_mirrored(float x, float y, bool? right, bool? up)
    {
        using var w = TestWorld.Empty();
        var cam = w.Add<Camera>("Cam");
        cam.Transform.Position = new Vector3(0, 0, -6);
        // On a 1280x720 screen the centre is (640, 360), so comparing with those numbers tells
        // which half a point lands in. A null in the row skips that axis, because the point lies
        // on its centre line.
        var p = cam.WorldToScreenPoint(new Vector3(x, y, 0), 1280, 720);
        if (right is { } r) Assert.Equal(r, p.X > 640);
        if (up is { } u) Assert.Equal(u, p.Y > 360);
        // Z carries the distance in front of the camera: from z = -6 to the plane z = 0 is 6.
        Assert.Equal(6f, p.Z, 3);

        // The same holds after the camera turns: yaw 90 looks along +X, so +Z is on its left.
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        cam.Transform.Position = new Vector3(-6, 0, 0);
        var left = cam.WorldToScreenPoint(new Vector3(0, 0, 2), 1280, 720);
        Assert.True(left.X < 640);
    }

    [Fact]
    public void Screen_rays_go_back_through_the_points_they_came_from()
    {
        using var w = TestWorld.Empty();
        var cam = w.Add<Camera>("Cam");
        cam.Transform.Position = new Vector3(1, 2, 3);
        cam.Transform.EulerAngles = new Vector3(20, 40, 0);
        var target = new Vector3(3, 1, 9);
        var s = cam.WorldToScreenPoint(target, 1280, 720);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(s.X, s.Y), 1280, 720);
        // The expected direction starts at the ray's own origin, so the check holds whether rays
        // begin at the eye or further along. A dot product of unit vectors near 1 means they are
        // almost parallel.
        var expected = Vector3.Normalize(target - origin);
        Assert.True(Vector3.Dot(dir, expected) > 0.9999f);
    }

    [Fact]
    public void Projection_maps_the_near_plane_to_minus_one_and_the_far_plane_to_one()
    {
        var p = Camera.PerspectiveLH(60, 16f / 9f, 0.1f, 100f);
        // Points on the view axis at the two clip distances are enough here; dividing Z by W gives
        // the normalised depth.
        var near = Vector4.Transform(new Vector4(0, 0, 0.1f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 100f, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    [Fact]
    public void A_flickering_light_wavers_the_same_way_every_run_and_differs_by_seed()
    {
        // 600 samples at 60 per second cover ten seconds of flicker.
        var a = Enumerable.Range(0, 600).Select(i => Light.FlickerFactor(i / 60f, 1f, 3)).ToArray();
        var again = Enumerable.Range(0, 600).Select(i => Light.FlickerFactor(i / 60f, 1f, 3)).ToArray();
        var other = Enumerable.Range(0, 600).Select(i => Light.FlickerFactor(i / 60f, 1f, 4)).ToArray();
        Assert.Equal(a, again);
        Assert.NotEqual(a, other);
        Assert.All(a, f => Assert.InRange(f, 0f, 1f));
        Assert.True(a.Max() - a.Min() > 0.2f, "the light hardly changes");
        Assert.Contains(a, f => f < 0.6f);     // it drops out now and then

        using var w = TestWorld.Empty();
        var steady = w.Add<Light>("Lamp");
        steady.intensity = 1.5f;
        // With only its intensity set, the light must give exactly that value, with no flicker
        // factor applied.
        Assert.Equal(1.5f, steady.CurrentIntensity);
    }

    [Fact]
    public void Bad_camera_and_light_values_are_reported_with_their_place()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => TestWorld.FromScene("""
            objects:
              - name: Cam
                components:
                  - { type: Camera, fieldOfView: 0, nearClip: 2, farClip: 1 }
              - name: Torch
                components:
                  - { type: Light, lightType: Spot, spotAngle: 190, range: 0 }
            """));
        // One exception carries all four problems, so loading must gather errors instead of
        // stopping at the first.
        Assert.Contains("Camera.fieldOfView: must be between 0 and 180 degrees", ex.Message);
        Assert.Contains("Camera.farClip: must be beyond nearClip", ex.Message);
        Assert.Contains("Light.spotAngle: must be between 0 and 180 degrees", ex.Message);
        Assert.Contains("Light.range: must be above 0", ex.Message);
        Assert.Contains("Test.yaml:4:", ex.Message);
    }
}
