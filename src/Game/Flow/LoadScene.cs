/*
 * Shares one load operation between an iterator, which begins the load and clears isLoading once
 * it is done, and the per-frame update, which turns its progress into the bar's width.
 */
using System.Collections;
using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>Loads a scene by name in the background and stretches a progress bar (722 wide when done) with it.</summary>
public class LoadScene : Behaviour, ISceneValidation
{
    private const float FullWidth = 722f;

    private SceneLoadOperation? async;
    public bool isLoading;
    public string levelName = "";
    public Image lineBar;

    private IEnumerator _Start()
    {
        async = Scenes.LoadSceneAsync(levelName);
        while (true)
        {
            if (async.IsDone)
            {
                isLoading = false;
                yield return null;
                yield break;
            }
            yield return null;
        }
    }

    protected override void Update()
    {
        // Without an operation there is no progress to read; once isLoading is cleared, the bar
        // keeps its last width.
        if (!isLoading || async is null) return;
        var rect = lineBar.RectTransform;
        // Progress 0.5 gives a width of 361; the height is carried over unchanged.
        rect.sizeDelta = new Vector2(Math.Clamp(async.Progress, 0f, 1f) * FullWidth, rect.sizeDelta.Y);
    }

    public void Validate(SceneValidationContext ctx)
    {
        KitChecks.Require(ctx, lineBar, nameof(lineBar));
        if (string.IsNullOrEmpty(levelName))
        {
            ctx.Error(nameof(levelName), "must name the scene to load");
            // Stops here so an empty name gets one error, not a second from the build list lookup.
            return;
        }
        if (BuildList.Load(ctx.Content, new Diagnostics()).IndexOf(levelName) < 0)
            ctx.Error(nameof(levelName), $"scene '{levelName}' is not in content/{BuildList.FileName}");
    }
}
