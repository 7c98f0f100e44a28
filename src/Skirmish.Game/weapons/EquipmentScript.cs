using Skirmish.Engine.Core;

namespace Skirmish.Game;

/// <summary>The first-person weapon model: cartridges, reload and aiming down the sights.</summary>
public sealed class EquipmentScript : Behaviour
{
    /// <summary>Slot (0 primary, 1 secondary) and catalogue row of this model.</summary>
    public int slot, row;

    /// <summary>True while aiming down the sights.</summary>
    public bool isAds;

    /// <summary>Starts or ends aiming down the sights.</summary>
    public void ADS(bool newIsAds) => isAds = newIsAds;
}
