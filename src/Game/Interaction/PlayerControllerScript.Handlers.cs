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
        obj.Transform.Position = DropPoint();
        obj.SetActive(true);
        keyInHand = false;
        if (enemy.ActiveInHierarchy) enemy.GetComponent<EnemyController>()!.SetDestinationEnemy(Transform);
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
        window.SetActive(false);
        triangel.SetActive(true);
        foreach (var shard in triangels) shard.GetComponent<Rigidbody>()!.isKinematic = false;
        breakBathroomGlassBtn.SetActive(false);
    }

    /// <summary>Shoots the enemy out of the level: it falls, is taken away after 2.5 s and comes back 30 s later.</summary>
    public void OnShootEnemy()
    {
        hasBullets = false;
        // The gun is empty now: take the shoot prompt away so an empty gun cannot fire again.
        shootEnemyBtn.SetActive(false);
        fireAnimator.SetBool("IsFiring", true);
        enemy.GetComponent<Animator>()!.SetBool("Dead", true);
        Invoke("TurnOffEnemey", 2.5f);
    }

    public void TurnOffEnemey()
    {
        enemy.SetActive(false);
        fireAnimator.SetBool("IsFiring", false);
        enemyOutText.Enabled = true;
        enemyOutText.CrossFadeAlpha(1f, 2f, false);
        Invoke("TextOff", 2f);
        Invoke("TurnOnEnemey", 30f);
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
