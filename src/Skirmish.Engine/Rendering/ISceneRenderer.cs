using System.Numerics;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// The 3D half of a graphics backend, driven by <see cref="RenderSystem"/>: one view per camera, meshes and lines
/// in world space (the game's left-handed coordinates; the backend converts).
/// </summary>
public interface ISceneRenderer
{
    /// <summary>Clears as the view asks and opens 3D drawing from the view's camera with the scene's lighting.</summary>
    void BeginView(in RenderView view, in SceneLighting lighting);

    /// <summary>Draws a mesh placed by a local-to-world matrix (System.Numerics layout) with a material.</summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld);

    /// <summary>Draws a line between two world points.</summary>
    void DrawLine(Vector3 from, Vector3 to, Color color);

    /// <summary>Closes 3D drawing.</summary>
    void EndView();
}

/// <summary>One camera's view as the renderer needs it.</summary>
public readonly record struct RenderView(
    Vector3 Position, Quaternion Rotation, float FieldOfView, float NearClip, float FarClip,
    bool Orthographic, float OrthographicSize, CameraClear Clear, Color ClearColor);

/// <summary>The light, ambient and fog a view is drawn with.</summary>
public readonly record struct SceneLighting(Vector3 LightDirection, Color LightColor, Color Ambient, Color FogColor, float FogDensity)
{
    /// <summary>No light: surfaces show their colour fully, without fog.</summary>
    public static readonly SceneLighting Unlit = new(-Vector3.UnitY, Color.Black, Color.White, Color.White, 0f);
}
