namespace Skirmish.Rules.Maps;

/// <summary>One thing a map plan lays down, in order: a block, a ramp, a wall or a point.</summary>
public abstract record MapElement(string Name)
{
    /// <summary>The solid boxes this element is made of, in the order they are built (none for a point).</summary>
    public virtual IReadOnlyList<MapBlock> Blocks() => [];
}
