/*
 * Keeps each begin, draw and end as text in call order, with views and meshes also in lists of
 * their own, and asserts that views do not overlap and that draws fall inside one.
 */
using System.Numerics;
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.Tests.Rendering;

/// <summary>A scene renderer that writes down what it was asked to draw.</summary>
internal sealed class RecordingRenderer : ISceneRenderer
{
    public List<string> Calls { get; } = new();
    public List<RenderView> Views { get; } = new();
    public List<(Mesh mesh, Material material, Vector3 position)> Meshes { get; } = new();
    public bool Open { get; private set; }

    public void BeginView(in RenderView view, in SceneLighting lighting)
    {
        Assert.False(Open, "a view began while another was open");
        Open = true;
        Views.Add(view);
        Calls.Add("begin");
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld)
    {
        Assert.True(Open);
        // Keeps the mesh and material by reference and, of the matrix, the position alone.
        Meshes.Add((mesh, material, localToWorld.Translation));
        Calls.Add("mesh:" + mesh.Name);
    }

    public void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        Assert.True(Open);
        Calls.Add("line");
    }

    public void EndView()
    {
        Assert.True(Open);
        Open = false;
        Calls.Add("end");
    }

    public void Clear()
    {
        // Leaves Open as it is, so a view that was not ended still trips the next BeginView.
        Calls.Clear();
        Views.Clear();
        Meshes.Clear();
    }
}
