using System.Collections;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>Loads a scene by build index in the background behind a loading panel.</summary>
public class LoadingScreen : Behaviour
{
    public SceneObject loadingScreen;

    public void LoadLevel(int sceneIndex) => StartRoutine(LoadAsynchronously(sceneIndex));

    private IEnumerator LoadAsynchronously(int sceneIndex)
    {
        Scenes.LoadSceneAsync(sceneIndex);
        loadingScreen.SetActive(true);
        yield return null;
    }
}
