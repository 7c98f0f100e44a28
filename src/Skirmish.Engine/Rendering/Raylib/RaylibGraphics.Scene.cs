/*
 * Draws the 3D scene through raylib, one camera view at a time. InitScene loads a single shared
 * material and, where it can, the lit shader; BeginView then clears, sets the camera and sends the
 * lighting, DrawMesh and the 3D DrawLine draw, and EndView returns to 2D. The in3D flag guards
 * this order: draws outside a view are ignored, and the 2D methods refuse to work inside one.
 * DrawMesh changes the shared material for each mesh and adds to the draw and state-change counts
 * as it goes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skirmish.Engine.Core;
using RlMaterial = Raylib_cs.Material;

namespace Skirmish.Engine.Rendering.RaylibBackend;

// The 3D scene: one material whose colour, texture and shading switches are set per mesh.
public sealed partial class RaylibGraphics
{
    private const uint GlDepthBufferBit = 0x00000100;

    private RlMaterial material;
    /// <summary>
    /// Taken from the default material, and used for materials without a texture so that only their
    /// colour shows.
    /// </summary>
    private Texture2D whiteTexture;
    private Shader shader;
    private readonly Dictionary<string, int> uniformLocations = new();
    /// <summary>
    /// The last switch values sent to the shader; −1 matches neither 0 nor 1, so the first mesh
    /// always sends both.
    /// </summary>
    private float lastLit = -1f, lastFog = -1f;
    private bool in3D;
    private bool depthClearFailed;

    private void InitScene()
    {
        material = Raylib.LoadMaterialDefault();
        unsafe { whiteTexture = material.Maps[(int)MaterialMapIndex.Albedo].Texture; }
        HasLitShader = ShaderLoader.TryLoad(Raylib.LoadShaderFromMemory, s => Raylib.IsShaderValid(s), out shader);
        if (!HasLitShader) return;
        material.Shader = shader;
        foreach (var name in LitShader.Uniforms) uniformLocations[name] = Raylib.GetShaderLocation(shader, name);
    }

    /// <inheritdoc/>
    public void BeginView(in RenderView view, in SceneLighting lighting)
    {
        // A view left open is closed first, so that raylib's 3D modes do not nest.
        if (in3D) EndView();
        // Pending 2D shapes are drawn now; otherwise they would come out after the clear and lie
        // over it.
        Rlgl.DrawRenderBatchActive();
        batchTexture = 0;
        switch (view.Clear)
        {
            case CameraClear.Color: Raylib.ClearBackground(ToRl(view.ClearColor)); break;
            case CameraClear.DepthOnly: ClearDepth(); break;
        }
        // Must come before BeginMode3D, which builds its projection from these planes.
        Rlgl.SetClipPlanes(view.NearClip, view.FarClip);
        Raylib.BeginMode3D(GlSpace.Camera(view));
        in3D = true;
        if (!HasLitShader) return;
        SetVec3(LitShader.ViewPos, GlSpace.Point(view.Position));
        // Positions and directions are mirrored in Z like the meshes, so the shader computes light
        // and fog in one space.
        SetVec3(LitShader.LightDir, Vector3.Normalize(GlSpace.Direction(lighting.LightDirection)));
        SetVec3(LitShader.LightColor, Rgb(lighting.LightColor));
        SetVec3(LitShader.Ambient, Rgb(lighting.Ambient));
        SetVec3(LitShader.FogColor, Rgb(lighting.FogColor));
        SetFloat(LitShader.FogDensity, lighting.FogDensity);
    }

    /// <inheritdoc/>
    public void DrawMesh(Mesh mesh, Material mat, in Matrix4x4 localToWorld)
    {
        if (!in3D) return;
        var gpu = GpuMeshOf(mesh);
        var color = ToRl(mat.Color);
        var texture = mat.Texture != null ? GpuTextureOf(mat.Texture) : whiteTexture;
        unsafe
        {
            ref var albedo = ref material.Maps[(int)MaterialMapIndex.Albedo];
            // The comparisons only feed the state-change count; colour and texture are assigned
            // either way.
            if (albedo.Color.R != color.R || albedo.Color.G != color.G || albedo.Color.B != color.B || albedo.Color.A != color.A) stateChanges++;
            if (albedo.Texture.Id != texture.Id) stateChanges++;
            albedo.Color = color;
            albedo.Texture = texture;
        }
        if (HasLitShader)
        {
            float lit = mat.Lit ? 1f : 0f, fog = mat.Fogged ? 1f : 0f;
            if (lit != lastLit) { SetFloat(LitShader.LitAmount, lit); lastLit = lit; stateChanges++; }
            if (fog != lastFog) { SetFloat(LitShader.FogAmount, fog); lastFog = fog; stateChanges++; }
        }
        bool blended = mat.IsTransparent;
        // Blended surfaces are still hidden by nearer opaque ones but write no depth, so they do
        // not hide what is drawn after them.
        if (blended) Rlgl.DisableDepthMask();
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(gpu, material, GlSpace.ModelMatrix(localToWorld));
        meshDraws++;
        if (mat.DoubleSided) { Rlgl.EnableBackfaceCulling(); stateChanges += 2; }
        // The mask must be back on before the next opaque mesh and before any depth clear, since
        // OpenGL ignores depth clears while it is off. The two changes counted are off and on
        // again.
        if (blended) { Rlgl.EnableDepthMask(); stateChanges += 2; }
    }

    /// <inheritdoc/>
    public void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        if (!in3D) return;
        Raylib.DrawLine3D(GlSpace.Point(from), GlSpace.Point(to), ToRl(color));
    }

    /// <inheritdoc/>
    public void EndView()
    {
        if (!in3D) return;
        Raylib.EndMode3D();
        in3D = false;
        // Makes the next 2D shape count as a new draw, even if it uses the same texture as the
        // last one before the view.
        batchTexture = 0;
    }

    private void UnloadScene()
    {
        // The material still holds the texture of the last mesh drawn, and unloading it would free
        // that texture too, although the texture list owns it.
        unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Texture = whiteTexture; }
        // Unloading the material also unloads its shader when that is not raylib's default.
        Raylib.UnloadMaterial(material);
    }

    // Raylib clears colour and depth together; a depth-only clear goes to OpenGL directly.
    private void ClearDepth()
    {
        if (depthClearFailed) return;
        try { GlClear(GlDepthBufferBit); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Remembered so that the call is not tried, nor the warning logged, for every later
            // view.
            depthClearFailed = true;
            Log.Warning($"Depth-only camera clears are not available here ({e.Message}); such cameras draw without clearing.");
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    /// <summary>
    /// The name must be one of LitShader.Uniforms, since only those were looked up; any other
    /// throws.
    /// </summary>
    private void SetVec3(string name, Vector3 v) => Raylib.SetShaderValue(shader, uniformLocations[name], v, ShaderUniformDataType.Vec3);

    private void SetFloat(string name, float v) => Raylib.SetShaderValue(shader, uniformLocations[name], v, ShaderUniformDataType.Float);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
