namespace Lockhouse.Engine;

/// <summary>How the scene's navigation mesh is baked (scene file: <c>settings: navigation: { ... }</c>).</summary>
public sealed class NavigationSettings : ISceneValidation
{
    /// <summary>Clearance kept from walls and edges, in metres.</summary>
    public float agentRadius = 0.4f;

    /// <summary>Head room an agent needs, in metres.</summary>
    public float agentHeight = 2f;

    /// <summary>Highest step an agent walks up, in metres.</summary>
    public float stepHeight = 0.4f;

    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float maxSlope = 45f;

    /// <summary>Size of the grid cells the scene is sampled with, in metres.</summary>
    public float cellSize = 0.1f;

    /// <summary>Walkable patches cut off from everything else and smaller than this (table tops, shelves) are left out, in square metres.</summary>
    public float minIslandArea = 2f;

    public void Validate(SceneValidationContext ctx)
    {
        if (!InRange(agentRadius, 0.01f, 5f)) ctx.Error(nameof(agentRadius), $"must be between 0.01 and 5 metres, found {Fmt.Of(agentRadius)}");
        if (!InRange(agentHeight, 0.1f, 20f)) ctx.Error(nameof(agentHeight), $"must be between 0.1 and 20 metres, found {Fmt.Of(agentHeight)}");
        if (!InRange(stepHeight, 0f, 5f) || (InRange(agentHeight, 0.1f, 20f) && stepHeight >= agentHeight))
            ctx.Error(nameof(stepHeight), $"must be between 0 and 5 metres and below agentHeight, found {Fmt.Of(stepHeight)}");
        if (!InRange(maxSlope, 0f, 89f)) ctx.Error(nameof(maxSlope), $"must be an angle from 0 to 89 degrees, found {Fmt.Of(maxSlope)}");
        if (!InRange(cellSize, 0.02f, 1f)) ctx.Error(nameof(cellSize), $"must be between 0.02 and 1 metre, found {Fmt.Of(cellSize)}");
        if (!InRange(minIslandArea, 0f, 1000f)) ctx.Error(nameof(minIslandArea), $"must be between 0 and 1000 square metres, found {Fmt.Of(minIslandArea)}");
    }

    internal bool IsUsable =>
        InRange(agentRadius, 0.01f, 5f) && InRange(agentHeight, 0.1f, 20f) && InRange(stepHeight, 0f, 5f) && stepHeight < agentHeight
        && InRange(maxSlope, 0f, 89f) && InRange(cellSize, 0.02f, 1f) && InRange(minIslandArea, 0f, 1000f);

    private static bool InRange(float v, float lo, float hi) => float.IsFinite(v) && v >= lo && v <= hi;
}

public sealed partial class SceneSettings
{
    /// <summary>How the navigation mesh is baked.</summary>
    public NavigationSettings navigation = new();
}
