using Lockhouse.Engine;

namespace Lockhouse.Game;

// The pick-up, drop, bullets, shoot and break handlers of the house's level controller.
public partial class PlayerControllerScript
{
    private void PickUp(SceneObject model, ref bool flag, SceneObject dropButton, SceneObject hands)
    {
        rayCastObj.SetActive(false);
        model.SetActive(true);
        flag = true;
        keyInHand = true;
        dropButton.SetActive(true);
        hands.SetActive(true);
    }

    public void OnPickUpGreenKey() => PickUp(inHandGreenkey, ref hasGreenKey, greenKeyDropBtn, keyHands);
    public void OnPickUpRedKey() => PickUp(inHandRedkey, ref hasRedKey, redKeyDropBtn, keyHands);
    public void OnPickUpBlueKey() => PickUp(inHandBluekey, ref hasBlueKey, blueKeyDropBtn, keyHands);
    public void OnPickUpThatLockKey() => PickUp(inHandThatLockkey, ref hasThatLockKey, thatLockKeyDropBtn, keyHands);
    public void OnPickUpHammer() => PickUp(inHandHammer, ref hashammer, hammerDropBtn, keyHands);
    public void OnPickUpScrewDriver() => PickUp(inHandScrewDriver, ref hasScrewDriver, screwDriverDropBtn, keyHands);
    public void OnPickUpWireCutter() => PickUp(inHandWireCutter, ref hasWireCutter, wireCutterDropBtn, keyHands);
    public void OnPickUpCode() => PickUp(inHandCode, ref hasCode, CodeDropBtn, keyHands);
    public void OnPickUpCarKey() => PickUp(inHandCarKey, ref hasCarKey, CarKeyDropBtn, keyHands);
    public void OnPickUpGun() => PickUp(inHandGun, ref hasGun, GunDropBtn, gunHands);

    public void OnPickUpBullets()
    {
        rayCastObj.SetActive(false);
        hasBullets = true;
    }

    private void Drop(SceneObject model, SceneObject obj, ref bool flag)
    {
        model.SetActive(false);
        var at = DropPoint();
        obj.Transform.Position = at;
        obj.SetActive(true);
        keyInHand = false;
        // The clatter carries as far as the floor lets it; a creature that hears it comes to where the player stood.
        Scene.GetSystem<Noises>().Make(at, Noises.ItemLanding(FloorTag(Scene, at)), "an item dropped", Transform);
        flag = false;
        keyHands.SetActive(false);
    }

    /// <summary>
    /// On the floor in front of the player, never inside or behind a wall (the drop point under
    /// the player tilts with the look and would swing through one); the drop point itself only
    /// serves a player without a capsule.
    /// </summary>
    private System.Numerics.Vector3 DropPoint()
    {
        var capsule = GetComponent<CharacterCapsule>();
        return capsule is null ? dropPosition.Position : DropPlacement.InFront(Scene.Physics, capsule, Transform.Forward);
    }

    /// <summary>The tag of the floor under a point (the footsteps' surface tags), or null.</summary>
    internal static string? FloorTag(Scene scene, System.Numerics.Vector3 at) =>
        scene.Physics.Raycast(at + new System.Numerics.Vector3(0f, 0.3f, 0f), -System.Numerics.Vector3.UnitY, out var hit, 1f, DropPlacement.Solid(scene), QueryTriggers.Ignore)
            ? hit.collider.SceneObject.Tag
            : null;

    public void OnDropGreenKey(SceneObject obj) => Drop(inHandGreenkey, obj, ref hasGreenKey);
    public void OnDropRedKey(SceneObject obj) => Drop(inHandRedkey, obj, ref hasRedKey);
    public void OnDropBlueKey(SceneObject obj) => Drop(inHandBluekey, obj, ref hasBlueKey);
    public void OnDropThatLockKey(SceneObject obj) => Drop(inHandThatLockkey, obj, ref hasThatLockKey);
    public void OnDropHammer(SceneObject obj) => Drop(inHandHammer, obj, ref hashammer);
    public void OnDropScrewDriver(SceneObject obj) => Drop(inHandScrewDriver, obj, ref hasScrewDriver);
    public void OnDropWireCutter(SceneObject obj) => Drop(inHandWireCutter, obj, ref hasWireCutter);
    public void OnDropCode(SceneObject obj) => Drop(inHandCode, obj, ref hasCode);
    public void OnDropCarKey(SceneObject obj) => Drop(inHandCarKey, obj, ref hasCarKey);

    /// <summary>Puts the gun down; unlike the other items it does not call the enemy.</summary>
    public void OnDropGun(SceneObject obj)
    {
        inHandGun.SetActive(false);
        obj.Transform.Position = DropPoint();
        obj.SetActive(true);
        keyInHand = false;
        hasGun = false;
        gunHands.SetActive(false);
    }

    public void OnBreakBathroomGlass()
    {
        Scene.GetSystem<Noises>().Make(window.Transform.Position, Noises.BreakingGlass, "breaking glass");
        window.SetActive(false);
        triangel.SetActive(true);
        foreach (var shard in triangels) shard.GetComponent<Rigidbody>()!.isKinematic = false;
        breakBathroomGlassBtn.SetActive(false);
    }

    /// <summary>Shoots the enemy out of the level: it falls, is taken away after 2.5 s and comes back 30 s later.</summary>
    public void OnShootEnemy()
    {
        hasBullets = false;
        Scene.GetSystem<Noises>().Make(Transform.Position, Noises.Shot, "a shot", Transform);
        // The gun is empty now: take the shoot prompt away so an empty gun cannot fire again.
        shootEnemyBtn.SetActive(false);
        fireAnimator.SetBool("IsFiring", true);
        enemy.GetComponent<Animator>()!.SetBool("Dead", true);
        Invoke(nameof(TurnOffEnemey), 2.5f);
    }

    public void TurnOffEnemey()
    {
        enemy.SetActive(false);
        fireAnimator.SetBool("IsFiring", false);
        enemyOutText.Enabled = true;
        enemyOutText.CrossFadeAlpha(1f, 2f, false);
        Invoke(nameof(TextOff), 2f);
        Invoke(nameof(TurnOnEnemey), 30f);
    }

    public void TextOff() => enemyOutText.Enabled = false;

    public void TurnOnEnemey()
    {
        enemy.SetActive(true);
        enemy.GetComponent<EnemyController>()!.RelocateBunny();
    }

    public void OnCameraBreakPoint()
    {
        workingCam.SetActive(false);
        brokenCam.SetActive(true);
        brokenCam.GetComponent<Animator>()!.SetBool("Broken", true);
    }
}
