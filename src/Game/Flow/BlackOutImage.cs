using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Holds the scene black with the days-left message at first, and fades both
/// out when told to. A level started without the main menu (no "DeadCount"
/// stored yet) gives the player the days of the stored difficulty, as the
/// menu would have.
/// </summary>
public class BlackOutImage : Behaviour
{
    public Image blackout;
    public Text remainingDaysText;
    public SceneObject remaingDays;

    protected override void Start()
    {
        blackout.SetAlpha(1f);
        remainingDaysText.SetAlpha(1f);
        if (!Prefs.HasKey("DeadCount")) Prefs.SetInt("DeadCount", Difficulty.Of(Difficulty.Stored(Prefs, Log)).Days);
    }

    private Image? pending;

    // In the first frame the interface is shown again, once its children are shown too.
    protected override void Update()
    {
        if (pending is not { } image) return;
        pending = null;
        BlackOut(image);
    }

    /// <summary>
    /// Fades the scene in with the days left. Called while the interface is
    /// hidden (its timer ran out before the opening handed over), it waits
    /// until the interface shows: a fade on a hidden image would end at once,
    /// unseen.
    /// </summary>
    public void BlackOut(Image image)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            pending = image;
            return;
        }
        remaingDays.SetActive(true);
        remainingDaysText.text = "You Have " + Fmt.Of(Prefs.GetInt("DeadCount")) + " Days Left";
        image.CrossFadeAlpha(0f, 2f, false);
        remainingDaysText.CrossFadeAlpha(0f, 5f, false);
    }
}
