using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The goal line and the hints of a level, from its chain file
/// (content/chains/SCENE.yaml). The goal of the current step shows briefly
/// on screen whenever a step is done, the current one or one further on (and
/// once when play starts, after the level's opening lines), and stays
/// in the pause panel; the stored key "ShowGoals" = 0 turns both off. The
/// hint key shows the current step's hints, vaguer first and plainer on the
/// second and third press; the first goal names the hint key once, and after
/// a while without progress a line offers a hint, and nothing more.
/// </summary>
public class GoalHints : Behaviour
{
    public Text goalLine;
    public Text pauseGoal;
    public Text hintLine;
    public Text offerLine;
    /// <summary>What is shown and hidden with each line (a backing behind the text); the text's own object when not set.</summary>
    public SceneObject? goalBox;
    public SceneObject? hintBox;
    public SceneObject? offerBox;
    public float goalSeconds = 6f;
    /// <summary>Seconds after play starts before the first goal shows, so the level's opening lines are read first.</summary>
    public float firstGoalDelay = 5f;
    public float hintSeconds = 12f;
    /// <summary>Seconds of play without a step done before a hint is offered.</summary>
    public float offerAfter = 180f;
    public float checkEvery = 0.25f;

    private ChainProgress? progress;
    private float untilCheck;
    private float goalLeft;
    private float firstGoalIn;
    private float hintLeft;
    private float stuckFor;
    private int hintsShown;
    private bool toldHintKey;
    private float tellLeft;

    public ChainProgress? Progress => progress;
    public int HintsShown => hintsShown;

    /// <summary>The stored "ShowGoals" (1 when never stored): 0 keeps the goal line off screen and out of the pause panel.</summary>
    public bool GoalsShown => !Prefs.HasKey("ShowGoals") || Prefs.GetInt("ShowGoals") != 0;

    protected override void Start()
    {
        Hide(goalLine, goalBox);
        Hide(hintLine, hintBox);
        Hide(offerLine, offerBox);
        var file = LevelChain.FileFor(Host.Content.Root, Scene.Name);
        if (file is null)
        {
            Log.Write($"GoalHints: scene {Scene.Name} has no chain file; no goals or hints");
            SetPauseGoal();
            Enabled = false;
            return;
        }
        var diags = new Diagnostics();
        var chain = LevelChain.Load(file, diags);
        if (chain is null)
        {
            foreach (var d in diags.Items) Log.Write($"GoalHints: {d}");
            SetPauseGoal();
            Enabled = false;
            return;
        }
        progress = new ChainProgress(new ChainWorld(Scene, chain));
        progress.Update();
        SetPauseGoal();
        firstGoalIn = firstGoalDelay;
        if (firstGoalIn <= 0f) ShowGoal();
    }

    protected override void Update()
    {
        if (progress is null) return;
        float dt = Time.UnscaledDeltaTime;
        stuckFor += Time.DeltaTime;
        untilCheck -= dt;
        if (untilCheck <= 0f)
        {
            untilCheck = checkEvery;
            int doneBefore = progress.DoneCount;
            if (progress.Update()) StepChanged();
            else if (progress.DoneCount > doneBefore)
            {
                // A step further on done first: the current goal still stands, and the line says so.
                stuckFor = 0f;
                if (firstGoalIn <= 0f) ShowGoal();
            }
        }
        if (firstGoalIn > 0f && Countdown(ref firstGoalIn, dt)) ShowGoal();
        if (!Host.KeyMap.Suspended && Host.KeyMap.Down("Hint")) ShowHint();
        if (offerLine is not null && !(offerBox ?? offerLine.SceneObject).ActiveSelf && progress.Current is not null && stuckFor >= offerAfter && hintLeft <= 0f)
        {
            offerLine.text = $"Stuck? Press {KeyMap.KeyLabel(Host.KeyMap.KeyOf("Hint"))} for a hint";
            Show(offerLine, offerBox);
        }
        if (Countdown(ref goalLeft, dt)) Hide(goalLine, goalBox);
        if (Countdown(ref tellLeft, dt)) Hide(offerLine, offerBox);
        if (Countdown(ref hintLeft, dt)) Hide(hintLine, hintBox);
        if (pauseGoal is not null && pauseGoal.SceneObject.ActiveSelf != (GoalsShown && progress.Current is not null)) SetPauseGoal();
        // The pause panel names the goal itself, so the lines over it would say it twice.
        if (pauseGoal is not null && pauseGoal.SceneObject.ActiveInHierarchy)
        {
            goalLeft = tellLeft = 0f;
            Hide(goalLine, goalBox);
            Hide(offerLine, offerBox);
        }
    }

    private void StepChanged()
    {
        stuckFor = 0f;
        hintsShown = 0;
        hintLeft = 0f;
        Hide(hintLine, hintBox);
        Hide(offerLine, offerBox);
        // A step done while the level's opening lines are still up would put the goal over them:
        // the first goal then waits out its delay and names the step current at that moment.
        if (firstGoalIn > 0f)
        {
            SetPauseGoal();
            return;
        }
        ShowGoal();
    }

    /// <summary>Shows the next hint of the current step: the first press the vaguest, the third and later the plainest.</summary>
    public void ShowHint()
    {
        var step = progress?.Current;
        if (step is null || hintLine is null || step.Hints.Count == 0) return;
        int i = Math.Min(hintsShown, step.Hints.Count - 1);
        hintLine.text = $"Hint {i + 1}/{step.Hints.Count}: {Fill(step.Hints[i], step, PromptKey(step), Host.KeyMap)}";
        hintsShown++;
        hintLeft = hintSeconds;
        stuckFor = 0f;
        tellLeft = 0f;
        Hide(offerLine, offerBox);
        Show(hintLine, hintBox);
    }

    private void ShowGoal()
    {
        SetPauseGoal();
        var step = progress?.Current;
        if (goalLine is null || step is null || !GoalsShown) return;
        goalLine.text = "Goal: " + Fill(step.Goal, step, PromptKey(step), Host.KeyMap);
        goalLeft = goalSeconds;
        Show(goalLine, goalBox);
        // The first goal of a level also names the hint key once, so a new player knows where help is.
        if (toldHintKey || offerLine is null) return;
        toldHintKey = true;
        offerLine.text = $"Press {KeyMap.KeyLabel(Host.KeyMap.KeyOf("Hint"))} for a hint whenever you are stuck";
        tellLeft = goalSeconds;
        Show(offerLine, offerBox);
    }

    private void SetPauseGoal()
    {
        if (pauseGoal is null) return;
        var step = progress?.Current;
        bool show = step is not null && GoalsShown;
        if (show) pauseGoal.text = "Goal: " + Fill(step!.Goal, step, PromptKey(step), Host.KeyMap);
        pauseGoal.SceneObject.SetActive(show);
    }

    /// <summary>Counts a shown line's time down; true in the frame it runs out.</summary>
    private static bool Countdown(ref float left, float dt)
    {
        if (left <= 0f) return false;
        left -= dt;
        return left <= 0f;
    }

    private static void Show(Text? t, SceneObject? box)
    {
        if (t is null) return;
        t.SceneObject.SetActive(true);
        box?.SetActive(true);
    }

    private static void Hide(Text? t, SceneObject? box) => (box ?? t?.SceneObject)?.SetActive(false);

    /// <summary>The key the step's prompt button answers now (a rebinding shows), or null when it has none.</summary>
    private Key? PromptKey(ChainStep step) =>
        step.Prompt is not null && progress?.World.Find(step.Prompt)?.GetComponent<Button>() is { shortcut: not Key.None } b ? b.shortcut : null;

    /// <summary>
    /// A step's text with "{key}" replaced by the key of its prompt (<paramref name="bound"/>, else the file's), as the player
    /// reads it, and, given the key map, each "{Action}" by the key bound to that action ("Drop the hammer ({Drop})").
    /// </summary>
    public static string Fill(string text, ChainStep step, Key? bound = null, KeyMap? map = null)
    {
        if (map is not null && text.Contains('{')) text = KeyHint.Fill(text, map);
        if (!text.Contains("{key}", StringComparison.Ordinal)) return text;
        var name = bound is { } k ? KeyName(k) : step.Key is { } fileKey ? KeyName(fileKey) : null;
        return name is null ? text : text.Replace("{key}", name);
    }

    public static string KeyName(Key key) => KeyName(key.ToString());

    private static string KeyName(string key) => key.StartsWith("Digit", StringComparison.Ordinal) && key.Length == 6 ? key[5..] : key;
}
