using Skirmish.Engine.Rendering;

namespace Skirmish.Game;

public static partial class Program
{
    /// <summary>
    /// The game's icon, drawn in code like every other picture: a sight's ring over the two sides (blue at the bottom
    /// left, orange-red at the top right) on a dark rounded square, with a dot in the middle. Edges are smoothed over
    /// one pixel, so it reads at 32 pixels as well as at 256.
    /// </summary>
    internal static Texture DrawIcon(int size = 256)
    {
        var blue = Content.Palette.TeamBlue;
        var red = Content.Palette.TeamOrange;
        var back = new Color(0.08f, 0.09f, 0.11f);
        var white = new Color(0.96f, 0.96f, 0.94f);
        var icon = new Texture(size, size, Color.Clear);
        float s = size, half = s / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Pixel centres in units of the icon's size, the middle at (0, 0), +y down.
                float px = (x + 0.5f - half) / s, py = (y + 0.5f - half) / s, pixel = 1f / s;
                float square = RoundedSquare(px, py, 0.47f, 0.12f);
                if (square >= pixel) continue;
                float r = MathF.Sqrt(px * px + py * py);
                // The sides meet on the diagonal through the middle, inside the ring.
                var side = px - py < 0 ? blue : red;
                var c = Color.Lerp(back, side, Cover(r - 0.3f, pixel));
                c = Color.Lerp(c, white, Cover(MathF.Abs(r - 0.32f) - 0.035f, pixel));
                // Four ticks through the ring and a dot.
                float tick = MathF.Min(Bar(px, py), Bar(py, px));
                c = Color.Lerp(c, white, Cover(tick, pixel));
                c = Color.Lerp(c, white, Cover(r - 0.045f, pixel));
                icon.SetPixel(x, y, c.WithAlpha(Cover(square, pixel)));
            }
        return icon;
    }

    // Distance to a bar along the x axis: thin, from the ring's inside out past it, on both sides.
    private static float Bar(float along, float across) => MathF.Max(MathF.Abs(across) - 0.018f, MathF.Abs(MathF.Abs(along) - 0.32f) - 0.1f);

    // Signed distance to a square of half-size h with corners rounded by radius k (negative inside).
    private static float RoundedSquare(float x, float y, float h, float k)
    {
        float qx = MathF.Abs(x) - (h - k), qy = MathF.Abs(y) - (h - k);
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - k;
    }

    // How much of a pixel a shape covers, from its signed distance: 1 well inside, 0 well outside.
    private static float Cover(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);
}
