/*
 * Checks the conversion from the engine's space to raylib's, which mirrors the world by negating
 * Z. Matrices, triangle order and the camera are each converted by GlSpace and must agree with one
 * another: a point moved by the converted matrix, a face seen after mirroring and a view direction
 * all have to match the mirrored world.
 */
using System.Numerics;
using Skirmish.Engine.Math;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Rendering.RaylibBackend;

namespace Skirmish.Engine.Tests.Rendering;

public class GlSpaceTests
{
    [Fact]
    public void Model_matrix_moves_points_where_the_mirrored_world_has_them()
    {
        // Uneven scale, rotation and translation are combined so that a wrong order or a missed
        // transpose changes the result. Row vectors apply the factors from left to right.
        var localToWorld = Matrix4x4.CreateScale(2f, 1f, 0.5f) * Matrix4x4.CreateFromQuaternion(Rotation.FromEuler(10, 70, 5))
                           * Matrix4x4.CreateTranslation(3, -1, 7);
        var raylib = GlSpace.ModelMatrix(localToWorld);
        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(1, 2, 3) })
        {
            // Raylib multiplies column vectors: M * v, which is v * Mᵀ in System.Numerics.
            Vector3 gl = Vector3.Transform(p, Matrix4x4.Transpose(raylib));
            Vector3 expected = GlSpace.Point(Vector3.Transform(p, localToWorld));
            Assert.True(Vector3.Distance(expected, gl) < 1e-4f, $"{p}: {gl} != {expected}");
        }
    }

    /// <summary>
    /// Mirroring turns a triangle's winding round, so WriteIndices must change the order of its
    /// corners to make up for it. The check uses mirrored corners and normals, three indices to a
    /// triangle.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("quad")]
    [InlineData("plane")]
    public void Front_faces_stay_front_faces_for_OpenGL(string shape)
    {
        Mesh mesh = shape switch { "box" => Mesh.Box(1f), "quad" => Mesh.Quad(), _ => Mesh.Plane(2, 2) };
        var gl = new ushort[mesh.Indices.Length];
        GlSpace.WriteIndices(gl, mesh.Indices);
        for (int i = 0; i < gl.Length; i += 3)
        {
            Vector3 a = GlSpace.Point(mesh.Vertices[gl[i]]), b = GlSpace.Point(mesh.Vertices[gl[i + 1]]), c = GlSpace.Point(mesh.Vertices[gl[i + 2]]);
            Vector3 normal = GlSpace.Direction(mesh.Normals[gl[i]]);
            // OpenGL's front faces run counter-clockwise, so their right-handed cross product faces the viewer.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), normal) > 0f, $"{shape} triangle {i / 3} would be culled");
        }
    }

    [Fact]
    public void Camera_looks_along_the_mirrored_forward()
    {
        var view = new RenderView(new Vector3(1, 2, 3), Rotation.FromEuler(0, 90, 0), 60, 0.1f, 100, false, 0, CameraClear.Color, Color.Black);
        var cam = GlSpace.Camera(view);
        Vector3 dir = Vector3.Normalize(cam.Target - cam.Position);
        // The position's Z goes from 3 to -3, while yaw 90 looks along +X, which the mirror leaves
        // as it is.
        Assert.Equal(new Vector3(1, 2, -3), cam.Position);
        Assert.True(Vector3.Distance(Vector3.UnitX, dir) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitY, cam.Up) < 1e-4f);
    }
}
