using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Physics;

/// <summary>What a cast struck: the point, the surface normal there, the distance from the origin and the collider.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit.</summary>
    public Vector3 Point;

    /// <summary>Unit surface normal at the hit, facing back along the ray.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the cast's origin to the hit point.</summary>
    public float Distance;

    /// <summary>The collider struck.</summary>
    public Collider Collider;

    /// <summary>The object of the collider struck (its name, tag and layer).</summary>
    public readonly SceneObject Object => Collider.Object;

    /// <summary>The transform of the object struck.</summary>
    public readonly Transform Transform => Collider.Object.Transform;

    /// <summary>The rigid body the collider belongs to, or null for a plain collider.</summary>
    public readonly RigidBody? RigidBody => Collider.AttachedBody;
}
