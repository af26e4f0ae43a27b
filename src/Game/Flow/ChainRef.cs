namespace Lockhouse.Game;

/// <summary>
/// An object named by a chain file, with where it was written. The text is a
/// scene id ("greenKey"), an id followed by the inner ids of a prefab instance
/// or the names of children ("kitchenDoor/leaf", "hallChest/Slot Middle/Drawer"),
/// or a path of names from a root object ("/Screw1").
/// </summary>
public sealed record ChainRef(string Text, int Line, int Column)
{
    public override string ToString() => Text;
}
