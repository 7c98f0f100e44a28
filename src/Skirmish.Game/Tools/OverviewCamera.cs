using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;

namespace Skirmish.Game.Tools;

/// <summary>A map's overview camera: it films the map only while no soldier's camera is looking.</summary>
public sealed class OverviewCamera : Behaviour
{
    private Camera? own;

    protected override void OnFirstFrame() => own = Object.GetComponent<Camera>();

    protected override void OnFrame()
    {
        if (own == null) return;
        bool other = false;
        var cameras = RenderSystem.Of(World).Cameras;
        for (int i = 0; i < cameras.Count && !other; i++)
            other = cameras[i] != own && cameras[i].IsDrawing;
        own.Enabled = !other;
    }
}
