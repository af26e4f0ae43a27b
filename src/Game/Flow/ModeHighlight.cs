using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Marks the chosen mode in the main menu: shows the highlight of the enemy-mode
/// button while "EnemyOn" is 1 and that of the ghost-mode button otherwise (a
/// mode never chosen plays as ghost mode). It reads the stored mode when the menu
/// opens, so the choice of an earlier launch shows, and again on
/// <see cref="Refresh"/>, which the mode buttons call after storing their mode.
/// </summary>
public class ModeHighlight : Behaviour
{
    public SceneObject enemyModeHighlight;
    public SceneObject ghostModeHighlight;

    protected override void Start() => Refresh();

    public void Refresh()
    {
        bool enemyMode = Prefs.GetInt("EnemyOn") == 1;
        enemyModeHighlight.SetActive(enemyMode);
        ghostModeHighlight.SetActive(!enemyMode);
    }
}
