using System.Numerics;

namespace Skirmish.Engine.Rendering;

/// <summary>A ray in world space: an origin and a unit direction.</summary>
public readonly record struct ViewRay(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point at a distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
