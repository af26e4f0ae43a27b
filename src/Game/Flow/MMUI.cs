using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The main menu: stores the chosen mode, gives the player the days of the
/// chosen difficulty (two on Normal) every time the menu opens, starts the first level (built ahead on a worker
/// from the menu's second frame), opens the store pages, and keeps the
/// menu's creature eating (1.2 s of every 4.2 s, from 3 s after the menu opens).
/// </summary>
public class MMUI : Behaviour
{
    public Animator enemy;

    private StoreLinks links = new();

    protected override void Awake()
    {
        links = StoreLinks.Load(Host);
    }

    protected override void Start()
    {
        Prefs.SetInt("DeadCount", Difficulty.Of(Difficulty.Stored(Prefs, Log)).Days);
        Invoke(nameof(EatingBool), 3f);
    }

    private int updates;

    protected override void Update()
    {
        // Once the menu's first frame is on screen, the first level is built on a worker while the
        // menu shows, so Play only switches to it.
        if (++updates == 2) Scenes.Prepare(1);
    }

    public void OnModeSelection(int mode) => Prefs.SetInt("EnemyOn", mode);

    public void OnPlay() => Scenes.LoadSceneAsync(1);

    public void OnRateUS() => App.OpenUrl(links.gamePage);

    public void OnMoreGames() => App.OpenUrl(links.developerPage);

    private void EatingBool()
    {
        enemy.SetBool("Eating", true);
        Invoke(nameof(BoolFalse), 1.2f);
    }

    private void BoolFalse()
    {
        enemy.SetBool("Eating", false);
        Invoke(nameof(EatingBool), 3f);
    }
}
