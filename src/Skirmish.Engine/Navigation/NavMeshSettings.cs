namespace Skirmish.Engine.Navigation;

/// <summary>How a navigation mesh is baked: the agent's size, how far it climbs and drops, and the grid's cell size.</summary>
public sealed class NavMeshSettings
{
    /// <summary>Agent radius in units: walkable cells keep this far from walls and edges.</summary>
    public float AgentRadius { get; set; } = 0.4f;

    /// <summary>Agent height in units: the free height needed above a walkable cell.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>The highest step an agent walks up or down, in units.</summary>
    public float StepHeight { get; set; } = 0.4f;

    /// <summary>The steepest walkable surface, in degrees from horizontal.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>The deepest drop linked from a ledge to the floor below, in units; 0 makes no drop links.</summary>
    public float MaxDropHeight { get; set; } = 4f;

    /// <summary>Grid cell size in units; smaller is finer and slower to bake (0.1..1).</summary>
    public float CellSize { get; set; } = 0.25f;

    /// <summary>Layers whose static colliders are level geometry.</summary>
    public int LayerMask { get; set; } = Physics.Layers.All;

    internal NavMeshSettings Validated() => new()
    {
        AgentRadius = Clamp(AgentRadius, 0f, 10f, 0.4f),
        AgentHeight = Clamp(AgentHeight, 0.1f, 20f, 1.8f),
        StepHeight = Clamp(StepHeight, 0f, 5f, 0.4f),
        SlopeLimit = Clamp(SlopeLimit, 0f, 89f, 45f),
        MaxDropHeight = Clamp(MaxDropHeight, 0f, 50f, 4f),
        CellSize = Clamp(CellSize, 0.1f, 1f, 0.25f),
        LayerMask = LayerMask,
    };

    private static float Clamp(float v, float min, float max, float fallback) =>
        float.IsFinite(v) ? System.Math.Clamp(v, min, max) : fallback;
}
