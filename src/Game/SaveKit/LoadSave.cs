using System.Globalization;
using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// On the player of an exploration level: restores the chosen slot when the
/// level starts, and saves the player's position and the used-up triggers into
/// a slot when a save button is pressed.
/// </summary>
public class LoadSave : Behaviour, ISceneValidation, ISceneCallValidation
{
    public SceneObject Player;
    public Vector3 ZeroPosition;
    public Text[] ButtonsSaved = [];
    public SavedTriggers _SavedTriggers;
    private Menu? _Menu;

    protected override void Start()
    {
        _Menu = Scene.MainCamera?.GetComponent<Menu>();
        int n = Prefs.GetInt("NmSav");
        if (Prefs.GetInt("Load") == 1)
        {
            Transform.Position = new Vector3(
                Prefs.GetFloat("LoadX" + Fmt.Of(n)),
                Prefs.GetFloat("LoadY" + Fmt.Of(n)),
                Prefs.GetFloat("LoadZ" + Fmt.Of(n)));
        }
        else
        {
            Transform.Position = ZeroPosition;
        }
    }

    /// <summary>
    /// The slots a save button can name: one caption and one record of used-up triggers each,
    /// and one-digit numbers only (the trigger keys join the slot and trigger numbers).
    /// </summary>
    private int SlotCount => Math.Min(Math.Min(ButtonsSaved.Length, _SavedTriggers?._NumsSaveds.Length ?? 0), KitChecks.MaxSlots);

    public void PlayerSaved(int numSaved)
    {
        // A slot that does not exist is refused before anything is written, so no slot is left half saved.
        if (numSaved < 0 || numSaved >= SlotCount)
        {
            Log.Write($"PlayerSaved: there is no slot {Fmt.Of(numSaved)} (the slots are 0 to {Fmt.Of(SlotCount - 1)}); nothing was saved");
            return;
        }
        _Menu?.PlayClick();
        string s = Fmt.Of(numSaved);
        var p = Player.Transform.Position;
        Prefs.SetFloat("LoadX" + s, p.X);
        Prefs.SetFloat("LoadY" + s, p.Y);
        Prefs.SetFloat("LoadZ" + s, p.Z);
        Prefs.SetString("TimeSave" + s, Host.GetService<LocalClock>().Now().ToString(CultureInfo.CurrentCulture));
        Prefs.SetInt("Saved" + s, 1);
        Prefs.SetInt("Sav", 1);
        var record = _SavedTriggers._NumsSaveds[numSaved].SaveTrig;
        for (int i = 0; i < _SavedTriggers.TriggerObjects.Length && i < record.Length; i++)
            if (_SavedTriggers.TriggerObjects[i] == null) record[i] = 1;
        _SavedTriggers.SaveNums(numSaved);
        ButtonsSaved[numSaved].text = "Saved: " + Prefs.GetString("TimeSave" + s);
    }

    public void Validate(SceneValidationContext ctx)
    {
        KitChecks.Require(ctx, Player, nameof(Player));
        KitChecks.Require(ctx, _SavedTriggers, nameof(_SavedTriggers));
        KitChecks.RequireEntries(ctx, ButtonsSaved, nameof(ButtonsSaved));
        KitChecks.AtMostTenSlots(ctx, ButtonsSaved.Length, nameof(ButtonsSaved));
    }

    public string? CheckCall(string method, object? arg)
    {
        if (method != nameof(PlayerSaved) || arg is not int slot) return null;
        int n = SlotCount;
        if (slot >= 0 && slot < n) return null;
        return $"slot {Fmt.Of(slot)} does not exist: the slots are 0 to {Fmt.Of(n - 1)} ({Fmt.Of(ButtonsSaved.Length)} captions in ButtonsSaved, {Fmt.Of(_SavedTriggers?._NumsSaveds.Length ?? 0)} slot records in SavedTriggers, ten at most)";
    }
}
