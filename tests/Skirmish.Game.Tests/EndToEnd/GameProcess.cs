using System.Diagnostics;

namespace Skirmish.Game.Tests.EndToEnd;

/// <summary>Runs the built game as its own process, with its profile and log kept in a scratch folder.</summary>
internal sealed class GameProcess : IDisposable
{
    // A bound so a hung game cannot hang the test run; runs normally take a few seconds.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(240);

    public GameProcess()
    {
        Folder = Path.Combine(Path.GetTempPath(), "skirmish-e2e-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Folder);
    }

    /// <summary>The scratch folder (profile, log, screenshots).</summary>
    public string Folder { get; }

    /// <summary>The profile the game keeps in the scratch folder.</summary>
    public string ProfilePath => Path.Combine(Folder, "profile.json");

    /// <summary>The log so far (the game may still be writing it).</summary>
    public string ReadLog()
    {
        if (!File.Exists(LogPath)) return "";
        using var s = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>The log file the game writes.</summary>
    public string LogPath => Path.Combine(Folder, "state", "skirmish", "skirmish.log");

    /// <summary>The built game next to the tests.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Skirmish.dll");

    /// <summary>The full path of an executable on PATH, or null.</summary>
    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>How long a run may take before it counts as hung.</summary>
    public TimeSpan TimeLimit { get; init; } = Limit;

    /// <summary>Runs the game (through a wrapper such as xvfb-run when given) and waits for it to end.</summary>
    public (int exitCode, string output, string errors) Run(IEnumerable<string> gameArgs, string[]? wrapper = null, bool withDisplay = true,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        using var running = Start(gameArgs, wrapper, withDisplay, environment);
        return running.WaitForEnd(TimeLimit);
    }

    /// <summary>Starts the game without waiting; the caller waits for it (or kills it).</summary>
    public Running Start(IEnumerable<string> gameArgs, string[]? wrapper = null, bool withDisplay = true,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(wrapper?[0] ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (wrapper != null)
        {
            foreach (var w in wrapper.Skip(1)) psi.ArgumentList.Add(w);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(GameDll);
        psi.ArgumentList.Add("--profile");
        psi.ArgumentList.Add(Path.Combine(Folder, "profile.json"));
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(Folder, "state");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Folder, "config");
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        return new Running(Process.Start(psi)!);
    }

    /// <summary>A started game process with its output gathered.</summary>
    internal sealed class Running : IDisposable
    {
        private readonly Task<string> stdout, stderr;

        public Running(Process process)
        {
            Process = process;
            stdout = process.StandardOutput.ReadToEndAsync();
            stderr = process.StandardError.ReadToEndAsync();
        }

        public Process Process { get; }

        /// <summary>Waits for the end; a process still running after the limit is killed and the wait throws.</summary>
        public (int exitCode, string output, string errors) WaitForEnd(TimeSpan limit)
        {
            if (!Process.WaitForExit(limit))
            {
                Kill();
                throw new TimeoutException($"The game did not end within {limit.TotalSeconds} s.");
            }
            Process.WaitForExit();
            return (Process.ExitCode, stdout.Result, stderr.Result);
        }

        public void Kill()
        {
            try { Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Process.WaitForExit();
        }

        public void Dispose()
        {
            if (!Process.HasExited) Kill();
            Process.Dispose();
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
