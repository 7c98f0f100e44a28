using System.Globalization;
using System.Text.RegularExpressions;
using Skirmish.Engine.Core;

namespace Skirmish.Game.Ads;

/// <summary>
/// How adverts behave: the advert unit, the promoted games' store packages, how long the house advert takes to load,
/// whether loading fails, and the close countdown. Read from the environment (SKIRMISH_AD_UNIT,
/// SKIRMISH_PROMO_PACKAGE, SKIRMISH_GAME_PACKAGE, SKIRMISH_AD_LOAD_SECONDS, SKIRMISH_AD_FAIL), with defaults.
/// </summary>
public sealed partial class AdvertSettings
{
    public const string UnitVariable = "SKIRMISH_AD_UNIT";
    public const string PromotedPackageVariable = "SKIRMISH_PROMO_PACKAGE";
    public const string GamePackageVariable = "SKIRMISH_GAME_PACKAGE";
    public const string LoadSecondsVariable = "SKIRMISH_AD_LOAD_SECONDS";
    public const string FailVariable = "SKIRMISH_AD_FAIL";

    public const string DefaultUnitId = "house/interstitial/1";
    public const string DefaultPromotedPackageId = "com.skirmishgames.quillet";
    public const string DefaultGamePackageId = "com.skirmishgames.skirmish";

    /// <summary>The store link prefix of a package.</summary>
    public const string StoreLinkPrefix = "market://details?id=";

    /// <summary>The settings in use (tests replace them).</summary>
    public static AdvertSettings Current { get; set; } = FromEnvironment();

    /// <summary>The advert unit identifier adverts are requested for.</summary>
    public string UnitId { get; init; } = DefaultUnitId;

    /// <summary>Store package of the cross-promoted game.</summary>
    public string PromotedPackageId { get; init; } = DefaultPromotedPackageId;

    /// <summary>Store package of this game (the online-mode advert links to it).</summary>
    public string GamePackageId { get; init; } = DefaultGamePackageId;

    /// <summary>Seconds of real time a house advert takes to load.</summary>
    public float LoadSeconds { get; init; } = 0.8f;

    /// <summary>Every load fails ("no fill"), so the retry paths run.</summary>
    public bool FailLoads { get; init; }

    /// <summary>Seconds before the advert's close control appears.</summary>
    public float CloseDelaySeconds { get; init; } = 3f;

    /// <summary>Adverts load without a window too (tests); otherwise a headless run never gets one.</summary>
    public bool ShowWithoutWindow { get; init; }

    /// <summary>The store link of a package: "market://details?id=" + package.</summary>
    public static string StoreLink(string packageId) => StoreLinkPrefix + packageId;

    /// <summary>The settings the environment asks for; a bad value is logged and its default kept.</summary>
    public static AdvertSettings FromEnvironment() => From(Environment.GetEnvironmentVariable);

    /// <summary>The settings a lookup of variable names gives (null: not set).</summary>
    public static AdvertSettings From(Func<string, string?> lookup)
    {
        float load = 0.8f;
        string? rawLoad = lookup(LoadSecondsVariable);
        if (!string.IsNullOrEmpty(rawLoad))
        {
            if (float.TryParse(rawLoad, NumberStyles.Float, CultureInfo.InvariantCulture, out float l) && l >= 0f && l <= 60f) load = l;
            else Log.Warning($"{LoadSecondsVariable} needs seconds from 0 to 60, not '{rawLoad}'; using {load}.");
        }
        string? fail = lookup(FailVariable);
        return new AdvertSettings
        {
            UnitId = Checked(lookup(UnitVariable), UnitPattern(), DefaultUnitId, UnitVariable),
            PromotedPackageId = Checked(lookup(PromotedPackageVariable), PackagePattern(), DefaultPromotedPackageId, PromotedPackageVariable),
            GamePackageId = Checked(lookup(GamePackageVariable), PackagePattern(), DefaultGamePackageId, GamePackageVariable),
            LoadSeconds = load,
            FailLoads = fail is "1" or "true" or "yes",
        };
    }

    // A package id goes into a link: only the store's own form is taken.
    private static string Checked(string? value, Regex pattern, string fallback, string variable)
    {
        if (string.IsNullOrEmpty(value)) return fallback;
        if (pattern.IsMatch(value)) return value;
        Log.Warning($"{variable} '{value}' is not a valid identifier; using '{fallback}'.");
        return fallback;
    }

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackagePattern();

    [GeneratedRegex(@"^[A-Za-z0-9_\-/~.]{1,100}$")]
    private static partial Regex UnitPattern();
}
