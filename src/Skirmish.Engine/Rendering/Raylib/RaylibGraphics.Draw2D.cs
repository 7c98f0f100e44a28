using System.Numerics;
using Raylib_cs;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Rendering.RaylibBackend;

// 2D drawing: pixels from the top left, clipped by a stack of scissor rectangles.
public sealed partial class RaylibGraphics
{
    private readonly List<Rect> clips = new();
    private bool warned2DIn3D;
    private uint batchTexture;

    /// <inheritdoc/>
    public void FillRect(Rect rect, Color color)
    {
        if (!Can2D()) return;
        CountBatch(ShapesTexture);
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRl(color));
    }

    /// <inheritdoc/>
    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        if (!Can2D()) return;
        CountBatch(ShapesTexture);
        var col = ToRl(color);
        // Raylib wants counter-clockwise triangles as seen on screen; accept either order.
        float area = Cross(b - a, c - a) + Cross(c - a, d - a);
        if (area > 0f)
        {
            Raylib.DrawTriangle(a, d, c, col);
            Raylib.DrawTriangle(a, c, b, col);
        }
        else
        {
            Raylib.DrawTriangle(a, b, c, col);
            Raylib.DrawTriangle(a, c, d, col);
        }
    }

    /// <inheritdoc/>
    public void DrawRectLines(Rect rect, float thickness, Color color)
    {
        if (!Can2D()) return;
        CountBatch(ShapesTexture);
        Raylib.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, ToRl(color));
    }

    /// <inheritdoc/>
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (!Can2D()) return;
        CountBatch(ShapesTexture);
        Raylib.DrawLineEx(from, to, thickness, ToRl(color));
    }

    /// <inheritdoc/>
    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (!Can2D()) return;
        CountBatch(ShapesTexture);
        Raylib.DrawCircleV(center, radius, ToRl(color));
    }

    /// <inheritdoc/>
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint)
    {
        if (!Can2D()) return;
        var tex = GpuTextureOf(texture);
        CountBatch(tex.Id);
        Raylib.DrawTexturePro(tex, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, ToRl(tint));
    }

    /// <inheritdoc/>
    public void PushClip(Rect rect)
    {
        if (clips.Count > 0)
        {
            var top = clips[^1];
            float x0 = MathF.Max(rect.X, top.X), y0 = MathF.Max(rect.Y, top.Y);
            float x1 = MathF.Min(rect.XMax, top.XMax), y1 = MathF.Min(rect.YMax, top.YMax);
            rect = new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
        clips.Add(rect);
        ApplyClip();
    }

    /// <inheritdoc/>
    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.RemoveAt(clips.Count - 1);
        ApplyClip();
    }

    private void ApplyClip()
    {
        // A new clip rectangle ends the 2D batch: what follows starts a draw of its own.
        stateChanges++;
        batchTexture = 0;
        if (clips.Count == 0) { Raylib.EndScissorMode(); return; }
        var r = clips[^1];
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, System.Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), System.Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
    }

    private static uint ShapesTexture => Raylib.GetShapesTexture().Id;

    // The 2D batch draws each run of primitives of one texture in one call; a texture switch starts the next draw.
    private void CountBatch(uint texture)
    {
        if (texture == batchTexture) return;
        batchTexture = texture;
        batchDraws++;
        stateChanges++;
    }

    // 2D drawing inside an open 3D view would land in the scene's space; refuse it, saying so once.
    private bool Can2D()
    {
        if (!in3D) return true;
        if (!warned2DIn3D)
        {
            warned2DIn3D = true;
            Log.Warning("2D drawing was asked for while a camera's 3D view was open (after-render call?); it is skipped.");
        }
        return false;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
