using System.Collections;
using System.Globalization;
using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Ads;
using Skirmish.Game.Hud;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Rules.Calls;

namespace Skirmish.Game.Match;

// Online matchmaking: the quick match, a named room, a join from the room browser, the first steps in a room, and
// the way back to a working menu when the service refuses or goes away.
public sealed partial class MainMenu
{
    /// <summary>Display name of a quick-match room, and of a created room whose name input is empty.</summary>
    public const string DefaultRoomDisplayName = "TDM";

    /// <summary>Seconds an alert about a failed online attempt stays open.</summary>
    public const float OnlineAlertSeconds = 5f;

    /// <summary>The options of every room the game creates.</summary>
    public static readonly RoomOptions roomOptions = new() { MaxPlayers = 10, IsVisible = true, IsOpen = true };

    /// <summary>An alert for the next menu's start-up: why the last online attempt ended (null: none).</summary>
    public static string? pendingAlert;

    /// <summary>The room-name input of the create control.</summary>
    public InputFieldWidget? roomNameTxt;

    /// <summary>A room name given without the input (the command line); the input wins when it has text.</summary>
    public string? requestedRoomName;

    private NetworkDriver? Net => NetworkDriver.Current;

    /// <summary>Quick match when gameName is empty or absent; otherwise joins the room of that full name.</summary>
    public void JoinOnlineGame(string? gameName = null)
    {
        if (!OnlineCommonStart()) return;
        if (!string.IsNullOrEmpty(gameName))
        {
            Log.Info(gameName);
            StartRoutine(JoinRoom(gameName));
            return;
        }
        Setting.scoreLimit = quickMatchScoreLimit;
        Setting.mapNum = World.Random.Range(1, MapCount + 1);
        StartRoutine(JoinOrCreateRoom());
    }

    /// <summary>The score limit of a quick match that opens its room (15; the command line may say otherwise).</summary>
    public static int quickMatchScoreLimit = 15;

    /// <summary>
    /// Joins the open room of that display name, or opens it on the menu's map and score limit when none has a free
    /// place: one request, so two players starting it at the same moment meet in one room.
    /// </summary>
    public void JoinOrCreateNamedRoom(string display)
    {
        if (!OnlineCommonStart()) return;
        display = display.Replace(',', ' ');
        StartRoutine(RoomRoutine(connect: !Net!.Client.IsConnected,
            () => Net!.Client.JoinOrCreateNamedRoom(display + ",", RoomName(display), roomOptions)));
    }

    // What a refused rejoin falls back to (the command line's named room), or null for the alert.
    private Action? rejoinFallback;

    /// <summary>Goes back to the place a room keeps for this player after a dropped connection.</summary>
    public void RejoinOnlineGame(string roomName, string token, string? orJoinNamed = null)
    {
        if (!OnlineCommonStart()) return;
        Log.Info("Rejoining " + DisplayName(roomName) + ".");
        rejoinFallback = orJoinNamed == null ? null
            : () => Net!.Client.JoinOrCreateNamedRoom(orJoinNamed + ",", RoomName(orJoinNamed), roomOptions);
        StartRoutine(RoomRoutine(connect: !Net!.Client.IsConnected, () => Net!.Client.RejoinRoom(roomName, token)));
    }

    /// <summary>The caption of the switch beside the room-name field.</summary>
    public string BotsCaption => BotsWanted ? "BOTS ON" : "BOTS OFF";

    // The command line's choice for this run, else the profile's switch.
    private bool BotsWanted => OnlineBots.commandLineBots ?? World.Prefs.GetInt(ProfileKeys.NoBotsInRooms) == 0;

    /// <summary>Bots in the free seats of the rooms this player opens, or not; kept in the profile.</summary>
    public void SwitchBotsInRooms()
    {
        bool wanted = !BotsWanted;
        OnlineBots.commandLineBots = null;
        if (wanted) World.Prefs.DeleteKey(ProfileKeys.NoBotsInRooms);
        else World.Prefs.SetInt(ProfileKeys.NoBotsInRooms, 1);
        OnlineBots.botsInRooms = wanted;
    }

    /// <summary>"REJOIN" and the room's name while a room keeps this player's place after a drop; null otherwise.</summary>
    public string? RejoinCaption()
    {
        if (!RejoinTicket.TryRead(World.Prefs, out var room, out _)) return null;
        string display = DisplayName(room);
        return "REJOIN " + (display.Length > 14 ? display[..14] : display);
    }

    /// <summary>The menu's REJOIN: back to the room whose place is kept for this player.</summary>
    public void RejoinDroppedRoom()
    {
        if (RejoinTicket.TryRead(World.Prefs, out var room, out var token)) RejoinOnlineGame(room, token);
        else ShowAlert("The room no longer keeps your place.", OnlineAlertSeconds);
    }

    /// <summary>Opens a new room named after the room-name input, played on the menu's map and score limit.</summary>
    public void CreateOnlineRoom()
    {
        if (!OnlineCommonStart()) return;
        StartRoutine(CreateRoom());
    }

    /// <summary>The name of a new room: the display name, "," and a fresh version-4 identifier.</summary>
    public static string RoomName(string? input)
    {
        string display = string.IsNullOrEmpty(input) ? DefaultRoomDisplayName : input.Replace(',', ' ');
        return display + "," + Guid.NewGuid().ToString("D");
    }

    /// <summary>The part of a room's name the players see: everything before the first ",".</summary>
    public static string DisplayName(string roomName)
    {
        int comma = roomName.IndexOf(',');
        return comma < 0 ? roomName : roomName[..comma];
    }

    // Loadout, reachability and the guard against a second press; true when the set-up may go on.
    private bool OnlineCommonStart()
    {
        var prefs = World.Prefs;
        Setting.equipment = new[] { prefs.GetInt(ProfileKeys.Equipment0), prefs.GetInt(ProfileKeys.Equipment1), prefs.GetInt(ProfileKeys.Equipment2) };
        if (Net == null) return false;
        // A server on this machine needs no network: only a remote one asks for a reachable network.
        if (World.App.Reachability == Engine.App.NetworkReach.NotReachable && !RegionIsOnThisMachine())
        {
            ShowAlert(ConnectionAlertText, 3f);
            return false;
        }
        if (isInProgress) return false;
        isInProgress = true;
        // The battle behind the menu may still be setting up: it ends at its next wait instead of loading a map.
        routineGeneration++;
        TurnOffTheBots();
        Setting.isDemo = false;
        return true;
    }

    private bool RegionIsOnThisMachine()
    {
        string? region = cloudRegion ?? Net!.Regions.RegionCodes.FirstOrDefault();
        return region != null && Net!.Regions.TryGetEndPoint(region, out var endPoint) && System.Net.IPAddress.IsLoopback(endPoint.Address);
    }

    private IEnumerator JoinOrCreateRoom() => RoomRoutine(connect: true,
        // The server joins the oldest open room, or creates this one when none has a place, in one request.
        () => Net!.Client.JoinRandomOrCreateRoom(RoomName(null), roomOptions));

    private IEnumerator JoinRoom(string gameName) => RoomRoutine(connect: !Net!.Client.IsConnected, () => Net!.Client.JoinRoom(gameName));

    private IEnumerator CreateRoom() => RoomRoutine(connect: true, () =>
    {
        string? typed = roomNameTxt?.Text;
        Net!.Client.CreateRoom(RoomName(string.IsNullOrEmpty(typed) ? requestedRoomName : typed), roomOptions);
    });

    // The shape every way into a room shares: fade out, the match screens, the lobby, then the request; the answer
    // arrives as an event.
    private IEnumerator RoomRoutine(bool connect, Action askForRoom)
    {
        BeginRoomRoutine(connect);
        while (!Setting.isFaded) yield return null;
        ShowMatchScreens();
        while (!Net!.Client.InLobby)
        {
            // A failed connection ends the wait; its handler has already taken the player back.
            if (Net.Client.State == ClientState.Disconnected) yield break;
            yield return null;
        }
        isInProgress = true;
        askForRoom();
    }

    // Step one of every room routine: connect (unless the browser has), follow the master's scene, fade out.
    private void BeginRoomRoutine(bool connect)
    {
        Setting.isGameEnded = false;
        if (connect) Net!.Connect(cloudRegion);
        Net!.Client.AutoSyncScene = true;
        Setting.fadeDir = 1f;
        Setting.isFaded = false;
    }

    private void ShowMatchScreens()
    {
        mainMenuGo?.SetActive(false);
        hudGo?.SetActive(true);
        joystickGo?.SetActive(true);
    }

    /// <summary>The local client is in a room (joined or created): the master loads the map, everyone makes a soldier.</summary>
    private void OnJoinedRoom()
    {
        Log.Info("OnJoinedRoom");
        var client = Net!.Client;
        if (string.IsNullOrEmpty(client.PlayerName))
            client.PlayerName = "Guest" + World.Random.Range(0, 9999).ToString(CultureInfo.InvariantCulture);
        if (client.IsMasterClient) client.LoadRoomScene(Setting.mapNum);
        // The room's opener says what it is, for the lobby's browser: map, score limit, and bots in the free seats.
        if (client.IsMasterClient && !client.RoomProperties.ContainsKey(RoomProps.Map))
            client.SetRoomProperties(new Dictionary<string, object>
            {
                [RoomProps.Map] = Setting.mapNum,
                [RoomProps.ScoreLimit] = Setting.scoreLimit,
                [RoomProps.Bots] = OnlineBots.botsInRooms,
                [RoomProps.BotCount] = 0,
            });
        rejoinFallback = null;
        StartRoutine(CreatePlayer());
        Setting.fadeDir = -1f;
        isInProgress = false;
    }

    private IEnumerator CreatePlayer()
    {
        yield return null;
        // The room's scene may reach a joiner a frame late; the soldier belongs to the map, not to the menu.
        var client = Net!.Client;
        while (client.InRoom && (client.CurrentScene < 1 || World.CurrentScene != client.CurrentScene)) yield return null;
        if (!client.InRoom) yield break;
        Net.Instantiate(NetworkDriver.SoldierTemplate, Vector3.Zero, Quaternion.Identity, 0);
    }

    private void OnJoinRoomFailed(OperationFailure failure)
    {
        var fallback = rejoinFallback;
        rejoinFallback = null;
        NetworkDriver.Current?.ForgetRejoin();
        // A refused rejoin from the command line goes on to the named room; from the menu it says why.
        if (fallback != null && Net!.Client.InLobby)
        {
            Log.Info("No place was kept in the room: " + failure.Message + ".");
            fallback();
            return;
        }
        LeaveWithAlert("Could not join the room: " + failure.Message + ".");
    }

    private void OnCreateRoomFailed(OperationFailure failure) => LeaveWithAlert("Could not open a room: " + failure.Message + ".");

    private void OnDisconnected(DisconnectInfo info)
    {
        switch (info.Cause)
        {
            // The game asked for it: leaving a match, the browser's Back, the end of a match.
            case DisconnectCause.ClientRequest:
                return;
            case DisconnectCause.GameVersionMismatch:
                Log.Info("The server runs another game version: " + info.Message);
                ShowUpdateNotice();
                return;
            case DisconnectCause.ServerUnreachable or DisconnectCause.NoRegion:
                LeaveWithAlert(ConnectionAlertText);
                return;
            default:
                LeaveWithAlert("Disconnected: " + info.Message + ".");
                return;
        }
    }

    // Leaves for a fresh menu, which opens its alert banner with the reason.
    private void LeaveWithAlert(string text)
    {
        // A headless autopilot has nobody to read the alert: its run ends, with the reason an error in its log.
        if (Setting.autopilot && PlayerController.quitAfterOnlineMatch)
        {
            Log.Error("Online: " + text + " The autopilot quits.");
            World.App.Quit();
            return;
        }
        Log.Info("Online: " + text);
        isInProgress = false;
        isBrowsing = false;
        pendingAlert = text;
        BackToMenu.LoadMenu(World, false);
    }

    // The update notice: an object that sends the player to the menu, where "Please update the application" shows.
    private void ShowUpdateNotice()
    {
        isInProgress = false;
        isBrowsing = false;
        var notice = new SceneObject(World, "UpdateAlert");
        notice.AddComponent<BackToMenu>();
        notice.AddComponent<UpdateAlert>();
    }

    // The menu's side of the service: the handlers above, the name and region handed over.
    partial void NetworkStartUp()
    {
        var client = Net?.Client;
        if (client == null) return;
        client.JoinedRoom += OnJoinedRoom;
        client.JoinRoomFailed += OnJoinRoomFailed;
        client.CreateRoomFailed += OnCreateRoomFailed;
        client.JoinRandomFailed += OnJoinRoomFailed;
        client.Disconnected += OnDisconnected;
        OnlineBots.botsInRooms = BotsWanted;
        if (pendingAlert != null)
        {
            ShowAlert(pendingAlert, OnlineAlertSeconds);
            pendingAlert = null;
        }
    }

    partial void NetworkShutDown()
    {
        var client = Net?.Client;
        if (client == null) return;
        client.JoinedRoom -= OnJoinedRoom;
        client.JoinRoomFailed -= OnJoinRoomFailed;
        client.CreateRoomFailed -= OnCreateRoomFailed;
        client.JoinRandomFailed -= OnJoinRoomFailed;
        client.Disconnected -= OnDisconnected;
    }

    partial void NetworkRegionChosen()
    {
        if (Net != null) Net.Client.PreferredRegion = cloudRegion;
    }

    partial void NetworkNameChosen()
    {
        if (Net != null) Net.Client.PlayerName = playerName;
    }

    /// <summary>Leaves the room and the service on the way back to the menu, telling the others first.</summary>
    public static void LeaveOnlineGame()
    {
        var client = NetworkDriver.Current?.Client;
        if (client == null || client.State == ClientState.Disconnected) return;
        PublishNotReady(client);
        client.Disconnect();
        NetworkDriver.Current?.ForgetRejoin();
    }

    /// <summary>Publishes the local player's property set with "isInitialized" false.</summary>
    public static void PublishNotReady(RoomClient client)
    {
        if (client.LocalPlayer == null) return;
        var props = new Dictionary<string, object>(client.LocalPlayer.Properties) { [PlayerProps.IsInitialized] = false };
        client.SetLocalPlayerProperties(props);
        // Sent now: the disconnection that follows closes the socket.
        client.Flush();
    }

    // ---- the region's server ----

    // The region whose server the settings show and change: the chosen one, or the default for a text outside the list.
    private string ServerRegionCode => cloudRegion ?? CloudRegionOf(DefaultRegion)!;

    /// <summary>The chosen region's stored server address, empty when it plays on this machine's built-in server.</summary>
    public string ServerAddressText() => World.Prefs.GetString(ProfileKeys.ServerAddress(ServerRegionCode));

    /// <summary>Keeps a server address for the chosen region (empty: this machine); false when it is not HOST:PORT.</summary>
    public bool SetServerAddress(string address)
    {
        if (Net == null) return false;
        bool ok = ServerAddresses.Store(World.Prefs, Net.Regions, ServerRegionCode, address);
        if (ok) Log.Info($"Region {ServerRegionCode} now plays on {(address.Trim().Length == 0 ? "this machine" : address.Trim())}.");
        return ok;
    }

    // ---- the room browser ----

    /// <summary>Opens the room browser: the battle stops, the service connects, the view darkens and the sound goes.</summary>
    public void Browse()
    {
        if (Net == null || isInProgress) return;
        TurnOffTheBots();
        Net.Connect(cloudRegion);
        isBrowsing = true;
        mainMenuGo?.SetActive(false);
        if (HudWidgets.fadeTex != null) HudWidgets.fadeTex.Color = new Color(0.25f, 0.25f, 0.25f, 0f);
        Setting.fadeDir = 1f;
        Setting.isFaded = false;
        AudioSystem.Of(World).MasterVolume = 0f;
    }

    /// <summary>A room's caption in the browser: its display name cut to 24 characters, then " players/max".</summary>
    public static string RoomCaption(RoomInfo room)
    {
        string display = DisplayName(room.Name);
        if (display.Length > 24) display = display[..24];
        return display + " " + room.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>What a room is, after its caption: map, score limit, bots, and whether it takes one more player.</summary>
    public static string RoomDetails(RoomInfo room)
    {
        var p = room.Properties;
        var text = new System.Text.StringBuilder();
        if (p.GetValueOrDefault(RoomProps.Map) is int map && map >= 1 && map < Rules.Maps.MapPlans.Names.Length)
            text.Append(Rules.Maps.MapPlans.Names[map].ToUpperInvariant()).Append("  ");
        if (p.GetValueOrDefault(RoomProps.ScoreLimit) is int limit) text.Append("TO ").Append(limit.ToString(CultureInfo.InvariantCulture)).Append("  ");
        if (p.GetValueOrDefault(RoomProps.BotCount) is int bots && bots > 0)
            text.Append('+').Append(bots.ToString(CultureInfo.InvariantCulture)).Append(bots == 1 ? " BOT  " : " BOTS  ");
        text.Append(!room.IsOpen ? "CLOSED" : room.IsFull ? "FULL" : "OPEN");
        return text.ToString();
    }

    /// <summary>The browser's order: rooms that take a player first, then the fuller rooms, then the older.</summary>
    public static List<RoomInfo> BrowserOrder(IReadOnlyList<RoomInfo> rooms) =>
        rooms.Select((room, index) => (room, index))
            .OrderByDescending(r => r.room.IsOpen && !r.room.IsFull)
            .ThenByDescending(r => r.room.PlayerCount)
            .ThenBy(r => r.index)
            .Select(r => r.room).ToList();

    /// <summary>The browser's header: the region, its round trip and how many rooms it lists.</summary>
    public static string BrowserHeader(string region, int roundTripMs, int rooms) =>
        region + "   " + roundTripMs.ToString(CultureInfo.InvariantCulture) + " ms   "
        + rooms.ToString(CultureInfo.InvariantCulture) + (rooms == 1 ? " room" : " rooms");

    /// <summary>The lowest scroll position of a list of n rooms on a screen h pixels high (above 0 when few rooms).</summary>
    public static int RoomListLowerBound(int h, int n) => (h - h / 10 - h / 10) - (n * h) / 10 - h / 5 - h / 10;

    private GuiSkin? browserSkin;
    private GuiStyle? browserHeader, browserRoom, browserGreyed;

    protected override void OnGui()
    {
        if (!isBrowsing || Net == null || !Net.Client.IsConnected) return;
        var gui = UiSystem.Of(World).Gui;
        int width = World.Screen.Width, height = World.Screen.Height;
        browserSkin ??= BrowserSkin();
        browserHeader ??= new GuiStyle { Alignment = TextAlign.MiddleCenter, RichText = false, TextColor = new Color(1f, 1f, 1f, 0.8f) };
        browserRoom ??= browserSkin.Button.Clone();
        browserGreyed ??= GreyedRoom(browserSkin.Button);
        browserSkin.Label.FontSize = height / 2;
        browserSkin.Button.FontSize = width / 30;
        browserSkin.Button.FixedHeight = height / 10;
        var previous = gui.Skin;
        gui.Skin = browserSkin;

        gui.Label(new Rect(0, 0, width, height), regionTxt?.Text ?? playerRegion);
        // The list is the server's, sent again whenever a room changes: what shows is always current.
        var rooms = BrowserOrder(Net.Client.RoomList);
        browserHeader!.FontSize = height / 30;
        gui.Label(new Rect(0, 0, width, height / 20), BrowserHeader(Net.Client.Region?.ToUpperInvariant() ?? "", Net.Client.RoundTripMs, rooms.Count), browserHeader);
        gui.BeginArea(new Rect(width / 2 - width / 4, height / 20, width / 2, height - height / 10 - height / 10));
        gui.Space(smoothScrollPos);
        // A room's caption and details fit half the screen's width.
        browserGreyed!.FontSize = width / 56f;
        browserGreyed.FixedHeight = browserSkin.Button.FixedHeight;
        browserRoom!.FontSize = browserGreyed.FontSize;
        browserRoom.FixedHeight = browserGreyed.FixedHeight;
        foreach (var room in rooms)
        {
            bool joinable = room.IsOpen && !room.IsFull;
            // A room nobody can join is greyed; a tap on it does nothing.
            if (!gui.LayoutButton(RoomCaption(room) + "   " + RoomDetails(room), joinable ? browserRoom : browserGreyed)) continue;
            if (swipeDist < height / 100 && joinable)
            {
                JoinOnlineGame(room.Name);
                Log.Info(room.Name);
                isBrowsing = false;
            }
        }
        int n = rooms.Count;
        int lower = RoomListLowerBound(height, n);
        // A short list (bound above 0) rests at its bound: tested the other way round it would jump between the
        // bound and 0 every other frame.
        if (scrollPos < lower || lower > 0) scrollPos = lower;
        else if (scrollPos > 0f) scrollPos = 0f;
        if (n == 0) gui.LayoutButton("no game available");
        gui.EndArea();

        if (gui.Button(new Rect(width / 2 - width / 4, height - height / 10 - height / 20, width / 2, height / 10), "Back"))
        {
            isBrowsing = false;
            Net.Disconnect();
            BackToMenu.LoadMenu(World, true);
        }
        gui.Skin = previous;
    }

    private static GuiStyle GreyedRoom(GuiStyle button)
    {
        var style = button.Clone();
        style.TextColor = new Color(1f, 1f, 1f, 0.35f);
        style.Background = new Color(0.08f, 0.08f, 0.08f, 0.6f);
        style.ActiveBackground = style.Background;
        return style;
    }

    // Room names come from other players: they are drawn as plain text, never as markup.
    private static GuiSkin BrowserSkin()
    {
        var skin = GuiSkin.CreateDefault();
        skin.Label.Alignment = TextAlign.MiddleCenter;
        skin.Label.TextColor = new Color(1f, 1f, 1f, 0.12f);
        skin.Label.RichText = false;
        skin.Button.Alignment = TextAlign.MiddleCenter;
        skin.Button.RichText = false;
        skin.Button.Background = new Color(0.08f, 0.12f, 0.18f, 0.85f);
        skin.Button.ActiveBackground = new Color(0f, 0.45f, 0.65f, 0.95f);
        return skin;
    }
}
