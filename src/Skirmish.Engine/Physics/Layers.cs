namespace Skirmish.Engine.Physics;

/// <summary>Layer masks for casts and collisions: bit n stands for layer n (0..31).</summary>
public static class Layers
{
    /// <summary>A mask with every layer.</summary>
    public const int All = ~0;

    /// <summary>A mask with no layer.</summary>
    public const int None = 0;

    /// <summary>The mask of one layer; layers outside 0..31 give an empty mask.</summary>
    public static int Mask(int layer) => (uint)layer > 31 ? 0 : 1 << layer;

    /// <summary>The mask of several layers.</summary>
    public static int Mask(int layerA, int layerB) => Mask(layerA) | Mask(layerB);

    /// <summary>Every layer except one.</summary>
    public static int AllExcept(int layer) => ~Mask(layer);

    /// <summary>True when the mask holds the layer.</summary>
    public static bool Contains(int mask, int layer) => (mask & Mask(layer)) != 0;
}
