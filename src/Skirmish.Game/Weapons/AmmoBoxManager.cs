using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Game.Hud;

namespace Skirmish.Game.Weapons;

/// <summary>
/// The map's ammunition boxes: an icon over each, and one box a frame tested against the local player, who refills
/// when closer than <see cref="effectiveRange"/>.
/// </summary>
public sealed class AmmoBoxManager : Behaviour
{
    public Vector3[] boxPos = Array.Empty<Vector3>();
    public float effectiveRange = 5f;
    public string ammoBoxMarker = "AmmoBoxMarker";
    public MarkerManager? mm;
    public int index;

    /// <summary>Marker distance and size over a box.</summary>
    public const float MarkerRange = 20f, MarkerSize = 4f;

    protected override void OnFirstFrame()
    {
        var boxes = World.FindAllWithTag(Tags.AmmoBox);
        boxPos = new Vector3[boxes.Count];
        for (int i = 0; i < boxes.Count; i++) boxPos[i] = boxes[i].Transform.Position + new Vector3(0f, 0.5f, 0f) + new Vector3(0.0001f, 0f, 0f);
        mm = World.Find(ObjectNames.MarkerManager)?.GetComponent<MarkerManager>();
        if (mm == null || !World.Templates.Contains(ammoBoxMarker)) return;
        foreach (var p in boxPos) mm.AddMarker(World.Instantiate(ammoBoxMarker), null, p, MarkerRange, MarkerSize, newCastLine: false);
    }

    protected override void OnAfterFrame()
    {
        if (boxPos.Length == 0 || mm?.pc is not { } player || player.IsDestroyed) return;
        if (index >= boxPos.Length) index = 0;
        // A refill already under way would refuse at once: none is started for it.
        if (Vector3.Distance(boxPos[index], player.Transform.Position) < effectiveRange && !player.isSupplying)
            player.StartSupplyAmmo();
        index = (index + 1) % boxPos.Length;
    }
}
