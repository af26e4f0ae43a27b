using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>Hides the mouse cursor in play and shows it while the menu canvas is open.</summary>
public class Cursors : Behaviour, ISceneValidation
{
    public OnMenu _OnMenu;

    /// <summary>
    /// In a level the menu canvas starts hidden and so does the cursor. A title
    /// scene opens on its menu, and hiding the cursor over an open menu would
    /// leave the player pointing blind, so there it stays visible.
    /// </summary>
    protected override void Start()
    {
        bool menuOpen = _OnMenu.MenuCanvas.ActiveSelf;
        App.SetCursor(visible: menuOpen, locked: !menuOpen && App.CursorLocked);
    }

    /// <summary>Runs before the menu toggles in the same frame, so it judges the canvas as it was.</summary>
    protected override void Update()
    {
        if (!Host.KeyMap.Down("Pause")) return;
        bool opening = !_OnMenu.MenuCanvas.ActiveSelf;
        App.SetCursor(visible: opening, locked: !opening && App.CursorLocked);
    }

    public void Validate(SceneValidationContext ctx) => KitChecks.Require(ctx, _OnMenu, nameof(_OnMenu));
}
