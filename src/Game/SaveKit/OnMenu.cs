using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>The pause key (Escape unless rebound) opens and closes the menu canvas; it always opens on the main panel.</summary>
public class OnMenu : Behaviour, ISceneValidation
{
    public SceneObject MenuCanvas;
    public Menu _Menu;

    // Runs after every Update, so Cursors (in Update) sees the canvas as it was before this frame's toggle.
    protected override void LateUpdate()
    {
        if (!Host.KeyMap.Down("Pause")) return;
        if (MenuCanvas.ActiveSelf)
        {
            MenuCanvas.SetActive(false);
            return;
        }
        _Menu.Obvod.RectTransform.anchoredPosition = Vector2.Zero;
        MenuCanvas.SetActive(true);
        _Menu.OptionsParentObject.SetActive(false);
        _Menu.CreditsParentObject.SetActive(false);
        _Menu.SaveLoadParentObject.SetActive(false);
        _Menu.MenuParentObject.SetActive(true);
    }

    public void Validate(SceneValidationContext ctx)
    {
        KitChecks.Require(ctx, MenuCanvas, nameof(MenuCanvas));
        KitChecks.Require(ctx, _Menu, nameof(_Menu));
    }
}
