/*
 * Turns the command line into one checked options object and builds the help text for the same
 * options. Parse has CommandLine split the arguments, checks the names against two sets, reads
 * numbers through small range helpers, then tests which options go together. A problem is added to
 * Errors and parsing goes on, so one run can report several mistakes. Parsing also writes static
 * members that the soldier, settings, screenshot stage and online bots hold, so it has to run
 * before the code that reads them. The two records carry the start that was asked for, offline or
 * online.
 */
using System.Globalization;
using System.Text;
using Skirmish.Engine.App;
using Skirmish.Game.Content;
using Skirmish.Game.Match;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Tools;
using Skirmish.Rules.Maps;

namespace Skirmish.Game;

public static partial class Program
{
    /// <summary>The game's command line, checked: every problem is a message in <see cref="Errors"/>.</summary>
    internal sealed class LaunchOptions
    {
        /// <summary>The frame a screenshot is taken at when --at-frame is not given.</summary>
        public const int DefaultScreenshotFrame = 60;

        /// <summary>
        /// Names that are followed by a value. CommandLine gets this set to split the arguments,
        /// and Parse uses it again to recognise names. A new option has to be added here or to the
        /// switches, or Parse reports it as unknown. The ordinal comparison makes names
        /// case-sensitive.
        /// </summary>
        private static readonly HashSet<string> ValueFlags = new(StringComparer.Ordinal)
        {
            "frames", "seed", "screenshot", "at-frame", "profile", "scene", "quality", "window-size",
            "map", "allies", "foes", "skill", "score-limit", "stage", "room", "server", "trace", "bots", "write-icon",
        };

        /// <summary>
        /// Names that stand alone. CommandLine is not given this set, so Parse itself rejects a
        /// switch that came with a value.
        /// </summary>
        private static readonly HashSet<string> Switches = new(StringComparer.Ordinal) { "headless", "verbose", "help", "version", "offline", "report", "developer", "touch", "online", "autopilot" };

        public bool Headless { get; private set; }
        public bool Verbose { get; private set; }
        public bool Help { get; private set; }

        /// <summary>Print the build's version and stop (--version).</summary>
        public bool Version { get; private set; }

        /// <summary>Write the game's icon as a PNG to this path and stop (--write-icon PATH; the release build uses it), or null.</summary>
        public string? WriteIconPath { get; private set; }
        /// <summary>
        /// Null both when the option is absent and when its value was refused; only Errors tells
        /// the two apart.
        /// </summary>
        public int? Frames { get; private set; }
        /// <summary>
        /// Null when no seed was given, which keeps an explicit seed of 0 distinct from none.
        /// </summary>
        public int? Seed { get; private set; }
        public string? ScreenshotPath { get; private set; }
        /// <summary>
        /// Null when not given; the checks in Parse then count with DefaultScreenshotFrame.
        /// </summary>
        public int? AtFrame { get; private set; }
        public string? ProfilePath { get; private set; }
        public string? SceneName { get; private set; }
        /// <summary>
        /// Set only for a level within range, so null leaves the choice to the settings.
        /// </summary>
        public int? Quality { get; private set; }
        public bool Report { get; private set; }
        public bool Developer { get; private set; }

        /// <summary>A file to write the soldiers' places to every few seconds (--trace PATH), or null.</summary>
        public string? TracePath { get; private set; }

        /// <summary>The window's drawing area asked for with --window-size WxH, or null for the default.</summary>
        public (int Width, int Height)? WindowSize { get; private set; }

        /// <summary>The touch controls: the mouse's left button is a finger.</summary>
        public bool Touch { get; private set; }

        /// <summary>The local player is driven by the bots' logic.</summary>
        public bool Autopilot { get; private set; }

        /// <summary>A developer scene to stage for a screenshot of an offline match, or null.</summary>
        public string? Stage { get; private set; }

        /// <summary>The online start asked for (--online or --room), or null to stay in the menu.</summary>
        public OnlineStartOptions? Online { get; private set; }

        /// <summary>"host:port" every region connects to for this run (--server), or null for the profile's addresses.</summary>
        public string? Server { get; private set; }

        /// <summary>The offline match to start at once, or null to stay in the menu.</summary>
        public OfflineMatchOptions? Offline { get; private set; }
        /// <summary>
        /// Empty when the command line was accepted. Check it before using the other properties,
        /// because a refused value leaves null, a fallback or even the refused text behind.
        /// </summary>
        public List<string> Errors { get; } = new();

        /// <summary>
        /// Returns an object even when the arguments are wrong. The order of the steps matters:
        /// Offline and Online are filled first, and the later checks on bots, frames and the
        /// screenshot rely on values set above them.
        /// </summary>
        public static LaunchOptions Parse(IReadOnlyList<string> args)
        {
            var o = new LaunchOptions();
            var cl = new CommandLine(args, ValueFlags);
            foreach (var p in cl.Positional) o.Errors.Add($"unexpected argument '{p}'.");
            // The else-if hangs on the first test: an unknown name gets one message, and only a
            // known switch is then tested for a value it should not have.
            foreach (var name in cl.Names)
                if (!ValueFlags.Contains(name) && !Switches.Contains(name)) o.Errors.Add($"unknown option --{name}.");
                else if (Switches.Contains(name) && cl.Text(name) != null) o.Errors.Add($"--{name} takes no value.");

            o.Headless = cl.Has("headless");
            o.Verbose = cl.Has("verbose");
            o.Help = cl.Has("help");
            o.Version = cl.Has("version");
            o.WriteIconPath = cl.Text("write-icon");
            o.Frames = Positive(cl, "frames", o.Errors);
            o.AtFrame = Positive(cl, "at-frame", o.Errors);
            // The 0 is only the fallback handed to the number reader; without the option the line
            // is skipped and Seed stays null.
            if (cl.Has("seed")) o.Seed = cl.Int("seed", 0);
            o.ScreenshotPath = cl.Text("screenshot");
            o.ProfilePath = cl.Text("profile");
            o.SceneName = cl.Text("scene");
            if (cl.Has("quality"))
            {
                // The upper bound comes from the engine, while the message below and the help text
                // spell out 0, 1 and 2. A change of the maximum needs all three places.
                int q = cl.Int("quality", AppServices.MaxQuality);
                if (q < 0 || q > AppServices.MaxQuality) o.Errors.Add($"--quality is 0, 1 or 2, not {q}.");
                else o.Quality = q;
            }
            if (cl.Has("window-size")) o.WindowSize = ParseWindowSize(cl.Text("window-size"), o.Errors);
            o.Report = cl.Has("report");
            o.Developer = cl.Has("developer");
            o.TracePath = cl.Text("trace");
            // The touch branch and a staged screenshot are read by the game when its soldier and HUD start.
            o.Touch = cl.Has("touch");
            // Written on every parse, also with false, so a second parse in the same process
            // clears an earlier choice. The autopilot flag below works the same way.
            PlayerController.touchControls = o.Touch;
            o.Autopilot = cl.Has("autopilot");
            Setting.autopilot = o.Autopilot;
            // Three outcomes: an unknown stage is an error, a known one without --offline is an
            // error, and anything else is passed on. The last case includes null, which clears an
            // earlier request; the two error cases leave the static request as it was.
            o.Stage = cl.Text("stage");
            if (o.Stage != null && !ScreenshotStage.Names.Contains(o.Stage))
                o.Errors.Add($"--stage is one of {string.Join(", ", ScreenshotStage.Names)}, not '{o.Stage}'.");
            else if (o.Stage != null && !cl.Has("offline")) o.Errors.Add("--stage goes with --offline.");
            else ScreenshotStage.Requested = o.Stage;
            // The first match of offline, room and neither decides which options are legal.
            // Offline wins over a room, so giving both builds only the offline match and a later
            // check reports the clash. Options left out take the fallbacks: --offline alone gives
            // map 1, 5 allies, 5 foes, skill 4 and 15 kills.
            if (cl.Has("offline"))
                o.Offline = new OfflineMatchOptions(
                    InRange(cl, "map", 1, MapPlans.Count, 1, o.Errors),
                    InRange(cl, "allies", 1, 10000, 5, o.Errors),
                    InRange(cl, "foes", 1, 1000, 5, o.Errors),
                    InRange(cl, "skill", 1, 10, 4, o.Errors),
                    InRange(cl, "score-limit", 1, 50, 15, o.Errors));
            else if (cl.Has("room"))
            {
                // A named room is played on the map and to the score limit its creator chose.
                o.Online = new OnlineStartOptions(cl.Text("room") ?? "",
                    InRange(cl, "map", 1, MapPlans.Count, 1, o.Errors), InRange(cl, "score-limit", 1, 50, 15, o.Errors),
                    InRange(cl, "skill", 1, 10, 4, o.Errors));
                // The online options have no field for team sizes, so these would otherwise be
                // ignored without a word.
                foreach (var n in new[] { "allies", "foes" })
                    if (cl.Has(n)) o.Errors.Add($"--{n} goes with --offline: an online room's bots fill its free seats.");
            }
            else
                foreach (var n in new[] { "map", "allies", "foes", "skill", "score-limit" })
                    if (cl.Has(n) && !(cl.Has("online") && n is "skill" or "score-limit")) o.Errors.Add(cl.Has("online")
                        ? $"--{n} does not go with --online: a quick match plays a random map (use --room NAME to choose)."
                        : $"--{n} goes with --offline (or --map, --score-limit and --skill with --room).");
            // With --online alone the branch above has already refused --map, --allies and --foes.
            // Here the null name marks a quick match, and map 0 and score limit 0 mean that none
            // was chosen. For example, --online --score-limit 20 gives no name, map 0, limit 20
            // and skill 4.
            if (cl.Has("online"))
            {
                if (cl.Has("offline") || cl.Has("room")) o.Errors.Add("--online is a quick match: it goes with neither --offline nor --room.");
                else o.Online = new OnlineStartOptions(null, 0, cl.Has("score-limit") ? InRange(cl, "score-limit", 1, 50, 15, o.Errors) : 0,
                    InRange(cl, "skill", 1, 10, 4, o.Errors));
            }
            if (cl.Has("bots"))
            {
                // Only the exact lower-case words count, so "On" is refused. The static switch is
                // written only for a valid word and otherwise keeps its value.
                string? bots = cl.Text("bots");
                if (bots is "on" or "off") OnlineBots.commandLineBots = bots == "on";
                else o.Errors.Add($"--bots is on or off, not '{bots}'.");
                // Has to come after both places that can set Online, or a valid --room or --online
                // would be refused.
                if (o.Online == null) o.Errors.Add("--bots goes with --online or --room.");
            }
            if (cl.Has("room") && cl.Has("offline")) o.Errors.Add("--room goes online: it does not go with --offline.");
            // Online was already built above, with an empty or blank name; this error is what
            // marks it as unusable.
            if (cl.Has("room") && string.IsNullOrWhiteSpace(cl.Text("room"))) o.Errors.Add("--room needs a room name.");
            if (cl.Has("server"))
            {
                // The text is kept even when the check below refuses it, so Server may be relied
                // on only while Errors is empty.
                o.Server = cl.Text("server");
                if (!ServerAddresses.IsValid(o.Server)) o.Errors.Add($"--server needs HOST:PORT, for example 127.0.0.1:5056, not '{o.Server}'.");
            }
            // Parse errors and malformed numbers, gathered by the command line itself.
            o.Errors.InsertRange(0, cl.Errors);

            // The ending is compared without regard to case, so "shot.PNG" passes.
            if (o.ScreenshotPath != null && !o.ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                o.Errors.Add("--screenshot writes a PNG: give a path ending in .png.");
            if (o.AtFrame != null && o.ScreenshotPath == null) o.Errors.Add("--at-frame goes with --screenshot PATH.");
            // The run has to reach the screenshot's frame. With no --at-frame, --frames 59 is
            // refused because 59 < 60, while --frames 60 passes.
            if (o.ScreenshotPath != null && o.Frames is int f && f < (o.AtFrame ?? DefaultScreenshotFrame))
                o.Errors.Add($"--frames {f} ends the run before the screenshot at frame {o.AtFrame ?? DefaultScreenshotFrame}.");
            // Looked up here so that a mistyped name is answered with the list of scenes.
            if (o.SceneName != null && FindScene(o.SceneName) == null)
                o.Errors.Add($"no scene named '{o.SceneName}'; the scenes are: {string.Join(", ", SceneTable.Select(s => s.Name))}.");
            return o;
        }

        /// <summary>
        /// Built from the scenes handed in and from live tables for maps, stages and quality names.
        /// Other ranges and defaults are typed into the text and repeat the numbers in Parse, so
        /// change both together.
        /// </summary>
        public static string Usage(IEnumerable<SceneEntry> scenes)
        {
            var sb = new StringBuilder();
            sb.AppendLine("Skirmish: a first-person team-deathmatch shooter.");
            sb.AppendLine();
            sb.AppendLine("Usage: skirmish [options]        (no options: play in a window)");
            sb.AppendLine();
            sb.AppendLine("  --headless           run without a window or sound (fixed 1/60 s frames)");
            sb.AppendLine("  --frames N           stop after N frames (headless runs otherwise go on until the game quits)");
            sb.AppendLine("  --seed S             seed of the game's random source (default: from the clock, logged)");
            sb.AppendLine("  --screenshot PATH    write a PNG of the window to PATH, then stop unless --frames says more");
            sb.AppendLine(CultureInfo.InvariantCulture, $"  --at-frame N         take the screenshot after frame N (default {DefaultScreenshotFrame})");
            sb.AppendLine("  --window-size WxH    size of the window's drawing area (default 1280x720)");
            // The first-run setting is converted to an engine level first, because that level is
            // both printed and used as the index into the quality names.
            int fresh = Setting.EngineQualityLevel(Setting.FirstRunQuality);
            sb.AppendLine(CultureInfo.InvariantCulture, $"  --quality Q          graphics quality for this run: 0 {Setting.QualityNames[0]} (fastest), 1 {Setting.QualityNames[1]}, 2 {Setting.QualityNames[2]} (best)");
            sb.AppendLine(CultureInfo.InvariantCulture, $"                       (default: the settings' choice; a fresh profile plays at {fresh}, {Setting.QualityNames[fresh]})");
            sb.AppendLine("  --scene NAME         start in another scene: " + string.Join(", ", scenes.Select(s => s.Name)));
            sb.AppendLine("  --offline            start an offline match at once, with these (menu values otherwise):");
            // Maps count from 1, and the same number indexes the names, so the names table needs
            // an entry at index Count.
            sb.AppendLine($"      --map N          map 1..{MapPlans.Count}: " + string.Join(", ", Enumerable.Range(1, MapPlans.Count).Select(i => $"{i} {MapPlans.Names[i]}")));
            sb.AppendLine("      --allies A       allied team size with you, 1..10000 (default 5)");
            sb.AppendLine("      --foes F         enemy bots, 1..1000 (default 5)");
            sb.AppendLine("      --skill S        bot skill 1..10 (default 4)");
            sb.AppendLine("      --score-limit L  kills to win, 1..50 (default 15)");
            sb.AppendLine("  --online             start a quick match at once (random map, 15 kills or --score-limit; --skill for its bots)");
            sb.AppendLine("  --room NAME          join the online room of that name at start (back to your place after a drop), or open it");
            sb.AppendLine("                       (with --map, --score-limit and --skill)");
            sb.AppendLine("  --bots on|off        with --online or --room: bots in the free seats of a room you open (default on)");
            sb.AppendLine("  --server HOST:PORT   connect every region to this room server for this run");
            sb.AppendLine("  --developer          developer mode behind the menu: high view, sight lines and bot statistics");
            sb.AppendLine("  --touch              touch controls: the mouse's left button is a finger (stick left, aim right)");
            sb.AppendLine("  --autopilot          your soldier plays by itself with the bots' logic; the game quits after the result");
            sb.AppendLine("  --stage NAME         stage an offline match for a screenshot: " + string.Join(", ", ScreenshotStage.Names));
            sb.AppendLine("  --report             at exit, print one JSON line: frames, scene, online or not, kills and deaths per team and per player, errors logged");
            sb.AppendLine("  --trace PATH         every 5 s of game time, write each soldier's place and health to PATH (compare two runs)");
            sb.AppendLine("  --profile PATH       keep the profile in PATH instead of the default file");
            sb.AppendLine("  --verbose            print the diagnostic log on the console too");
            sb.AppendLine("  --help               show this text");
            sb.AppendLine("  --version            show the version of this build and the game version it plays online");
            sb.AppendLine("  --write-icon PATH    write the game's icon (a 256x256 PNG) to PATH and stop");
            sb.AppendLine();
            // Shows the default location even when --profile is given, since this method does not
            // see the parsed options.
            sb.AppendLine(CultureInfo.InvariantCulture, $"Profile: {Engine.Prefs.ProfileStore.DefaultPath()}");
            sb.AppendLine(CultureInfo.InvariantCulture, $"Log:     {Engine.Core.Log.DefaultFilePath()}");
            return sb.ToString();
        }

        // "WxH", each from 320 to 7680.
        private static (int, int)? ParseWindowSize(string? raw, List<string> errors)
        {
            // A missing value becomes an empty string, which splits into one part and so ends in
            // the error below. "1920x1080x2" gives three parts and fails too.
            var parts = (raw ?? "").Split('x', 'X');
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            // NumberStyles.None accepts digits only, so signs and blanks are refused. Width and
            // height have separate limits: 320 to 7680 and 240 to 4320, ends included.
            if (parts.Length == 2 && int.TryParse(parts[0], System.Globalization.NumberStyles.None, inv, out int w)
                && int.TryParse(parts[1], System.Globalization.NumberStyles.None, inv, out int h) && w is >= 320 and <= 7680 && h is >= 240 and <= 4320)
                return (w, h);
            errors.Add($"--window-size needs WIDTHxHEIGHT in pixels (320x240 to 7680x4320), for example 1920x1080, not '{raw}'.");
            return null;
        }

        /// <summary>
        /// Gives the fallback both for an absent option and for a bad value, but only the bad value
        /// adds an error. Both limits are allowed values.
        /// </summary>
        private static int InRange(CommandLine cl, string name, int min, int max, int fallback, List<string> errors)
        {
            if (!cl.Has(name)) return fallback;
            string? raw = cl.Text(name);
            // TryParse returns false for null, for text that is no number and for one too large
            // for an int, so all of these end in the same message as a number out of range.
            if (int.TryParse(raw, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
            errors.Add($"--{name} needs a whole number from {min} to {max}, not '{raw}'.");
            return fallback;
        }

        /// <summary>
        /// Like InRange but with null instead of a fallback, so callers can tell that no usable
        /// number was given. Zero is refused: --frames 0 is an error, not a run without end.
        /// </summary>
        private static int? Positive(CommandLine cl, string name, List<string> errors)
        {
            if (!cl.Has(name)) return null;
            string? raw = cl.Text(name);
            if (int.TryParse(raw, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0) return n;
            errors.Add($"--{name} needs a whole number above 0, not '{raw}'.");
            return null;
        }
    }
}

/// <summary>The online start asked for on the command line: a quick match (no room name) or a named room.</summary>
internal sealed record OnlineStartOptions(string? RoomName, int Map, int ScoreLimit, int Skill = 4);

/// <summary>The offline match asked for on the command line.</summary>
internal sealed record OfflineMatchOptions(int Map, int Allies, int Foes, int Skill, int ScoreLimit);
