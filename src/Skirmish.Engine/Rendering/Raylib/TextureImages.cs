using Raylib_cs;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Rendering.RaylibBackend;

/// <summary>
/// A texture's pixels lent to raylib as an image: for the GPU upload, the window's icon and PNG files. Raylib's
/// image calls used here run on the CPU, so a PNG can be written without a window.
/// </summary>
public static class TextureImages
{
    /// <summary>Runs use with an image over the texture's pixels; the image lives only during the call.</summary>
    internal static unsafe T With<T>(Texture texture, Func<Image, T> use)
    {
        byte[] bytes = Bytes(texture);
        fixed (byte* p = bytes)
        {
            var img = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return use(img);
        }
    }

    /// <summary>The pixels as RGBA bytes, top row first.</summary>
    internal static byte[] Bytes(Texture texture)
    {
        var bytes = new byte[texture.Width * texture.Height * 4];
        var px = texture.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            var (r, g, b, a) = px[i].ToBytes();
            bytes[i * 4] = r; bytes[i * 4 + 1] = g; bytes[i * 4 + 2] = b; bytes[i * 4 + 3] = a;
        }
        return bytes;
    }

    /// <summary>Writes the texture to a PNG file (its folder is created); false, with a log line, when it cannot.</summary>
    public static bool SavePng(Texture texture, string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Hosting.RaylibLog.Install();
            bool ok = With(texture, img => (bool)Raylib.ExportImage(img, full));
            if (!ok) Log.Error($"Could not write the picture {full}.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the picture {path}: {e.Message}");
            return false;
        }
    }
}
