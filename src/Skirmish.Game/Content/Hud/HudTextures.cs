using Skirmish.Engine.Rendering;

namespace Skirmish.Game.Content.Hud;

/// <summary>The HUD's pictures, drawn in code: the vignette, the scope, a disc and a ring.</summary>
public static class HudTextures
{
    /// <summary>Clear in the middle, darkening towards the edges (tinted by the vignette's colour).</summary>
    public static readonly Texture Vignette = Radial(128, (r) => System.Math.Clamp((r - 0.45f) / 0.55f, 0f, 1f) * 0.85f);

    /// <summary>Black with a clear round view, a thin reticle of cross-hairs and a dark rim.</summary>
    public static readonly Texture Scope = BuildScope(512);

    /// <summary>A soft-edged white disc.</summary>
    public static readonly Texture Disc = Radial(64, r => r < 0.92f ? 1f : System.Math.Clamp((1f - r) / 0.08f, 0f, 1f), white: true);

    /// <summary>A white ring.</summary>
    public static readonly Texture Ring = Radial(96, r => r > 0.86f && r < 0.98f ? 1f : 0f, white: true);

    // A square texture whose alpha is a function of the distance from the centre (0 at the centre, 1 at the edge's middle).
    private static Texture Radial(int size, Func<float, float> alpha, bool white = false)
    {
        var t = new Texture(size, size, Color.Clear);
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                t.SetPixel(x, y, (white ? Color.White : Color.Black).WithAlpha(alpha(r)));
            }
        return t;
    }

    private static Texture BuildScope(int size)
    {
        var t = new Texture(size, size, Color.Black);
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / c;
                Color p;
                if (r > 0.98f) p = Color.Black;
                else if (r > 0.93f) p = new Color(0.05f, 0.05f, 0.05f, 1f - (0.98f - r) / 0.05f * 0.6f);
                else if ((MathF.Abs(dx) < 1.2f || MathF.Abs(dy) < 1.2f) && r > 0.015f) p = new Color(0f, 0f, 0f, 0.9f);
                else if ((MathF.Abs(dx) < 3.5f && r > 0.45f) || (MathF.Abs(dy) < 3.5f && r > 0.45f)) p = Color.Black;
                else p = Color.Clear;
                t.SetPixel(x, y, p);
            }
        return t;
    }
}
