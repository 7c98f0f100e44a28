using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Game.Content.Dev;

/// <summary>Sways the placeholder scene's camera from side to side, always looking at the middle of the scene.</summary>
internal sealed class PlaceholderCameraDrift : Behaviour
{
    private static readonly Vector3 Start = new(0f, 3.5f, -11f);
    private static readonly Vector3 Focus = new(0f, 1f, 3f);

    protected override void OnFrame()
    {
        float t = World.Time.TimeF;
        Transform.Position = Start + new Vector3(MathF.Sin(t * 0.35f) * 3f, MathF.Sin(t * 0.5f) * 0.3f, 0f);
        Transform.LookAt(Focus);
    }
}
