namespace Lockhouse.Game;

/// <summary>Identifies the game's component assembly.</summary>
public static class GameInfo
{
    public const string Title = "Lockhouse";
}
