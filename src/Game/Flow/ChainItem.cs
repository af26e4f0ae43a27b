namespace Lockhouse.Game;

/// <summary>An item of a level's chain: what it is called in texts, its object in the world and the model shown while it is held.</summary>
public sealed record ChainItem(string Id, string Name, ChainRef? World, ChainRef? Held, int Line, int Column);
