using Skirmish.Engine.Core;

namespace Skirmish.Game.Ads;

/// <summary>Keeps exactly one advert manager: creates it the first time, and later asks it for an advert at most once a minute.</summary>
public sealed class AdvertManagerPlacer : Behaviour
{
    /// <summary>Seconds since the last delayed show before a new placer asks for an advert.</summary>
    public const float MinSecondsBetweenShows = 60f;

    /// <summary>Template of the advert manager object.</summary>
    public string advertManagerObj = NewAdvertManager.TemplateName;

    protected override void OnFirstFrame()
    {
        var found = World.Find(NewAdvertManager.ObjectName);
        if (found == null)
        {
            World.TryInstantiate(advertManagerObj, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            return;
        }
        var manager = found.GetComponent<NewAdvertManager>();
        if (manager != null && manager.skipNextPlacerShow)
        {
            manager.skipNextPlacerShow = false;
            return;
        }
        if (manager != null && World.Time.UnscaledTime > manager.lastShowUpTime + MinSecondsBetweenShows) manager.Show();
    }
}
