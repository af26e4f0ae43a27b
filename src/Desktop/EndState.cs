using System.Numerics;
using System.Text.Json;
using Lockhouse.Engine;
using Lockhouse.Game;

namespace Lockhouse.Desktop;

/// <summary>
/// The state of a run after its last frame, as one JSON object (<c>--end-state FILE</c>),
/// for tests that drive the game from outside: the scene, the frame and game
/// time, the player, what the interface shows, the enemy, the volume and the
/// stored preferences. The file is written atomically.
/// </summary>
public static class EndState
{
    /// <summary>Writes the state to <paramref name="file"/>; a file that cannot be written is reported in the log.</summary>
    public static void Write(GameHost host, string file, DebugLog log)
    {
        try
        {
            WriteAtomic(file, ToJson(host));
            log.Write($"end state written to {Path.GetFullPath(file)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"{file}: could not write the end state: {ex.Message}");
        }
    }

    public static byte[] ToJson(GameHost host)
    {
        using var buffer = new MemoryStream();
        using (var j = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            var scene = host.ActiveScene;
            j.WriteStartObject();
            if (scene is null) j.WriteNull("scene");
            else j.WriteString("scene", scene.Name);
            j.WriteNumber("frame", host.Clock.FrameCount);
            j.WriteNumber("time", Math.Round(host.Clock.TimeAsDouble, 4));
            WritePlayer(j, scene);
            WriteUi(j, scene);
            WriteEnemy(j, scene);
            j.WriteStartObject("audio");
            j.WriteNumber("volume", host.Audio.Volume);
            j.WriteEndObject();
            WritePrefs(j, host.Prefs);
            j.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteVector(Utf8JsonWriter j, string name, Vector3 v)
    {
        j.WriteStartArray(name);
        j.WriteNumberValue(Math.Round(v.X, 4));
        j.WriteNumberValue(Math.Round(v.Y, 4));
        j.WriteNumberValue(Math.Round(v.Z, 4));
        j.WriteEndArray();
    }

    private static void WritePlayer(Utf8JsonWriter j, Scene? scene)
    {
        var player = scene?.FindWithTag("Player");
        if (scene is null || player is null)
        {
            j.WriteNull("player");
            return;
        }
        j.WriteStartObject("player");
        WriteVector(j, "position", player.Transform.Position);
        // Where the view looks: the main camera's forward when the camera rides on the player.
        var cam = scene.MainCamera;
        var forward = cam is not null && cam.Transform.IsChildOf(player.Transform) ? cam.Transform.Forward : player.Transform.Forward;
        forward = MathUtil.NormalizeSafe(forward);
        float yaw = MathUtil.Wrap360(MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI);
        // Positive pitch looks down, as the game's angles count it.
        float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * 180f / MathF.PI;
        j.WriteNumber("yaw", Math.Round(yaw >= 360f ? 0f : yaw, 3));
        j.WriteNumber("pitch", Math.Round(Math.Clamp(pitch, -90f, 90f), 3));
        j.WriteBoolean("crouched", player.GetComponent<Crouch>() is { IsCrouched: true });
        bool hidden = player.GetComponent<PlayerControllerScript>() is { hidden: true } || player.GetComponent<PlayerController>() is { hidden: true };
        j.WriteBoolean("hidden", hidden);
        if (Held(player) is { } held) j.WriteString("holding", held);
        else j.WriteNull("holding");
        j.WriteEndObject();
    }

    /// <summary>The name of the shown item model in the player's hands (an object under one whose name ends in "Hands"), or null.</summary>
    private static string? Held(SceneObject player)
    {
        var models = new List<ModelRenderer>();
        player.GetComponentsInChildren(models);
        foreach (var m in models)
        {
            var o = m.SceneObject;
            if (o.ActiveInHierarchy && o.Parent is { } hands && hands.Name.EndsWith("Hands", StringComparison.Ordinal)) return o.Name;
        }
        return null;
    }

    private static void WriteUi(Utf8JsonWriter j, Scene? scene)
    {
        j.WriteStartObject("ui");
        var ui = scene?.TryGetSystem<UiSystem>();
        var buttons = new List<string>();
        var texts = new List<string>();
        if (ui is not null)
            foreach (var g in ui.Graphics)
            {
                if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                if (g.GetComponent<Button>() is { } b && b.IsVisible && !buttons.Contains("/" + b.SceneObject.Path)) buttons.Add("/" + b.SceneObject.Path);
                if (g is Text t && t.text.Length > 0 && t.DrawColor.A > 0f) texts.Add(t.text);
            }
        j.WriteStartArray("buttons_shown");
        foreach (var b in buttons) j.WriteStringValue(b);
        j.WriteEndArray();
        j.WriteStartArray("texts_shown");
        foreach (var t in texts) j.WriteStringValue(t);
        j.WriteEndArray();
        j.WriteEndObject();
    }

    private static void WriteEnemy(Utf8JsonWriter j, Scene? scene)
    {
        // Ghost mode hides the enemy: no shown object tagged "Enemy".
        var enemy = scene?.FindWithTag("Enemy");
        if (enemy is null)
        {
            j.WriteNull("enemy");
            return;
        }
        j.WriteStartObject("enemy");
        WriteVector(j, "position", enemy.Transform.Position);
        var animator = enemy.GetComponent<Animator>() ?? enemy.GetComponentInChildren<Animator>();
        j.WriteString("state", animator?.CurrentStateName ?? "");
        j.WriteEndObject();
    }

    private static void WritePrefs(Utf8JsonWriter j, PreferenceStore prefs)
    {
        var keys = prefs.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
        j.WriteStartObject("prefs");
        j.WriteStartObject("int");
        foreach (var k in keys)
            if (prefs.GetValue(k) is int i) j.WriteNumber(k, i);
        j.WriteEndObject();
        j.WriteStartObject("float");
        foreach (var k in keys)
            if (prefs.GetValue(k) is float f)
            {
                if (float.IsFinite(f)) j.WriteNumber(k, f);
                else j.WriteNull(k);
            }
        j.WriteEndObject();
        j.WriteStartObject("text");
        foreach (var k in keys)
            if (prefs.GetValue(k) is string s) j.WriteString(k, s);
        j.WriteEndObject();
        j.WriteEndObject();
    }

    /// <summary>To a temporary file beside it, flushed, then renamed into place: a reader sees the old file or the whole new one.</summary>
    private static void WriteAtomic(string file, byte[] data)
    {
        var full = Path.GetFullPath(file);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }
}
