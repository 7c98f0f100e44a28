namespace Skirmish.Rules.Calls;

/// <summary>
/// The remote calls of a match, by the names the devices send and answer them under (each is a handler of that name
/// on the soldier or the grenade). The room server's referee knows them by these same names.
/// </summary>
public static class CallNames
{
    /// <summary>A hit: (damage record, victim's view), sent by the shooter on the victim's soldier.</summary>
    public const string ApplyDamage = "ApplyDamageRPC";

    /// <summary>A kill: (victim's view, weapon kind), sent by the victim's device on the killer's soldier.</summary>
    public const string AddKill = "AddKill";

    /// <summary>The soldier falls as a ragdoll: (force), sent by its owner.</summary>
    public const string ActivateRagdoll = "ActivateRagdollRPC";

    /// <summary>The third-person weapon switch: (the soldier's view, weapon), sent buffered by its owner.</summary>
    public const string SwitchTpsEquipment = "SwitchTpsEquipment";

    /// <summary>The third-person grenade throw, sent by the soldier's owner.</summary>
    public const string TpsThrowGrenade = "TpsThrowGrenade";

    /// <summary>A grenade's blast, sent by the grenade's owner.</summary>
    public const string DetonateTps = "DetonateTps";
}
