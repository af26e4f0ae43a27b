using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Lets the player skip the house's opening: from <see cref="showAfter"/> s on a
/// hint says which key to hold, and holding the key of "Jump" or "Confirm"
/// (Space or Enter unless rebound) for
/// <see cref="holdSeconds"/> s runs the rest of the opening fast, in
/// silence, up to the hand-over, where time runs at its own pace again. Every
/// step of the opening still happens in its order, so the level is left just as
/// the played opening leaves it.
/// </summary>
public class OpeningSkip : Behaviour, ISceneValidation
{
    public PlayerControllerScript controller;

    /// <summary>"Hold Space or Enter to skip", shown while the opening can be skipped.</summary>
    public SceneObject? hint;

    public float showAfter = 1f;
    public float holdSeconds = 1f;

    /// <summary>How many times faster than its own pace the skipped opening runs.</summary>
    public float speed = 30f;

    private float startedAt = float.NaN;
    private float heldFor;
    private bool skipping;
    private bool audioWasPaused;

    /// <summary>Whether the rest of the opening is being run fast.</summary>
    public bool Skipping => skipping;

    protected override void Start()
    {
        startedAt = Time.UnscaledTime;
        hint?.SetActive(false);
    }

    protected override void Update()
    {
        if (controller.OpeningOver)
        {
            if (skipping) Finish();
            if (hint is not null && hint.ActiveSelf) hint.SetActive(false);
            Enabled = false;
            return;
        }
        if (skipping)
        {
            Pace();
            return;
        }
        bool shown = Time.UnscaledTime - startedAt >= showAfter;
        if (hint is not null && hint.ActiveSelf != shown) hint.SetActive(shown);
        // Keys only: in the window the captured mouse arrives as a touch on the look area.
        bool held = Host.KeyMap.Held("Jump") || Host.KeyMap.Held("Confirm");
        heldFor = held && shown ? heldFor + Time.UnscaledDeltaTime : 0f;
        if (heldFor < holdSeconds) return;
        skipping = true;
        var audio = Host.GetService<AudioSystem>();
        audioWasPaused = audio.Paused;
        audio.Paused = true;
        hint?.SetActive(false);
        Log.Write("the opening is skipped");
        Pace();
    }

    // As fast as allowed, but the last frame lands on the hand-over and not past it, so that what the
    // hand-over starts (the fades, the creature's wait) runs from the same moment as in a played opening.
    private void Pace()
    {
        if (Time.TimeScale == 0f) return;   // paused: the pause keeps its hold on time
        float frame = Math.Max(Time.UnscaledDeltaTime, 1e-4f);
        float left = controller.OpeningEndsAt - Time.Time;
        Time.TimeScale = Math.Clamp(left / frame, 1f, speed);
    }

    private void Finish()
    {
        skipping = false;
        if (Time.TimeScale != 0f) Time.TimeScale = 1f;
        Host.GetService<AudioSystem>().Paused = audioWasPaused;
        Log.Write("the opening skipped to the hand-over");
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (controller is null) ctx.Error(nameof(controller), "must name the level controller whose opening is skipped");
        if (!(holdSeconds > 0f)) ctx.Error(nameof(holdSeconds), "must be more than 0");
        if (!(speed >= 1f)) ctx.Error(nameof(speed), "must be 1 or more");
    }
}
