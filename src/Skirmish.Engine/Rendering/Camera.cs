using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// A view of the world, placed by its object (looking along the object's forward, +Z). Cameras draw in order of
/// <see cref="Depth"/>; each draws the renderers whose layer is in its <see cref="CullingMask"/>.
/// Screen points are pixels with the origin at the bottom left of the screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainTag = "MainCamera";

    private float fieldOfView = 60f;
    private float nearClip = 0.1f;
    private float farClip = 500f;

    /// <summary>Vertical field of view in degrees, kept in [1, 179].</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = System.Math.Clamp(float.IsFinite(value) ? value : 60f, 1f, 179f); }

    /// <summary>Distance of the near clip plane in world units (at least 0.001).</summary>
    public float NearClip { get => nearClip; set => nearClip = MathF.Max(0.001f, float.IsFinite(value) ? value : 0.1f); }

    /// <summary>Distance of the far clip plane in world units (kept beyond the near plane).</summary>
    public float FarClip { get => MathF.Max(farClip, nearClip + 0.01f); set => farClip = float.IsFinite(value) ? value : 500f; }

    /// <summary>Whether the camera draws.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>What the camera clears before drawing.</summary>
    public CameraClear Clear { get; set; } = CameraClear.Color;

    /// <summary>The colour the camera clears to (with <see cref="CameraClear.Color"/>).</summary>
    public Color ClearColor { get; set; } = new(0.55f, 0.68f, 0.82f);

    /// <summary>Bit mask of the layers this camera draws (bit n = layer n); all layers by default.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Drawing order among cameras: lower depth draws first, higher draws on top.</summary>
    public float Depth { get; set; }

    /// <summary>Parallel projection instead of perspective.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>True when the camera is enabled, not destroyed and its object is active.</summary>
    public bool IsDrawing => Enabled && !IsDestroyed && objectRef != null && Object.ActiveInHierarchy;

    /// <summary>True when this camera draws objects on a layer (0..31).</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>
    /// The main camera of a world: the first drawing camera on an object tagged <see cref="MainTag"/>, else the
    /// drawing camera with the lowest depth; null when no camera draws.
    /// </summary>
    public static Camera? Main(World world) => RenderSystem.Of(world).MainCamera;

    /// <summary>Width over height of the screen this camera draws to.</summary>
    public float Aspect => (float)World.Screen.Width / World.Screen.Height;

    /// <summary>
    /// Maps a world point to the screen: X and Y in pixels from the bottom left, Z the distance in front of the camera
    /// along its forward. Z is negative for points behind the camera, whose X and Y mean nothing.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var screen = World.Screen;
        Vector3 local = Vector3.Transform(worldPoint - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float halfH, halfW;
        if (Orthographic)
        {
            halfH = OrthographicSize;
            halfW = halfH * Aspect;
            return new Vector3((local.X / halfW + 1f) * 0.5f * screen.Width, (local.Y / halfH + 1f) * 0.5f * screen.Height, local.Z);
        }
        float depth = local.Z;
        // Keep points on the camera plane finite; callers check Z before trusting X and Y.
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        halfH = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        halfW = halfH * Aspect;
        float nx = local.X / (d * halfW), ny = local.Y / (d * halfH);
        return new Vector3((nx + 1f) * 0.5f * screen.Width, (ny + 1f) * 0.5f * screen.Height, depth);
    }

    /// <summary>True when a world point lies in front of the camera and inside the screen.</summary>
    public bool IsOnScreen(Vector3 worldPoint)
    {
        var s = WorldToScreenPoint(worldPoint);
        return s.Z > 0f && s.X >= 0f && s.Y >= 0f && s.X <= World.Screen.Width && s.Y <= World.Screen.Height;
    }

    /// <summary>The ray from the camera through a screen point (pixels from the bottom left); starts on the near plane.</summary>
    public ViewRay ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = World.Screen;
        float nx = screenPoint.X / screen.Width * 2f - 1f;
        float ny = screenPoint.Y / screen.Height * 2f - 1f;
        Quaternion rot = Transform.Rotation;
        if (Orthographic)
        {
            var offset = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, NearClip);
            return new ViewRay(Transform.Position + Vector3.Transform(offset, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float halfH = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var dirLocal = Vector3.Normalize(new Vector3(nx * halfH * Aspect, ny * halfH, 1f));
        Vector3 dir = Vector3.Transform(dirLocal, rot);
        return new ViewRay(Transform.Position + dir * (NearClip / dirLocal.Z), dir);
    }

    /// <inheritdoc/>
    protected internal override void OnAttached() => RenderSystem.Of(World).Add(this);

    /// <inheritdoc/>
    protected internal override void OnComponentDestroyed() => RenderSystem.Of(World).Remove(this);
}
