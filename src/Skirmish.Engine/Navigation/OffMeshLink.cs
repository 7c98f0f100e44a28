using System.Numerics;

namespace Skirmish.Engine.Navigation;

/// <summary>A one-way drop from a ledge (start, on the upper surface) down to the floor below (end).</summary>
public readonly record struct OffMeshLink(Vector3 Start, Vector3 End)
{
    internal int StartNode { get; init; }
    internal int EndNode { get; init; }
}
