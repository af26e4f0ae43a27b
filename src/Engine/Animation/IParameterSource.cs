namespace Lockhouse.Engine;

/// <summary>Named animation parameters that other systems may read (navigation reads a door's "Open").</summary>
public interface IParameterSource
{
    bool TryGetBool(string name, out bool value);
}
