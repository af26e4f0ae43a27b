namespace Lockhouse.Game;

/// <summary>One caption of content/captions.yaml: the sounds it stands for and what it says.</summary>
public sealed class CaptionSound
{
    /// <summary>The clips' names under content/ ("sounds/door_creak").</summary>
    public string[] sounds = [];

    /// <summary>The words, shown in brackets ("steps" gives "[steps, behind you]").</summary>
    public string text = "";

    /// <summary>Said instead when the sound comes again no sooner than <see cref="slowAfter"/> seconds ("slow steps").</summary>
    public string slowText = "";
    public float slowAfter = 0.55f;

    /// <summary>Adds where a sound placed in the world comes from.</summary>
    public bool direction = true;

    /// <summary>The player's own footsteps: said only when the surface underfoot changes.</summary>
    public bool surface;
}
