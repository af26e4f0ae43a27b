using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The way out of the grounds: when the player walks into the volume beyond
/// the open main gate, the game stops, the controls go and the escape panel
/// shows; its button goes back to the main menu.
/// </summary>
public class EscapeZone : Behaviour, ISceneValidation
{
    public SceneObject escapePanel;
    public SceneObject[] hideOnEscape = [];
    public bool escaped;

    protected override void OnTriggerEnter(Collider other)
    {
        if (escaped || !other.SceneObject.CompareTag("Player")) return;
        escaped = true;
        foreach (var o in hideOnEscape) o.SetActive(false);
        escapePanel.SetActive(true);
        App.SetCursor(visible: true, locked: false);
        Time.TimeScale = 0f;
        Log.Write("escaped through the main gate");
    }

    /// <summary>The escape panel's button: back to the main menu (build index 0) with time running again.</summary>
    public void OnMainMenu()
    {
        Time.TimeScale = 1f;
        Scenes.LoadScene(0);
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (escapePanel is null) ctx.Error(nameof(escapePanel), "must name the panel shown on escaping");
    }
}
