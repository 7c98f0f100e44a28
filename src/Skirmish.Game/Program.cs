using System.Runtime.InteropServices;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Prefs;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Rendering.RaylibBackend;
using Skirmish.Game.Ads;
using Skirmish.Game.Content;
using Skirmish.Game.Match;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Tools;
using Skirmish.Net;

namespace Skirmish.Game;

/// <summary>
/// The game's entry point: reads the command line, opens the log and the profile, builds the world and its first
/// scene, and runs it in a window or headless. Program.Options.cs holds the flags, Program.Scenes.cs the scenes.
/// </summary>
public static partial class Program
{
    /// <summary>Exit code of a run that ended normally.</summary>
    public const int ExitOk = 0;

    /// <summary>Exit code of a run that failed with an error.</summary>
    public const int ExitFailure = 1;

    /// <summary>Exit code for a command line that could not be understood.</summary>
    public const int ExitUsage = 2;

    /// <summary>Exit code when a window was asked for and no display exists.</summary>
    public const int ExitNoDisplay = 3;

    // The reports of the run going on, for an exception on a thread other than the game's.
    private static CrashReports? crashReports;

    /// <summary>Runs the game with the process's arguments.</summary>
    public static int Main(string[] args)
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) => StopOnUnhandled(e.ExceptionObject as Exception);
        // Closed by the system's stop (SIGTERM after a clean quit was refused, or an exit from elsewhere): not a crash.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => crashReports?.MarkClosed();
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>Runs the game; messages for the user go to output and errors.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var options = LaunchOptions.Parse(args);
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) errors.WriteLine($"skirmish: {e}");
            errors.WriteLine("skirmish: see --help for the options.");
            return ExitUsage;
        }
        if (options.Help)
        {
            output.Write(LaunchOptions.Usage(SceneTable));
            return ExitOk;
        }
        if (options.Version)
        {
            output.WriteLine(BuildInfo.Describe("skirmish", NetworkDriver.GameVersion));
            return ExitOk;
        }
        if (options.WriteIconPath != null)
        {
            if (TextureImages.SavePng(DrawIcon(), options.WriteIconPath)) return ExitOk;
            errors.WriteLine($"skirmish: could not write the icon to {options.WriteIconPath}");
            return ExitFailure;
        }
        // Checked before the log or the profile is opened, so a bad path touches nothing.
        if (!ProfileStore.CheckPath(options.ProfilePath ?? ProfileStore.DefaultPath(), out string badProfile))
        {
            errors.WriteLine($"skirmish: {badProfile}");
            errors.WriteLine("skirmish: see --help for the options (--profile PATH).");
            return ExitUsage;
        }
        if (!options.Headless && !WindowHost.CanOpenWindow(out string noDisplay))
        {
            errors.WriteLine($"skirmish: {noDisplay}");
            return ExitNoDisplay;
        }

        Log.Verbose = options.Verbose;
        string logPath = Log.DefaultFilePath();
        var crashes = new CrashReports(Path.GetDirectoryName(logPath)!, BuildInfo.Describe("skirmish", NetworkDriver.GameVersion), args);
        // Before the log is opened: an earlier run that ended without closing is reported from the log it left.
        var earlier = crashes.TakeNotices();
        Log.OpenFile(logPath);
        foreach (string report in earlier) errors.WriteLine($"skirmish: an earlier run crashed; its report is {report}");
        crashes.MarkRunning(Log.FilePath);
        crashReports = crashes;
        try
        {
            return Play(options, output);
        }
        catch (Exception e)
        {
            Log.Error($"The game stopped on an error: {e}");
            string? report = crashes.Write(e);
            errors.WriteLine($"skirmish: the game stopped on an error: {e.Message}");
            errors.WriteLine(report != null ? $"skirmish: a crash report is in {report}" : $"skirmish: no crash report could be written; details in {Log.FilePath ?? "the log"}");
            return ExitFailure;
        }
        finally
        {
            crashReports = null;
            crashes.MarkClosed();
            Log.CloseFile();
        }
    }

    // An exception no one caught, on any thread: the report, where it is, and exit code 1.
    private static void StopOnUnhandled(Exception? e)
    {
        var crashes = crashReports;
        if (crashes == null || e == null) return;
        Log.Error($"The game stopped on an error on another thread: {e}");
        string? report = crashes.Write(e);
        Console.Error.WriteLine($"skirmish: the game stopped on an error: {e.Message}");
        if (report != null) Console.Error.WriteLine($"skirmish: a crash report is in {report}");
        crashes.MarkClosed();
        Log.CloseFile();
        Environment.Exit(ExitFailure);
    }

    /// <summary>A world with the game's systems, templates and scenes, before any scene is loaded.</summary>
    internal static World CreateWorld(int seed, ProfileStore profile, string? server = null)
    {
        var world = new World(seed, profile);
        RenderSystem.Of(world);
        NetworkDriver.Of(world, ServerAddresses.Read(profile, server));
        BackToMenu.leaveOnlineGame = _ => MainMenu.LeaveOnlineGame();
        Content.GameContent.RegisterTemplates(world);
        foreach (var s in SceneTable) world.Scenes.Register(s.BuildNumber, s.Name, s.Build);
        return world;
    }

    // Ctrl-C, SIGTERM and a closed terminal quit the way the window's close does (the profile written, an online room
    // told); a second one stops the process at once.
    private sealed class StopSignals : IDisposable
    {
        private readonly PosixSignalRegistration[] registrations;
        private int asked;

        public StopSignals(World world)
        {
            registrations = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }.Select(s => PosixSignalRegistration.Create(s, context =>
            {
                if (Interlocked.Increment(ref asked) > 1) return;
                context.Cancel = true;
                Log.Info($"{context.Signal} received: quitting.");
                world.App.Quit();
            })).ToArray();
        }

        public void Dispose()
        {
            foreach (var r in registrations) r.Dispose();
        }
    }

    private static int Play(LaunchOptions options, TextWriter output)
    {
        var profile = ProfileStore.Open(options.ProfilePath ?? ProfileStore.DefaultPath());
        // A staged view plays a made-up match: it shows the player's profile but never writes it.
        if (options.Stage != null) profile = profile.InMemoryCopy();
        ProfileKeys.ClampStored(profile);
        int seed = options.Seed ?? Environment.TickCount;
        Log.Info($"Skirmish starting: seed {seed}, profile {profile.FilePath ?? "kept in memory for a staged view"}, {(options.Headless ? "headless" : "window")}.");
        var world = CreateWorld(seed, profile, options.Server);
        using var stops = new StopSignals(world);
        // Network timing is real: a headless run connected to a server runs at 60 frames a second.
        if (options.Headless) NetworkDriver.Current!.PaceFrames = true;
        PlayerController.quitAfterOnlineMatch = options.Headless;
        if (options.Quality is int q) world.App.QualityLevel = q;
        var scene = FindScene(options.SceneName ?? DefaultScene)!;
        world.LoadSceneNow(scene.BuildNumber);
        if (options.TracePath != null) BattleTrace.Add(world, options.TracePath);
        if (options.Offline != null || options.Developer || options.Quality != null) OfflineLauncher.Add(world, options.Offline, options.Developer, options.Quality);
        if (options.Online != null) OnlineLauncher.Add(world, options.Online);

        if (options.Headless)
        {
            if (options.ScreenshotPath != null) Log.Warning("--screenshot needs a window; the headless run takes none.");
            int ran = new HeadlessHost(world).Run(options.Frames ?? int.MaxValue);
            Log.Info($"Headless run ended after {ran} frames.");
            if (options.Report) output.WriteLine(MatchReport.Json(world, ran));
            return ExitOk;
        }

        var host = new WindowHost(world, new WindowOptions
        {
            MaxFrames = options.Frames ?? 0,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrame = options.AtFrame ?? LaunchOptions.DefaultScreenshotFrame,
            QuitAfterScreenshot = true,
            Width = options.WindowSize?.Width ?? 1280,
            Height = options.WindowSize?.Height ?? 720,
            Icon = DrawIcon(64),
        });
        int frames = host.Run();
        Log.Info($"Window closed after {frames} frames.");
        if (options.Report) output.WriteLine(MatchReport.Json(world, frames));
        if (options.ScreenshotPath != null && !host.ScreenshotWritten)
        {
            Log.Error($"No screenshot was written to {options.ScreenshotPath}.");
            return ExitFailure;
        }
        return ExitOk;
    }
}
