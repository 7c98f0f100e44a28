using Raylib_cs;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Rendering.RaylibBackend;

/// <summary>
/// Compiles the scene shader and keeps it only when the driver accepted it. A broken shader does not throw in
/// raylib; it comes back invalid, and drawing with it would show nothing, so the default material is used instead.
/// </summary>
internal static class ShaderLoader
{
    /// <summary>Compiles with compile; true and the shader when isValid accepts it, else false with one log line.</summary>
    public static bool TryLoad(Func<string, string, Shader> compile, Func<Shader, bool> isValid, out Shader shader)
    {
        shader = default;
        Shader s;
        try { s = compile(LitShader.VertexSource, LitShader.FragmentSource); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"The scene shader could not be built ({e.Message}); drawing with the default material, unlit and without fog.");
            return false;
        }
        if (!isValid(s))
        {
            Log.Warning("The scene shader did not compile on this driver; drawing with the default material, unlit and without fog.");
            return false;
        }
        shader = s;
        return true;
    }
}
