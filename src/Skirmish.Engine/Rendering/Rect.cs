using System.Numerics;

namespace Skirmish.Engine.Rendering;

/// <summary>An axis-aligned rectangle: a corner (X, Y) and a size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The largest X.</summary>
    public float XMax => X + Width;

    /// <summary>The largest Y.</summary>
    public float YMax => Y + Height;

    /// <summary>The centre point.</summary>
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>The size as a vector.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>The corner as a vector.</summary>
    public Vector2 Position => new(X, Y);

    /// <summary>True when the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    /// <summary>A rectangle from two corners in any order.</summary>
    public static Rect FromCorners(Vector2 a, Vector2 b) =>
        new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
}
