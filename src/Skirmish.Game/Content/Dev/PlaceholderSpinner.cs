using Skirmish.Engine.Core;

namespace Skirmish.Game.Content.Dev;

/// <summary>Turns its object about its own up axis.</summary>
internal sealed class PlaceholderSpinner : Behaviour
{
    public float DegreesPerSecond { get; set; } = 60f;

    protected override void OnFrame() => Transform.Rotate(new System.Numerics.Vector3(0f, DegreesPerSecond * World.Time.DeltaTime, 0f));
}
