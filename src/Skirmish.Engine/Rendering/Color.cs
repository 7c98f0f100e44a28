/*
 * Carries a colour as four floats, and converts it to and from 8-bit channels. Neither the
 * constructor nor the product limits channels to 0..1, so out-of-range values survive until
 * ToBytes clamps them. Parsing divides each byte by 255 and ToBytes multiplies it back and rounds,
 * so parsed colours return their original bytes.
 */
namespace Skirmish.Engine.Rendering;

/// <summary>A colour with alpha, each channel 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>
    /// Its colour channels are black, so a Lerp halfway to White gives grey at half alpha, not
    /// white.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 1, 0);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>The same colour with another alpha.</summary>
    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Channel-wise interpolation; the factor is clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Channel-wise product.</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Parses "#RRGGBB" or "#RRGGBBAA" (hex, either case). Returns false for anything else.
    /// </summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        // Set before any check, so a failed parse leaves White in the result.
        color = White;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        Span<byte> b = stackalloc byte[4];
        // Six digits fill only three bytes, which leaves alpha at this opaque default.
        b[3] = 255;
        for (int i = 0; i < (text.Length - 1) / 2; i++)
        {
            int hi = Hex(text[1 + i * 2]), lo = Hex(text[2 + i * 2]);
            if (hi < 0 || lo < 0) return false;
            // For example, "80" gives 8 * 16 + 0 = 128.
            b[i] = (byte)(hi * 16 + lo);
        }
        color = new Color(b[0] / 255f, b[1] / 255f, b[2] / 255f, b[3] / 255f);
        return true;
    }

    /// <summary>Channels as bytes (rounded, clamped).</summary>
    public (byte r, byte g, byte b, byte a) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping precedes the cast because a byte would wrap: 2.0 becomes 510, then 255 rather than
    /// 254.
    /// </summary>
    private static byte ToByte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
