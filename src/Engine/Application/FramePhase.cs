namespace Lockhouse.Engine;

/// <summary>
/// The phases of one frame, in the order they run. <see cref="GameHost.Update"/>
/// runs <see cref="BeginFrame"/> to <see cref="LateUpdate"/>, <see cref="GameHost.Draw"/>
/// runs <see cref="Draw"/> and <see cref="GameHost.EndFrame"/> runs <see cref="EndOfFrame"/>.
/// </summary>
public enum FramePhase
{
    /// <summary>No frame is open: before the first, or between the end of one and the next.</summary>
    None,

    /// <summary>The clock advances, input is sampled, host services begin the frame (advertising's callbacks first).</summary>
    BeginFrame,

    /// <summary>Scene systems' early step (pointer routing), then Start for behaviours that became active.</summary>
    EarlyUpdate,

    /// <summary>Up to 20 fixed steps: behaviours' FixedUpdate, then systems' fixed step (physics, trigger events).</summary>
    FixedUpdate,

    /// <summary>Start for behaviours activated in the fixed steps, behaviours' Update, then systems' update (animation, navigation).</summary>
    Update,

    /// <summary>Delayed calls that are due, then routines waiting for the next frame, for seconds or for a condition.</summary>
    Routines,

    /// <summary>Behaviours' LateUpdate, then systems' late step (interface layout, cross-fades).</summary>
    LateUpdate,

    /// <summary>The host's <see cref="GameHost.Render"/> callback draws the scene.</summary>
    Draw,

    /// <summary>
    /// Routines waiting for the end of the frame, destruction, the scene manager's
    /// switch, host services end the frame, preferences and the log are written.
    /// </summary>
    EndOfFrame,
}
