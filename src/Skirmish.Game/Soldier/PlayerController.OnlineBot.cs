using System.Collections;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;
using Skirmish.Game.Match;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Soldier;

// A bot in a free seat of an online room: a soldier of the master's device that the offline bots' logic drives. Its
// enemies are the soldiers seen on this device, its hits go out as any soldier's do, and its kills and deaths are
// counted in the room's roster of bots rather than in a player's properties.
public sealed partial class PlayerController
{
    /// <summary>True for a bot this device runs in an online room (set by the roster before its first frame).</summary>
    public bool isOnlineBot;

    // When the bot last fired, so its stream tells the other devices it is firing.
    private float lastBotShot = float.NegativeInfinity;

    /// <summary>Seconds after a bot's shot during which its stream says it fires.</summary>
    private const float BotFiringShown = 0.2f;

    /// <summary>Makes a new networked soldier of this device a bot of a side, with a name.</summary>
    public void BecomeOnlineBot(string team, string name)
    {
        isOnlineBot = true;
        isMine = false;
        Object.Tag = team;
        enemyTag = team == Tags.TeamA ? Tags.TeamB : Tags.TeamA;
        myName = name;
    }

    /// <summary>The soldier's own pose follows its owner's stream (a remote player's or a remote bot's copy).</summary>
    private bool FollowsStream => NetworkRole.IsConnected && !isOnlineBot;

    /// <summary>The online bot's routine: the offline bot's set-up, then one pass of the bot loop a frame.</summary>
    private IEnumerator OnlineBotInitialize()
    {
        if (Object.GetComponent<CapsuleCollider>() is { } capsule) capsule.IsTrigger = true;
        AttachNavAgent(atSpawn: false);
        MakeBotRoutines();
        ChooseBotWeapon();
        mySkill = MainMenu.aiSkill;
        enemiesOnThisDevice = true;
        fallTime = 0f;
        droppingState = 0;
        beginPos = Vector3.Zero;
        yield return null;
        while (true)
        {
            BotPass();
            yield return null;
        }
    }

    /// <summary>A hit on a bot this device runs: its health, and on its death the roster, the ragdoll everywhere and the respawn.</summary>
    private void OnlineBotHit(float[] dmgInf)
    {
        lastDamageTimer = 0f;
        hp -= dmgInf[0];
        if (hp > 0f || isDead) return;
        isDead = true;
        OnlineBots.Scored(NetworkViewId, kill: false);
        var force = new Vector3(dmgInf[2], dmgInf[3], dmgInf[4]) * dmgInf[0] / 30f;
        SendActivateRagdollRpc(force);
        StartOfflineRespawn(force);
        CreditKill((int)dmgInf[1], dmgInf[5], logHere: true);
    }

    /// <summary>
    /// The kill goes to the killer's soldier: counted here when this device runs it, else announced to its owner (and,
    /// with <paramref name="logHere"/>, written in this device's kill log, which the announcement does not reach).
    /// </summary>
    private void CreditKill(int killerId, float isGre, bool logHere)
    {
        var client = Client;
        var killerView = client?.FindView(killerId);
        if (client == null || killerView == null) return;
        var killer = (killerView.Tag as SceneObject)?.GetComponent<PlayerController>();
        if (!killerView.IsMine) client.SendRemoteCall(killerView, RpcAddKill, false, NetworkViewId, isGre);
        if (killer != null && (killerView.IsMine || logHere)) killer.AddKill(NetworkViewId, isGre);
    }
}
