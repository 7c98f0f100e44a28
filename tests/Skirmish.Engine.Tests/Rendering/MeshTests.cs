/*
 * Checks the meshes that Mesh builds by plain geometry instead of stored copies. The tests of
 * closed shapes go from a name through Shape to a mesh and then look at winding, normals or
 * bounds; the others build their input on the spot. A triangle's front is the side that (b - a) x
 * (c - a) points to, and the tests of closed shapes, the quad and plain lists rest on that rule.
 */
using System.Numerics;
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> ClosedShapes => new() { "box", "sphere", "capsule", "cylinder" };

    /// <summary>
    /// A name without an arm of its own gives the cylinder, so a new shape needs an arm here as
    /// well as a name in ClosedShapes.
    /// </summary>
    private static Mesh Shape(string name) => name switch
    {
        "box" => Mesh.Box(new Vector3(1, 2, 3)),
        "sphere" => Mesh.Sphere(1f),
        "capsule" => Mesh.Capsule(0.5f, 2f),
        _ => Mesh.Cylinder(0.5f, 1.5f),
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_face_outwards_with_matching_normals(string name)
    {
        var mesh = Shape(name);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[i]], b = mesh.Vertices[mesh.Indices[i + 1]], c = mesh.Vertices[mesh.Indices[i + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            Vector3 centroid = (a + b + c) / 3f;
            // The shapes are convex and centred on the origin, so a triangle's centroid points
            // outwards and must agree with its front. A shape built off centre could fail here
            // with correct winding.
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{name}: triangle {i / 3} faces inwards");
            // Asks for the same side, not the same direction, because smooth normals on a curved
            // shape lean away from the flat face.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(mesh.Normals[mesh.Indices[i + k]], face) > 0f, $"{name}: a normal of triangle {i / 3} disagrees with its face");
        }
    }

    [Theory]
    [InlineData("box", 0.5f, 1f, 1.5f)]
    [InlineData("sphere", 1f, 1f, 1f)]
    [InlineData("capsule", 0.5f, 1f, 0.5f)]
    [InlineData("cylinder", 0.5f, 0.75f, 0.5f)]
    public void Shapes_have_the_size_asked_for(string name, float ex, float ey, float ez)
    {
        var mesh = Shape(name);
        // Extents are half sizes: the box of 1, 2, 3 gives 0.5, 1, 1.5. The capsule of height 2
        // gives 1 upwards, so its height includes the round ends.
        Assert.Equal(new Vector3(ex, ey, ez), mesh.BoundsExtents, new ToleranceComparer(1e-3f));
        Assert.True(mesh.BoundsCenter.Length() < 1e-4f);
    }

    [Fact]
    public void Plane_and_quad_face_up_and_towards_the_viewer()
    {
        Assert.All(Mesh.Plane(4, 4, 3).Normals, n => Assert.Equal(Vector3.UnitY, n));
        var quad = Mesh.Quad();
        Vector3 a = quad.Vertices[quad.Indices[0]], b = quad.Vertices[quad.Indices[1]], c = quad.Vertices[quad.Indices[2]];
        Assert.True(Vector3.Cross(b - a, c - a).Z < 0f, "a quad should show its front to a camera looking along +Z");
    }

    [Fact]
    public void Lists_without_normals_get_them_from_the_winding()
    {
        // Clockwise seen from above: shows its front upwards.
        var mesh = Mesh.FromLists(new[] { Vector3.Zero, new Vector3(0, 0, 1), new Vector3(1, 0, 0) }, new[] { 0, 1, 2 });
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Null(mesh.Colors);
        Assert.Equal(1, mesh.TriangleCount);
    }

    /// <summary>
    /// -1 stands for a list that is not passed. The rows hold, in turn, no vertices, an index count
    /// that is not a multiple of three, an index past the end, a negative index, too few normals
    /// and too many colours.
    /// </summary>
    public static TheoryData<Vector3[], int[], int, int> BadLists => new()
    {
        { Array.Empty<Vector3>(), new[] { 0, 0, 0 }, -1, -1 },
        { new[] { Vector3.Zero, Vector3.One, Vector3.UnitX }, new[] { 0, 1 }, -1, -1 },
        { new[] { Vector3.Zero, Vector3.One, Vector3.UnitX }, new[] { 0, 1, 3 }, -1, -1 },
        { new[] { Vector3.Zero, Vector3.One, Vector3.UnitX }, new[] { 0, 1, -1 }, -1, -1 },
        { new[] { Vector3.Zero, Vector3.One, Vector3.UnitX }, new[] { 0, 1, 2 }, 2, -1 },
        { new[] { Vector3.Zero, Vector3.One, Vector3.UnitX }, new[] { 0, 1, 2 }, -1, 4 },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void Lists_that_do_not_fit_together_are_refused(Vector3[] vertices, int[] indices, int normalCount, int colorCount)
    {
        Vector3[]? normals = normalCount < 0 ? null : Enumerable.Repeat(Vector3.UnitY, normalCount).ToArray();
        Color[]? colors = colorCount < 0 ? null : Enumerable.Repeat(Color.White, colorCount).ToArray();
        // Assert.Throws wants this exact type; a derived one such as ArgumentOutOfRangeException
        // would fail the test.
        Assert.Throws<ArgumentException>(() => Mesh.FromLists(vertices, indices, normals, colors));
    }

    [Fact]
    public void Too_many_vertices_for_sixteen_bit_indices_are_refused()
    {
        var many = new Vector3[Mesh.MaxVertices + 1];
        Assert.Throws<ArgumentException>(() => Mesh.FromLists(many, new[] { 0, 1, 2 }));
    }

    [Fact]
    public void Changing_a_mesh_bumps_its_version_and_bounds()
    {
        var mesh = Mesh.Box(1f);
        int v = mesh.Version;
        for (int i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i] *= 2f;
        // The loop writes straight into the vertex array, so this call is what brings the version
        // and bounds up to date: half of 1, doubled, is 1.
        mesh.MarkChanged();
        Assert.NotEqual(v, mesh.Version);
        Assert.Equal(1f, mesh.BoundsExtents.X, 4);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash, which a constant
        /// ensures.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
