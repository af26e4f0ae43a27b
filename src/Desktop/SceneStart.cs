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

    /// <summary>What is wrong with a --scene argument (no such index or name), or null when it names a scene.</summary>
    public static string? Unknown(GameHost host, string scene)
    {
        var build = host.Scenes.Build.Scenes;
        if (int.TryParse(scene, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int index))
            return index >= 0 && index < build.Count ? null : $"--scene {scene}: there is no scene with that build index (0 to {build.Count - 1})";
        if (host.Scenes.Build.IndexOf(scene) >= 0) return null;
        if (scene.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !scene.Contains("..", StringComparison.Ordinal)
            && host.Content.ContentFile(Path.Combine("scenes", scene + ".yaml")) is { } file && File.Exists(file)) return null;
        return $"--scene {scene}: no such scene (the build list has {string.Join(", ", build)})";
    }
}
