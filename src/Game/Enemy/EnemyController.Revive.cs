using Lockhouse.Engine;

namespace Lockhouse.Game;

// After a catch: the watch-video offer, the revive, declining, the pause panel and the level-complete continue.
public partial class EnemyController
{
    private void AttackComplete()
    {
        enemyanim.SetBool("IsAttackComplete", true);
        Invoke(nameof(WatchVideoNew), 4f);
    }

    /// <summary>
    /// Shows the watch-video offer. When the days are used up (stored "DeadCount"
    /// below 0, after the "Last Day" revive) there is nothing left to revive: the
    /// you-died panel shows instead.
    /// </summary>
    public void WatchVideoNew()
    {
        if (Prefs.GetInt("DeadCount") < 0)
        {
            youDied.SetActive(true);
            return;
        }
        watchVideo.SetActive(true);
    }

    public void OnWatchVideoBtn()
    {
        if (gunHands.ActiveSelf) gunHands.SetActive(false);
        if (keyHands.ActiveSelf) keyHands.SetActive(false);
        ads.ShowRewaredVideoAD();
        Time.TimeScale = 0f;
    }

    /// <summary>
    /// The revive: the player is put back at <see cref="playerPos1"/>, the enemy
    /// at the spawn point farthest from there, and a day is used up 2 s later.
    /// The player is moved before the spawn point is chosen, so the distance is
    /// measured from where the player will be, not from where the catch was.
    /// </summary>
    public void OnWatchVideo()
    {
        var player = target.SceneObject.GetComponent<FirstPersonController>()!;
        videoWatched = true;
        player.revived = videoWatched;
        target.Position = playerPos1.Position;
        target.EulerAngles = playerPos1.EulerAngles;
        foreach (var e in enemies)
        {
            if (!e.ActiveInHierarchy) continue;
            Log.Write($"here {e.Name}");
            agent.Enabled = false;
            e.Transform.Position = GetSpawnPoint().Position;
            agent.Enabled = true;
        }
        watchVideo.SetActive(false);
        gameOver = false;
        player.isCaught = false;
        agent.speed = 1f;
        Time.TimeScale = 1f;
        Invoke(nameof(abc), 2f);
    }

    private void abc()
    {
        videoWatched = false;
        deadCount += 1;
        Prefs.SetInt("DeadCount", Prefs.GetInt("DeadCount") - 1);
        Log.Write($"deadCount is = {Fmt.Inline(deadCount)}");
    }

    public void OnClose()
    {
        foreach (var e in enemies)
        {
            if (!e.ActiveInHierarchy) continue;
            watchVideo.SetActive(false);
            videoWatched = false;
            target.SceneObject.GetComponent<FirstPersonController>()!.revived = false;
            var a = e.GetComponent<NavAgent>();
            if (a is not null) a.speed = 1f;
        }
        youDied.SetActive(true);
    }

    public void OnPause()
    {
        pausePanel.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void OnCancelPause()
    {
        Time.TimeScale = 1f;
        pausePanel.SetActive(false);
    }

    public void OnLevelCompleteContinue()
    {
        Scenes.LoadScene("OutDoorScene");
        Prefs.SetInt("OutterLevelLoaded", 1);
    }

    /// <summary>The you-died panel's "Try Again": the level starts over, with time running.</summary>
    public void OnTryAgain()
    {
        Time.TimeScale = 1f;
        if (Scene.BuildIndex >= 0) Scenes.LoadSceneAsync(Scene.BuildIndex);
        else Scenes.LoadSceneAsync(Scene.Name);
    }

    /// <summary>The you-died panel's "Main Menu": back to the menu (build index 0), with time running.</summary>
    public void OnMainMenu()
    {
        Time.TimeScale = 1f;
        Scenes.LoadSceneAsync(0);
    }
}
