using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// Draws the world's cameras in order of depth, each with the renderers it sees (its culling mask, the quality
/// level's draw distance and detail, a sphere-in-view test), opaque nearest first and then blended ones farthest first.
/// Cameras up to the main one draw first; the main camera's 3D view stays open for the after-render calls and the
/// debug lines; then it closes and the cameras of greater depth (weapon and overlay views) draw on top. Moving batches
/// choose their parts once a frame before the first camera, and write them only when a camera draws them. With no scene renderer (headless) it skips the work;
/// <see cref="VisibleRenderers"/> still answers.
/// </summary>
public sealed class RenderSystem : WorldSystem
{
    private readonly List<Camera> cameras = new();
    // Renderers in the order they joined. One that leaves leaves a hole (its slot goes null), and the holes are
    // closed up, order kept, once they are half the list: a soldier's dozens of parts come and go at every death and
    // respawn, and finding each in a list of thousands was a walk of the whole list.
    private readonly List<MeshRenderer?> renderers = new();
    private int rendererHoles;
    private readonly List<DirectionalLight> lights = new();
    private readonly List<MovingBatch> batches = new();
    private readonly List<Camera> drawOrder = new();
    private readonly List<(MeshRenderer renderer, float distance)> blended = new();
    private readonly List<(MeshRenderer renderer, float distance)> opaque = new();
    private readonly List<MeshRenderer> visible = new();
    private ISceneRenderer? viewOpen;
    private int overlayStart;

    /// <summary>Debug lines drawn with the last camera.</summary>
    public DebugDraw Debug { get; } = new();

    /// <summary>The renderer to draw with; when null, the world's graphics backend if it draws 3D.</summary>
    public ISceneRenderer? Renderer { get; set; }

    /// <summary>Meshes drawn in the last frame, all cameras together.</summary>
    public int MeshesDrawn { get; private set; }

    /// <summary>Cameras drawn in the last frame.</summary>
    public int CamerasDrawn { get; private set; }

    /// <summary>Every registered camera, drawing or not.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The render system of a world, added the first time it is asked for.</summary>
    public static RenderSystem Of(World world) => world.GetOrAddSystem(() => new RenderSystem());

    /// <summary>The main camera: the first drawing camera tagged main, else the drawing camera of lowest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? lowest = null;
            foreach (var c in cameras)
            {
                if (!c.IsDrawing) continue;
                if (c.Object.Tag == Camera.MainTag) return c;
                if (lowest == null || c.Depth < lowest.Depth) lowest = c;
            }
            return lowest;
        }
    }

    /// <summary>The light the scene is drawn with: the first shining directional light, or null.</summary>
    public DirectionalLight? Light
    {
        get
        {
            foreach (var l in lights) if (l.IsShining) return l;
            return null;
        }
    }

    /// <summary>The light, ambient and fog of this frame, with the quality level's fog applied.</summary>
    public SceneLighting CurrentLighting()
    {
        var light = Light;
        if (light == null) return SceneLighting.Unlit;
        float k = MathF.Max(0f, light.Intensity);
        var c = new Color(light.Color.R * k, light.Color.G * k, light.Color.B * k);
        float fog = MathF.Max(0f, light.FogDensity) * QualitySettings.FogScale(World.App.QualityLevel);
        return new SceneLighting(light.Transform.Forward, c, light.Ambient, light.FogColor, fog);
    }

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(MeshRenderer r)
    {
        if (r.renderSlot >= 0) return;
        r.renderSlot = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int slot = r.renderSlot;
        if (slot < 0 || slot >= renderers.Count || renderers[slot] != r) return;
        renderers[slot] = null;
        r.renderSlot = -1;
        if (++rendererHoles * 2 > renderers.Count) CloseRendererHoles();
    }

    private void CloseRendererHoles()
    {
        int kept = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r == null) continue;
            r.renderSlot = kept;
            renderers[kept++] = r;
        }
        renderers.RemoveRange(kept, renderers.Count - kept);
        rendererHoles = 0;
    }
    internal void Add(MovingBatch b) { if (!batches.Contains(b)) batches.Add(b); }
    internal void Remove(MovingBatch b) => batches.Remove(b);
    internal void Add(DirectionalLight l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(DirectionalLight l) => lights.Remove(l);

    /// <summary>The renderers a camera draws this frame, in drawing order (opaque, then blended farthest first).</summary>
    public List<MeshRenderer> VisibleRenderers(Camera camera)
    {
        var list = new List<MeshRenderer>();
        RefreshBatches();
        Collect(camera, CurrentLighting(), list);
        return list;
    }

    /// <inheritdoc/>
    protected internal override void OnDrawCameras()
    {
        MeshesDrawn = 0;
        CamerasDrawn = 0;
        var renderer = Renderer ?? World.Graphics as ISceneRenderer;
        if (renderer == null) return;

        drawOrder.Clear();
        foreach (var c in cameras)
            if (c.IsDrawing) drawOrder.Add(c);
        // Insertion sort keeps cameras of equal depth in the order they were made.
        for (int i = 1; i < drawOrder.Count; i++)
        {
            var c = drawOrder[i];
            int j = i - 1;
            while (j >= 0 && drawOrder[j].Depth > c.Depth) { drawOrder[j + 1] = drawOrder[j]; j--; }
            drawOrder[j + 1] = c;
        }
        if (drawOrder.Count == 0) return;
        RefreshBatches();

        var main = MainCamera!;
        int mainIndex = drawOrder.IndexOf(main);
        var lighting = CurrentLighting();
        for (int i = 0; i <= mainIndex; i++)
        {
            DrawCamera(renderer, drawOrder[i], lighting);
            if (i < mainIndex) renderer.EndView();
        }
        viewOpen = renderer;
        overlayStart = mainIndex + 1;
    }

    /// <inheritdoc/>
    protected internal override void OnDrawCamerasEnd()
    {
        // Lines are used up even when nothing draws them, so they never pile up.
        Debug.Flush(viewOpen, World.Time.UnscaledDeltaTime);
        if (viewOpen == null) return;
        var renderer = viewOpen;
        viewOpen = null;
        renderer.EndView();
        var lighting = CurrentLighting();
        for (int i = overlayStart; i < drawOrder.Count; i++)
        {
            // A camera may have been switched off by an after-render call.
            if (!drawOrder[i].IsDrawing) continue;
            DrawCamera(renderer, drawOrder[i], lighting);
            renderer.EndView();
        }
    }

    private void DrawCamera(ISceneRenderer renderer, Camera cam, in SceneLighting lighting)
    {
        CamerasDrawn++;
        renderer.BeginView(ViewOf(cam), lighting);
        Collect(cam, lighting, visible);
        foreach (var r in visible)
        {
            r.MergedFrom?.Write();
            renderer.DrawMesh(r.Mesh!, r.Material!, r.Transform.LocalToWorld);
        }
        MeshesDrawn += visible.Count;
    }

    // Moving batches choose their parts and bounds once a frame, before any camera looks at them.
    private void RefreshBatches()
    {
        int quality = World.App.QualityLevel;
        foreach (var b in batches) b.Prepare(quality);
    }

    /// <inheritdoc/>
    protected internal override void OnSceneLoaded(int buildNumber) => Debug.Clear();

    private RenderView ViewOf(Camera cam)
    {
        float far = MathF.Min(cam.FarClip, QualitySettings.DrawDistance(World.App.QualityLevel));
        far = MathF.Max(far, cam.NearClip + 0.01f);
        return new RenderView(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, cam.NearClip, far,
            cam.Orthographic, cam.OrthographicSize, cam.Clear, cam.ClearColor);
    }

    private void Collect(Camera cam, in SceneLighting lighting, List<MeshRenderer> output)
    {
        output.Clear();
        int quality = World.App.QualityLevel;
        var view = ViewOf(cam);
        float fogCutoff = QualitySettings.FogCutoff(lighting.FogDensity);
        Quaternion toLocal = Quaternion.Inverse(view.Rotation);
        float tanH = MathF.Tan(view.FieldOfView * 0.5f * MathF.PI / 180f);
        float tanW = tanH * cam.Aspect;
        // Side planes of the view through the camera's origin, in camera space (normals point out of the view).
        Vector3 right = Vector3.Normalize(new Vector3(1, 0, -tanW)), left = Vector3.Normalize(new Vector3(-1, 0, -tanW));
        Vector3 top = Vector3.Normalize(new Vector3(0, 1, -tanH)), bottom = Vector3.Normalize(new Vector3(0, -1, -tanH));

        blended.Clear();
        opaque.Clear();
        foreach (var r in renderers)
        {
            if (r == null) continue;
            // A part drawn inside its moving batch's mesh is seen through that mesh.
            if (!r.IsDrawing || r.InBatch || r.Mesh!.TriangleCount == 0 || quality < r.MinQuality || !cam.SeesLayer(r.Object.Layer)) continue;
            Vector3 center = r.WorldCenter;
            float radius = r.WorldRadius;
            Vector3 local = Vector3.Transform(center - view.Position, toLocal);
            float far = r.Material!.Fogged ? MathF.Min(view.FarClip, fogCutoff) : view.FarClip;
            if (local.Z + radius < view.NearClip || local.Z - radius > far) continue;
            if (view.Orthographic)
            {
                float halfH = view.OrthographicSize, halfW = halfH * cam.Aspect;
                if (MathF.Abs(local.X) - radius > halfW || MathF.Abs(local.Y) - radius > halfH) continue;
            }
            else if (Vector3.Dot(right, local) > radius || Vector3.Dot(left, local) > radius
                     || Vector3.Dot(top, local) > radius || Vector3.Dot(bottom, local) > radius) continue;

            if (r.Material.IsTransparent) blended.Add((r, local.Z));
            else opaque.Add((r, local.Z));
        }
        // Opaque nearest first: what is hidden behind then fails the depth test before it is shaded, which is most
        // of the cost on a software renderer. Blended farthest first, so each blends over what lies behind it.
        opaque.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        foreach (var (r, _) in opaque) output.Add(r);
        opaque.Clear();
        blended.Sort(static (a, b) => b.distance.CompareTo(a.distance));
        foreach (var (r, _) in blended) output.Add(r);
    }
}
