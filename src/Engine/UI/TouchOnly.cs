namespace Lockhouse.Engine;

/// <summary>
/// Marks an interface object (and what is under it) as a touch control, like
/// the on-screen stick, which is one already: it is drawn while touch is being
/// used and hides after a few seconds of keyboard, mouse or gamepad play (see
/// <see cref="InputState.TouchControlsShown"/>). Hidden, it keeps its place:
/// the mouse pressed on it brings the touch controls back and works it.
/// </summary>
public sealed class TouchOnly : Behaviour
{
}
