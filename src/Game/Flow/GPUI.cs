using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>The in-game panel: the mode's starting message, pause and resume, and the way back to the menu.</summary>
public class GPUI : Behaviour
{
    public SceneObject enemyModeStartingTxt;
    public SceneObject ghostModeStartingTxt;
    public AdNetworkScript ads;

    protected override void Start()
    {
        if (Prefs.GetInt("EnemyOn") == 0)
        {
            enemyModeStartingTxt.SetActive(false);
            ghostModeStartingTxt.SetActive(true);
        }
    }

    public void OnPause() => Time.TimeScale = 0f;

    public void OnResume() => Time.TimeScale = 1f;

    /// <summary>Shows an interstitial and lets time run again; the button's own binding loads the menu.</summary>
    public void OnMainMenu()
    {
        ads.ShowInterstitialPrimary();
        Time.TimeScale = 1f;
    }
}
