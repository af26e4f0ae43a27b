using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Starts the outdoor level the same way however it was reached (from the
/// house's completion panel, or loaded on its own): time runs, and in ghost
/// mode (stored "EnemyOn" 0) the creature and what only serves against it
/// (the switch that turns it off) are hidden.
/// </summary>
public class LevelStart : Behaviour, ISceneValidation
{
    public SceneObject enemy;
    public SceneObject[] enemyOnly = [];

    // As the scene becomes the active one, so that even its first frame runs at full speed after a
    // panel that had stopped time.
    protected override void Awake() => Time.TimeScale = 1f;

    protected override void Start()
    {
        bool enemyOn = Prefs.GetInt("EnemyOn") != 0;
        enemy.SetActive(enemyOn);
        foreach (var o in enemyOnly) o.SetActive(enemyOn);
        Log.Write(enemyOn ? "outdoor level: the creature is out" : "outdoor level: ghost mode");
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (enemy is null) ctx.Error(nameof(enemy), "must name the creature");
    }
}
