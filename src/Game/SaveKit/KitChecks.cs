using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>Content checks shared by the save-slot kit's components.</summary>
internal static class KitChecks
{
    /// <summary>Slot numbers run from 0 to 9: the trigger-flag keys ("NmN" + slot + index) are only unambiguous for one-digit slots.</summary>
    public const int MaxSlots = 10;

    public static void Require(SceneValidationContext ctx, object? value, string field)
    {
        if (value is null) ctx.Error(field, "must be set in the scene");
    }

    public static void RequireEntries<T>(SceneValidationContext ctx, T?[]? values, string field) where T : class
    {
        if (values is null)
        {
            ctx.Error(field, "must be set in the scene");
            return;
        }
        for (int i = 0; i < values.Length; i++)
            if (values[i] is null) ctx.Error(field, $"entry {Fmt.Of(i)} is not set");
    }

    public static void AtMostTenSlots(SceneValidationContext ctx, int count, string field)
    {
        if (count > MaxSlots) ctx.Error(field, $"lists {Fmt.Of(count)} slots; slot numbers run from 0 to 9, so there are ten at most");
    }
}
