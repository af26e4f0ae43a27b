namespace Lockhouse.Engine;

/// <summary>
/// A clip player: plays its default clip or one of its clips by name, once or
/// looping, and stops. Disabling it freezes the object where the clip left it.
/// A clip that plays once stops counting as playing in the frame its time
/// passes its length.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    /// <summary>The default clip, played by <see cref="Play()"/>.</summary>
    public AnimationClip? clip;

    /// <summary>Clips that <see cref="Play(string)"/> finds by name.</summary>
    public AnimationClip[] clips = [];

    /// <summary>Plays the default clip when the object first appears (and whenever it is shown again).</summary>
    public bool playAutomatically = true;

    private AnimationBinding? binding;
    private AnimationClip? current;
    private float time;
    private bool playing;
    private bool everEnabled;
    private bool hiddenSinceLastEnable;
    internal int systemSlot = -1;

    /// <summary>True while a clip plays.</summary>
    public bool IsPlaying => playing;

    /// <summary>The clip playing now, or the last one played.</summary>
    public AnimationClip? CurrentClip => current;

    /// <summary>Seconds into the current clip.</summary>
    public float ClipTime => time;

    /// <summary>True while the clip with this name (asset name or its last part) plays.</summary>
    public bool IsPlayingClip(string name) => playing && current is not null && current.IsNamed(name);

    /// <summary>Plays the default clip from its start.</summary>
    public void Play()
    {
        if (clip is null)
        {
            Host.Log.ErrorOnce($"legacy-noclip:{SceneObject.Path}", $"LegacyAnimation on {SceneObject.Path} has no clip to play");
            return;
        }
        Start(clip);
    }

    /// <summary>Plays a clip of <see cref="clips"/> (or the default clip) by name; false when there is none.</summary>
    public bool Play(string name)
    {
        var c = FindClip(name);
        if (c is null)
        {
            Host.Log.ErrorOnce($"legacy-missing:{SceneObject.Path}:{name}", $"LegacyAnimation on {SceneObject.Path} has no clip '{name}'");
            return false;
        }
        Start(c);
        return true;
    }

    public AnimationClip? FindClip(string name)
    {
        if (clip is not null && clip.IsNamed(name)) return clip;
        foreach (var c in clips)
            if (c is not null && c.IsNamed(name)) return c;
        return null;
    }

    /// <summary>Stops playing; the object keeps its pose.</summary>
    public void Stop()
    {
        playing = false;
        time = 0f;
    }

    private void Start(AnimationClip c)
    {
        current = c;
        time = 0f;
        playing = true;
        binding ??= NewBinding();
        binding.FireEvents(c, -1e-6f, 0f);
        binding.Apply(c, 0f);
    }

    /// <summary>A binding with the clips this player knows bound ahead (see <see cref="AnimationBinding.Prepare"/>).</summary>
    private AnimationBinding NewBinding()
    {
        var b = new AnimationBinding(this);
        b.Prepare(clip);
        foreach (var other in clips) b.Prepare(other);
        return b;
    }

    protected internal override void OnEnable()
    {
        // Bound when the object first appears rather than in the frame a clip is first played.
        binding ??= NewBinding();
        Scene.GetSystem<AnimationSystem>().Add(this);
        if (playAutomatically && clip is not null && (!everEnabled || hiddenSinceLastEnable)) Start(clip);
        everEnabled = true;
        hiddenSinceLastEnable = false;
    }

    protected internal override void OnDisable()
    {
        Scene.TryGetSystem<AnimationSystem>()?.Remove(this);
        if (!SceneObject.ActiveInHierarchy) hiddenSinceLastEnable = true;
    }

    internal void Tick(float dt)
    {
        if (!playing || current is null) return;
        float prev = time;
        time += dt;
        binding!.FireEvents(current, prev, time);
        if (!current.loop && time >= current.length)
        {
            binding.Apply(current, current.length);
            playing = false;
            return;
        }
        binding.Apply(current, current.LocalTime(time));
    }
}
