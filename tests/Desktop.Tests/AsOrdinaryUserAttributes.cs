namespace Lockhouse.Desktop.Tests;

/// <summary>A test that starts the program as the ordinary user "nobody": it needs root (to switch) and setpriv, and is skipped, saying so, without them.</summary>
public sealed class AsOrdinaryUserFactAttribute : FactAttribute
{
    public AsOrdinaryUserFactAttribute()
    {
        if (!OrdinaryUser.Available) Skip = "runs the program as the ordinary user nobody, which needs root and /usr/bin/setpriv on Linux";
    }
}

/// <summary>The theory form of <see cref="AsOrdinaryUserFactAttribute"/>.</summary>
public sealed class AsOrdinaryUserTheoryAttribute : TheoryAttribute
{
    public AsOrdinaryUserTheoryAttribute()
    {
        if (!OrdinaryUser.Available) Skip = "runs the program as the ordinary user nobody, which needs root and /usr/bin/setpriv on Linux";
    }
}

/// <summary>Whether tests can start the program as the ordinary user "nobody" (root switches to it with setpriv).</summary>
internal static class OrdinaryUser
{
    public static bool Available => OperatingSystem.IsLinux() && Environment.UserName == "root" && File.Exists("/usr/bin/setpriv");
}
