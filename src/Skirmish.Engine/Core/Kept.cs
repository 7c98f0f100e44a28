using System.Diagnostics.CodeAnalysis;

namespace Skirmish.Engine.Core;

/// <summary>What a trimmed or native build keeps of types whose members are found by name.</summary>
public static class Kept
{
    /// <summary>Every method, public or not: a behaviour's operations are looked up by name.</summary>
    public const DynamicallyAccessedMemberTypes Methods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>Why a look-up over a behaviour's type and its base types is safe when trimmed.</summary>
    public const string BehaviourMethods = "Behaviour keeps the methods of every type derived from it; the types walked here are behaviours.";
}
