using System.Numerics;
using Lockhouse.Desktop;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Outdoor;

/// <summary>
/// The outdoor level reached from the house's completion panel and played
/// through to the escape panel and back to the main menu, with the creature
/// out, by the stick, swipes and taps; then the same input, written as a
/// script, played again by the headless program.
/// </summary>
public class OutdoorWalkthroughTests
{
    private static readonly Dictionary<string, int> EnemyMode = new() { ["EnemyOn"] = 1, ["DeadCount"] = 2 };

    [Fact]
    public void From_the_house_completion_panel_the_grounds_are_solved_to_the_escape_panel_and_the_main_menu_and_the_script_replays()
    {
        using var pilot = OutdoorPilot.Create(EnemyMode);
        ContinueFromTheHouse(pilot);

        // The grounds start cleanly: time runs, the creature is out, the controls are up, nothing went wrong.
        Assert.Equal("OutDoorScene", pilot.Scene.Name);
        pilot.StartScript();
        pilot.CheckShortcuts = true;
        pilot.Frames(10);
        Assert.Equal(1f, pilot.Host.Clock.TimeScale);
        Assert.Equal(1, pilot.Host.Prefs.GetInt("OutterLevelLoaded"));
        Assert.True(pilot.IsShown("Creature") && pilot.IsShown("Joystick") && pilot.IsShown("LookArea"));
        AssertNoErrors(pilot.Lines);

        try { Solve(pilot); }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            throw new InvalidOperationException(e.Message + "\nlog errors:\n" + string.Join("\n", Errors(pilot.Lines).Take(10)), e);
        }
        Assert.Equal("MainMenu", pilot.Scene.Name);
        AssertNoErrors(pilot.Lines);
        // On the way, of two prompts on screen together with one key, one was always aimed at last to take the press.
        Assert.Empty(pilot.ShortcutClashes);

        // The same input as a script, played by the headless program from the grounds' first frame.
        var replay = Replay(pilot.Script);
        Assert.True(replay.Code == 0, replay.Err + "\n" + Tail(replay.Log));
        Assert.Contains("escaped through the main gate", replay.Log);
        Assert.DoesNotContain(DebugLog.ErrorPrefix, replay.Log);
    }

    /// <summary>
    /// The house up to its completion panel: the chain itself is the house's own test; here its
    /// three last locks are counted open, the ending plays, and the panel's Continue is tapped.
    /// </summary>
    private static void ContinueFromTheHouse(OutdoorPilot pilot)
    {
        Assert.True(pilot.Host.LoadFirstScene("House"), string.Join("\n", pilot.Lines));
        pilot.Seconds(23f);
        var locks = pilot.Scene.FindComponent<UnLockScript>()!;
        locks.redLockDone = locks.blueLockDone = locks.thatLockDone = true;
        var panel = pilot.Scene.AllObjects.First(o => o.Id == "levelCompletePanel");
        pilot.WaitUntil(() => panel.ActiveInHierarchy, 30f, "the house's completion panel");
        var next = panel.Transform.Find("Frame/Continue")?.SceneObject ?? throw new InvalidOperationException("no Continue on the completion panel");
        // Recording starts with the grounds' first frame: tap, and stop as soon as the scene has switched.
        pilot.Tap(next.Path, () => pilot.Scene.Name == "OutDoorScene");
    }

    /// <summary>The chain of OutDoorScene.design.md, step by step.</summary>
    internal static void Solve(OutdoorPilot p)
    {
        // The chain file follows the play: every step's own condition holds at some frame.
        var file = LevelChain.FileFor(TestWorld.RepoContent(), "OutDoorScene")!;
        var chain = new ChainProgress(new ChainWorld(p.Scene, LevelChain.Load(file, new Diagnostics())!), marksNeeded: false);
        p.EachFrame = () => chain.Update();

        // The porch: the door, the bag and its flashlight, the key box and the green key.
        p.WalkTo(0f, -15.2f);
        p.Face("/PorchDoor/Leaf");
        p.Tap("H_DoorBtn");
        p.Seconds(1.2f);
        p.Route((0f, -16.4f), (0f, -17.6f));
        p.Face("ToolBag");
        p.Tap("BagPickUpBtn");
        p.Face("Flashlight");
        p.Tap("pickUpFlashBtn");
        Assert.True(p.IsShown("Torch"));
        p.Face("/KeyBox/Intact/Glass");
        p.Tap("breakGlassBtn");
        p.Face("GreenKey");
        Assert.True(p.IsShown("greenKeyTxt"));
        p.Tap("pickUpBtn");
        Assert.True(p.Controller.hasKey1 && p.Controller.keyInHand);

        // The garden gate and the shed: the green padlock, the drawer and the screwdriver,
        // the claw hammer; the green key is dropped to free the hand for the sledgehammer.
        p.Route((0f, -16.4f), (0f, -15f), (-8.8f, -7.55f));
        p.Face("/GardenGate/Leaf");
        p.Tap("openBtn3");
        p.Seconds(1.2f);
        p.Route((-11.5f, -7.55f), (-13.6f, -8.55f));
        p.Face("GreenPadlock");
        p.Tap("UnlockBtn");
        p.Seconds(0.5f);
        p.Face("/ShedDoor/Leaf");
        Assert.False(p.IsShown("isLockedTxt"));
        p.Tap("openBtn1");
        p.Seconds(1.2f);
        p.Route((-16.2f, -8.55f), (-17f, -8.3f));
        p.Face("/Drawer/Leaf");
        p.Tap("openDrawerBtn");
        p.Seconds(0.8f);
        p.Face("ScrewDriver");
        p.Tap("takeScrewdriverBtn");
        p.Face("Hammer");
        p.Tap("pickUphammer2Btn");
        Assert.True(p.Controller.hashammer1 && p.Controller.ScrewDriverBool);
        p.Tap("goldkeydropbtn");
        Assert.False(p.Controller.keyInHand);
        p.WalkTo(-18.2f, -9.6f);
        p.Face("Sledgehammer");
        p.Tap("pickUpHammerBtn");
        Assert.True(p.Controller.hasHammer);
        Assert.Contains("Hammer playerpref = 0", p.Lines);

        // The toilet hut: the mirror and the silver key behind it, the cistern and the small key.
        p.Route((-16.2f, -8.55f), (-13.5f, -8.55f), (-11.5f, -7.55f), (-8.8f, -7.55f), (0f, -8.5f), (9.7f, -10.75f));
        p.Face("/HutDoor/Leaf");
        p.Tap("openBtn2");
        p.Seconds(1.2f);
        p.WalkTo(11.8f, -10.75f);
        p.Face("/Mirror/Glass");
        p.Tap("breakMirrorBtn");
        p.Seconds(0.5f);
        p.Face("SafeKey");
        p.Tap("takeSafeKeyBtn");
        p.Face("/Cistern/Lid");
        p.Tap("toiletLidBtn");
        p.Seconds(1f);
        p.Face("SmallKey");
        p.Tap("pickUpkeyholekeyBtn");
        Assert.True(p.Controller.haskeyholekey && p.Controller.hassafeKey);
        p.Face("Blockage");
        Assert.True(p.IsShown("blockageTxt"));

        // The rotten boards, and the plunger in the back garden while the creature is up the far end.
        p.Route((10f, -10.75f), (10f, -8.6f), (14.6f, -5f));
        p.Face("RottenBoards");
        p.Tap("UnlockHammerBtn");
        // It has seen the boards go: back off out of its sight until it walks on.
        p.WalkTo(10.5f, -5f);
        var creature = p.Object("Creature");
        float lastZ = creature.Transform.Position.Z;
        p.WaitUntil(() =>
        {
            float z = creature.Transform.Position.Z;
            bool northward = z > lastZ;
            lastZ = z;
            return northward && z > 2f;
        }, 60f, "the creature to walk off up the garden");
        p.Route((14f, -5f), (17.5f, -4.5f), (20.2f, -1.8f));
        p.Face("Plunger");
        p.Tap("takePlungerBtn");
        p.Route((17.5f, -4.5f), (13.5f, -5f));
        Assert.True(p.Controller.hasplunger);
        Assert.False(p.Player.GetComponent<FirstPersonController>()!.isCaught);

        // Back in the hut: the plunger clears the basin and the golden key comes up; the
        // sledgehammer is dropped to take it.
        p.Route((10f, -8.6f), (10f, -10.75f), (11.8f, -10.75f));
        p.Face("Blockage");
        p.Tap("UnlockBlockageBtn");
        p.Seconds(0.5f);
        p.Tap("hammerdropbtn");
        Assert.False(p.Controller.keyInHand || p.Controller.hasHammer);
        p.Face("GoldenKey");
        p.Tap("pickUpGoldenLockkeyBtn");
        Assert.True(p.Controller.hasGoldlockKey && p.Controller.keyInHand);

        // The barn: the golden padlock on the side door, the nail gun, the keyhole of the
        // cupboard and the wire cutter in it, the nails for the loft stairs, the notebook.
        p.Route((10f, -10.75f), (10f, -8.6f), (3f, -2f), (-6.6f, 6.45f));
        p.Face("GoldenPadlock");
        p.Tap("UnlockGoldlockBtn");
        p.Seconds(0.5f);
        p.Face("/BarnSideDoor/Leaf");
        p.Tap("openBtn");
        p.Seconds(1.2f);
        Assert.Equal("Door", p.Object("/BarnSideDoor/Leaf").Tag);
        p.Route((-9.3f, 6.45f), (-12f, 7.3f), (-18.2f, 7.3f), (-18.3f, 8.6f));
        p.Face("Nail Gun");
        Assert.True(p.IsShown("nailGunTxt"));
        p.Tap("takeNailGunBtn");
        Assert.True(p.Controller.hasNailGun);
        p.Route((-18.2f, 7.3f), (-10.9f, 7.1f));
        p.Face("Keyhole");
        p.Tap("UnlockkeyholeBtn");
        p.Face("/Cupboard/Hinge/Leaf");
        p.Tap("openBtn5");
        p.Seconds(1f);
        p.Face("WireCutter");
        p.Tap("takeWireCutterBtn");
        Assert.True(p.Controller.hasWireCutter);
        p.WalkTo(-11.3f, 7.9f);
        p.Face("LooseSteps");
        p.Tap("pickUpNailBtn");
        Assert.True(p.IsShown("MissingSteps"));
        p.Route((-9.1f, 7.4f), (-9.1f, 12.6f), (-13.8f, 13.45f));
        p.Face("/StoreDoor/Leaf");
        p.Tap("openBtn7");
        p.Seconds(1.2f);
        p.WalkTo(-16.3f, 13.45f);
        p.Face("book");
        p.Tap("pickUpFileBtn");
        Assert.True(p.Controller.hasFile);
        p.Route((-14f, 13.45f), (-9.1f, 12.7f), (-9.1f, 7.6f), (-9.3f, 6.45f), (-6.6f, 6.45f));

        // The pump room: the planks, the keypad and the gear, the pump's screws and its gear,
        // the fuse box and the creature's breaker, the blue key in the bucket.
        p.Route((0f, 6.6f), (9f, 6.6f));
        foreach (var plank in new[] { "PlankHigh", "PlankMiddle", "PlankLow" })
        {
            p.Face(plank);
            p.Tap("Unlockhamer1Btn");
        }
        p.Face("/PumpRoomDoor/Leaf");
        p.Tap("openBtn4");
        p.Seconds(1.2f);
        p.Route((9f, 8.9f), (7.3f, 10f));
        p.Face("Keypad");
        p.Tap("UnlockFileBtn");
        p.Seconds(0.8f);
        p.Face("GearKey");
        p.Tap("takeGearBtn");
        Assert.True(p.Controller.hasGearbool);
        Assert.Contains("in pickup gear", p.Lines);
        p.WalkTo(10f, 10.25f);
        p.Face("GearSocket");
        Assert.False(p.IsShown("missingGearTxt"));
        foreach (var screw in new[] { "Screw1", "Screw2", "Screw3", "Screw4" })
        {
            p.Face(screw);
            p.Tap("UnlockScrew");
        }
        p.Seconds(0.5f);
        p.Face("GearSocket");
        p.Tap("unlockGearBtn");
        p.Seconds(5.5f);
        p.Route((7.6f, 11f), (7.5f, 12.6f));
        p.Face("/FuseBox/Wire");
        p.Tap("UnlockWireBtn");
        Assert.False(p.IsShown("GatePower"));
        p.Seconds(0.8f);
        p.Face("Breaker");
        p.Tap("creatureSwitchBtn");
        Assert.False(p.Object("Creature").ActiveSelf);
        p.WalkTo(7.8f, 11f);
        p.Tap("GoldlockdropBtn");
        p.Face("/Winch/Bucket/key2 MD");
        p.Tap("pickUpKey2Btn");
        Assert.True(p.Controller.hasKey2);
        // Put down, the blue key is "key2" in the world; taking it again puts it away (the count is
        // even), and its slot brings it out.
        p.Tap("blueKeyDropBtn");
        Assert.False(p.Controller.hasKey2);
        p.Seconds(1.6f);
        // It lies at the foot of the well, too close to see from where the player stands: a step back.
        p.WalkTo(7.3f, 10.1f);
        p.Face("/key2 MD");
        p.Tap("takeBlueKeyBtn");
        Assert.False(p.IsShown("/key2 MD") || p.Controller.hasKey2);
        p.Tap("slotBlueKey");
        Assert.True(p.Controller.hasKey2 && p.IsShown("HeldBlueKey"));

        // The gatehouse: the blue padlock, the safe and the gate key.
        p.Route((9f, 9f), (9f, 7f), (4.6f, 7f), (4.6f, 15.6f), (5.5f, 16.2f));
        p.Face("BluePadlock");
        p.Tap("UnlockKey2Btn");
        p.Seconds(0.5f);
        p.Face("/GatehouseDoor/Leaf");
        p.Tap("openBtn6");
        p.Seconds(1.2f);
        p.Route((5.5f, 18.4f), (5.7f, 19.4f));
        p.Face("/Safe/Door/Lock");
        p.Tap("UnlockSafekeyBtn");
        p.Seconds(1.5f);
        p.Face("GateKey");
        p.Tap("pickupMainGatekeyBtn");
        Assert.True(p.Controller.hasGateKey);

        // The main gate, and out.
        p.Route((5.5f, 18.4f), (5.5f, 16.5f), (0f, 20.4f));
        p.Face("GatePadlock");
        p.Tap("unlockGateBtn");
        p.Seconds(3f);
        p.WalkTo(0f, 23f);
        p.WalkTo(0f, 26f, until: () => p.IsShown("/HUD/Escaped"));
        Assert.True(p.IsShown("/HUD/Escaped"));
        p.Frames(1);
        Assert.True(chain.Current is null, $"the chain file's step {chain.Current?.Id} was never seen done");
        p.EachFrame = null;
        Assert.Equal(0f, p.Host.Clock.TimeScale);
        p.Tap("/HUD/Escaped/MainMenu");
        p.WaitUntil(() => p.Scene.Name == "MainMenu", 5f, "the main menu");
    }

    private static IEnumerable<string> Errors(IReadOnlyList<string> lines) => lines.Where(l => l.StartsWith(DebugLog.ErrorPrefix, StringComparison.Ordinal));

    private static void AssertNoErrors(IReadOnlyList<string> lines)
    {
        var errors = Errors(lines).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    private static string Tail(string log) => string.Join("\n", log.Split('\n').TakeLast(40));

    /// <summary>Plays a script with the headless program on the repository's content, the creature out.</summary>
    internal static (int Code, string Err, string Log) Replay(string script)
    {
        var root = Path.Combine(Path.GetTempPath(), "lockhouse-replay-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        try
        {
            OutdoorPilot.WritePrefs(data, EnemyMode);
            var file = Path.Combine(root, "walkthrough.script");
            File.WriteAllText(file, script);
            var log = Path.Combine(root, "run.log");
            var err = new StringWriter();
            int code = CommandLine.Run(["--headless", "--scene", "OutDoorScene", "--content", TestWorld.RepoContent(), "--data-dir", data, "--log", log, "--script", file], TextWriter.Null, err);
            return (code, err.ToString(), File.Exists(log) ? File.ReadAllText(log) : "");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }
}
