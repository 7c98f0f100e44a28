using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Game;

// The online branch of the soldier. Until online play arrives no connection is ever active, so these are the
// offline answers; the online issue fills them in.
public sealed partial class PlayerController
{
    /// <summary>True when this soldier's network view belongs to this device.</summary>
    private bool IsOwnedHere => isMine;

    private void SendApplyDamageRpc(float[] dmgInf) { }

    private void SendActivateRagdollRpc(Vector3 force) { }

    /// <summary>Starts following the other players' properties (nobody else is present offline).</summary>
    private void NetworkSyncOthers() { }

    /// <summary>Publishes the local player's team, loadout and ready flag (nothing to publish offline).</summary>
    private void NetworkPublishReady() { }

    /// <summary>Pause and quit leave an online match; offline they do nothing.</summary>
    private void LeaveOnlineMatch()
    {
        if (isMine && !Setting.isGameEnded && NetworkRole.IsConnected) Log.Info("Leaving the online match.");
    }

    /// <summary>A remote player's pose follows its owner's stream.</summary>
    private void RemoteSmoothing() { }
}

/// <summary>Whether a connection to the multiplayer service is active. Offline play is the only case so far.</summary>
public static class NetworkRole
{
    public static bool IsConnected => false;
}
