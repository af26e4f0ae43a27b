using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>Holds the scene black with the days-left message at first, and fades both out when told to.</summary>
public class BlackOutImage : Behaviour
{
    public Image blackout;
    public Text remainingDaysText;
    public SceneObject remaingDays;

    protected override void Start()
    {
        blackout.SetAlpha(1f);
        remainingDaysText.SetAlpha(1f);
    }

    public void BlackOut(Image image)
    {
        remaingDays.SetActive(true);
        remainingDaysText.text = "You Have " + Fmt.Of(Prefs.GetInt("DeadCount")) + " Days Left";
        image.CrossFadeAlpha(0f, 2f, false);
        remainingDaysText.CrossFadeAlpha(0f, 5f, false);
    }
}
