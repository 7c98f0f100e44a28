using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Skirmish.Net;

/// <summary>What build of a program is running: its version, the commit it was built from, the platform and whether it runs as native code.</summary>
public static class BuildInfo
{
    /// <summary>The release version ("1.2.0"), without the commit.</summary>
    public static string Version { get; } = Informational().Split('+')[0];

    /// <summary>The commit the build was made from (12 hex digits), or "" when the build did not record it.</summary>
    public static string Commit { get; } = ShortCommit(Informational());

    /// <summary>"native" for an ahead-of-time compiled build, "JIT" for one on the runtime's compiler.</summary>
    public static string CodeKind => RuntimeFeature.IsDynamicCodeSupported ? "JIT" : "native";

    /// <summary>The platform in the release's own words: "linux-x64", "win-x64", "osx-arm64".</summary>
    public static string Platform => RuntimeInformation.RuntimeIdentifier;

    /// <summary>The line --version prints: "name 1.2.0 (game version 1.2; commit 0123456789ab; linux-x64, native)".</summary>
    public static string Describe(string program, string gameVersion) =>
        $"{program} {Version} (game version {gameVersion}; {(Commit.Length > 0 ? $"commit {Commit}; " : "")}{Platform}, {CodeKind})";

    private static string Informational() =>
        (Assembly.GetEntryAssembly() ?? typeof(BuildInfo).Assembly).GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    private static string ShortCommit(string informational)
    {
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return "";
        string commit = informational[(plus + 1)..];
        return commit.Length > 12 ? commit[..12] : commit;
    }
}
