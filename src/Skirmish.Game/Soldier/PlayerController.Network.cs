using System.Collections;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Game.Ads;
using Skirmish.Game.Hud;
using Skirmish.Game.Match;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;
using Skirmish.Game.Tools;
using Skirmish.Net.Client;
using Skirmish.Rules.Calls;
using Skirmish.Rules.Streams;

namespace Skirmish.Game.Soldier;

// The online branch of the soldier: its view, the state stream, the remote calls it sends and answers, the other
// players' properties followed by the local player, and leaving the room.
public sealed partial class PlayerController : IObservedState
{
    public const string RpcSwitchTpsEquipment = CallNames.SwitchTpsEquipment;
    public const string RpcTpsThrowGrenade = CallNames.TpsThrowGrenade;
    public const string RpcApplyDamage = CallNames.ApplyDamage;
    public const string RpcAddKill = CallNames.AddKill;
    public const string RpcActivateRagdoll = CallNames.ActivateRagdoll;

    /// <summary>Where a remote player's copy waits until its first state arrives, below the arena.</summary>
    public static readonly Vector3 RemoteParkingPlace = new(0f, -200f, 0f);

    /// <summary>A headless run quits once its online match has ended (set by the command line).</summary>
    public static bool quitAfterOnlineMatch;

    /// <summary>The soldier's network view (online only).</summary>
    public NetworkView? pv;

    private static RoomClient? Client => NetworkDriver.Current?.Client;

    /// <summary>True when this soldier's network view belongs to this device (offline: the soldier is the player's).</summary>
    private bool IsOwnedHere => pv != null ? pv.IsMine : isMine;

    /// <summary>The soldier's network view identifier (0 offline).</summary>
    private int NetworkViewId => pv?.ViewId ?? 0;

    // ---- the state stream: position, rotation, view angles, firing, health ----

    private readonly StreamCodec streamCodec = new(SoldierState.Fields);
    private readonly uint[] streamFields = new uint[SoldierState.Fields.Length];

    public void WriteState(StateWriter stream)
    {
        // A bot's aim is its third-person pitch, and it fires while its last shot is fresh.
        if (isOnlineBot) SoldierState.Pack(streamFields, Transform.Position, Transform.Rotation, toTpsCamAng, Now - lastBotShot < BotFiringShown, hp);
        else SoldierState.Pack(streamFields, Transform.Position, Transform.Rotation, toFpsCamAng, isTpsFiring, hp);
        streamCodec.Write(stream, streamFields);
    }

    public void ReadState(StateReader stream)
    {
        var f = streamFields;
        // A short state, or one sent against a key state lost on the way, is dropped whole; the next key repairs it.
        if (!streamCodec.Read(stream, f)) return;
        var state = SoldierState.Unpack(f);
        toTpsPos = state.Position;
        toTpsRot = state.Rotation;
        toTpsCamAng = state.ViewAngles;
        isTpsFiring = state.Firing && !Setting.isGameEnded;
        hp = state.Health;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A remote player's pose eases towards its owner's stream; its marker says "Protect" during protection.</summary>
    private void RemoteSmoothing()
    {
        if (toTpsPos == Vector3.Zero) toTpsPos = RemoteParkingPlace;
        float k = MathX.Clamp01(dt * 6f);
        Transform.Position = MathX.Lerp(Transform.Position, toTpsPos, k);
        Transform.Rotation = MathX.Slerp(Transform.Rotation, toTpsRot, k);
        if (markerText != null) markerText.Text = hp == 101f ? "Protect" : myName;
    }

    // ---- remote calls sent ----

    // Only the victim's owner acts on a hit, so it alone is sent it.
    private void SendApplyDamageRpc(float[] dmgInf) => pv?.SendToOwner(RpcApplyDamage, dmgInf, NetworkViewId);

    private void SendActivateRagdollRpc(Vector3 force) => pv?.Send(RpcActivateRagdoll, false, force);

    private void SendSwitchTpsEquipment(int newEquipId) => pv?.Send(RpcSwitchTpsEquipment, true, NetworkViewId, newEquipId);

    private void SendTpsThrowGrenade() => pv?.Send(RpcTpsThrowGrenade, false);

    // ---- remote calls answered ----

    /// <summary>A hit on this soldier from another device: applied only by the victim's owner.</summary>
    [RemoteCall]
    public void ApplyDamageRPC(float[] dmgInf, int targetId)
    {
        if (!IsOwnedHere || targetId != NetworkViewId || !DamageRecord.IsWellFormed(dmgInf)) return;
        // Once this device's match is over nobody dies any more, so every device ends on the same score.
        if (Setting.isGameEnded || hp < 0f) return;
        if (isOnlineBot)
        {
            OnlineBotHit(dmgInf);
            return;
        }
        if (hitSfx != null) audio?.PlayOneShot(hitSfx, 0.25f);
        lastDamageTimer = 0f;
        hp -= dmgInf[0];
        HudWidgets.FlashVignette();
        Setting.UpdateHpText((int)MathF.Round(hp));
        ShakeCamera(dmgInf[0] * 0.1f);
        if (hp > 0f) return;
        if (equipmentScript != null && equipmentScript.isAds) equipmentScript.ADS(false);
        if (isDead) return;
        isDead = true;

        var force = new Vector3(dmgInf[2], dmgInf[3], dmgInf[4]);
        int killerId = (int)dmgInf[1];
        var killer = NetworkDriver.Current?.FindObject(killerId);
        string killerName = PlayerNameOfView(killerId);
        StartRespawn(force, killer?.Transform, killerName, dmgInf[5]);
        // The report first: the server counts the death from it, so the count published after it matches the server's.
        CreditKill(killerId, dmgInf[5], logHere: false);
        IncrementOwnProperty(PlayerProps.Death);
    }

    /// <summary>A kill by this soldier, announced by the victim's device.</summary>
    [RemoteCall]
    public void AddKill(int deathId, float isGre)
    {
        string victimName = PlayerNameOfView(deathId);
        string weapon = GetUsingEquipment(this, isGre);
        if (IsOwnedHere && isOnlineBot)
        {
            OnlineBots.Scored(NetworkViewId, kill: true);
            return;
        }
        if (IsOwnedHere)
        {
            Setting.ShowKillMessage(victimName, weapon);
            Setting.killstreak++;
            IncrementOwnProperty(PlayerProps.Kill);
            return;
        }
        var victim = NetworkDriver.Current?.FindObject(deathId);
        string localTeam = Client?.LocalPlayer?.Properties.GetValueOrDefault(PlayerProps.Team) as string ?? "";
        string victimTag = victim?.Tag ?? "";
        Log.Info(victimTag + "_" + localTeam);
        Setting.ShowKillLog(PlayerNameOfView(NetworkViewId), weapon, victimName, victimTag != localTeam);
    }

    [RemoteCall]
    public void ActivateRagdollRPC(Vector3 forceVector)
    {
        if (IsOwnedHere || !Finite(forceVector)) return;
        StartRagdoll(forceVector);
    }

    // The name of a bot's soldier, or the account name of the player owning a view; empty when that player has left.
    private static string PlayerNameOfView(int viewId)
    {
        if (OnlineBots.NameOfView(viewId) is { } bot) return bot;
        var view = Client?.FindView(viewId);
        return view == null ? "" : Client!.FindPlayer(view.OwnerActor)?.Name ?? "";
    }

    // ---- the local player's properties and the other players' ----

    /// <summary>Starts following every player already in the room, and every newcomer.</summary>
    private void NetworkSyncOthers()
    {
        var client = Client;
        if (client == null || !client.InRoom) return;
        Log.Info((client.Players.Count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var player in client.Players)
            if (!player.IsLocal) StartRoutine(SyncPlayerProps(player));
        client.PlayerJoined += OnPlayerJoined;
        client.PlayerLeft += OnPlayerLeft;
        followingRoom = true;
    }

    private bool followingRoom;

    private void OnPlayerJoined(NetPlayer player)
    {
        if (!IsDestroyed) StartRoutine(SyncPlayerProps(player));
    }

    private void OnPlayerLeft(NetPlayer player)
    {
        Log.Info("dis " + player.Name);
        Setting.ShowJoinAndDisconnectLog(player.Name, true, false);
    }

    partial void NetworkShutDown()
    {
        if (!followingRoom || Client == null) return;
        Client.PlayerJoined -= OnPlayerJoined;
        Client.PlayerLeft -= OnPlayerLeft;
        followingRoom = false;
    }

    /// <summary>Two players who join at once each wait only for those who came before them (lower actor numbers).</summary>
    private bool WaitingForEarlierPlayers()
    {
        var client = Client;
        if (client?.LocalPlayer == null) return CountWaiting() != 1;
        int me = client.LocalPlayer.ActorNumber;
        foreach (var player in client.Players)
        {
            if (player.ActorNumber >= me) continue;
            var copy = NetworkDriver.Current!.FindObject(player.FirstViewId);
            if (copy != null && copy.Tag == Tags.WaitingForJoinTeam) return true;
        }
        return false;
    }

    /// <summary>Publishes the local player's team, loadout, scores and ready flag; the scoreboard and the weapon in hand follow.</summary>
    private void NetworkPublishReady()
    {
        var client = Client;
        if (client == null || !client.InRoom) return;
        // Back in a kept place, the player's kills and deaths (and a master's bots) are the room's already.
        var kept = client.LocalPlayer?.Properties;
        var props = new Dictionary<string, object>
        {
            [PlayerProps.Team] = Object.Tag,
            [PlayerProps.Equipment] = (int[])Setting.equipment.Clone(),
            [PlayerProps.Kill] = kept?.GetValueOrDefault(PlayerProps.Kill) is int k && k >= 0 ? k : 0,
            [PlayerProps.Death] = kept?.GetValueOrDefault(PlayerProps.Death) is int d && d >= 0 ? d : 0,
        };
        // Only a master back in a room that waited for it runs its bots again; anyone else's are the master's now.
        if (client.IsMasterClient && kept?.GetValueOrDefault(BotSeats.Key) is int[] bots) props[BotSeats.Key] = bots;
        if (client.IsMasterClient) props[PlayerProps.ScoreLimit] = Setting.scoreLimit;
        props[PlayerProps.IsInitialized] = true;
        client.SetLocalPlayerProperties(props);
        MatchReport.FollowOnlineMatch(client);
        OnlineBots.StartIn(World);
        StartRoutine(UpdateScoreboard());
        SendSwitchTpsEquipment(equipId);
    }

    private static void IncrementOwnProperty(string key)
    {
        var client = Client;
        if (client?.LocalPlayer == null) return;
        var props = new Dictionary<string, object>(client.LocalPlayer.Properties);
        props[key] = (props.GetValueOrDefault(key) is int n ? n : 0) + 1;
        client.SetLocalPlayerProperties(props);
    }

    /// <summary>The side of a player back in the place the room kept for it, or null for a new player.</summary>
    private static string? RejoinedSide()
    {
        var team = Client?.LocalPlayer?.Properties.GetValueOrDefault(PlayerProps.Team) as string;
        return team is Tags.TeamA or Tags.TeamB ? team : null;
    }

    /// <summary>Follows one other player until its soldier is tagged, coloured, labelled and equipped here.</summary>
    private IEnumerator SyncPlayerProps(NetPlayer player)
    {
        var client = Client!;
        bool Present() => client.InRoom && client.FindPlayer(player.ActorNumber) == player;
        while (Present() && player.Properties.Count == 0) yield return null;
        while (Present() && !(player.Properties.GetValueOrDefault(PlayerProps.IsInitialized) is true)) yield return null;
        SceneObject? copy = null;
        while (Present() && (copy = NetworkDriver.Current?.FindObject(player.FirstViewId)) == null) yield return null;
        if (!Present() || copy == null || copy.IsDestroyed) yield break;

        string team = player.Properties.GetValueOrDefault(PlayerProps.Team) as string ?? Tags.TeamA;
        if (team is not (Tags.TeamA or Tags.TeamB)) team = Tags.TeamA;
        copy.Tag = team;
        if (team == Tags.TeamA) teamA++; else teamB++;
        while (Present() && Object.Tag == Tags.WaitingForJoinTeam) yield return null;
        if (!Present() || copy.IsDestroyed) yield break;

        bool ours = Object.Tag == team;
        Log.Info(player.Name + " is " + team);
        Log.Info(Object.Tag + "_" + team);
        Setting.ShowJoinAndDisconnectLog(player.Name, ours, true);
        LabelSoldier(copy, team, player.Name);

        var script = copy.GetComponent<PlayerController>();
        if (script != null)
        {
            if (player.Properties.GetValueOrDefault(PlayerProps.Equipment) is int[] loadout && loadout.Length >= 3)
            {
                var e = (int[])loadout.Clone();
                if (e[0] < 0 || e[0] >= script.tpsEquipment0.Length) e[0] = 0;
                if (e[1] < 0 || e[1] >= script.tpsEquipment1.Length) e[1] = 0;
                if (e[2] < 0 || e[2] >= Setting.equipmentMagSize2.Length) e[2] = 0;
                script.equipment = e;
                // A switch that arrived before the loadout showed the default row: show the right one now.
                script.StartRoutine(script.SwitchTpsEquipment(script.NetworkViewId, script.equipId));
            }
        }

        if (player.IsMasterClient && player.Properties.GetValueOrDefault(PlayerProps.ScoreLimit) is int limit && limit is >= 1 and <= 50)
        {
            Setting.scoreLimit = limit;
            var own = client.LocalPlayer;
            if (own != null && !own.Properties.ContainsKey(PlayerProps.ScoreLimit))
            {
                var props = new Dictionary<string, object>(own.Properties) { [PlayerProps.ScoreLimit] = Setting.scoreLimit };
                client.SetLocalPlayerProperties(props);
            }
        }
    }

    /// <summary>
    /// Gives another device's soldier or a bot its side, an enemy the enemy look, and its name over its head, in the
    /// allies' colour for a soldier of this player's side.
    /// </summary>
    public void LabelSoldier(SceneObject copy, string team, string name)
    {
        copy.Tag = team;
        bool ours = Object.Tag == team;
        if (!ours) copy.SendMessage(MessageNames.SetEnemyMat);
        var script = copy.GetComponent<PlayerController>();
        if (script == null) return;
        script.markerGo = World.Instantiate(playerMarker);
        script.myName = name;
        script.markerText = script.markerGo.GetComponentInChildren<Engine.UI.TextWidget>(includeInactive: true);
        if (script.markerText != null)
        {
            // Names come from other players: plain text, never markup.
            script.markerText.Markup = false;
            script.markerText.Text = name;
            script.markerText.Color = MarkerColour(ours);
        }
        mm?.AddMarker(script.markerGo, copy.Transform, Vector3.UnitY * 1.75f, 40f, World.Screen.Width * 1.5f / 1920f, newCastLine: true);
    }

    // ---- the online scoreboard ----

    /// <summary>The online scoreboard: one player a frame from the room's properties, then the score line and the match end.</summary>
    internal IEnumerator UpdateScoreboard()
    {
        var client = Client!;
        var notReady = new Dictionary<string, object> { [PlayerProps.Team] = Tags.TeamA, [PlayerProps.Kill] = 0, [PlayerProps.Death] = 0 };
        while (true)
        {
            if (Setting.isGameEnded) yield break;
            myRows.Clear();
            enRows.Clear();
            myTeamScore = enTeamScore = 0;
            var players = client.Players;
            for (int i = 0; i < players.Count; i++)
            {
                var player = players[i];
                var h = player.Properties.Count == 0 || !(player.Properties.GetValueOrDefault(PlayerProps.IsInitialized) is true)
                    ? notReady : player.Properties;
                int kill = h.GetValueOrDefault(PlayerProps.Kill) is int k ? k : 0;
                int death = h.GetValueOrDefault(PlayerProps.Death) is int d ? d : 0;
                if (h.GetValueOrDefault(PlayerProps.Team) as string != enemyTag)
                {
                    if (player.IsLocal) myRows.Append("> ");
                    // Names come from other players: drawn as they stand in the scoreboard's markup.
                    myRows.Append(Engine.UI.RichText.Plain(player.Name)).Append(" : ").Append(kill).Append(" / ").Append(death).Append('\n');
                    myTeamScore += kill;
                }
                else
                {
                    enRows.Append(Engine.UI.RichText.Plain(player.Name)).Append(" : ").Append(kill).Append(" / ").Append(death).Append('\n');
                    enTeamScore += kill;
                }
                if (player.IsMasterClient && h.ContainsKey(BotSeats.Key)) AddBotRows(h);
                yield return null;
                // The room may have changed during the wait: the pass goes on over the list as it is now.
                players = client.Players;
            }
            FinishScoreboardPass(online: true);
            yield return null;
        }
    }

    // The bots a master runs, in the rows and scores of their sides.
    private void AddBotRows(IReadOnlyDictionary<string, object> master)
    {
        foreach (var bot in BotSeats.Read(master.GetValueOrDefault(BotSeats.Key)))
        {
            bool ours = bot.Team != enemyTag;
            (ours ? myRows : enRows).Append(OnlineBots.BotName(bot.Number)).Append(" : ").Append(bot.Kills).Append(" / ").Append(bot.Deaths).Append('\n');
            if (ours) myTeamScore += bot.Kills;
            else enTeamScore += bot.Kills;
        }
    }

    /// <summary>Saves the online match: best streak, kills, experience at 250 a kill, deaths, and the win or loss.</summary>
    internal void OnlineScoreSave(bool isWon)
    {
        MatchReport.MatchOver();
        var prefs = World.Prefs;
        string best = ProfileKeys.Stat(ProfileKeys.HighestKillstreakPrefix, online: true);
        if (prefs.GetInt(best) < Setting.killstreak) prefs.SetInt(best, Setting.killstreak);
        Setting.killstreak = 0;
        var own = Client?.LocalPlayer?.Properties;
        int k = own?.GetValueOrDefault(PlayerProps.Kill) is int kills ? kills : 0;
        int d = own?.GetValueOrDefault(PlayerProps.Death) is int deaths ? deaths : 0;
        AddTo(ProfileKeys.Stat(ProfileKeys.KillsPrefix, true), k);
        AddTo(ProfileKeys.Experience, k * 250);
        Setting.UpdateExpLabel("EXP +" + (k * 250).ToString(System.Globalization.CultureInfo.InvariantCulture));
        AddTo(ProfileKeys.Stat(ProfileKeys.DeathsPrefix, true), d);
        AddTo(ProfileKeys.Stat(isWon ? ProfileKeys.WinsPrefix : ProfileKeys.LosesPrefix, true), 1);
    }

    // The end of the result sequence online: the report keeps the room's final scores, then the room is left.
    partial void LeaveFinishedOnlineMatch()
    {
        if (Client == null || !Client.InRoom) return;
        MatchReport.StopFollowing();
        Disconnect(false);
        if (quitAfterOnlineMatch) World.App.Quit();
    }

    // ---- leaving ----

    /// <summary>Pause and quit leave an online match for the menu, with an advert.</summary>
    private void LeaveOnlineMatch()
    {
        if (!isMine || Setting.isGameEnded || !NetworkRole.IsConnected || !IsOwnedHere) return;
        Disconnect(true);
        var root = World.Find(ObjectNames.Setting);
        if (root != null) World.Destroy(root);
        World.LoadScene(0);
    }

    /// <summary>Clears the ready flag, leaves the service, and optionally shows an advert.</summary>
    public void Disconnect(bool shoAd)
    {
        var client = Client;
        if (client != null)
        {
            MainMenu.PublishNotReady(client);
            client.Disconnect();
            NetworkDriver.Current?.ForgetRejoin();
        }
        Log.Info("<color=red>here</color>");
        if (shoAd) NewAdvertManager.Find(World)?.Show();
    }
}
