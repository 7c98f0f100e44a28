namespace Skirmish.Net.Client;

/// <summary>The region codes the service knows, in the order a best-ping choice breaks ties.</summary>
public static class Regions
{
    /// <summary>Europe.</summary>
    public const string Europe = "eu";
    /// <summary>USA.</summary>
    public const string Usa = "us";
    /// <summary>Asia.</summary>
    public const string Asia = "as";
    /// <summary>Japan.</summary>
    public const string Japan = "jp";
    /// <summary>Australia.</summary>
    public const string Australia = "au";

    /// <summary>Every region code.</summary>
    public static readonly IReadOnlyList<string> All = [Europe, Usa, Asia, Japan, Australia];
}
