using System.Globalization;

namespace Skirmish.Engine.App;

/// <summary>Parsed command-line flags: "--name value" pairs and bare "--switch"es; anything else is kept as positional.</summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, string?> flags = new(StringComparer.Ordinal);
    private readonly List<string> positional = new();

    /// <summary>Parses arguments; valueFlags lists the flags that take a value.</summary>
    public CommandLine(IEnumerable<string> args, IReadOnlySet<string> valueFlags)
    {
        using var e = args.GetEnumerator();
        while (e.MoveNext())
        {
            string a = e.Current;
            if (!a.StartsWith("--", StringComparison.Ordinal)) { positional.Add(a); continue; }
            string name = a[2..];
            string? value = null;
            int eq = name.IndexOf('=');
            if (eq >= 0) { value = name[(eq + 1)..]; name = name[..eq]; }
            else if (valueFlags.Contains(name))
            {
                if (!e.MoveNext()) { Errors.Add($"--{name} needs a value."); break; }
                value = e.Current;
                // "--profile --offline" is a forgotten value, not a file named "--offline".
                if (value.StartsWith("--", StringComparison.Ordinal))
                {
                    Errors.Add($"--{name} needs a value, not the option '{value}'.");
                    continue;
                }
            }
            if (value != null && valueFlags.Contains(name) && value.Length == 0) { Errors.Add($"--{name} needs a value, not an empty text."); continue; }
            flags[name] = value;
        }
    }

    /// <summary>Problems found while parsing, as messages for the user.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>Arguments that are not flags.</summary>
    public IReadOnlyList<string> Positional => positional;

    /// <summary>True when the flag was given.</summary>
    public bool Has(string name) => flags.ContainsKey(name);

    /// <summary>The flag's text value, or the fallback.</summary>
    public string? Text(string name, string? fallback = null) => flags.TryGetValue(name, out var v) && v != null ? v : fallback;

    /// <summary>The flag's integer value; a missing flag gives the fallback, a malformed one an error message and the fallback.</summary>
    public int Int(string name, int fallback)
    {
        if (!flags.TryGetValue(name, out var v) || v == null) return fallback;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
        Errors.Add($"--{name} expects a whole number, not '{v}'.");
        return fallback;
    }

    /// <summary>The flag's number value, like <see cref="Int"/>.</summary>
    public float Float(string name, float fallback)
    {
        if (!flags.TryGetValue(name, out var v) || v == null) return fallback;
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return f;
        Errors.Add($"--{name} expects a number, not '{v}'.");
        return fallback;
    }

    /// <summary>Every flag name given.</summary>
    public IEnumerable<string> Names => flags.Keys;
}
