namespace Skirmish.Engine.Tests.Core;

/// <summary>Tests that open the one log file of the process run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class LogFileCollection
{
    public const string Name = "log file";
}
