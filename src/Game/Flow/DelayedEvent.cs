using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Makes the calls of <see cref="onElapsed"/> once, <see cref="delay"/> seconds
/// of game time after the object starts (a pause holds it), for scene wiring
/// that has to happen at a set moment, such as the fade-in of the level when
/// its opening hands over.
/// </summary>
public class DelayedEvent : Behaviour, ISceneValidation
{
    public float delay;
    public SceneEvent onElapsed = new();

    protected override void Start() => Invoke(nameof(Elapsed), delay);

    private void Elapsed() => onElapsed.Invoke(Host);

    public void Validate(SceneValidationContext ctx)
    {
        if (!float.IsFinite(delay) || delay < 0f) ctx.Error(nameof(delay), $"must be zero or a positive number of seconds, found {Fmt.Of(delay)}");
    }
}
