using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The main menu's difficulty buttons: a press stores the difficulty, gives the
/// days it allows, and frames its button; the stored choice is framed when the
/// menu opens (Normal when none was made; the menu gives its days then).
/// </summary>
public class DifficultyChoice : Behaviour, ISceneValidation
{
    /// <summary>The frames of the Easy, Normal and Hard buttons, in that order.</summary>
    public SceneObject[] highlights = [];

    protected override void Start() => Frame(Difficulty.Stored(Prefs, Log));

    public void OnDifficulty(int level)
    {
        if (level is not (Difficulty.Easy or Difficulty.Normal or Difficulty.Hard)) return;
        Prefs.SetInt(Difficulty.Key, level);
        Prefs.SetInt("DeadCount", Difficulty.Of(level).Days);
        Frame(level);
    }

    private void Frame(int level)
    {
        for (int i = 0; i < highlights.Length; i++) highlights[i].SetActive(i == level);
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (highlights.Length != 3 || Array.IndexOf(highlights, null) >= 0) ctx.Error(nameof(highlights), "must list the frames of the Easy, Normal and Hard buttons");
    }
}
