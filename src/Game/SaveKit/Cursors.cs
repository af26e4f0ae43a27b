using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>Hides the mouse cursor in play and shows it while the menu canvas is open.</summary>
public class Cursors : Behaviour
{
    public OnMenu _OnMenu;

    protected override void Start() => App.SetCursor(visible: false, locked: App.CursorLocked);

    /// <summary>Runs before the menu toggles in the same frame, so it judges the canvas as it was.</summary>
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        bool opening = !_OnMenu.MenuCanvas.ActiveSelf;
        App.SetCursor(visible: opening, locked: !opening && App.CursorLocked);
    }
}
