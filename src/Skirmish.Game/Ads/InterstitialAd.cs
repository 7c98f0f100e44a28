using Skirmish.Engine.Core;

namespace Skirmish.Game.Ads;

/// <summary>A plain advert request (the house provider takes no targeting).</summary>
public sealed class AdRequest
{
}

/// <summary>
/// A full-screen advert for one advert unit, served by the house provider: the game's own card. Load it, wait for
/// <see cref="Loaded"/> or <see cref="FailedToLoad"/>, show it; it raises <see cref="Opened"/>, then
/// <see cref="Closed"/> (and <see cref="LeavingApplication"/> when its link is used). A shown advert is no longer
/// loaded. Destroy it when done.
/// </summary>
public sealed class InterstitialAd
{
    private readonly World world;
    private HouseAdvert? house;
    private int served;

    /// <summary>Creates an advert handle for a unit identifier; nothing loads until <see cref="LoadAd"/>.</summary>
    public InterstitialAd(World world, string unitId)
    {
        this.world = world;
        UnitId = unitId;
    }

    /// <summary>The unit the advert was created for.</summary>
    public string UnitId { get; }

    /// <summary>Raised when an advert has loaded and can be shown.</summary>
    public event Action? Loaded;

    /// <summary>Raised with a message when a load fails.</summary>
    public event Action<string>? FailedToLoad;

    /// <summary>Raised when the advert covers the screen.</summary>
    public event Action? Opened;

    /// <summary>Raised when the player closes the advert.</summary>
    public event Action? Closed;

    /// <summary>Raised when the player follows the advert's link out of the game.</summary>
    public event Action? LeavingApplication;

    /// <summary>True once destroyed; a destroyed handle loads and shows nothing.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Which of the house adverts a load serves next (they take turns).</summary>
    public static int nextCreative;

    /// <summary>Starts loading an advert; the house provider takes its configured time and may be set to fail.</summary>
    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        if (house == null || house.IsDestroyed)
        {
            var obj = new SceneObject(world, "HouseAdvert");
            world.KeepAcrossScenes(obj);
            house = obj.AddComponent<HouseAdvert>();
            house.Owner = this;
        }
        served = nextCreative++;
        house.BeginLoad(AdvertSettings.Current, served);
    }

    /// <summary>True while an advert is loaded and not yet shown.</summary>
    public bool IsLoaded() => !IsDestroyed && house != null && !house.IsDestroyed && house.IsLoaded;

    /// <summary>Shows the loaded advert over everything; does nothing when none is loaded.</summary>
    public void Show()
    {
        if (!IsLoaded()) return;
        house!.ShowCard();
    }

    /// <summary>Releases the advert; its card goes if it is still on screen.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (house != null && !house.IsDestroyed) world.Destroy(house.Object);
        house = null;
    }

    internal void RaiseLoaded() => Loaded?.Invoke();
    internal void RaiseFailed(string message) => FailedToLoad?.Invoke(message);
    internal void RaiseOpened() => Opened?.Invoke();
    internal void RaiseClosed() => Closed?.Invoke();
    internal void RaiseLeaving() => LeavingApplication?.Invoke();
}
