using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The three difficulties, chosen in the main menu and stored under "Difficulty"
/// (0 Easy, 1 Normal, 2 Hard). A difficulty never chosen plays as Normal, which
/// keeps the level's own values and the two days.
/// </summary>
public static class Difficulty
{
    public const string Key = "Difficulty";
    public const int Easy = 0, Normal = 1, Hard = 2;

    public static DifficultyLevel Of(int level) => level switch
    {
        Easy => new("Easy", Speed: 0.8f, Sight: 0.7f, Hearing: 0.6f, StartWait: 1.5f, Days: 3),
        Hard => new("Hard", Speed: 1.3f, Sight: 1.4f, Hearing: 1.5f, StartWait: 0.5f, Days: 1),
        _ => new("Normal", Speed: 1f, Sight: 1f, Hearing: 1f, StartWait: 1f, Days: 2),
    };

    /// <summary>The stored difficulty; Normal when none was chosen, and (with a log line) when the stored value is none of the three.</summary>
    public static int Stored(PreferenceStore prefs, DebugLog log)
    {
        if (!prefs.HasKey(Key)) return Normal;
        int v = prefs.GetInt(Key);
        if (v is Easy or Normal or Hard) return v;
        log.Write($"The stored \"{Key}\" is {Fmt.Of(v)}, which is no difficulty (0 Easy, 1 Normal, 2 Hard): playing Normal");
        return Normal;
    }
}
