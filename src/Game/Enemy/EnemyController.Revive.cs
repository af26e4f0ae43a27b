using Lockhouse.Engine;

namespace Lockhouse.Game;

// After a catch: the watch-video offer, the revive, declining, the pause panel and the level-complete continue.
public partial class EnemyController
{
    private void AttackComplete()
    {
        enemyanim.SetBool("IsAttackComplete", true);
        Invoke("WatchVideoNew", 4f);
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

    public void OnWatchVideo()
    {
        var player = target.SceneObject.GetComponent<FirstPersonController>()!;
        videoWatched = true;
        player.revived = videoWatched;
        foreach (var e in enemies)
        {
            if (!e.ActiveInHierarchy) continue;
            Log.Write("here " + e.Name);
            agent.Enabled = false;
            e.Transform.Position = GetSpawnPoint().Position;
            agent.Enabled = true;
        }
        watchVideo.SetActive(false);
        gameOver = false;
        player.isCaught = false;
        agent.speed = 1f;
        Time.TimeScale = 1f;
        Invoke("abc", 2f);
        target.Position = playerPos1.Position;
        target.EulerAngles = playerPos1.EulerAngles;
    }

    private void abc()
    {
        videoWatched = false;
        deadCount += 1;
        Prefs.SetInt("DeadCount", Prefs.GetInt("DeadCount") - 1);
        Log.Write("deadCount is = " + Fmt.Of(deadCount));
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
}
