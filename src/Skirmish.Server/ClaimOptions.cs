using System.Globalization;
using Skirmish.Rules.Referee;

namespace Skirmish.Server;

/// <summary>The standalone server's checks of what clients claim, and the options that change them.</summary>
public static class ClaimOptions
{
    /// <summary>
    /// The limits of the game's weapon catalogue, which the server shares with the game: its strongest bullet at the
    /// highest hit, its strongest grenade, and its fastest weapon with its pellets.
    /// </summary>
    public static readonly ClaimLimits Defaults = WeaponClaimLimits.FromCatalogue();

    /// <summary>The usage of the options.</summary>
    public const string Usage =
        "[--claim-checks on|off] [--max-bullet-damage D] [--max-grenade-damage D] [--max-hits-per-second N] [--max-pellets N] " +
        "[--hit-rate-slack F] [--kill-window S] [--refusals-before-disconnect N]";

    /// <summary>The settings these options build, gathered while the command line is read.</summary>
    public sealed class Builder
    {
        public ClaimLimits Limits { get; set; } = Defaults;
        public bool Enabled { get; set; } = true;
        public int RefusalsBeforeDisconnect { get; set; } = 5;
    }

    /// <summary>
    /// Takes one option with its value when it is a claim option; false when the option is not one of these or its
    /// value is out of range (the caller reports it).
    /// </summary>
    public static bool TryTake(string option, string value, Builder into)
    {
        var inv = CultureInfo.InvariantCulture;
        bool Positive(out float f) => float.TryParse(value, NumberStyles.Float, inv, out f) && float.IsFinite(f) && f > 0f;
        bool Count(out int n) => int.TryParse(value, NumberStyles.Integer, inv, out n) && n > 0;
        var l = into.Limits;
        switch (option)
        {
            case "--claim-checks" when value is "on" or "off": into.Enabled = value == "on"; return true;
            case "--max-bullet-damage" when Positive(out float d): into.Limits = l with { MaxBulletDamage = d }; return true;
            case "--max-grenade-damage" when Positive(out float d): into.Limits = l with { MaxGrenadeDamage = d }; return true;
            case "--max-hits-per-second" when Positive(out float r): into.Limits = l with { MaxHitsPerSecond = r }; return true;
            case "--max-pellets" when Count(out int n): into.Limits = l with { MaxPelletsPerShot = n }; return true;
            case "--hit-rate-slack" when Positive(out float s) && s >= 1f: into.Limits = l with { RateSlack = s }; return true;
            case "--kill-window" when Positive(out float w): into.Limits = l with { KillWindowSeconds = w }; return true;
            case "--refusals-before-disconnect" when Count(out int n): into.RefusalsBeforeDisconnect = n; return true;
            default: return false;
        }
    }
}
