using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Game;

/// <summary>Keeps the on-screen markers of soldiers, grenades and ammunition boxes.</summary>
public sealed class MarkerManager : Behaviour
{
    /// <summary>A marker: its object, the transform it follows, the offset above it, the range it shows in, its size, whether it needs a clear line.</summary>
    public readonly record struct Marker(SceneObject Go, Transform Target, Vector3 Offset, float Range, float Size, bool NewCastLine);

    /// <summary>The markers registered so far.</summary>
    public readonly List<Marker> markers = new();

    /// <summary>Registers a marker to follow a transform.</summary>
    public void AddMarker(SceneObject markerGo, Transform target, Vector3 offset, float range, float size, bool newCastLine) =>
        markers.Add(new Marker(markerGo, target, offset, range, size, newCastLine));

    /// <summary>Told which soldier is the local player.</summary>
    public void Initialize(PlayerController localPlayer) { }
}
