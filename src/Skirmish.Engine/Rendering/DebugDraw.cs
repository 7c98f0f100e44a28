using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// Lines for debugging, drawn in 3D in the main camera's view. Lines given before the cameras close
/// (per-frame, after-frame and after-render calls) show this frame; later ones show the next frame.
/// A duration keeps a line for that many seconds of unscaled time.
/// </summary>
public sealed class DebugDraw
{
    private readonly List<QueuedLine> lines = new();

    internal DebugDraw() { }

    /// <summary>Lines waiting to be drawn.</summary>
    public int PendingCount => lines.Count;

    /// <summary>Queues a line between two world points.</summary>
    public void AddLine(Vector3 from, Vector3 to, Color color, float duration = 0f) =>
        lines.Add(new QueuedLine(from, to, color, duration));

    /// <summary>Queues a line in a world (the shorthand behaviours use).</summary>
    public static void Line(World world, Vector3 from, Vector3 to, Color color, float duration = 0f) =>
        RenderSystem.Of(world).Debug.AddLine(from, to, color, duration);

    /// <summary>Queues a ray from a point along a direction (its length is the direction's).</summary>
    public static void Ray(World world, Vector3 origin, Vector3 direction, Color color, float duration = 0f) =>
        Line(world, origin, origin + direction, color, duration);

    /// <summary>Draws the queued lines and keeps those whose time has not run out.</summary>
    internal void Flush(ISceneRenderer? renderer, float elapsed)
    {
        int keep = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            renderer?.DrawLine(l.From, l.To, l.Color);
            float left = l.Remaining - elapsed;
            if (left > 0f) lines[keep++] = l with { Remaining = left };
        }
        lines.RemoveRange(keep, lines.Count - keep);
    }

    internal void Clear() => lines.Clear();

    private readonly record struct QueuedLine(Vector3 From, Vector3 To, Color Color, float Remaining);
}
