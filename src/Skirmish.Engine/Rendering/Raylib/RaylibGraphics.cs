using Raylib_cs;
using Skirmish.Engine.Core;
using RlColor = Raylib_cs.Color;

namespace Skirmish.Engine.Rendering.RaylibBackend;

/// <summary>
/// The window's graphics backend: 2D drawing for the UI and the 3D scene renderer, over raylib. Create it only after
/// the window is open; GPU resources (textures, meshes, fonts, the shader) are made lazily when first drawn and all
/// released by <see cref="Unload"/>, which the host calls before closing the window.
/// </summary>
public sealed partial class RaylibGraphics : IGraphicsBackend, ISceneRenderer
{
    private bool unloaded;
    private int meshDraws, batchDraws, stateChanges;

    /// <summary>Sets up the scene shader and material; the window must be open.</summary>
    public RaylibGraphics()
    {
        InitScene();
    }

    /// <inheritdoc/>
    public bool IsNull => false;

    /// <summary>True when the scene shader compiled; false means the default material is drawn instead.</summary>
    public bool HasLitShader { get; private set; }

    /// <summary>
    /// Writes the picture drawn so far this frame to a PNG file (its folder is created). Call after the frame's
    /// drawing and before the frame is shown. Returns false, with a log line, when the file cannot be written.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive();
            Image img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) Log.Info($"Screenshot written to {full} ({img.Width}x{img.Height}).");
            else Log.Error($"Could not write the screenshot {full}.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The draw calls and state changes since the last call (the host takes them once a frame).</summary>
    public DrawStats TakeFrameStats()
    {
        var stats = new DrawStats(meshDraws, batchDraws, stateChanges);
        meshDraws = batchDraws = stateChanges = 0;
        return stats;
    }

    /// <summary>Releases every GPU resource this backend made; call once, before the window closes.</summary>
    public void Unload()
    {
        if (unloaded) return;
        unloaded = true;
        UnloadTextures();
        UnloadMeshes();
        UnloadFonts();
        UnloadScene();
    }

    private static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
