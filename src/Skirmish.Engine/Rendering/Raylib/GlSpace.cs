using System.Numerics;
using Raylib_cs;

namespace Skirmish.Engine.Rendering.RaylibBackend;

/// <summary>
/// The one place where the game's left-handed space (+Z forward) meets OpenGL's right-handed one. Everything
/// handed to raylib is mirrored in Z, so the picture comes out exactly as the game describes it; a triangle's
/// on-screen winding survives the mirror, so indices are flipped to OpenGL's counter-clockwise front faces.
/// Raylib's matrices are the transpose of System.Numerics' and are converted here too.
/// </summary>
internal static class GlSpace
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A game point in OpenGL space.</summary>
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>A game direction in OpenGL space.</summary>
    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>A game local-to-world matrix (System.Numerics) as raylib's model matrix.</summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * MirrorZ);

    /// <summary>Raylib's camera for a view.</summary>
    public static Camera3D Camera(in RenderView view)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        // Raylib's orthographic "fovy" is the full height of the view.
        float fovy = view.Orthographic ? view.OrthographicSize * 2f : view.FieldOfView;
        return new Camera3D(Point(view.Position), Point(view.Position + forward), Direction(up), fovy,
            view.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
    }

    /// <summary>Copies game triangle indices into raylib's, turning clockwise fronts into counter-clockwise ones.</summary>
    public static void WriteIndices(Span<ushort> target, int[] indices)
    {
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            target[i] = (ushort)indices[i];
            target[i + 1] = (ushort)indices[i + 2];
            target[i + 2] = (ushort)indices[i + 1];
        }
    }
}
