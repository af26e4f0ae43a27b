namespace Lockhouse.Game;

/// <summary>
/// One difficulty: how the creature's speed, sight and hearing and its wait after
/// the opening scale the values the level gives it, and how many days the menu gives.
/// </summary>
public readonly record struct DifficultyLevel(string Name, float Speed, float Sight, float Hearing, float StartWait, int Days);
