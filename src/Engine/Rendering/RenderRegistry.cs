namespace Lockhouse.Engine;

/// <summary>
/// The scene's drawable things: cameras, lights and renderers that are
/// enabled on active objects. They add themselves when enabled and leave when
/// disabled, hidden or destroyed, so the renderer walks short lists and a
/// hidden object draws nothing.
/// </summary>
public sealed class RenderRegistry : ISceneSystemFactory<RenderRegistry>
{
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<MeshRenderer> meshes = new();
    private readonly List<ModelRenderer> models = new();
    private readonly List<Camera> sorted = new();
    private bool camerasDirty = true;

    private RenderRegistry(Scene scene) => Scene = scene;

    public static RenderRegistry Create(Scene scene) => new(scene);

    public Scene Scene { get; }
    public int Order => 900;

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<MeshRenderer> MeshRenderers => meshes;
    public IReadOnlyList<ModelRenderer> ModelRenderers => models;

    /// <summary>The enabled cameras in drawing order: lowest depth first, ties in the order they were enabled.</summary>
    public IReadOnlyList<Camera> CamerasByDepth
    {
        get
        {
            if (camerasDirty || !SortedStillValid())
            {
                sorted.Clear();
                sorted.AddRange(cameras);
                // Insertion sort keeps ties in enabling order and allocates nothing.
                for (int i = 1; i < sorted.Count; i++)
                {
                    var c = sorted[i];
                    int j = i - 1;
                    while (j >= 0 && sorted[j].depth > c.depth)
                    {
                        sorted[j + 1] = sorted[j];
                        j--;
                    }
                    sorted[j + 1] = c;
                }
                camerasDirty = false;
            }
            return sorted;
        }
    }

    private bool SortedStillValid()
    {
        for (int i = 1; i < sorted.Count; i++)
            if (sorted[i - 1].depth > sorted[i].depth) return false;
        return true;
    }

    /// <summary>The camera the player looks through: the first enabled camera on an object tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].SceneObject.CompareTag("MainCamera")) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    internal void Add(Camera c) { if (!cameras.Contains(c)) { cameras.Add(c); camerasDirty = true; } }
    internal void Remove(Camera c) { if (cameras.Remove(c)) camerasDirty = true; }
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(MeshRenderer r) { if (!meshes.Contains(r)) meshes.Add(r); }
    internal void Remove(MeshRenderer r) => meshes.Remove(r);
    internal void Add(ModelRenderer r) { if (!models.Contains(r)) models.Add(r); }
    internal void Remove(ModelRenderer r) => models.Remove(r);
}

public sealed partial class Scene
{
    /// <summary>The scene's cameras, lights and renderers.</summary>
    public RenderRegistry Rendering => GetSystem<RenderRegistry>();

    /// <summary>The camera the player looks through (see <see cref="RenderRegistry.MainCamera"/>), or null.</summary>
    public Camera? MainCamera => Rendering.MainCamera;
}
