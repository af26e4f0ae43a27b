/*
 * Tests hiding places: entering a trigger volume offers the hide button and moves the hiding
 * camera to a point chosen by the volume's name, and hiding swaps the player for that camera.
 * World builds the scene with five volumes made by Spot, all sharing one camera, one set of
 * buttons and one player. Put moves an object and lets the triggers notice it.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Player;

public class HidingScriptTests
{
    /// <summary>
    /// The text brings its own two-space indent, because World inserts it at column zero. Both must
    /// change together or the list entry no longer lines up.
    /// </summary>
    private static string Spot(string name, float x) => $$"""
          - name: {{name}}
            position: [{{Fmt.Of(x)}}, 1, 0]
            components:
              - { type: BoxCollider, isTrigger: true, size: [2, 2, 2] }
              - { type: HidingScript, hidingCam: cam, hideBtn: hide, unhideBtn: unhide, player: player, canvasBtn: controls, hidingPoint1: p1, hidingPoint2: p2, hidingPoint3: p3, hidingPoint4: p4, hidingPoint5: p5 }
        """;

    /// <summary>
    /// Player and crate start at z = -10 and -20, outside the volumes at z = 0, which are 2 m wide
    /// and 10 m apart, so only one can be entered at a time. Point n lies at (n, 0.2, n) with a yaw
    /// of 10n degrees, so a wrong choice shows in both values.
    /// </summary>
    private static TestWorld World() => GameWorld.Scene($$"""
        objects:
          - name: Player
            id: player
            tag: Player
            position: [0, 1.05, -10]
            components:
              - { type: CharacterCapsule, height: 2, radius: 0.4 }
              - { type: PlayerControllerScript, enabled: false }
          - name: Crate
            position: [0, 0.5, -20]
            components: [{ type: BoxCollider }, { type: Rigidbody, isKinematic: true }]
          - { name: Hiding Camera, id: cam, active: false }
          - { name: Hide, id: hide, active: false }
          - { name: Unhide, id: unhide, active: false }
          - { name: Controls, id: controls }
          - { name: P1, id: p1, position: [1, 0.2, 1], rotation: [0, 10, 0] }
          - { name: P2, id: p2, position: [2, 0.2, 2], rotation: [0, 20, 0] }
          - { name: P3, id: p3, position: [3, 0.2, 3], rotation: [0, 30, 0] }
          - { name: P4, id: p4, position: [4, 0.2, 4], rotation: [0, 40, 0] }
          - { name: P5, id: p5, position: [5, 0.2, 5], rotation: [0, 50, 0] }
        {{Spot("Trigger1", 10)}}
        {{Spot("Trigger3", 20)}}
        {{Spot("Trigger5", 30)}}
        {{Spot("trigger2", 40)}}
        {{Spot("Wardrobe", 50)}}
        """);

    private static void Put(TestWorld w, string name, Vector3 at)
    {
        // Sets the position directly, without walking; the three steps give the volumes time to
        // report entering or leaving.
        w.Find(name).Transform.Position = at;
        w.Step(3);
    }

    /// <summary>
    /// Trigger3 at x = 20 picks P3, hence point 3 and yaw 30. Point 0 marks a name that picks
    /// nothing: the button still appears, but the camera stays at the origin, unturned.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 10f)]
    [InlineData(20f, 3f, 30f)]
    [InlineData(30f, 5f, 50f)]
    [InlineData(40f, 0f, 0f)]      // "trigger2": names are compared exactly
    [InlineData(50f, 0f, 0f)]
    public void Walking_in_offers_the_hide_button_and_puts_the_camera_at_the_place_the_name_picks(float x, float point, float yaw)
    {
        using var w = World();
        Put(w, "Player", new Vector3(x, 1.05f, 0));
        Assert.True(w.Find("Hide").ActiveSelf);
        var cam = w.Find("Hiding Camera").Transform;
        Assert.Equal(point == 0f ? Vector3.Zero : new Vector3(point, 0.2f, point), cam.Position);
        Assert.Equal(yaw, cam.EulerAngles.Y, 3);
        Put(w, "Player", new Vector3(x, 1.05f, -10));
        Assert.False(w.Find("Hide").ActiveSelf);
    }

    [Fact]
    public void Only_the_player_counts()
    {
        using var w = World();
        // Puts the crate inside Trigger3. Had it counted, the button would be on and the camera at
        // (3, 0.2, 3).
        Put(w, "Crate", new Vector3(20, 0.5f, 0));
        Assert.False(w.Find("Hide").ActiveSelf);
        Assert.Equal(Vector3.Zero, w.Find("Hiding Camera").Transform.Position);
    }

    [Fact]
    public void Hiding_swaps_the_player_for_the_camera_and_marks_it_hidden_and_unhiding_offers_the_hide_button_again()
    {
        using var w = World();
        Put(w, "Player", new Vector3(20, 1.05f, 0));
        var spot = w.Get<HidingScript>("Trigger3");
        var player = w.Find("Player");
        // Fetched before hiding, so that the hidden flag can still be read while the player object
        // is inactive.
        var controller = player.GetComponent<PlayerControllerScript>()!;

        // Called directly on the volume the player stands in, with no button press simulated.
        spot.OnHide();
        w.Step(3);
        Assert.False(player.ActiveSelf);
        Assert.True(controller.hidden);
        Assert.False(w.Find("Hide").ActiveSelf);
        Assert.False(w.Find("Controls").ActiveSelf);
        Assert.True(w.Find("Unhide").ActiveSelf);
        Assert.True(w.Find("Hiding Camera").ActiveSelf);

        spot.OnUnHide();
        w.Step(3);
        Assert.True(player.ActiveSelf);
        Assert.False(controller.hidden);
        Assert.True(w.Find("Controls").ActiveSelf);
        Assert.False(w.Find("Unhide").ActiveSelf);
        Assert.False(w.Find("Hiding Camera").ActiveSelf);
        Assert.True(w.Find("Hide").ActiveSelf);     // the player is back inside the volume
        // Hiding must not move the player: it comes back where it stood, within 1 cm.
        Assert.Equal(new Vector3(20, 1.05f, 0), player.Transform.Position, new Vec3Tolerance(0.01f));
    }
}
