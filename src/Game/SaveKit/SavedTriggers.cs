using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The level's one-shot trigger objects and, per save slot, which of them were
/// already used up. When a saved slot is restored the used-up ones are removed.
/// </summary>
public class SavedTriggers : Behaviour, ISceneValidation
{
    public SceneObject[] TriggerObjects = [];
    public NumsSaveds[] _NumsSaveds = [];

    /// <summary>Per slot: 1 for each trigger object that was gone when the slot was saved.</summary>
    public sealed class NumsSaveds
    {
        public int[] SaveTrig = [];
    }

    protected override void Start()
    {
        for (int s = 0; s < _NumsSaveds.Length; s++)
        {
            var trig = _NumsSaveds[s].SaveTrig;
            for (int i = 0; i < trig.Length; i++) trig[i] = Prefs.GetInt(Key(s, i));
        }
        int n = Prefs.GetInt("NmSav");
        if (Prefs.GetInt("Load") == 1 && n >= 0 && n < _NumsSaveds.Length)
        {
            var trig = _NumsSaveds[n].SaveTrig;
            for (int i = 0; i < trig.Length && i < TriggerObjects.Length; i++)
                if (trig[i] == 1) Scene.Destroy(TriggerObjects[i]);
        }
        foreach (var record in _NumsSaveds) Array.Clear(record.SaveTrig);
    }

    public void SaveNums(int nm)
    {
        var trig = _NumsSaveds[nm].SaveTrig;
        for (int i = 0; i < trig.Length; i++) Prefs.SetInt(Key(nm, i), trig[i]);
    }

    internal static string Key(int slot, int index) => "NmN" + Fmt.Of(slot) + Fmt.Of(index);

    public void Validate(SceneValidationContext ctx)
    {
        KitChecks.RequireEntries(ctx, TriggerObjects, nameof(TriggerObjects));
        KitChecks.AtMostTenSlots(ctx, _NumsSaveds.Length, nameof(_NumsSaveds));
        for (int s = 0; s < _NumsSaveds.Length; s++)
        {
            int n = _NumsSaveds[s]?.SaveTrig?.Length ?? -1;
            if (n != TriggerObjects.Length)
                ctx.Error(nameof(_NumsSaveds), $"slot {Fmt.Of(s)} has {(n < 0 ? "no record" : Fmt.Of(n) + " flags")}; every slot needs one flag per trigger object ({Fmt.Of(TriggerObjects.Length)})");
        }
    }
}
