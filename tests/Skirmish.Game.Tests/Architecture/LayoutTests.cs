/*
 * Checks the project's structure by two means: reflection over the built assemblies for the
 * references between projects, and plain text searches through the source files for the rest. The
 * searches read the checkout on disk, found by climbing from the test's output folder, so they
 * need the sources at run time. They do not parse C#: a name in a comment or a string counts as
 * much as one in code. Most searches gather their findings in a list and expect it empty, so that
 * a failure names the offending files.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Skirmish.Engine.Core;
using Skirmish.Game.Soldier;
using Skirmish.Net.Client;
using Skirmish.Rules.Calls;
using Skirmish.Rules.Catalogue;

namespace Skirmish.Game.Tests.Architecture;

/// <summary>
/// The arrows between the projects and the layout of the game's folders: the engine and the net library know no
/// project of ours, the net library no word of the game, the shared rules no engine type; a game folder is a
/// namespace, a type's partial files share one folder, and only the content folder and the game's root use the
/// content builders.
/// </summary>
public partial class LayoutTests
{
    /// <summary>
    /// Each assembly is reached through one type that lives in it; moving that type to another
    /// project would silently point the checks at the wrong assembly.
    /// </summary>
    private static readonly Assembly Engine = typeof(World).Assembly;
    private static readonly Assembly Net = typeof(RoomClient).Assembly;
    private static readonly Assembly Rules = typeof(WeaponCatalogue).Assembly;
    private static readonly Assembly Game = typeof(PlayerController).Assembly;
    private static readonly Assembly Server = typeof(Skirmish.Server.ServerOptions).Assembly;

    /// <summary>
    /// The compiler records only references that the code uses, so an unused project reference does
    /// not show here. Sorting gives a fixed order for the exact comparison in the game's test.
    /// </summary>
    private static string[] OurReferences(Assembly a) =>
        a.GetReferencedAssemblies().Select(n => n.Name!).Where(n => n.StartsWith("Skirmish", StringComparison.Ordinal)).Order().ToArray();

    public static TheoryData<string, string[]> Arrows() => new()
    {
        { "engine", [] },
        { "net", [] },
        { "rules", ["Skirmish.Net"] },
        { "server", ["Skirmish.Net", "Skirmish.Rules"] },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void Each_project_references_only_the_projects_below_it(string project, string[] allowed)
    {
        // Any name without an arm of its own falls through to the server, so a new row in Arrows
        // needs a new arm here.
        var assembly = project switch { "engine" => Engine, "net" => Net, "rules" => Rules, _ => Server };
        // Only extra references fail: a server that used Skirmish.Net alone would pass.
        Assert.Empty(OurReferences(assembly).Except(allowed));
    }

    [Fact]
    public void The_game_stands_on_the_engine_the_rules_and_the_net_library()
    {
        // An exact match, unlike the check above: a missing reference fails as well as an extra
        // one.
        Assert.Equal(["Skirmish.Engine", "Skirmish.Net", "Skirmish.Rules"], OurReferences(Game));
    }

    [Fact]
    public void The_net_library_holds_no_call_name_property_key_or_damage_record_of_the_game()
    {
        // Each public static field of the two classes must be a string constant:
        // GetRawConstantValue throws on a field that is not const, and the cast fails on another
        // type.
        var words = new[] { typeof(CallNames), typeof(PlayerProps) }
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToArray();
        var found = new List<string>();
        foreach (var file in SourceFiles("src/Skirmish.Net"))
        {
            string text = File.ReadAllText(file);
            // The quotes are part of the search, so a word counts only as a whole literal: for a
            // key hp, "hp" is found but "hpMax" is not.
            found.AddRange(words.Where(w => text.Contains('"' + w + '"', StringComparison.Ordinal)).Select(w => $"{Relative(file)}: \"{w}\""));
            if (text.Contains(nameof(DamageRecord), StringComparison.Ordinal) || text.Contains("float[6]", StringComparison.Ordinal))
                found.Add($"{Relative(file)}: a damage record");
        }
        Assert.Empty(found);
    }

    [Fact]
    public void The_rules_use_no_engine_type()
    {
        var leaks = SourceFiles("src/Skirmish.Rules").Where(f => File.ReadAllText(f).Contains("Skirmish.Engine", StringComparison.Ordinal)).Select(Relative);
        Assert.Empty(leaks);
    }

    [Fact]
    public void Every_game_folder_is_a_PascalCase_namespace_and_holds_all_partial_files_of_its_types()
    {
        string root = Path.Combine(RepositoryRoot, "src/Skirmish.Game");
        var problems = new List<string>();
        var partialFolders = new Dictionary<string, HashSet<string>>();
        foreach (var file in SourceFiles("src/Skirmish.Game"))
        {
            string folder = Path.GetRelativePath(root, Path.GetDirectoryName(file)!);
            // GetRelativePath gives "." for the root itself, which stands for no segments and so
            // the bare namespace Skirmish.Game. A file in Soldier/Parts would have to be in
            // Skirmish.Game.Soldier.Parts.
            string[] segments = folder == "." ? [] : folder.Split(Path.DirectorySeparatorChar);
            // Only the first letter of each folder name is tested.
            if (segments.Any(s => !char.IsUpper(s[0]))) problems.Add($"{folder} is not PascalCase");
            string want = string.Join('.', new[] { "Skirmish.Game" }.Concat(segments));
            string text = File.ReadAllText(file);
            // Takes the first namespace line; a file without one gives null and is reported as
            // "none".
            string? ns = NamespaceLine().Match(text) is { Success: true } m ? m.Groups[1].Value : null;
            if (ns != want) problems.Add($"{Relative(file)} is in namespace {ns ?? "none"}, not {want}");
            foreach (System.Text.RegularExpressions.Match p in PartialType().Matches(text))
            {
                // Types are keyed by their bare name, so two different partial types that share a
                // name in two folders are reported as one spread type.
                if (!partialFolders.TryGetValue(p.Groups[1].Value, out var folders)) partialFolders[p.Groups[1].Value] = folders = [];
                folders.Add(folder);
            }
        }
        problems.AddRange(partialFolders.Where(kv => kv.Value.Count > 1).Select(kv => $"partial {kv.Key} is spread over {string.Join(", ", kv.Value.Order())}"));
        Assert.Empty(problems);
    }

    [Fact]
    public void Only_the_content_folder_and_the_root_use_the_content_builders()
    {
        string root = Path.Combine(RepositoryRoot, "src/Skirmish.Game");
        // Leaves out files directly in the root and those below Content. The separator after
        // Content keeps a folder such as ContentTools from being excused too.
        var users = SourceFiles("src/Skirmish.Game")
            .Where(f => Path.GetDirectoryName(f) != root && !Path.GetRelativePath(root, f).StartsWith("Content" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Where(f => File.ReadAllText(f).Contains("Skirmish.Game.Content", StringComparison.Ordinal) || ContentQualified().IsMatch(File.ReadAllText(f)))
            .Select(Relative);
        Assert.Empty(users);
    }

    /// <summary>
    /// Multiline lets ^ match at each line start, since the using lines usually come first. The
    /// name ends at the first character that is neither a word character nor a dot, such as the
    /// semicolon.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// Needs the type keyword right after partial, so partial methods such as the ones here do not
    /// count.
    /// </summary>
    [GeneratedRegex(@"\bpartial\s+(?:class|struct|record)\s+(\w+)")]
    private static partial Regex PartialType();

    // "Content.Maps" and the like, written out in full instead of through a using.
    [GeneratedRegex(@"(?<![\w.])Content\.[A-Z]\w*\.")]
    private static partial Regex ContentQualified();

    /// <summary>
    /// Build output holds generated .cs files that do not follow the folder rules. The separators
    /// on both sides match whole folder names only, so a folder called binary is still searched.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string project) =>
        Directory.EnumerateFiles(Path.Combine(RepositoryRoot, project), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                     && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));

    private static string Relative(string file) => Path.GetRelativePath(RepositoryRoot, file);

    // The checkout this test was built from: the folder above the test's output that holds the solution.
    private static readonly string RepositoryRoot = FindRoot();

    private static string FindRoot()
    {
        // The nearest folder upwards that holds the solution wins; Parent is null above the
        // drive's root, which ends the climb.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Skirmish.slnx"))) return dir.FullName;
        // Runs in a static initialiser, so the tests see this wrapped in a
        // TypeInitializationException.
        throw new InvalidOperationException("no Skirmish.slnx above " + AppContext.BaseDirectory);
    }
}
