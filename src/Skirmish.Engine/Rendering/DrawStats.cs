namespace Skirmish.Engine.Rendering;

/// <summary>
/// What one frame asked of the graphics driver: mesh draws of the 3D scene, draws of the 2D batch (one per run of
/// primitives that share a texture and clip) and the state changes between draws (colour, texture, shading switches,
/// depth writes, face culling, clip rectangles).
/// </summary>
public readonly record struct DrawStats(int MeshDraws, int BatchDraws, int StateChanges)
{
    /// <summary>Every draw call of the frame, 3D and 2D.</summary>
    public int DrawCalls => MeshDraws + BatchDraws;
}
