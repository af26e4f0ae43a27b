using System.Numerics;
using Lockhouse.Desktop;
using Lockhouse.Desktop.Window;
using Lockhouse.Engine;
using Lockhouse.Testing;
using Xunit.Abstractions;

namespace Lockhouse.Game.Tests.Flow;

/// <summary>
/// A headless run of the shipped game driven by input alone, as a player at a
/// keyboard would: ghost mode and play in the menu, then a walk through every
/// room of the house with the keys held and the view turned by the look touch
/// the window makes of mouse motion, the buttons pressed by their keys. Doors
/// are opened the way their prompt will open them (their animator's "Open"),
/// since the door prompt arrives with the house's puzzles.
/// </summary>
public sealed class HouseTourTests(ITestOutputHelper output) : IDisposable
{
    private const float Dt = 1f / 60f;
    private const float LookSpeed = 10f;       // the shipped sensitivity slider's starting value

    private readonly TestInput pilot = new();
    private LevelHost? level;
    private GameHost host = null!;
    private readonly List<string> steps = new();
    private readonly List<int> hidingPlaces = new();
    private float time;

    public void Dispose()
    {
        level?.Dispose();
    }

    [Fact]
    public void Ghost_mode_and_play_lead_through_every_room_of_the_house_and_back_to_the_menu()
    {
        level = new LevelHost(LevelHost.Menu, pilot);
        host = level.Host;
        Frames(10);
        Assert.Equal("MainMenu", Scene.Name);

        // The menu: ghost mode (framed), then play.
        Press(Key.Digit2);
        Assert.Equal(0, host.Prefs.GetInt("EnemyOn"));
        Assert.True(Obj("ghostModeHighlight").ActiveSelf);
        Assert.False(Obj("enemyModeHighlight").ActiveSelf);
        Press(Key.Enter);
        Assert.True(Obj("loadingPanel").ActiveSelf);
        Until(() => Scene.Name == "House", 5f, "the house to load");
        Frames(2);
        Assert.Equal(2, host.Prefs.GetInt("DeadCount"));
        Assert.True(Obj("ghostModeText").ActiveSelf);
        Assert.False(Obj("enemyModeText").ActiveSelf);

        // Black until the opening hands over at 22 s; then the scene fades in with the days left.
        var blackout = Obj("blackout").GetComponent<Image>()!;
        Seconds(21.5f);
        Assert.Equal(1f, blackout.Alpha);
        Seconds(1.5f);
        Assert.Equal("You Have 2 Days Left", Obj("daysLeft").GetComponent<Text>()!.text);
        Assert.InRange(blackout.Alpha, 0.2f, 0.8f);
        Seconds(1.1f);
        Assert.Equal(0f, blackout.Alpha);
        Frames(2);

        // Ground floor: the living room and its wardrobe, the study, back through the hall.
        Walk(-2.6f, -4.5f);
        Open("livingDoor");
        Walk(-3.5f, -4.5f, -4.6f, -4.5f, -5.0f, -2.0f, -8.45f, -1.4f);
        Hide(4);
        Walk(-5.0f, -0.9f);
        Open("studyDoor");
        Walk(-4.98f, 0f, -4.98f, 0.9f, -6.5f, 2.5f);
        Walk(-4.98f, 0.9f, -4.98f, -0.9f, -4.6f, -4.5f, -3.5f, -4.5f, -2.5f, -4.5f);

        // The kitchen, the garage, out into the yard and to the shed.
        Open("kitchenDoor");
        Walk(2.5f, -4.5f, 3.5f, -4.5f, 4.6f, -4.5f, 9f, -4.5f);
        Open("garageDoor");
        Walk(10f, -4.5f, 11f, -4.5f, 11f, 1.5f, 14.05f, 2.1f);
        Open("garageSideDoor");
        Walk(14.05f, 3f, 14.05f, 4.2f, 10f, 9f, -12f, 9f, -15.5f, 12.2f);
        Open("shedDoor");
        Walk(-15.5f, 13f, -15f, 14.6f);
        Walk(-15.5f, 13f, -15.5f, 12.2f, -12f, 9f, 10f, 9f, 14.05f, 4.2f, 14.05f, 3f, 14.05f, 2.1f, 11f, 1.5f, 11f, -4.5f, 10f, -4.5f, 4.6f, -4.5f, 3.5f, -4.5f, 2.5f, -4.5f);

        // The back hall, the bathroom, the storeroom under the stairs (crouching).
        Walk(-0.05f, -1.2f);
        Open("backHallDoor");
        Walk(-0.05f, 0f, -0.05f, 0.7f, 2.5f, 0.7f);
        Open("bathroomDoor");
        Walk(3.5f, 0.7f, 4.6f, 0.7f, 6.5f, 2.5f, 4.6f, 0.7f, 3.5f, 0.7f, 2.5f, 0.7f, 0.5f, 0.7f, 0.5f, 2.6f);
        // The boards across the storeroom's doorway come down, as their screws let them.
        foreach (var plank in new[] { "plank0", "plank1" }) Obj(plank).GetComponent<Rigidbody>()!.isKinematic = false;
        Seconds(1.5f);
        var capsule = Player.GetComponent<CharacterCapsule>()!;
        float eye = Obj("playerCam").Transform.Position.Y;
        Press(Key.C);
        Seconds(0.5f);
        Assert.Equal(0.4f, capsule.height);
        Assert.True(Obj("playerCam").Transform.Position.Y < eye - 0.5f);
        Walk(1.2f, 2.6f, 2.5f, 2.6f);
        Assert.True(Player.Transform.Position.X > 2f, "did not get into the storeroom");
        Walk(0.5f, 2.6f);
        Press(Key.C);
        Seconds(0.5f);
        Assert.Equal(1.8f, capsule.height);

        // Down to the cellar: its cupboard, the puddle, the last room; back up.
        Walk(-0.5f, 0.5f);
        Open("basementDoor");
        Walk(-1.5f, 0.5f, -2.5f, 0.7f, -2.5f, 5.0f, -2.5f, 6.4f, -3.5f, 6.4f, -4.5f, 6.1f, -5.5f, 5.6f);
        Assert.True(Player.Transform.Position.Y < -2f, "did not get down to the cellar");
        Hide(5);
        Walk(-5.25f, 2.75f, -6.2f, 3.45f);
        Open("lastDoor");
        Walk(-7f, 3.45f, -8.5f, 3.5f, -6f, 3.45f, -4.5f, 6.1f, -3.5f, 6.4f, -2.5f, 6.4f, -2.5f, 5.2f, -2.5f, 0.9f, -1.5f, 0.55f, -0.5f, 0.55f);

        // Up the stairs: bedroom 2 and its bed, the nursery.
        Walk(0.8f, 6.3f, 2.5f, 6.3f, 2.5f, 1.0f, 2.5f, 0.25f, 6.55f, 0.1f);
        Assert.True(Player.Transform.Position.Y > 3.5f, "did not get up the stairs");
        Open("bedroom2Door");
        Walk(6.55f, -1f, 6.55f, -2.5f, 8.3f, -4.3f);
        Hide(3);
        Open("blueDoorPlank");
        Open("blueDoorLeft");
        Open("blueDoorRight");
        Walk(4f, -4f, 3f, -4f, 1.5f, -4f, 4f, -4f, 6.55f, -2.5f, 6.55f, -1f, 6.55f, 0.3f);

        // The gap in the floorboards, westward.
        Walk(1.1f, 0.25f);
        Jump("jumpWestBtn", new Vector3(-2.3f, 4.16f, 0.25f));

        // The west wing: bedroom 1 (bed and wardrobe), the back room and the ladder to the attic.
        Walk(-3.6f, 0.2f);
        Open("cameraDoor");
        Walk(-4.5f, 0.2f, -5.5f, 0.2f, -6.45f, 0f);
        Open("bedroom1Door");
        Walk(-6.45f, -1f, -6.45f, -2f, -4.45f, -2.2f);
        Hide(2);
        Walk(-6.45f, -2.4f, -8.2f, -3.3f);
        Hide(1);
        Walk(-6.45f, -2f, -6.45f, -1f, -6.45f, 0.8f);
        Open("backRoomDoor");
        Walk(-6.45f, 1.5f, -6.45f, 2.5f, -7.5f, 5.3f);
        WalkUntil(new Vector2(-9f, 5.3f), () => Player.Transform.Position.Y > 6.5f, "the ladder to carry the player up");
        Assert.True(Obj("ladderBottom").ActiveSelf);
        Walk(-5f, 3.6f);
        WalkUntil(new Vector2(-9.2f, 3.6f), () => Player.Transform.Position.Y < 5f, "the top of the ladder to carry the player down");
        Seconds(1f);
        Assert.InRange(Player.Transform.Position.Y, 3.9f, 4.4f);

        // Back over the gap, down the stairs to the hall.
        Walk(-7.5f, 4.5f, -6.45f, 2.5f, -6.45f, 1.5f, -6.45f, 0.8f, -5.5f, 0.2f, -4.5f, 0.2f, -3.6f, 0.2f, -2.1f, 0.25f);
        Jump("jumpEastBtn", new Vector3(1.3f, 4.16f, 0.25f));
        Walk(2.5f, 0.8f, 2.5f, 6.0f, 2.5f, 6.3f, 0.8f, 6.3f, -0.05f, 1.0f, -0.05f, -1.5f);
        Assert.InRange(Player.Transform.Position.Y, 0.8f, 1.2f);

        // Pause, and back to the main menu.
        Press(Key.Escape);
        Assert.True(Obj("pausePanel").ActiveSelf);
        Assert.Equal(0f, host.Clock.TimeScale);
        Press(Key.M);
        Until(() => Scene.Name == "MainMenu", 5f, "the main menu to load");
        Frames(5);

        // The end state.
        Assert.Equal(1f, host.Clock.TimeScale);
        Assert.Equal(0, host.Prefs.GetInt("EnemyOn"));
        Assert.Equal(2, host.Prefs.GetInt("DeadCount"));
        Assert.Equal([4, 5, 3, 2, 1], hidingPlaces);
        var surfaces = Runs(steps);
        output.WriteLine("footsteps: " + string.Join(" ", surfaces));
        Assert.True(InOrder(surfaces, "wood", "metal", "grass"), "no wood, then metal, then grass: " + string.Join(" ", surfaces));
        foreach (var s in new[] { "wood", "metal", "grass", "dirt", "water" }) Assert.Contains(s, surfaces);
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith(DebugLog.ErrorPrefix, StringComparison.Ordinal));
        output.WriteLine($"tour took {time:F0} s of game time");
    }

    // ---- The player's moves -----------------------------------------------------------

    private Engine.Scene Scene => host.ActiveScene!;

    private SceneObject Player => Obj("player");

    private SceneObject Obj(string id) => Scene.AllObjects.FirstOrDefault(o => o.Id == id) ?? throw new InvalidOperationException($"no object with id '{id}' in {Scene.Name}");

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    private void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    private void Frame()
    {
        host.Step(Dt);
        time += Dt;
        if (Scene.Name != "House") return;
        var feet = Obj("footsteps").GetComponent<AudioSource>()!;
        if (feet.isPlaying && feet.clip is { } clip) steps.Add(clip.Name);
    }

    private void Until(Func<bool> done, float seconds, string what)
    {
        for (float t = 0f; !done(); t += Dt)
        {
            if (t > seconds) throw new Xunit.Sdk.XunitException($"waited {seconds} s for {what}");
            Frame();
        }
    }

    private void Press(Key key)
    {
        pilot.Held.Add(key);
        Frame();
        pilot.Held.Remove(key);
        Frame();
    }

    /// <summary>Opens a door as its prompt does, and waits for the swing.</summary>
    private void Open(string door)
    {
        Obj(door).GetComponent<Animator>()!.SetBool("Open", true);
        Seconds(1f);
    }

    /// <summary>Walks to each point (x, z pairs) in turn.</summary>
    private void Walk(params float[] xz)
    {
        for (int i = 0; i + 1 < xz.Length; i += 2)
        {
            var target = new Vector2(xz[i], xz[i + 1]);
            WalkUntil(target, () => Flat(Player.Transform.Position, target) < 0.3f, $"reaching ({xz[i]}, {xz[i + 1]})");
        }
        pilot.Held.Remove(Key.W);
    }

    private static float Flat(Vector3 p, Vector2 t) => Vector2.Distance(new Vector2(p.X, p.Z), t);

    /// <summary>Turns toward the point with the look touch and holds W while roughly facing it, until the condition holds.</summary>
    private void WalkUntil(Vector2 target, Func<bool> done, string what)
    {
        var look = Obj("lookArea").GetComponent<SwipeRotationPlayer>()!;
        float stuck = 0f;
        var last = Player.Transform.Position;
        for (float t = 0f; !done(); t += Dt)
        {
            var p = Player.Transform.Position;
            if (t > 40f || stuck > 3f)
                throw new Xunit.Sdk.XunitException($"{what}: stuck at {Fmt.Of(p)} after {t:F1} s (tour time {time:F0} s)");
            float yaw = TestWorld.Field<float>(look, "yaw");
            float want = MathF.Atan2(target.X - p.X, target.Y - p.Z) * MathUtil.Rad2Deg;
            float error = MathUtil.Wrap180(want - yaw);
            pilot.SteadyLook = new Vector2(Math.Clamp(error / (Dt * LookSpeed), -150f, 150f), 0f);
            if (MathF.Abs(error) < 30f) pilot.Held.Add(Key.W); else pilot.Held.Remove(Key.W);
            Frame();
            stuck = Vector3.Distance(last, Player.Transform.Position) < 0.01f && pilot.Held.Contains(Key.W) ? stuck + Dt : 0f;
            last = Player.Transform.Position;
        }
        pilot.SteadyLook = Vector2.Zero;
    }

    private void Hide(int place)
    {
        pilot.Held.Remove(Key.W);
        Frames(3);
        Assert.True(Obj("hideBtn").ActiveSelf, $"no hide button at hiding place {place}");
        Press(Key.H);
        Assert.False(Player.ActiveSelf);
        Assert.True(Player.GetComponent<PlayerControllerScript>()!.hidden);
        Assert.False(Obj("controls").ActiveSelf);
        var cam = Obj("hidingCam");
        Assert.True(cam.ActiveSelf);
        Assert.Same(cam.GetComponent<Camera>(), Scene.MainCamera);
        Assert.Equal(Obj("hidingPoint" + place).Transform.Position, cam.Transform.Position);
        hidingPlaces.Add(place);
        Seconds(1f);
        Press(Key.H);
        Assert.True(Player.ActiveSelf);
        Assert.False(Player.GetComponent<PlayerControllerScript>()!.hidden);
        Assert.False(cam.ActiveSelf);
        Frames(3);
        Assert.True(Obj("hideBtn").ActiveSelf);
    }

    private void Jump(string button, Vector3 landing)
    {
        pilot.Held.Remove(Key.W);
        Frames(3);
        Assert.True(Obj(button).ActiveSelf, $"no {button} at the jump point");
        Press(Key.J);
        Assert.False(Player.ActiveSelf);
        Seconds(2.2f);
        Assert.True(Player.ActiveSelf);
        Assert.True(Vector3.Distance(landing, Player.Transform.Position) < 0.3f, $"landed at {Fmt.Of(Player.Transform.Position)}");
        Frames(10);
    }

    /// <summary>The surfaces of the footsteps in the order heard, each run of one surface once.</summary>
    private static List<string> Runs(List<string> clips)
    {
        var runs = new List<string>();
        foreach (var c in clips)
        {
            var surface = c.Replace("sounds/step_", "")[..^2];
            if (runs.Count == 0 || runs[^1] != surface) runs.Add(surface);
        }
        return runs;
    }

    private static bool InOrder(List<string> seq, params string[] wanted)
    {
        int k = 0;
        for (int i = 0; i < seq.Count - 1 && k < wanted.Length - 1; i++)
            if (seq[i] == wanted[k] && seq[i + 1] == wanted[k + 1]) k++;
        return k == wanted.Length - 1;
    }
}
