using System.Diagnostics;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Game.Weapons;
using Skirmish.Net.Client;
using Skirmish.Net.Server;
using Skirmish.Rules.Calls;
using Skirmish.Rules.Referee;

namespace Skirmish.Game.Online;

/// <summary>
/// The game's one link to the room service: owns the client, polls it in the input step and ticks it in the
/// network-tick step, follows the master's scene, builds the networked objects of other players and starts the
/// built-in server when nothing answers on this machine. Nothing else in the game talks to the client.
/// </summary>
public sealed class NetworkDriver : WorldSystem
{
    /// <summary>The game version every connection announces; a server running another one refuses it.</summary>
    public const string GameVersion = Rules.Calls.GameVersion.Current;

    /// <summary>The template of every player's networked soldier.</summary>
    public const string SoldierTemplate = ViewTemplates.Soldier;

    /// <summary>The template of a networked grenade.</summary>
    public const string GrenadeTemplate = ViewTemplates.Grenade;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private RoomServerHost? embeddedServer;
    private double lastFrameEnd;

    private NetworkDriver(RegionSettings regions)
    {
        Regions = regions;
        Client = new RoomClient(regions);
        Client.Log += line => Log.Info("net: " + line);
    }

    /// <summary>The driver of the running game (one world plays at a time), or null before one is made.</summary>
    public static NetworkDriver? Current { get; private set; }

    /// <summary>The client of the room service.</summary>
    public RoomClient Client { get; }

    /// <summary>Region code → server address this run connects with.</summary>
    public RegionSettings Regions { get; }

    /// <summary>The built-in server, when this process started one.</summary>
    public RoomServerHost? EmbeddedServer => embeddedServer;

    /// <summary>Network timing is real: a headless run paces its frames at 60 a second while connected.</summary>
    public bool PaceFrames { get; set; }

    /// <summary>Creates the driver of a world with the region addresses it connects with.</summary>
    public static NetworkDriver Of(World world, RegionSettings regions)
    {
        var existing = world.GetSystem<NetworkDriver>();
        if (existing != null) return existing;
        var driver = new NetworkDriver(regions);
        world.AddSystem(driver);
        driver.Attach();
        Current = driver;
        return driver;
    }

    /// <summary>Forgets the running game's driver (tests, between worlds), closing its connection and server.</summary>
    public static void ResetCurrent()
    {
        Current?.Close();
        Current = null;
    }

    /// <summary>
    /// Connects in a region (or the best one by ping when null). When the region's address is on this machine
    /// and nothing answers there, the built-in server starts first, so one machine needs no set-up.
    /// </summary>
    public void Connect(string? region)
    {
        Client.PreferredRegion = region;
        if (embeddedServer == null)
        {
            string? local = region ?? Regions.RegionCodes.FirstOrDefault();
            if (local != null)
            {
                // The built-in server checks what clients claim against this game's own weapons.
                embeddedServer = Net.Server.EmbeddedServer.StartIfNoneAnswers(Regions, local, GameVersion, new ServerLogToGameLog(),
                    MatchClaimGuard.For(WeaponClaimLimits.FromCatalogue()));
                if (embeddedServer != null) Log.Info($"Started the built-in server on 127.0.0.1:{embeddedServer.Port}.");
            }
        }
        Client.Connect(GameVersion);
    }

    /// <summary>Leaves the room and the service.</summary>
    public void Disconnect() => Client.Disconnect();

    /// <summary>Creates this player's networked object from a template on every device and builds it here.</summary>
    public SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0)
    {
        var view = Client.Instantiate(template, position, rotation, group);
        if (view == null) return null;
        return Build(view);
    }

    /// <summary>Destroys one of this player's networked objects on every device.</summary>
    public void Destroy(SceneObject obj)
    {
        var view = obj.GetComponent<NetworkView>()?.View;
        if (view != null && view.IsMine) Client.Destroy(view);
        World.Destroy(obj);
    }

    /// <summary>The object built for a view identifier here, or null.</summary>
    public SceneObject? FindObject(int viewId) => Client.FindView(viewId)?.Tag as SceneObject;

    protected override void OnPoll()
    {
        Client.Poll();
        RejoinTicket.Refresh(World.Prefs, Client);
    }

    /// <summary>The player leaves on purpose: no place to come back to is kept in the profile.</summary>
    public void ForgetRejoin() => RejoinTicket.Forget(World.Prefs);

    protected override void OnNetworkTick() => Client.Tick(clock.Elapsed.TotalSeconds);

    protected override void OnEndFrame()
    {
        if (!PaceFrames || Client.State == ClientState.Disconnected) { lastFrameEnd = clock.Elapsed.TotalSeconds; return; }
        double due = lastFrameEnd + 1.0 / 60.0;
        double now = clock.Elapsed.TotalSeconds;
        if (now < due) Thread.Sleep(TimeSpan.FromSeconds(due - now));
        lastFrameEnd = System.Math.Max(due, clock.Elapsed.TotalSeconds - 0.1);
    }

    protected override void OnShutdown() => Close();

    // The master's scene is loaded here too, and other players' objects are built as they arrive.
    private void Attach()
    {
        Client.AutoSyncScene = true;
        Client.SceneLoadRequested += scene => World.LoadScene(scene);
        Client.ViewInstantiated += view => Build(view);
        Client.ViewDestroyed += view =>
        {
            if (view.Tag is SceneObject obj && !obj.IsDestroyed) World.Destroy(obj);
        };
    }

    // Builds the object of a view from its template, linked to the view before its first frame.
    private SceneObject? Build(NetView view)
    {
        if (view.TemplateName is not (SoldierTemplate or GrenadeTemplate))
        {
            Log.Warning($"A networked object of unknown template \"{view.TemplateName}\" was ignored.");
            return null;
        }
        var obj = World.Instantiate(view.TemplateName, view.Position, view.Rotation);
        var link = obj.AddComponent<NetworkView>();
        link.Link(view);
        view.Tag = obj;
        return obj;
    }

    private void Close()
    {
        Client.Dispose();
        embeddedServer?.Dispose();
        embeddedServer = null;
    }

    // The built-in server's lines go to the game's log.
    private sealed class ServerLogToGameLog : IServerLog
    {
        public void Info(string message) => Log.Info("server: " + message);
        public void Warning(string message) => Log.Warning("server: " + message);
    }
}

/// <summary>Whether a connection to the multiplayer service is active.</summary>
public static class NetworkRole
{
    public static bool IsConnected => NetworkDriver.Current?.Client.IsConnected ?? false;
}
