using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform, on its object's layer.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The mesh drawn; nothing is drawn while null.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The material drawn with; nothing is drawn while null.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether the renderer draws.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The lowest quality level (0..2) at which this renderer draws: small details use 1 or 2.</summary>
    public int MinQuality { get; set; }

    /// <summary>The moving batch this renderer's part may be drawn in, or null.</summary>
    public MovingBatch? Batch { get; internal set; }

    /// <summary>True while this renderer's part is drawn inside its batch's mesh rather than on its own.</summary>
    public bool InBatch { get; internal set; }

    /// <summary>The moving batch whose merged mesh this renderer draws, or null for an ordinary renderer.</summary>
    public MovingBatch? MergedFrom { get; internal set; }

    /// <summary>True when enabled, with a mesh and material, on a live active object.</summary>
    public bool IsDrawing => Enabled && Mesh != null && Material != null && !IsDestroyed && objectRef != null && Object.ActiveInHierarchy;

    /// <summary>The centre of the mesh's bounds in world space.</summary>
    public Vector3 WorldCenter => MergedFrom?.WorldCenter ?? (Mesh == null ? Transform.Position : Transform.TransformPoint(Mesh.BoundsCenter));

    /// <summary>The radius of a sphere around <see cref="WorldCenter"/> holding the whole mesh.</summary>
    public float WorldRadius
    {
        get
        {
            if (MergedFrom != null) return MergedFrom.WorldRadius;
            if (Mesh == null) return 0f;
            Vector3 s = Vector3.Abs(Transform.LossyScale);
            return (Mesh.BoundsExtents * s).Length();
        }
    }

    /// <summary>Attaches a renderer with a mesh and material to an object (a shorthand for builders).</summary>
    public static MeshRenderer Add(SceneObject obj, Mesh mesh, Material material)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <inheritdoc/>
    // Where the render system keeps this renderer in its list; −1 while not in it.
    internal int renderSlot = -1;

    protected internal override void OnAttached() => RenderSystem.Of(World).Add(this);

    /// <inheritdoc/>
    protected internal override void OnComponentDestroyed() => RenderSystem.Of(World).Remove(this);
}
