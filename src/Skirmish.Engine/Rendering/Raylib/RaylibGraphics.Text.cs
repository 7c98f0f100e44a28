/*
 * Draws and measures UI text through raylib, with one baked font atlas per whole pixel size.
 * DrawText and MeasureText both go through FontFor, so a string is measured with the same font and
 * spacing it is drawn with. The TTF path is looked up on first use and then remembered; FontFor
 * bakes a size the first time it is asked for and keeps it in a dictionary until UnloadFonts.
 * Without a usable TTF, both fall back to raylib's built-in font.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Rendering.RaylibBackend;

// Text in DejaVu Sans, baked once per pixel size so it stays sharp; raylib's own font when no TTF is found.
public sealed partial class RaylibGraphics
{
    private const int MaxBakedSizes = 24;
    private const int MinFontSize = 6, MaxFontSize = 160;

    private static readonly string[] UsualFontPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    };

    // Printable ASCII, Latin-1 and the few symbols the HUD uses.
    private static readonly int[] Codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(0xA0, 96))
        .Concat(new[] { 0x2190, 0x2191, 0x2192, 0x2193, 0x2022, 0x2026, 0x20AC, 0x00D7, 0x2713, 0x2605, 0x25B2, 0x25BC, 0x25CF, 0x2014, 0x2013 })
        .Distinct().ToArray();

    private readonly Dictionary<int, Font> fonts = new();
    private string? fontPath;
    private bool fontSearched;

    /// <summary>The TTF file text is drawn in, or null when raylib's built-in font is used.</summary>
    public string? FontPath
    {
        get
        {
            // The flag, not the path, records that the search ran, so a null result is remembered
            // too and fc-match is not started again for each string.
            if (!fontSearched) { fontSearched = true; fontPath = FindFont(); }
            return fontPath;
        }
    }

    /// <inheritdoc/>
    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f || !Can2D()) return;
        var font = FontFor(size, out float spacing);
        CountBatch(font.Texture.Id);
        Raylib.DrawTextEx(font, text, topLeft, size, spacing, ToRl(color));
    }

    /// <inheritdoc/>
    public Vector2 MeasureText(string text, float size)
    {
        // Empty text has no width but keeps the line height, so at size 20 it measures (0, 20); a
        // negative size gives zero.
        if (string.IsNullOrEmpty(text) || size <= 0f) return new Vector2(0f, MathF.Max(0f, size));
        var font = FontFor(size, out float spacing);
        return Raylib.MeasureTextEx(font, text, size, spacing);
    }

    /// <summary>Finds DejaVu Sans in the usual places, then through fontconfig; null when there is none.</summary>
    internal static string? FindFont()
    {
        foreach (var p in UsualFontPaths)
            if (File.Exists(p)) return p;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("DejaVu Sans:style=Book");
            using var proc = Process.Start(psi);
            if (proc == null) return null;
            // Output is read before the wait, since a child blocked on a full pipe would never
            // exit.
            string file = proc.StandardOutput.ReadToEnd().Trim();
            if (!proc.WaitForExit(3000)) { proc.Kill(); return null; }
            bool usable = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return usable && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception where fc-match is not installed; that counts as
            // no font found.
            return null;
        }
    }

    private Font FontFor(float size, out float spacing)
    {
        string? path = FontPath;
        if (path == null)
        {
            // Raylib's built-in font spaces glyphs by a tenth of the size.
            spacing = size / 10f;
            return Raylib.GetFontDefault();
        }
        spacing = 0f;
        // The key is the rounded, clamped size, while callers still draw at the exact one: 18.4
        // uses the 18 pixel bake scaled up slightly, and 200 uses the 160 one.
        int px = System.Math.Clamp((int)MathF.Round(size), MinFontSize, MaxFontSize);
        if (fonts.TryGetValue(px, out var font)) return font;
        if (fonts.Count >= MaxBakedSizes) return Nearest(px);
        font = Raylib.LoadFontEx(path, px, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            Log.Warning($"Could not load the font {path}; using raylib's built-in font.");
            // Since the search is already marked done, clearing the path switches later calls to
            // the built-in font without another load attempt.
            fontPath = null;
            spacing = size / 10f;
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // Only fonts loaded here are stored, so UnloadFonts never releases raylib's own default
        // font.
        fonts[px] = font;
        return font;
    }

    /// <summary>
    /// Needs at least one baked font, which the full cache guarantees. On a tie the size met first
    /// wins.
    /// </summary>
    private Font Nearest(int px)
    {
        int best = -1;
        foreach (var k in fonts.Keys)
            if (best < 0 || System.Math.Abs(k - px) < System.Math.Abs(best - px)) best = k;
        return fonts[best];
    }

    private void UnloadFonts()
    {
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
