namespace Skirmish.Game.Tests.EndToEnd;

/// <summary>A test that needs a virtual X screen: skipped, saying why, where xvfb-run cannot be found.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (GameProcess.FindOnPath("xvfb-run") == null)
            Skip = "xvfb-run is not installed, so no X server can be had (apt-get install xvfb xauth).";
    }
}

/// <summary>A table of cases that need a virtual X screen, skipped like <see cref="XvfbFactAttribute"/>.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (GameProcess.FindOnPath("xvfb-run") == null)
            Skip = "xvfb-run is not installed, so no X server can be had (apt-get install xvfb xauth).";
    }
}
