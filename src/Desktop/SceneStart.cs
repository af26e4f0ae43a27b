using Lockhouse.Engine;

namespace Lockhouse.Desktop;

/// <summary>Loads the first scene of a run.</summary>
internal static class SceneStart
{
    /// <summary>
    /// By build index or by name from the build list; a name that is not in
    /// the list but has a file under content/scenes (test scenes such as
    /// RenderTest) is loaded from that file.
    /// </summary>
    public static bool Load(GameHost host, string scene)
    {
        if (int.TryParse(scene, out _) || host.Scenes.Build.IndexOf(scene) >= 0) return host.LoadFirstScene(scene);
        var file = host.Content.ContentFile(Path.Combine("scenes", scene + ".yaml"));
        if (file is null || !File.Exists(file)) return host.LoadFirstScene(scene);
        return host.Scenes.LoadFileNow(file, scene) is not null;
    }
}
