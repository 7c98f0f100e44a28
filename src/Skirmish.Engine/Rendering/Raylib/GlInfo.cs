using System.Runtime.InteropServices;

namespace Skirmish.Engine.Rendering.RaylibBackend;

/// <summary>What OpenGL says about the renderer behind the open window.</summary>
public static class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The renderer's name (GL_RENDERER), or empty when no window is open or OpenGL cannot be asked.</summary>
    public static string Renderer()
    {
        try
        {
            var text = GlGetString(GlRenderer);
            return text == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(text) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>
    /// True when the renderer's name is one of Mesa's software rasterisers, where every extra sample per pixel costs
    /// the CPU as much again. An unknown (empty) name counts as hardware.
    /// </summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);
}
